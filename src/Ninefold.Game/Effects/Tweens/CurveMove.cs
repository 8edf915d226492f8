using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Flies the object between two world positions along a curve: position = from + (to − from) × v. The
/// first frame makes the object active; with a hide time above 0 the object is deactivated that many
/// real seconds after the start.
/// </summary>
public sealed class CurveMove : CurveTween
{
    public Curve? m_curve;
    public float m_curveValue;
    public float m_duration = 2f;
    public Vector3 form = Vector3.Zero;
    public Vector3 to = Vector3.One;

    /// <summary>Set at start: the next frame makes the object active.</summary>
    public bool isShow;

    private DelayFunction.VoidDelegate? hide;

    public void OnPlay1(Vector3 from, Vector3 to, Curve? curve, float duration, float hideTime)
    {
        form = from;
        this.to = to;
        m_curve = curve;
        m_duration = duration;
        isShow = true;
        Begin(duration);
        if (hideTime > 0f)
        {
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(hide ??= Hide, SceneObject, hideTime);
        }
    }

    protected override void Apply()
    {
        if (isShow)
        {
            isShow = false;
            SceneObject.SetActive(true);
        }

        m_curveValue = CurveValue(m_curve, m_curr);
        SceneObject.WorldPosition = form + ((to - form) * m_curveValue);
    }

    private void Hide() => SceneObject.SetActive(false);
}
