using System.Globalization;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>
/// The refill. After every clear the board fills itself in passes before it takes the next tap: each pass
/// empties and scores the cleared cells, re-cuts the lanes and makes one kind of move (gold cups slide as
/// 2 x 2 blocks, else pieces fall down their segments with new pieces entering at the lane origins, else
/// the quicksand slides). The pass hands its completion callback to one moving cell; a pass that finds
/// nothing to move ends the refill.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>How a fill moves its pieces: the staggered fall of the refill, or the quicksand's fixed-time step.</summary>
    public enum FillMotion
    {
        Fall,
        Step,
    }

    private DelayFunction.VoidDelegate? moveEnd;

    // Counts hand-overs to the refill: a strike made for an earlier activation finds it changed and does nothing.
    private int m_activation;

    /// <summary>This controller's <see cref="RequestRefillPass"/> as one reusable callback (what a moving cell calls when its move ends).</summary>
    private DelayFunction.VoidDelegate MoveEndCallback => moveEnd ??= RequestRefillPass;

    // True while a refill pass runs (it is on the stack); a request made meanwhile is kept for right after it.
    private bool inRefillPass;
    private bool refillPassPending;

    /// <summary>Refill passes run since the controller came up (for tests of the entry).</summary>
    internal int RefillPassesRun { get; private set; }

    /// <summary>True while a refill pass is running.</summary>
    internal bool IsInRefillPass => inRefillPass;

    /// <summary>
    /// The one way to start a refill pass: every clear, strike, booster, quicksand step, collect exit and
    /// moving cell that hands over asks here. With no pass running, a pass runs now; asked from inside a
    /// running pass (the pass that goes straight on when nothing fell, the extra pass of a settle), the request
    /// is kept and the next pass runs as soon as the running one returns. So a request is never lost and two
    /// passes never run at once.
    /// </summary>
    public void RequestRefillPass()
    {
        if (inRefillPass)
        {
            refillPassPending = true;
            return;
        }

        do
        {
            refillPassPending = false;
            inRefillPass = true;
            try
            {
                RunRefillPass();
            }
            finally
            {
                inRefillPass = false;
            }
        }
        while (refillPassPending);
    }

    /// <summary>
    /// Refill passes one settle may take. The longest settle of the shipped levels' soak takes 13 passes,
    /// and of the damaged-lane boards that settle by themselves 9; a board whose data keeps the refill
    /// going is stopped here, after about 12 s, with a warning, rather than left refusing taps for ever.
    /// A lane cycle cut off under a gold block does: two cells whose arrows point at each other, one piece
    /// and one hole between them, and each pass moves the piece along one lane into the hole and back
    /// along the other. The game refuses such lanes before a level is laid out; only tools and tests that
    /// allow faulty lanes get here.
    /// </summary>
    public const int MaxPassesPerSettle = 100;

    /// <summary>Real seconds the end of a settle waits for moving pieces before it lands them.</summary>
    public const float MaxSettleWaitSeconds = 15f;

    private int settlePasses;

    /// <summary>
    /// The most refill passes a settle that ended by itself has taken in this process (the soak reports it
    /// against the bound). A settle the bound cuts short is not counted: it would read as the bound plus one
    /// whatever the board, and the soak counts those apart from their warnings.
    /// </summary>
    internal static int MostPassesSeen { get; set; }

    private double settleWaitStart = -1;
    private static bool boundedSettleWarned;

    /// <summary>Logs, once per level, that a settle was cut short; the board takes taps again right after.</summary>
    internal static void WarnBoundedSettle(string what)
    {
        if (boundedSettleWarned)
        {
            return;
        }

        boundedSettleWarned = true;
        var level = _instance?.levelConfig?.mapCount;
        Ninefold.Engine.Logging.EngineLog.Warning($"Level {level?.ToString(CultureInfo.InvariantCulture) ?? "?"}: the board did not settle by itself ({what}); check its lanes with `level check`.");
    }

    private void ResetSettleBounds()
    {
        settlePasses = 0;
        settleWaitStart = -1;
        boundedSettleWarned = false;
    }

    /// <summary>Asks for a refill pass (see <see cref="RequestRefillPass"/>); the completion callback of every normal and 2 x 2 pass.</summary>
    public void OnAnimatorMoveEnd() => RequestRefillPass();

    // One refill pass: score and empty the cleared cells, re-cut the lanes, make one kind of move.
    private void RunRefillPass()
    {
        RefillPassesRun++;
        if (++settlePasses > MaxPassesPerSettle)
        {
            WarnBoundedSettle($"{MaxPassesPerSettle} refill passes");
            EndSettleNow();
            return;
        }

        RunCombineStep();
        m_activation++;
        ClearCell();
        PositionItem.m_ScoreFlag.Execute();
        RebuildSegments();
        if (IsCanMoveDouble())
        {
            MyDebug.Log("填充双倍");
            FillDoubleLine2();
        }
        else if (IsCanMoveNormal())
        {
            MyDebug.Log("填充普通");
            FillNormalLine(m_splitAllLine);
        }
        else if (IsCanMoveQuicksand())
        {
            MyDebug.Log("填充流沙");
            QuicksandFill();
        }
        else
        {
            FillOver();
        }
    }

    /// <summary>A refill pass on the live board; nothing without one.</summary>
    public static void Static_OnAnimatorMoveEnd() => _instance?.RequestRefillPass();

    /// <summary>A refill pass on the live board (used by collect exits and gold blocks); nothing without one.</summary>
    public static void Static_CheakOptimumDropLine() => _instance?.RequestRefillPass();

    /// <summary>
    /// Sees every cell the refill empties, just before it is emptied (its piece still as the move left it).
    /// Null in play, where it costs one check per cleared cell; only tools and tests set it.
    /// </summary>
    public static Action<PositionItem>? ClearObserver { get; set; }

    /// <summary>Empties every cell on the cleared-cell list, in order, and empties the list.</summary>
    public void ClearCell()
    {
        if (m_ClearCell.Count == 0)
        {
            return;
        }

        // Formatted only when someone listens to the trace.
        if (MyDebug.Echo is not null)
        {
            MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "消除记录内容 {0}", m_ClearCell.Count));
        }

        // A cleared cell may put others on the list (a broken block); those wait for the next pass.
        // Swapped with a spare list rather than copied; a clear started from inside (none is now) copies.
        var cells = clearingCells ? [.. m_ClearCell] : spareClearCells;
        if (!clearingCells)
        {
            cells.Clear();
            cells.AddRange(m_ClearCell);
        }

        m_ClearCell.Clear();
        var observer = ClearObserver;
        var outer = clearingCells;
        clearingCells = true;
        try
        {
            foreach (var cell in cells)
            {
                observer?.Invoke(cell);
                cell.ClearContentItem();
            }
        }
        finally
        {
            clearingCells = outer;
        }
    }

    private readonly List<PositionItem> spareClearCells = [];
    private bool clearingCells;

    /// <summary>Empty and fillable (gap cells are never filled, so they never count as empty).</summary>
    private static bool IsEmpty(PositionItem cell) => cell.IsAllNull && !cell.IsAcross;

    /// <summary>Some cell of the segment is empty.</summary>
    public static bool LineNull(List<PositionItem> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var cell in line)
        {
            if (IsEmpty(cell))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Some empty cell lies below a filled board cell of the segment, so a piece can fall into it.</summary>
    public static bool MiddleNull(List<PositionItem> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var filledAbove = false;
        for (var i = line.Count - 1; i >= 0; i--)
        {
            var cell = line[i];
            if (IsEmpty(cell))
            {
                if (filledAbove)
                {
                    return true;
                }
            }
            else if (cell.m_BorderType == BorderType.Normal)
            {
                filledAbove = true;
            }
        }

        return false;
    }

    /// <summary>A segment fed from its origin needs a fill when it has an empty cell; a cut-off one only when a piece can fall.</summary>
    public bool IsCanMoveNormal()
    {
        for (var i = 0; i < m_splitAllLine.Count; i++)
        {
            var fed = i < m_lastLine.Count && m_lastLine[i];
            if (fed ? LineNull(m_splitAllLine[i]) : MiddleNull(m_splitAllLine[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gap runs of a segment: for each cell of the segment without gaps (by its position there) that
    /// directly follows one or more gap cells, the number of those gap cells.
    /// </summary>
    public static Dictionary<int, int> ProcessIncremented(List<PositionItem> line)
    {
        var runs = new Dictionary<int, int>();
        ProcessIncremented(line, runs);
        return runs;
    }

    private static void ProcessIncremented(List<PositionItem> line, Dictionary<int, int> runs)
    {
        ArgumentNullException.ThrowIfNull(line);
        runs.Clear();
        var position = 0;
        var gaps = 0;
        foreach (var cell in line)
        {
            if (cell.IsAcross)
            {
                gaps++;
                continue;
            }

            if (gaps > 0)
            {
                runs[position] = gaps;
                gaps = 0;
            }

            position++;
        }
    }

    /// <summary>
    /// Fall steps of a segment: steps[j] for the piece landing at position j of the segment without gaps.
    /// A piece falls by the empty cells below it plus the gap cells it crosses; the first new piece by
    /// l − c plus the gaps above its landing cell, every further new piece by l − c. Padded to n entries.
    /// </summary>
    public static List<int> FallSteps(List<PositionItem> line, List<PositionItem> missAcross, Dictionary<int, int> gapRuns)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(missAcross);
        var steps = new List<int>(Math.Max(line.Count, missAcross.Count + 1));
        FallSteps(line, missAcross, gapRuns, steps);
        return steps;
    }

    private static void FallSteps(List<PositionItem> line, List<PositionItem> missAcross, Dictionary<int, int> gapRuns, List<int> steps)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(missAcross);
        ArgumentNullException.ThrowIfNull(gapRuns);
        var l = missAcross.Count;
        steps.Clear();
        var j = 0;
        for (var k = 0; k < l; k++)
        {
            if (!IsEmpty(missAcross[k]))
            {
                steps.Add(k - j + GapsBetween(gapRuns, j, k));
                j++;
            }
        }

        var c = j;
        steps.Add(l - c + GapsBetween(gapRuns, c, l));
        while (steps.Count < line.Count)
        {
            steps.Add(l - c);
        }
    }

    /// <summary>Falls along every segment with an empty cell; the longest path starts the next pass.</summary>
    public void FillNormalLine(List<List<PositionItem>> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        m_moveEndFlag = null;
        FillLines(lines, null, FillMotion.Fall);
        if (m_moveEndFlag is { } flag)
        {
            if (flag.m_moveDis > 0f || flag.IsFalling)
            {
                flag.m_normalEndDel = MoveEndCallback;
                return;
            }
        }

        // Nothing fell that could start the next pass (only cut-off cells were marked for the
        // quicksand): go on at once rather than wait for a callback that never comes.
        OnAnimatorMoveEndAfterIdleFill();
    }

    /// <summary>
    /// Fills every segment of <paramref name="lines"/> that has an empty cell. A segment is fed by a lane origin
    /// when its <see cref="m_lastLine"/> flag says so, or, with <paramref name="lastLine"/> given, when that one
    /// flag does (the quicksand's refill of one feeding segment).
    /// </summary>
    private void FillLines(List<List<PositionItem>> lines, bool? lastLine, FillMotion motion)
    {
        // The working lists of a fill are the board's own, reused; a fill started from inside another
        // (none is now) gets new ones.
        var scratch = fillsRunning == 0 ? fillScratch : new FillScratch();
        fillsRunning++;
        try
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var missAcross = scratch.MissAcross;
                MissAcrossList(line, missAcross);
                var contents = scratch.Contents;
                var reflect = scratch.Reflect;
                contents.Clear();
                reflect.Clear();
                foreach (var cell in missAcross)
                {
                    reflect.Add(line.IndexOf(cell));
                    if (!IsEmpty(cell))
                    {
                        contents.Add(cell.m_content);
                    }
                }

                if (contents.Count < missAcross.Count)
                {
                    var fed = lastLine ?? (i < m_lastLine.Count && m_lastLine[i]);
                    ProcessIncremented(line, scratch.GapRuns);
                    FallSteps(line, missAcross, scratch.GapRuns, scratch.Steps);
                    FillSegment(line, missAcross, scratch.Steps, reflect, contents, fed, motion, null);
                }
            }
        }
        finally
        {
            fillsRunning--;
        }
    }

    private readonly FillScratch fillScratch = new();

    private sealed class FillScratch
    {
        public readonly List<PositionItem> MissAcross = [];
        public readonly List<ContentItem> Contents = [];
        public readonly List<int> Reflect = [];
        public readonly List<int> Steps = [];
        public readonly Dictionary<int, int> GapRuns = [];
    }

    /// <summary>
    /// Fills one segment from its downstream end up: pieces take over the pieces above them, cut-off
    /// cells are left for the quicksand, fed cells get new pieces (queued collectables at spawners) that
    /// stay hidden until they have entered. Returns the cells left for the quicksand.
    /// </summary>
    public List<PositionItem> Fill(List<PositionItem> line, List<PositionItem> missAcross, List<int> steps, List<int> reflect, List<ContentItem> contents, bool lastLine)
    {
        CheckSegment(line, missAcross, steps, reflect, contents);
        var left = new List<PositionItem>();
        FillSegment(line, missAcross, steps, reflect, contents, lastLine, FillMotion.Fall, left);
        return left;
    }

    /// <summary>
    /// The one fill loop of a segment, for both motions. They differ in three things only: a fall hides the
    /// cut-off cells (they become empty) and the new pieces (they show as they enter), and starts each cell's
    /// staggered fall and takes part in choosing the cell that starts the next pass; a step leaves cut-off
    /// cells as they are, shows new pieces at once and starts each cell's fixed-time step move.
    /// </summary>
    private void FillSegment(List<PositionItem> line, List<PositionItem> missAcross, List<int> steps, List<int> reflect, List<ContentItem> contents, bool lastLine, FillMotion motion, List<PositionItem>? left)
    {
        var fall = motion == FillMotion.Fall;
        var cellSize = (float)AppConfigDate.Instance.Cell;
        var dis = -cellSize;
        for (var i = 0; i < missAcross.Count; i++)
        {
            var cell = missAcross[i];
            if (i < contents.Count)
            {
                if (cell.m_content != contents[i])
                {
                    cell.m_content.DeepClone(contents[i]);
                }

                cell.IsNull = false;
                cell.IsQuicksand = false;
            }
            else if (!lastLine)
            {
                cell.IsQuicksand = true;
                if (fall)
                {
                    cell.IsNull = true;
                    cell.m_content.Hide();
                }

                left?.Add(cell);
                continue;
            }
            else
            {
                NewPiece(cell);
                cell.IsNull = false;
                cell.IsQuicksand = false;
                if (fall)
                {
                    cell.m_content.Hide();
                    dis += cellSize;
                }
            }

            cell.SetMovePosition(line, StepAt(reflect, i), StepAt(steps, i));
            cell.SetContentPosition();
            if (fall)
            {
                cell.OnAnimatorMove_A(i, dis);
                MoveEndFlagSwap(cell);
            }
            else
            {
                cell.OnFastAnimatorMove();
            }
        }
    }

    /// <summary>Keeps the cell with the strictly longest path as the one that starts the next pass.</summary>
    public void MoveEndFlagSwap(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (m_moveEndFlag is null || item.m_moveDis > m_moveEndFlag.m_moveDis)
        {
            m_moveEndFlag = item;
        }
    }

    /// <summary>The gold-cup chains: from each cup core, the cells its weighted lane directions lead through.</summary>
    public List<List<PositionItem>> FindDoubleFillList()
    {
        var result = new List<List<PositionItem>>();
        foreach (var core in m_PositionItem)
        {
            if (!core.m_content.IsQuadCore)
            {
                continue;
            }

            var chain = new List<PositionItem>();
            DoubleFillChain(core, chain);
            result.Add(chain);
        }

        return result;
    }

    // One cup core's chain into the (emptied) list: the core, then the cells its weighted direction leads through.
    private static void DoubleFillChain(PositionItem core, List<PositionItem> chain)
    {
        chain.Clear();
        chain.Add(core);
        var current = core;
        while (current.m_neighbor is { Right: not null, Up: not null, UpRight: not null })
        {
            var next = current.m_neighbor.GetNextPosition((MoveDirection)current.GetWeightMoveDirection());
            // Arrow data may loop: a chain ends where it would come back to itself.
            if (next is null || chain.Contains(next))
            {
                break;
            }

            chain.Add(next);
            current = next;
        }
    }

    /// <summary>The two cells directly beyond the 2 x 2 block on <paramref name="item"/>, in its weighted direction, exist and are empty.</summary>
    public static bool DoubleCanMove(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var n = item.m_neighbor;
        var (a, b) = (MoveDirection)item.GetWeightMoveDirection() switch
        {
            MoveDirection.Down => (n.Down, n.Right?.m_neighbor.Down),
            MoveDirection.Up => (n.Up?.m_neighbor.Up, n.Right?.m_neighbor.Up?.m_neighbor.Up),
            MoveDirection.Left => (n.Left, n.Up?.m_neighbor.Left),
            MoveDirection.Right => (n.Right?.m_neighbor.Right, n.Up?.m_neighbor.Right?.m_neighbor.Right),
            _ => (null, null),
        };
        return a is not null && b is not null && a.IsAllNull && b.IsAllNull;
    }

    /// <summary>Some gold cup can move at least one cell.</summary>
    public bool IsCanMoveDouble()
    {
        // A chain starts at its core, so only the cores need looking at (asked by every refill pass).
        foreach (var core in m_PositionItem)
        {
            if (core.m_content.IsQuadCore && DoubleCanMove(core))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Slides every movable gold cup as far along its chain as the cells beyond it are empty; each starts its own next pass.</summary>
    public void FillDoubleLine2()
    {
        foreach (var chain in FindDoubleFillList())
        {
            var index = 0;
            while (index < chain.Count && DoubleCanMove(chain[index]))
            {
                index++;
            }

            // The chain position after the last one that could move on; at the chain's end, its last cell.
            index = Math.Min(index, chain.Count - 1);
            if (index <= 0)
            {
                continue;
            }

            var core = chain[0];
            var target = chain[index];
            core.DynamicRomoveGoldCupPosition();
            target.DynamicSetGoldCupPosition();
            target.SetMovePosition3(chain, index);
            target.SetContentPosition();
            target.OnAnimatorMove_A(0, 0f);
            target.m_normalEndDel = MoveEndCallback;
        }
    }

    /// <summary>The quicksand's normal fill of a feeding segment: every segment with the one flag, fixed-time step moves.</summary>
    public void FastFillNormalLine(List<List<PositionItem>> lines, bool lastLine)
    {
        ArgumentNullException.ThrowIfNull(lines);
        FillLines(lines, lastLine, FillMotion.Step);
    }

    /// <summary>As <see cref="Fill"/>, with step moves, new pieces shown at once and no pass hand-over.</summary>
    public List<PositionItem> FastFill(List<PositionItem> line, List<PositionItem> missAcross, List<int> steps, List<int> reflect, List<ContentItem> contents, bool lastLine)
    {
        CheckSegment(line, missAcross, steps, reflect, contents);
        var left = new List<PositionItem>();
        FillSegment(line, missAcross, steps, reflect, contents, lastLine, FillMotion.Step, left);
        return left;
    }

    private static void CheckSegment(List<PositionItem> line, List<PositionItem> missAcross, List<int> steps, List<int> reflect, List<ContentItem> contents)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(missAcross);
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(reflect);
        ArgumentNullException.ThrowIfNull(contents);
    }

    /// <summary>End of the refill: regroup, accept taps, tell the top bar.</summary>
    /// <summary>
    /// The end of the refill: regroup, take taps again, send "GameBeginMoveEnd". The next pass is started by
    /// the longest fall, so with staggered starts other pieces can still be on their way when no pass is left;
    /// the board waits for them, so a tap never lands on a board that is still moving.
    /// </summary>
    public void FillOver()
    {
        if (AnyPieceMoving())
        {
            if (!fillOverPending)
            {
                fillOverPending = true;
                DelayFunction.Static_RunFunctionLoopUpdate2(fillOverWhenSettled ??= FillOverWhenSettled, SceneObject, -1);
            }

            return;
        }

        FinishFillOver();
    }

    private bool fillOverPending;

    // One delegate for the settle watch (the scheduler's tables key calls by delegate equality, so any
    // instance names the same entry; this one is made once instead of at every settle).
    private DelayFunction.VoidDelegate? fillOverWhenSettled;

    private bool NeedsAnotherPass()
    {
        if (m_ClearCell.Count > 0)
        {
            return true;
        }

        RebuildSegments();
        return IsCanMoveDouble() || IsCanMoveNormal();
    }

    private bool AnyPieceMoving()
    {
        foreach (var cell in m_PositionItem)
        {
            if (cell.IsFalling || cell.IsFastMoving)
            {
                return true;
            }
        }

        return false;
    }

    private void FillOverWhenSettled()
    {
        if (AnyPieceMoving())
        {
            var now = Host.Time.UnscaledTime;
            if (settleWaitStart < 0)
            {
                settleWaitStart = now;
            }

            if (now - settleWaitStart <= MaxSettleWaitSeconds)
            {
                return;
            }

            WarnBoundedSettle($"pieces were still moving {MaxSettleWaitSeconds:0} s after the last pass");
            foreach (var cell in m_PositionItem)
            {
                if (cell.IsFalling || cell.IsFastMoving)
                {
                    cell.LandNow();
                }
            }
        }

        settleWaitStart = -1;
        DelayFunction.Static_RemoveRunFunctionLoopUpdate(fillOverWhenSettled ??= FillOverWhenSettled);
        fillOverPending = false;
        FinishFillOver();
    }

    /// <summary>Stops a settle that went on too long: every moving piece lands where it is going and the board takes taps.</summary>
    private void EndSettleNow()
    {
        foreach (var cell in m_PositionItem)
        {
            cell.m_normalEndDel = null;
            if (cell.IsFalling || cell.IsFastMoving)
            {
                cell.LandNow();
            }
        }

        if (fillOverPending)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(fillOverWhenSettled ??= FillOverWhenSettled);
            fillOverPending = false;
        }

        // A pass asked for meanwhile belongs to the settle that is being ended.
        refillPassPending = false;
        settlePasses = 0;
        settleWaitStart = -1;
        settleRetries = int.MaxValue;
        FinishFillOver();
    }

    // Extra passes run by FinishFillOver for the same settle; bounded so no board can loop forever.
    private int settleRetries;

    private void FinishFillOver()
    {
        // Work that arrived while the last pieces were still moving (a late strike of a chain, a cell put on
        // the cleared list) would otherwise leave holes in a board that takes taps again: run one more pass.
        // Still needed with the one refill entry: without these passes the soak finds such holes.
        if (settleRetries < 8 && NeedsAnotherPass())
        {
            settleRetries++;
            RequestRefillPass();
            return;
        }

        settleRetries = 0;
        MostPassesSeen = Math.Max(MostPassesSeen, settlePasses);
        settlePasses = 0;
        ResetOnce();
        isClickable = true;
        DispathMethod.dispathEvent(MoveEnd);
    }

    private static int StepAt(List<int> list, int i) => i < list.Count ? list[i] : 0;

    private static int GapsBetween(Dictionary<int, int> gapRuns, int from, int to)
    {
        var sum = 0;
        for (var p = from + 1; p <= to; p++)
        {
            sum += gapRuns.GetValueOrDefault(p);
        }

        return sum;
    }

    // A spawner hands out the oldest queued collectable; otherwise a weighted random cube.
    private void NewPiece(PositionItem cell)
    {
        if (cell.m_collect == CollectType.Create && m_Collects.Count > 0)
        {
            cell.m_content.ChangeCollect(m_Collects[0]);
            m_Collects.RemoveAt(0);
        }
        else
        {
            cell.m_content.RandomColour();
        }
    }

    private void OnAnimatorMoveEndAfterIdleFill()
    {
        // Only cut-off cells changed, so the normal test is now false for every segment and the next
        // pass goes on to the quicksand or ends the refill.
        if (IsCanMoveNormal())
        {
            FillOver();
            return;
        }

        RequestRefillPass();
    }
}
