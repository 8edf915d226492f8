using Ninefold.Engine.Hosting;
using Ninefold.Engine.Tasks;
using Ninefold.Engine.Timing;

namespace Ninefold.Tests.Engine;

public class TaskTests
{
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void FirstStepRunsInsideStart()
    {
        var host = new HeadlessHost();
        var steps = 0;
        host.StartTask(Count());
        Assert.Equal(1, steps);
        host.RunFrame(1 / 60.0);
        Assert.Equal(2, steps);

        IEnumerator<Wait?> Count()
        {
            steps++;
            yield return null;
            steps++;
        }
    }

    public static TheoryData<string, float, float, double> SecondWaits => new()
    {
        // kind, seconds, time scale, expected real time of resumption (frames of 1/8 s, exact in binary)
        { "game", 0.5f, 1f, 0.5 },
        { "game", 0.5f, 0.5f, 1.0 },
        { "real", 0.5f, 0f, 0.5 },
        { "game", -1f, 1f, 0.125 },
        { "game", float.NaN, 1f, 0.125 },
        { "real", 0f, 1f, 0.125 },
    };

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void SecondWaitsUseTheirClock(string kind, float seconds, float timeScale, double expectedRealTime)
    {
        var host = new HeadlessHost(frameTime: 0.125f);
        host.Time.TimeScale = timeScale;
        double? resumedAt = null;
        host.StartTask(Routine());
        Assert.True(host.RunUntil(() => resumedAt is not null, maxFrames: 30));

        Assert.NotNull(resumedAt);
        Assert.Equal(expectedRealTime, resumedAt!.Value, 3);

        IEnumerator<Wait?> Routine()
        {
            yield return kind == "game" ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds);
            resumedAt = host.Time.UnscaledTime;
        }
    }

    [Fact]
    public void FixedStepWaitsDoNotResumeWhilePaused()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Time.TimeScale = 0;
        var resumed = false;
        host.StartTask(Routine());
        host.RunFrames(100);
        Assert.False(resumed);
        host.Time.TimeScale = 1;
        host.RunFrame(0.02);
        Assert.True(resumed);

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.FixedStep;
            resumed = true;
        }
    }

    [Fact]
    public void ConditionAndOperationWaits()
    {
        var host = new HeadlessHost();
        var flag = false;
        var op = new Operation();
        var log = new List<string>();
        host.StartTask(Routine());
        host.RunFrames(5);
        Assert.Empty(log);
        flag = true;
        host.RunFrame(1 / 60.0);
        Assert.Equal(["condition"], log);
        host.RunFrames(3);
        op.IsDone = true;
        host.RunFrame(1 / 60.0);
        Assert.Equal(["condition", "operation"], log);
        Assert.Equal(0, host.Tasks.Count);

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.Until(() => flag);
            log.Add("condition");
            yield return Wait.ForOperation(op);
            log.Add("operation");
        }
    }

    [Fact]
    public void TaskEndsWithItsOwner()
    {
        var host = new HeadlessHost();
        var owner = host.CreateObject("owner").AddComponent(new Ninefold.Engine.UI.GridLayout());
        var steps = 0;
        host.StartTask(Forever(), owner);
        host.RunFrames(3);
        owner.SceneObject.Destroy();
        host.RunFrames(3);
        var before = steps;
        host.RunFrames(3);
        Assert.Equal(before, steps);
        Assert.Equal(0, host.Tasks.Count);

        IEnumerator<Wait?> Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    public static TheoryData<string, float, float, double> Deadlines => new()
    {
        // wait (taken in the first frame, of 1/8 s), seconds, time scale, real seconds until due after that frame
        { "game", 0.5f, 1f, 0.5 },
        { "game", 0.5f, 0.5f, 1.0 },
        { "game", 0.5f, 0f, double.PositiveInfinity },
        { "real", 0.5f, 0f, 0.5 },
        { "real", 0.5f, 2f, 0.5 },
        { "frame", 0f, 1f, 0 },
        { "frame", 0f, 0f, 0 },
        { "until", 0f, 1f, 0 },
        { "fixed", 0f, 1f, 0.02 - 0.005 - 1e-7 },
        { "fixed", 0f, 0f, double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Deadlines))]
    public void NextDeadlineIsWhenTheWaitingTaskResumes(string wait, float seconds, float timeScale, double expected)
    {
        var host = new HeadlessHost(frameTime: 1 / 8f);
        Assert.Equal(double.PositiveInfinity, host.NextDeadline());
        host.Time.TimeScale = timeScale;
        var resumed = false;
        host.StartTask(Routine());
        host.RunFrame(1 / 8.0);
        Assert.False(resumed);
        var due = host.NextDeadline();
        Assert.Equal(expected, due, 1e-6);
        if (double.IsFinite(due) && due > 0)
        {
            // Just short of the deadline the task still waits; at it, it resumes.
            host.RunFrame(due - 1e-3);
            Assert.False(resumed);
            host.RunFrame(1e-3);
            Assert.True(resumed);
            Assert.Equal(double.PositiveInfinity, host.NextDeadline());
        }

        IEnumerator<Wait?> Routine()
        {
            // Left waiting through the first frame (a frame wait is taken from inside it).
            yield return wait == "frame" ? Wait.Until(() => host.Time.FrameCount > 0) : null;
            yield return wait switch
            {
                "game" => Wait.Seconds(seconds),
                "real" => Wait.RealSeconds(seconds),
                "until" => Wait.Until(() => resumed),
                "fixed" => Wait.FixedStep,
                _ => Wait.NextFrame,
            };
            resumed = true;
        }
    }

    [Fact]
    public void NextDeadlineIsTheEarliestOfLiveTasksAndSources()
    {
        var host = new HeadlessHost(frameTime: 1 / 8f);
        var owner = host.CreateObject("owner").AddComponent(new Ninefold.Engine.UI.GridLayout());
        host.StartTask(Sleep(2f));
        host.StartTask(Sleep(0.5f), owner);
        Assert.Equal(0.5, host.NextDeadline(), 1e-9);

        var source = new FixedSource { Due = 0.25 };
        host.AddDeadlineSource(source);
        host.AddDeadlineSource(source);
        Assert.Equal(0.25, host.NextDeadline(), 1e-9);
        source.Due = double.NaN;
        Assert.Equal(0, host.NextDeadline());
        host.RemoveDeadlineSource(source);

        // A task whose owner is gone never resumes, so it sets no deadline.
        owner.SceneObject.Destroy();
        host.RunFrame(1 / 8.0);
        Assert.Equal(1.875, host.NextDeadline(), 1e-9);

        static IEnumerator<Wait?> Sleep(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
        }
    }

    [Fact]
    public void AShownComponentWithFixedUpdatesMakesTheNextFixedStepADeadline()
    {
        var host = new HeadlessHost(frameTime: 1 / 8f);
        var obj = host.CreateObject("stepper");
        obj.AddComponent(new FixedStepper());
        obj.SetActive(false);
        host.RunFrame(1 / 8.0);
        Assert.Equal(double.PositiveInfinity, host.NextDeadline());

        // Shown between frames: it joins the lists at the next walk, and the deadline already counts it.
        obj.SetActive(true);
        Assert.InRange(host.NextDeadline(), 0, GameTime.FixedStep);
    }

    private sealed class FixedStepper : Ninefold.Engine.Scene.Component
    {
        protected internal override void FixedUpdate()
        {
        }
    }

    private sealed class FixedSource : Ninefold.Engine.Timing.IDeadlineSource
    {
        public double Due { get; set; }

        public double SecondsUntilDue(Ninefold.Engine.Timing.GameTime time) => Due;
    }
}
