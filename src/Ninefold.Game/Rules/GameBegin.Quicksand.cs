using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// The quicksand refill: cells cut off from every lane origin (below an obstacle) are filled by pieces
/// sliding in one cell at a time from their feeding cells, straight or diagonally. The feeding segment
/// refills itself at once with step moves, so one chain of slides can keep flowing for several steps.
/// One pass starts at most one chain; the end of the chain's last step starts the next refill pass.
/// Every search over feeding links remembers the cells it has seen, so looping lane data cannot hang it.
/// </summary>
public sealed partial class GameBegin
{
    private Action<string>? nextQuicksand;

    /// <summary>Some segment still has an empty cell that can be fed.</summary>
    public bool IsCanMoveQuicksand()
    {
        // As FindAllQuicksand(m_splitAllLine, DisableFill(m_lastLineItems)).Count > 0, on reused sets:
        // the last pass of every settle asks.
        var disabled = DisableFill(m_lastLineItems, quicksandScratch);
        foreach (var line in m_splitAllLine)
        {
            foreach (var cell in line)
            {
                if (IsQuicksandGap(cell, disabled))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private readonly QuicksandScratch quicksandScratch = new();
    private QuicksandScratch? quicksandFillScratch = new();

    // The working sets of the disabled-cell search, reused from one search to the next.
    private sealed class QuicksandScratch
    {
        public readonly HashSet<PositionItem> LastLine = [];
        public readonly HashSet<PositionItem> Disabled = [];
        public readonly HashSet<PositionItem> Visited = [];
        public readonly Stack<PositionItem> Stack = new();
        public readonly List<PositionItem> Chain = [];
        public readonly HashSet<PositionItem> Reached = [];
        public readonly HashSet<PositionItem> Seen = [];
        public readonly List<PositionItem> Level = [];
        public readonly List<PositionItem> NextLevel = [];
        public readonly List<List<PositionItem>> Groups = [];
        public readonly GroupLists GroupLists = new();

        // The rest of one pass: the candidates, their paths (the path lists, routes and chains come from
        // PathLists, taken back at the start of the next pass), the one-step cells at each filter, and the
        // sets and lists of the route search, the chains and the step pairs. Only the steps leave a pass.
        public readonly GroupLists PathLists = new();
        public readonly List<PositionItem> Candidates = [];
        public readonly PathMap Paths = new();
        public readonly List<PositionItem> OneStep = [];
        public readonly List<PositionItem> Related = [];
        public readonly List<PositionItem> Kept = [];
        public readonly HashSet<List<PositionItem>> FeederLines = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<PositionItem> Feeders = [];
        public readonly HashSet<PositionItem> RouteVisited = [];
        public readonly List<PositionItem> RoutePath = [];
        public readonly List<List<PositionItem>> Routes = [];
        public readonly List<List<PositionItem>> Chains = [];
        public readonly HashSet<PositionItem> InChain = [];
        public readonly List<(PositionItem From, PositionItem To)> Pairs = [];
    }

    private static bool IsQuicksandGap(PositionItem cell, HashSet<PositionItem> disabled) =>
        (cell.IsQuicksand || cell.IsNull) && !cell.IsAcross && !disabled.Contains(cell);

    /// <summary>One quicksand pass: finds the chains of slides and starts the first one whose feeding segment is free.</summary>
    public void QuicksandFill()
    {
        // The sets of this pass on a scratch of its own (a pass started from inside gets new ones). The
        // disabled-cell search fills the scratch's fed-cell set again with the same cells.
        var scratch = quicksandFillScratch is { } free ? free : new QuicksandScratch();
        quicksandFillScratch = null;
        var lastLine = scratch.LastLine;
        lastLine.Clear();
        AddAll(lastLine, m_lastLineItems);
        scratch.PathLists.Recycle();
        var candidates = FindQuicksandFillList(scratch.Candidates);
        var paths = FindAllCanMoveLine(candidates, lastLine, scratch);
        var disabled = DisableFill(m_lastLineItems, scratch);
        var groups = FindAllQuicksand(m_splitAllLine, disabled, scratch);
        var oneStep = FindOneStepFinish(groups, paths, disabled, lastLine, scratch);
        oneStep = FindRelation(oneStep, paths, scratch);
        oneStep = RemoveRepetition(oneStep, paths, scratch);
        var chains = OneStepFinishContinueMove(oneStep, paths, scratch);
        var started = FastFullQuickLineRomove(chains, paths, out var steps, scratch);
        quicksandFillScratch = scratch;
        if (started is null || steps is null)
        {
            // Empty cells remain but no slide can start now: end the refill instead of leaving the
            // board locked with nothing moving.
            FillOver();
            return;
        }

        FastQuicksandFillAction(started, steps);
    }

    // As set.UnionWith(items), in the list's order, without boxing the list's enumerator.
    private static void AddAll(HashSet<PositionItem> set, List<PositionItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            set.Add(items[i]);
        }
    }

    /// <summary>Every empty cell that is not a hole (nor a gap), in index order.</summary>
    public List<PositionItem> FindQuicksandFillList() => FindQuicksandFillList([]);

    // Into the given list (emptied first).
    private List<PositionItem> FindQuicksandFillList(List<PositionItem> list)
    {
        list.Clear();
        foreach (var cell in m_PositionItem)
        {
            if (cell.IsAllNull && cell.m_shield != ShieldType.Shield && !cell.IsAcross)
            {
                list.Add(cell);
            }
        }

        return list;
    }

    /// <summary>The path of each candidate up its feeding cells to a cell of a fed segment, in candidate order.</summary>
    public static PathMap FindAllCanMoveLine(List<PositionItem> candidates, HashSet<PositionItem> lastLine) => FindAllCanMoveLine(candidates, lastLine, new QuicksandScratch());

    // Each public search of this pass has a form on the scratch, which the pass uses; the public form runs
    // it on a scratch of its own, so both give the same answer from one walk. Answers on the pass's scratch
    // are its lists, refilled by the next pass.
    private static PathMap FindAllCanMoveLine(List<PositionItem> candidates, HashSet<PositionItem> lastLine, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var map = scratch.Paths;
        map.Clear();
        foreach (var q in candidates)
        {
            if (FindBestLine(q, lastLine, scratch) is { } path)
            {
                map.Set(q, path);
            }
        }

        return map;
    }

    // With the search's sets and levels on the scratch; the path is a list from its PathLists.
    private static List<PositionItem>? FindBestLine(PositionItem item, HashSet<PositionItem> lastLine, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(lastLine);
        var visited = scratch.Reached;
        visited.Clear();
        visited.Add(item);
        var level = scratch.Level;
        var next = scratch.NextLevel;
        level.Clear();
        level.Add(item);
        while (true)
        {
            NextSourceList(level, visited, next);
            (level, next) = (next, level);
            if (level.Count == 0)
            {
                return null;
            }

            foreach (var cell in level)
            {
                if (lastLine.Contains(cell))
                {
                    return RecallLine(item, cell, scratch.Seen, scratch.PathLists.Cells());
                }
            }
        }
    }

    // As the public NextSourceList, into next (emptied first), walking each cell's feeding cells without
    // building the list of them (GetSourceMiss: neither holes nor gaps nor fixed, in order).
    private static void NextSourceList(List<PositionItem> level, HashSet<PositionItem> visited, List<PositionItem> next)
    {
        next.Clear();
        foreach (var x in level)
        {
            foreach (var source in x.m_line._Source)
            {
                if (source.m_shield == ShieldType.Shield || source.IsAcross || source.m_Fill == FillType.Fixed)
                {
                    continue;
                }

                if (visited.Contains(source) && !next.Contains(source))
                {
                    continue;
                }

                if (!next.Contains(source))
                {
                    next.Add(source);
                }

                // A cell reached from several cells of the level keeps the last one.
                source.m_line.LastSource = x;
            }
        }

        AddAll(visited, next);
    }

    /// <summary>
    /// Breadth-first up the feeding cells from <paramref name="item"/>, level by level; the first cell of a
    /// level that belongs to a fed segment ends the search. Null when no such cell can be reached.
    /// </summary>
    public static List<PositionItem>? FindBestLine(PositionItem item, HashSet<PositionItem> lastLine) => FindBestLine(item, lastLine, new QuicksandScratch());

    /// <summary>The next search level: the unfixed feeding cells of the level not seen before, each remembering where it was reached from.</summary>
    public static List<PositionItem> NextSourceList(List<PositionItem> level, HashSet<PositionItem> visited)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(visited);
        var next = new List<PositionItem>();
        NextSourceList(level, visited, next);
        return next;
    }

    /// <summary>The path [start, …, found] rebuilt backwards through the search's LastSource links.</summary>
    public static List<PositionItem> RecallLine(PositionItem start, PositionItem found) => RecallLine(start, found, [], []);

    // With the set of cells seen on the way back and the path's list given (both empty or emptied first).
    private static List<PositionItem> RecallLine(PositionItem start, PositionItem found, HashSet<PositionItem> seen, List<PositionItem> path)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(found);
        seen.Clear();
        path.Clear();
        for (PositionItem? cell = found; cell is not null && seen.Add(cell); cell = cell.m_line.LastSource)
        {
            path.Insert(0, cell);
            if (cell == start)
            {
                return path;
            }
        }

        // The links did not lead back (they were overwritten by another search): at least keep the ends.
        if (path.Count > 0 && path[0] == start)
        {
            return path;
        }

        path.Clear();
        path.Add(start);
        path.Add(found);
        return path;
    }

    /// <summary>
    /// Cells that must not be filled by quicksand: empty cells with no unfixed feeding route to a fed
    /// segment, and every cell a gold cup may pass through (its chain's 2 x 2 footprints).
    /// </summary>
    public HashSet<PositionItem> DisableFill(List<PositionItem> lastLineItems) => DisableFill(lastLineItems, new QuicksandScratch());

    // The scratch's sets are cleared and used, and the answer is its Disabled set.
    private HashSet<PositionItem> DisableFill(List<PositionItem> lastLineItems, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(lastLineItems);
        var lastLine = scratch.LastLine;
        lastLine.Clear();
        AddAll(lastLine, lastLineItems);
        scratch.Disabled.Clear();
        var disabled = new OrderedSet(scratch.Disabled);
        foreach (var cell in m_PositionItem)
        {
            if (cell.IsQuicksand && !DisableFillItem(cell, lastLine, scratch))
            {
                disabled.Add(cell);
            }
        }

        // Each gold cup's chain, as FindDoubleFillList gives them, on one reused list.
        foreach (var core in m_PositionItem)
        {
            if (core.m_content.IsQuadCore)
            {
                DoubleFillChain(core, scratch.Chain);
                DisableChain(scratch.Chain, disabled);
            }
        }

        return disabled.Set;
    }

    // Every cell a gold cup passing along the chain covers.
    private static void DisableChain(List<PositionItem> chain, OrderedSet disabled)
    {
        foreach (var cell in chain)
        {
            disabled.Add(cell);
            disabled.Add(cell.m_neighbor.Right);
            disabled.Add(cell.m_neighbor.Up);
            disabled.Add(cell.m_neighbor.Up?.m_neighbor.Right);
        }
    }

    // With the scratch stack and visited set (cleared first).
    private static bool DisableFillItem(PositionItem item, HashSet<PositionItem> lastLine, QuicksandScratch scratch)
    {
        scratch.Visited.Clear();
        scratch.Stack.Clear();
        return DisableFillItem(item, lastLine, scratch.Visited, scratch.Stack);
    }

    // The walk: depth first up the unfixed feeding cells, each looked at once, on the given set and stack.
    private static bool DisableFillItem(PositionItem item, HashSet<PositionItem> lastLine, HashSet<PositionItem> visited, Stack<PositionItem> stack)
    {
        stack.Push(item);
        visited.Add(item);
        while (stack.Count > 0)
        {
            var cell = stack.Pop();
            if (lastLine.Contains(cell))
            {
                return true;
            }

            // The cell's Source, without building it: feeding cells that are neither holes nor gaps.
            foreach (var source in cell.m_line._Source)
            {
                if (source.m_shield != ShieldType.Shield && !source.IsAcross && source.m_Fill != FillType.Fixed && visited.Add(source))
                {
                    stack.Push(source);
                }
            }
        }

        return false;
    }

    /// <summary>The cell is in a fed segment or one of its unfixed feeding cells can be fed (each cell looked at once).</summary>
    public static bool DisableFillItem(PositionItem item, HashSet<PositionItem> lastLine, HashSet<PositionItem> visited)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(lastLine);
        ArgumentNullException.ThrowIfNull(visited);
        return DisableFillItem(item, lastLine, visited, new Stack<PositionItem>());
    }

    // On the scratch's lists (refilled by its next call).
    private static List<List<PositionItem>> FindAllQuicksand(List<List<PositionItem>> lines, HashSet<PositionItem> disabled, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(disabled);
        var groups = scratch.Groups;
        groups.Clear();
        scratch.GroupLists.Recycle();
        foreach (var line in lines)
        {
            List<PositionItem>? group = null;
            foreach (var cell in line)
            {
                if (IsQuicksandGap(cell, disabled))
                {
                    (group ??= scratch.GroupLists.Cells()).Add(cell);
                }
            }

            if (group is not null)
            {
                groups.Add(group);
            }
        }

        return groups;
    }

    /// <summary>For each segment, its empty cells that are not disabled, downstream first; segments without any are left out.</summary>
    public static List<List<PositionItem>> FindAllQuicksand(List<List<PositionItem>> lines, HashSet<PositionItem> disabled) => FindAllQuicksand(lines, disabled, new QuicksandScratch());

    /// <summary>The most downstream empty cell of each group that one slide can fill (or, failing that, another route to a filled feeder).</summary>
    public static List<PositionItem> FindOneStepFinish(List<List<PositionItem>> groups, PathMap paths, HashSet<PositionItem> disabled, HashSet<PositionItem> lastLine) =>
        FindOneStepFinish(groups, paths, disabled, lastLine, new QuicksandScratch());

    // On the scratch's lists (the routes from its PathLists).
    private static List<PositionItem> FindOneStepFinish(List<List<PositionItem>> groups, PathMap paths, HashSet<PositionItem> disabled, HashSet<PositionItem> lastLine, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(disabled);
        var oneStep = scratch.OneStep;
        oneStep.Clear();
        var searchedAll = false;
        foreach (var group in groups)
        {
            var g = group[0];
            if (paths.Get(g) is not { } path)
            {
                continue;
            }

            if (HoldsPiece(Feeder(path)))
            {
                oneStep.Add(g);
            }
            else if (!disabled.Contains(g))
            {
                searchedAll = true;
                foreach (var other in PositionAllLine(g, lastLine, scratch))
                {
                    if (HoldsPiece(Feeder(other)))
                    {
                        paths.Set(g, other);
                        oneStep.Add(g);
                    }
                }
            }
        }

        if (oneStep.Count == 0 && searchedAll)
        {
            for (var i = 0; i < paths.Count; i++)
            {
                if (HoldsPiece(Feeder(paths.PathAt(i))))
                {
                    oneStep.Add(paths.CellAt(i));
                    break;
                }
            }
        }

        return oneStep;
    }

    /// <summary>
    /// The routes from <paramref name="item"/> up its unfixed feeding cells (depth first, in feeding order),
    /// each ending at the first fed-segment cell reached. Each cell is expanded once, so the number of
    /// routes stays bounded by the board.
    /// </summary>
    public static List<List<PositionItem>> PositionAllLine(PositionItem item, HashSet<PositionItem> lastLine) => PositionAllLine(item, lastLine, new QuicksandScratch());

    // On the scratch: the routes are lists from its PathLists, and the answer is its Routes list (refilled
    // by the next call).
    private static List<List<PositionItem>> PositionAllLine(PositionItem item, HashSet<PositionItem> lastLine, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(lastLine);
        var result = scratch.Routes;
        result.Clear();
        var visited = scratch.RouteVisited;
        visited.Clear();
        visited.Add(item);
        var path = scratch.RoutePath;
        path.Clear();
        path.Add(item);
        OnePositionAllLine(path, visited, lastLine, result, scratch.PathLists);
        return result;
    }

    // Each route a list from the given lists. A feeding cell is taken as GetSourceMiss gives it (neither a
    // hole nor a gap nor fixed), in order, without building that list.
    private static void OnePositionAllLine(List<PositionItem> path, HashSet<PositionItem> visited, HashSet<PositionItem> lastLine, List<List<PositionItem>> result, GroupLists lists)
    {
        var sources = path[^1].m_line._Source;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.m_shield == ShieldType.Shield || source.IsAcross || source.m_Fill == FillType.Fixed || !visited.Add(source))
            {
                continue;
            }

            path.Add(source);
            if (lastLine.Contains(source))
            {
                var route = lists.Cells();
                route.AddRange(path);
                result.Add(route);
            }
            else
            {
                OnePositionAllLine(path, visited, lastLine, result, lists);
            }

            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>One depth-first step of <see cref="PositionAllLine(PositionItem, HashSet{PositionItem})"/> from the path's last cell.</summary>
    public static void OnePositionAllLine(List<PositionItem> path, HashSet<PositionItem> visited, HashSet<PositionItem> lastLine, List<List<PositionItem>> result)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(visited);
        ArgumentNullException.ThrowIfNull(lastLine);
        ArgumentNullException.ThrowIfNull(result);
        OnePositionAllLine(path, visited, lastLine, result, new GroupLists());
    }

    /// <summary>Drops the one-step cells that lie in a segment holding some one-step cell's feeder (that is the normal fill's business).</summary>
    public List<PositionItem> FindRelation(List<PositionItem> oneStep, PathMap paths) => FindRelation(oneStep, paths, new QuicksandScratch());

    // Into the scratch's Related list.
    private List<PositionItem> FindRelation(List<PositionItem> oneStep, PathMap paths, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(oneStep);
        ArgumentNullException.ThrowIfNull(paths);
        var feederLines = scratch.FeederLines;
        feederLines.Clear();
        FeederLines(oneStep, paths, feederLines);
        var kept = scratch.Related;
        kept.Clear();
        foreach (var cell in oneStep)
        {
            if (!m_itemToLine.TryGetValue(cell, out var line) || !feederLines.Contains(line))
            {
                kept.Add(cell);
            }
        }

        return kept;
    }

    // The segments that hold a one-step cell's feeder.
    private void FeederLines(List<PositionItem> oneStep, PathMap paths, HashSet<List<PositionItem>> feederLines)
    {
        foreach (var cell in oneStep)
        {
            if (paths.Get(cell) is { } path && m_itemToLine.TryGetValue(Feeder(path), out var line))
            {
                feederLines.Add(line);
            }
        }
    }

    /// <summary>Keeps the first one-step cell for each feeder.</summary>
    public static List<PositionItem> RemoveRepetition(List<PositionItem> oneStep, PathMap paths) => RemoveRepetition(oneStep, paths, new QuicksandScratch());

    // On the scratch's set and into its Kept list.
    private static List<PositionItem> RemoveRepetition(List<PositionItem> oneStep, PathMap paths, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(oneStep);
        ArgumentNullException.ThrowIfNull(paths);
        var feeders = scratch.Feeders;
        var kept = scratch.Kept;
        feeders.Clear();
        kept.Clear();
        foreach (var cell in oneStep)
        {
            if (paths.Get(cell) is { } path && feeders.Add(Feeder(path)))
            {
                kept.Add(cell);
            }
        }

        return kept;
    }

    /// <summary>From each one-step cell, the chain of empty cells each fed by the one before it.</summary>
    public static List<List<PositionItem>> OneStepFinishContinueMove(List<PositionItem> oneStep, PathMap paths) => OneStepFinishContinueMove(oneStep, paths, new QuicksandScratch());

    // On the scratch's set and lists (the chains from its PathLists, the answer its Chains list).
    private static List<List<PositionItem>> OneStepFinishContinueMove(List<PositionItem> oneStep, PathMap paths, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(oneStep);
        ArgumentNullException.ThrowIfNull(paths);
        var chains = scratch.Chains;
        chains.Clear();
        foreach (var first in oneStep)
        {
            var chain = scratch.PathLists.Cells();
            chain.Add(first);
            var inChain = scratch.InChain;
            inChain.Clear();
            inChain.Add(first);
            var extended = true;
            while (extended)
            {
                extended = false;
                for (var i = 0; i < paths.Count; i++)
                {
                    var cell = paths.CellAt(i);
                    if (Feeder(paths.PathAt(i)) == chain[^1] && inChain.Add(cell))
                    {
                        chain.Add(cell);
                        extended = true;
                        break;
                    }
                }
            }

            chains.Add(chain);
        }

        return chains;
    }

    /// <summary>The steps of a chain: step k moves the piece of ck's feeder into ck, then repeats step k − 1.</summary>
    public static List<List<PositionItem>> FastFullQuickLineSeparate(List<PositionItem> chain, PathMap paths) => FastFullQuickLineSeparate(chain, paths, new QuicksandScratch(), null);

    // The pairs on the scratch's list; the steps are the chain's own (its run keeps them across frames),
    // their lists taken from spare when given.
    private static List<List<PositionItem>> FastFullQuickLineSeparate(List<PositionItem> chain, PathMap paths, QuicksandScratch scratch, Stack<List<PositionItem>>? spare)
    {
        ArgumentNullException.ThrowIfNull(chain);
        ArgumentNullException.ThrowIfNull(paths);
        var pairs = scratch.Pairs;
        pairs.Clear();
        for (var k = 0; k < chain.Count; k++)
        {
            var from = k == 0 ? (paths.Get(chain[0]) is { } path ? Feeder(path) : chain[0]) : chain[k - 1];
            pairs.Add((from, chain[k]));
        }

        return OneFullLineToMulStepList(pairs, spare);
    }

    /// <summary>Step lists as flat (from, to) pairs, downstream first: step k = pair k, pair k − 1, …, pair 1.</summary>
    public static List<List<PositionItem>> OneFullLineToMulStepList(List<(PositionItem From, PositionItem To)> pairs) => OneFullLineToMulStepList(pairs, null);

    private static List<List<PositionItem>> OneFullLineToMulStepList(List<(PositionItem From, PositionItem To)> pairs, Stack<List<PositionItem>>? spare)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var steps = new List<List<PositionItem>>(pairs.Count);
        for (var k = 0; k < pairs.Count; k++)
        {
            var step = spare is { Count: > 0 } ? spare.Pop() : new List<PositionItem>((k + 1) * 2);
            for (var p = k; p >= 0; p--)
            {
                step.Add(pairs[p].From);
                step.Add(pairs[p].To);
            }

            steps.Add(step);
        }

        return steps;
    }

    /// <summary>
    /// Claims the feeding segment of the first chain whose segment is not claimed yet and returns that
    /// chain's head with its steps; null when no chain can start.
    /// </summary>
    public PositionItem? FastFullQuickLineRomove(List<List<PositionItem>> chains, PathMap paths, out List<List<PositionItem>>? steps) =>
        FastFullQuickLineRomove(chains, paths, out steps, new QuicksandScratch());

    private PositionItem? FastFullQuickLineRomove(List<List<PositionItem>> chains, PathMap paths, out List<List<PositionItem>>? steps, QuicksandScratch scratch)
    {
        ArgumentNullException.ThrowIfNull(chains);
        ArgumentNullException.ThrowIfNull(paths);
        steps = null;
        foreach (var chain in chains)
        {
            if (chain.Count == 0 || paths.Get(chain[0]) is not { } path)
            {
                continue;
            }

            var feeder = Feeder(path);
            for (var i = 0; i < m_splitAllLine.Count; i++)
            {
                if (m_uesdLine.Contains(i) || !m_splitAllLine[i].Contains(feeder))
                {
                    continue;
                }

                m_uesdLine.Add(i);
                chain[0].UesdIndex = i;
                steps = FastFullQuickLineSeparate(chain, paths, scratch, spareSteps);
                return chain[0];
            }
        }

        return null;
    }

    // Lists of steps done, for the steps of the chains started next (a board has at most 81 cells' worth).
    private const int MaxSpareSteps = 81;
    private readonly Stack<List<PositionItem>> spareSteps = new();

    /// <summary>Makes the cell the head of its chain and runs the first step.</summary>
    public void FastQuicksandFillAction(PositionItem head, List<List<PositionItem>> steps)
    {
        ArgumentNullException.ThrowIfNull(head);
        ArgumentNullException.ThrowIfNull(steps);
        head.m_quicksandEndDel = nextQuicksand ??= OnNextMoveQuicksandAction;
        head.substep = steps;
        m_dicSubstep[head.SceneObject.Name] = steps;
        OnNextMoveQuicksandAction(head.SceneObject.Name);
    }

    /// <summary>Runs the next step of the chain headed by the named cell; with no chain under that name, a new quicksand pass.</summary>
    public void OnNextMoveQuicksandAction(string name)
    {
        if (!m_dicSubstep.TryGetValue(name, out var steps) || steps.Count == 0)
        {
            QuicksandFill();
            return;
        }

        var step = steps[0];
        for (var p = 0; p + 1 < step.Count; p += 2)
        {
            if (p + 2 >= step.Count)
            {
                ItemNormalToItemQuicksand(step[p], step[p + 1]);
            }
            else
            {
                ItemQuicksandToItemQuicksand(step[p], step[p + 1]);
            }
        }
    }

    /// <summary>A slide between two quicksand cells: <paramref name="to"/> takes <paramref name="from"/>'s piece with a one-cell step move.</summary>
    public static void ItemQuicksandToItemQuicksand(PositionItem from, PositionItem to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        to.m_content.DeepClone(from.m_content);
        to.SetMovePosition2(from);
        to.SetContentPosition();
        to.OnFastAnimatorMove();
        to.IsNull = false;
        to.IsQuicksand = false;
    }

    /// <summary>The slide out of the feeding cell; the feeder's own segment then refills at once.</summary>
    public void ItemNormalToItemQuicksand(PositionItem feeder, PositionItem to)
    {
        ArgumentNullException.ThrowIfNull(feeder);
        ArgumentNullException.ThrowIfNull(to);
        ItemQuicksandToItemQuicksand(feeder, to);
        feeder.IsNull = true;
        feeder.m_content.Hide();
        if (FindLineByItemReady(feeder, out var line, out var lastLine))
        {
            // A list of the one segment: the board's own unless a fill from inside this one still uses it.
            var lines = oneLine.Count == 0 ? oneLine : [];
            lines.Add(line);
            try
            {
                FastFillNormalLine(lines, lastLine);
            }
            finally
            {
                lines.Clear();
            }
        }
    }

    private readonly List<List<PositionItem>> oneLine = [];

    /// <summary>The first segment holding the cell, with its flag.</summary>
    public bool FindLineByItemReady(PositionItem item, out List<PositionItem> line, out bool lastLine)
    {
        for (var i = 0; i < m_splitAllLine.Count; i++)
        {
            if (m_splitAllLine[i].Contains(item))
            {
                line = m_splitAllLine[i];
                lastLine = i < m_lastLine.Count && m_lastLine[i];
                return true;
            }
        }

        line = [];
        lastLine = false;
        return false;
    }

    /// <summary>End of one step of the chain headed by <paramref name="head"/>: the next step, or the chain is done and a refill pass follows.</summary>
    public void OnQuicksandStepEnd(PositionItem head)
    {
        ArgumentNullException.ThrowIfNull(head);
        var name = head.SceneObject.Name;
        if (head.substep.Count > 0)
        {
            // A step done is held by nothing else: its list serves a later chain's step.
            var done = head.substep[0];
            head.substep.RemoveAt(0);
            done.Clear();
            if (spareSteps.Count < MaxSpareSteps)
            {
                spareSteps.Push(done);
            }
        }

        if (head.substep.Count > 0)
        {
            head.m_quicksandEndDel?.Invoke(name);
            return;
        }

        head.m_quicksandEndDel = null;
        if (m_uesdLine.Remove(head.UesdIndex))
        {
            head.UesdIndex = -1;
        }

        m_dicSubstep.Remove(name);
        RequestRefillPass();
    }

    private static PositionItem Feeder(List<PositionItem> path) => path.Count > 1 ? path[1] : path[0];

    private static bool HoldsPiece(PositionItem cell) => !cell.IsQuicksand;

    /// <summary>Paths by their empty cell, in the order the cells were first entered; replacing keeps the place.</summary>
    public sealed class PathMap
    {
        private readonly List<PositionItem> order = [];
        private readonly Dictionary<PositionItem, List<PositionItem>> paths = [];

        public int Count => order.Count;

        public IEnumerable<(PositionItem Cell, List<PositionItem> Path)> Entries
        {
            get
            {
                foreach (var cell in order)
                {
                    yield return (cell, paths[cell]);
                }
            }
        }

        public List<PositionItem>? Get(PositionItem cell) => paths.GetValueOrDefault(cell);

        /// <summary>The i-th cell in entry order (as <see cref="Entries"/> gives them).</summary>
        public PositionItem CellAt(int i) => order[i];

        /// <summary>The path of the i-th cell in entry order.</summary>
        public List<PositionItem> PathAt(int i) => paths[order[i]];

        /// <summary>Empty again, for the next pass.</summary>
        internal void Clear()
        {
            order.Clear();
            paths.Clear();
        }

        public void Set(PositionItem cell, List<PositionItem> path)
        {
            if (!paths.ContainsKey(cell))
            {
                order.Add(cell);
            }

            paths[cell] = path;
        }
    }

    private readonly struct OrderedSet(HashSet<PositionItem> set)
    {
        public HashSet<PositionItem> Set { get; } = set;

        public void Add(PositionItem? cell)
        {
            if (cell is not null)
            {
                Set.Add(cell);
            }
        }
    }
}
