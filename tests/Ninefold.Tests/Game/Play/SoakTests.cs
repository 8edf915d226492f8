using System.Globalization;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;
using Ninefold.Tools.Replay;
using Xunit.Abstractions;

namespace Ninefold.Tests.Game.Play;

/// <summary>
/// Thousands of seeded random legal taps over every shipped level on the real scene, with the board's
/// invariants checked after every settled move. The headless host rethrows every error a frame raises.
/// Special pieces are tapped like cubes (alone or as combinations with their neighbours), and before
/// some taps a random booster is armed, as the booster bar does, on a random occupied cell: a booster
/// that cannot act there must be refused and disarmed, one that acts must settle like any move.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private const int TotalTaps = 5000;

    // About one tap in twelve goes through a booster.
    private const int BoosterOneIn = 12;

    private static readonly UISkillType[] Boosters = [UISkillType.hammer, UISkillType.rocket, UISkillType.bomb, UISkillType.windmill, UISkillType.change];

    public void Dispose()
    {
        GameBegin.ClearObserver = null;
        GameBegin.AllowFaultyLanes = false;
        PlaySession.End();
        EngineLog.Sink = NullLogSink.Instance;
    }

    [Fact]
    public void RandomLegalTapsOnEveryLevelKeepTheBoardSound()
    {
        // Only problems are kept: every clear logs its effect requests, and printing them costs more than the play.
        var problems = new ProblemSink();
        EngineLog.Sink = problems;
        var random = new Random(20_260_401);
        var session = PlaySession.Start(1, seed: 11, BoardFixture.Content);
        var fired = 0;
        var combined = 0;
        var boosted = 0;
        var refused = 0;
        var ids = ConfigManager.GetLevelID().Select(id => int.Parse(id, CultureInfo.InvariantCulture)).ToList();
        Assert.True(ids.Count >= 40);

        // Every plain cube the refill empties must have counted for its goal once in the same move, and
        // every goal count of a plain cube must belong to a cube the move empties (a strike that lands
        // after the refill has started would count a new cube and leave it hidden on the board).
        var counted = new List<int>();
        var cleared = new List<int>();
        var cubes = new HashSet<int>();
        for (var colour = 0; colour < 6; colour++)
        {
            DispathMethod.registerEvent(
                "GOALItem" + colour.ToString(CultureInfo.InvariantCulture),
                p =>
                {
                    // A cube turned into a special piece (the cell a group gathers into, a windmill's
                    // conversion) counts as it changes and leaves the board later as a piece.
                    if (p is PositionItem { m_content.m_type: ItemType.Normal } cube)
                    {
                        counted.Add(cube.Index);
                    }
                });
        }

        GameBegin.ClearObserver = cell =>
        {
            // A broken obstacle or a collected piece also leaves as a plain piece: only the first clear of
            // a cell that held a cube at the tap counts, and only while it is still a cube (a converted
            // cube leaves as a special piece).
            if (cubes.Remove(cell.Index) && cell.m_content.m_type == ItemType.Normal)
            {
                cleared.Add(cell.Index);
            }
        };

        var perLevel = TotalTaps / ids.Count;
        var taps = 0;
        var stuck = new List<int>();
        var longestSettle = 0;
        for (var l = 0; l < ids.Count; l++)
        {
            GameBegin.EntryLevel(ids[l]);
            session.Host.RunFrames(2);
            var lastScore = ScoreManager.GetScore();
            var quota = l == ids.Count - 1 ? TotalTaps - taps : perLevel;
            for (var t = 0; t < quota; t++)
            {
                if (session.Board.isGameStop)
                {
                    // Every goal met: the board takes no more taps. Play the level again from the start.
                    GameBegin.EntryLevel(ids[l]);
                    session.Host.RunFrames(2);
                    lastScore = ScoreManager.GetScore();
                }

                var legal = LegalTaps(session.Board);
                if (legal.Count == 0)
                {
                    stuck.Add(ids[l]);
                    taps += quota - t;
                    break;
                }

                var cell = legal[random.Next(legal.Count)];
                UISkillType? booster = null;
                if (random.Next(BoosterOneIn) == 0)
                {
                    // Any occupied cell: boosters meet obstacles, collectables and special pieces too.
                    var occupied = OccupiedCells(session.Board);
                    cell = occupied[random.Next(occupied.Count)];
                    booster = Boosters[random.Next(Boosters.Length)];
                    session.Arm(booster.Value);
                }
                else if (session.Cells[cell].m_content.m_type == ItemType.Prop)
                {
                    fired++;
                    if (GameBegin.IsMulProp(session.Cells[cell]))
                    {
                        combined++;
                    }
                }

                var before = BoardText(session.Board);
                counted.Clear();
                cleared.Clear();
                cubes.Clear();
                cubes.UnionWith(session.Cells.Where(c => c.m_content.m_type == ItemType.Normal && !c.IsAllNull).Select(c => c.Index));
                var result = session.Tap(cell);
                taps++;
                longestSettle = Math.Max(longestSettle, result.Frames);
                var where = $"level {ids[l]}, move {t + 1}, tap {cell}" + (booster is { } b ? $" with the {b} booster" : string.Empty);
                var c0 = session.Cells[cell];
                if (booster is not null)
                {
                    Assert.Equal(UISkillType.none, session.Board.m_UISkill);
                    if (!result.Accepted)
                    {
                        // Refused (the cell holds no plain cube): nothing was started, the board still takes taps.
                        refused++;
                        Assert.True(session.IsReady(), $"{where}: a refused booster left the board busy");
                        CheckBoard(session.Board, where);
                        continue;
                    }

                    boosted++;
                }

                Assert.True(result.Accepted, $"{where}: a legal tap was refused (type {c0.m_content.m_type}, IsNull {c0.IsNull}, IsQuicksand {c0.IsQuicksand}, fill {c0.m_Fill}, stop {session.Board.isGameStop}, collecting {session.Board.m_CollectAnimition.Count})\n{BoardText(session.Board)}");
                Assert.True(result.Settled, $"{where}: the board did not settle within {session.FrameCap} frames");
                Assert.True(result.Score >= lastScore, $"{where}: the score dropped from {lastScore} to {result.Score}");
                Assert.True(counted.Order().SequenceEqual(cleared.Order()), $"{where}: cubes counted for their goals [{string.Join(",", counted.Order())}], cubes cleared [{string.Join(",", cleared.Order())}]\n{before}\n{BoardText(session.Board)}");
                lastScore = result.Score;
                CheckBoard(session.Board, where);
            }
        }

        Assert.Equal(TotalTaps, taps);
        Assert.Empty(problems.Errors);
        // A shipped level's board always settles by itself: the refill's bound is for faulty lane data only.
        Assert.DoesNotContain(problems.Warnings, w => w.Contains("did not settle", StringComparison.Ordinal));
        Assert.True(fired > 0, "no special piece was ever tapped");
        Assert.True(combined > 0, "no combination was ever fired");
        Assert.True(boosted > 0 && refused > 0, $"boosters applied {boosted}, refused {refused}: both should happen");
        output.WriteLine($"most refill passes in a settle that ended by itself: {GameBegin.MostPassesSeen} (bound {GameBegin.MaxPassesPerSettle}); longest settle {longestSettle} frames");
        output.WriteLine($"{TotalTaps} taps ({fired} on special pieces, {combined} of them combinations; {boosted} boosters applied, {refused} refused) over {ids.Count} levels; stuck levels: {(stuck.Count == 0 ? "none" : string.Join(", ", stuck))}");
    }

    [Fact]
    public void LevelsWithDamagedLanesFromTheFuzzCorpusAlwaysTakeTheNextTap()
    {
        // The fuzzer's corpus: every shipped level twice, its lanes damaged (cycles, turned rows, lost or
        // stray origins). The game refuses many of them; here they are laid out regardless, so the
        // refill's own bound is what keeps each board taking taps.
        const int TapsPerLevel = 25;
        var problems = new ProblemSink();
        EngineLog.Sink = problems;
        var table = Ninefold.Tools.Fuzz.FuzzCommand.Corpus();
        var random = new Random(20_261_224);
        var session = PlaySession.Start(1, seed: 13, BoardFixture.Content);
        ConfigManager.ResolveLevelConfig(table, "damaged-lanes");
        ConfigManager.Instance.m_dicLevelConfig.Clear();
        var ids = ConfigManager.GetLevelID().Select(id => int.Parse(id, CultureInfo.InvariantCulture)).ToList();
        var refused = ids.Count(id => LaneCheck.Problems(ConfigManager.GetLevelConfigByID(id)!).Count > 0);
        Assert.True(ids.Count >= 80 && refused > 0 && refused < ids.Count, $"{refused} of {ids.Count} corpus levels are refused");

        GameBegin.AllowFaultyLanes = true;
        var taps = 0;
        var cutShort = new List<string>();
        foreach (var id in ids)
        {
            Assert.True(GameBegin.EntryLevel(id));
            session.Host.RunFrames(2);
            for (var t = 0; t < TapsPerLevel; t++)
            {
                if (session.Board.isGameStop)
                {
                    break;
                }

                var legal = LegalTaps(session.Board);
                if (legal.Count == 0)
                {
                    break;
                }

                var cell = legal[random.Next(legal.Count)];
                var result = session.Tap(cell);
                taps++;
                var where = $"damaged level {id}, move {t + 1}, tap {cell}";
                Assert.True(result.Accepted, $"{where}: a legal tap was refused\n{BoardText(session.Board)}");
                Assert.True(result.Settled, $"{where}: the board stopped taking taps ({session.FrameCap} frames)\n{BoardText(session.Board)}");
                // A piece may still be landing on a board that takes taps, but none falls for ever.
                var landed = session.Host.RunUntil(() => !session.Board.m_PositionItem.Exists(c => c.IsFalling || c.IsFastMoving), (int)((PositionItem.MaxFallSeconds + 2) * 60));
                Assert.True(landed, $"{where}: a piece was still falling {PositionItem.MaxFallSeconds + 2} s after the move");
                foreach (var c in session.Board.m_PositionItem)
                {
                    Assert.True(c.m_content.m_Owner == c, $"{where}: the piece of {c.SceneObject.Name} belongs to another cell");
                }
            }

            // Only a board whose lanes the game refuses may need the bound: a lane that loops on itself keeps
            // the refill going for ever. One the game takes must settle by itself, whatever was tapped.
            var unsettled = problems.Warnings.Where(w => w.Contains("did not settle", StringComparison.Ordinal)).ToList();
            Assert.True(unsettled.Count == 0 || LaneCheck.Problems(ConfigManager.GetLevelConfigByID(id)!).Count > 0, $"damaged level {id}, whose lanes the game takes, did not settle by itself: {string.Join("; ", unsettled)}\n{BoardText(session.Board)}");
            cutShort.AddRange(unsettled);
            problems.Warnings.Clear();
        }

        Assert.Empty(problems.Errors);
        Assert.True(taps > ids.Count * 5, $"only {taps} taps over {ids.Count} levels");
        output.WriteLine($"{taps} taps over {ids.Count} damaged-lane levels ({refused} of them refused by the game's lane check); settles cut short: {cutShort.Count}, all on levels refused for their lanes; most refill passes in a settle that ended by itself: {GameBegin.MostPassesSeen} (bound {GameBegin.MaxPassesPerSettle})");
        foreach (var warning in cutShort)
        {
            output.WriteLine(warning);
        }
    }

    /// <summary>
    /// Cubes of a group of two or more, and every special piece: a tapped piece fires alone or, beside
    /// another, as a combination; chains and windmills run through the whole board.
    /// </summary>
    private static List<int> LegalTaps(GameBegin board)
    {
        var legal = new List<int>();
        foreach (var (cell, group) in board.m_DicItemToList)
        {
            // A cell marked empty is refused by the tap guard even while its piece still reads as a cube.
            if (group.Count >= 2 && !cell.IsAllNull)
            {
                legal.Add(cell.Index);
            }
        }

        foreach (var cell in board.m_PositionItem)
        {
            if (cell.m_content.m_type == ItemType.Prop && !cell.IsAllNull && cell.m_shield != ShieldType.Shield)
            {
                legal.Add(cell.Index);
            }
        }

        legal.Sort();
        return legal;
    }

    /// <summary>Cells a tap reaches at all (the tap guard drops empty and shielded cells before any booster).</summary>
    private static List<int> OccupiedCells(GameBegin board) =>
        [.. board.m_PositionItem.Where(c => !c.IsAllNull && c.m_shield != ShieldType.Shield).Select(c => c.Index)];

    private static void CheckBoard(GameBegin board, string where)
    {
        foreach (var cell in board.m_PositionItem)
        {
            Assert.True(cell.m_content.m_Owner == cell, $"{where}: the piece of {cell.SceneObject.Name} belongs to another cell");
            Assert.True(cell.m_content.SceneObject.Parent == cell.SceneObject, $"{where}: the piece of {cell.SceneObject.Name} hangs under another object");
        }

        // Walking each lane down from its origin, every cell before the first obstacle is fed: none may be left empty.
        foreach (var lane in board.m_Line)
        {
            for (var i = lane.Count - 1; i >= 0; i--)
            {
                var cell = lane[i];
                if (cell.IsAcross)
                {
                    continue;
                }

                if (cell.m_Fill == FillType.Fixed)
                {
                    break;
                }

                Assert.False(cell.IsAllNull, $"{where}: {cell.SceneObject.Name} is empty although its lane feeds it from the origin\n{BoardText(board)}");
            }
        }
    }

    private static string BoardText(GameBegin board)
    {
        var rows = new List<string>();
        for (var r = 8; r >= 0; r--)
        {
            rows.Add(string.Concat(Enumerable.Range(0, 9).Select(c => Ninefold.Game.Board.BoardText.Letter(board.m_PositionItem[(r * 9) + c]))));
        }

        return string.Join("\n", rows);
    }

    private sealed class ProblemSink : ILogSink
    {
        public List<string> Errors { get; } = [];

        public List<string> Warnings { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Error)
            {
                Errors.Add(message);
            }
            else if (level == LogLevel.Warning)
            {
                Warnings.Add(message);
            }
        }
    }
}
