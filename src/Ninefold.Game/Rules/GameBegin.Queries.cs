using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>Class-level board queries; safe before a controller exists unless stated otherwise.</summary>
public sealed partial class GameBegin
{
    /// <summary>Seconds of real time before a queued collectable joins the queue.</summary>
    public const float CollectDelay = 0.5f;

    public static LevelConfig? Static_LevelConfig => _instance?.levelConfig;

    /// <summary>Every cell that is not a hole, in index order (a new list).</summary>
    public static List<PositionItem> Static_PositionItem()
    {
        var list = new List<PositionItem>();
        if (_instance is null)
        {
            return list;
        }

        foreach (var cell in _instance.m_PositionItem)
        {
            if (cell.m_shield == ShieldType.Normal)
            {
                list.Add(cell);
            }
        }

        return list;
    }

    /// <summary>The row's own list (column 0 first); callers only read it.</summary>
    public static List<PositionItem> Static_GetRow(int index) =>
        _instance is not null && _instance.m_Rows.TryGetValue(index, out var row) ? row : [];

    /// <summary>The column's own list (row 0 first); callers only read it.</summary>
    public static List<PositionItem> Static_GetColumn(int index) =>
        _instance is not null && _instance.m_Columns.TryGetValue(index, out var column) ? column : [];

    /// <summary>Rows index, index − 1 and index + 1 in that order, each cell once.</summary>
    public static List<PositionItem> Static_GetRow3(int index) => Three(Static_GetRow, index);

    /// <summary>Columns index, index − 1 and index + 1 in that order, each cell once.</summary>
    public static List<PositionItem> Static_GetColumn3(int index) => Three(Static_GetColumn, index);

    /// <summary>The plain cubes of a colour (the controller's own list).</summary>
    public static List<PositionItem> Static_GetColourSort(ColourType type) =>
        _instance is not null && _instance.m_ColourSort.TryGetValue(type, out var list) ? list : [];

    /// <summary>Every plain cube by colour, colours in the order their first cube comes in cell order.</summary>
    public static List<PositionItem> Static_GetAllColour()
    {
        var self = Require();
        var result = new List<PositionItem>();
        var seen = new HashSet<ColourType>();
        foreach (var cell in self.m_PositionItem)
        {
            foreach (var (colour, list) in self.m_ColourSort)
            {
                if (!seen.Contains(colour) && list.Contains(cell))
                {
                    seen.Add(colour);
                    result.AddRange(list);
                }
            }
        }

        return result;
    }

    /// <summary>The fall lanes themselves.</summary>
    public static List<List<PositionItem>> Static_Line() => Require().m_Line;

    /// <summary>Counts the empty outer rows (from the bottom and the top) and columns (from the left and the right).</summary>
    public static PositionCentent Static_All()
    {
        _ = Require();
        var all = new PositionCentent();
        for (var r = 0; r < 9 && AllNullByList(Static_GetRow(r)); r++)
        {
            all.down++;
        }

        for (var r = 8; r >= 0 && AllNullByList(Static_GetRow(r)); r--)
        {
            all.up++;
        }

        for (var c = 0; c < 9 && AllNullByList(Static_GetColumn(c)); c++)
        {
            all.left++;
        }

        for (var c = 8; c >= 0 && AllNullByList(Static_GetColumn(c)); c--)
        {
            all.right++;
        }

        return all;
    }

    /// <summary>True when no cell of the list is drawn as board (true for an empty list).</summary>
    public static bool AllNullByList(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.TrueForAll(static cell => cell.m_BorderType == BorderType.Null);
    }

    /// <summary>The plain cubes and the rockets and bombs of a list: what a chain reaction follows.</summary>
    public static List<PositionItem> KeepNormalProp(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.FindAll(static cell =>
            cell.m_content.m_type == ItemType.Normal
            || (cell.m_content.m_type == ItemType.Prop && cell.m_content.m_Prop <= PropType.Bomb0));
    }

    /// <summary>True when some cell's piece has this prop kind (the piece type plays no part).</summary>
    public static bool Static_IsLayoutType(PropType type) =>
        _instance is not null && _instance.m_PositionItem.Exists(cell => cell.m_content.m_Prop == type);

    /// <summary>Queues the collectables the level's goals need and the board does not hold.</summary>
    public static void Static_CheckCollect()
    {
        var config = _instance?.levelConfig;
        if (config is null)
        {
            return;
        }

        foreach (var target in config.passTatgets)
        {
            if (target.id == (int)LayoutType.Collect2 && !Static_IsLayoutType(PropType.Collect2))
            {
                Static_AddCollect(PropType.Collect2);
            }
            else if (target.id == (int)LayoutType.Collect1 && !Static_IsLayoutType(PropType.Collect1))
            {
                Static_AddCollect(PropType.Collect1);
            }
        }
    }

    /// <summary>Half a second (real time) later, queues the collectable if the goals panel still wants it.</summary>
    public static void Static_AddCollect(PropType type)
    {
        var self = _instance;
        if (self is null)
        {
            return;
        }

        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(
            () =>
            {
                if (type is PropType.Collect1 or PropType.Collect2 && (IsCollectWanted?.Invoke(type) ?? self.PlayScreens.WantsCollectable(type)))
                {
                    self.m_Collects.Add(type);
                }
            },
            self.SceneObject,
            CollectDelay);
    }

    /// <summary>Registers a live combination-hint marker with its cell.</summary>
    public static void Static_AddBlendTips(SceneObject tips, PositionItem cell)
    {
        if (_instance is not null)
        {
            _instance.m_BlendTipsList[tips] = cell;
        }
    }

    public static void Static_RemoveBlendTips(SceneObject tips) => _instance?.m_BlendTipsList.Remove(tips);

    private static GameBegin Require() =>
        _instance ?? throw new InvalidOperationException("No board controller: this query needs a live board.");

    private static List<PositionItem> Three(Func<int, List<PositionItem>> get, int index)
    {
        var result = new List<PositionItem>();
        if (_instance is null)
        {
            return result;
        }

        ReadOnlySpan<int> rows = [index, index - 1, index + 1];
        foreach (var i in rows)
        {
            if (i is >= 0 and <= 8)
            {
                foreach (var cell in get(i))
                {
                    CommonFunction.AddList(result, cell);
                }
            }
        }

        return result;
    }
}
