/*
 * Stretches an object by reading two curves at one shared progress, which the base class advances
 * each frame once OnPlay has called Begin.
 */
using System.Numerics;
using Ninefold.Engine.Assets;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>Scale along two curves, one per axis: local scale = (vX, vY, 1).</summary>
public sealed class CurveScaleXY : CurveTween
{
    public Curve? m_curveX;
    public Curve? m_curveY;
    public float m_curveValueX;
    public float m_curveValueY;

    public void OnPlay(Curve? curveX, Curve? curveY, float duration)
    {
        m_curveX = curveX;
        m_curveY = curveY;
        Begin(duration);
    }

    protected override void Apply()
    {
        // The last step runs with m_curr above 1; CurveValue clamps it, so both axes finish on
        // their curves' values at 1.
        m_curveValueX = CurveValue(m_curveX, m_curr);
        m_curveValueY = CurveValue(m_curveY, m_curr);
        SceneObject.LocalScale = new Vector3(m_curveValueX, m_curveValueY, 1f);
    }
}
