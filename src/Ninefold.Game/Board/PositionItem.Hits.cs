using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Board;

/// <summary>
/// How a clear hits the cells around it. A hit map holds cell -> value: 1 is a side hit (the cell borders a
/// cleared cell or lies in a blast), 2 is a point hit (it borders the tapped cell where a special piece
/// forms, or a tapped special piece), 3 both. Each obstacle decides by the value and the cause
/// (<see cref="m_onClickType"/>) how much it takes, and what it leaves goes on the cleared-cell list for the
/// next refill to empty. What the cell has to tell the board (a piece gone, a collectable out, a gold block
/// breaking) goes up as the events of PositionItem.cs. The blast area and the clear sets of a fired piece
/// (PropSideEliminate, AddClear, CobmbineAddClear, WinAddClear) read the board's rows, columns and colour
/// groups, so they live with the board controller (Rules/GameBegin.ClearSets.cs) and are called on a cell
/// through Rules/ClearSetCalls.cs.
/// </summary>
public sealed partial class PositionItem
{
    /// <summary>Game seconds a broken gold block shows its break before its four cells are released.</summary>
    public const float GoldBreakTime = 0.5f;

    /// <summary>Pulse of a key when it is hit; attached to the key's layer picture on first use.</summary>
    public CurveScaleXY? m_MianBaoJiScaleXY;

    // The clear-set walk's membership stamp (see Merge in Rules/GameBegin.ClearSets.cs); main thread only, like all board state.
    private static int mergeStamp;

    /// <summary>Class-level state of the cells back to a fresh game: click cause, score flags, merge stamps.</summary>
    internal static void ResetForTests()
    {
        mergeStamp = 0;
        m_onClickType = 0;
        spareReports.Clear();
        m_ScoreFlag = new ScoreFlag();
    }

    /// <summary>The clear-set walk's mark: the stamp of the last list merge that held this cell.</summary>
    internal int MergeMark { get; set; }

    /// <summary>A stamp no merge has used yet.</summary>
    internal static int NextMergeStamp() => ++mergeStamp;

    private static bool IsColourCause => m_onClickType is >= OnClickType.Colour1 and <= OnClickType.Colour6;

    // ---- hit maps -------------------------------------------------------------------------------------

    /// <summary>Gives a side hit (1, overwriting) to each orthogonal neighbour that exists.</summary>
    public void SideEliminate(Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var n = m_neighbor;
        SideHit(map, n.Up);
        SideHit(map, n.Down);
        SideHit(map, n.Left);
        SideHit(map, n.Right);
    }

    private static void SideHit(Dictionary<PositionItem, int> map, PositionItem? side)
    {
        if (side is not null)
        {
            map[side] = 1;
        }
    }

    /// <summary>Gives a point hit to each orthogonal neighbour that exists: 2 when new, else its value + 2.</summary>
    public void SideEliminateDian(Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var n = m_neighbor;
        PointHit(map, n.Up);
        PointHit(map, n.Down);
        PointHit(map, n.Left);
        PointHit(map, n.Right);
    }

    private static void PointHit(Dictionary<PositionItem, int> map, PositionItem? side)
    {
        if (side is not null)
        {
            map[side] = map.TryGetValue(side, out var value) ? value + 2 : 2;
        }
    }

    /// <summary>
    /// Applies one hit of map value <paramref name="value"/>: odd values are side hits, 2 or more point
    /// hits, 3 deals 2 damage. The piece type is tested afresh before each step, so an obstacle that breaks
    /// (and becomes a plain cube) is not hit again by a later step. Plain cubes, props, collectables,
    /// stones and holes ignore hits.
    /// </summary>
    public void ActionSideEliminate(int value)
    {
        var side = value % 2 == 1;
        var point = value > 1;
        var damage = side && value > 1 ? 2 : 1;
        if (m_content.m_type == ItemType.Box)
        {
            EliminateBox(damage);
            RomoveBubbleCondition();
        }

        if (m_content.m_type == ItemType.Ball)
        {
            EliminateBall(side, point);
            RomoveBubbleCondition();
        }

        if (m_content.m_type == ItemType.ColourBox)
        {
            EliminateColourBox(side, point);
            RomoveBubbleCondition();
        }

        if (m_content.m_type == ItemType.Key)
        {
            EliminateKey(damage);
        }

        if (m_content.m_type == ItemType.Ice)
        {
            EliminateIce(damage);
        }
    }

    // ---- obstacles ------------------------------------------------------------------------------------

    /// <summary>A box loses <paramref name="damage"/> hit points; one goal unit per point it really loses.</summary>
    public void EliminateBox(int damage)
    {
        var units = m_PropHP == 1 ? 1 : damage;
        for (var i = 0; i < units; i++)
        {
            DispathMethod.dispathEvent("GOALItem400", this);
        }

        m_PropHP -= damage;
        if (m_PropHP > 0)
        {
            SetBoxPosition();
            return;
        }

        DispathMethod.dispathEvent(CollectEvent.Box);
        m_Fill = FillType.Normal;
        SetActive(m_Layout2, false);
        m_content.m_type = ItemType.Normal;
        QueuedForRefill?.Invoke(this);
        IsCanScore = true;
        m_content.m_extra = 0;
        PlayBoxParticeSystem();
    }

    /// <summary>
    /// A ball breaks to any hit of a rocket, bomb or two windmills; to a windmill's point hit when its colour
    /// matches; to a colour group's hit when the group's colour matches. Colour 0 matches every colour.
    /// </summary>
    public void EliminateBall(bool side, bool point)
    {
        var extra = m_content.m_extra;
        var clear = m_onClickType switch
        {
            OnClickType.Bomb or OnClickType.CombineWindmill => side || point,
            OnClickType.Windmill => point && ((int)m_content.m_Colour == extra || extra == 0),
            _ => (side || point) && ((int)m_onClickType == extra || extra == 0),
        };
        if (clear)
        {
            OnClearAndSendBall();
        }
    }

    /// <summary>
    /// A colour box breaks to any hit of two windmills, to a rocket's or bomb's side hit, to a windmill's
    /// point hit when its colour matches, and to a colour group of its own colour. No colour matches all.
    /// </summary>
    public void EliminateColourBox(bool side, bool point)
    {
        var extra = m_content.m_extra;
        var clear = m_onClickType switch
        {
            OnClickType.CombineWindmill => side || point,
            OnClickType.Bomb => side,
            OnClickType.Windmill => point && (int)m_content.m_Colour == extra,
            _ => (side || point) && (int)m_onClickType == extra,
        };
        if (clear)
        {
            OnClearAndSendColorBox();
        }
    }

    public void OnClearAndSendBall()
    {
        // The goal is told first: its flight takes the ball's own picture, which is hidden just after.
        DispathMethod.dispathEvent("GOALItem422", this);
        DispathMethod.dispathEvent(CollectEvent.Ball);
        m_content.m_type = ItemType.Normal;
        m_content.Hide();
        QueuedForRefill?.Invoke(this);
        IsCanScore = true;
        PlayBallParticeSystem();
    }

    public void OnClearAndSendColorBox()
    {
        // The goal is told while the box's layer picture still shows: its flight takes that picture.
        DispathMethod.dispathEvent(CollectEvent.ColourBox);
        DispathMethod.dispathEvent("GOALItem431", this);
        m_Fill = FillType.Normal;
        SetActive(m_Layout2, false);
        m_content.m_type = ItemType.Normal;
        QueuedForRefill?.Invoke(this);
        IsCanScore = true;
        PlayBoxParticeSystem();
    }

    /// <summary>
    /// A key counts every hit and never goes. A colour group always deals 1; a blast deals the map damage.
    /// </summary>
    public void EliminateKey(int damage)
    {
        if (IsColourCause)
        {
            damage = 1;
        }

        DispathMethod.dispathEvent(CollectEvent.Key, damage);
        for (var i = 0; i < Math.Max(1, damage); i++)
        {
            DispathMethod.dispathEvent("GOALItem421", this);
        }

        PlayKeyPulse();
        RomoveBubbleCondition();
    }

    /// <summary>
    /// Ice loses <paramref name="damage"/> hit points. With 1 left it is redrawn; with 2 or more left it
    /// breaks with the piece under it; at 0 the frozen piece is freed: a collectable starts to fall, a
    /// Dianhua counts for its goal and goes, a cube stays as a plain cube.
    /// </summary>
    public void EliminateIce(int damage)
    {
        RomoveBubbleCondition();
        m_PropHP -= damage;
        var remaining = m_PropHP;
        if (remaining == 1)
        {
            SetIcePosition();
        }
        else if (remaining >= 2)
        {
            ClearIcePosition();
            QueuedForRefill?.Invoke(this);
        }
        else
        {
            SetActive(m_Ice, false);
            switch (m_content.m_Prop)
            {
                case PropType.Collect1 or PropType.Collect2:
                    // Freed, not cleared: the collectable now falls like any piece; no ice effect for it.
                    m_Fill = FillType.Normal;
                    m_content.m_type = ItemType.Collect;
                    DispathMethod.dispathEvent(IceGoalEvent, this);
                    break;
                case PropType.Dianhua:
                    ClearIcePosition();
                    QueuedForRefill?.Invoke(this);
                    DispathMethod.dispathEvent(CollectEvent.Dianhua);
                    DispathMethod.dispathEvent("GOALItem417", this);
                    break;
                default:
                    IsCanScore = true;
                    ClearIcePosition();
                    break;
            }
        }
    }

    /// <summary>The key's squash pulse along the tuning curves.</summary>
    public void PlayKeyPulse()
    {
        var target = m_Layout2?.SceneObject;
        if (target is null)
        {
            return;
        }

        m_MianBaoJiScaleXY ??= target.GetComponent<CurveScaleXY>() ?? target.AddComponent<CurveScaleXY>();
        var tuning = AppConfigDate.Instance;
        m_MianBaoJiScaleXY.OnPlay(tuning.m_MianBaoJiScaleX, tuning.m_MianBaoJiScaleY, tuning.m_MianBaoJiScaleDur);
    }

    // ---- bubbles --------------------------------------------------------------------------------------

    /// <summary>Pops this cell's bubble, if it has one.</summary>
    public void RomoveBubble()
    {
        if (m_Bubble != BubbleType.Bubble)
        {
            return;
        }

        DynamicRomoveBubblePosition();
        DispathMethod.dispathEvent(CollectEvent.Bubble);
        DispathMethod.dispathEvent("GOALItem201", this);
        PlayBubbleParticeSystem();
    }

    /// <summary>A bubble over an obstacle only pops when a rocket or bomb hits the obstacle.</summary>
    public void RomoveBubbleCondition()
    {
        if (m_onClickType == OnClickType.Bomb)
        {
            RomoveBubble();
        }
    }

    public static void BubbleEliminate(List<PositionItem> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ForEachOfCopy(cells, static cell => cell.RomoveBubble());
    }

    // ---- gold blocks ----------------------------------------------------------------------------------

    /// <summary>One hit on the gold block whose core this is; at 0 hit points it plays its break.</summary>
    public void EliminateGold()
    {
        if (m_PropHP <= 0)
        {
            return;
        }

        DispathMethod.dispathEvent(CollectEvent.Gold);
        DispathMethod.dispathEvent("GOALItem419", this);
        m_PropHP--;
        if (m_PropHP > 0)
        {
            m_content.SetGoldHp(m_PropHP);
            return;
        }

        IsCanScore = true;
        foreach (var pip in m_content.m_HP)
        {
            pip?.SetActive(false);
        }

        CollectAnimition2();
    }

    /// <summary>
    /// The break of a gold block on this core: taps wait while it runs; after <see cref="GoldBreakTime"/>
    /// game seconds the block counts as a gold cup and its four cells are released, and one physics step
    /// later the board hears of it (<see cref="GoldBreakEnded"/>) and starts the refill if it takes taps.
    /// </summary>
    public void CollectAnimition2()
    {
        GoldBreakStarted?.Invoke(this);
        IsCollectAnimition = true;
        DelayFunction.Static_RunFunctionForSeconds(
            () =>
            {
                m_content.Hide();
                IsCollectAnimition = false;
                DispathMethod.dispathEvent(CollectEvent.GoldCup);
                DispathMethod.dispathEvent("GOALItem447", this);
                m_content.m_IconRecover();
                DynamicRomoveGoldCupPosition();
                DelayFunction.Static_RunFunctionForFixed(
                    () => GoldBreakEnded?.Invoke(this),
                    SceneObject,
                    1);
            },
            SceneObject,
            GoldBreakTime);
    }

    /// <summary>One hit per cell bordering a gold block: three cells of a group beside one block deal three.</summary>
    public static void NormalGoldEliminate(List<PositionItem> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ForEachOfCopy(cells, static cell => cell.m_CorePosAround?.EliminateGold());
    }

    /// <summary>One hit per gold quarter inside a blast: a blast through two quarters of a block deals two.</summary>
    public static void PorpGoldEliminate(List<PositionItem> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ForEachOfCopy(cells, static cell =>
        {
            if (cell.m_content.m_type == ItemType.Gold && cell.m_CorePos is { } core)
            {
                core.EliminateGold();
            }
        });
    }

    // ---- collect exits --------------------------------------------------------------------------------

    /// <summary>
    /// A fall into this cell has ended: on a collect exit a gold cup or collectable is collected at once and
    /// the cell is released one physics step later. A gold cup is released through its core, whichever of
    /// its lower cells reached the exit.
    /// </summary>
    public void CheakCollcet()
    {
        var type = m_content.m_type;
        if (m_collect != CollectType.Collect || type is not (ItemType.GoldCup or ItemType.Collect))
        {
            return;
        }

        m_content.Hide();
        if (type == ItemType.GoldCup)
        {
            DispathMethod.dispathEvent(CollectEvent.GoldCup);
            DispathMethod.dispathEvent("GOALItem447", this);
            (m_CorePos ?? this).DynamicRomoveGoldCupPosition();
        }
        else
        {
            switch (m_content.m_Prop)
            {
                case PropType.Collect1:
                    DispathMethod.dispathEvent(CollectEvent.Collect1);
                    DispathMethod.dispathEvent("GOALItem416", this);
                    CollectableCollected?.Invoke(PropType.Collect1);
                    break;
                case PropType.Collect2:
                    DispathMethod.dispathEvent(CollectEvent.Collect2);
                    DispathMethod.dispathEvent("GOALItem410", this);
                    CollectableCollected?.Invoke(PropType.Collect2);
                    break;
                default:
                    DispathMethod.dispathEvent(CollectEvent.Dianhua);
                    DispathMethod.dispathEvent("GOALItem417", this);
                    break;
            }
        }

        DelayFunction.Static_RunFunctionForFixed(
            () =>
            {
                m_content.m_type = ItemType.Normal;
                QueuedForRefill?.Invoke(this);
                RefillWanted?.Invoke(this);
            },
            SceneObject,
            1);
    }

    // ---- reporting cleared pieces ---------------------------------------------------------------------

    /// <summary>
    /// After <paramref name="delay"/> real seconds, sends each cell's goal event with the cell. With an
    /// origin (the cell a group gathers into) the goal flights start there, and the origin is reported last.
    /// The cells are taken now: callers reuse their lists.
    /// </summary>
    public static void Static_NoticeCollect(List<PositionItem> cells, PositionItem? origin, float delay)
    {
        ArgumentNullException.ThrowIfNull(cells);
        // Owned by the board: a new level start calls off the reports of the attempt it ends.
        var owner = BoardInPlay.Current?.Owner;
        var report = spareReports.TryPop(out var spare) ? spare : new GoalReport();
        report.Cells.AddRange(cells);
        report.Origin = origin;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(report.Call, owner, delay);
    }

    // Reports made and not yet due are off this stack; one is back on it once it has been made. One called
    // off (its owner gone, a new level start) is never made and never comes back.
    private static readonly Stack<GoalReport> spareReports = new();

    /// <summary>
    /// The goal reports of a clear, made later: a snapshot of the cleared cells and the piece they gather into.
    /// Its call is its own delegate, unequal to any other report's, so reports never replace each other.
    /// </summary>
    private sealed class GoalReport
    {
        public GoalReport() => Call = Make;

        public List<PositionItem> Cells { get; } = [];

        public PositionItem? Origin { get; set; }

        public DelayFunction.VoidDelegate Call { get; }

        private void Make()
        {
            var origin = Origin;
            foreach (var cell in Cells)
            {
                if (origin is not null)
                {
                    cell.CollectOrigin = origin.SceneObject;
                }

                SendGoal(cell);
            }

            if (origin is not null)
            {
                SendGoal(origin);
            }

            Cells.Clear();
            Origin = null;
            spareReports.Push(this);
        }
    }

    public static void Static_HideContent(List<PositionItem> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        foreach (var cell in cells)
        {
            cell.m_content.Hide();
        }
    }

    /// <summary>The clear burst on every cell, unless the cells are gathering into a new special piece.</summary>
    public static void Static_PlayParticeSystem(List<PositionItem> cells, bool isProp)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (isProp)
        {
            return;
        }

        foreach (var cell in cells)
        {
            cell.PlayParticeSystem();
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------

    // Each cell of a copy of the list taken first (the action may change the list), the copy in a
    // rented array instead of a new list.
    private static void ForEachOfCopy(List<PositionItem> cells, Action<PositionItem> action)
    {
        var count = cells.Count;
        var copy = System.Buffers.ArrayPool<PositionItem>.Shared.Rent(Math.Max(count, 1));
        cells.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                action(copy[i]);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<PositionItem>.Shared.Return(copy, clearArray: true);
        }
    }

    /// <summary>The windmill's colour: Windmill1 .. Windmill6 work on Colour1 .. Colour6.</summary>
    public static ColourType WindmillColour(PropType prop) => (ColourType)(prop - PropType.Windmill0);

    private static void SendGoal(PositionItem cell)
    {
        var id = cell.m_content.GOALID;
        if (!string.IsNullOrEmpty(id))
        {
            DispathMethod.dispathEvent(id, cell);
        }
    }

}

/// <summary>The tally events the collection counter listens to (one per obstacle kind).</summary>
public static class CollectEvent
{
    public const string Collect1 = "CollectEventCollect1";
    public const string Collect2 = "CollectEventCollect2";
    public const string Dianhua = "CollectEventDianhua";
    public const string Key = "CollectEventKey";
    public const string Box = "CollectEventBox";
    public const string Ball = "CollectEventBall";
    public const string ColourBox = "CollectEventColourBox";
    public const string GoldCup = "CollectEventGoldCup";
    public const string Gold = "CollectEventGold";
    public const string Bubble = "CollectEventBubble";
}
