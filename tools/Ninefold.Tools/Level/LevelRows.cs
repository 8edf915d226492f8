using System.Globalization;
using Ninefold.Game.Config;

namespace Ninefold.Tools.Level;

/// <summary>Writes level rows in the shipped table format from 81 cells of 14 slot values (fixtures and tests).</summary>
public static class LevelRows
{
    public const string Header = "mapCount,blockCount,moveCount,scores,blockRatio,m_id,m_ct,m_line0,m_line1,m_line2,m_line3,m_line4,m_line5,m_line6,m_line7,m_line8,note,Coin,Icon\r\n"
        + "level,colours,moves,stars,weights,goal ids,goal counts,row 0 bottom,row 1,row 2,row 3,row 4,row 5,row 6,row 7,row 8 top,note,coin,icon\r\n";

    /// <summary>
    /// An open board: every cell a random cube falling down, the top row starting the lanes and, when
    /// <paramref name="exitsOnBottom"/>, the bottom row marked as exits.
    /// </summary>
    public static int[][] OpenBoard(bool exitsOnBottom = false)
    {
        var cells = new int[81][];
        for (var i = 0; i < 81; i++)
        {
            var s = new int[LevelConfig.CellValues];
            s[LevelCodes.SlotLayout] = LevelCodes.RandomCube;
            s[LevelCodes.SlotSpace] = 1;
            s[LevelCodes.SlotOrigin] = i / 9 == 8 ? 1 : 0;
            s[LevelCodes.SlotCollect] = exitsOnBottom && i / 9 == 0 ? LevelCodes.Exit : 0;
            cells[i] = s;
        }

        return cells;
    }

    /// <summary>The 19 cells of one table line, board rows quoted (they hold commas).</summary>
    public static string Line(int id, int[][] cells, int moves = 20, string scores = "2000;4000;6000", string weights = "10;10;10;10",
        string goalIds = "2", string goalCounts = "15", int icon = 2)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var parts = new List<string>
        {
            id.ToString(CultureInfo.InvariantCulture), "4", moves.ToString(CultureInfo.InvariantCulture), scores, weights, goalIds, goalCounts,
        };
        for (var r = 0; r < 9; r++)
        {
            parts.Add("\"" + string.Join(",", Enumerable.Range(0, 9).SelectMany(c => cells[(r * 9) + c])) + "\"");
        }

        parts.AddRange(["fixture", "10", icon.ToString(CultureInfo.InvariantCulture)]);
        return string.Join(",", parts);
    }

    /// <summary>A level record straight from cells, through the game's own record builder.</summary>
    public static LevelConfig Level(int[][] cells, int moves, (int Id, int Count)[] goals)
    {
        ArgumentNullException.ThrowIfNull(goals);
        var line = Line(1, cells, moves, goalIds: string.Join(";", goals.Select(g => g.Id)), goalCounts: string.Join(";", goals.Select(g => g.Count)));
        var row = Ninefold.Game.Core.CommonFunction.ResolveCSV(line);
        row.Add("1");
        return new LevelConfig(row);
    }
}
