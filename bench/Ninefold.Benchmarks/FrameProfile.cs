using System.Diagnostics;

namespace Ninefold.Benchmarks;

/// <summary>
/// A quick look at the special-piece activations frame by frame, outside BenchmarkDotNet:
/// `dotnet run -c Release -- --frames [Kind] [runs] [--cold]` prints, per kind, the median worst frame over the
/// runs and the slowest frames of the last run with their frame numbers (0 is the tap itself). The runs
/// follow a warm-up until the JIT has settled; with --cold they start at once, on code the JIT has not
/// optimised yet (what the first activations of a session run).
/// </summary>
public static class FrameProfile
{
    public static void Run(string[] args)
    {
        var cold = args.Contains("--cold");
        args = [.. args.Where(a => a != "--cold")];
        var kinds = args.Length > 1 && args[1] != "all" ? [args[1]] : new[] { "TwoWindmills", "WindmillBomb", "Windmill", "RocketChain" };
        var runs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var (host, board) = PlayScene.Start();
        host.DrawEachFrame = false;
        foreach (var kind in kinds)
        {
            if (!cold)
            {
                SpecialActivationBenchmark.WarmUp(host, board, kind);
            }

            var worst = new List<double>();
            var frameTimes = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                SpecialActivationBenchmark.Prepare(host, board, kind);
                frameTimes.Clear();
                var (_, w) = SpecialActivationBenchmark.Run(host, board, kind, frameTimes);
                worst.Add(w);
            }

            // The slowest frame again, with the scene's counts after it; a host built with a static
            // long[] Probe of phase ticks (a local experiment, never committed) shows its phases too.
            SpecialActivationBenchmark.Prepare(host, board, kind);
            var worstIndex = frameTimes.IndexOf(frameTimes.Max());
            var probeField = typeof(Ninefold.Engine.Hosting.GameHost).GetField("Probe");
            var probeTicks = probeField?.GetValue(null) as long[];
            var phases = new List<long[]>();
            var counts = new List<string>();
            var pending = typeof(Ninefold.Engine.Scene.SceneGraph).GetField("pendingStarts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            SpecialActivationBenchmark.Run(host, board, kind, null, null, () =>
            {
                if (probeTicks is not null)
                {
                    phases.Add((long[])probeTicks.Clone());
                    Array.Clear(probeTicks);
                }

                var waiting = (pending?.GetValue(host.Scene) as System.Collections.ICollection)?.Count ?? -1;
                counts.Add($"pending starts {waiting}, tasks {host.Tasks.Count}");
            });
            if (worstIndex >= 1 && worstIndex <= counts.Count)
            {
                var line = $"  frame #{worstIndex}: {counts[worstIndex - 1]}";
                if (worstIndex <= phases.Count)
                {
                    var p = phases[worstIndex - 1];
                    line += $"; starts {p[0] / 1e6:F3} fixed {p[1] / 1e6:F3} updates {p[2] / 1e6:F3} late {p[3] / 1e6:F3} tasks {p[4] / 1e6:F3} destroys {p[5] / 1e6:F3} ms";
                }

                Console.WriteLine(line);
            }

            var order = Enumerable.Range(0, frameTimes.Count).OrderByDescending(i => frameTimes[i]).Take(6);
            worst.Sort();
            Console.WriteLine($"{kind}: worst frame median {worst[worst.Count / 2]:F3} ms (best {worst[0]:F3}, max {worst[^1]:F3}); {frameTimes.Count} frames, total {frameTimes.Sum():F1} ms; slowest of last run: "
                + string.Join(", ", order.Select(i => $"#{i} {frameTimes[i]:F3}")));
        }
    }
}
