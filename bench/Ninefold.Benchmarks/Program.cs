/*
 * Hands the command line to one of four profiling tools when its first argument names one, and
 * otherwise to BenchmarkDotNet's switcher over this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

namespace Ninefold.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--frames")
        {
            FrameProfile.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "--moves")
        {
            MoveProfile.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "--allocs")
        {
            AllocTrace.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "--trace")
        {
            FrameTrace.Run(args);
            return;
        }

        // Reached with no arguments or an unrecognised first one, so the switcher parses its own
        // options unchanged.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
