namespace Ninefold.Engine.Timing;

/// <summary>
/// The calendar clock, for what is stamped with a date (reports, crash files) and never for play: the
/// game's own clocks are <see cref="GameTime"/>. The platform supplies the real one; headless runs and
/// tests get a fixed clock so their output does not depend on when they ran.
/// </summary>
public interface IWallClock
{
    /// <summary>The current date and time with the machine's offset from UTC.</summary>
    DateTimeOffset Now { get; }
}

/// <summary>A wall clock that always answers the same moment (settable, for tests).</summary>
public sealed class FixedWallClock(DateTimeOffset now) : IWallClock
{
    /// <summary>The moment of a host that was given no clock.</summary>
    public static readonly DateTimeOffset Default = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; } = now;
}
