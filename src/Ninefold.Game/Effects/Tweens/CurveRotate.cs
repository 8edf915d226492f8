using Ninefold.Engine.Assets;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>Turns the object about z along a curve: the value is the angle in degrees.</summary>
public sealed class CurveRotate : CurveTween
{
    public Curve? m_curve;
    public float m_curveValue;

    /// <summary>The z rotation the object had when the tween last started (degrees).</summary>
    public float m_startRotation;

    public void OnPlay(Curve? curve, float duration)
    {
        m_curve = curve;
        m_startRotation = SceneObject.LocalRotationZ;
        Begin(duration);
    }

    protected override void Apply()
    {
        // The board is flat: x and y rotations are always those at start (none), only z is animated.
        m_curveValue = CurveValue(m_curve, m_curr);
        SceneObject.LocalRotationZ = m_curveValue;
    }
}
