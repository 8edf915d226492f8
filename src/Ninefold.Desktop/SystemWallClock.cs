using Ninefold.Engine.Timing;

namespace Ninefold.Desktop;

/// <summary>The machine's calendar clock, for report and crash-file stamps.</summary>
internal sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTimeOffset Now => DateTimeOffset.Now;
}
