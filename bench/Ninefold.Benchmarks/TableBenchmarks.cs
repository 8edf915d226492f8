using BenchmarkDotNet.Attributes;
using Ninefold.Game.Core;

namespace Ninefold.Benchmarks;

/// <summary>
/// Splitting one level-table line of many quoted cells ("ab"x repeated, one comma at the end): the
/// splitter's time must grow with the line's length, so ten times the line costs about ten times as much.
/// </summary>
[MemoryDiagnoser]
public class TableLineSplitBenchmark
{
    private string line = string.Empty;

    [Params(100_000, 1_000_000, 10_000_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup() => line = string.Concat(Enumerable.Repeat("\"ab\"x", Length / 5)) + ",tail";

    [Benchmark]
    public int Split() => CommonFunction.ResolveCSV(line).Count;
}
