using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;

namespace Ninefold.Game.Rules;

/// <summary>
/// Developer actions for building and testing levels: tap modes that turn the tapped cell into a special
/// piece or clear its row or column, the per-frame toggles, level shortcuts, and the board shuffle (also
/// the change booster) and piece swap. Tap modes cost no move, start no cool-down and play no fail feedback.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>Effect asked of every cube when a shuffle starts (its change shake).</summary>
    public const string ChangeShakeEffect = "ChangeShake";

    /// <summary>Played by every shuffle: the change booster, the developer shuffle key and switch.</summary>
    public const string ChangeSound = "换色音效";

    /// <summary>True from the start of a shuffle until its pieces have changed places.</summary>
    public bool IsShuffling { get; private set; }

    /// <summary>A tap in developer mode <paramref name="mode"/> (1 .. 9); 10 and 11 do nothing on the board.</summary>
    public void DevTap(PositionItem item, 点击操作 mode)
    {
        ArgumentNullException.ThrowIfNull(item);
        switch (mode)
        {
            case 点击操作.火箭炸掉整行:
                火箭炸掉整行(item);
                break;
            case 点击操作.火箭炸掉整列:
                火箭炸掉整列(item);
                break;
            case 点击操作.火箭炸掉整列和整列:
                火箭炸掉整列和整列(item);
                break;
            case 点击操作.换水平火箭:
                换水平火箭(item);
                break;
            case 点击操作.换竖直火箭:
                换竖直火箭(item);
                break;
            case 点击操作.换随机火箭:
                换随机火箭(item);
                break;
            case 点击操作.换炸弹:
                换炸弹(item);
                break;
            case 点击操作.换风车:
                换风车(item);
                break;
            case 点击操作.放冰块:
                放冰块(item);
                break;
        }
    }

    /// <summary>The tapped cell's whole row is emptied by a refill (no effects, no goal reports).</summary>
    public void 火箭炸掉整行(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ClearLineCells([.. Static_GetRow(item.m_row)]);
    }

    /// <summary>The tapped cell's whole column is emptied by a refill.</summary>
    public void 火箭炸掉整列(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ClearLineCells([.. Static_GetColumn(item.m_column)]);
    }

    /// <summary>The tapped cell's row, then the column's other cells, emptied by a refill.</summary>
    public void 火箭炸掉整列和整列(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var cells = new List<PositionItem>(Static_GetRow(item.m_row));
        foreach (var cell in Static_GetColumn(item.m_column))
        {
            CommonFunction.AddList(cells, cell);
        }

        ClearLineCells(cells);
    }

    public void 换水平火箭(PositionItem item) => ConvertPiece(item, PropType.Rocket0);

    public void 换竖直火箭(PositionItem item) => ConvertPiece(item, PropType.Rocket1);

    /// <summary>A horizontal or a vertical rocket, even odds.</summary>
    public void 换随机火箭(PositionItem item) => ConvertPiece(item, Host.Random.Range(0, 2) == 0 ? PropType.Rocket0 : PropType.Rocket1);

    public void 换炸弹(PositionItem item) => ConvertPiece(item, PropType.Bomb0);

    /// <summary>The windmill of the piece's own colour.</summary>
    public void 换风车(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ConvertPiece(item, PropType.Windmill0 + (int)item.m_content.m_Colour);
    }

    /// <summary>Ice over the cell; a cell without hit points gets ice of one.</summary>
    public void 放冰块(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.m_PropHP < 1)
        {
            item.m_PropHP = 1;
        }

        item.SetIcePosition();
        ResetOnce();
    }

    /// <summary>
    /// Shuffles the colours of all plain cubes: every cube shakes, and after m_ChangeShakeDur real seconds
    /// the piece states rotate along a random order, each piece sliding in from the cell it came from.
    /// Colour counts are kept; special pieces, collectables and obstacles stay. The board takes no tap
    /// while the pieces shake, so a tap cannot clear a cube whose colour is about to change.
    /// </summary>
    public void RandomChange()
    {
        BoardEffects.PlaySound(ChangeSound);
        var remaining = NormalColour(m_PositionItem);
        var order = new List<PositionItem>(remaining.Count);
        while (remaining.Count > 0)
        {
            var pick = Host.Random.Range(0, remaining.Count);
            order.Add(remaining[pick]);
            remaining.RemoveAt(pick);
        }

        var tuning = AppConfigDate.Instance;
        foreach (var cell in order)
        {
            BoardEffects.Play(ChangeShakeEffect, cell);
            ChangeShake(cell).OnPlay(tuning.m_ChangeShakeX, tuning.m_ChangeShakeY, tuning.m_ChangeShakeDur);
        }

        var held = isClickable;
        if (held)
        {
            isClickable = false;
        }

        IsShuffling = true;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(
            () =>
            {
                // The slides place the pieces anew: a shake still running on a slowed game clock is taken
                // back first, or its end would pull the settled pieces off their cells.
                foreach (var cell in order)
                {
                    ChangeShake(cell).Stop();
                }

                RotatePieces(order);
                IsShuffling = false;
                if (held)
                {
                    isClickable = true;
                }
            },
            SceneObject,
            tuning.m_ChangeShakeDur);
    }

    /// <summary>The shuffle shake of a cell's piece, on the piece's content object (added on first use).</summary>
    private static Effects.Shake.VibrationScreenRandom ChangeShake(PositionItem cell)
    {
        var piece = cell.m_content.SceneObject;
        return piece.GetComponent<Effects.Shake.VibrationScreenRandom>() ?? piece.AddComponent<Effects.Shake.VibrationScreenRandom>();
    }

    /// <summary>Exchanges the piece states of two cells and regroups; nothing moves on screen.</summary>
    public void SwapPosition(PositionItem positionItem1, PositionItem positionItem2)
    {
        ArgumentNullException.ThrowIfNull(positionItem1);
        ArgumentNullException.ThrowIfNull(positionItem2);
        var first = PieceState.Of(positionItem1.m_content);
        PieceState.Of(positionItem2.m_content).ApplyTo(positionItem1.m_content);
        first.ApplyTo(positionItem2.m_content);
        ResetOnce();
    }

    public static void Entry20() => EntryLevel(20);

    public static void Entry30() => EntryLevel(30);

    /// <summary>The developer toggles, in order; each is cleared before its action so it runs once per setting.</summary>
    public void CheckDevToggles()
    {
        if (清缓存)
        {
            清缓存 = false;
            ClearStoredData();
        }

        if (随机交换)
        {
            随机交换 = false;
            RandomChange();
        }

        if (减速)
        {
            减速 = false;
            Host.Time.TimeScale = 0.1f;
        }

        测试单个掉落 = false;
        测试随机 = false;
        测试分类 = false;
        if (重置1次)
        {
            重置1次 = false;
            ResetOnce();
        }

        if (测试全部)
        {
            测试全部 = false;
            foreach (var cell in m_PositionItem)
            {
                cell.TestRandom();
            }

            ResetOnce();
        }
    }

    protected override void Update() => CheckDevToggles();

    // The whole platform store goes, and with it the cached reads of it.
    private static void ClearStoredData()
    {
        LocalDataManager.Store.DeleteAll();
        LocalDataManager.LocalSaveInt.Clear();
        LocalDataManager.LocalSaveFloat.Clear();
        LocalDataManager.LocalSaveString.Clear();
        LocalDataManager.LocalSaveBool.Clear();
        LocalDataManager.MemorylInt.Clear();
        LocalDataManager.MemoryFloat.Clear();
        LocalDataManager.MemoryString.Clear();
        LocalDataManager.MemoryBool.Clear();
    }

    // The row and column modes: the cells are simply emptied by the refill. The board is held until the
    // refill settles, as after any clear.
    private void ClearLineCells(List<PositionItem> cells)
    {
        isClickable = false;
        ClearContentItemListABC(cells);
    }

    // The piece becomes a special piece (with combination hints beside other special pieces); the board
    // regroups at once, so the old group no longer holds the converted cell.
    private void ConvertPiece(PositionItem item, PropType type)
    {
        item.ChangeProp(type);
        ResetOnce();
    }

    // R[k − 1] takes R[k]'s state and its piece slides in from R[k]'s cell; the last takes the first's.
    private void RotatePieces(List<PositionItem> order)
    {
        // A cube struck while the pieces shook has left the shuffle; the rest still keep their colour counts.
        order.RemoveAll(static c => c.m_content.m_type != ItemType.Normal || c.m_shield == ShieldType.Shield);
        var n = order.Count;
        if (n >= 2)
        {
            var saved = PieceState.Of(order[0].m_content);
            for (var k = 1; k < n; k++)
            {
                PieceState.Of(order[k].m_content).ApplyTo(order[k - 1].m_content);
                SlideFrom(order[k - 1], order[k]);
            }

            saved.ApplyTo(order[n - 1].m_content);
            SlideFrom(order[n - 1], order[0]);
        }

        ResetOnce();
    }

    private static void SlideFrom(PositionItem cell, PositionItem from)
    {
        cell.m_content.SceneObject.WorldPosition = from.SceneObject.WorldPosition;
        cell.SetMovePositionShake();
        cell.OnShakeMove();
    }

    /// <summary>What a shuffle or a swap moves between pieces.</summary>
    private readonly record struct PieceState(ItemType Type, ColourType Colour, SkillType Skill, PropType Prop, int Extra, string GoalId)
    {
        public static PieceState Of(ContentItem piece) => new(piece.m_type, piece.m_Colour, piece.m_skillType, piece.m_Prop, piece.m_extra, piece.GOALID);

        public void ApplyTo(ContentItem piece)
        {
            piece.m_type = Type;
            piece.m_Colour = Colour;
            piece.m_skillType = Skill;
            piece.m_Prop = Prop;
            piece.m_extra = Extra;
            piece.GOALID = GoalId;
            switch (Type)
            {
                case ItemType.Normal:
                    piece.ChangeColour(Colour);
                    break;
                case ItemType.Prop:
                    piece.ChangeProp(Prop);
                    break;
            }
        }
    }
}
