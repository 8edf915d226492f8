using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// A progress bar driven by a value from 0 to 1. The bar image's material angle, min + v × (max − min),
/// is its fill amount here (the renderer fills the sprite instead of running a shader). The image is
/// picked up on the first frame; until then, or without an image, a value is ignored.
/// </summary>
public sealed class ShaderCD : MyBehaviour
{
    public float min;
    public float max = 1f;

    /// <summary>When set the bar runs backwards: v becomes 1 − v.</summary>
    public bool negation;

    /// <summary>The last value set (after negation).</summary>
    public float value;

    /// <summary>The bar image whose fill stands for the material's "_angle"; null before the first frame.</summary>
    public Image? m_material;

    /// <summary>The material angle last applied.</summary>
    public float Angle => m_material?.FillAmount ?? 0f;

    public void SetValue(float v)
    {
        if (m_material is null)
        {
            return;
        }

        if (negation)
        {
            v = 1f - v;
        }

        value = v;
        m_material.FillAmount = min + (v * (max - min));
    }

    protected override void OnStart() => m_material = SceneObject.GetComponent<Image>();
}
