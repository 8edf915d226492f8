/*
 * Samples the CPU stacks of slow activation frames, or of a whole stretch of headless moves, and
 * prints which methods they were in. The process traces itself: it warms up, opens an event
 * session, plays while noting time windows, then closes the session and reads the trace file back.
 * Samples outside the windows or off the benchmark's call path are dropped; the rest are counted
 * per method and per call path.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;

namespace Ninefold.Benchmarks;

public static class FrameTrace
{
    public static void Run(string[] args)
    {
        // The kind (or "moves") and the run count are both required; for "moves" the count is the
        // number of taps.
        var kind = args[1];
        var runs = int.Parse(args[2]);
        // Shortest frame, in milliseconds, that becomes a window; "moves" does not use it.
        var minMs = args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0.3;
        var moves = kind == "moves" ? new HeadlessMoves() : null;
        // HeadlessMoves starts its own scene, so its host and board are taken over instead of
        // starting a second one.
        var (host, board) = moves is null ? PlayScene.Start() : (moves.Host, moves.Board);
        host.DrawEachFrame = false;
        var frameTimes = new List<double>();
        if (moves is not null)
        {
            moves.Play(800);
        }
        else
        {
            for (var r = 0; r < 5; r++) { SpecialActivationBenchmark.Prepare(host, board, kind); SpecialActivationBenchmark.Run(host, board, kind, frameTimes); }
        }

        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[]
        {
            new EventPipeProvider("Microsoft-DotNETCore-SampleProfiler", EventLevel.Informational),
            new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Informational, (long)(ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader)),
        };
        var windows = new List<(long, long)>();
        // Beside the other temporary files, whoever runs it.
        var path = Path.Combine(Path.GetTempPath(), $"ninefold-trace-{Environment.ProcessId}.nettrace");
        Console.WriteLine($"trace: {path}");
        // The rundown at the end supplies names for methods compiled before the session began.
        using (var session = client.StartEventPipeSession(providers, requestRundown: true, circularBufferMB: 256))
        {
            // The stream is drained while the session runs. The copy ends only once the session
            // stops, so Stop comes before Wait, and both before the file is read.
            var copy = Task.Run(() => { using var f = File.Create(path); session.EventStream.CopyTo(f); });
            Thread.Sleep(500);
            if (moves is not null)
            {
                var start = Stopwatch.GetTimestamp();
                moves.Play(runs);
                windows.Add((start, Stopwatch.GetTimestamp()));
            }

            for (var r = 0; r < (moves is null ? runs : 0); r++)
            {
                SpecialActivationBenchmark.Prepare(host, board, kind);
                frameTimes.Clear();
                var stamps = new List<(long, long)>();
                SpecialActivationBenchmark.Run(host, board, kind, frameTimes, stamps);
                // Frame i's time and stamps share an index, which is why frameTimes is cleared and
                // stamps created anew for each run.
                for (var i = 0; i < frameTimes.Count; i++) if (frameTimes[i] >= minMs) windows.Add(stamps[i]);
            }
            Thread.Sleep(500);
            session.Stop();
            copy.Wait();
        }
        Console.WriteLine($"windows {windows.Count}");
        var etlx = TraceLog.CreateFromEventPipeDataFile(path);
        using var log = new TraceLog(etlx);
        var incl = new Dictionary<string, int>();
        var excl = new Dictionary<string, int>();
        var total = 0;
        // QPC of the trace vs Stopwatch: both monotonic clock ticks on Linux
        foreach (var ev in log.Events)
        {
            if (ev.ProviderName != "Microsoft-DotNETCore-SampleProfiler") continue;
#pragma warning disable CS0618
            var ts = ev.TimeStampQPC;
#pragma warning restore CS0618
            var inWin = false;
            // Both ends are inclusive, and the first match suffices, so a sample counts once.
            foreach (var (a, b) in windows) if (ts >= a && ts <= b) { inWin = true; break; }
            if (!inWin) continue;
            var stack = ev.CallStack();
            if (stack is null) continue;
            var names = new List<string>();
            for (var s = stack; s != null; s = s.Caller)
            {
                var name = s.CodeAddress.FullMethodName;
                if (string.IsNullOrEmpty(name)) name = s.CodeAddress.ModuleName + "!?";
                var paren = name.IndexOf('(');
                names.Add(paren > 0 ? name[..paren] : name);
            }

            // The profiler samples other threads too; only stacks passing through the benchmark's
            // own play are kept.
            var any = names.Any(n => n.Contains("SpecialActivationBenchmark.Run") || n.Contains("HeadlessMoves.Play"));
            if (!any) continue;
            // The key is the innermost seven frames, leaf first: A called by B gives "A < B", so
            // one leaf can fill several lines.
            var top = string.Join(" < ", names.Take(7).Select(n => n.Replace("Ninefold.", "").Replace("System.Collections.Generic.", "")));
            excl[top] = excl.GetValueOrDefault(top) + 1;
            // Distinct counts a recursive method once per sample, so no inclusive count exceeds
            // the total.
            foreach (var n in names.Distinct()) incl[n] = incl.GetValueOrDefault(n) + 1;
            if (any) total++;
        }
        Console.WriteLine($"samples in windows (on the bench thread): {total}");
        Console.WriteLine("== inclusive");
        foreach (var (k, v) in incl.OrderByDescending(x => x.Value).Take(70)) Console.WriteLine($"{v,6} {k}");
        Console.WriteLine("== exclusive");
        foreach (var (k, v) in excl.OrderByDescending(x => x.Value).Take(25)) Console.WriteLine($"{v,6} {k}");
    }
}
