namespace Ninefold.Engine.Timing;

/// <summary>
/// Something outside the host's task runner that calls game code at known times (a game-side scheduler).
/// Registered with <see cref="Hosting.GameHost.AddDeadlineSource"/>, it is asked by
/// <see cref="Hosting.GameHost.NextDeadline"/> when its next call falls due.
/// </summary>
public interface IDeadlineSource
{
    /// <summary>
    /// Real seconds from the end of the last frame until the next call falls due: 0 when a call is made
    /// every frame or is already due, <see cref="double.PositiveInfinity"/> when nothing is scheduled
    /// (or only game-time calls while the time scale is 0).
    /// </summary>
    double SecondsUntilDue(GameTime time);
}
