using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Shake;

/// <summary>
/// Shared driver of the shakes: displaces the object's local position by a pair of curves (values in
/// local units) over one run of the curves, moving it each frame by the change of the values only and
/// keeping the sum of what it moved, then takes exactly that sum back. Other motion of the object during
/// the shake (a fall, a bounce, a slide) is therefore kept, and the shake never leaves it displaced.
/// Progress runs on game time at 1 / duration per second; nothing is allocated per frame.
/// </summary>
public abstract class VibrationShake : MyBehaviour
{
    public Curve? m_curveX;
    public Curve? m_curveY;

    /// <summary>Progress per game second (1 / duration).</summary>
    public float m_speed = 0.5f;

    /// <summary>Progress t (0 at start, above 1 once finished).</summary>
    public float m_curr;

    public float m_curveValueX;
    public float m_curveValueY;

    /// <summary>Curve values applied last frame.</summary>
    public float offsetX;
    public float offsetY;

    /// <summary>Everything moved since the last reset: what a reset takes back.</summary>
    public float AccOffsetX;
    public float AccOffsetY;

    private DelayFunction.VoidDelegate? step;

    /// <summary>True while the per-frame step is registered.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Puts the object back to rest and stops, whatever the progress; idle, it moves nothing.</summary>
    public void Stop()
    {
        ResetOffsets();
        if (IsPlaying)
        {
            IsPlaying = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(Step);
        }
    }

    /// <summary>Starts from rest: a shake still running is taken back first.</summary>
    protected void Begin(Curve? curveX, Curve? curveY, float duration)
    {
        if (GameSettings.ReducedMotion)
        {
            // Reduced motion: the board stays still. A shake never moves a rule, so nothing else changes.
            Stop();
            return;
        }

        m_curr = 0f;
        m_speed = CommonFunction.DurationToSpeed(duration);
        m_curveX = curveX;
        m_curveY = curveY;
        ResetOffsets();
        IsPlaying = true;
        DelayFunction.Static_RunFunctionLoopUpdate2(Step, SceneObject, -1);
    }

    /// <summary>Where on the curves the shake reads for progress t.</summary>
    protected virtual float CurveTime(float t) => t;

    /// <summary>One frame of the shake with the given game frame time.</summary>
    public void Tick(float deltaTime)
    {
        m_curr += m_speed * deltaTime;
        if (float.IsNaN(m_curr))
        {
            // A zero duration on a zero-length frame: the shake is over.
            m_curr = float.PositiveInfinity;
        }

        var u = CurveTime(m_curr);
        m_curveValueX = CommonFunction.CurveValue(m_curveX, u);
        m_curveValueY = CommonFunction.CurveValue(m_curveY, u);
        var dx = m_curveValueX - offsetX;
        var dy = m_curveValueY - offsetY;
        SceneObject.LocalPosition += new Vector3(dx, dy, 0f);
        AccOffsetX += dx;
        AccOffsetY += dy;
        offsetX = m_curveValueX;
        offsetY = m_curveValueY;
        if (m_curr > 1f)
        {
            Stop();
        }
    }

    protected override void Destroy()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(Step);
        }
    }

    private void ResetOffsets()
    {
        if (AccOffsetX != 0f || AccOffsetY != 0f)
        {
            SceneObject.LocalPosition -= new Vector3(AccOffsetX, AccOffsetY, 0f);
        }

        offsetX = 0f;
        offsetY = 0f;
        AccOffsetX = 0f;
        AccOffsetY = 0f;
    }

    private DelayFunction.VoidDelegate Step => step ??= OnFrame;

    private void OnFrame() => Tick(Host.Time.DeltaTime);
}
