using Ninefold.Game.Config;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tools.Level;

/// <summary>
/// A level's 81 cells as the board reads them: every slot through <see cref="LevelConfig.GetDetail(DetailType)"/>
/// (so a row of the wrong length reads as zeros, as in the game), plus the lanes and 2 × 2 blocks the
/// layout builds from them. Cell i is row i / 9 from the bottom, column i % 9 from the left.
/// </summary>
public sealed class LevelBoard
{
    private readonly List<int>[] slots = new List<int>[LevelConfig.CellValues];

    public LevelBoard(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        for (var s = 0; s < slots.Length; s++)
        {
            slots[s] = level.GetDetail((DetailType)s);
        }

        (Lanes, LaneCycles) = BuildLanes();
        foreach (var code in new[] { GoldCup, Gold })
        {
            var (blocks, stray) = Quadruple(code);
            Blocks[code] = blocks;
            StrayMarks[code] = stray;
        }
    }

    public LevelConfig Level { get; }

    /// <summary>Value of slot <paramref name="slot"/> (0 .. 13) of a cell.</summary>
    public int this[int cell, int slot] => slots[slot][cell];

    public int Piece(int cell) => slots[SlotLayout][cell];

    public int Obstacle(int cell) => slots[SlotLayout2][cell];

    public int Prop(int cell) => slots[SlotProp][cell];

    public bool IsOrigin(int cell) => slots[SlotOrigin][cell] == 1;

    public int Arrow(int cell) => slots[SlotArrow][cell];

    public int Collect(int cell) => slots[SlotCollect][cell];

    public int Border(int cell) => slots[SlotBorder][cell];

    public bool IsHole(int cell) => slots[SlotBorder][cell] == Hole;

    /// <summary>A gap: space value 0 on a cell that is not a hole (the hole wins, it comes later in the layout).</summary>
    public bool IsGap(int cell) => slots[SlotSpace][cell] == 0 && !IsHole(cell);

    public bool IsBubble(int cell) => slots[SlotBorder][cell] == Bubble;

    /// <summary>Lanes in origin order, each downstream end first and origin last, as the board builds them.</summary>
    public List<List<int>> Lanes { get; }

    /// <summary>(origin, cell) for each lane whose Next links run back into the lane; the lane was cut there.</summary>
    public List<(int Origin, int Cell)> LaneCycles { get; }

    /// <summary>Complete 2 × 2 blocks by code (gold cup, gold), lower-left core first.</summary>
    public Dictionary<int, List<int[]>> Blocks { get; } = [];

    /// <summary>2 × 2 marks that form no block; the board logs "配置出错  错误 : {0}  位置 {1}" for each.</summary>
    public Dictionary<int, List<int>> StrayMarks { get; } = [];

    /// <summary>
    /// The lanes of the layout: from every origin cell in index order, follow each cell's Next (its neighbour
    /// in its direction) until there is none or it is a hole. A Next that is already in the lane would run
    /// for ever; the lane stops there and the cycle is reported.
    /// </summary>
    private (List<List<int>>, List<(int, int)>) BuildLanes()
    {
        var lanes = new List<List<int>>();
        var cycles = new List<(int, int)>();
        for (var i = 0; i < 81; i++)
        {
            if (!IsOrigin(i))
            {
                continue;
            }

            var lane = new List<int> { i };
            var current = i;
            while (true)
            {
                var next = Neighbour(current, Direction(Arrow(current)));
                if (next < 0 || IsHole(next))
                {
                    break;
                }

                if (lane.Contains(next))
                {
                    cycles.Add((i, next));
                    break;
                }

                lane.Insert(0, next);
                current = next;
            }

            lanes.Add(lane);
        }

        return (lanes, cycles);
    }

    /// <summary>The board's greedy 2 × 2 grouping by ascending lower-left index; returns blocks and stray marks.</summary>
    private (List<int[]>, List<int>) Quadruple(int code)
    {
        var marks = Enumerable.Range(0, 81).Where(i => Obstacle(i) == code).ToList();
        var blocks = new List<int[]>();
        var k = 0;
        while (k < marks.Count)
        {
            var a = marks[k];
            if (marks.Contains(a + 1) && marks.Contains(a + 9) && marks.Contains(a + 10) && a / 9 == (a + 1) / 9)
            {
                int[] block = [a, a + 1, a + 9, a + 10];
                blocks.Add(block);
                foreach (var b in block)
                {
                    marks.Remove(b);
                }

                k = 0;
            }
            else
            {
                k++;
            }
        }

        return (blocks, marks);
    }
}
