using System.Globalization;
using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>
/// The blast areas and clear sets of special pieces, read from the board's rows, columns and colour groups.
/// Both walks run at once, within the tap or detonation that asks (no frames pass): the blast area gives the
/// obstacle hits of a fired piece (<see cref="PropSideEliminate(PositionItem, Dictionary{PositionItem, int})"/>),
/// the clear set what leaves the board (<see cref="AddClear(PositionItem, ClearPlan)"/>, a combination's
/// <see cref="CombineAddClear"/>, the end-of-level <see cref="WinAddClear(List{PositionItem}, ClearPlan)"/>).
/// Each cell is visited once per resolution (<see cref="PositionItem.IsNeedClearProp"/>,
/// <see cref="PositionItem.IsNeedClear"/>), cleared again at the next regrouping.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>
    /// The blast area of the cell's special piece, as side hits, following special pieces inside it. A
    /// windmill (only while a windmill is the cause) replaces what the map held by the side hits around
    /// every cube of its colour: its blast is those cubes' surroundings, nothing else. The map is changed in
    /// place, so a windmill reached through a chain replaces the map its caller holds.
    /// </summary>
    public static void PropSideEliminate(PositionItem cell, Dictionary<PositionItem, int> map)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ArgumentNullException.ThrowIfNull(map);
        if (cell.IsNeedClearProp)
        {
            return;
        }

        cell.IsNeedClearProp = true;
        map[cell] = 1;
        List<PositionItem> area;
        switch (cell.m_content.m_Prop)
        {
            case PropType.Rocket0:
                area = Static_GetRow(cell.m_row);
                break;
            case PropType.Rocket1:
                area = Static_GetColumn(cell.m_column);
                break;
            case PropType.RocketCross:
                area = Merged(Static_GetColumn(cell.m_column), Static_GetRow(cell.m_row));
                break;
            case PropType.Bomb0:
                area = cell.m_neighbor.SetBombArea();
                break;
            case >= PropType.Windmill1 and <= PropType.Windmill6:
                if (PositionItem.m_onClickType is OnClickType.Windmill or OnClickType.CombineWindmill)
                {
                    var around = new Dictionary<PositionItem, int>();
                    foreach (var cube in new List<PositionItem>(Static_GetColourSort(PositionItem.WindmillColour(cell.m_content.m_Prop))))
                    {
                        cube.SideEliminate(around);
                    }

                    map.Clear();
                    foreach (var (hit, value) in around)
                    {
                        map[hit] = value;
                    }
                }

                return;
            default:
                return;
        }

        foreach (var inside in new List<PositionItem>(area))
        {
            if (inside.m_content.m_type == ItemType.Prop)
            {
                PropSideEliminate(inside, map);
            }
            else
            {
                map[inside] = 1;
            }
        }
    }

    /// <summary>
    /// Adds the cell to the plan's cleared cells and, for a special piece, everything it clears: rockets and
    /// bombs inside its area fire in turn; windmills, obstacles and collectables there are hit, not cleared.
    /// Merging into a list of the plan appends the cells it does not hold yet, in order.
    /// </summary>
    public static void AddClear(PositionItem cell, ClearPlan plan)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ArgumentNullException.ThrowIfNull(plan);
        if (cell.IsNeedClear)
        {
            return;
        }

        cell.IsNeedClear = true;
        plan.Cleared.Add(cell);
        if (cell.m_content.m_type != ItemType.Prop)
        {
            return;
        }

        List<PositionItem> kept;
        switch (cell.m_content.m_Prop)
        {
            case PropType.Rocket0:
                kept = Blast(new List<PositionItem>(Static_GetRow(cell.m_row)), plan);
                PositionItem.m_ScoreFlag.FlagRocket0(cell);
                plan.Rockets.Add(cell);
                break;
            case PropType.Rocket1:
                kept = Blast(new List<PositionItem>(Static_GetColumn(cell.m_column)), plan);
                PositionItem.m_ScoreFlag.FlagRocket1(cell);
                plan.Rockets.Add(cell);
                break;
            case PropType.RocketCross:
                kept = Blast(Merged(Static_GetRow(cell.m_row), Static_GetColumn(cell.m_column)), plan);
                PositionItem.m_ScoreFlag.FlagRocket0(cell);
                PositionItem.m_ScoreFlag.FlagRocket1(cell);
                plan.Rockets.Add(cell);
                break;
            case PropType.Bomb0:
                var area = cell.m_neighbor.SetBombArea();
                PositionItem.m_ScoreFlag.FlagBomb(area);
                kept = Blast(area, plan);
                plan.Bombs.Add(cell);
                break;
            case >= PropType.Windmill1 and <= PropType.Windmill6 when PositionItem.m_onClickType is OnClickType.Windmill or OnClickType.CombineWindmill:
                kept = new List<PositionItem>(Static_GetColourSort(PositionItem.WindmillColour(cell.m_content.m_Prop)));
                PositionItem.m_ScoreFlag.FlagWindmill(kept);
                Merge(plan.WindmillGold, kept);
                break;
            default:
                return;
        }

        foreach (var next in kept)
        {
            AddClear(next, plan);
        }
    }

    /// <summary>
    /// The clear set of a combination of two special pieces centred on <paramref name="centre"/>. The windmill
    /// combinations turn every plain cube of <paramref name="windmillColor"/> (except the cells in
    /// <paramref name="remove"/>) into hidden rockets or bombs, listed in the plan's
    /// <see cref="ClearPlan.WindmillChange"/>, and set its <see cref="ClearPlan.ExtraScore"/>; unlike single
    /// pieces, combinations put only the kept cells into <see cref="ClearPlan.Gold"/>.
    /// </summary>
    public static void CombineAddClear(PositionItem centre, CombinePropType propType, ColourType windmillColor, List<PositionItem> remove, ClearPlan plan)
    {
        ArgumentNullException.ThrowIfNull(centre);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(plan);
        List<PositionItem> next;
        switch (propType)
        {
            case CombinePropType.Rocket:
                next = CombineBlast(Merged(Static_GetRow(centre.m_row), Static_GetColumn(centre.m_column)), plan);
                PositionItem.m_ScoreFlag.FlagRocket0(centre);
                PositionItem.m_ScoreFlag.FlagRocket1(centre);
                break;
            case CombinePropType.BombRocket0:
                next = CombineBlast(Merged(Static_GetRow3(centre.m_row), Static_GetColumn3(centre.m_column)), plan);
                PositionItem.m_ScoreFlag.FlagBombRocket0(centre);
                break;
            case CombinePropType.BombRocket1:
                next = CombineBlast(Merged(Static_GetColumn3(centre.m_column), Static_GetRow3(centre.m_row)), plan);
                PositionItem.m_ScoreFlag.FlagBombRocket1(centre);
                break;
            case CombinePropType.BigBomb:
                var area = centre.m_neighbor.SetBigBombArea();
                PositionItem.m_ScoreFlag.FlagBomb(area);
                next = CombineBlast(area, plan);
                break;
            case CombinePropType.WindmillRocket:
                next = ConvertColour(centre, windmillColor, remove, plan.WindmillChange, isBomb: false);
                plan.ExtraScore = 45 * next.Count;
                break;
            case CombinePropType.WindmillBomb:
                next = ConvertColour(centre, windmillColor, remove, plan.WindmillChange, isBomb: true);
                plan.ExtraScore = 95 * next.Count;
                break;
            case CombinePropType.Windmill:
                PositionItem.m_onClickType = OnClickType.CombineWindmill;
                PositionItem.m_ScoreFlag.IsFullScreen = true;
                var board = Static_PositionItem();
                Merge(plan.Sides, board);
                next = KeepNormalProp(board);
                plan.Gold.Clear();
                plan.Gold.AddRange(next);
                break;
            default:
                return;
        }

        foreach (var cell in next)
        {
            AddClear(cell, plan);
        }
    }

    /// <summary>The end-of-level detonation: <see cref="AddClear(PositionItem, ClearPlan)"/> on each cell in order.</summary>
    public static void WinAddClear(List<PositionItem> items, ClearPlan plan)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(plan);
        foreach (var cell in new List<PositionItem>(items))
        {
            AddClear(cell, plan);
        }
    }

    /// <summary>A single rocket or bomb: the whole area is hit and examined for gold; the chain follows the kept cells.</summary>
    private static List<PositionItem> Blast(List<PositionItem> area, ClearPlan plan)
    {
        Merge(plan.Sides, area);
        Merge(plan.Gold, area);
        return KeepNormalProp(area);
    }

    /// <summary>A combination: the whole area is hit, but only the kept cells are examined for gold.</summary>
    private static List<PositionItem> CombineBlast(List<PositionItem> area, ClearPlan plan)
    {
        Merge(plan.Sides, area);
        var kept = KeepNormalProp(area);
        Merge(plan.Gold, kept);
        return kept;
    }

    /// <summary>
    /// Turns the plain cubes of a colour (less <paramref name="remove"/>) into hidden rockets (either way,
    /// evenly) or bombs for a windmill combination; the cause becomes a blast. The cubes are regrouped at
    /// once without refreshing the combination hints, which the converted cubes would otherwise light up.
    /// </summary>
    private static List<PositionItem> ConvertColour(PositionItem centre, ColourType colour, List<PositionItem> remove, List<PositionItem> windmillChange, bool isBomb)
    {
        PositionItem.m_onClickType = OnClickType.Bomb;
        var cubes = CommonFunction.RemoveList(Static_GetColourSort(colour), remove);
        windmillChange.Clear();
        windmillChange.AddRange(cubes);
        var colourNumber = (int)centre.m_content.m_Colour;
        foreach (var cube in cubes)
        {
            var skill = (int)cube.m_content.m_skillType;
            cube.m_content.ChangePropHide(isBomb ? PropType.Bomb0 : (centre.Host.Random.Range(0, 2) == 0 ? PropType.Rocket0 : PropType.Rocket1));
            ContentItem.SetAtlasSprite(cube.m_MoveItem, ContentItem.IconAtlas, "Icon" + (colourNumber + (6 * skill)).ToString(CultureInfo.InvariantCulture));
        }

        if (_instance is { } board)
        {
            board.isCheakBlendTipsEffect = false;
            board.ResetOnce();
        }

        return cubes;
    }

    /// <summary>A new list: <paramref name="first"/>, then the cells of <paramref name="second"/> it lacks.</summary>
    private static List<PositionItem> Merged(List<PositionItem> first, List<PositionItem> second)
    {
        var merged = new List<PositionItem>(first);
        Merge(merged, second);
        return merged;
    }

    /// <summary>Appends to <paramref name="into"/> the cells of <paramref name="from"/> it does not hold yet, in order.</summary>
    /// <remarks>
    /// Membership is a stamp on the cells rather than a set: a chain of 27 bombs merges its areas into
    /// board-sized lists 54 times in one frame, and a set of the whole list each time was most of it.
    /// </remarks>
    private static void Merge(List<PositionItem> into, List<PositionItem> from)
    {
        var stamp = PositionItem.NextMergeStamp();
        foreach (var cell in into)
        {
            cell.MergeMark = stamp;
        }

        foreach (var cell in from)
        {
            if (cell.MergeMark != stamp)
            {
                cell.MergeMark = stamp;
                into.Add(cell);
            }
        }
    }
}
