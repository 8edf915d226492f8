using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Tasks;

/// <summary>
/// Runs resumable tasks (iterator routines that yield <see cref="Wait"/> values). The first step runs
/// inside <see cref="Start"/>; later steps run after a fixed step (for <see cref="Wait.FixedStep"/>) or in
/// the host's per-frame task pass (every other wait). A task whose owner component is destroyed ends
/// without running further.
/// </summary>
public sealed class TaskRunner
{
    private readonly GameHost host;
    private readonly List<GameTask> tasks = [];
    private GameTask[] buffer = new GameTask[16];
    private readonly Stack<GameTask> spareTasks = new();

    internal TaskRunner(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Tasks still running.</summary>
    public int Count => tasks.Count;

    /// <summary>Starts a task and runs its first step at once, before returning.</summary>
    public GameTask Start(IEnumerator<Wait?> routine, Component? owner = null)
    {
        var task = new GameTask(routine, owner);
        if (Step(task))
        {
            tasks.Add(task);
        }

        return task;
    }

    /// <summary>
    /// Starts a task as <see cref="Start"/> does, without handing out its <see cref="GameTask"/>: nobody can
    /// hold or stop it, so once it has ended and left the list its record is reused by the next such start.
    /// For the many short one-shots a scheduler starts, which would otherwise make a record each.
    /// </summary>
    public void StartDetached(IEnumerator<Wait?> routine, Component? owner = null)
    {
        GameTask task;
        if (spareTasks.TryPop(out var spare))
        {
            task = spare;
            task.Routine = routine;
            task.Owner = owner;
            task.IsFinished = false;
            task.Current = null;
        }
        else
        {
            task = new GameTask(routine, owner) { Detached = true };
        }

        if (Step(task))
        {
            tasks.Add(task);
        }
        else
        {
            Spare(task);
        }
    }

    /// <summary>
    /// Real seconds from now until the earliest running task can resume (see <see cref="GameHost.NextDeadline"/>):
    /// 0 for a task waiting for a frame, a condition or an operation; <paramref name="toFixedStep"/> for one
    /// waiting for a fixed step.
    /// </summary>
    internal double SecondsUntilDue(double toFixedStep)
    {
        var time = host.Time;
        var next = double.PositiveInfinity;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.IsFinished || (task.Owner is not null && (task.Owner.IsDestroyed || task.Owner.SceneObject.IsDestroyed)))
            {
                continue;
            }

            double due;
            switch (task.Current)
            {
                case Wait.FixedStepWait:
                    due = toFixedStep;
                    break;
                case Wait.SecondsWait { Scaled: false }:
                    due = Math.Max(0, task.Deadline - time.UnscaledTime);
                    break;
                case Wait.SecondsWait:
                    due = time.TimeScale > 0f ? Math.Max(0, task.Deadline - time.Time) / time.TimeScale : double.PositiveInfinity;
                    break;
                default:
                    return 0;
            }

            next = Math.Min(next, due);
        }

        return next;
    }

    /// <summary>Resumes the tasks waiting for a fixed step; called by the host after each fixed step.</summary>
    internal void RunFixedStep() => Pass(fixedPass: true);

    /// <summary>The per-frame pass: resumes tasks whose time, condition or operation has come.</summary>
    internal void RunFramePass() => Pass(fixedPass: false);

    private void Pass(bool fixedPass)
    {
        if (tasks.Count == 0)
        {
            return;
        }

        if (buffer.Length < tasks.Count)
        {
            buffer = new GameTask[Math.Max(tasks.Count, buffer.Length * 2)];
        }

        var count = tasks.Count;
        tasks.CopyTo(buffer);
        var anyFinished = false;
        for (var i = 0; i < count; i++)
        {
            var task = buffer[i];
            buffer[i] = null!;
            if (task.IsFinished || (task.Owner is not null && (task.Owner.IsDestroyed || task.Owner.SceneObject.IsDestroyed)))
            {
                task.IsFinished = true;
                anyFinished = true;
                continue;
            }

            if (!IsDue(task, fixedPass))
            {
                continue;
            }

            if (!Step(task))
            {
                anyFinished = true;
            }
        }

        if (anyFinished)
        {
            // As RemoveAll (the order of the rest kept), putting the ended detached records aside for reuse.
            var kept = 0;
            for (var i = 0; i < tasks.Count; i++)
            {
                var task = tasks[i];
                if (!task.IsFinished)
                {
                    tasks[kept++] = task;
                }
                else if (task.Detached)
                {
                    Spare(task);
                }
            }

            tasks.RemoveRange(kept, tasks.Count - kept);
        }
    }

    // An ended detached record, off the list: it lets go of its routine and owner until it is reused.
    private void Spare(GameTask task)
    {
        task.IsFinished = true;
        task.Routine = NoRoutine;
        task.Owner = null;
        task.Current = null;
        spareTasks.Push(task);
    }

    private static readonly IEnumerator<Wait?> NoRoutine = Enumerable.Empty<Wait?>().GetEnumerator();

    private bool IsDue(GameTask task, bool fixedPass)
    {
        var time = host.Time;
        switch (task.Current)
        {
            case Wait.FixedStepWait:
                return fixedPass && time.FixedStepCount > task.ResumeAfterFixedStep;
            case null:
            case Wait.NextFrameWait:
                return !fixedPass && time.FrameCount > task.ResumeAfterFrame;
            case Wait.SecondsWait seconds:
                if (fixedPass)
                {
                    return false;
                }

                return (seconds.Scaled ? time.Time : time.UnscaledTime) >= task.Deadline;
            case Wait.ConditionWait condition:
                return !fixedPass && condition.Condition();
            case Wait.OperationWait operation:
                return !fixedPass && operation.Operation.IsDone;
            default:
                return !fixedPass;
        }
    }

    /// <summary>Runs the task to its next wait; false when it has ended.</summary>
    private bool Step(GameTask task)
    {
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e) when (host.ReportError(e, task.Owner))
        {
            more = false;
        }

        if (!more)
        {
            task.IsFinished = true;
            return false;
        }

        var wait = task.Routine.Current;
        task.Current = wait;
        var time = host.Time;
        // Waiting for "the next frame" from between frames means the frame about to run.
        task.ResumeAfterFrame = host.InFrame ? time.FrameCount : time.FrameCount - 1;
        task.ResumeAfterFixedStep = time.FixedStepCount;
        if (wait is Wait.SecondsWait seconds)
        {
            task.Deadline = (seconds.Scaled ? time.Time : time.UnscaledTime) + seconds.Duration;
        }

        return true;
    }
}
