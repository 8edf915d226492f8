using Ninefold.Engine.Timing;

namespace Ninefold.Game.Core;

/// <summary>
/// A cool-down gate on the game-time clock: closed for a while after <see cref="SetTime"/>, open otherwise.
/// The clock is the one given at construction, else the running scheduler's host clock; with neither,
/// the clock reads 0 (so a fresh gate is open).
/// </summary>
public sealed class TimeState
{
    /// <summary>Default cool-down in seconds; kept for callers, not read here.</summary>
    public float defTime = 0.1f;

    /// <summary>Game-time second at which the gate opens.</summary>
    public float endTime;

    private readonly GameTime? clock;

    public TimeState()
    {
    }

    public TimeState(GameTime clock)
    {
        this.clock = clock;
    }

    private float Now
    {
        get
        {
            var time = clock ?? DelayFunction._instance?.Host.Time;
            return time is null ? 0f : (float)time.Time;
        }
    }

    /// <summary>Closes the gate for <paramref name="duration"/> game seconds (not a number: 0).</summary>
    public void SetTime(float duration) => endTime = Now + (float.IsNaN(duration) ? 0f : duration);

    /// <summary>True when the game-time clock has reached <see cref="endTime"/>.</summary>
    public bool IsCan() => Now >= endTime;
}
