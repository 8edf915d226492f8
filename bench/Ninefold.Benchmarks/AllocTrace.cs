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
/// `--every` asks the runtime for an event per allocated object instead (it still merges a type's
/// allocations into one event when they come faster than one per 10 ms, but then the event carries their
/// count and bytes, so the totals per type are exact and the stacks are those of the objects sampled).
/// `--warm N` plays N moves first (800 unless told); `--top N` prints N lines a table (40 unless told); `--depth N` names the first N game methods on each stack instead of one.
/// </summary>
public static class AllocTrace
{
    public static void Run(string[] args)
    {
        var count = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        var at = Array.IndexOf(args, "--level");
        var every = args.Contains("--every");
        var depthAt = Array.IndexOf(args, "--depth");
        var topAt = Array.IndexOf(args, "--top");
        var top = topAt > 0 ? int.Parse(args[topAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 40;
        var depth = depthAt > 0 ? int.Parse(args[depthAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var path = Environment.GetEnvironmentVariable(ChildVariable) is { Length: > 0 } child
            ? child
            : Path.Combine(Path.GetTempPath(), $"ninefold-allocs-{Environment.ProcessId}.nettrace");
        if (every && Environment.GetEnvironmentVariable(ChildVariable) is not { Length: > 0 })
        {
            // The runtime reports every allocation only when asked before it starts: the same command runs
            // again in a child process traced from its start, and the moves are told apart by two marks.
            Console.WriteLine($"trace: {path}");
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            foreach (var a in Environment.GetCommandLineArgs().Skip(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? 0 : 1))
            {
                start.ArgumentList.Add(a);
            }

            var keywords = ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader | ClrTraceEventParser.Keywords.Stack
                | ClrTraceEventParser.Keywords.GCSampledObjectAllocationHigh | ClrTraceEventParser.Keywords.Type;
            start.Environment[ChildVariable] = path;
            start.Environment["DOTNET_EnableEventPipe"] = "1";
            start.Environment["DOTNET_EventPipeOutputPath"] = path;
            start.Environment["DOTNET_EventPipeCircularMB"] = "2048";
            start.Environment["DOTNET_EventPipeConfig"] = $"Microsoft-Windows-DotNETRuntime:0x{(long)keywords:x}:5,{Marks.SourceName}:0x1:5";
            using (var process = System.Diagnostics.Process.Start(start)!)
            {
                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    Console.WriteLine($"the traced run ended with {process.ExitCode}");
                    return;
                }
            }
        }
        else
        {
            var moves = new HeadlessMoves(only: at > 0 ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : null);
            var warmAt = Array.IndexOf(args, "--warm");
            moves.Play(warmAt > 0 ? int.Parse(args[warmAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 800);
            if (every)
            {
                Marks.Log.Mark(1);
                var before = GC.GetAllocatedBytesForCurrentThread();
                moves.Play(count);
                Report(GC.GetAllocatedBytesForCurrentThread() - before, count);
                Marks.Log.Mark(2);
                return;
            }

            Console.WriteLine($"trace: {path}");
            Trace(moves, count, path);
        }

        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(path));
        var byType = new Dictionary<string, long>();
        var bySite = new Dictionary<string, long>();
        var byPair = new Dictionary<string, long>();
        var typeNames = new Dictionary<ulong, string>();
        long total = 0;
        var marks = 0;
        foreach (var ev in log.Events)
        {
            if (ev.ProviderName == Marks.SourceName)
            {
                marks++;
                continue;
            }

            if (ev is GCBulkTypeTraceData types)
            {
                for (var i = 0; i < types.Count; i++)
                {
                    typeNames[types.Values(i).TypeID] = types.Values(i).TypeName;
                }

                continue;
            }

            if (every && marks != 1)
            {
                continue;
            }

            string typeName;
            long amount;
            if (!every && ev is GCAllocationTickTraceData tick)
            {
                (typeName, amount) = (tick.TypeName, tick.AllocationAmount64);
            }
            else if (every && ev is GCSampledObjectAllocationTraceData sampled)
            {
                (typeName, amount) = (typeNames.GetValueOrDefault(sampled.TypeID, $"type {sampled.TypeID:x}"), sampled.TotalSizeForTypeSample);
            }
            else
            {
                continue;
            }

            var stack = ev.CallStack();
            var site = "?";
            var found = 0;
            var levelStart = false;
            for (var s = stack; s is not null; s = s.Caller)
            {
                var name = s.CodeAddress.FullMethodName;
                if (found < depth && (name.StartsWith("Ninefold.Game", StringComparison.Ordinal) || name.StartsWith("Ninefold.Engine", StringComparison.Ordinal)))
                {
                    var paren = name.IndexOf('(', StringComparison.Ordinal);
                    name = paren > 0 ? name[..paren] : name;
                    site = found == 0 ? name : site + " < " + name;
                    found++;
                }

                levelStart |= s.CodeAddress.FullMethodName.Contains("HeadlessMoves.StartLevel", StringComparison.Ordinal);
            }

            site = (levelStart ? "[level start] " : "[move] ") + site;

            var type = (levelStart ? "[level start] " : "[move] ") + typeName;
            byType[type] = byType.GetValueOrDefault(type) + amount;
            bySite[site] = bySite.GetValueOrDefault(site) + amount;
            var pair = typeName + " in " + site;
            byPair[pair] = byPair.GetValueOrDefault(pair) + amount;
            total += amount;
        }

        Console.WriteLine($"== types (share of {total / 1024} KB sampled)");
        foreach (var (k, v) in byType.OrderByDescending(x => x.Value).Take(top / 2))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }

        Console.WriteLine("== first game method on the stack");
        foreach (var (k, v) in bySite.OrderByDescending(x => x.Value).Take(top))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }

        Console.WriteLine("== type and method");
        foreach (var (k, v) in byPair.OrderByDescending(x => x.Value).Take(top))
        {
            Console.WriteLine($"{100.0 * v / total,6:F1} % {k}");
        }
    }

    private const string ChildVariable = "NINEFOLD_ALLOCS_TRACE";

    private static void Report(long bytes, int count) =>
        Console.WriteLine($"{bytes / (double)count / 1024:F2} KB allocated per move over {count} moves; the sites below say [level start] for a level's entry, layout and first settle, [move] for a tap and its settle");

    private static void Trace(HeadlessMoves moves, int count, string path)
    {
        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[]
        {
            new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader | ClrTraceEventParser.Keywords.Stack)),
        };
        using var session = client.StartEventPipeSession(providers, requestRundown: true, circularBufferMB: 256);
        var copy = Task.Run(() =>
        {
            using var f = File.Create(path);
            session.EventStream.CopyTo(f);
        });
        Thread.Sleep(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        moves.Play(count);
        Report(GC.GetAllocatedBytesForCurrentThread() - before, count);
        Thread.Sleep(300);
        session.Stop();
        copy.Wait();
    }

    /// <summary>The start and the end of the traced moves, as events in the trace.</summary>
    [EventSource(Name = SourceName)]
    private sealed class Marks : EventSource
    {
        public const string SourceName = "Ninefold-Bench-Marks";

        public static readonly Marks Log = new();

        [Event(1)]
        public void Mark(int which) => WriteEvent(1, which);
    }
}
