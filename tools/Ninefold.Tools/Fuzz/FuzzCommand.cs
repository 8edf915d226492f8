using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ninefold.Engine.Logging;

namespace Ninefold.Tools.Fuzz;

/// <summary>
/// `fuzz [--inputs N] [--seed S] [--target NAME] [--timeout-ms T] [--out DIR]`: feeds the readers of
/// outside text with generated damaged inputs and reports, per target, the exceptions they throw, the
/// inputs that take longer than the timeout (a hang ends the run, since a stuck reader cannot be
/// stopped from outside) and the time each input took. Targets: "table" (the level-table parser, every
/// level built and its lanes checked), "record" (the catalogue's record lines, read and round-tripped),
/// "settings" (the settings file) and "store" (the saved-data file, read-only and normal). Inputs
/// that fail are written to DIR. Not part of the test run: it is a tool to run for minutes at a time.
/// `fuzz corpus [--out FILE]` writes the damaged-lane level table the soak test also plays.
/// </summary>
public static class FuzzCommand
{
    public const int CorpusSeed = 1212;

    public const int CorpusRounds = 2;

    private static readonly string[] DefaultTargets = ["table", "record", "settings", "store"];

    // "board" lays every input out on the real board: too slow to share the default rotation.
    private static readonly string[] AllTargets = [.. DefaultTargets, "board"];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "corpus")
        {
            var file = args.Length >= 3 && args[1] == "--out" ? args[2] : null;
            var table = Corpus();
            if (file is null)
            {
                Console.Write(table);
            }
            else
            {
                File.WriteAllText(file, table);
                Console.WriteLine($"fuzz: wrote {file} ({DamagedLanes.Refused(table)} of its levels are refused for their lanes)");
            }

            return 0;
        }

        var inputs = 100_000;
        var seed = 1;
        var timeout = 2000;
        string? outDir = null;
        var targets = DefaultTargets.ToList();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    inputs = n;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--timeout-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t > 0:
                    timeout = t;
                    i++;
                    break;
                case "--target" when i + 1 < args.Length && AllTargets.Contains(args[i + 1]):
                    targets = [args[++i]];
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"fuzz: unknown option '{args[i]}'. usage: fuzz [--inputs N] [--seed S] [--target {string.Join("|", AllTargets)}] [--timeout-ms T] [--out DIR] | fuzz corpus [--out FILE]");
                    return 2;
            }
        }

        return Fuzz(inputs, seed, timeout, targets, outDir);
    }

    /// <summary>The damaged-lane table: every shipped level, damaged twice over, the same every time.</summary>
    public static string Corpus() => DamagedLanes.Table(File.ReadAllText(Level.LevelTable.DefaultPath), CorpusSeed, CorpusRounds);

    private static int Fuzz(int inputs, int seed, int timeoutMs, List<string> names, string? outDir)
    {
        var work = Directory.CreateTempSubdirectory("ninefold-fuzz-").FullName;
        var oldSink = EngineLog.Sink;
        EngineLog.Sink = NullLogSink.Instance;
        var random = new Random(seed);
        var targets = names.Select(name => FuzzTargets.Create(name, work)).ToList();
        var stats = targets.ToDictionary(t => t.Name, _ => new Stats());
        var clock = Stopwatch.StartNew();

        // The watchdog: an input still running after the timeout is a hang. It cannot be stopped from
        // here, so the watchdog saves it, prints what is known so far and ends the process.
        var current = (Target: string.Empty, Input: (byte[]?)null, Started: 0L);
        var gate = new object();
        using var watchdog = new Timer(_ =>
        {
            lock (gate)
            {
                if (current.Input is null || clock.ElapsedMilliseconds - current.Started <= timeoutMs)
                {
                    return;
                }

                var saved = Save(outDir, current.Target, "hang", current.Input);
                Console.Error.WriteLine($"fuzz: HANG in {current.Target}: an input ran over {timeoutMs} ms{(saved is null ? string.Empty : $"; saved to {saved}")}");
                Print(stats, clock.Elapsed);
                Environment.Exit(3);
            }
        }, null, 250, 250);

        try
        {
            for (var i = 0; i < inputs; i++)
            {
                var target = targets[i % targets.Count];
                var input = target.Generate(random);
                var stat = stats[target.Name];
                var start = Stopwatch.GetTimestamp();
                lock (gate)
                {
                    current = (target.Name, input, clock.ElapsedMilliseconds);
                }

                try
                {
                    var wrong = target.Run(input);
                    if (wrong is not null)
                    {
                        stat.Fail("wrong result: " + wrong, outDir, target.Name, input);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    stat.Fail($"{e.GetType().Name}: {FirstLine(e.Message)} at {FirstFrame(e)}", outDir, target.Name, input);
                }
                finally
                {
                    lock (gate)
                    {
                        current = (string.Empty, null, 0);
                    }
                }

                stat.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, input.Length);
                if ((i + 1) % 10_000 == 0)
                {
                    Console.Error.WriteLine($"fuzz: {i + 1} inputs, {clock.Elapsed.TotalSeconds:0} s");
                }
            }
        }
        finally
        {
            EngineLog.Sink = oldSink;
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Print(stats, clock.Elapsed);
        return stats.Values.All(s => s.Failures.Count == 0) ? 0 : 1;
    }

    private static void Print(Dictionary<string, Stats> stats, TimeSpan elapsed)
    {
        var total = stats.Values.Sum(s => s.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz: {total} inputs in {elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine("target      inputs  failures  hangs  mean ms  p50 ms  p99 ms   max ms  largest input");
        foreach (var (name, s) in stats)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-10} {s.Count,7} {s.Failures.Values.Sum(),9} {0,6} {s.Mean,8:0.000} {s.Percentile(0.5),7:0.000} {s.Percentile(0.99),7:0.000} {s.Max,8:0.0}  {s.Largest} bytes"));
        }

        foreach (var (name, s) in stats)
        {
            foreach (var (kind, count) in s.Failures)
            {
                Console.WriteLine($"  {name}: {count} × {kind}");
            }
        }
    }

    private static string? Save(string? outDir, string target, string kind, byte[] input)
    {
        if (outDir is null)
        {
            return null;
        }

        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, $"{target}-{kind}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..12]}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n')[0];
        return line.Length > 120 ? line[..120] + "…" : line;
    }

    private static string FirstFrame(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Ninefold", StringComparison.Ordinal));
        return frame is null ? "?" : frame[3..Math.Min(frame.Length, 140)];
    }

    private sealed class Stats
    {
        private readonly List<double> times = [];

        public Dictionary<string, int> Failures { get; } = new(StringComparer.Ordinal);

        public int Count => times.Count;

        public double Mean => times.Count == 0 ? 0 : times.Average();

        public double Max => times.Count == 0 ? 0 : times.Max();

        public int Largest { get; private set; }

        public void Add(double ms, int size)
        {
            times.Add(ms);
            Largest = Math.Max(Largest, size);
        }

        public double Percentile(double p)
        {
            if (times.Count == 0)
            {
                return 0;
            }

            var sorted = times.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        }

        public void Fail(string kind, string? outDir, string target, byte[] input)
        {
            Failures[kind] = Failures.GetValueOrDefault(kind) + 1;
            if (Failures[kind] == 1)
            {
                Save(outDir, target, "failure", input);
            }
        }
    }

    /// <summary>Text inputs travel as UTF-8 bytes; this reads them back.</summary>
    internal static string Text(byte[] input) => Encoding.UTF8.GetString(input);
}
