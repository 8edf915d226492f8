using Ninefold.Game.Board;

namespace Ninefold.Tools.Level;

/// <summary>
/// The numbers a level row may hold in each slot of a cell, and the names the level tools print for them.
/// These are the codes the board's layout steps act on; a code outside them is silently ignored by the
/// board, which is exactly why the checker reports it.
/// </summary>
internal static class LevelCodes
{
    // Slots of a cell's 14 values. 6, 7, 9, 10, 12 and 13 exist in the format and are read by nothing.
    public const int SlotLayout = 0;
    public const int SlotLayout2 = 1;
    public const int SlotProp = 2;
    public const int SlotOrigin = 3;
    public const int SlotArrow = 4;
    public const int SlotSpace = 5;
    public const int SlotCollect = 8;
    public const int SlotBorder = 11;
    public static readonly int[] UnusedSlots = [6, 7, 9, 10, 12, 13];

    // Pieces (slot 0).
    public const int RandomCube = (int)LayoutType.Random;
    public const int Rocket0 = (int)LayoutType.Rocket0;
    public const int Rocket1 = (int)LayoutType.Rocket1;
    public const int Bomb0 = (int)LayoutType.Bomb0;
    public const int Collect2 = (int)LayoutType.Collect2;
    public const int Collect1 = (int)LayoutType.Collect1;
    public const int Dianhua = (int)LayoutType.Dianhua;
    public static readonly HashSet<int> Pieces = [RandomCube, (int)LayoutType.Green, (int)LayoutType.Blue, (int)LayoutType.Red, (int)LayoutType.Yellow, (int)LayoutType.Purple, (int)LayoutType.Orange, Rocket0, Rocket1, Bomb0, Collect2, Collect1, Dianhua];

    // Obstacle layer (slot 1); the same numbers are the obstacles' goal ids.
    public const int None = 0;
    public const int Box = (int)Layout2Type.Box;
    public const int Stone = (int)Layout2Type.Stone;
    public const int Ice = (int)Layout2Type.Ice;
    public const int Gold = (int)Layout2Type.Gold;
    public const int Key = (int)Layout2Type.Key;
    public const int Ball = (int)Layout2Type.Ball;
    public const int ColourBox = (int)Layout2Type.ColourBox;
    public const int GoldCup = (int)Layout2Type.GoldCup;
    public const int Empty = (int)Layout2Type.Null;
    public static readonly HashSet<int> Obstacles = [None, Box, Stone, Ice, Gold, Key, Ball, ColourBox, GoldCup, Empty];

    /// <summary>Obstacles that never leave their cell: cells below them are fed only by sliding.</summary>
    public static readonly HashSet<int> Permanent = [Stone, Key];

    // Marks.
    public const int Hole = (int)BorderMark.Hole;
    public const int Bubble = (int)BorderMark.Bubble;
    public const int Exit = (int)CollectMark.Exit;
    public const int Spawner = (int)CollectMark.Spawner;

    // Lane directions (slot 4): the board takes the value mod 4 keeping its sign.
    public const int Down = 0;
    public const int Up = 1;
    public const int Left = 2;
    public const int Right = 3;

    /// <summary>Colour names in the order of the colour weights, the piece codes 0..5 and the colour goal ids.</summary>
    public static readonly string[] ColourNames = ["green", "blue", "red", "yellow", "purple", "orange"];

    /// <summary>One letter per colour index (the designers' ASCII language uses the same letters).</summary>
    public const string ColourLetters = "gbrypo";

    /// <summary>Colour index (weights order) → cube colour value (1 red .. 6 purple) the random draw gives.</summary>
    public static readonly int[] IndexToColourType = [4, 5, 1, 3, 6, 2];

    public static readonly Dictionary<int, string> GoalNames = new()
    {
        [0] = "green",
        [1] = "blue",
        [2] = "red",
        [3] = "yellow",
        [4] = "purple",
        [5] = "orange",
        [Bubble] = "bubble",
        [Box] = "box",
        [Collect2] = "collect2",
        [Ice] = "ice",
        [Collect1] = "collect1",
        [Dianhua] = "dianhua",
        [Gold] = "gold",
        [Key] = "key",
        [Ball] = "ball",
        [ColourBox] = "colourbox",
        [GoldCup] = "goldcup",
    };

    public static string GoalName(int id) => GoalNames.TryGetValue(id, out var name) ? name : id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The board's direction for an arrow value: mod 4 keeping the sign, negative for none.</summary>
    public static int Direction(int arrow) => arrow < 0 ? -1 : arrow % 4;

    /// <summary>The neighbour a piece moves to in a direction, or −1 off the board / for no direction.</summary>
    public static int Neighbour(int cell, int direction)
    {
        int row = cell / 9, col = cell % 9;
        return direction switch
        {
            Down => row > 0 ? cell - 9 : -1,
            Up => row < 8 ? cell + 9 : -1,
            Left => col > 0 ? cell - 1 : -1,
            Right => col < 8 ? cell + 1 : -1,
            _ => -1,
        };
    }

    /// <summary>A cell offset by rows and columns, or −1 off the board.</summary>
    public static int Offset(int cell, int dRow, int dCol)
    {
        int row = (cell / 9) + dRow, col = (cell % 9) + dCol;
        return row is >= 0 and < 9 && col is >= 0 and < 9 ? (row * 9) + col : -1;
    }

    /// <summary>
    /// The cells a piece may slide in from (straight or diagonally), before holes and gaps are dropped:
    /// the three cells behind the cell against its direction, or its two sides when none of those exist.
    /// </summary>
    public static List<int> SourceCells(int cell, int direction)
    {
        (int, int)[]? behind = direction switch
        {
            Down => [(1, -1), (1, 0), (1, 1)],
            Up => [(-1, -1), (-1, 0), (-1, 1)],
            Left => [(1, 1), (0, 1), (-1, 1)],
            Right => [(-1, -1), (0, -1), (1, -1)],
            _ => null,
        };
        if (behind is null)
        {
            return [];
        }

        var cells = behind.Select(d => Offset(cell, d.Item1, d.Item2)).Where(c => c >= 0).ToList();
        if (cells.Count == 0)
        {
            (int, int)[] side = direction is Down or Up ? [(0, -1), (0, 1)] : [(1, 0), (-1, 0)];
            cells = side.Select(d => Offset(cell, d.Item1, d.Item2)).Where(c => c >= 0).ToList();
        }

        return cells;
    }

    /// <summary>"P12 (row 1, col 3)": the cell's scene name and where a designer finds it.</summary>
    public static string CellName(int cell) => $"P{cell} (row {cell / 9}, col {cell % 9})";
}
