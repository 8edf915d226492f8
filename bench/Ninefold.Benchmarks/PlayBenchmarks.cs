using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Benchmarks;

/// <summary>The real scene on a headless host with the repository's content, level 1 laid out.</summary>
internal static class PlayScene
{
    public static (HeadlessHost Host, GameBegin Board) Start()
    {
        EngineLog.Sink = NullLogSink.Instance;
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 3, frameTime: 1f / 60f, contentFolder: ContentFolder());
        var board = GameScene.Build(host, new AppSettings());
        if (!GameScene.WaitForBoard(host, board))
        {
            throw new InvalidOperationException("the board never finished building");
        }

        GameBegin.EntryLevel(1);
        host.RunFrames(2);
        return (host, board);
    }

    /// <summary>A checker of two colours (no group of two anywhere) with a ten-cube line of a third along the bottom row and up one.</summary>
    public static void PaintTenCubeGroup(GameBegin board)
    {
        foreach (var cell in board.m_PositionItem)
        {
            var colour = cell.Index < 10 ? ColourType.Colour5 : ((cell.m_row + cell.m_column) % 2 == 0 ? ColourType.Colour1 : ColourType.Colour4);
            cell.m_content.SceneObject.LocalPosition = Vector3.Zero;
            cell.m_content.ChangeColour(colour);
        }

        board.ResetOnce();
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("Run the benchmarks inside the repository (no Ninefold.slnx above the current folder).");
    }
}

/// <summary>Regrouping a full board of plain cubes (level 1): colour lists, flood fill, group map, previews.</summary>
[MemoryDiagnoser]
public class PlayResetOnceBenchmark
{
    private GameBegin board = null!;

    [GlobalSetup]
    public void Setup() => board = PlayScene.Start().Board;

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [Benchmark]
    public void ResetOnce() => board.ResetOnce();
}

/// <summary>
/// One tap on a ten-cube group (it leaves a windmill) until the board takes taps again: the gather
/// flights, the refill's falls and the landing bounces, with the host stepped at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class PlayTapCycleBenchmark
{
    private HeadlessHost host = null!;
    private GameBegin board = null!;

    [GlobalSetup]
    public void Setup() => (host, board) = PlayScene.Start();

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [IterationSetup]
    public void Paint() => PlayScene.PaintTenCubeGroup(board);

    [Benchmark]
    [InvocationCount(1)]
    public int TapToSettled()
    {
        board.m_PositionItem[0].Btn_OnCilck();
        var frames = 0;
        while ((!board.isClickable || !board.m_coolTime.IsCan()) && frames < 3000)
        {
            host.RunFrames(1);
            frames++;
        }

        return frames;
    }
}

/// <summary>The per-frame fall update of the nine cells of a full column in mid-fall (no frame ends a fall).</summary>
[MemoryDiagnoser]
public class PlayFallFrameBenchmark
{
    private PositionItem[] column = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (host, board) = PlayScene.Start();
        column = [.. GameBegin.Static_GetColumn(4)];
        foreach (var cell in column)
        {
            // A path a hundred cells long: the fall is still under way whenever the benchmark looks.
            cell.m_movePosition.Clear();
            cell.m_movePosition.Add(new Vector3(0, 6800, 0));
            cell.m_movePosition.Add(Vector3.Zero);
            cell.OnAnimatorMove_A(0, 0);
        }

        host.RunFrames(3);
        foreach (var cell in column)
        {
            cell.OnAnimatorMove2();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [Benchmark]
    public void FallFrameOfAColumn()
    {
        foreach (var cell in column)
        {
            cell.OnAnimatorMove2();
        }
    }
}
