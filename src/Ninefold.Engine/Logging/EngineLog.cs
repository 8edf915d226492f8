namespace Ninefold.Engine.Logging;

/// <summary>
/// The engine log: one process-wide destination for log lines, like the log of any game engine.
/// The desktop host points it at the console and a file; tests point it at a <see cref="MemoryLogSink"/>.
/// Writing never throws: a failing sink loses the line, not the game.
/// </summary>
public static class EngineLog
{
    private static ILogSink sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => sink;
        set => sink = value ?? NullLogSink.Instance;
    }

    /// <summary>True while lines go nowhere (the null sink): callers can skip building them.</summary>
    public static bool IsDiscarding => sink is NullLogSink;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        try
        {
            sink.Write(level, message);
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
