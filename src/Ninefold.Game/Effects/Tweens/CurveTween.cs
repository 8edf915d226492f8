using Ninefold.Engine.Assets;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Shared driver of the curve tweens: progress t runs from 0 at <c>m_speed</c> per game second, the
/// value is the curve read at t (clamped to 0 .. 1; t itself without a curve), and the frame after t
/// passes 1 the step leaves the scheduler's per-frame list. The tween stays on its object for reuse; a
/// start while running restarts from 0 and keeps the one per-frame entry it already has.
/// Nothing is allocated per frame: the step delegate is made once per component.
/// </summary>
public abstract class CurveTween : MyBehaviour
{
    /// <summary>Progress t (0 at start, above 1 once finished).</summary>
    public float m_curr;

    /// <summary>Progress per second (1 / duration).</summary>
    public float m_speed = 1f;

    private DelayFunction.VoidDelegate? step;

    /// <summary>True while the tween's per-frame step is registered.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The curve read at t clamped to 0 .. 1, or t (clamped) without a curve.</summary>
    public static float CurveValue(Curve? curve, float t)
    {
        var clamped = Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f);
        return curve is null ? clamped : curve.Evaluate(clamped);
    }

    /// <summary>Stops the tween where it is (the object keeps the last applied value).</summary>
    public void Stop()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(Step);
        }
    }

    /// <summary>Starts from t = 0 with speed 1 / duration (1 when the duration is negative).</summary>
    protected void Begin(float duration)
    {
        m_curr = 0f;
        m_speed = duration < 0f || float.IsNaN(duration) ? 1f : (duration == 0f ? float.PositiveInfinity : 1f / duration);
        IsPlaying = true;
        DelayFunction.Static_RunFunctionLoopUpdate2(Step, SceneObject, -1);
    }

    /// <summary>Applies the value for the current progress.</summary>
    protected abstract void Apply();

    /// <summary>One frame: advance by the game frame time, apply, and stop after the first frame past 1.</summary>
    protected void Tick(float deltaTime)
    {
        m_curr += m_speed * deltaTime;
        if (float.IsNaN(m_curr))
        {
            // A zero duration on a zero-length first frame: jump to the end.
            m_curr = float.PositiveInfinity;
        }

        Apply();
        if (m_curr > 1f)
        {
            Stop();
        }
    }

    protected override void Destroy() => Stop();

    private DelayFunction.VoidDelegate Step => step ??= OnFrame;

    private void OnFrame() => Tick(Host.Time.DeltaTime);
}
