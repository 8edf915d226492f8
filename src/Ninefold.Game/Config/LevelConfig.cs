using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// One level of the level table, built from its raw row the first time it is asked for and never changed
/// afterwards. Cells of the raw row: 0 level number, 1 colour count, 2 moves, 3 star scores, 4 colour
/// weights, 5 goal kinds, 6 goal counts, 7..15 the nine board rows (bottom first, 126 numbers each),
/// 16 the designer's note (the level's name; the word "hard" in it marks a hard level on the level select),
/// 17 coins, 18 icon, 19 the next level's id (added when the table is linked).
/// </summary>
public sealed class LevelConfig
{
    /// <summary>Numbers per board row: 9 cells × 14 detail values.</summary>
    public const int RowLength = 126;

    /// <summary>Values per cell in a board row.</summary>
    public const int CellValues = 14;

    /// <summary>The word of the note that marks a hard level.</summary>
    public const string HardTag = "hard";

    public readonly int mapCount;
    public readonly int nextId;
    public readonly int blockCount;
    public readonly int moveCount;
    public readonly int Coin;
    public readonly int Icon;

    /// <summary>The designer's note: the level's name and its tags.</summary>
    public readonly string note;

    /// <summary>A hard level: its note holds the word "hard"; the level select marks it.</summary>
    public readonly bool isHard;
    public readonly List<int> scores;
    public readonly List<int> blockRatio;
    public readonly List<int> m_id;
    public readonly List<int> m_ct;
    public readonly List<int> m_line0;
    public readonly List<int> m_line1;
    public readonly List<int> m_line2;
    public readonly List<int> m_line3;
    public readonly List<int> m_line4;
    public readonly List<int> m_line5;
    public readonly List<int> m_line6;
    public readonly List<int> m_line7;
    public readonly List<int> m_line8;
    public readonly List<List<int>> m_line = [];
    public readonly List<PassTarget> passTatgets = [];
    public readonly List<int> m_weight = [];

    /// <summary>Builds a level from a raw row of at least 20 cells (19 from the table and the linked next id).</summary>
    public LevelConfig(IReadOnlyList<string> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Count < 20)
        {
            throw new ArgumentException($"A level row needs 20 cells (19 from the table and the next level's id); this one has {row.Count}.", nameof(row));
        }

        mapCount = CommonFunction.ConvertInt(row[0]);
        blockCount = CommonFunction.ConvertInt(row[1]);
        moveCount = CommonFunction.ConvertInt(row[2]);
        scores = CommonFunction.SplitFromList(row[3], ";");
        blockRatio = CommonFunction.SplitFromList(row[4], ";");
        m_id = CommonFunction.SplitFromList(row[5], ";");
        m_ct = CommonFunction.SplitFromList(row[6], ";");
        m_line0 = BoardRow(row[7]);
        m_line1 = BoardRow(row[8]);
        m_line2 = BoardRow(row[9]);
        m_line3 = BoardRow(row[10]);
        m_line4 = BoardRow(row[11]);
        m_line5 = BoardRow(row[12]);
        m_line6 = BoardRow(row[13]);
        m_line7 = BoardRow(row[14]);
        m_line8 = BoardRow(row[15]);
        note = row[16] ?? string.Empty;
        isHard = note.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(HardTag, StringComparer.Ordinal);
        Coin = CommonFunction.ConvertInt(row[17]);
        Icon = CommonFunction.ConvertInt(row[18]);
        nextId = CommonFunction.ConvertInt(row[19]);

        m_line.AddRange([m_line0, m_line1, m_line2, m_line3, m_line4, m_line5, m_line6, m_line7, m_line8]);

        if (m_id.Count == m_ct.Count)
        {
            for (var i = 0; i < m_id.Count; i++)
            {
                passTatgets.Add(new PassTarget(m_id[i], m_ct[i]));
            }
        }

        var sum = 0;
        foreach (var ratio in blockRatio)
        {
            sum += ratio;
            m_weight.Add(sum);
        }
    }

    /// <summary>The names of the table's 19 cells, in order.</summary>
    public static readonly IReadOnlyList<string> CellNames =
    [
        "mapCount", "blockCount", "moveCount", "scores", "blockRatio", "m_id", "m_ct",
        "m_line0", "m_line1", "m_line2", "m_line3", "m_line4", "m_line5", "m_line6", "m_line7", "m_line8",
        "note", "Coin", "Icon",
    ];

    /// <summary>
    /// The numbers of a raw row that do not convert (each reads as 0), one line per cell naming the table,
    /// its line, the cell by number and name, and the first bad value with its place in a list cell.
    /// </summary>
    public static List<string> FindBadNumbers(IReadOnlyList<string> row, string source, int line)
    {
        ArgumentNullException.ThrowIfNull(row);
        var problems = new List<string>();
        for (var c = 0; c < row.Count && c < CellNames.Count; c++)
        {
            if (c == 16)
            {
                continue;
            }

            var cell = (row[c] ?? string.Empty).AsSpan();
            var list = c is >= 3 and <= 15;
            var boardRow = c >= 7;
            var start = 0;
            for (var k = 1; start <= cell.Length; k++)
            {
                // Pieces end at ';' (and at ',' in a board row); a plain cell is one piece. Nothing is copied.
                var rest = cell[start..];
                var end = !list ? -1 : boardRow ? rest.IndexOfAny(',', ';') : rest.IndexOf(';');
                var piece = end < 0 ? rest : rest[..end];
                if (!(list && piece.IsEmpty) && !int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
                {
                    var shown = piece.Length > 40 ? piece[..40].ToString() + "…" : piece.ToString();
                    var where = list ? $", number {k}" : string.Empty;
                    problems.Add($"{source} line {line}, cell {c + 1} ({CellNames[c]}){where}: '{shown}' is not a whole number; it reads as 0.");
                    break;
                }

                if (end < 0)
                {
                    break;
                }

                start += end + 1;
            }
        }

        return problems;
    }

    /// <summary>The 81 values of one detail, cell 0 (bottom left) first; a row of the wrong length reads as zeros.</summary>
    public List<int> GetDetail(DetailType type) => GetDetail(type, new List<int>(81));

    /// <summary>As <see cref="GetDetail(DetailType)"/>, into <paramref name="result"/> (emptied first), which it returns.</summary>
    public List<int> GetDetail(DetailType type, List<int> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var slot = (int)type;
        foreach (var line in m_line)
        {
            for (var c = 0; c < 9; c++)
            {
                result.Add(line.Count == RowLength ? line[(CellValues * c) + slot] : 0);
            }
        }

        return result;
    }

    /// <summary>
    /// Fill of the score bar: 0.2 at the one-star score, 0.6 at two stars, 1 at three, linear between.
    /// The arithmetic mixes single and double precision exactly as the bar has always shown it.
    /// </summary>
    public float GetProgress(float score)
    {
        if (scores.Count < 3)
        {
            return 0f;
        }

        int s0 = scores[0], s1 = scores[1], s2 = scores[2];
        if (score > s2)
        {
            return 1f;
        }

        if (score > s1)
        {
            var q = (score - s1) / (float)(s2 - s1);
            return (float)(0.6 + (0.4 * q));
        }

        if (score > s0)
        {
            var q = (score - s0) / (float)(s1 - s0);
            return (float)(0.2 + (0.4 * q));
        }

        return (float)(0.2 * (score / s0));
    }

    /// <summary>Stars for a score: strictly above each threshold earns its star.</summary>
    public int GetStar(float score)
    {
        if (scores.Count < 3)
        {
            return 0;
        }

        if (score > scores[2])
        {
            return 3;
        }

        if (score > scores[1])
        {
            return 2;
        }

        return score > scores[0] ? 1 : 0;
    }

    public override string ToString() => $"level {mapCount} ({moveCount} moves, goals {string.Join(", ", passTatgets)})";

    private static List<int> BoardRow(string cell) => CommonFunction.SplitFromList(cell.Replace(';', ','), ",");
}
