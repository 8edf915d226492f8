using System.Diagnostics;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tools.Replay;

namespace Ninefold.Tools.Bot;

/// <summary>The bot's ways of choosing a tap.</summary>
public enum BotPolicy
{
    /// <summary>Any legal tap, uniformly over the tappable cells.</summary>
    Random,

    /// <summary>The tap that clears most this move (special pieces and combinations by what they clear).</summary>
    Greedy,

    /// <summary>The best of the most promising taps after each is played out on a copy of the game to its settled board.</summary>
    Lookahead,
}

/// <summary>How the bot plays: policy, boosters, the lookahead's budget, the level table.</summary>
public sealed record BotSettings(BotPolicy Policy, string ContentFolder)
{
    /// <summary>Taps the lookahead tries per move on copies of the game (the rest are ranked out).</summary>
    public const int DefaultBudget = 2;

    public bool Boosters { get; init; }

    public int Budget { get; init; } = DefaultBudget;

    /// <summary>A level table to play instead of the shipped one (CR LF rows), and its name for messages.</summary>
    public string? TableText { get; init; }

    public string? TableSource { get; init; }

    /// <summary>Frames a move may take to settle before the level is reported as unable to settle.</summary>
    public int FrameCap { get; init; } = PlaySession.DefaultFrameCap;
}

/// <summary>How one game ended.</summary>
public enum BotEnd
{
    Won,
    Lost,

    /// <summary>A move did not settle within the frame cap.</summary>
    Unsettled,

    /// <summary>The board offered no legal tap for the whole wait, or the game ran past its tap allowance.</summary>
    Stuck,

    /// <summary>The game could not start or threw.</summary>
    Error,
}

/// <summary>One game's result. <see cref="SettledMoves"/> counts every move the game code settled, the lookahead's copies included.</summary>
public sealed record BotGameResult(int Level, ulong Seed, BotEnd End, int Stars, int Score, int MovesUsed, int MoveLimit, long SettledMoves, double CpuSeconds)
{
    public string? Problem { get; init; }

    /// <summary>What was left of the goals at the end, as a share of all of them (0 for a win).</summary>
    public double GoalsLeft { get; init; }

    /// <summary>The taps the game played, in order, as `replay` takes them: cells, and NAME@CELL for a booster's tap.</summary>
    public string Taps { get; init; } = string.Empty;

    public bool Won => End == BotEnd.Won;
}

/// <summary>
/// Plays one level from one seed to its end on the real game code (a <see cref="PlaySession"/>: the game's
/// scene on a headless host, every animation stepped frame by frame on the game clock, exactly like
/// `replay`). The game keeps class-level state, so a process plays one game at a time; the lookahead's
/// copies are fresh games replayed tap by tap to the same point, which the same seed makes identical.
/// </summary>
public sealed class BotGame
{
    /// <summary>Frames to wait for a legal tap to appear (the board reshuffles a dead board).</summary>
    private const int NoTapWait = 1200;

    /// <summary>Frames the win may take from the last goal to the win screen (victory rockets included).</summary>
    private const int WinWait = 20000;

    private readonly BotSettings settings;
    private readonly int level;
    private readonly ulong seed;
    private readonly List<BotAction> played = [];
    private readonly Dictionary<UISkillType, int> stock = [];
    private PlaySession? session;
    private long settled;
    private int scoreBefore;

    private const double PotentialWeight = 0.6;
    private const double DistanceWeight = 0.1;
    private const double ClearWeight = 0.3;

    /// <summary>Worth of a travelling piece whose way one tap clears now, in steps of a cell: half of a gold cup's slide (four cells a step), most of a collectable's step.</summary>
    private const double CupReadyWeight = 2;

    private const double PieceReadyWeight = 0.7;

    /// <summary>Extra taps tried per move while travelling goal pieces are on the board, of each kind (see <see cref="GateTaps"/>).</summary>
    private const int GateTries = 2;

    /// <summary>The worth of a cleared cube when only travelling goals (collectables, cups) are open.</summary>
    private const double TravelOnlyUnit = 1.0 / 30;
    private Random? chooser;

    private BotGame(BotSettings settings, int level, ulong seed)
    {
        this.settings = settings;
        this.level = level;
        this.seed = seed;
    }

    /// <summary>Plays the game; never throws for a game that goes wrong (the result says what happened).</summary>
    public static BotGameResult Play(BotSettings settings, int level, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var previous = EngineLog.Sink;
        EngineLog.Sink = new NullSink();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var game = new BotGame(settings, level, seed);
        BotGameResult result;
        try
        {
            result = game.Run();
            var goals = GameBegin.Static_LevelConfig?.passTatgets.Count ?? 0;
            result = result with { GoalsLeft = goals == 0 || result.Won ? 0 : Math.Round(BotBoard.GoalsLeft() / goals, 4) };
        }
        catch (ArgumentException e)
        {
            result = game.Fail(BotEnd.Error, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or IndexOutOfRangeException or KeyNotFoundException)
        {
            result = game.Fail(BotEnd.Error, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            PlaySession.End();
            EngineLog.Sink = previous;
        }

        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return result with { CpuSeconds = used, SettledMoves = game.settled, Taps = string.Join(",", game.played) };
    }

    private BotGameResult Fail(BotEnd end, string problem) =>
        new(level, seed, end, 0, ScoreManager.GetScore(), MovesUsed(), Limit(), settled, 0) { Problem = problem };

    private int Limit() => GameBegin.Static_LevelConfig?.moveCount ?? 0;

    private int MovesUsed() => TopUIView._instance is { } top && GameBegin.Static_LevelConfig is { } config ? config.moveCount - Math.Max(0, top.moves) : 0;

    private BotGameResult Run()
    {
        // The bot's own choices come from its own random source: the host's belongs to the game.
        chooser = new Random(unchecked((int)(seed * 2654435761UL)) ^ level);
        foreach (var booster in new[] { UISkillType.hammer, UISkillType.rocket, UISkillType.bomb, UISkillType.windmill })
        {
            stock[booster] = settings.Boosters ? UISkillButton.MaxStock : 0;
        }

        session = Open([]);
        if (session is null)
        {
            return Fail(BotEnd.Unsettled, "the level never settled after it was entered");
        }

        var limit = Limit();
        var allowance = (limit * 3) + 30;
        while (true)
        {
            if (GOALItem.m_CollectList.Count == 0)
            {
                return Win();
            }

            if (TopUIView._instance is not { } top || top.moves <= 0)
            {
                return new BotGameResult(level, seed, BotEnd.Lost, 0, ScoreManager.GetScore(), MovesUsed(), limit, settled, 0);
            }

            if (played.Count >= allowance)
            {
                return Fail(BotEnd.Stuck, $"no end after {played.Count} taps");
            }

            var candidates = BotBoard.Candidates(session.Board);
            if (candidates.Count == 0)
            {
                if (!session.Host.RunUntil(() => BotBoard.LegalCells(session.Board).Count > 0, NoTapWait))
                {
                    return Fail(BotEnd.Stuck, $"no legal tap on the board after move {MovesUsed()}");
                }

                continue;
            }

            var action = Choose(candidates);
            if (action is null)
            {
                return Fail(BotEnd.Unsettled, $"move {played.Count + 1} did not settle within {settings.FrameCap} frames");
            }
        }
    }

    // Picks a tap and plays it on the live session; null when a move did not settle.
    private BotAction? Choose(List<BotCandidate> candidates)
    {
        var board = session!.Board;
        var boosters = settings.Boosters ? BotBoard.BoosterCandidates(board, b => stock[b] > 0) : [];
        switch (settings.Policy)
        {
            case BotPolicy.Random:
                {
                    var legal = BotBoard.LegalCells(board);
                    var pick = new BotAction(legal[chooser!.Next(legal.Count)]);
                    if (boosters.Count > 0 && chooser.Next(4) == 0)
                    {
                        pick = boosters[chooser.Next(boosters.Count)].Action;
                    }

                    return Do(pick) ? pick : null;
                }

            case BotPolicy.Greedy:
                {
                    var best = Best(candidates, static c => (c.Clears * 64) + c.GoalHits);
                    if (boosters.Count > 0)
                    {
                        var booster = Best(boosters, static c => (c.GoalHits * 64) + c.Clears);
                        if (booster.GoalHits > best.GoalHits)
                        {
                            best = booster;
                        }
                    }

                    return Do(best.Action) ? best.Action : null;
                }

            default:
                return Lookahead(candidates, boosters);
        }
    }

    // The highest value; ties go to the lower cell, so the choice never depends on enumeration order.
    private static BotCandidate Best(List<BotCandidate> candidates, Func<BotCandidate, int> value)
    {
        var best = candidates[0];
        foreach (var c in candidates)
        {
            if (value(c) > value(best) || (value(c) == value(best) && c.Action.Cell < best.Action.Cell))
            {
                best = c;
            }
        }

        return best;
    }

    private BotAction? Lookahead(List<BotCandidate> candidates, List<BotCandidate> boosters)
    {
        // The taps worth a copy: the one that clears most, then the most goal-minded ones, up to the
        // budget. The goal-minded favourite is tried last, so the copy left live is most often the one kept.
        var greedy = Best(candidates, static c => (c.Clears * 64) + c.GoalHits);
        var ranked = candidates
            .OrderByDescending(static c => c.Rank)
            .ThenByDescending(static c => c.Clears)
            .ThenBy(static c => c.Action.Cell)
            .Where(c => c.Action != greedy.Action)
            .Take(Math.Max(0, settings.Budget - 1));
        var tries = new List<BotCandidate> { greedy };
        tries.AddRange(ranked);
        tries.AddRange(boosters.Take(1));
        tries.Reverse();

        // A collectable moves on only when the cell in its way clears, a gold cup only when both cells beyond
        // it are empty at once, and a lone cube in the way can stay there for the rest of the game. While
        // such pieces are on the board, the taps that open their way, the ones that clear part of it and the
        // ones next to it (the refill may bring a match) are played out as well.
        var gates = BotBoard.Gates(session!.Board, BotBoard.OpenGoals());
        if (gates.Count > 0)
        {
            tries.InsertRange(0, GateTaps(candidates, gates, tries));
        }

        scoreBefore = ScoreManager.GetScore();
        BotAction? best = null;
        var bestValue = double.NegativeInfinity;
        var prefix = played.ToList();
        BotAction? live = null;
        for (var i = 0; i < tries.Count; i++)
        {
            var action = tries[i].Action;
            if (i > 0)
            {
                session = Open(prefix);
                if (session is null)
                {
                    return null;
                }
            }

            if (!Tap(action))
            {
                return null;
            }

            live = action;
            var value = Value();
            if (value > bestValue)
            {
                bestValue = value;
                best = action;
            }

            if (GOALItem.m_CollectList.Count == 0)
            {
                // A winning tap: nothing can beat it.
                break;
            }
        }

        if (best != live)
        {
            session = Open(prefix);
            if (session is null || !Tap(best!.Value))
            {
                return null;
            }
        }

        played.Add(best!.Value);
        Spend(best.Value);
        return best;
    }

    // Taps at the travelling pieces' ways not tried yet, by goal-mindedness, in the order they are played:
    // next to a way's cell, part of a cup's way, and last (most likely kept, so left live) a whole way.
    private List<BotCandidate> GateTaps(List<BotCandidate> candidates, List<Gate> gates, List<BotCandidate> tried)
    {
        var board = session!.Board;
        var whole = new List<BotCandidate>();
        var part = new List<BotCandidate>();
        var beside = new List<BotCandidate>();
        var around = new HashSet<PositionItem>();
        foreach (var cell in gates.SelectMany(static g => g.Cells))
        {
            var n = cell.m_neighbor;
            foreach (var side in new[] { n.Up, n.Down, n.Left, n.Right })
            {
                if (side is not null)
                {
                    around.Add(side);
                }
            }
        }

        foreach (var c in candidates.OrderByDescending(static c => c.Rank).ThenByDescending(static c => c.Clears).ThenBy(static c => c.Action.Cell))
        {
            if (tried.Any(t => t.Action == c.Action))
            {
                continue;
            }

            var reach = BotBoard.ReachCells(board, c.Action.Cell);
            if (gates.Any(g => g.OpensWith(reach)))
            {
                whole.Add(c);
            }
            else if (gates.Any(g => g.Cells.Any(reach.Contains)))
            {
                part.Add(c);
            }
            else if (around.Overlaps(reach))
            {
                beside.Add(c);
            }
        }

        return [.. beside.Take(GateTries), .. part.Take(GateTries), .. whole.Take(GateTries)];
    }

    // The settled board's worth: goals met first, then goal pieces nearer their exits, special pieces, score.
    private double Value()
    {
        if (GOALItem.m_CollectList.Count == 0)
        {
            return 1e9 + (TopUIView._instance?.moves ?? 0);
        }

        var board = session!.Board;
        var open = BotBoard.OpenGoals();

        // Each goal's share per piece (1 / its count). The pieces that travel to an exit (collectables, gold
        // cups) are weighed by their own goal's share; cubes cleared and special pieces in reach by the
        // largest share among the other goals (a small fixed one when only travelling goals are open), so a
        // level of one duck does not make every cleared cube look like a goal piece.
        var share = new Dictionary<int, double>();
        var unit = 0.0;
        foreach (var goal in GOALItem.m_CollectList)
        {
            if (goal.m_pass is { count: > 0 } pass)
            {
                share[pass.id] = 1.0 / pass.count;
                if (!Travels(pass.id))
                {
                    unit = Math.Max(unit, 1.0 / pass.count);
                }
            }
        }

        if (unit == 0)
        {
            unit = TravelOnlyUnit;
        }

        var distance = 0.0;
        foreach (var cell in board.m_PositionItem)
        {
            var piece = cell.m_content;
            var travels = piece.m_type is ItemType.GoldCup or ItemType.Collect
                || (piece.m_type == ItemType.Prop && piece.m_Prop is PropType.Collect1 or PropType.Collect2 or PropType.Dianhua);
            if (travels && share.TryGetValue(BotBoard.GoalId(cell), out var part))
            {
                distance += StepsToExit(cell) * part;
            }
        }

        // A collectable still queued at a spawner has the whole way ahead of it (one step more than from the
        // nearest spawner), so bringing it in is never a loss.
        if (board.m_Collects.Count > 0)
        {
            var fromSpawner = board.m_PositionItem.Where(static c => c.m_collect == CollectType.Create).Select(StepsToExit).DefaultIfEmpty(20).Min() + 1;
            foreach (var type in board.m_Collects)
            {
                if (share.TryGetValue(type == PropType.Collect1 ? 416 : 410, out var part))
                {
                    distance += fromSpawner * part;
                }
            }
        }

        // A piece whose way one tap clears now is part of the way there.
        foreach (var (goal, count) in BotBoard.GatesReady(board, BotBoard.Gates(board, open)))
        {
            distance -= count * (goal == BotBoard.CupGoal ? CupReadyWeight : PieceReadyWeight) * share[goal];
        }

        // A special piece on the board is a clear still to come: its goal pieces within reach count at
        // a little over half a unit each (it has to be tapped, and the board moves before then).
        // What the move cleared keeps some worth of its own: the refill it brings is the next move's chance
        // (a cube clear scores 25 points a cube).
        var potential = BotBoard.PropPotential(board, open);
        var cleared = Math.Max(0, ScoreManager.GetScore() - scoreBefore) / 25.0;
        return (-BotBoard.GoalsLeft() + (potential * unit * PotentialWeight) + (cleared * unit * ClearWeight) - (distance * DistanceWeight)) * 100000;
    }

    private static bool Travels(int goalId) => goalId is BotBoard.CupGoal or 416 or 410 or 417;

    private static int StepsToExit(PositionItem cell)
    {
        var steps = 0;
        for (var c = cell; c is not null && steps < 20; c = c.m_line.Next, steps++)
        {
            if (c.m_collect == CollectType.Collect)
            {
                return steps;
            }
        }

        return 20;
    }

    private bool Do(BotAction action)
    {
        if (!Tap(action))
        {
            return false;
        }

        played.Add(action);
        Spend(action);
        return true;
    }

    private void Spend(BotAction action)
    {
        if (action.Booster != UISkillType.none)
        {
            stock[action.Booster]--;
        }
    }

    private bool Tap(BotAction action)
    {
        if (action.Booster != UISkillType.none)
        {
            session!.Arm(action.Booster);
        }

        var result = session!.Tap(action.Cell);
        settled++;
        return result.Settled && WaitReady(session);
    }

    // A fresh game on the same seed with the taps replayed: the same board the original reached.
    private PlaySession? Open(List<BotAction> taps)
    {
        PlaySession.End();
        var fresh = PlaySession.Start(level, seed, settings.ContentFolder, settings.TableText, settings.TableSource);
        fresh.FrameCap = settings.FrameCap;
        if (!WaitReady(fresh))
        {
            return null;
        }

        session = fresh;
        foreach (var tap in taps)
        {
            if (!Tap(tap))
            {
                return null;
            }
        }

        return fresh;
    }

    private bool WaitReady(PlaySession s) => s.Host.RunUntil(s.IsReady, settings.FrameCap);

    private BotGameResult Win()
    {
        var used = MovesUsed();
        var top = TopUIView._instance!;

        if (!session!.Host.RunUntil(() => top.HasWinPlane, WinWait))
        {
            return Fail(BotEnd.Unsettled, "the win screen never came after the last goal");
        }

        var score = ScoreManager.GetScore();
        var stars = (top.m_level ?? GameBegin.Static_LevelConfig)?.GetStar(score) ?? 0;
        return new BotGameResult(level, seed, BotEnd.Won, stars, score, used, Limit(), settled, 0);
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
