using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;

namespace Ninefold.Benchmarks;

/// <summary>
/// The heaviest effect frame the board can ask for: a two-windmill combination's blast with every one of
/// the 81 cells clearing at once (one cube burst each), four bombs and two rockets, then 20 frames drawn
/// at 60 frames a second with the draw list built (particles are simulated in the updates and drawn as
/// quads). "None" runs the same 20 frames without the effects. The pools are warm: every instance exists
/// before the measurement, as after the first such move of a game. Divide by 20 for a frame.
/// </summary>
[MemoryDiagnoser]
public class EffectFrameBenchmark
{
    public const int Frames = 20;

    private HeadlessHost host = null!;
    private GameBegin board = null!;

    [Params("Heaviest", "None")]
    public string Kind { get; set; } = "Heaviest";

    [GlobalSetup]
    public void Setup()
    {
        (host, board) = PlayScene.Start();
        host.DrawEachFrame = true;
        for (var i = 0; i < 3; i++)
        {
            Fire();
            host.RunFrames(Frames);
            host.Advance(EffectPool.DefaultTime + 0.1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// effect instances after warm-up: {EffectManager.Live?.InstanceCount ?? 0}, draw list {host.DrawList.Count}");
        GameStatics.Reset();
    }

    [IterationSetup]
    public void Recycle() => host.Advance(EffectPool.DefaultTime + 0.1);

    [Benchmark]
    [InvocationCount(1)]
    public int FireAndDraw20Frames()
    {
        if (Kind == "Heaviest")
        {
            Fire();
        }

        host.RunFrames(Frames);
        return host.DrawList.Count;
    }

    private void Fire()
    {
        var manager = EffectManager.Live ?? throw new InvalidOperationException("no effect manager in the scene");
        var cells = board.m_PositionItem;
        manager.PlayEffect("doubleWindmill@01", cells[40].SceneObject);
        foreach (var cell in cells)
        {
            manager.PlayEffect("Bomb@0" + (1 + (cell.Index % 6)), cell.SceneObject);
        }

        foreach (var i in new[] { 10, 16, 64, 70 })
        {
            manager.PlayEffect("singleBomb@01", cells[i].SceneObject);
        }

        manager.PlayEffectRocket("singleRocket@01", cells[30].SceneObject, 0, WardType.Left);
        manager.PlayEffectRocket("singleRocket@01", cells[30].SceneObject, 1, WardType.Right);
        manager.PlayEffectRocket("singleRocket@01", cells[50].SceneObject, 2, WardType.Up);
        manager.PlayEffectRocket("singleRocket@01", cells[50].SceneObject, 3, WardType.Down);
    }
}
