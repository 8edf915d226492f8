/*
 * Specifies the DelayFunction scheduler: one-shots by fixed step, game time or real time, periodic
 * and every-frame calls, and cool-downs, together with the TimeState gate and the host's
 * NextDeadline. Each test hands a Probe method to the static functions, moves Host forward by
 * frames or seconds, and reads when and how often the probe was called. Pending calls are
 * identified by their delegate and usually bound to an owner object, whose destruction stops them.
 * The static functions reach the scheduler through DelayFunction._instance, so one must exist
 * first; the constructor starts it.
 */
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class DelayFunctionTests : CoreFixture
{
    private readonly DelayFunction delay;
    private readonly SceneObject owner;

    public DelayFunctionTests()
    {
        // The scheduler's first frame is run here, so the frame counts in the tests start after
        // it.
        delay = StartScheduler();
        owner = Host.CreateObject("Owner");
    }

    /// <summary>A receiver whose method is the scheduled call; counts its calls and when they came.</summary>
    private sealed class Probe(DelayFunctionTests test)
    {
        /// <summary>
        /// Unscaled time keeps moving while TimeScale is 0, so calls can be placed in real time at
        /// any game speed.
        /// </summary>
        public List<double> RealTimes { get; } = [];

        public List<long> Frames { get; } = [];

        /// <summary>
        /// Runs inside the scheduled call, after that call is recorded, so Count is already 1 when
        /// the first call's action looks at it.
        /// </summary>
        public Action? During { get; set; }

        public int Count => RealTimes.Count;

        public void Call()
        {
            RealTimes.Add(test.Host.Time.UnscaledTime);
            Frames.Add(test.Host.Time.FrameCount);
            During?.Invoke();
        }
    }

    private Probe NewProbe() => new(this);

    /// <summary>
    /// Calls come just once per frame, so one may be late by up to a frame; the 1e-4 absorbs float
    /// rounding. At 60 frames a second, a call due at 1.0 may come between 0.9999 and about 1.0168.
    /// </summary>
    private void AssertAround(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-4, expected + Frame + 1e-4);

    [Fact]
    public void AnEntryTakenOffDuringAPassIsNeitherCalledNorLentToTheNextCallWithItsTimeLeft()
    {
        // Entries taken off the tables are reused for the next calls. Here the first every-frame call takes
        // the second off and schedules a third within the same pass: the second must not run, and the
        // third, which may get the second's old entry, runs from its own count (twice) in later frames.
        var first = NewProbe();
        var second = NewProbe();
        var third = NewProbe();
        first.During = () =>
        {
            if (first.Count == 1)
            {
                DelayFunction.Static_RemoveRunFunctionLoopUpdate(second.Call);
                DelayFunction.Static_RunFunctionLoopUpdate2(third.Call, owner, 2);
            }
        };
        DelayFunction.Static_RunFunctionLoopUpdate2(first.Call, owner, 1);
        DelayFunction.Static_RunFunctionLoopUpdate2(second.Call, owner, 5);
        Host.RunFrames(6);
        Assert.Equal(1, first.Count);
        Assert.Equal(0, second.Count);
        Assert.Equal(2, third.Count);
        // The two calls fall in neighbouring frames, so the third entry kept its own count of 2
        // and took nothing from the 5 of the removed one.
        Assert.Equal(third.Frames[0] + 1, third.Frames[1]);

        // A real-time one-shot that schedules another when it fires: the new one waits its own time.
        var again = NewProbe();
        var shot = NewProbe();
        shot.During = () =>
        {
            if (shot.Count == 1)
            {
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(again.Call, owner, 0.5f);
            }
        };
        var start = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(shot.Call, owner, 0.1f);
        // Sixty frames are one second, enough for 0.1 s plus the 0.5 s counted from the first
        // call.
        Host.RunFrames(60);
        Assert.Equal(1, shot.Count);
        Assert.Equal(1, again.Count);
        AssertAround(shot.RealTimes[0] + 0.5, again.RealTimes[0]);
        Assert.True(shot.RealTimes[0] - start >= 0.1 - 1e-4);
    }

    [Fact]
    public void InstanceIsSetOnCreationAndClearedOnDestruction()
    {
        Assert.Same(delay, DelayFunction._instance);
        delay.SceneObject.Destroy();
        // Destruction takes effect in a frame, so the static reference is checked after one has
        // run.
        Host.RunFrame(Frame);
        Assert.Null(DelayFunction._instance);
    }

    [Fact]
    public void FixedStepsZeroCallsInsideTheRequestOneAtTheNextStep()
    {
        var now = NewProbe();
        DelayFunction.Static_RunFunctionForFixed(now.Call, owner, 0);
        // Zero steps means the call is made before the request returns, with no frame in between.
        Assert.Equal(1, now.Count);

        var next = NewProbe();
        var steps = Host.Time.FixedStepCount;
        long stepAtCall = -1;
        next.During = () => stepAtCall = Host.Time.FixedStepCount;
        DelayFunction.Static_RunFunctionForFixed(next.Call, owner, 1);
        Assert.Equal(0, next.Count);
        // A frame of 1/60 s is shorter than a step of 0.02 s, so the next frame may hold no step;
        // the test therefore waits for the call and compares step counts, not frames.
        Assert.True(Host.RunUntil(() => next.Count == 1, maxFrames: 10));
        Assert.Equal(steps + 1, stepAtCall);
    }

    [Fact]
    public void FixedStepsDoNotComeWhileTimeIsStopped()
    {
        var probe = NewProbe();
        Host.Time.TimeScale = 0f;
        DelayFunction.Static_RunFunctionForFixed(probe.Call, owner, 1);
        Host.RunFrames(60);
        Assert.Equal(0, probe.Count);

        Host.Time.TimeScale = 1f;
        // The request outlives the stop. Three frames are 0.05 s of game time, which is enough for
        // one more step.
        Host.RunFrames(3);
        Assert.Equal(1, probe.Count);
    }

    /// <summary>
    /// Real waiting time is game seconds divided by the scale: 0.5 s at half speed takes 1.0 s.
    /// Zero seconds still waits for a frame, unlike zero fixed steps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5)]
    [InlineData(0.5f, 0.5f, 1.0)]
    [InlineData(0f, 1f, 0.0)]
    public void GameSecondsFollowTheTimeScaleAndNeverCallInsideTheRequest(float seconds, float timeScale, double realTime)
    {
        var probe = NewProbe();
        Host.Time.TimeScale = timeScale;
        var start = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionForSeconds(probe.Call, owner, seconds);
        Assert.Equal(0, probe.Count);

        Host.Advance(realTime + 0.2);

        AssertAround(start + realTime, Assert.Single(probe.RealTimes));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 0f)]
    public void RealSecondsIgnoreTheTimeScale(float seconds, float timeScale)
    {
        var probe = NewProbe();
        Host.Time.TimeScale = timeScale;
        var start = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(probe.Call, owner, seconds);

        Host.Advance(1.0);

        AssertAround(start + seconds, Assert.Single(probe.RealTimes));
    }

    /// <summary>
    /// The zero case calls directly and stores no entry, so the missing owner does not matter; with
    /// a wait above zero, a request without an owner is not called.
    /// </summary>
    [Fact]
    public void RealSecondsClassFormWithZeroCallsAtOnceWhateverTheOwner()
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(probe.Call, null, 0f);
        Assert.Equal(1, probe.Count);
        Assert.Empty(delay.m_LoopFunUnscaledTime);
    }

    [Fact]
    public void RequestingAnEqualRealTimeCallAgainReplacesThePendingOne()
    {
        var probe = NewProbe();
        var start = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(probe.Call, owner, 1f);
        Host.Advance(0.3);
        // A freshly made delegate of the same method is the same call.
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(new DelayFunction.VoidDelegate(probe.Call), owner, 1f);

        Host.Advance(2.0);

        AssertAround(start + 1.3, Assert.Single(probe.RealTimes));
    }

    [Fact]
    public void EveryFrameCountMakesThatManyCallsAndGoesInTheFrameAfter()
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionLoopUpdate(probe.Call, owner, 3);
        // The frame counter still has this value while the next frame makes its calls, so the
        // first call is recorded under this number.
        var first = Host.Time.FrameCount;

        Host.RunFrames(3);
        Assert.Equal([first, first + 1, first + 2], probe.Frames);
        // The entry outlives its third call and is taken off by the pass of the fourth frame, so
        // the query still gives true here.
        Assert.True(DelayFunction.Static_IsRunFunctionLoopUpdate(probe.Call));

        Host.RunFrame(Frame);
        Assert.Equal(3, probe.Count);
        Assert.False(DelayFunction.Static_IsRunFunctionLoopUpdate(probe.Call));
    }

    /// <summary>
    /// One call is made before the second request. The first form starts the count again, 1 + 3 = 4
    /// calls; the second leaves the pending entry as it is, 3 calls in all.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void EveryFrameRestartOnlyWithTheFirstForm(bool restart, int expectedCalls)
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionLoopUpdate(probe.Call, owner, 3);
        Host.RunFrame(Frame);
        if (restart)
        {
            DelayFunction.Static_RunFunctionLoopUpdate(probe.Call, owner, 3);
        }
        else
        {
            DelayFunction.Static_RunFunctionLoopUpdate2(probe.Call, owner, 3);
        }

        Host.RunFrames(10);
        Assert.Equal(expectedCalls, probe.Count);
    }

    [Fact]
    public void EveryFrameEntryOfADestroyedOwnerIsSkippedButStaysRegistered()
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionLoopUpdate2(probe.Call, owner, -1);
        Host.RunFrames(2);
        // The owner goes at the end of the frame it is destroyed in: that frame's pass still calls.
        owner.Destroy();
        Host.RunFrames(5);

        // Two frames before the destruction plus the frame in which it happens. The entry then
        // stays in its table, without being called, until it is removed by hand.
        Assert.Equal(3, probe.Count);
        Assert.True(DelayFunction.Static_IsRunFunctionLoopUpdate(probe.Call));
        DelayFunction.Static_RemoveRunFunctionLoopUpdate(probe.Call);
        Assert.False(DelayFunction.Static_IsRunFunctionLoopUpdate(probe.Call));
    }

    [Fact]
    public void PeriodicCallFirstInTheNextPassThenOncePerGameSecond()
    {
        var probe = NewProbe();
        var start = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionLoop(probe.Call, owner, 1f, 0f);

        Host.RunFrame(Frame);
        Assert.Equal(1, probe.Count);
        Host.Advance(2.5);

        Assert.Equal(3, probe.Count);
        // The period counts from the first call, which came one frame after the request, hence the
        // added Frame.
        AssertAround(start + 1 + Frame, probe.RealTimes[1]);
        AssertAround(start + 2 + Frame, probe.RealTimes[2]);
        DelayFunction.Static_RemoveRunFunctionLoop(probe.Call);
        Host.Advance(2);
        Assert.Equal(3, probe.Count);
    }

    [Fact]
    public void PeriodicCallsWaitWhileTimeIsStopped()
    {
        var probe = NewProbe();
        Host.Time.TimeScale = 0f;
        DelayFunction.Static_RunFunctionLoop(probe.Call, owner, 1f, 0.5f);
        // The first delay runs on game time too: three real seconds at scale 0 use up none of the
        // 0.5 s.
        Host.Advance(3);
        Assert.Equal(0, probe.Count);

        Host.Time.TimeScale = 1f;
        Host.Advance(0.6);
        Assert.Equal(1, probe.Count);
    }

    [Fact]
    public void PeriodicCallMakesAtMostOneCallPerFrame()
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionLoop(probe.Call, owner, 0.1f, 0.1f);
        // One long frame covers ten periods.
        Host.RunFrame(1.0);
        // The periods missed in the long frame are not made up within it.
        Assert.Equal(1, probe.Count);
    }

    [Fact]
    public void CoolDownDropsRequestsWhileCoolingDown()
    {
        var probe = NewProbe();
        // The requests come at 0, 0.3 and 0.6 s, and the first starts a cool-down of 2 s, so the
        // other two are dropped and not queued. After 0.9 + 1.2 = 2.1 s the next one calls at
        // once.
        for (var i = 0; i < 3; i++)
        {
            DelayFunction.Static_CoolDownFun(probe.Call, 2f);
            Host.Advance(0.3);
        }

        Assert.Equal(1, probe.Count);
        Host.Advance(1.2);
        DelayFunction.Static_CoolDownFun(probe.Call, 2f);
        Assert.Equal(2, probe.Count);
    }

    [Fact]
    public void CoolDownWithZeroAlwaysCalls()
    {
        var probe = NewProbe();
        DelayFunction.Static_CoolDownFun(probe.Call, 2f);
        // A zero cool-down gets through even though the 2 s one is still running.
        DelayFunction.Static_CoolDownFun(probe.Call, 0f);
        DelayFunction.Static_CoolDownFun(probe.Call, 0f);
        Assert.Equal(3, probe.Count);
    }

    /// <summary>
    /// These names select the scheduling function in Schedule.
    /// </summary>
    public static TheoryData<string> OneShotKinds => ["fixed", "seconds", "real"];

    [Theory]
    [MemberData(nameof(OneShotKinds))]
    public void OneShotOfAnOwnerDestroyedBeforeItIsDueIsNeverCalled(string kind)
    {
        var probe = NewProbe();
        Schedule(kind, probe.Call, owner, 1);
        owner.Destroy();
        Host.Advance(3);
        Assert.Equal(0, probe.Count);
        // The real-time entry is also dropped from its table once the owner is gone, and does not
        // stay behind uncalled.
        Assert.Empty(delay.m_LoopFunUnscaledTime);
    }

    /// <summary>
    /// The real-time kind is left out, as its entries live in the m_LoopFunUnscaledTime table and
    /// their reuse is covered by the first test.
    /// </summary>
    public static TheoryData<string> TaskOneShotKinds => ["fixed", "seconds"];

    [Theory]
    [MemberData(nameof(TaskOneShotKinds))]
    public void OneShotRecordsReusedAfterTheyEndCarryNothingOfTheirLastCall(string kind)
    {
        // Ended one-shots (called, called off, or skipped for a destroyed owner) are reused for the next
        // ones: a reused record must make its new call once, at its own time, for its own owner.
        var gone = Host.CreateObject("Gone");
        var cancelledOwner = Host.CreateObject("CalledOff");
        var skipped = NewProbe();
        var calledOff = NewProbe();
        Schedule(kind, skipped.Call, gone, 0.1f);
        Schedule(kind, calledOff.Call, cancelledOwner, 0.1f);
        // The predicate chooses by owner, so just this owner's calls are taken off. The owner
        // itself lives on and can serve the chain below.
        delay.CancelOwned(o => o == cancelledOwner);
        gone.Destroy();
        Host.Advance(0.5);

        // A chain: each call asks for the next from inside the call, while its own record is still in use.
        var chain = NewProbe();
        chain.During = () =>
        {
            // The first three calls each request another, so the chain ends by itself at four.
            if (chain.Count < 4)
            {
                Schedule(kind, chain.Call, cancelledOwner, 0.1f);
            }
        };
        var late = NewProbe();
        Schedule(kind, chain.Call, cancelledOwner, 0.1f);
        Schedule(kind, late.Call, owner, 1f);
        // Four links last at most 4 × (0.1 s + two frames), about 0.533 s, so 0.55 s completes the
        // chain while the 1 s call is still waiting.
        Host.Advance(0.55);
        Assert.Equal(4, chain.Count);
        Assert.Equal(0, late.Count);
        for (var i = 1; i < chain.Count; i++)
        {
            Assert.InRange(chain.RealTimes[i] - chain.RealTimes[i - 1], 0.1 - 1e-4, 0.1 + (2 * Frame) + 1e-4);
        }

        Host.Advance(0.6);
        Assert.Equal(1, late.Count);
        Assert.Equal(0, skipped.Count);
        Assert.Equal(0, calledOff.Count);
        Assert.Equal(4, chain.Count);
    }

    [Theory]
    [MemberData(nameof(OneShotKinds))]
    public void OneShotWithoutAnOwnerIsNeverCalled(string kind)
    {
        var probe = NewProbe();
        Schedule(kind, probe.Call, null, 0);
        Host.Advance(1);
        Assert.Equal(0, probe.Count);
    }

    [Fact]
    public void PeriodicEntryOfADestroyedOwnerIsRemovedAtTheNextPass()
    {
        var probe = NewProbe();
        DelayFunction.Static_RunFunctionLoop(probe.Call, owner, 1f, 5f);
        owner.Destroy();
        Host.RunFrame(Frame);
        Assert.Single(delay.m_LoopFun);
        // The owner goes at the end of the first frame, after the pass, so this second pass is the
        // first to find it gone. It removes the entry at once, without waiting for the 5 s delay
        // to run out.
        Host.RunFrame(Frame);
        Assert.Empty(delay.m_LoopFun);
    }

    [Fact]
    public void StaticFormsDropRequestsWithoutAScheduler()
    {
        delay.SceneObject.Destroy();
        Host.RunFrame(Frame);
        var probe = NewProbe();

        // With a scheduler the zero forms would call at once; without one even these are dropped
        // silently, and the query below answers false.
        DelayFunction.Static_RunFunctionForFixed(probe.Call, owner, 0);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(probe.Call, owner, 0f);
        DelayFunction.Static_CoolDownFun(probe.Call, 0f);
        DelayFunction.Static_RunFunctionLoopUpdate(probe.Call, owner, -1);
        Host.Advance(1);

        Assert.Equal(0, probe.Count);
        Assert.False(DelayFunction.Static_IsRunFunctionLoopUpdate(probe.Call));
    }

    /// <summary>
    /// A pass works through the periodic table before the every-frame table. The every-frame call
    /// added by a periodic one therefore still runs in that frame, while a new periodic entry waits
    /// for the next pass even with a delay of 0.
    /// </summary>
    [Fact]
    public void EntriesAddedToALaterTableRunInTheSameFrameToTheSameTableInTheNext()
    {
        var periodic = NewProbe();
        var everyFrame = NewProbe();
        var sameTable = NewProbe();
        periodic.During = () =>
        {
            DelayFunction.Static_RunFunctionLoopUpdate(everyFrame.Call, owner, 1);
            DelayFunction.Static_RunFunctionLoop(sameTable.Call, owner, 1f, 0f);
        };
        DelayFunction.Static_RunFunctionLoop(periodic.Call, owner, 5f, 0f);

        Host.RunFrame(Frame);
        Assert.Equal(periodic.Frames, everyFrame.Frames);
        Assert.Equal(0, sameTable.Count);
        Host.RunFrame(Frame);
        Assert.Equal(1, sameTable.Count);
    }

    [Fact]
    public void EntryRemovedByAnEarlierCallOfThePassIsSkipped()
    {
        var first = NewProbe();
        var second = NewProbe();
        // Entries run in the order they were added, so this removal comes before the second
        // entry's turn in the very first pass.
        first.During = () => DelayFunction.Static_RemoveRunFunctionLoopUpdate(second.Call);
        DelayFunction.Static_RunFunctionLoopUpdate(first.Call, owner, -1);
        DelayFunction.Static_RunFunctionLoopUpdate(second.Call, owner, -1);

        Host.RunFrames(3);
        Assert.Equal(3, first.Count);
        Assert.Equal(0, second.Count);
    }

    [Fact]
    public void FailingCallEndsThePassAndTheRestRunsNextFrame()
    {
        var failing = NewProbe();
        var after = NewProbe();
        var fail = true;
        failing.During = () =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("tween broke");
            }
        };
        DelayFunction.Static_RunFunctionLoopUpdate(failing.Call, owner, -1);
        DelayFunction.Static_RunFunctionLoopUpdate(after.Call, owner, -1);

        Assert.Throws<InvalidOperationException>(() => Host.RunFrame(Frame));
        Assert.Equal(0, after.Count);
        Host.RunFrame(Frame);
        // The throwing call counts as well, because the probe records before it runs During. The
        // failing entry stays registered and is called again in the next frame.
        Assert.Equal(2, failing.Count);
        Assert.Equal(1, after.Count);
    }

    /// <summary>
    /// An expected 61 means one call in each of the 61 frames: a period of 0, below 0 or NaN
    /// repeats every frame, and a negative count has no end. A count of 2.5 does not stop after two
    /// or three calls either, while 0 and NaN make none.
    /// </summary>
    public static TheoryData<string, float, int> BadNumbers => new()
    {
        // operation, value given, calls expected within a second
        { "fixed", -5, 1 },
        { "seconds", -1, 1 },
        { "seconds", float.NaN, 1 },
        { "real", -1, 1 },
        { "real", float.NaN, 1 },
        { "real", float.PositiveInfinity, 0 },
        { "loopPeriod", 0, 61 },
        { "loopPeriod", -2, 61 },
        { "loopPeriod", float.NaN, 61 },
        { "loopDelay", float.NaN, 1 },
        { "count", 0, 0 },
        { "count", float.NaN, 0 },
        { "count", -3, 61 },
        { "count", 2.5f, 61 },
        { "cooldown", -1, 1 },
        { "cooldown", float.NaN, 1 },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void BadDurationsAndCountsNeitherThrowNorHang(string operation, float value, int expectedCalls)
    {
        var probe = NewProbe();
        switch (operation)
        {
            case "fixed": DelayFunction.Static_RunFunctionForFixed(probe.Call, owner, (int)value); break;
            case "seconds": DelayFunction.Static_RunFunctionForSeconds(probe.Call, owner, value); break;
            case "real": DelayFunction.Static_RunFunctionForSecondsUnscaledTime(probe.Call, owner, value); break;
            case "loopPeriod": DelayFunction.Static_RunFunctionLoop(probe.Call, owner, value, 0f); break;
            case "loopDelay": DelayFunction.Static_RunFunctionLoop(probe.Call, owner, 10f, value); break;
            case "count": DelayFunction.Static_RunFunctionLoopUpdate(probe.Call, owner, value); break;
            default: DelayFunction.Static_CoolDownFun(probe.Call, value); break;
        }

        // Slightly more than one second at 60 frames a second, so the expected counts can be read
        // as frames.
        Host.RunFrames(61);
        Assert.Equal(expectedCalls, probe.Count);
        if (operation == "cooldown")
        {
            // The cool-down ended: the next request calls again.
            DelayFunction.Static_CoolDownFun(probe.Call, value);
            Assert.Equal(2, probe.Count);
        }
    }

    /// <summary>
    /// The gate opens when the game clock reaches the set end: two real seconds at scale 0 leave it
    /// shut, and 0.5 s at normal speed opens it. A NaN wait does not lock it.
    /// </summary>
    [Fact]
    public void TimeStateGatesOnTheGameClock()
    {
        var gate = new TimeState(Host.Time);
        Assert.True(gate.IsCan());
        Assert.Equal(0.1f, gate.defTime);

        gate.SetTime(0.5f);
        Assert.False(gate.IsCan());
        Host.Time.TimeScale = 0f;
        Host.Advance(2);
        Assert.False(gate.IsCan());
        Host.Time.TimeScale = 1f;
        Host.Advance(0.5);
        Assert.True(gate.IsCan());

        gate.SetTime(float.NaN);
        Assert.True(gate.IsCan());
    }

    [Fact]
    public void TimeStateWithoutAClockReadsTheSchedulersHost()
    {
        // Without a clock argument the gate takes its time through the running scheduler, so one
        // must exist when it is used.
        var gate = new TimeState();
        Host.Advance(1);
        gate.SetTime(0.25f);
        Assert.Equal((float)Host.Time.Time + 0.25f, gate.endTime, 4);
    }

    /// <summary>A one-shot due after about <paramref name="seconds"/> (fixed steps: that many seconds of steps).</summary>
    private static void Schedule(string kind, DelayFunction.VoidDelegate call, SceneObject? go, float seconds)
    {
        switch (kind)
        {
            // The wait is turned into whole steps of 0.02 s, so 0.1 s becomes 5 steps and 1 s
            // becomes 50.
            case "fixed": DelayFunction.Static_RunFunctionForFixed(call, go, (int)(seconds / 0.02f)); break;
            case "seconds": DelayFunction.Static_RunFunctionForSeconds(call, go, seconds); break;
            // A real-time wait of zero would call at once whatever the owner, so it is replaced by
            // 0.1 s to make the owner check take part.
            default: DelayFunction.Static_RunFunctionForSecondsUnscaledTime(call, go, seconds == 0 ? 0.1f : seconds); break;
        }
    }

    [Fact]
    public void NextDeadlineOfTheHostCountsTheTables()
    {
        // The result is the real time in seconds until the next call is due, and infinity when
        // none is waiting.
        Assert.Equal(double.PositiveInfinity, Host.NextDeadline());
        var loop = NewProbe();
        var once = NewProbe();
        var each = NewProbe();
        var scheduled = Host.Time.UnscaledTime;
        DelayFunction.Static_RunFunctionLoop(loop.Call, owner, 1f, 0.5f);
        Assert.Equal(0.5, Host.NextDeadline(), 1e-6);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(once.Call, owner, 0.25f);
        // The nearest entry over the tables decides: 0.25 s of real time comes before the periodic
        // call's 0.5 s.
        Assert.Equal(0.25, Host.NextDeadline(), 1e-6);

        // The real-time call is due first; at half speed the periodic one is a second of real time away.
        Host.Time.TimeScale = 0.5f;
        var due = Host.NextDeadline();
        // Stops 0.01 s short, so the call must still be pending; the single frame after it, about
        // 0.0167 s, passes the due time.
        Host.Advance(due - 0.01);
        Assert.Equal(0, once.Count);
        Host.RunFrames(1);
        Assert.Equal(1, once.Count);
        Assert.Equal(1.0 - (Host.Time.UnscaledTime - scheduled), Host.NextDeadline(), 1e-4);

        DelayFunction.Static_RunFunctionLoopUpdate(each.Call, owner, -1f);
        // An every-frame entry is due in the very next frame, so the wait is zero.
        Assert.Equal(0, Host.NextDeadline());
        DelayFunction.Static_RemoveRunFunctionLoopUpdate(each.Call);
        Host.Time.TimeScale = 0f;
        // With game time stopped the periodic call cannot come due, so it no longer sets a
        // deadline.
        Assert.Equal(double.PositiveInfinity, Host.NextDeadline());

        // Calls of a destroyed owner are never made and keep nobody awake.
        Host.Time.TimeScale = 1f;
        DelayFunction.Static_RunFunctionLoopUpdate(each.Call, owner, -1f);
        owner.Destroy();
        // The owner is removed at the end of this frame. The every-frame entry may remain in its
        // table afterwards, but it must not count towards the deadline.
        Host.RunFrames(1);
        Assert.Equal(double.PositiveInfinity, Host.NextDeadline());
    }
}
