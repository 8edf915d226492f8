namespace Ninefold.Engine.Tasks;

/// <summary>
/// What a resumable task waits for; yield one of these from a task. Yielding null waits for the next frame.
/// Durations that are negative or not numbers count as 0 (the task resumes in the next task pass).
/// </summary>
public abstract class Wait
{
    /// <summary>Resume at the next fixed step (which does not come while the time scale is 0).</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume in the next frame's task pass.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    private protected Wait()
    {
    }

    /// <summary>Resume once <paramref name="seconds"/> of game (scaled) time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(Sanitize(seconds), scaled: true);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(Sanitize(seconds), scaled: false);

    /// <summary>Resume in the first task pass in which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resume in the first task pass after <paramref name="operation"/> is done.</summary>
    public static Wait ForOperation(IAsyncOperation operation) => new OperationWait(operation);

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    internal sealed class FixedStepWait : Wait
    {
    }

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public float Duration { get; } = seconds;

        public bool Scaled { get; } = scaled;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class OperationWait(IAsyncOperation operation) : Wait
    {
        public IAsyncOperation Operation { get; } = operation;
    }
}
