namespace Ninefold.Desktop;

/// <summary>
/// Decides, frame by frame, whether the window needs drawing and how long to wait before the next frame.
/// While anything changes the game runs at <see cref="ActiveRate"/>; once the draw list has stayed the same
/// for <see cref="QuietFramesBeforeIdle"/> frames with no input, it drops to <see cref="IdleRate"/> and stops
/// drawing, so a game left on a menu costs next to nothing. Frames still run while idle (timers and tasks
/// keep their real time); only drawing stops, apart from a safety redraw every
/// <see cref="SafetyRedrawSeconds"/> in case the window's pixels were lost.
/// </summary>
internal sealed class FramePacing
{
    public const double ActiveRate = 60;

    /// <summary>
    /// Frames per second while idle. High enough that a press and release 40 ms apart still land in
    /// different polls (the windowing layer keeps only the latest button state between polls).
    /// </summary>
    public const double IdleRate = 30;

    public const int QuietFramesBeforeIdle = 3;

    /// <summary>
    /// Redraw interval while idle. A drawing costs about 25 ms of processor time under software GL, so once
    /// a second would be 2.5 % of a core for a window that shows the same picture.
    /// </summary>
    public const double SafetyRedrawSeconds = 2.0;

    private int quietFrames;
    private double lastDrawAt = double.NegativeInfinity;
    private double nextFrameAt = double.NaN;

    public bool Idle => quietFrames >= QuietFramesBeforeIdle;

    /// <summary>Seconds between frames in the current mode.</summary>
    public double Interval => 1.0 / (Idle ? IdleRate : ActiveRate);

    /// <summary>
    /// Called after each frame has run, at <paramref name="now"/> seconds. Returns whether to draw it:
    /// when its draw list differs from the previous frame's, the window changed (resized, restored,
    /// full screen) or the last drawing is older than the safety interval.
    /// </summary>
    public bool AfterFrame(double now, bool drawListChanged, bool inputArrived, bool windowChanged)
    {
        quietFrames = drawListChanged || inputArrived || windowChanged ? 0 : quietFrames + 1;
        var draw = drawListChanged || windowChanged || now - lastDrawAt >= SafetyRedrawSeconds;
        if (draw)
        {
            lastDrawAt = now;
        }

        return draw;
    }

    /// <summary>
    /// Seconds to sleep from <paramref name="now"/> until the next frame is due. Deadlines advance by whole
    /// intervals so the average rate holds; after a stall the schedule restarts instead of catching up.
    /// </summary>
    public double SleepBeforeNext(double now)
    {
        var interval = Interval;
        nextFrameAt = double.IsNaN(nextFrameAt) ? now + interval : nextFrameAt + interval;
        if (nextFrameAt < now - interval)
        {
            nextFrameAt = now;
        }

        // Coming out of idle the old deadline may be a whole idle interval away: never wait longer than a frame.
        if (nextFrameAt > now + interval)
        {
            nextFrameAt = now + interval;
        }

        return Math.Max(0, nextFrameAt - now);
    }
}
