using System.Text;
using Ninefold.Engine.Storage;

namespace Ninefold.Engine.Logging;

/// <summary>
/// Appends log lines to a file (the data folder's log), keeping the last lines in a ring so a crash
/// report can include them. Warnings and errors are flushed at once; other lines wait at most
/// <see cref="FlushInterval"/> (a timer, set only while lines wait, flushes them: an idle game is not woken for
/// nothing). When the file passes <see cref="MaxBytes"/> it is
/// renamed to "NAME.1" (replacing the one before) and a new file begins, so one old log is kept. A disk
/// that fills up or goes away costs the log file, never the game: the first failure is reported once
/// through the engine log (the console still shows it) and the sink writes nothing to the file after it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Where the log is rotated unless the constructor says otherwise.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private readonly string[] recent;
    private readonly Timer flushTimer;
    private StreamWriter? writer;
    private long length;
    private bool dirty;
    private string? pendingFailure;
    private int recentNext;
    private int recentCount;

    public FileLogSink(string path, int keepRecent = 200, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            PrivateFiles.CreateFolder(folder);
        }

        writer = OpenWriter();
        recent = new string[Math.Max(1, keepRecent)];
        flushTimer = new Timer(_ => FlushFromTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public string Path { get; }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>True once writing the file failed; the sink then only keeps its ring of recent lines.</summary>
    public bool Failed { get; private set; }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        lock (gate)
        {
            var result = new List<string>(recentCount);
            var start = (recentNext - recentCount + recent.Length) % recent.Length;
            for (var i = 0; i < recentCount; i++)
            {
                result.Add(recent[(start + i) % recent.Length]);
            }

            return result;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = ConsoleLogSink.Prefix(level) + message;
        string? failure;
        lock (gate)
        {
            recent[recentNext] = line;
            recentNext = (recentNext + 1) % recent.Length;
            recentCount = Math.Min(recentCount + 1, recent.Length);
            if (writer is not null)
            {
                Guarded(() =>
                {
                    var bytes = Utf8.GetByteCount(line) + 1;
                    if (length > 0 && length + bytes > MaxBytes)
                    {
                        Rotate();
                    }

                    writer!.Write(line);
                    writer.Write('\n');
                    length += bytes;
                    if (level != LogLevel.Info)
                    {
                        writer.Flush();
                        dirty = false;
                    }
                    else if (!dirty)
                    {
                        dirty = true;
                        flushTimer.Change(FlushInterval, Timeout.InfiniteTimeSpan);
                    }
                });
            }

            failure = pendingFailure;
            pendingFailure = null;
        }

        if (failure is not null)
        {
            EngineLog.Warning(failure);
        }
    }

    /// <summary>Writes out whatever is buffered (the timer does this every <see cref="FlushInterval"/>).</summary>
    public void Flush()
    {
        FlushPending();
        ReportPending();
    }

    public void Dispose()
    {
        flushTimer.Dispose();
        lock (gate)
        {
            if (writer is not null)
            {
                Guarded(() => writer!.Flush());
                Close();
            }
        }

        ReportPending();
    }

    private void FlushPending()
    {
        lock (gate)
        {
            if (writer is not null && dirty)
            {
                Guarded(() =>
                {
                    writer!.Flush();
                    dirty = false;
                });
            }
        }
    }

    // On the timer's thread nothing may escape (it would end the process): any failure stops the file.
    private void FlushFromTimer()
    {
        try
        {
            FlushPending();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (gate)
            {
                Failed = true;
                Close();
                pendingFailure ??= $"The log file {Path} cannot be written ({e.Message}); the log goes on to the console only.";
            }
        }
    }

    private void ReportPending()
    {
        string? failure;
        lock (gate)
        {
            failure = pendingFailure;
            pendingFailure = null;
        }

        if (failure is not null)
        {
            EngineLog.Warning(failure);
        }
    }

    private StreamWriter OpenWriter()
    {
        var stream = PrivateFiles.Open(Path, FileMode.Append, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, Utf8);
    }

    private void Rotate()
    {
        writer!.Flush();
        writer.Dispose();
        writer = null;
        File.Move(Path, Path + ".1", overwrite: true);
        writer = OpenWriter();
    }

    /// <summary>Runs a file operation; the first failure stops the file for good and is reported once.</summary>
    private void Guarded(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            Failed = true;
            Close();
            pendingFailure = $"The log file {Path} cannot be written ({e.Message}); the log goes on to the console only.";
        }
    }

    private void Close()
    {
        var w = writer;
        writer = null;
        if (w is null)
        {
            return;
        }

        try
        {
            w.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Its buffer cannot reach the disk; the handle is closed by the stream's own clean-up.
            try
            {
                w.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
        }
    }
}
