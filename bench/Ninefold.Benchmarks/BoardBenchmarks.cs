/*
 * Measures time and allocations of two steps: turning the level CSV into level records, and laying
 * a level out on a board that is already built. Both setups silence the engine log and find the
 * content folder by walking up from the binaries. The config and game state they work on is
 * static, so it is cleared before use.
 */
using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Benchmarks;

/// <summary>Where the repository's content folder is, from the benchmark binaries upwards.</summary>
internal static class BenchContent
{
    public static string Folder
    {
        get
        {
            // The folder holding Ninefold.slnx is taken as the repository root; running out of
            // parents ends in the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException("Run the benchmarks inside the Ninefold repository.");
        }
    }
}

/// <summary>Parsing the shipped level table and building every level record from it.</summary>
[MemoryDiagnoser]
public class LevelTableBenchmark
{
    private string table = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = NullLogSink.Instance;
        // Read once here, so that disk time stays out of the measurement.
        table = File.ReadAllText(Path.Combine(BenchContent.Folder, "TextAsset", "LevelConfig.csv"));
    }

    [Benchmark]
    public int ParseAndBuildEveryLevel()
    {
        // Clears the static config left by the previous invocation before the table is parsed
        // again.
        ConfigManager.Dispose();
        ConfigManager.ResolveLevelConfig(table, "LevelConfig");
        var cells = 0;
        foreach (var id in ConfigManager.GetLevelID())
        {
            cells += ConfigManager.GetLevelConfigByID(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture))!.m_line.Count;
        }

        // Returning the sum keeps the lookups from being optimised away.
        return cells;
    }
}

/// <summary>Laying a level out on the 81 existing cells (every layout step, regrouping included).</summary>
[MemoryDiagnoser]
public class LevelLayoutBenchmark
{
    private GameBegin board = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = NullLogSink.Instance;
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 1, contentFolder: BenchContent.Folder);
        board = GameScene.Build(host, new AppSettings());
        if (!GameScene.WaitForBoard(host, board))
        {
            throw new InvalidOperationException("the board did not build");
        }

        // Level entry happens before the measurement, which then only repeats the layout.
        GameBegin.EntryLevel(40);
        host.RunFrames(2);
    }

    [Benchmark]
    public void LevelLayout() => board.LevelLayout();
}
