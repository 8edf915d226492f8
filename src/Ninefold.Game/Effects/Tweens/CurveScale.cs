/*
 * Scales an object evenly on both axes as the inherited per-frame step, started by OnPlay,
 * advances m_curr and calls Apply.
 */
using System.Numerics;
using Ninefold.Engine.Assets;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>Uniform scale along a curve: local scale = (v, v, 1).</summary>
public sealed class CurveScale : CurveTween
{
    public Curve? m_curve;
    public float m_curveValue;

    public void OnPlay(Curve? curve, float duration)
    {
        m_curve = curve;
        Begin(duration);
    }

    protected override void Apply()
    {
        // Without a curve this is the clamped progress, so 0.25 gives (0.25, 0.25, 1).
        m_curveValue = CurveValue(m_curve, m_curr);
        SceneObject.LocalScale = new Vector3(m_curveValue, m_curveValue, 1f);
    }
}
