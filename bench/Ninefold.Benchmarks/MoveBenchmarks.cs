using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Benchmarks;

/// <summary>
/// Headless play as a bot or a soak run plays it: random legal taps (a cube of a group of two or more, or
/// a special piece) over every shipped level in turn, each tap followed by frames of 1/60 s until the board
/// takes taps again. Nothing is skipped: every animation runs on the game clock, frame by frame; only the
/// draw list is not built (as in the replay tool). A level whose goals are met is entered again.
/// </summary>
public sealed class HeadlessMoves
{
    /// <summary>Taps on one level before the next level is entered.</summary>
    public const int MovesPerLevel = 10;

    private readonly Random random;
    private readonly List<int> levels;
    private readonly List<int> legal = [];
    private int levelIndex = -1;
    private int movesOnLevel = MovesPerLevel;

    /// <param name="seed">The random source of the taps.</param>
    /// <param name="draw">A draw list built every frame, as a window would.</param>
    /// <param name="only">When given, only this level is played (entered again every <see cref="MovesPerLevel"/> taps).</param>
    public HeadlessMoves(int seed = 20_261_224, bool draw = false, int? only = null)
    {
        (Host, Board) = PlayScene.Start();
        Host.DrawEachFrame = draw;
        random = new Random(seed);
        levels = only is { } level ? [level] : [.. ConfigManager.GetLevelID().Select(id => int.Parse(id, CultureInfo.InvariantCulture))];
    }

    public HeadlessHost Host { get; }

    public GameBegin Board { get; }

    /// <summary>Frames run by all moves so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Moves that settled so far.</summary>
    public long Moves { get; private set; }

    /// <summary>Per level: moves, bytes allocated in them (tap to settle, level starts apart), moves that allocated nothing.</summary>
    public Dictionary<int, (long Moves, long Bytes, long Zero)> ByLevel { get; } = [];

    /// <summary>Level starts so far (a level entered, laid out and settled before its first tap).</summary>
    public long LevelStarts { get; private set; }

    /// <summary>Bytes this thread allocated in level starts so far.</summary>
    public long LevelStartBytes { get; private set; }

    /// <summary>Plays <paramref name="count"/> taps, each until the board settles; returns the frames they took.</summary>
    public long Play(int count)
    {
        var before = Frames;
        for (var i = 0; i < count; i++)
        {
            Move();
        }

        return Frames - before;
    }

    /// <summary>One random legal tap and the frames until the board takes taps again.</summary>
    public int Move()
    {
        if (movesOnLevel >= MovesPerLevel || Board.isGameStop)
        {
            if (movesOnLevel >= MovesPerLevel)
            {
                levelIndex = (levelIndex + 1) % levels.Count;
                movesOnLevel = 0;
            }

            StartLevel();
        }

        LegalTaps();
        movesOnLevel++;
        if (legal.Count == 0)
        {
            // A board with nothing to tap (never seen on the shipped levels): on to the next level.
            movesOnLevel = MovesPerLevel;
            return 0;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Board.m_PositionItem[legal[random.Next(legal.Count)]].Btn_OnCilck();
        var frames = Settle();
        Moves++;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var level = levels[levelIndex];
        var (n, total, zero) = ByLevel.GetValueOrDefault(level);
        ByLevel[level] = (n + 1, total + bytes, zero + (bytes == 0 ? 1 : 0));
        return frames;
    }

    // Not inlined: `--allocs` tells a level start's allocations from a move's by this frame on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartLevel()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        GameBegin.EntryLevel(levels[levelIndex]);
        Host.RunFrames(2);
        Frames += 2;
        Settle();
        LevelStarts++;
        LevelStartBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private int Settle()
    {
        var frames = 0;
        while (!(Board.isClickable && Board.m_CollectAnimition.Count == 0 && Board.m_coolTime.IsCan()) && frames < 6000)
        {
            Host.RunFrame(Host.FrameTime);
            frames++;
        }

        Frames += frames;
        return frames;
    }

    private void LegalTaps()
    {
        legal.Clear();
        foreach (var (cell, group) in Board.m_DicItemToList)
        {
            if (group.Count >= 2 && !cell.IsAllNull)
            {
                legal.Add(cell.Index);
            }
        }

        foreach (var cell in Board.m_PositionItem)
        {
            if (cell.m_content.m_type == ItemType.Prop && !cell.IsAllNull && cell.m_shield != ShieldType.Shield)
            {
                legal.Add(cell.Index);
            }
        }

        legal.Sort();
    }
}

/// <summary>
/// Settled moves of <see cref="HeadlessMoves"/>: the mean is the CPU of one move from the tap until the
/// board takes taps again (its inverse is moves per CPU-second on one core), the allocation is per move.
/// </summary>
[MemoryDiagnoser]
public class SettledMoveBenchmark
{
    private const int MovesPerInvoke = 200;

    private HeadlessMoves moves = null!;

    [GlobalSetup]
    public void Setup()
    {
        moves = new HeadlessMoves();
        // Every level once and the JIT's tiers done, the effect pools at their size.
        moves.Play(2 * HeadlessMoves.MovesPerLevel * 40);
    }

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [Benchmark(OperationsPerInvoke = MovesPerInvoke)]
    public long SettledMove() => moves.Play(MovesPerInvoke);
}

/// <summary>
/// `--moves [count] [warm-up moves] [--draw] [--by-level]`: the same play (with --draw, a draw list built every frame as a
/// window would) outside BenchmarkDotNet, timed by the process's CPU
/// clock: moves per CPU-second, frames per move, CPU per frame and bytes allocated per move. The process's
/// CPU includes the JIT's background recompilation, which goes on for thousands of moves after the start.
/// Level starts (entry, layout and the settle before the first tap) are counted apart; --by-level gives each
/// level's bytes per move and how many of its moves allocated nothing.
/// </summary>
public static class MoveProfile
{
    public static void Run(string[] args)
    {
        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        var warm = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 800;
        var draw = args.Contains("--draw");
        var moves = new HeadlessMoves(draw: draw);
        moves.Play(warm);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var thread0 = ThreadCpuSeconds();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        var m0 = moves.Moves;
        var starts0 = moves.LevelStarts;
        var startBytes0 = moves.LevelStartBytes;
        // A host built with a static long[] Probe of phase ticks and a per-type tick table in the scene
        // (a local experiment, never committed) prints its phases too.
        var probe = typeof(GameHost).GetField("Probe")?.GetValue(null) as long[];
        var typeTicks = typeof(Ninefold.Engine.Scene.SceneGraph).GetField("TypeTicks")?.GetValue(null) as Dictionary<(int, string), (long Ticks, long Calls)>;
        if (probe is not null)
        {
            Array.Clear(probe);
        }

        typeTicks?.Clear();
        moves.ByLevel.Clear();
        var frames = moves.Play(count);
        wall.Stop();
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        var thread = ThreadCpuSeconds() - thread0;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var settled = moves.Moves - m0;
        var starts = moves.LevelStarts - starts0;
        var startBytes = moves.LevelStartBytes - startBytes0;
        foreach (var (k, v) in (typeTicks ?? []).OrderByDescending(x => x.Value.Ticks).Take(15))
        {
            Console.WriteLine($"  phase {k.Item1} {k.Item2}: {v.Ticks / 1e3 / frames:F2} µs per frame, {(double)v.Calls / frames:F1} calls per frame");
        }

        if (args.Contains("--by-level"))
        {
            foreach (var (level, (n, b, zero)) in moves.ByLevel.OrderBy(x => x.Key))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level,2}: {n,5} moves, {b / (double)n,7:F0} B per move, {zero,5} allocated nothing"));
            }
        }

        if (probe is not null)
        {
            var pr = probe;
            Console.WriteLine($"per frame µs: input {pr[6] / 1e3 / frames:F2} starts {pr[0] / 1e3 / frames:F2} fixed {pr[1] / 1e3 / frames:F2} updates {pr[2] / 1e3 / frames:F2} late {pr[3] / 1e3 / frames:F2} tasks {pr[4] / 1e3 / frames:F2} destroys {pr[5] / 1e3 / frames:F2}; updaters {moves.Host.Scene.UpdatingComponentCount} tasks {moves.Host.Tasks.Count}");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(draw ? "draw list on: " : string.Empty)}{settled} settled moves, {frames} frames ({(double)frames / settled:F1} per move) in {cpu:F2} CPU-s ({wall.Elapsed.TotalSeconds:F2} s wall): "
            + $"{settled / cpu:F0} moves per CPU-second, {cpu * 1e6 / frames:F1} µs CPU per frame, {bytes / (double)settled / 1024:F2} KB allocated per move "
            + $"({(bytes - startBytes) / (double)settled:F0} B in the moves themselves, {startBytes / (double)Math.Max(1, starts) / 1024:F1} KB in each of {starts} level starts); "
            + $"the playing thread alone {thread:F2} CPU-s, {settled / thread:F0} moves per second of its CPU"));
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CPU time of the calling thread (Linux CLOCK_THREAD_CPUTIME_ID); NaN elsewhere.
    private static double ThreadCpuSeconds()
    {
        try
        {
            return ClockGetTime(3, out var t) == 0 ? t.Seconds + (t.Nanoseconds / 1e9) : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
    }
}
