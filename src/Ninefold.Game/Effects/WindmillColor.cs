using Ninefold.Engine.Rendering;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Switches a windmill picture between materials: here a material is the tint the image is drawn with.
/// Nothing in the board calls it; it is kept for effects that want a windmill of another colour.
/// </summary>
public sealed class WindmillColor : MyBehaviour
{
    /// <summary>Name of the material switch (not sent as an event).</summary>
    public const string ChangeMaterial = "WindmillColorChangeMaterial";

    public static WindmillColor? instance;

    /// <summary>The last material index asked for.</summary>
    public static int ColorIndex;

    /// <summary>The image whose tint is switched (the object's own image when not set).</summary>
    public Image? m_meshRenderer;

    /// <summary>The materials to choose from, by index.</summary>
    public List<Color> m_material = [];

    internal static void ResetForTests()
    {
        instance = null;
        ColorIndex = 0;
    }

    /// <summary>
    /// Gives the shared instance's image material <paramref name="index"/>, and again 20 physics steps later
    /// (a picture swapped in meanwhile gets it too). Out of range or no instance: nothing.
    /// </summary>
    public static void Static_ChangeMaterial(int index)
    {
        var w = instance;
        if (w is null || !IsAlive(w) || index < 0 || index >= w.m_material.Count)
        {
            return;
        }

        ColorIndex = index;
        w.Apply();
        DelayFunction.Static_RunFunctionForFixed(w.Apply, w.SceneObject, 20);
    }

    protected override void OnAwake()
    {
        instance = this;
        m_meshRenderer ??= SceneObject.GetComponent<Image>();
    }

    protected override void Destroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Apply()
    {
        if (m_meshRenderer is not null && (uint)ColorIndex < (uint)m_material.Count)
        {
            m_meshRenderer.Color = m_material[ColorIndex];
        }
    }
}
