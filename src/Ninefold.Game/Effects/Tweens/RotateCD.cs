using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// A rotating progress indicator driven by a value from 0 to 1: the object turns to
/// min + (1 − v) × (max − min) degrees (the negative with <see cref="negation"/>), and the optional child
/// <see cref="m_Item"/> turns the opposite way so that it stays upright.
/// </summary>
public sealed class RotateCD : MyBehaviour
{
    /// <summary>The angle on the first frame, degrees.</summary>
    public const float StartAngle = 45f;

    public float min;
    public float max = 1f;
    public bool negation;

    /// <summary>Name of the child kept upright (looked up on creation); empty for none.</summary>
    public string m_ItemName = string.Empty;

    public SceneObject? m_Item;

    public void SetValue(float v)
    {
        var r = min + ((1f - v) * (max - min));
        Turn(negation ? -r : r);
    }

    protected override void OnAwake()
    {
        if (m_Item is null && m_ItemName.Length > 0)
        {
            m_Item = SceneObject.Find(m_ItemName);
        }
    }

    protected override void OnStart() => Turn(StartAngle);

    private void Turn(float angle)
    {
        SceneObject.LocalRotationZ = angle;
        if (m_Item is not null)
        {
            m_Item.LocalRotationZ = -angle;
        }
    }
}
