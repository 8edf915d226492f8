using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Effects;

/// <summary>
/// Idle hint on the board controller's object: when the player has not tapped for m_no_ops real seconds,
/// the lane arrows flash in a wave running along every fall lane from its origin end, one cell every
/// m_arrowAlphaSpeed seconds, and again every m_arrowAlphaLoop + m_no_ops seconds while no tap comes.
/// Every accepted tap ("ArrowWaveSetTiming") pushes the wave back. Real time throughout, so a paused
/// game clock does not hold the hint. While waiting it costs one comparison a frame and schedules nothing.
/// </summary>
public sealed class ArrowWave : MyBehaviour, Engine.Timing.IDeadlineSource
{
    public const string ArrowWaveSetTiming = GameBegin.ArrowWaveSetTiming;

    /// <summary>Real time (s) of the last tap, or of the last wave plus m_arrowAlphaLoop.</summary>
    public float Timing;

    /// <summary>The lanes walked by the wave; the controller's on this object when not set.</summary>
    public List<List<PositionItem>>? Lanes { get; set; }

    private float Now => (float)Host.Time.UnscaledTime;

    public void SetTiming(object? payload = null) => Timing = Now;

    /// <summary>Flashes the arrows of every lane, origin end first; gap cells keep their place in the count.</summary>
    public void PlayWave()
    {
        var lanes = Lanes ?? SceneObject.GetComponent<GameBegin>()?.m_Line;
        if (lanes is null)
        {
            return;
        }

        var step = AppConfigDate.Instance.m_arrowAlphaSpeed;
        foreach (var lane in lanes)
        {
            var j = 0;
            for (var i = lane.Count - 1; i >= 0; i--, j++)
            {
                var cell = lane[i];
                if (cell is not null && cell.m_BorderType == BorderType.Normal)
                {
                    cell.Playm_ArrowAlpha(step * j);
                }
            }
        }
    }

    /// <summary>
    /// Real seconds until the next wave starts (this component's update starts it, a moment after the
    /// time is passed); none while the board is hidden, when the update does not run.
    /// </summary>
    public double SecondsUntilDue(Engine.Timing.GameTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return IsActiveAndEnabled ? Math.Max(0, Timing + AppConfigDate.Instance.m_no_ops + 0.002 - time.UnscaledTime) : double.PositiveInfinity;
    }

    protected override void OnAwake()
    {
        Timing = Now;
        Host.AddDeadlineSource(this);
    }

    protected override void Destroy() => Host.RemoveDeadlineSource(this);

    // Also called by the controller after it rebuilds the lanes: the wave reads them when it plays.
    protected override void OnStart()
    {
    }

    protected override void RegistEvent() => DispathMethod.registerEvent(ArrowWaveSetTiming, SetTiming);

    protected override void RemoveEvent() => DispathMethod.removeEvent(ArrowWaveSetTiming);

    protected override void Update()
    {
        var now = Now;
        var tuning = AppConfigDate.Instance;
        if (now > Timing + tuning.m_no_ops)
        {
            PlayWave();
            Timing = now + tuning.m_arrowAlphaLoop;
        }
    }
}
