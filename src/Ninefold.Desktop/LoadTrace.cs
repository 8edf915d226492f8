using System.Diagnostics;
using System.Globalization;
using Ninefold.Engine.Logging;

namespace Ninefold.Desktop;

/// <summary>
/// Where the start goes: with NINEFOLD_TRACE_LOAD=1 the program logs each step of its start (window, game
/// set-up, every texture and font atlas loaded, the first frames) with the milliseconds since the process
/// was started, and what each load cost. Off, it costs a flag test.
/// </summary>
internal static class LoadTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("NINEFOLD_TRACE_LOAD") == "1";

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double startOffsetMs = double.NaN;

    /// <summary>Milliseconds since the process started (the kernel's start time, to the scheduler's tick).</summary>
    public static double SinceStartMs
    {
        get
        {
            if (double.IsNaN(startOffsetMs))
            {
                using var self = Process.GetCurrentProcess();
                startOffsetMs = (DateTime.Now - self.StartTime).TotalMilliseconds - Clock.Elapsed.TotalMilliseconds;
            }

            return startOffsetMs + Clock.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>A timestamp for <see cref="Mark(string, long)"/>'s cost figure.</summary>
    public static long Now() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Logs a step of the start.</summary>
    public static void Mark(string what)
    {
        if (Enabled)
        {
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"load +{SinceStartMs:0} ms: {what}"));
        }
    }

    /// <summary>Logs the process's resident memory and the size of the managed heap's objects.</summary>
    public static void Memory(string when)
    {
        if (!Enabled)
        {
            return;
        }

        var rss = 0L;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        var gc = GC.GetGCMemoryInfo();
        Mark(string.Create(CultureInfo.InvariantCulture,
            $"memory {when}: resident {rss / 1048576.0:0.0} MiB, managed objects {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, managed heap committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB, {GC.CollectionCount(0)} collections ({GC.CollectionCount(1)} of gen 1, {GC.CollectionCount(2)} of gen 2){Generations(gc)}"));
    }

    // What the last collection left in each generation (small, large and pinned objects): size, of it free.
    private static string Generations(GCMemoryInfo gc)
    {
        if (gc.Index == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder("; after the last: ");
        string[] names = ["gen 0", "gen 1", "gen 2", "large", "pinned"];
        var info = gc.GenerationInfo;
        for (var i = 0; i < info.Length && i < names.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : string.Empty)}{names[i]} {info[i].SizeAfterBytes / 1048576.0:0.0} ({info[i].FragmentationAfterBytes / 1048576.0:0.0} free)");
        }

        return text.Append(" MiB").ToString();
    }

    /// <summary>Logs a step with what it cost since <paramref name="since"/> (from <see cref="Now"/>).</summary>
    public static void Mark(string what, long since)
    {
        if (Enabled)
        {
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"load +{SinceStartMs:0} ms: {what} ({Stopwatch.GetElapsedTime(since).TotalMilliseconds:0.0} ms)"));
        }
    }
}
