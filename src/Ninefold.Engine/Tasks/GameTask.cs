using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Tasks;

/// <summary>A running resumable task. It ends when its routine ends, when stopped, or when its owner is destroyed.</summary>
public sealed class GameTask
{
    internal GameTask(IEnumerator<Wait?> routine, Component? owner)
    {
        Routine = routine;
        Owner = owner;
    }

    public bool IsFinished { get; internal set; }

    internal IEnumerator<Wait?> Routine { get; set; }

    internal Component? Owner { get; set; }

    /// <summary>Started without being handed out (<see cref="TaskRunner.StartDetached"/>): reused once it has ended.</summary>
    internal bool Detached { get; init; }

    internal Wait? Current { get; set; }

    internal double Deadline { get; set; }

    internal long ResumeAfterFrame { get; set; }

    internal long ResumeAfterFixedStep { get; set; }

    /// <summary>Stops the task; it will not resume again.</summary>
    public void Stop() => IsFinished = true;
}
