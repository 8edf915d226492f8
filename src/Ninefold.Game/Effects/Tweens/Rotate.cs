using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Endless spin about the vertical axis at 100 degrees per game second. The scene is flat, so the spin
/// is drawn as its projection: the width follows the cosine of the angle (a coin turning on the spot)
/// while the height and the z turn are left alone.
/// </summary>
public sealed class Rotate : MyBehaviour
{
    /// <summary>Degrees per game second.</summary>
    public const float DegreesPerSecond = 100f;

    /// <summary>Angle about the vertical axis, in degrees.</summary>
    public float m_angleY;

    /// <summary>Width scale at start; the projection scales it by the cosine.</summary>
    public float m_baseScaleX = 1f;

    protected override void OnStart()
    {
        m_baseScaleX = SceneObject.LocalScale.X;
        m_angleY = 0f;
    }

    protected override void Update()
    {
        m_angleY = (m_angleY + (DegreesPerSecond * Host.Time.DeltaTime)) % 360f;
        var scale = SceneObject.LocalScale;
        SceneObject.LocalScale = new Vector3(m_baseScaleX * MathF.Cos(m_angleY * (MathF.PI / 180f)), scale.Y, scale.Z);
    }
}
