using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

public sealed class FramePacingTests
{
    private const double Frame = 1.0 / FramePacing.ActiveRate;

    [Fact]
    public void A_still_picture_goes_idle_and_stops_drawing_until_it_changes()
    {
        var p = new FramePacing();
        var now = 0.0;
        var draws = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            draws.Add(p.AfterFrame(now += Frame, drawListChanged: i == 0, inputArrived: false, windowChanged: false));
        }

        Assert.Equal([true, false, false, false, false, false], draws);
        Assert.True(p.Idle);
        Assert.Equal(1.0 / FramePacing.IdleRate, p.Interval, 9);

        Assert.True(p.AfterFrame(now += Frame, drawListChanged: true, inputArrived: false, windowChanged: false));
        Assert.False(p.Idle);
    }

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    public void Input_wakes_the_loop_and_a_window_change_also_redraws(bool changed, bool input, bool window, bool expectDraw)
    {
        var p = new FramePacing();
        var now = 0.0;
        p.AfterFrame(now, true, false, false);
        for (var i = 0; i < 5; i++)
        {
            p.AfterFrame(now += Frame, false, false, false);
        }

        Assert.True(p.Idle);
        Assert.Equal(expectDraw, p.AfterFrame(now += Frame, changed, input, window));
        Assert.False(p.Idle);
    }

    [Fact]
    public void An_idle_window_still_redraws_now_and_then()
    {
        var p = new FramePacing();
        p.AfterFrame(0, true, false, false);
        var drawnAt = new List<double>();
        for (var t = 1.0 / FramePacing.IdleRate; t < 5; t += 1.0 / FramePacing.IdleRate)
        {
            if (p.AfterFrame(t, false, false, false))
            {
                drawnAt.Add(t);
            }
        }

        Assert.Equal(2, drawnAt.Count);
        Assert.All(drawnAt, t => Assert.InRange(t % FramePacing.SafetyRedrawSeconds, 0, 0.05));
    }

    [Fact]
    public void Sleeps_keep_the_average_rate_and_do_not_catch_up_after_a_stall()
    {
        var p = new FramePacing();
        p.AfterFrame(0, true, false, false);

        // Frames that take 5 ms still start 1/60 s apart.
        var start = p.SleepBeforeNext(0);
        for (var i = 0; i < 10; i++)
        {
            var sleep = p.SleepBeforeNext(start + 0.005);
            Assert.Equal(Frame - 0.005, sleep, 6);
            start += 0.005 + sleep;
        }

        // After a half-second stall the next frame runs at once, and the one after a frame later.
        Assert.Equal(0, p.SleepBeforeNext(start + 0.5));
        Assert.Equal(Frame, p.SleepBeforeNext(start + 0.5), 6);
    }
}
