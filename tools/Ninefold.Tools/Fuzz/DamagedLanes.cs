using System.Globalization;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tools.Level;

namespace Ninefold.Tools.Fuzz;

/// <summary>
/// Levels of the shipped table with their lanes damaged the ways a hand-edited or downloaded table gets
/// them wrong: two arrows pointing at each other (a cycle), arrows turned at random or off the board,
/// origins taken away or put in odd places. Each damaged level keeps its pieces, goals and moves, is
/// numbered from 1 in the table it is written to, and is the same for the same seed.
/// </summary>
public static class DamagedLanes
{
    private const int SlotOrigin = 3;
    private const int SlotArrow = 4;

    /// <summary>A whole table (the two header lines and one row per damaged level) in the shipped format.</summary>
    public static string Table(string shippedText, int seed, int perLevel)
    {
        ArgumentNullException.ThrowIfNull(shippedText);
        var random = new Random(seed);
        var lines = shippedText.Split("\r\n");
        var text = new System.Text.StringBuilder();
        text.Append(lines[0]).Append("\r\n").Append(lines[1]).Append("\r\n");
        var id = 0;
        for (var round = 0; round < perLevel; round++)
        {
            for (var i = 2; i < lines.Length; i++)
            {
                if (!CommonFunction.TryResolveCSV(lines[i], out var cells) || cells.Count != 19)
                {
                    continue;
                }

                text.Append(Line(++id, Damage(cells, random))).Append("\r\n");
            }
        }

        return text.ToString();
    }

    /// <summary>A copy of the cells of one table row with one to three lane faults.</summary>
    public static List<string> Damage(IReadOnlyList<string> cells, Random random)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(random);
        var board = new int[81][];
        for (var r = 0; r < 9; r++)
        {
            var values = CommonFunction.SplitFromList(cells[7 + r].Replace(';', ','), ",");
            for (var c = 0; c < 9; c++)
            {
                board[(r * 9) + c] = values.Count == LevelConfig.RowLength ? values.GetRange(c * LevelConfig.CellValues, LevelConfig.CellValues).ToArray() : new int[LevelConfig.CellValues];
            }
        }

        var faults = 1 + random.Next(3);
        for (var f = 0; f < faults; f++)
        {
            var cell = random.Next(81);
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    {
                        // Two neighbours pointing at each other.
                        var (direction, back, other) = random.Next(4) switch
                        {
                            0 when cell / 9 > 0 => (0, 1, cell - 9),
                            1 when cell / 9 < 8 => (1, 0, cell + 9),
                            2 when cell % 9 > 0 => (2, 3, cell - 1),
                            _ when cell % 9 < 8 => (3, 2, cell + 1),
                            _ => (2, 3, cell - 1),
                        };
                        board[cell][SlotArrow] = direction;
                        board[other][SlotArrow] = back;
                        break;
                    }

                case 2:
                    board[cell][SlotArrow] = random.Next(-2, 9);
                    break;
                case 3:
                    // A whole row turned sideways.
                    var turn = 2 + random.Next(2);
                    for (var c = 0; c < 9; c++)
                    {
                        board[((cell / 9) * 9) + c][SlotArrow] = turn;
                    }

                    break;
                case 4:
                    for (var i = 0; i < 81; i++)
                    {
                        if (board[i][SlotOrigin] == 1 && random.Next(3) == 0)
                        {
                            board[i][SlotOrigin] = 0;
                        }
                    }

                    break;
                default:
                    board[cell][SlotOrigin] = random.Next(3) == 0 ? 7 : 1;
                    break;
            }
        }

        var damaged = new List<string>(cells);
        for (var r = 0; r < 9; r++)
        {
            damaged[7 + r] = string.Join(",", Enumerable.Range(0, 9).SelectMany(c => board[(r * 9) + c]));
        }

        return damaged;
    }

    /// <summary>One table line from 19 cells under a new id: board rows quoted, as the shipped table writes them.</summary>
    public static string Line(int id, IReadOnlyList<string> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var parts = new List<string>(19) { id.ToString(CultureInfo.InvariantCulture) };
        for (var i = 1; i < 19; i++)
        {
            var cell = cells[i];
            parts.Add(i is >= 7 and <= 15 || cell.Contains(',', StringComparison.Ordinal) ? "\"" + cell + "\"" : cell);
        }

        return string.Join(",", parts);
    }

    /// <summary>How many of a table's levels the game would refuse for their lanes.</summary>
    public static int Refused(string tableText)
    {
        var table = LevelTable.Parse(tableText, "damaged");
        return table.Ids.Count(id => LevelTable.Get(int.Parse(id, CultureInfo.InvariantCulture)) is { } level && LaneCheck.Problems(level).Count > 0);
    }
}
