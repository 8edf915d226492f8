using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;

namespace Ninefold.Benchmarks;

/// <summary>
/// The heaviest special-piece activations on a full board, from the tap until the board takes taps
/// again, the host stepped at 60 frames a second with no draw list (game logic only). Besides the mean
/// per activation, every frame is timed on its own and the worst one is printed at the end: that is the
/// figure the frame budget is about.
/// </summary>
[MemoryDiagnoser]
public class SpecialActivationBenchmark
{
    private static readonly Dictionary<string, List<double>> WorstFrameMs = [];

    private HeadlessHost host = null!;
    private GameBegin board = null!;

    /// <summary>TwoWindmills: two windmills side by side; WindmillBomb: a windmill's colour turned into bombs; Windmill: one windmill; RocketChain: a row of rockets and bombs.</summary>
    [Params("TwoWindmills", "WindmillBomb", "Windmill", "RocketChain")]
    public string Kind { get; set; } = "TwoWindmills";

    [GlobalSetup]
    public void Setup()
    {
        (host, board) = PlayScene.Start();
        host.DrawEachFrame = false;

        // A short job makes only a handful of runs, most of them on code the JIT has not optimised yet;
        // the worst frame is about steady play, so the activation runs until the JIT has tiered it up.
        WarmUp(host, board, Kind);
    }

    /// <summary>Activations run to find the heaviest frame (after the warm-up).</summary>
    public const int WarmRuns = 40;

    /// <summary>Runs the activation until the JIT has settled (see <see cref="JitWarmUp"/>) and says how long that took.</summary>
    public static void WarmUp(HeadlessHost host, GameBegin board, string kind)
    {
        var (runs, seconds) = JitWarmUp.UntilSettled(() =>
        {
            Prepare(host, board, kind);
            Run(host, board, kind);
        });
        Console.WriteLine($"// warm-up: {runs} activations of {kind} in {seconds:F1} s, until a quarter second of them compiled no method");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The median of the per-run worst frames is the steady figure; the highest is the occasional
        // collection or a stray pass of the JIT.
        var runs = WorstFrameMs.GetValueOrDefault(Kind) ?? [];
        runs.Sort();
        var median = runs.Count == 0 ? 0 : runs[runs.Count / 2];
        Console.WriteLine($"// worst frame of {Kind}: median {median:F3} ms over {runs.Count} runs (best {runs.FirstOrDefault():F3}, max {runs.LastOrDefault():F3})");
        GameStatics.Reset();
    }

    [IterationSetup]
    public void Paint() => Prepare(host, board, Kind);

    [Benchmark]
    [InvocationCount(1)]
    public int TapToSettled()
    {
        var (frames, worst) = Run(host, board, Kind);
        if (!WorstFrameMs.TryGetValue(Kind, out var runs))
        {
            WorstFrameMs[Kind] = runs = [];
        }

        runs.Add(worst);
        return frames;
    }

    /// <summary>
    /// A full board of three colours in a pattern where no two cubes of a colour touch, then the pieces of
    /// <paramref name="kind"/> at the centre. The colours are Colour2 .. Colour4, not level 1's goal colour
    /// (Colour1): a met goal list would stop the board and start the win flow, which is not what is measured.
    /// Should the level have stopped anyway, it is entered again first (outside the timing).
    /// </summary>
    public static void Prepare(HeadlessHost host, GameBegin board, string kind)
    {
        if (board.isGameStop)
        {
            GameBegin.EntryLevel(1);
            host.RunFrames(2);
            for (var frames = 0; (!board.isClickable || !board.m_coolTime.IsCan()) && frames < 600; frames++)
            {
                host.RunFrames(1);
            }
        }

        foreach (var cell in board.m_PositionItem)
        {
            cell.m_content.SceneObject.LocalPosition = System.Numerics.Vector3.Zero;
            cell.m_content.ChangeColour((ColourType)(2 + ((cell.m_row + (2 * cell.m_column)) % 3)));
        }

        var centre = board.m_PositionItem[40];
        switch (kind)
        {
            case "TwoWindmills":
                centre.m_content.ChangeProp(PropType.Windmill2);
                board.m_PositionItem[41].m_content.ChangeProp(PropType.Windmill3);
                break;
            case "WindmillBomb":
            case "Windmill":
                centre.m_content.ChangeProp(PropType.Windmill2);
                break;
            default:
                foreach (var c in new[] { 36, 38, 40, 42, 44 })
                {
                    board.m_PositionItem[c].m_content.ChangeProp(c % 4 == 0 ? PropType.Bomb0 : PropType.Rocket1);
                }

                centre.m_content.ChangeProp(PropType.Rocket0);
                break;
        }

        board.ResetOnce();
    }

    /// <summary>Fires the activation and steps until the board settles; returns the frames and the worst frame's CPU in milliseconds.</summary>
    public static (int Frames, double WorstMs) Run(HeadlessHost host, GameBegin board, string kind, List<double>? frameTimes = null, List<(long, long)>? stamps = null, Action? afterFrame = null)
    {
        var centre = board.m_PositionItem[40];
        var t0 = Stopwatch.GetTimestamp();
        var watch = Stopwatch.StartNew();
        if (kind == "WindmillBomb")
        {
            // The conversion as the windmill-with-bomb combination hands it over: clear set and pending hits first.
            PositionItem.m_onClickType = OnClickType.Bomb;
            board.isClickable = false;
            board.m_normalColour.Clear();
            var change = new List<PositionItem>();
            var sides = new List<PositionItem>();
            var extra = 0;
            centre.CobmbineAddClear(CombinePropType.WindmillBomb, ColourType.Colour2, [centre], board.m_normalColour, [], [], sides, ref extra, change, [], []);
            board.m_normalColour.Remove(centre);
            board.m_extraEliminate.Clear();
            foreach (var c in sides)
            {
                if (c != centre)
                {
                    board.m_extraEliminate[c] = 1;
                }
            }

            board.WindmillAttractBomb(centre, change, ColourType.Colour2);
        }
        else
        {
            centre.Btn_OnCilck();
        }

        var worst = watch.Elapsed.TotalMilliseconds;
        frameTimes?.Add(worst);
        stamps?.Add((t0, Stopwatch.GetTimestamp()));
        var frames = 0;
        while ((!board.isClickable || !board.m_coolTime.IsCan()) && frames < 6000)
        {
            var f0 = Stopwatch.GetTimestamp();
            watch.Restart();
            host.RunFrames(1);
            stamps?.Add((f0, Stopwatch.GetTimestamp()));
            afterFrame?.Invoke();
            var ms = watch.Elapsed.TotalMilliseconds;
            frameTimes?.Add(ms);
            worst = Math.Max(worst, ms);
            frames++;
        }

        return (frames, worst);
    }
}

/// <summary>
/// The heaviest frame of play on its own: two windmills side by side fired on a full board, and of the
/// frames until the board settles, the one that costs most (the whole board clears, the refill starts and
/// the board regroups, with an effect on every cleared cell). The setup finds that frame in warm runs;
/// each iteration steps up to just before it and measures it alone. Game logic only (no draw list).
/// </summary>
[MemoryDiagnoser]
public class TwoWindmillFrameBenchmark
{
    private HeadlessHost host = null!;
    private GameBegin board = null!;
    private int heavyFrame;

    [GlobalSetup]
    public void Setup()
    {
        (host, board) = PlayScene.Start();
        host.DrawEachFrame = false;
        SpecialActivationBenchmark.WarmUp(host, board, "TwoWindmills");
        var times = new List<double>();
        var byFrame = new List<List<double>>();
        for (var i = 0; i < SpecialActivationBenchmark.WarmRuns; i++)
        {
            times.Clear();
            SpecialActivationBenchmark.Prepare(host, board, "TwoWindmills");
            SpecialActivationBenchmark.Run(host, board, "TwoWindmills", times);
            for (var f = 0; f < times.Count; f++)
            {
                if (byFrame.Count <= f)
                {
                    byFrame.Add([]);
                }

                byFrame[f].Add(times[f]);
            }
        }

        // times[0] is the tap; times[n] the n-th frame after it. The heaviest is the one with the highest
        // median over the warm runs (a single slow run is a collection or the JIT, not the frame).
        var medians = byFrame.Select(list => list.Order().ElementAt(list.Count / 2)).ToList();
        heavyFrame = medians.IndexOf(medians.Max());
        Console.WriteLine($"// heaviest frame: #{heavyFrame} after the tap, median {medians[heavyFrame]:F3} ms over {SpecialActivationBenchmark.WarmRuns} runs after the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [IterationSetup]
    public void StepToTheFrame()
    {
        for (var frames = 0; (!board.isClickable || !board.m_coolTime.IsCan()) && frames < 6000; frames++)
        {
            host.RunFrames(1);
        }

        SpecialActivationBenchmark.Prepare(host, board, "TwoWindmills");
        if (heavyFrame > 0)
        {
            board.m_PositionItem[40].Btn_OnCilck();
            host.RunFrames(heavyFrame - 1);
        }
    }

    [Benchmark]
    [InvocationCount(1)]
    public void HeaviestFrame()
    {
        if (heavyFrame == 0)
        {
            board.m_PositionItem[40].Btn_OnCilck();
        }
        else
        {
            host.RunFrames(1);
        }
    }
}
