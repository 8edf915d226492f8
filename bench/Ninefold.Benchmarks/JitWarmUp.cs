using System.Diagnostics;

namespace Ninefold.Benchmarks;

/// <summary>
/// Warm-up until the JIT has settled. Hot methods start as quick unoptimised code and are recompiled
/// optimised in the background only after they have been called a while and a short delay has passed
/// without new compilations: a fixed handful of warm runs (40 activations take 0.3 s) still measures
/// mostly unoptimised code, and how much of it depends on the machine's load. This runs the work in
/// batches of at least a quarter second until a whole batch compiles no method.
/// </summary>
internal static class JitWarmUp
{
    /// <summary>Runs <paramref name="run"/> until the JIT compiles nothing new in a batch, or for <paramref name="maxSeconds"/>.</summary>
    public static (int Runs, double Seconds) UntilSettled(Action run, double maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var runs = 0;
        while (true)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            var batchStart = watch.Elapsed.TotalSeconds;
            do
            {
                run();
                runs++;
            }
            while (watch.Elapsed.TotalSeconds - batchStart < 0.25);

            if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) == compiled || watch.Elapsed.TotalSeconds > maxSeconds)
            {
                return (runs, watch.Elapsed.TotalSeconds);
            }
        }
    }
}
