namespace Ninefold.Engine.Logging;

/// <summary>
/// Appends log lines to a file (the data folder's log), keeping the last lines in a ring so a crash
/// report can include them. The file is flushed on every warning and error.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly string[] recent;
    private int recentNext;
    private int recentCount;

    public FileLogSink(string path, int keepRecent = 200)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        recent = new string[Math.Max(1, keepRecent)];
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        var result = new List<string>(recentCount);
        var start = (recentNext - recentCount + recent.Length) % recent.Length;
        for (var i = 0; i < recentCount; i++)
        {
            result.Add(recent[(start + i) % recent.Length]);
        }

        return result;
    }

    public void Write(LogLevel level, string message)
    {
        var line = ConsoleLogSink.Prefix(level) + message;
        recent[recentNext] = line;
        recentNext = (recentNext + 1) % recent.Length;
        recentCount = Math.Min(recentCount + 1, recent.Length);
        writer.Write(line);
        writer.Write('\n');
        if (level != LogLevel.Info)
        {
            writer.Flush();
        }
    }

    public void Dispose() => writer.Dispose();
}
