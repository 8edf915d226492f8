/*
 * Drives FramePacing with made-up times in seconds, so no test sleeps or opens a window. The order
 * of calls follows a frame loop: ShouldRunFrame is asked whether a frame is due, AfterFrame is
 * told what the frame changed and answers whether to draw, and Interval or SleepBeforeNext gives
 * the wait. Enough quiet frames make the pacing idle, after which SetGameDeadline decides when the
 * next frame runs and SleptFrame how much of the slept time to play. Each test builds its own
 * instances, because the pacing keeps state between calls.
 */
using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

public sealed class FramePacingTests
{
    /// <summary>
    /// Length of one frame at the full rate, in seconds; the expected values below are worked out
    /// from it.
    /// </summary>
    private const double Frame = 1.0 / FramePacing.ActiveRate;

    [Fact]
    public void A_still_picture_goes_idle_and_stops_drawing_until_it_changes()
    {
        var p = new FramePacing();
        var draws = new List<bool>();
        // One changed frame followed by five quiet ones, which is enough to reach idle.
        for (var i = 0; i < 6; i++)
        {
            draws.Add(p.AfterFrame(drawListChanged: i == 0, inputArrived: false, windowChanged: false));
        }

        Assert.Equal([true, false, false, false, false, false], draws);
        Assert.True(p.Idle);
        // Idle shortens nothing but the work: the loop still wakes at the poll rate to notice
        // input, even though no frame is drawn.
        Assert.Equal(1.0 / FramePacing.IdlePollRate, p.Interval, 9);

        Assert.True(p.AfterFrame(drawListChanged: true, inputArrived: false, windowChanged: false));
        Assert.False(p.Idle);
    }

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    public void Input_wakes_the_loop_and_a_window_change_also_redraws(bool changed, bool input, bool window, bool expectDraw)
    {
        var p = new FramePacing();
        p.AfterFrame(true, false, false);
        for (var i = 0; i < 5; i++)
        {
            p.AfterFrame(false, false, false);
        }

        Assert.True(p.Idle);
        // Both rows set either input or window, so the right-hand side is false and ShouldRunFrame
        // itself has to return true.
        Assert.True(p.ShouldRunFrame(1.0, input, window) || (!input && !window));
        // Input alone runs a frame but draws nothing while the picture is unchanged; a window
        // change needs a redraw even of the same picture.
        Assert.Equal(expectDraw, p.AfterFrame(changed, input, window));
        Assert.False(p.Idle);
    }

    [Fact]
    public void An_idle_window_polls_often_runs_game_frames_at_the_idle_rate_and_never_redraws_a_still_picture()
    {
        var p = new FramePacing();
        // Time 0 is given as the first frame's time, so the simulated clock below starts one frame
        // later.
        p.ShouldRunFrame(0, false, false);
        p.AfterFrame(true, false, false);
        var frames = 0;
        var draws = 0;
        var polls = 0;
        // Interval is read again at each step, so the loop starts with full-rate steps and moves
        // to the idle poll step once the quiet frames have passed.
        for (var t = Frame; t < 10; t += p.Interval)
        {
            polls++;
            if (p.ShouldRunFrame(t, inputArrived: false, windowChanged: false))
            {
                frames++;
                draws += p.AfterFrame(false, false, false) ? 1 : 0;
            }
        }

        Assert.Equal(0, draws);
        // Ten simulated seconds should give about ten times the rate; the lower bound leaves a
        // second of slack and the upper one leaves room for the few extra steps before idle.
        Assert.InRange(polls, 9 * FramePacing.IdlePollRate, (10 * FramePacing.IdlePollRate) + 3);
        Assert.InRange(frames, 9 * FramePacing.IdleFrameRate, (10 * FramePacing.IdleFrameRate) + 3);

        // A click between two idle frames runs a frame at once.
        Assert.True(p.ShouldRunFrame(10.01, inputArrived: true, windowChanged: false));
    }

    [Theory]
    [InlineData(true, 3.0, true)]
    [InlineData(true, 1.0, false)]
    [InlineData(false, 3.0, false)]
    public void Animation_of_a_board_at_rest_runs_at_the_ambient_rate_once_input_is_old(bool atRest, double sinceInput, bool ambient)
    {
        var p = new FramePacing { BoardAtRest = atRest };
        // This input at 10.0 s is what the age is measured from. With the board at rest, an age of
        // 1 s keeps the full rate and 3 s allows the ambient one.
        p.ShouldRunFrame(10.0, inputArrived: true, windowChanged: false);
        p.AfterFrame(drawListChanged: true, inputArrived: true, windowChanged: false);

        p.ShouldRunFrame(10.0 + sinceInput, inputArrived: false, windowChanged: false);
        // The draw list is still changing here, so the pacing cannot go idle and the slower rate
        // comes from the ambient rule alone.
        p.AfterFrame(drawListChanged: true, inputArrived: false, windowChanged: false);

        Assert.Equal(ambient, p.Ambient);
        Assert.Equal(1.0 / (ambient ? FramePacing.AmbientRate : FramePacing.ActiveRate), p.Interval, 9);

        // A touch brings the full rate back at once.
        p.ShouldRunFrame(10.5 + sinceInput, inputArrived: true, windowChanged: false);
        Assert.False(p.Ambient);
    }

    [Theory]
    // the game's next deadline (s), the first idle frame after the last one (s)
    [InlineData(1.5, 1.5)]
    [InlineData(0.25, 0.25)]
    [InlineData(600.0, 600.0)]
    [InlineData(0.0, 1.0 / FramePacing.IdleFrameRate)]
    [InlineData(double.NaN, 1.0 / FramePacing.IdleFrameRate)]
    [InlineData(0.002, 0.005)]
    public void An_idle_window_runs_its_next_game_frame_when_the_game_s_next_timer_is_due(double deadline, double expected)
    {
        var p = new FramePacing();
        // The last frame is at time 0, so a deadline counted from it equals the absolute time that
        // NextIdleFrameAt returns.
        p.ShouldRunFrame(0, inputArrived: false, windowChanged: false);
        for (var i = 0; i < FramePacing.QuietFramesBeforeIdle; i++)
        {
            p.AfterFrame(false, false, false);
        }

        Assert.True(p.Idle);
        p.SetGameDeadline(deadline);
        // A deadline of 0 or NaN falls back to the idle frame rate, and one of 0.002 s is raised
        // to 0.005 s; longer ones are kept, even 600 s.
        Assert.Equal(expected, p.NextIdleFrameAt, 9);
        Assert.False(p.ShouldRunFrame(expected - 0.01, inputArrived: false, windowChanged: false));
        Assert.True(p.ShouldRunFrame(expected, inputArrived: false, windowChanged: false));
        Assert.False(p.RanAheadOfDeadline);
    }

    [Theory]
    // the game's next deadline after the last frame (s), woken after (s), the frame for the time slept (s)
    [InlineData(14.4, 14.4, 14.4 - Frame)]
    [InlineData(14.4, 14.415, 14.4 - Frame)]
    [InlineData(14.4, 14.6, 14.4 - Frame)]
    [InlineData(double.PositiveInfinity, 30.0, 30.0 - Frame)]
    [InlineData(14.4, 5.0, 5.0 - Frame)]
    [InlineData(0.02, 0.03, 0.0)]
    public void The_time_slept_runs_as_a_frame_that_ends_before_the_timer_that_was_due(double deadline, double wokeAfter, double expected)
    {
        var p = new FramePacing();
        // A start other than 0 shows that the result is a length of time since the last frame and
        // not a clock time.
        const double last = 100.0;
        p.ShouldRunFrame(last, inputArrived: false, windowChanged: false);
        for (var i = 0; i < FramePacing.QuietFramesBeforeIdle; i++)
        {
            p.AfterFrame(false, false, false);
        }

        p.SetGameDeadline(deadline);
        // The result is the earlier of deadline and wake, less one frame, and not below 0.
        // Deadline 14.4 and wake 14.6 give 14.4 - Frame; wake 5.0 gives 5.0 - Frame. With 0.02 and
        // 0.03 only about 0.003 s would be left, and the result is 0.
        var gap = p.SleptFrame(last + wokeAfter, last);
        Assert.Equal(expected, gap, 9);

        // A timer due during the sleep falls due in the next frame (from the end of that one to the wake).
        Assert.True(gap == 0 || gap <= deadline - Frame + 1e-9);
    }

    [Fact]
    public void With_no_timer_running_an_idle_window_runs_no_frame_until_input_unless_a_limit_is_set()
    {
        var free = new FramePacing();
        // MaxIdleDelay caps the wait, so even an infinite deadline gives a frame after 0.1 s.
        var checking = new FramePacing { MaxIdleDelay = 0.1 };
        foreach (var p in new[] { free, checking })
        {
            p.ShouldRunFrame(0, inputArrived: false, windowChanged: false);
            for (var i = 0; i < FramePacing.QuietFramesBeforeIdle; i++)
            {
                p.AfterFrame(false, false, false);
            }

            p.SetGameDeadline(double.PositiveInfinity);
        }

        Assert.True(double.IsPositiveInfinity(free.NextIdleFrameAt));
        Assert.False(free.ShouldRunFrame(3600, inputArrived: false, windowChanged: false));
        Assert.True(free.ShouldRunFrame(3600, inputArrived: true, windowChanged: false));
        Assert.False(free.RanAheadOfDeadline);

        // The check's frames run at its limit and say they ran ahead of the game's (missing) deadline.
        Assert.Equal(0.1, checking.NextIdleFrameAt, 9);
        Assert.True(checking.ShouldRunFrame(0.1, inputArrived: false, windowChanged: false));
        Assert.True(checking.RanAheadOfDeadline);
    }

    [Fact]
    public void Sleeps_keep_the_average_rate_and_do_not_catch_up_after_a_stall()
    {
        var p = new FramePacing();
        p.AfterFrame(true, false, false);

        // Frames that take 5 ms still start 1/60 s apart.
        var start = p.SleepBeforeNext(0);
        for (var i = 0; i < 10; i++)
        {
            var sleep = p.SleepBeforeNext(start + 0.005);
            Assert.Equal(Frame - 0.005, sleep, 6);
            // Moves to the moment the next frame starts: 5 ms of work plus the sleep just
            // returned.
            start += 0.005 + sleep;
        }

        // After a half-second stall the next frame runs at once, and the one after a frame later.
        Assert.Equal(0, p.SleepBeforeNext(start + 0.5));
        // Same clock time as the call before: the schedule now counts from the stall, so the
        // missed frames are dropped instead of run in a burst.
        Assert.Equal(Frame, p.SleepBeforeNext(start + 0.5), 6);
    }
}
