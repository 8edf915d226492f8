/*
 * Discards every line; holding no state, one shared Instance can serve all callers.
 */
namespace Ninefold.Engine.Logging;

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}
