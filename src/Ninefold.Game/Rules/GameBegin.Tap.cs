using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Rules;

/// <summary>
/// Colour groups and taps. After every change of the board the plain cubes are grouped by colour into
/// 4-connected groups (diagonals never join); a tap on a group of two or more clears it, and a group big
/// enough leaves a special piece in the tapped cell. The board takes the next tap only once the refill
/// has settled (<see cref="isClickable"/>), the cool-down is over and no collection flight is running.
/// </summary>
public sealed partial class GameBegin
{
    public const string ArrowWaveSetTiming = "ArrowWaveSetTiming";
    public const string TopUIViewMoves = "TopUIViewMoves";
    public const string ItemUsePlaneCancel = "itemUsePlaneCancel";
    public const string UISkillButtonSkill = "UISkillButtonSkill";

    /// <summary>Whether the board accepts taps; every change is traced ("Clickable : True" / "False").</summary>
    public bool isClickable
    {
        get => _isClickable;
        set
        {
            if (_isClickable != value)
            {
                MyDebug.LogRed(value ? "Clickable : True" : "Clickable : False");
            }

            _isClickable = value;
        }
    }

    private readonly GroupLists groupLists = new();
    private bool regrouping;

    /// <summary>Regroups the whole board: colour lists, groups, the cell → group map and the special-piece previews.</summary>
    public void ResetOnce()
    {
        // The colour lists and groups of the last regrouping are refilled in place (see GroupLists): a
        // regrouping happens after every change of the board, and building them new each time was most
        // of what a move allocated.
        // A regrouping started from inside one (nothing does so now) builds new lists, as all did before.
        var lists = regrouping ? null : groupLists;
        regrouping = true;
        lists?.Recycle();
        ColourSort(m_PositionItem, m_ColourSort, lists);
        ClearAllInfertion(m_PositionItem);
        CreateAllNull(m_PositionItem);
        ConnectSort(m_ColourSort, mColourConnectSort, lists);
        SetDicItemToList(mColourConnectSort, m_DicItemToList);
        SetAllSkillType(mColourConnectSort);
        regrouping = lists is null;

        // A windmill conversion inside a combination switches the hint refresh off for exactly this one
        // regrouping: its new pieces must not light up in the middle of the combination.
        if (isCheakBlendTipsEffect)
        {
            CheakBlendTipsEffect();
        }

        isCheakBlendTipsEffect = true;
    }

    /// <summary>The plain cubes (not under a hole) of <paramref name="list"/> by colour, in list order.</summary>
    public void ColourSort(List<PositionItem> list, Dictionary<ColourType, List<PositionItem>> result) => ColourSort(list, result, null);

    private static void ColourSort(List<PositionItem> list, Dictionary<ColourType, List<PositionItem>> result, GroupLists? lists)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var cell in list)
        {
            if (IsGroupable(cell))
            {
                var colour = cell.m_content.m_Colour;
                if (!result.TryGetValue(colour, out var cells))
                {
                    result[colour] = cells = lists is null ? [] : lists.Cells();
                }

                cells.Add(cell);
            }
        }
    }

    /// <summary>The cells of <paramref name="list"/> that can join a colour group, in order.</summary>
    public static List<PositionItem> NormalColour(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.FindAll(IsGroupable);
    }

    /// <summary>Groups every colour list, Colour1 .. Colour6.</summary>
    public void ConnectSort(Dictionary<ColourType, List<PositionItem>> colours, Dictionary<ColourType, List<List<PositionItem>>> result) => ConnectSort(colours, result, null);

    private static void ConnectSort(Dictionary<ColourType, List<PositionItem>> colours, Dictionary<ColourType, List<List<PositionItem>>> result, GroupLists? lists)
    {
        ArgumentNullException.ThrowIfNull(colours);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        for (var colour = ColourType.Colour1; colour <= ColourType.Colour6; colour++)
        {
            if (colours.TryGetValue(colour, out var cells))
            {
                var groups = lists is null ? [] : lists.Groups();
                ConnectSort2(cells, groups, lists);
                result[colour] = groups;
            }
        }
    }

    /// <summary>One colour's groups: a depth-first flood from each cell not yet visited (Up, Down, Left, Right).</summary>
    public static List<List<PositionItem>> ConnectSort2(List<PositionItem> list)
    {
        var groups = new List<List<PositionItem>>();
        ConnectSort2(list, groups, null);
        return groups;
    }

    private static void ConnectSort2(List<PositionItem> list, List<List<PositionItem>> groups, GroupLists? lists)
    {
        ArgumentNullException.ThrowIfNull(list);
        PositionNeighbor.MarkMembers(list, on: true);
        foreach (var cell in list)
        {
            if (cell.IsInfection)
            {
                continue;
            }

            var group = lists is null ? [] : lists.Cells();
            cell.m_neighbor.InfectionOfMarked(list, group);
            groups.Add(group);
        }

        PositionNeighbor.MarkMembers(list, on: false);
    }

    /// <summary>Every member of every group maps to its group's own list.</summary>
    public static void SetDicItemToList(Dictionary<ColourType, List<List<PositionItem>>> groups, Dictionary<PositionItem, List<PositionItem>> result)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var colourGroups in groups.Values)
        {
            foreach (var group in colourGroups)
            {
                foreach (var cell in group)
                {
                    result[cell] = group;
                }
            }
        }
    }

    /// <summary>Each member shows the special piece its group would make.</summary>
    public static void SetAllSkillType(Dictionary<ColourType, List<List<PositionItem>>> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        foreach (var colourGroups in groups.Values)
        {
            foreach (var group in colourGroups)
            {
                foreach (var cell in group)
                {
                    cell.SetSkillType(group.Count);
                }
            }
        }
    }

    /// <summary>Clears the flood-fill mark of every cell.</summary>
    public static void ClearAllInfertion(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var cell in list)
        {
            cell.IsInfection = false;
        }
    }

    /// <summary>Clears the per-activation flags (clear visited, prop visited, fired) of every cell.</summary>
    public static void CreateAllNull(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var cell in list)
        {
            cell.IsNeedClear = false;
            cell.IsNeedClearProp = false;
            cell.IsDetonate = false;
        }
    }

    /// <summary>Entry of a tap: dropped silently unless the board is live, settled, not paused and the cell holds something.</summary>
    public static void Static_OnClickClearItem(PositionItem item)
    {
        var self = _instance;
        if (self is null || item is null || self.isGameStop || !self.isClickable || self.m_CollectAnimition.Count > 0 || self.PlayScreens.HoldsLevel
            || item.m_shield == ShieldType.Shield || item.IsAllNull)
        {
            return;
        }

        self.OnClickClearItem(item);
    }

    /// <summary>Dispatches on the developer tap mode; in normal play applies the lone-cube rule and the cool-down.</summary>
    public void OnClickClearItem(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var mode = AppConfig.Static_点击操作();
        if (mode != 点击操作.正常)
        {
            // Developer tap modes: no move, no cool-down, no fail feedback; 10 and 11 do nothing on the board.
            DevTap(item, mode);
            return;
        }

        if (m_UISkill == UISkillType.none && item.m_content.m_type == ItemType.Normal && !AppConfig.Static_is无限制清除
            && m_DicItemToList.TryGetValue(item, out var group) && group.Count == 1)
        {
            PlayFailFeedback(item);
            return;
        }

        if (!m_coolTime.IsCan())
        {
            return;
        }

        DispathMethod.dispathEvent(ArrowWaveSetTiming);
        m_coolTime.SetTime(AppConfigDate.Instance.m_CoolTime);
        正常(item);
    }

    /// <summary>The normal tap: a booster if one is armed, else the piece resolves; a resolved piece costs a move.</summary>
    public void 正常(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Static_ClearIsCanScore();
        if (m_UISkill != UISkillType.none)
        {
            // The booster acts instead of the tap and costs no move; it is disarmed whether spent or refused.
            UI技能(item, m_UISkill);
            m_UISkill = UISkillType.none;
            DispathMethod.dispathEvent(ItemUsePlaneCancel);
            DispathMethod.dispathEvent(UISkillButtonSkill, UISkillType.none);
            return;
        }

        switch (item.m_content.m_type)
        {
            case ItemType.Prop:
                道具格子正常(item, true);
                break;
            case ItemType.Normal:
                普通格子正常(item, false);
                break;
            default:
                return;
        }

        // The move is counted when the tap is accepted, before any clearing animation.
        DispathMethod.dispathEvent(TopUIViewMoves);
    }

    /// <summary>Clears a plain cube's group (or, for the hammer, the cube alone), leaving a special piece for a big group.</summary>
    public void 普通格子正常(PositionItem item, bool isHammer)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_DicItemToList.ContainsKey(item) && !isHammer)
        {
            return;
        }

        isClickable = false;
        PositionItem.m_onClickType = (OnClickType)(int)item.m_content.m_Colour;
        var size = m_DicItemToList.TryGetValue(item, out var group) ? group.Count : 1;
        // The cleared set lives until the clear's finish (below) has been made; the finish is reused after.
        var finish = spareTapFinishes.TryPop(out var spare) ? spare : new TapFinish(this);
        var cleared = CreateProp(item, out var isSideEliminate, finish.Cleared);
        if (isHammer)
        {
            isSideEliminate = false;
            cleared.Clear();
            cleared.Add(item);
        }

        var tuning = AppConfigDate.Instance;
        float finishDelay;
        if (isSideEliminate)
        {
            ChangeProp(item, size - 1);
            DisableContent(item);
            PositionItem.Static_NoticeCollect(cleared, item, tuning.m_combinePropDur);
            PlayCurveMove(item, tuning.m_combinePropDur);
            DelayFunction.Static_RunFunctionForSeconds(item.OnPlaydoubleComBineProp, item.SceneObject, tuning.m_combinePropEffectWaitTime);
            finishDelay = tuning.m_combinePropDur + tuning.m_combinePropWaitTime;
        }
        else
        {
            PositionItem.Static_NoticeCollect(cleared, null, 0f);
            foreach (var cell in cleared)
            {
                cell.PlayParticeSystem();
                cell.m_content.Hide();
            }

            finishDelay = tuning.m_DragDelay;
        }

        // Obstacle hits land at once, during the animation.
        var hits = SideEliminate(cleared, tapHits);
        if (isSideEliminate)
        {
            item.SideEliminateDian(hits);
        }

        PositionItem.NormalGoldEliminate(cleared);
        PositionItem.BubbleEliminate(cleared);
        item.RomoveBubble();
        foreach (var (cell, value) in hits)
        {
            cell.ActionSideEliminate(value);
        }

        finish.FormedProp = isSideEliminate;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(finish.Call, SceneObject, finishDelay);
    }

    // Finishes made and not yet due are off this stack; one is back on it once it has been made. One called
    // off (a new level start) is never made and never comes back.
    private readonly Stack<TapFinish> spareTapFinishes = new();

    /// <summary>
    /// The end of a plain clear, made after the clear's animation: the cleared cells recorded, a refill
    /// asked for, the board regrouped and the clear scored. Its call is its own delegate, unequal to any
    /// other finish's, so finishes never replace each other.
    /// </summary>
    private sealed class TapFinish
    {
        private readonly GameBegin board;

        public TapFinish(GameBegin board)
        {
            this.board = board;
            Call = Make;
        }

        public List<PositionItem> Cleared { get; } = [];

        public bool FormedProp { get; set; }

        public DelayFunction.VoidDelegate Call { get; }

        private void Make()
        {
            Static_AddClearItemList(Cleared);
            board.RequestRefillPass();
            CreateAllNull(board.m_PositionItem);
            board.ResetOnce();
            PositionItem.m_ScoreFlag.NormalAddScore(Cleared, FormedProp);
            Cleared.Clear();
            board.spareTapFinishes.Push(this);
        }
    }

    /// <summary>The cells to clear for a tap on a plain cube: its group, without the tapped cell when a special piece is made.</summary>
    public List<PositionItem> CreateProp(PositionItem item, out bool isSideEliminate) => CreateProp(item, out isSideEliminate, []);

    // Into the given list (empty).
    private List<PositionItem> CreateProp(PositionItem item, out bool isSideEliminate, List<PositionItem> into)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_DicItemToList.TryGetValue(item, out var group))
        {
            isSideEliminate = false;
            into.Add(item);
            return into;
        }

        isSideEliminate = group.Count >= AppConfigDate.Instance.SkillType_Rocket;
        if (isSideEliminate)
        {
            // The group's own list is shortened: the tapped cell stays and becomes the special piece.
            group.Remove(item);
        }

        // A copy: the group's own list is refilled by the next regrouping, and the cleared set is still
        // read after it (the score of the clear).
        into.AddRange(group);
        return into;
    }

    /// <summary>Turns the tapped cube into the special piece for a group of <paramref name="count"/> + 1 cubes (drawn later).</summary>
    public void ChangeProp(PositionItem item, int count)
    {
        ArgumentNullException.ThrowIfNull(item);
        var prop = PropForGroup(count + 1, item.m_content.m_Colour);
        if (prop is { } type)
        {
            item.m_content.ChangePropHide(type);
        }
    }

    /// <summary>The special piece a group of <paramref name="n"/> cubes of <paramref name="colour"/> leaves; null below the rocket size.</summary>
    public static PropType? PropForGroup(int n, ColourType colour)
    {
        var tuning = AppConfigDate.Instance;
        if (n >= tuning.SkillType_Windmill)
        {
            return PropType.Windmill0 + (int)colour;
        }

        if (n >= tuning.SkillType_Bomb)
        {
            return PropType.Bomb0;
        }

        if (n >= tuning.SkillType_Rocket + 1)
        {
            return PropType.Rocket1;
        }

        return n == tuning.SkillType_Rocket ? PropType.Rocket0 : null;
    }

    /// <summary>Side hits of a cleared set: every orthogonal neighbour of every cleared cell gets 1 (once).</summary>
    public static Dictionary<PositionItem, int> SideEliminate(List<PositionItem> list) => SideEliminate(list, []);

    // Into the given map, emptied first (a cleared map enumerates in insertion order as a new one does).
    private static Dictionary<PositionItem, int> SideEliminate(List<PositionItem> list, Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(list);
        map.Clear();
        foreach (var cell in list)
        {
            cell.SideEliminate(map);
        }

        return map;
    }

    // The hit map of a tap, reused: it is read before the tap handler returns.
    private readonly Dictionary<PositionItem, int> tapHits = [];

    /// <summary>Every cell of the list with a side hit (1).</summary>
    public static Dictionary<PositionItem, int> SideEliminateListToDic(List<PositionItem> list) => SideEliminateListToDic(list, []);

    // Into the given map (emptied first).
    private static Dictionary<PositionItem, int> SideEliminateListToDic(List<PositionItem> list, Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(list);
        map.Clear();
        foreach (var cell in list)
        {
            map[cell] = 1;
        }

        return map;
    }

    /// <summary>Obstacle hits of a special piece's blast area, without the piece's own cell.</summary>
    public static Dictionary<PositionItem, int> PropSideEliminate(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var map = new Dictionary<PositionItem, int>();
        PropSideEliminate(item, map);
        map.Remove(item);
        return map;
    }

    /// <summary>Hides the pieces of the other members of the tapped cell's group (they fly in as pictures).</summary>
    public void DisableContent(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_DicItemToList.TryGetValue(item, out var group))
        {
            return;
        }

        foreach (var cell in group)
        {
            if (cell != item)
            {
                cell.m_content.Hide();
            }
        }
    }

    /// <summary>
    /// The group gathers into the tapped cell over <paramref name="dur"/> seconds: every other member flies its
    /// picture in, the tapped cell flies the last member's picture onto itself, and the new special piece
    /// shows its icon when the flights end.
    /// </summary>
    public void PlayCurveMove(PositionItem item, float dur)
    {
        ArgumentNullException.ThrowIfNull(item);
        Engine.Rendering.Sprite? last = null;
        if (m_DicItemToList.TryGetValue(item, out var group))
        {
            foreach (var cell in group)
            {
                if (cell == item)
                {
                    continue;
                }

                last = cell.m_content.m_Icon?.Sprite;
                cell.PlayCurveMove(last, item, dur);
            }
        }

        item.PlayCurveMove(last ?? item.m_content.m_Icon?.Sprite, item, dur);
        DelayFunction.Static_RunFunctionForSeconds(item.ShowPropAfterGather, item.SceneObject, dur);
    }

    /// <summary>Ends a special-piece activation: its cells go on the cleared list, the refill starts, the board regroups.</summary>
    public void ClearContentItemListABC(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Static_AddClearItemList(list);
        RequestRefillPass();
        CreateAllNull(m_PositionItem);
        ResetOnce();
    }

    /// <summary>Puts a cell on the cleared-cell list (once).</summary>
    public static void Static_AddClearItem(PositionItem item)
    {
        var self = _instance;
        if (self is null || item is null)
        {
            return;
        }

        // No trace of the whole list: the trace helpers drop their text, and listing every cleared cell
        // at each of a big activation's hundreds of strikes cost more than the strikes.
        CommonFunction.AddList(self.m_ClearCell, item);
    }

    /// <summary>The cleared-cell list becomes its old entries, then the cells of <paramref name="list"/> not on it yet.</summary>
    public static void Static_AddClearItemList(List<PositionItem> list)
    {
        var self = _instance;
        if (self is null || list is null)
        {
            return;
        }

        // One set instead of a search of the list per cell: a board-wide clear brings 81 at once.
        var held = self.clearCellSet;
        held.Clear();
        AddAll(held, self.m_ClearCell);
        foreach (var cell in list)
        {
            if (held.Add(cell))
            {
                self.m_ClearCell.Add(cell);
            }
        }

        held.Clear();
    }

    private readonly HashSet<PositionItem> clearCellSet = [];

    public static void Static_RemoveClearItem(PositionItem item) => _instance?.m_ClearCell.Remove(item);

    /// <summary>Clears the scored and scorable marks of every cell (a new resolution starts).</summary>
    public static void Static_ClearIsCanScore()
    {
        if (_instance is null)
        {
            return;
        }

        foreach (var cell in _instance.m_PositionItem)
        {
            cell.IsScore = false;
            cell.IsCanScore = false;
        }
    }

    public static void Static_AddCollectAnimition(PositionItem item)
    {
        if (_instance is not null)
        {
            CommonFunction.AddList(_instance.m_CollectAnimition, item);
        }
    }

    public static void Static_RemoveCollectAnimition(PositionItem item) => _instance?.m_CollectAnimition.Remove(item);

    // An empty cell keeps the look of the cube that left it (a cut-off segment empties its upper cells
    // without changing their piece): it is no cube, so it joins no group and no colour list.
    private static bool IsGroupable(PositionItem cell) => cell.m_content.m_type == ItemType.Normal && cell.m_shield != ShieldType.Shield && !cell.IsAllNull;

    // A lone cube shakes: rotation and scale curves on the piece; no move, no cool-down.
    private static void PlayFailFeedback(PositionItem item)
    {
        var tuning = AppConfigDate.Instance;
        var piece = item.m_content.SceneObject;
        var rotate = piece.GetComponent<CurveRotate>() ?? piece.AddComponent<CurveRotate>();
        var scale = piece.GetComponent<CurveScale>() ?? piece.AddComponent<CurveScale>();
        rotate.OnPlay(tuning.m_FailFeedbackRotate, tuning.m_FailFeedbackDur);
        scale.OnPlay(tuning.m_FailFeedbackScale, tuning.m_FailFeedbackDur);
    }
}
