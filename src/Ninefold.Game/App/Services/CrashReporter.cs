using System.Globalization;
using System.Reflection;
using System.Text;
using Ninefold.Engine.Storage;
using Ninefold.Engine.Timing;

namespace Ninefold.Game.App.Services;

/// <summary>
/// Writes a crash report into the data folder when an exception escapes the game: "crash-N.txt", N one
/// above the highest report already there. A report holds the time (wall clock), the game's version, the
/// exception with its stack, and the last log lines. The desktop program installs it before anything
/// else, so a crash while starting up is reported too; the crash reporter's start-up component only
/// sets its app id and debug switch and makes sure it is installed.
/// </summary>
public sealed class CrashReporter
{
    private static readonly object Gate = new();
    private static CrashReporter? process;
    private bool installed;

    public CrashReporter(IWallClock clock, string? dataFolder = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        DataFolder = dataFolder;
    }

    /// <summary>The reporter of this process, created by <see cref="InstallForProcess"/> (or on first use).</summary>
    public static CrashReporter Current
    {
        get
        {
            lock (Gate)
            {
                return process ??= new CrashReporter(new FixedWallClock(FixedWallClock.Default));
            }
        }
    }

    public IWallClock Clock { get; set; }

    /// <summary>Where reports go; null writes nothing (no data folder known yet).</summary>
    public string? DataFolder { get; set; }

    /// <summary>The last log lines, oldest first (the log file's ring); none until the log exists.</summary>
    public Func<IReadOnlyList<string>>? RecentLines { get; set; }

    public string? AppId { get; set; }

    public bool DebugMode { get; set; }

    /// <summary>The game's version as built (informational version of the game assembly).</summary>
    public static string Version { get; } =
        typeof(CrashReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashReporter).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Makes <paramref name="reporter"/> the process's reporter and installs its handler (once).</summary>
    public static CrashReporter InstallForProcess(CrashReporter reporter)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        lock (Gate)
        {
            process = reporter;
        }

        reporter.Install();
        return reporter;
    }

    /// <summary>Installs the unhandled-exception handler; a second call does nothing.</summary>
    public void Install()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            installed = true;
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>Writes a report for <paramref name="error"/>; returns its path, or null when none could be written.</summary>
    public string? Write(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var folder = DataFolder;
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        string text;
        try
        {
            text = Format(error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            text = "Ninefold crash report\n\nException:\n" + error + "\n\n(the report could not be completed: " + e.Message + ")\n";
        }

        string? path = null;
        try
        {
            PrivateFiles.CreateFolder(folder);
            // A report never overwrites another: when the number is taken meanwhile, take the next one. Only
            // "already exists" moves on; any other failure (a full or vanished disk) ends the attempt.
            var number = NextNumber(folder);
            for (var attempt = 0; attempt < 10; attempt++, number++)
            {
                path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"crash-{number}.txt"));
                FileStream stream;
                try
                {
                    stream = PrivateFiles.Open(path, FileMode.CreateNew, FileShare.None);
                }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path))
                {
                    path = null;
                    continue;
                }

                try
                {
                    using (stream)
                    {
                        var bytes = new UTF8Encoding(false).GetBytes(text);
                        stream.Write(bytes);
                        stream.Flush(flushToDisk: true);
                    }

                    return path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // The file was made but the report did not fit: leave no empty or partial report behind.
                    TryDelete(path);
                    throw;
                }
            }

            Ninefold.Engine.Logging.EngineLog.Error($"The crash report was not written: ten report numbers in {folder} were taken while trying.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Ninefold.Engine.Logging.EngineLog.Error($"The crash report could not be written to {folder}: {e.Message}");
        }

        return null;
    }

    /// <summary>The text of a report.</summary>
    public string Format(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var text = new StringBuilder();
        text.Append("Ninefold crash report\n");
        text.Append("Time: ").Append(Clock.Now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Version: ").Append(Version).Append('\n');
        if (!string.IsNullOrEmpty(AppId))
        {
            text.Append("App id: ").Append(AppId).Append('\n');
        }

        text.Append('\n').Append("Exception:\n").Append(error).Append('\n');
        IReadOnlyList<string> lines;
        try
        {
            lines = RecentLines?.Invoke() ?? [];
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            lines = [];
        }

        text.Append('\n').Append(CultureInfo.InvariantCulture, $"Last log lines ({lines.Count}):\n");
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>One above the highest N of the folder's "crash-N.txt" files (1 in an empty folder).</summary>
    public static int NextNumber(string folder)
    {
        var highest = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "crash-*.txt"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (int.TryParse(name.AsSpan("crash-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > highest)
            {
                highest = n;
            }
        }

        return highest + 1;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            if (process is { installed: true } p)
            {
                AppDomain.CurrentDomain.UnhandledException -= p.OnUnhandledException;
                p.installed = false;
            }

            process = null;
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception ?? new InvalidOperationException($"Non-exception thrown: {e.ExceptionObject}");
        var path = Write(error);
        if (path is not null)
        {
            Ninefold.Engine.Logging.EngineLog.Error($"Ninefold crashed; the report is at {path}");
        }
    }
}
