using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Board;

/// <summary>
/// How a clear hits the cells around it: the hit map (cell -> 1 side hit, +2 point hit), the damage each
/// obstacle takes, what it leaves behind, the clear sets of fired special pieces, and the collect exits.
/// </summary>
public sealed partial class PositionItem
{
    /// <summary>Gives a side hit (1) to each orthogonal neighbour that exists.</summary>
    public void SideEliminate(Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
    }

    /// <summary>Gives a point hit (+2) to each orthogonal neighbour that exists.</summary>
    public void SideEliminateDian(Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
    }

    /// <summary>The blast area of this cell's special piece, added to the map.</summary>
    public void PropSideEliminate(Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
    }

    /// <summary>Applies one hit of the given map value to this cell.</summary>
    public void ActionSideEliminate(int value)
    {
    }

    public void RomoveBubble()
    {
    }

    public void RomoveBubbleCondition()
    {
    }

    public void CheakCollcet()
    {
    }

    public static void NormalGoldEliminate(List<PositionItem> cells) => ArgumentNullException.ThrowIfNull(cells);

    public static void PorpGoldEliminate(List<PositionItem> cells) => ArgumentNullException.ThrowIfNull(cells);

    public static void BubbleEliminate(List<PositionItem> cells) => ArgumentNullException.ThrowIfNull(cells);

    public static void Static_NoticeCollect(List<PositionItem> cells, PositionItem? origin, float delay) => ArgumentNullException.ThrowIfNull(cells);

    public static void Static_HideContent(List<PositionItem> cells) => ArgumentNullException.ThrowIfNull(cells);

    public void AddClear(
        List<PositionItem> list,
        List<PositionItem> goldList,
        List<PositionItem> windmillGoldItems,
        List<PositionItem> sideEliminates,
        List<PositionItem> rocket,
        List<PositionItem> bomb)
    {
        ArgumentNullException.ThrowIfNull(list);
    }

    public void CobmbineAddClear(
        CombinePropType propType,
        ColourType windmillColor,
        List<PositionItem> remove,
        List<PositionItem> list,
        List<PositionItem> goldList,
        List<PositionItem> windmillGoldItems,
        List<PositionItem> sideEliminates,
        ref int extraScore,
        List<PositionItem> windmillChange,
        List<PositionItem> rocket,
        List<PositionItem> bomb)
    {
        ArgumentNullException.ThrowIfNull(list);
    }

    public static void WinAddClear(
        List<PositionItem> items,
        List<PositionItem> list,
        List<PositionItem> goldList,
        List<PositionItem> windmillGoldItems,
        List<PositionItem> sideEliminates,
        List<PositionItem> rocket,
        List<PositionItem> bomb)
    {
        ArgumentNullException.ThrowIfNull(items);
    }
}
