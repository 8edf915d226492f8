using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// One-shot progress driver: every frame reports the share of the duration that has passed (0 .. 1, or
/// 1 .. 0 when reversed) to a callback, on the game clock or, ignoring time scale, on the real clock.
/// At 1 it calls the finish callback once and removes itself. Without a value callback it removes itself.
/// </summary>
public sealed class AddTimeProgress : MyBehaviour
{
    public float m_duration = 1f;
    public double m_startTime;
    public bool m_reverse;
    public bool m_ignoreTimeScale;

    private Action<float>? value;
    private Action? finish;
    private bool finished;

    public void OnPlay(float duration, Action<float>? value, Action? finish, bool reverse, bool ignoreTimeScale)
    {
        m_ignoreTimeScale = ignoreTimeScale;
        m_startTime = Now;
        m_duration = duration > 0f ? duration : 1f;
        m_reverse = reverse;
        this.value = value;
        this.finish = finish;
        finished = false;
    }

    protected override void Update()
    {
        if (finished)
        {
            return;
        }

        if (value is null)
        {
            finished = true;
            DestroyComponent();
            return;
        }

        var p = (float)Math.Clamp((Now - m_startTime) / m_duration, 0.0, 1.0);
        value(m_reverse ? 1f - p : p);
        if (p >= 1f)
        {
            finished = true;
            finish?.Invoke();
            DestroyComponent();
        }
    }

    private double Now => m_ignoreTimeScale ? Host.Time.UnscaledTime : Host.Time.Time;
}
