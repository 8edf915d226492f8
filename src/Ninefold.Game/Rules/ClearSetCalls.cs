using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// The blast-area and clear-set operations under the names they have on a cell (<c>cell.AddClear(...)</c>,
/// <c>PositionItem.WinAddClear(...)</c>). The walks read the board's rows, columns and colour groups, so
/// they live with the board controller (GameBegin.ClearSets.cs) and gather into one <see cref="ClearPlan"/>;
/// these one-line forwarders keep the cell's names and their six lists without the board layer naming
/// the rules.
/// </summary>
public static class ClearSetCalls
{
    extension(PositionItem cell)
    {
        /// <summary>The blast area of this cell's special piece, as side hits.</summary>
        public void PropSideEliminate(Dictionary<PositionItem, int> map) => GameBegin.PropSideEliminate(cell, map);

        /// <summary>Adds this cell and, for a special piece, everything it clears to the six lists.</summary>
        public void AddClear(
            List<PositionItem> list,
            List<PositionItem> goldList,
            List<PositionItem> windmillGoldItems,
            List<PositionItem> sideEliminates,
            List<PositionItem> rocket,
            List<PositionItem> bomb) =>
            GameBegin.AddClear(cell, new ClearPlan(list, goldList, windmillGoldItems, sideEliminates, rocket, bomb));

        /// <summary>
        /// The clear set of a combination centred on this cell into the given lists;
        /// <paramref name="extraScore"/> and <paramref name="windmillChange"/> are outputs.
        /// </summary>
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
            var plan = new ClearPlan(list, goldList, windmillGoldItems, sideEliminates, rocket, bomb, windmillChange) { ExtraScore = extraScore };
            GameBegin.CombineAddClear(cell, propType, windmillColor, remove, plan);
            extraScore = plan.ExtraScore;
        }
    }

    extension(PositionItem)
    {
        /// <summary>The end-of-level detonation (<see cref="GameBegin.WinAddClear(List{PositionItem}, ClearPlan)"/>) into the given lists.</summary>
        public static void WinAddClear(
            List<PositionItem> items,
            List<PositionItem> list,
            List<PositionItem> goldList,
            List<PositionItem> windmillGoldItems,
            List<PositionItem> sideEliminates,
            List<PositionItem> rocket,
            List<PositionItem> bomb) =>
            GameBegin.WinAddClear(items, new ClearPlan(list, goldList, windmillGoldItems, sideEliminates, rocket, bomb));
    }
}
