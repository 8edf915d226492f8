namespace Ninefold.Desktop;

/// <summary>
/// Decides, loop by loop, whether to run a game frame, whether to draw it and how long to sleep.
/// While anything changes the game runs and draws at <see cref="ActiveRate"/>. Once the draw list has
/// stayed the same for <see cref="QuietFramesBeforeIdle"/> frames with no input, the loop goes idle:
/// it still polls input at <see cref="IdlePollRate"/> (so a quick click is not missed), but runs a game
/// frame only <see cref="IdleFrameRate"/> times a second (enough for timers such as the lane-arrow
/// wave to fire on time) or at once when input arrives, and draws nothing until the picture changes
/// or the window needs its pixels again (resized, restored, focused). A game left on a menu then costs
/// next to nothing. Idle animation of a board at rest that nobody is touching runs at
/// <see cref="AmbientRate"/>.
/// </summary>
internal sealed class FramePacing
{
    public const double ActiveRate = 60;

    /// <summary>
    /// Frames per second for ambient animation: the board at rest and the player's last input at least
    /// <see cref="AmbientAfterSeconds"/> ago, so what moves is only an idle animation nobody is
    /// interacting with (the lane-arrow wave). Half the frames of <see cref="ActiveRate"/>; any input
    /// brings the full rate back at once.
    /// </summary>
    public const double AmbientRate = 30;

    /// <summary>Seconds without input before a board at rest counts as ambient.</summary>
    public const double AmbientAfterSeconds = 2;

    /// <summary>
    /// Input polls per second while idle. High enough that a press and release 40 ms apart still land in
    /// different polls (the windowing layer keeps only the latest button state between polls).
    /// </summary>
    public const double IdlePollRate = 30;

    /// <summary>Game frames per second while idle and untouched: timers keep within 0.1 s of their time.</summary>
    public const double IdleFrameRate = 10;

    public const int QuietFramesBeforeIdle = 3;

    private int quietFrames;
    private double lastFrameAt = double.NegativeInfinity;
    private double nextPollAt = double.NaN;

    private double lastInputAt = double.NegativeInfinity;
    private double idleDelay = 1.0 / IdleFrameRate;
    private double gameDelay = 1.0 / IdleFrameRate;

    public bool Idle => quietFrames >= QuietFramesBeforeIdle;

    /// <summary>
    /// Seconds after an idle game frame until the next one is due: the game's next timer, set by the
    /// window after each frame; <c>1 / <see cref="IdleFrameRate"/></c> until then. Never more than
    /// <see cref="MaxIdleDelay"/>; infinite when the game has no timer running (the window then sleeps
    /// until input comes).
    /// </summary>
    public double IdleDelay => idleDelay;

    /// <summary>
    /// The longest an idle window goes without a game frame, whatever the game's timers say. Every timer
    /// of the game is known to its scheduler (or is a deadline source of its own), so by default there is
    /// no limit; the idle check (see <see cref="RanAheadOfDeadline"/>) sets a short one to find a timer
    /// that is not.
    /// </summary>
    public double MaxIdleDelay { get; init; } = double.PositiveInfinity;

    /// <summary>
    /// True when the last game frame ran only because <see cref="MaxIdleDelay"/> had passed, before the
    /// game's own deadline: if such a frame changes the picture, something in the game keeps time that the
    /// scheduler does not know of (and that would wait for input with no limit).
    /// </summary>
    public bool RanAheadOfDeadline { get; private set; }

    /// <summary>The game's own delay before its next idle frame, before <see cref="MaxIdleDelay"/> limits it.</summary>
    public double IdleDelayBeforeCap => gameDelay;

    /// <summary>
    /// Takes the game's next deadline (real seconds from this frame, as the host reports it) for the next
    /// idle frame. Work due every frame (0) keeps the idle frame rate: such waits are conditions polled
    /// each frame, which an idle picture does not need sooner.
    /// </summary>
    public void SetGameDeadline(double seconds)
    {
        gameDelay = double.IsNaN(seconds) || seconds <= 0.001 ? 1.0 / IdleFrameRate : Math.Max(seconds, 0.005);
        idleDelay = Math.Min(gameDelay, MaxIdleDelay);
    }

    /// <summary>When the next idle game frame is due, in the loop's seconds.</summary>
    public double NextIdleFrameAt => lastFrameAt + idleDelay;

    /// <summary>
    /// The length of the game frame that runs the time an idle window slept, woken at <paramref name="wokeAt"/>
    /// after a frame that ended at <paramref name="lastFrameEnd"/> (loop seconds); 0 for none (a short sleep).
    /// The game's scheduler counts its waits down by each frame's length, what is asked for during the frame
    /// included: what this turn's input or timer starts must come in a frame of normal length, after the one
    /// for the time slept. So that frame ends a frame's length before the wake, and never later than a frame's
    /// length before the game's timer that was due, even when the wake comes late (a long sleep's wake can be
    /// late by a thousandth of it): the timer then falls due in the next frame, not in the long one (a
    /// lane-arrow wave started there would flash every arrow at once).
    /// </summary>
    public double SleptFrame(double wokeAt, double lastFrameEnd)
    {
        var gap = Math.Min(wokeAt, NextIdleFrameAt) - lastFrameEnd - (1.0 / ActiveRate);
        return gap > 1.0 / ActiveRate ? gap : 0;
    }

    /// <summary>Set by the window each turn: whether what the game shows now is only idle animation.</summary>
    public bool BoardAtRest { get; set; }

    /// <summary>True while frames change but only as ambient animation (see <see cref="AmbientRate"/>).</summary>
    public bool Ambient { get; private set; }

    /// <summary>Seconds between loop turns (polls) in the current mode.</summary>
    public double Interval => 1.0 / (Idle ? IdlePollRate : Ambient ? AmbientRate : ActiveRate);

    /// <summary>
    /// Whether this loop turn, at <paramref name="now"/> seconds, runs a game frame: always while active,
    /// on input or a window change, and otherwise once every 1 / <see cref="IdleFrameRate"/> seconds.
    /// </summary>
    public bool ShouldRunFrame(double now, bool inputArrived, bool windowChanged)
    {
        if (inputArrived)
        {
            lastInputAt = now;
        }

        Ambient = BoardAtRest && now - lastInputAt >= AmbientAfterSeconds;
        var due = now - lastFrameAt >= idleDelay - 0.001;
        var run = !Idle || inputArrived || windowChanged || due;
        if (run)
        {
            RanAheadOfDeadline = Idle && !inputArrived && !windowChanged && now - lastFrameAt < gameDelay - 0.001;
            lastFrameAt = now;
        }

        return run;
    }

    /// <summary>
    /// Called after a game frame has run. Returns whether to draw it: when its draw list differs from the
    /// previous frame's, or the window changed (resized, restored, full screen, focused). Input alone
    /// does not redraw, but keeps the loop active.
    /// </summary>
    public bool AfterFrame(bool drawListChanged, bool inputArrived, bool windowChanged)
    {
        quietFrames = drawListChanged || inputArrived || windowChanged ? 0 : quietFrames + 1;
        return drawListChanged || windowChanged;
    }

    /// <summary>
    /// Seconds to sleep from <paramref name="now"/> until the next loop turn is due. Deadlines advance by
    /// whole intervals so the average rate holds; after a stall the schedule restarts instead of catching up.
    /// </summary>
    public double SleepBeforeNext(double now)
    {
        var interval = Interval;
        nextPollAt = double.IsNaN(nextPollAt) ? now + interval : nextPollAt + interval;
        if (nextPollAt < now - interval)
        {
            nextPollAt = now;
        }

        // Coming out of idle the old deadline may be a whole idle interval away: never wait longer than a turn.
        if (nextPollAt > now + interval)
        {
            nextPollAt = now + interval;
        }

        return Math.Max(0, nextPollAt - now);
    }
}
