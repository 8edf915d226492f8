using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Countdown ring: the image's fill rises from 0 to 1 over the duration (game seconds), then the finish
/// callback runs once and the countdown goes idle. <see cref="Stop"/> empties the ring without calling it.
/// </summary>
public sealed class ImageDaojishi : MyBehaviour
{
    public enum State
    {
        Idle,
        Running,
    }

    public Image? m_image;
    public float m_duration = 10f;
    public State m_state = State.Idle;
    public double m_startTime;

    private Action? finish;

    public void Play(float duration, Action? finish)
    {
        m_state = State.Running;
        m_startTime = Host.Time.Time;
        m_duration = duration;
        this.finish = finish;
    }

    public void Stop()
    {
        m_state = State.Idle;
        finish = null;
        if (m_image is not null)
        {
            m_image.FillAmount = 0f;
        }
    }

    protected override void Update()
    {
        if (m_state != State.Running || m_image is null)
        {
            return;
        }

        var d = m_duration > 0f ? m_duration : 1f;
        var passed = Host.Time.Time - m_startTime;
        m_image.FillAmount = (float)(passed / d);
        if (passed > d)
        {
            var call = finish;
            finish = null;
            m_state = State.Idle;
            call?.Invoke();
        }
    }
}
