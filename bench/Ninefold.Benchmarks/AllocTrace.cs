using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Ninefold.Benchmarks;

/// <summary>
/// `--allocs [moves] [--level N]`: where headless play allocates (on every level in turn, or on level N only). Plays warm-up moves, then samples the runtime's
/// allocation ticks (one per ~100 KB allocated) over the given moves and prints the allocated types and
/// the game methods that allocated them, by share of the samples. The trace goes to the temporary folder.
/// </summary>
public static class AllocTrace
{
    public static void Run(string[] args)
    {
        var count = args.Length > 1 && args[1] != "--level" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        var at = Array.IndexOf(args, "--level");
        var moves = new HeadlessMoves(only: at > 0 ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : null);
        moves.Play(800);
        var path = Path.Combine(Path.GetTempPath(), $"ninefold-allocs-{Environment.ProcessId}.nettrace");
        Console.WriteLine($"trace: {path}");
        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[]
        {
            new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader | ClrTraceEventParser.Keywords.Stack)),
        };
        var before = GC.GetAllocatedBytesForCurrentThread();
        using (var session = client.StartEventPipeSession(providers, requestRundown: true, circularBufferMB: 256))
        {
            var copy = Task.Run(() =>
            {
                using var f = File.Create(path);
                session.EventStream.CopyTo(f);
            });
            Thread.Sleep(300);
            before = GC.GetAllocatedBytesForCurrentThread();
            moves.Play(count);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{bytes / (double)count / 1024:F2} KB allocated per move over {count} moves; the sites below say [level start] for a level's entry, layout and first settle, [move] for a tap and its settle");
            Thread.Sleep(300);
            session.Stop();
            copy.Wait();
        }

        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(path));
        var byType = new Dictionary<string, long>();
        var bySite = new Dictionary<string, long>();
        var byPair = new Dictionary<string, long>();
        long total = 0;
        foreach (var ev in log.Events)
        {
            if (ev is not GCAllocationTickTraceData tick)
            {
                continue;
            }

            var stack = ev.CallStack();
            var site = "?";
            var levelStart = false;
            for (var s = stack; s is not null; s = s.Caller)
            {
                var name = s.CodeAddress.FullMethodName;
                if (site == "?" && (name.StartsWith("Ninefold.Game", StringComparison.Ordinal) || name.StartsWith("Ninefold.Engine", StringComparison.Ordinal)))
                {
                    var paren = name.IndexOf('(', StringComparison.Ordinal);
                    site = paren > 0 ? name[..paren] : name;
                }

                levelStart |= name.Contains("HeadlessMoves.StartLevel", StringComparison.Ordinal);
            }

            site = (levelStart ? "[level start] " : "[move] ") + site;

            var type = (levelStart ? "[level start] " : "[move] ") + tick.TypeName;
            byType[type] = byType.GetValueOrDefault(type) + tick.AllocationAmount64;
            bySite[site] = bySite.GetValueOrDefault(site) + tick.AllocationAmount64;
            var pair = tick.TypeName + " in " + site;
            byPair[pair] = byPair.GetValueOrDefault(pair) + tick.AllocationAmount64;
            total += tick.AllocationAmount64;
        }

        Console.WriteLine($"== types (share of {total / 1024} KB sampled)");
        foreach (var (k, v) in byType.OrderByDescending(x => x.Value).Take(20))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }

        Console.WriteLine("== first game method on the stack");
        foreach (var (k, v) in bySite.OrderByDescending(x => x.Value).Take(40))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }

        Console.WriteLine("== type and method");
        foreach (var (k, v) in byPair.OrderByDescending(x => x.Value).Take(40))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }
    }
}
