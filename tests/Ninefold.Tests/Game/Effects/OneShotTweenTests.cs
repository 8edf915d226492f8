/*
 * Checks the tweens that run once and then remove their own component: a move by a distance, a
 * progress callback, a scale and a rotation. Each is added to an object, started through its
 * OnPlay call and driven by stepping the host. Two clocks matter here, the game clock that
 * TimeScale slows or stops and the real clock that ignores it, and several tests set TimeScale to
 * 0 to tell which one a tween obeys. End values are compared exactly or to three decimals, because
 * a tween must land on its target and not one frame's step beyond it.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Game.Board;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Effects;

/// <summary>One-shot tweens: exact totals whatever the frame rate, direction flips, self-removal.</summary>
public sealed class OneShotTweenTests : IDisposable
{
    private readonly BoardFixture fx = new(withController: false);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// 230 units in 0.25 s are 920 a second, so 0.2 s give 184 units. The narrow window also
    /// depends on Advance covering just the time asked: three whole frames of 0.07 s would already
    /// give 193.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.07f)]
    [InlineData(0.3f)]
    public void AddMoveByTimeCoversExactlyTheDistanceHoweverTheFramesFall(float frameTime)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var obj = host.CreateObject("Panel");
        obj.LocalPosition = new Vector3(3, 40, 0);
        var move = obj.AddComponent<AddMove>();
        move.OnPlayByTime(WardType.Right, 230f, 0.25f);
        host.Advance(0.2);
        Assert.InRange(obj.LocalPosition.X, 3f + 183.9f, 3f + 184.1f);
        host.Advance(0.5);
        // The start x of 3 plus the full 230. With frames of 0.3 s a single step could cover 276
        // units, so the last step has to be cut to what is left.
        Assert.Equal(233f, obj.LocalPosition.X, 3);
        Assert.Equal(40f, obj.LocalPosition.Y);
        Assert.True(move.IsDestroyed);
    }

    /// <summary>
    /// The sign of the distance turns the direction round: Down with -230 ends at y = +230, and
    /// Right with -80 ends at the same place as Left with 80. Half a second at 1000 units a second
    /// is enough for each row.
    /// </summary>
    [Theory]
    [InlineData(WardType.Down, -230f, 0f, 230f)]
    [InlineData(WardType.Up, -50f, 0f, -50f)]
    [InlineData(WardType.Left, 80f, -80f, 0f)]
    [InlineData(WardType.Right, -80f, -80f, 0f)]
    public void AddMoveFlipsTheDirectionForANegativeDistance(WardType ward, float distance, float x, float y)
    {
        var obj = fx.Host.CreateObject("Panel");
        var move = obj.AddComponent<AddMove>();
        move.OnPlay(ward, distance, 1000f);
        fx.Host.Advance(0.5);
        Assert.Equal(x, obj.LocalPosition.X, 3);
        Assert.Equal(y, obj.LocalPosition.Y, 3);
    }

    [Fact]
    public void AddMoveKeepsOtherMotionAndRemovesItselfTheFrameAfterArriving()
    {
        var obj = fx.Host.CreateObject("Panel");
        var move = obj.AddComponent<AddMove>();
        move.OnPlay(WardType.Up, 10f, 60f);

        // 60 units per second at 60 frames per second: one unit a frame, ten frames.
        fx.Host.RunFrames(5);
        // A jump from outside in the middle of the run. It survives, 1000 + 10 = 1010, only
        // because the tween adds its step to the current position and does not write a position
        // computed from the start.
        obj.LocalPosition += new Vector3(0, 1000, 0);
        fx.Host.RunFrames(5);
        Assert.Equal(1010f, obj.LocalPosition.Y, 3);
        // After the tenth frame the move is over but the component is still there; removal takes
        // one more frame. Code that looks at the component in the arrival frame can still read it.
        Assert.False(move.isRun);
        Assert.False(move.IsDestroyed);
        fx.Host.RunFrames(1);
        Assert.True(move.IsDestroyed);
    }

    [Fact]
    public void AReversedTimeProgressRunsFromOneToZeroAndFinishesOnce()
    {
        var obj = fx.Host.CreateObject("Bar");
        var seen = new List<float>();
        var finished = 0;
        var progress = obj.AddComponent<AddTimeProgress>();
        progress.OnPlay(2f, seen.Add, () => finished++, reverse: true, ignoreTimeScale: false);
        fx.Host.Advance(3);
        // The first frame takes 1/60 s of 2 s, which gives about 0.992, so the callback starts
        // near 1 and not at 0.
        Assert.InRange(seen[0], 0.98f, 1f);
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(1, finished);
        Assert.True(progress.IsDestroyed);
        // The sequence equals its own descending sort only if no value is larger than the one
        // before it.
        Assert.Equal(seen.OrderByDescending(v => v), seen);
    }

    [Fact]
    public void ATimeProgressOnTheRealClockRunsWhileTheGameIsPaused()
    {
        var obj = fx.Host.CreateObject("Bar");
        float last = -1f;
        // With a time scale of 0 the game clock stands still while host frames and the real clock
        // go on.
        fx.Host.Time.TimeScale = 0f;
        obj.AddComponent<AddTimeProgress>().OnPlay(0.5f, v => last = v, null, reverse: false, ignoreTimeScale: true);
        var paused = obj.AddComponent<AddTimeProgress>();
        float pausedLast = -1f;
        paused.OnPlay(0.5f, v => pausedLast = v, null, reverse: false, ignoreTimeScale: false);
        fx.Host.Advance(1);
        Assert.Equal(1f, last);
        // The marker value -1 has been replaced by 0, so the paused tween did report its progress,
        // and that progress never moved.
        Assert.Equal(0f, pausedLast);
        Assert.False(paused.IsDestroyed);
    }

    [Fact]
    public void AddLocalScaleWaitsOutItsDelayOnTheRealClockAndEndsOnTo()
    {
        var obj = fx.Host.CreateObject("Icon");
        var scale = obj.AddComponent<AddLocalScale>();
        scale.OnPlay(0.5f, 1.5f, 0.4f, 0.3f);
        fx.Host.Time.TimeScale = 0f;
        // 0.35 s is just past the 0.3 s delay, so the tween has left its waiting phase by the time
        // the scale is checked.
        fx.Host.Advance(0.35);

        // Started on the real clock, but the paused game clock holds it at from.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), obj.LocalScale);
        fx.Host.Time.TimeScale = 1f;
        fx.Host.Advance(0.2);
        // 0.2 s of game time is half of the 0.4 s duration, and halfway from 0.5 to 1.5 is 1. The
        // real time spent in the pause does not count towards the duration.
        Assert.InRange(obj.LocalScale.X, 0.9f, 1.1f);
        fx.Host.Advance(0.3);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), obj.LocalScale);
        Assert.True(scale.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutTimeAddLocalScaleChangesNothingAndAddLocalRotateSnapsToItsEnd(float time)
    {
        var obj = fx.Host.CreateObject("Icon");
        obj.LocalScale = new Vector3(2, 2, 1);
        var scale = obj.AddComponent<AddLocalScale>();
        scale.OnPlay(0f, 3f, time, 0f);
        var rotate = obj.AddComponent<AddLocalRotate>();
        rotate.OnPlay(new Vector3(0, 0, 10), new Vector3(0, 0, 90), time, 0f);
        fx.Host.RunFrames(3);
        // The uneven scale (2, 2, 1) would give away a write of either end value, 0 or 3, on any
        // axis.
        Assert.Equal(new Vector3(2, 2, 1), obj.LocalScale);
        Assert.True(scale.IsDestroyed);
        Assert.Equal(90f, obj.LocalRotationZ);
        Assert.True(rotate.IsDestroyed);
    }

    [Fact]
    public void AddLocalRotateStartsFromItsFromAngleAndEndsOnItsToAngle()
    {
        var obj = fx.Host.CreateObject("Wheel");
        obj.LocalRotationZ = 45f;
        var rotate = obj.AddComponent<AddLocalRotate>();
        rotate.OnPlay(new Vector3(0, 0, -30), new Vector3(20, 0, 30), 0.5f, 0f);
        fx.Host.RunFrames(2);
        // The earlier 45 degrees are gone at once. The turn covers 60 degrees in 0.5 s, which is 2
        // a frame, so two frames bring it to -26 at most.
        Assert.InRange(obj.LocalRotationZ, -30f, -25f);
        fx.Host.Advance(0.6);
        Assert.Equal(30f, obj.LocalRotationZ);
        // The stored angles keep all three axes. The x of 20 cannot be seen in LocalRotationZ, so
        // it is checked here.
        Assert.Equal(new Vector3(20, 0, 30), rotate.m_angles);
        Assert.True(rotate.IsDestroyed);
    }
}
