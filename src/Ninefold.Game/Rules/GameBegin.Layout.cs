using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>Laying a level out on the existing cells.</summary>
public sealed partial class GameBegin
{
    /// <summary>Detail values that mean something to the layout.</summary>
    public const int BorderHole = (int)BorderMark.Hole;
    public const int BorderBubble = (int)BorderMark.Bubble;
    public const int CollectExit = (int)CollectMark.Exit;
    public const int CollectSpawner = (int)CollectMark.Spawner;

    /// <summary>The level has its result (every goal met): taps are refused until a level or a replay is laid out again.</summary>
    public void StopPlay() => isGameStop = true;

    /// <summary>Lays <see cref="levelConfig"/> out on the cells and announces the level.</summary>
    public void LevelLayout()
    {
        EndAttempt();
        ResetSettleBounds();
        ScoreRePlay();
        isGameStop = false;
        isClickable = true;
        InitData();
        ResolveArrow();
        ResolveLayout();
        ResolveLayout2();
        ResolveSpace();
        ResolveBorder();
        ResolveOrigin();
        foreach (var cell in m_PositionItem)
        {
            if (cell.m_shield == ShieldType.Shield)
            {
                cell.m_content.Hide();
            }
        }

        SetBorder();
        SetBackBlack();
        PositionCentent();
        ResolveCollect();
        Static_CheckCollect();
        ResetOnce();
        DispathMethod.dispathEvent("TopUIViewReStart", levelConfig);
        DispathMethod.dispathEvent(BoardLayers.PositionUpdate);
        DispathMethod.dispathEvent("UISkillButtonAddSkill", 1);
        HideObjectManager.DispathEvent(HideEvent.游戏中, true);
        PlayScreens.OpenGoalPreview(Host);
        ReportLevelEntry();
    }

    /// <summary>
    /// Ends every piece of pending work of the attempt being left, before the new board takes a tap: every
    /// scheduler call owned by the board or by a cell (strikes, gathers, clear ends, refill passes, falls,
    /// goal reports, the combination step), every tween and fall on the cells, the goal icons in the air
    /// and the effects still playing, and the activation's lists. Work that names the board or a cell as
    /// its owner is covered whatever it is, so new kinds of deferred board work need nothing here.
    /// </summary>
    // EndAttempt's working list and its test of what the attempt owned (made once, read during the call).
    private readonly List<Effects.Shake.VibrationShake> endShakes = [];
    private Func<Engine.Scene.SceneObject?, bool>? endOwned;
    private Engine.Scene.SceneObject? endBoard;
    private Engine.Scene.SceneObject? endGrid;

    public void EndAttempt()
    {
        var grid = m_grid?.SceneObject;
        var board = SceneObject;
        if (grid is not null)
        {
            // A shake stopped puts the board back in its place; the grid's last arrangement is made now
            // rather than called off when the board was built in this same frame.
            var shakes = endShakes;
            grid.GetComponents(shakes);
            foreach (var shake in shakes)
            {
                shake.Stop();
            }

            shakes.Clear();

            if (m_grid is { Enabled: true })
            {
                SwitchOffGrid();
            }
        }

        endBoard = board;
        endGrid = grid;
        DelayFunction.Static_CancelOwned(endOwned ??= owner => owner is not null && (owner == endBoard || (endGrid is not null && IsUnder(owner, endGrid))));
        endBoard = endGrid = null;
        m_activation++;
        m_combineStep = null;
        StopVictoryDetonate();
        VictoryRocket.Clear();
        isVictoryRocket = false;
        newChangeItemIndex = 0;
        m_normalColour.Clear();
        m_extraEliminate.Clear();
        m_bubble.Clear();
        m_ClearCell.Clear();
        m_CollectAnimition.Clear();
        m_moveEndFlag = null;
        fillOverPending = false;
        settleRetries = 0;
        m_coolTime = new TimeState();
        isCheakBlendTipsEffect = true;
        var flag = PositionItem.m_ScoreFlag;
        flag.ListScore.Clear();
        flag.BaseScore = 0;
        flag.IsFullScreen = false;
        if (m_UISkill != UISkillType.none)
        {
            // An armed booster goes unspent: the bar and the panel show it disarmed.
            m_UISkill = UISkillType.none;
            DispathMethod.dispathEvent(ItemUsePlaneCancel);
            DispathMethod.dispathEvent(UISkillButtonSkill, UISkillType.none);
        }

        foreach (var cell in m_PositionItem)
        {
            cell.EndPendingMoves();
        }

        PlayScreens.RecallGoalFlights();
        Effects.EffectManager.Live?.StopAll();
    }

    private static bool IsUnder(Engine.Scene.SceneObject obj, Engine.Scene.SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    public void InitData()
    {
        foreach (var cell in m_PositionItem)
        {
            cell.ItemInit();
        }
    }

    public void ResolveArrow()
    {
        var values = Detail(DetailType.Arrow, c => c.TestTable4);
        ForEachCell(values, (cell, v) => cell.m_line.Resolve(cell, v));
    }

    public void ResolveLayout()
    {
        var values = Detail(DetailType.Layout, c => c.TestTable0);
        ForEachCell(values, (cell, v) => cell.SetLayout(v));
    }

    /// <summary>Single-cell obstacles first, then the 2 x 2 gold cups, then the gold blocks.</summary>
    public void ResolveLayout2()
    {
        var layout = Detail(DetailType.Layout2, c => c.TestTable1);
        var prop = Detail(DetailType.Layout2Prop, c => c.TestTable2);
        for (var i = 0; i < m_PositionItem.Count; i++)
        {
            var cell = m_PositionItem[i];
            cell.SetLayout2(At(layout, i), At(prop, cell.Index));
        }

        In_ResolveLayout2(layout, prop, Layout2Type.GoldCup);
        In_ResolveLayout2(layout, prop, Layout2Type.Gold);
    }

    /// <summary>Forms the 2 x 2 blocks of one kind and sets their four cells up, the core first.</summary>
    public void In_ResolveLayout2(List<int> layout, List<int> prop, Layout2Type type)
    {
        var code = (int)type;
        var blocks = quadBlocks;
        Quadruple(layout, code, quadMarks, blocks);
        foreach (var block in blocks)
        {
            var core = m_PositionItem[block.A];
            for (var j = 0; j < 4; j++)
            {
                var index = j switch { 0 => block.A, 1 => block.B, 2 => block.C, _ => block.D };
                m_PositionItem[index].SetLayout2Quad(code, j == 0, At(prop, index), core);
            }
        }
    }

    // The 2 x 2 block search's working lists, refilled at each search (a layout does one at a time).
    private readonly List<int> quadMarks = [];
    private readonly List<(int A, int B, int C, int D)> quadBlocks = [];

    /// <summary>
    /// The 2 x 2 blocks of cells marked <paramref name="num"/>, taken greedily by ascending lower-left
    /// index; each left-over mark is reported as a level error.
    /// </summary>
    public Dictionary<int, List<List<int>>> Quadruple(List<int> list, int num)
    {
        var result = new Dictionary<int, List<List<int>>>();
        var blocks = new List<(int A, int B, int C, int D)>();
        Quadruple(list, num, [], blocks);
        if (blocks.Count > 0)
        {
            result[num] = [.. blocks.Select(b => new List<int> { b.A, b.B, b.C, b.D })];
        }

        return result;
    }

    // The search itself, into lists the caller owns (both emptied first).
    private static void Quadruple(List<int> list, int num, List<int> marks, List<(int A, int B, int C, int D)> blocks)
    {
        marks.Clear();
        blocks.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == num)
            {
                marks.Add(i);
            }
        }

        var found = true;
        while (found)
        {
            found = false;
            foreach (var k in marks)
            {
                if (k / 9 == (k + 1) / 9 && marks.Contains(k + 1) && marks.Contains(k + 9) && marks.Contains(k + 10))
                {
                    // Each mark is listed once: taking the four out one by one keeps the others' order.
                    marks.Remove(k);
                    marks.Remove(k + 1);
                    marks.Remove(k + 9);
                    marks.Remove(k + 10);
                    blocks.Add((k, k + 1, k + 9, k + 10));
                    found = true;
                    break;
                }
            }
        }

        foreach (var stray in marks)
        {
            MyDebug.LogError(string.Format(CultureInfo.InvariantCulture, "配置出错  错误 : {0}  位置 {1}", num, stray));
        }
    }

    public void ResolveSpace()
    {
        var values = Detail(DetailType.Space, c => c.TestTable6);
        ForEachCell(values, (cell, v) =>
        {
            if (v == 0)
            {
                cell.SetAcrossPosition();
            }
        });
    }

    /// <summary>200 makes a hole; 201 puts a bubble on the cell (any other value takes it off).</summary>
    public void ResolveBorder()
    {
        var values = Detail(DetailType.Border, c => c.TestTable3);
        ForEachCell(values, (cell, v) =>
        {
            if (v == BorderHole)
            {
                cell.m_BorderType = BorderType.Null;
                cell.m_shield = ShieldType.Shield;
                cell.m_content.m_type = ItemType.Shield;
            }
            else
            {
                cell.m_shield = ShieldType.Normal;
            }

            if (v == BorderBubble)
            {
                cell.SetBubblePosition();
            }
            else
            {
                cell.DynamicRomoveBubblePosition();
            }
        });
    }

    /// <summary>Rebuilds the fall lanes: one per origin mark, extended downstream along the lane links.</summary>
    public void ResolveOrigin()
    {
        var values = Detail(DetailType.Origin, c => c.TestTable3);
        // The last layout's lane lists are refilled (nothing else keeps them: the refill copies lanes into
        // its segments); the lanes come out in the same order as new lists would.
        foreach (var old in m_Line)
        {
            old.Clear();
            spareLanes.Push(old);
        }

        m_Line.Clear();
        ForEachCell(values, (cell, v) =>
        {
            if (v == 1)
            {
                var line = spareLanes.TryPop(out var spare) ? spare : [];
                line.Add(cell);
                cell.m_line.ResolveFindLine(line);
                m_Line.Add(line);
            }
        });

        // The lane-arrow wave needs no restart: it walks m_Line afresh each time it plays.
    }

    private readonly Stack<List<PositionItem>> spareLanes = new();

    public void SetBorder()
    {
        foreach (var cell in m_PositionItem)
        {
            cell.SetBorder();
        }
    }

    public void SetBackBlack()
    {
        foreach (var cell in m_PositionItem)
        {
            cell.SetBackBlack();
        }
    }

    /// <summary>Added to the board's height on the canvas: the landscape layout centres the board in the window's height.</summary>
    public static float LayoutOffsetY;

    /// <summary>Centres the visible board: shifts the container by half a cell per empty outer row and column.</summary>
    public void PositionCentent()
    {
        if (m_grid is null)
        {
            return;
        }

        var all = Static_All();
        var tuning = AppConfigDate.Instance;
        var x = (tuning.Cell * (all.right - all.left) * 0.5f) + tuning.CententOffset;
        var y = (tuning.Cell * (all.up - all.down) * 0.5f) + tuning.CententOffset1 + LayoutOffsetY;
        m_grid.SceneObject.LocalPosition = new Vector3(x, y, 0f);
        BoardLayers.FollowAll();
    }

    /// <summary>302: a collect exit with its arrow; 303: a spawner of queued collectables.</summary>
    public void ResolveCollect()
    {
        var values = Detail(DetailType.Collect, c => c.TestTable0);
        ForEachCell(values, (cell, v) =>
        {
            switch (v)
            {
                case CollectExit:
                    cell.SetcollectTips();
                    cell.m_collect = CollectType.Collect;
                    break;
                case CollectSpawner:
                    cell.m_collect = CollectType.Create;
                    break;
                default:
                    cell.m_collect = CollectType.Normal;
                    break;
            }
        });
    }

    /// <summary>
    /// A detail list of the level, or under the test configuration the given test table. A test table
    /// without exactly one value per cell is refused (logged) and the level's own list is used.
    /// </summary>
    internal List<int> Detail(DetailType type, Func<ConfigManager, List<int>> testTable)
    {
        if (AppConfig.Static_测试配置)
        {
            var table = testTable(ConfigManager.Instance);
            if (table.Count == CellCount)
            {
                return table;
            }

            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Test table for {0} has {1} values instead of 81; the level's own values are used.", type, table.Count));
        }

        return levelConfig is null ? [] : levelConfig.GetDetail(type, DetailScratch(type));
    }

    // One list per detail kind, refilled at each layout: a layout step reads its lists before the next
    // step asks for them again, and nothing keeps them.
    private readonly Dictionary<DetailType, List<int>> detailScratch = [];

    private List<int> DetailScratch(DetailType type)
    {
        if (!detailScratch.TryGetValue(type, out var list))
        {
            detailScratch[type] = list = new List<int>(CellCount);
        }

        return list;
    }

    private void ForEachCell(List<int> values, Action<PositionItem, int> apply)
    {
        for (var i = 0; i < m_PositionItem.Count; i++)
        {
            apply(m_PositionItem[i], At(values, i));
        }
    }

    private static int At(List<int> values, int index) => index < values.Count ? values[index] : 0;

    // The running score starts again with every layout.
    private static void ScoreRePlay() => ScoreManager.RePlay();

    // Every layout is a level start for the attribution service, replays included.
    private void ReportLevelEntry() => PlayScreens.LevelEntered();
}
