/*
 * Two entry points gather findings into one list: CheckTable for campaign levels and
 * CheckTestTables for the fixture tables. CheckTable tests line endings, ids and raw number text,
 * then hands each parsed level to CheckLevel, which builds a LevelBoard and passes it to
 * CheckBoard and CheckGoals. CheckTestTables turns its tables into a level record and joins the
 * same path at CheckBoard, so both sources obey the same board rules. The level and board checks
 * know nothing of files: they report through a callback that the caller binds to a file, line and
 * id. A faulty level adds findings and the run goes on, while null arguments throw. Row lengths
 * must be right before a board is built, because lanes and blocks are derived from the cells.
 */
using System.Globalization;
using Ninefold.Game.Config;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tools.Level;

/// <summary>
/// Checks a level table (and the test tables) for everything the game would silently get wrong: rows the
/// parser drops, numbers it turns into 0, codes the board ignores, 2 × 2 marks that form no block, lanes
/// that never end or leave cells unfed, and goals the level cannot meet. One problem per finding.
/// </summary>
public static class LevelChecker
{
    /// <summary>
    /// The asset is read when Value is first asked for, so callers that pass their own colours need
    /// no content folder. The result is kept for the whole process, and with this Lazy constructor
    /// an exception from the read is kept too and thrown again on each later access. Callers
    /// receive the one shared array and must not write to it.
    /// </summary>
    private static readonly Lazy<int[]> ShippedTable = new(static () =>
        new DataAsset("AppConfigDate", File.ReadAllText(Path.Combine(RepoPaths.Content(), "ScriptableObject", "AppConfigDate.json"))).As<AppConfigDate>().ChangeColour);

    /// <summary>
    /// The tuning colour table shipped in content (level colour code → cube colour), read from the tuning
    /// asset on first use; used when none is given.
    /// </summary>
    public static int[] ShippedChangeColour => ShippedTable.Value;

    /// <summary>
    /// Indexed by column number in CheckNumbers to name the cell in a message, so the order must
    /// match the table's columns: index 7 is m_line0 and index 16 is the note.
    /// </summary>
    private static readonly string[] CellNames =
    [
        "mapCount", "blockCount", "moveCount", "scores", "blockRatio", "m_id", "m_ct",
        "m_line0", "m_line1", "m_line2", "m_line3", "m_line4", "m_line5", "m_line6", "m_line7", "m_line8",
        "note", "Coin", "Icon",
    ];

    /// <summary>Checks every level of a table. <paramref name="minLevels"/> is how many levels the campaign must have.</summary>
    public static List<LevelProblem> CheckTable(LevelTable table, int minLevels = 40, int[]? changeColour = null, int firstLevel = 1)
    {
        ArgumentNullException.ThrowIfNull(table);
        var colours = changeColour ?? ShippedChangeColour;
        // Starts from a copy of the parser's findings, so adding to this list leaves the table's
        // own list as it was.
        var problems = new List<LevelProblem>(table.ParseProblems);
        void TableProblem(int line, string message) => problems.Add(new LevelProblem(table.File, line, string.Empty, message));

        var text = table.Text;
        // Splitting only at CR LF means a lone line feed stays inside its piece, which is what the
        // loop looks for. It also means the reported line numbers count CR LF lines, so they can
        // be lower than an editor's after a lone line feed.
        var lines = text.Split("\r\n");
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Contains('\n', StringComparison.Ordinal))
            {
                TableProblem(i + 1, "line feed without carriage return: the game splits lines only at CR LF, so this row merges with the next");
            }

            // The first two lines are exempt, and so is the last piece, which is empty whenever
            // the text ends with CR LF.
            if (lines[i].Length == 0 && i >= 2 && i != lines.Length - 1)
            {
                TableProblem(i + 1, "empty line inside the table");
            }
        }

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        // Starts one below the first level because it is raised before it is compared: with
        // firstLevel 1 the first row is expected to be 1.
        var index = firstLevel - 1;
        foreach (var (line, id, cells) in table.Rows)
        {
            void Problem(string message) => problems.Add(new LevelProblem(table.File, line, id, message));
            // A repeated id is reported and left there. It does not raise the index, so the rows
            // after it are still compared with the right number.
            if (seen.TryGetValue(id, out var first))
            {
                Problem($"level id appears twice (first on line {first}); the game keeps this row in the first one's place");
                continue;
            }

            seen[id] = line;
            index++;
            // Runs before the id is judged, so a row whose id is unusable still gets its number
            // cells checked.
            CheckNumbers(cells, Problem);
            // NumberStyles.None refuses signs and spaces, and turning the number back into text
            // catches what still parses: "007" gives 7, whose text "7" differs from the id. The
            // index has already moved on, so such a row still takes up a place in the sequence.
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number.ToString(CultureInfo.InvariantCulture) != id)
            {
                Problem($"level id text '{id}' is not a plain number: the game looks levels up by their number's text and never finds this one");
                continue;
            }

            // The index is not moved to match the number found, so one gap shows up on every row
            // after it: ids 1, 2, 4, 5 report 4 (expected 3) and 5 (expected 4).
            if (number != index)
            {
                Problem($"level is numbered {number}, expected {index} (levels run {firstLevel}, {firstLevel + 1}, {firstLevel + 2} ... in table order)");
            }

            var level = LevelTable.Get(number);
            if (level is not null)
            {
                CheckLevel(level, colours, Problem);
            }
        }

        if (seen.Count < minLevels)
        {
            TableProblem(1, $"only {seen.Count} levels, expected at least {minLevels}");
        }

        return problems;
    }

    /// <summary>Checks the level-wide numbers and the board of one level.</summary>
    public static void CheckLevel(LevelConfig level, int[] changeColour, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(changeColour);
        ArgumentNullException.ThrowIfNull(problem);
        if (level.moveCount <= 0)
        {
            problem($"move limit {level.moveCount} must be positive");
        }

        var sc = level.scores;
        // The count is tested first, so the three indexes are read only when they exist.
        // 100;200;300 passes, while 100;100;300 fails because each score must be strictly above
        // the one before.
        if (sc.Count != 3 || !(sc[0] > 0 && sc[0] < sc[1] && sc[1] < sc[2]))
        {
            problem($"star scores {string.Join(";", sc)} must be three positive ascending numbers");
        }

        var w = level.blockRatio;
        // An empty list is caught by the count, so the branch below can read the first weight.
        // 0;0;0 fails here on its sum, while 0;5;5 passes here and is reported by the next branch.
        if (w.Count is < 1 or > 6 || w.Any(x => x < 0) || w.Sum() <= 0)
        {
            problem($"colour weights {string.Join(";", w)} must be 1 to 6 non-negative numbers with at least one positive");
        }
        else if (w[0] == 0)
        {
            problem("the first colour weight must not be 0: the draw falls back to the first colour");
        }

        // Ids and counts are paired by position, so lists of different length cannot be matched
        // up. CheckGoals tests the same equality again and skips its goal loop when it fails.
        if (level.m_id.Count != level.m_ct.Count)
        {
            problem($"{level.m_id.Count} goal ids but {level.m_ct.Count} goal counts: the level would have no goals");
        }
        else if (level.m_id.Count == 0)
        {
            problem("level has no goals: it could never be won");
        }

        if (level.m_id.Distinct().Count() != level.m_id.Count)
        {
            problem("a goal id is listed twice");
        }

        if (!GoalNames.ContainsKey(level.Icon))
        {
            problem($"icon id {level.Icon} is not a goal id with an icon");
        }

        // A row of the wrong length would reach LevelBoard as zeros, and the board checks would
        // then report gaps, broken lanes and missing obstacles that all come from that one row.
        // Only the faulty rows are named, and the method returns before a board is built.
        if (level.m_line.Any(row => row.Count != LevelConfig.RowLength))
        {
            for (var r = 0; r < level.m_line.Count; r++)
            {
                if (level.m_line[r].Count != LevelConfig.RowLength)
                {
                    problem($"board row {r} (m_line{r}) has {level.m_line[r].Count} numbers, expected {LevelConfig.RowLength}: the game reads every cell of it as a gap");
                }
            }

            return;
        }

        var board = new LevelBoard(level);
        CheckBoard(board, changeColour, problem);
        CheckGoals(board, changeColour, problem);
    }

    /// <summary>Checks of the nine board rows that do not need the goals.</summary>
    public static void CheckBoard(LevelBoard b, int[] changeColour, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(changeColour);
        ArgumentNullException.ThrowIfNull(problem);
        for (var i = 0; i < 81; i++)
        {
            var n = CellName(i);
            // Slots outside the known set must stay 0; FixtureLevel meets this by leaving them at
            // the array's default.
            foreach (var s in UnusedSlots)
            {
                if (b[i, s] != 0)
                {
                    problem($"unused slot {s} of {n} is {b[i, s]}, expected 0");
                }
            }

            if (!Pieces.Contains(b.Piece(i)))
            {
                problem($"piece code {b.Piece(i)} at {n} is not a piece (-1 random, 0..5 colours, 10 20 30 specials, 410 416 417 collectables)");
            }

            if (!Obstacles.Contains(b.Obstacle(i)))
            {
                problem($"obstacle code {b.Obstacle(i)} at {n} is not an obstacle (0, 400 405 411 419 421 422 431 447 448)");
            }

            if (b[i, SlotOrigin] is not (0 or 1))
            {
                problem($"lane origin mark {b[i, SlotOrigin]} at {n} (0 or 1)");
            }

            if (b.Arrow(i) is not (-1 or 0 or 1 or 2 or 3))
            {
                problem($"lane direction {b.Arrow(i)} at {n} (-1 none, 0 down, 1 up, 2 left, 3 right)");
            }

            if (b[i, SlotSpace] is not (0 or 1))
            {
                problem($"gap flag {b[i, SlotSpace]} at {n} (0 gap, 1 board)");
            }

            if (b.Collect(i) is not (0 or Exit or Spawner))
            {
                problem($"collect mark {b.Collect(i)} at {n} (0, 302 exit, 303 spawner)");
            }

            if (b.Border(i) is not (0 or Hole or Bubble))
            {
                problem($"border mark {b.Border(i)} at {n} (0, 200 hole, 201 bubble)");
            }

            int ob = b.Obstacle(i), p = b.Prop(i);
            // The meaning of the parameter slot depends on the obstacle: hit points for boxes and
            // ice, a colour code for balls and colour boxes. A ball may carry 0 but a colour box
            // may not. With a colour table of seven entries the highest code accepted is 6.
            switch (ob)
            {
                case Box when p is < 1 or > 3:
                    problem($"box at {n} has {p} hit points (1 to 3: the art has Box1 .. Box3)");
                    break;
                case Ice when p is not (1 or 2):
                    problem($"ice at {n} has {p} hit points (1 or 2)");
                    break;
                case Ball when p < 0 || p >= changeColour.Length:
                    problem($"ball at {n} has colour code {p} (0 any, 1..6)");
                    break;
                case ColourBox when p < 1 || p >= changeColour.Length:
                    problem($"colour box at {n} has colour code {p} (1..6)");
                    break;
                // Gold is left out because its hit points are checked per block further down.
                // Everything else, including a cell with no obstacle, must have 0 here.
                case not (Box or Ice or Ball or ColourBox or Gold) when p != 0:
                    problem($"obstacle parameter {p} at {n} has no obstacle to belong to");
                    break;
            }

            if (ob == Ice && b.Piece(i) is Rocket0 or Rocket1 or Bomb0)
            {
                problem($"special piece frozen in ice at {n}");
            }

            // Hole and bubble share the border slot, so a cell cannot be both; the bubble test
            // therefore only matters for gaps. A plain hole or gap passes.
            if ((b.IsHole(i) || b.IsGap(i)) && (ob != None || b.Collect(i) != 0 || b.IsBubble(i)))
            {
                problem($"{(b.IsHole(i) ? "hole" : "gap")} at {n} carries an obstacle or mark");
            }

            if (b.IsHole(i) && b.IsOrigin(i))
            {
                problem($"lane origin on the hole {n}");
            }
        }

        foreach (var (code, label) in new[] { (GoldCup, "gold cup"), (Gold, "gold block") })
        {
            // Stray marks are what LevelBoard's greedy grouping left over. Three marks in an L
            // give three findings, and a 2 x 3 patch gives one block and two strays.
            foreach (var stray in b.StrayMarks[code])
            {
                problem($"{label} mark ({code}) at {CellName(stray)} is not part of a complete 2x2 block: the board logs \"配置出错  错误 : {code}  位置 {stray}\" and leaves the cell plain");
            }
        }

        foreach (var block in b.Blocks[Gold])
        {
            // Only the lower-left cell's parameter counts as the block's hit points, and
            // CheckGoals sums the same cell. The other three values are not looked at.
            if (b.Prop(block[0]) is < 1 or > 10)
            {
                problem($"gold block at {CellName(block[0])} has {b.Prop(block[0])} hit points (1..10)");
            }
        }

        CheckLanes(b, problem);
    }

    /// <summary>
    /// Works on the lanes LevelBoard built, where index 0 is the downstream end and the last index
    /// is the origin; mixing the two up would swap the exit and spawner rules. It checks in turn
    /// the game's own lane faults, origins, feeding, exits and spawners, and the slide of each gold
    /// cup.
    /// </summary>
    private static void CheckLanes(LevelBoard b, Action<string> problem)
    {
        // The faults the game itself refuses a level for come from the game's own check, word for word.
        foreach (var fault in LaneCheck.Problems(b.Level))
        {
            problem(fault);
        }

        // A set, because lanes that run together share cells and each cell should be reported
        // once.
        var onLane = b.Lanes.SelectMany(l => l).ToHashSet();

        foreach (var lane in b.Lanes)
        {
            if (b.IsGap(lane[^1]))
            {
                problem($"lane origin {CellName(lane[^1])} is a gap cell");
            }
        }

        // Cells cut off below stones and keys are fed only by sliding in from a cell that is fed itself.
        bool Fixed(int c) => Permanent.Contains(b.Obstacle(c));
        // Holds the cells fed straight from an origin. Each lane is walked from its origin
        // downstream until the first permanent obstacle: in a lane 20, 29, 38, 47 with origin 47
        // and a stone on 29, cells 47 and 38 are added while 29 and 20 are not. A permanent
        // obstacle on the origin itself adds nothing.
        var lastLine = new HashSet<int>();
        foreach (var lane in b.Lanes)
        {
            for (var k = lane.Count - 1; k >= 0 && !Fixed(lane[k]); k--)
            {
                lastLine.Add(lane[k]);
            }
        }

        var memo = new Dictionary<int, bool>();
        // Searches upstream: a cell is fed if it is in lastLine, or if one of its source cells is
        // open and fed in turn. The path holds the cells now being explored, so cells that name
        // each other as sources do not recurse for ever, and the memo keeps each answer for later
        // cells.
        bool CanFeed(int i, HashSet<int> path)
        {
            if (lastLine.Contains(i))
            {
                return true;
            }

            if (memo.TryGetValue(i, out var known))
            {
                return known;
            }

            path.Add(i);
            var ok = false;
            foreach (var s in SourceCells(i, Direction(b.Arrow(i))))
            {
                if (!b.IsHole(s) && !b.IsGap(s) && !Fixed(s) && !path.Contains(s) && CanFeed(s, path))
                {
                    ok = true;
                    break;
                }
            }

            path.Remove(i);
            memo[i] = ok;
            return ok;
        }

        // A HashSet promises no order, so sorting keeps the findings in the same sequence from run
        // to run, bottom row first. Permanent obstacles and gaps are skipped because no piece has
        // to arrive there.
        foreach (var i in onLane.Order())
        {
            if (!Fixed(i) && !b.IsGap(i) && !CanFeed(i, []))
            {
                problem($"{CellName(i)} lies below a stone or key and no piece can slide into it");
            }
        }

        // Each lane holds at least its origin, so its first element exists; for a lane of one
        // cell, end and origin are the same.
        var laneEnds = b.Lanes.Select(l => l[0]).ToHashSet();
        for (var i = 0; i < 81; i++)
        {
            if (b.Collect(i) == Exit && !laneEnds.Contains(i))
            {
                problem($"exit {CellName(i)} is not the downstream end of a lane: pieces would not stop on it");
            }

            if (b.Collect(i) == Spawner && !b.IsOrigin(i))
            {
                problem($"spawner {CellName(i)} is not a lane origin: new pieces enter only at the top of a lane");
            }
        }

        // A gold cup slides as a block along the direction most of its four cells share; where it stops must be an exit.
        int WeightedDirection(int i)
        {
            // Takes the lower-left cell, the ones above and to its right, and the diagonal one,
            // leaving out those off the board. Three equal directions decide, so down, down, left,
            // down gives down, while a two-two split falls through to the lower-left cell's own
            // direction.
            var dirs = new[] { i, Neighbour(i, Up), Neighbour(i, Right), Offset(i, 1, 1) }.Where(c => c >= 0).Select(c => Direction(b.Arrow(c))).ToList();
            foreach (var d in dirs.Distinct())
            {
                if (dirs.Count(x => x == d) >= 3)
                {
                    return d;
                }
            }

            return Direction(b.Arrow(i));
        }

        foreach (var block in b.Blocks[GoldCup])
        {
            // Follows the cup by its lower-left cell alone. The walk ends when the block would
            // have no column to its right or row above it, when there is no next cell, or when it
            // returns to a cell already visited. Obstacles do not stop it; they are looked for
            // afterwards along the finished path.
            var path = new List<int> { block[0] };
            var cur = block[0];
            while (Neighbour(cur, Right) >= 0 && Neighbour(cur, Up) >= 0)
            {
                var next = Neighbour(cur, WeightedDirection(cur));
                if (next < 0 || path.Contains(next))
                {
                    break;
                }

                path.Add(next);
                cur = next;
            }

            if (b.Collect(path[^1]) != Exit)
            {
                problem($"gold cup at {CellName(block[0])} comes to rest at {CellName(path[^1])}, which is not an exit");
            }

            // The start is skipped because the cup already stands there, and its own cells are
            // ignored because they move with it. From 40 down to 31 the footprint is 31, 32, 40,
            // 41, so only 31 and 32 are tested. Neighbouring footprints overlap, so one blocking
            // cell can be reported more than once.
            foreach (var c in path.Skip(1))
            {
                foreach (var f in new[] { c, Neighbour(c, Right), Neighbour(c, Up), Offset(c, 1, 1) })
                {
                    if (f >= 0 && !block.Contains(f) && (b.IsHole(f) || b.IsGap(f) || Permanent.Contains(b.Obstacle(f)) || b.Obstacle(f) == Gold))
                    {
                        problem($"gold cup at {CellName(block[0])} is blocked for good by {CellName(f)}");
                    }
                }
            }
        }
    }

    /// <summary>Whether each goal can be met: its obstacles or collectables are on the board or spawned, colours are produced, counts reachable.</summary>
    private static void CheckGoals(LevelBoard b, int[] changeColour, Action<string> problem)
    {
        var level = b.Level;
        var w = level.blockRatio;
        // Weight position i stands for cube colour i. A list of more than six weights, already
        // reported in CheckLevel, is treated as producing nothing.
        var produced = w.Count <= 6 ? Enumerable.Range(0, w.Count).Where(i => w[i] > 0).ToHashSet() : [];
        var cells = Enumerable.Range(0, 81).ToList();
        bool Loose(int i) => b.Obstacle(i) is None or Ice;
        // Colours that are really there as cubes at the start: the cell must have no obstacle or
        // only ice, since a piece code under any other obstacle is not counted.
        var onBoard = cells.Where(i => b.Piece(i) is >= 0 and <= 5 && Loose(i)).Select(b.Piece).ToHashSet();
        var spawners = cells.Where(i => b.Collect(i) == Spawner).ToList();
        var exits = cells.Where(i => b.Collect(i) == Exit).ToHashSet();
        // One match is enough: it is true as soon as some lane ends in an exit and contains at
        // least one of the starting cells. It does not show that every start has a way out.
        bool ReachesExit(IEnumerable<int> starts) => b.Lanes.Any(l => exits.Contains(l[0]) && starts.Any(l.Contains));
        // Translates in two steps, from level colour code through the tuning table to a cube
        // colour, then to that colour's position in IndexToColourType, which is the numbering used
        // by the weights. A code outside the table, a 0 entry or an unlisted colour gives null,
        // and the two callers treat null differently.
        int? ColourIndex(int code)
        {
            var ct = code >= 0 && code < changeColour.Length ? changeColour[code] : 0;
            var index = Array.IndexOf(IndexToColourType, ct);
            return ct == 0 || index < 0 ? null : index;
        }

        if (level.m_id.Count == level.m_ct.Count)
        {
            for (var g = 0; g < level.m_id.Count; g++)
            {
                int id = level.m_id[g], n = level.m_ct[g];
                void Goal(string message) => problem($"goal {GoalName(id)} x{n}: {message}");
                if (n <= 0)
                {
                    Goal("count must be positive");
                    continue;
                }

                switch (id)
                {
                    case >= 0 and <= 5:
                        // A produced colour has no supply limit. One that is only on the board is
                        // limited to the cubes lying there, so a goal of 12 with 9 loose cubes is
                        // reported.
                        if (!produced.Contains(id) && !onBoard.Contains(id))
                        {
                            Goal("the level's weights never produce that colour and none is on the board");
                        }
                        else if (!produced.Contains(id) && cells.Count(i => b.Piece(i) == id && Loose(i)) < n)
                        {
                            Goal("the colour is only on the board, and too few of it");
                        }

                        // A rough ceiling on the goal: with 20 moves, up to 160 cubes are
                        // accepted.
                        if (n > 8 * level.moveCount)
                        {
                            Goal("more than 8 cubes per move would be needed");
                        }

                        break;
                    case Bubble:
                        Need(cells.Count(b.IsBubble), "bubbles");
                        break;
                    case Box:
                        // Boxes supply their hit points, so three boxes with 2 each meet a goal of
                        // 6. Ice below is counted by cell instead, whatever its hit points.
                        Need(cells.Where(i => b.Obstacle(i) == Box).Sum(b.Prop), "box hit points");
                        break;
                    case Ice:
                        Need(cells.Count(i => b.Obstacle(i) == Ice), "ice cells");
                        break;
                    case Collect2 or Collect1:
                        var piece = id == Collect2 ? Collect2 : Collect1;
                        var placed = cells.Where(i => b.Piece(i) == piece).ToList();
                        // Too few placed pieces matter only without a spawner, since a spawner can
                        // supply the rest. The exit tests that follow are separate from this one
                        // but exclude each other, so at most one of them is reported, with the
                        // missing exit first.
                        if (n > placed.Count && spawners.Count == 0)
                        {
                            Goal($"no spawner (303) and only {placed.Count} placed");
                        }

                        if (exits.Count == 0)
                        {
                            Goal("no exit cell (302)");
                        }
                        else if (spawners.Count > 0 && !ReachesExit(spawners))
                        {
                            Goal("no lane leads from a spawner to an exit");
                        }
                        else if (placed.Count > 0 && !ReachesExit(placed))
                        {
                            Goal("no lane leads from a placed collectable to an exit");
                        }

                        break;
                    case Dianhua:
                        var dianhua = cells.Where(i => b.Piece(i) == Dianhua).ToList();
                        if (dianhua.Count < n)
                        {
                            Goal($"only {dianhua.Count} placed (they are never spawned)");
                        }

                        // Pieces in ice are left out of the lane test, and if all of them are
                        // frozen the test is skipped.
                        var free = dianhua.Where(i => b.Obstacle(i) != Ice).ToList();
                        if (free.Count > 0 && !ReachesExit(free))
                        {
                            Goal("a piece that is not frozen has no lane to an exit");
                        }

                        break;
                    case Gold:
                        Need(b.Blocks[Gold].Sum(bl => b.Prop(bl[0])), "gold hit points");
                        break;
                    case Key:
                        // Asks only whether a key exists; the goal's count is not compared with
                        // the number of keys.
                        if (!cells.Any(i => b.Obstacle(i) == Key))
                        {
                            Goal("no key on the board");
                        }

                        break;
                    case Ball:
                        Need(cells.Count(i => b.Obstacle(i) == Ball), "balls");
                        break;
                    case ColourBox:
                        Need(cells.Count(i => b.Obstacle(i) == ColourBox), "colour boxes");
                        foreach (var i in cells.Where(i => b.Obstacle(i) == ColourBox))
                        {
                            // Here a null colour is a finding as well, because a colour box needs
                            // one definite colour that the weights produce.
                            if (ColourIndex(b.Prop(i)) is not { } ci || !produced.Contains(ci))
                            {
                                Goal($"the colour box at {CellName(i)} has a colour the level never produces");
                            }
                        }

                        break;
                    case GoldCup:
                        // A broken gold block reports itself as a cup too, but the goal shows cups: the
                        // player counts the cups on the board, so only cups supply this goal.
                        if (b.Blocks[GoldCup].Count < n)
                        {
                            var golds = b.Blocks[Gold].Count;
                            Goal($"the board has only {b.Blocks[GoldCup].Count} gold cup(s){(golds > 0 ? $" (its {golds} gold block(s) would count as cups, which the goal does not show)" : string.Empty)}");
                        }

                        break;
                    default:
                        Goal($"id {id} is not a goal the board reports: it would never count down");
                        break;
                }

                // Shared by the goals that draw on a fixed stock on the board: reports when the
                // stock is below the goal's count. Having more than needed is fine.
                void Need(int have, string what)
                {
                    if (have < n)
                    {
                        Goal($"the board has only {have} {what}");
                    }
                }
            }
        }

        foreach (var i in cells.Where(i => b.Obstacle(i) == Ball))
        {
            // Checked whether or not balls are a goal. Unlike the colour box test, a null colour
            // passes here, so only a ball tied to a definite colour that is not produced is
            // reported.
            if (ColourIndex(b.Prop(i)) is { } ci && !produced.Contains(ci))
            {
                problem($"ball at {CellName(i)} has a colour the level never produces");
            }
        }
    }

    /// <summary>Every number the game converts must be a whole number: a bad one silently becomes 0.</summary>
    private static void CheckNumbers(List<string> cells, Action<string> problem)
    {
        // Expects at least 19 cells, as it indexes them directly. Column 16, the note, is free
        // text and is skipped.
        for (var c = 0; c < 19; c++)
        {
            if (c == 16)
            {
                continue;
            }

            // Splits each column by its own separators: single numbers stay whole, columns 3 to 6
            // split at semicolons, and board rows at semicolons and commas. Empty pieces are
            // dropped, so "1;2;" passes, but an empty single-number cell stays as an empty text
            // and is reported.
            IEnumerable<string> pieces = c switch
            {
                <= 2 or 17 or 18 => [cells[c]],
                <= 6 => cells[c].Split(';').Where(p => p.Length > 0),
                _ => cells[c].Replace(';', ',').Split(',').Where(p => p.Length > 0),
            };
            foreach (var piece in pieces)
            {
                // A sign and surrounding spaces are accepted. A number too large for an int, such
                // as 3000000000, fails like any other bad text. Only the first bad piece of a
                // column is reported.
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    problem($"cell {c} ({CellNames[c]}): '{piece}' is not a whole number; the game reads 0");
                    break;
                }
            }
        }
    }

    /// <summary>What the eleven test tables stand for when the test configuration is on (5 and 7..10 are spare fixtures).</summary>
    private static readonly string[] TestKinds =
        ["layout+collect", "layout2", "prop", "border+origin", "arrow", "layout", "space", "layout2", "prop", "arrow", "arrow"];

    /// <summary>
    /// The layout and layout2 kinds return the shared sets themselves, not copies, so the result is
    /// for reading only. The last arm covers the space kind.
    /// </summary>
    private static HashSet<int> KindValues(string kind) => kind switch
    {
        "layout" => Pieces,
        "layout+collect" => [.. Pieces, Exit, Spawner],
        "layout2" => Obstacles,
        "prop" => [.. Enumerable.Range(0, 11)],
        "border+origin" => [0, 1, Hole, Bubble],
        "arrow" => [-1, 0, 1, 2, 3],
        _ => [0, 1],
    };

    /// <summary>
    /// Checks the eleven test tables of a folder (TestTable0.txt .. TestTable10.txt): nine CR LF lines of nine
    /// numbers, read by the game's own table reader into 81 values, each a code of the table's kind; the
    /// tables the board reads together (0 to 4 and 6) are then checked as one board.
    /// </summary>
    public static List<LevelProblem> CheckTestTables(string folder, int[]? changeColour = null)
    {
        var problems = new List<LevelProblem>();
        // Holds only tables that were found and gave exactly 81 values, which lets the combined
        // board check at the end index them freely.
        var values = new Dictionary<int, List<int>>();
        for (var k = 0; k < 11; k++)
        {
            var path = Path.Combine(folder, $"TestTable{k}.txt");
            var file = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
            if (!File.Exists(path))
            {
                problems.Add(new LevelProblem(file, 0, string.Empty, "the test table is missing"));
                continue;
            }

            var text = File.ReadAllText(path);
            var lines = text.Split("\r\n").ToList();
            // A final CR LF leaves one empty piece; it is removed so that it does not count as a
            // tenth line.
            if (lines.Count > 0 && lines[^1].Length == 0)
            {
                lines.RemoveAt(lines.Count - 1);
            }

            if (lines.Count != 9)
            {
                problems.Add(new LevelProblem(file, 1, string.Empty, $"{lines.Count} lines, expected 9 (one per board row, top row first)"));
            }

            for (var l = 0; l < lines.Count; l++)
            {
                if (lines[l].Contains('\n', StringComparison.Ordinal))
                {
                    problems.Add(new LevelProblem(file, l + 1, string.Empty, "line feed without carriage return"));
                }

                var nums = lines[l].Split(',').Where(p => p.Length > 0).ToList();
                if (nums.Count != 9)
                {
                    problems.Add(new LevelProblem(file, l + 1, string.Empty, $"{nums.Count} numbers, expected 9"));
                }

                foreach (var bad in nums.Where(p => !int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                {
                    problems.Add(new LevelProblem(file, l + 1, string.Empty, $"'{bad}' is not a whole number; the game reads 0"));
                }
            }

            // The text checks above only explain faults; what decides whether the table is used
            // further is the count the game's reader returns. With any other count the cell
            // indexes below would not hold, so the table is left out.
            var list = ConfigManager.ParseTable(text);
            if (list.Count != 81)
            {
                problems.Add(new LevelProblem(file, 1, string.Empty, $"the game reads {list.Count} numbers, expected 81"));
                continue;
            }

            var allowed = KindValues(TestKinds[k]);
            for (var i = 0; i < 81; i++)
            {
                if (!allowed.Contains(list[i]))
                {
                    // Cell i sits on line 9 - row (the bottom row is written last).
                    problems.Add(new LevelProblem(file, 9 - (i / 9), string.Empty, $"value {list[i]} at {CellName(i)} is not a {TestKinds[k]} code"));
                }
            }

            values[k] = list;
        }

        if (new[] { 0, 1, 2, 3, 4, 6 }.All(values.ContainsKey))
        {
            var file = Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.Combine(folder, "TestTable0.txt"));
            var board = new LevelBoard(FixtureLevel(values));
            CheckBoard(board, changeColour ?? ShippedChangeColour, m => problems.Add(new LevelProblem(file, 0, string.Empty, "test fixture (tables 0-4, 6): " + m)));
        }

        return problems;
    }

    /// <summary>The board the test configuration lays out, as a level record, so it is checked by the same rules.</summary>
    private static LevelConfig FixtureLevel(Dictionary<int, List<int>> t)
    {
        var cells = new int[81][];
        for (var i = 0; i < 81; i++)
        {
            var s = new int[LevelConfig.CellValues];
            int t0 = t[0][i], t3 = t[3][i];
            // Table 0 mixes pieces with exit and spawner marks, which a level record keeps in
            // separate slots. A 303 becomes collect mark 303 with a random cube as its piece; any
            // other value is the piece itself and the collect mark stays 0.
            if (t0 is Exit or Spawner)
            {
                s[SlotCollect] = t0;
                s[SlotLayout] = RandomCube;
            }
            else
            {
                s[SlotLayout] = t0;
            }

            s[SlotLayout2] = t[1][i];
            s[SlotProp] = t[2][i];
            // Table 3 carries two meanings in one number: 1 is a lane origin, and the hole and
            // bubble codes are border marks. A fixture cell can therefore be an origin or have a
            // border mark, but not both.
            s[SlotOrigin] = t3 == 1 ? 1 : 0;
            s[SlotBorder] = t3 is Hole or Bubble ? t3 : 0;
            s[SlotArrow] = t[4][i];
            s[SlotSpace] = t[6][i];
            cells[i] = s;
        }

        // The move count and empty goals only complete the record; it is used to build a
        // LevelBoard and does not pass through CheckLevel.
        return LevelRows.Level(cells, moves: 1, goals: []);
    }
}
