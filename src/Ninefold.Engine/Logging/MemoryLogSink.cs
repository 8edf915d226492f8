namespace Ninefold.Engine.Logging;

/// <summary>Keeps every line in memory; used by tests and by crash reports (the last lines).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public IEnumerable<string> Messages(LogLevel level)
    {
        foreach (var line in lines)
        {
            if (line.Level == level)
            {
                yield return line.Message;
            }
        }
    }

    public void Clear() => lines.Clear();

    public void Write(LogLevel level, string message) => lines.Add((level, message));
}
