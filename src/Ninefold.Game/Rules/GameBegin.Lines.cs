using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>Lane segments: each lane cut at its fixed cells, as the refill passes work on them.</summary>
public sealed partial class GameBegin
{
    /// <summary>
    /// Cuts every lane into segments (downstream first, like the lanes). A segment's flag is true when it
    /// touches the lane's origin and so receives new pieces. The map sends each cell to its segment (a cell
    /// on two lanes maps to the later segment). All three outputs are rebuilt from scratch.
    /// </summary>
    public static void AllSplitLine(List<List<PositionItem>> lines, List<List<PositionItem>> splitAllLine, List<bool> lastLine, Dictionary<PositionItem, List<PositionItem>> itemToLine)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(splitAllLine);
        ArgumentNullException.ThrowIfNull(lastLine);
        ArgumentNullException.ThrowIfNull(itemToLine);
        splitAllLine.Clear();
        lastLine.Clear();
        foreach (var line in lines)
        {
            if (!IsLineHaveIce(line))
            {
                splitAllLine.Add([.. line]);
                lastLine.Add(true);
            }
            else
            {
                SplitLine(line, splitAllLine, lastLine);
            }
        }

        itemToLine.Clear();
        foreach (var segment in splitAllLine)
        {
            foreach (var cell in segment)
            {
                itemToLine[cell] = segment;
            }
        }
    }

    /// <summary>Cuts one lane at its fixed cells; only the piece touching the origin gets the flag true.</summary>
    public static void SplitLine(List<PositionItem> line, List<List<PositionItem>> splitAllLine, List<bool> lastLine)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(splitAllLine);
        ArgumentNullException.ThrowIfNull(lastLine);
        var current = new List<PositionItem>();
        foreach (var cell in line)
        {
            if (cell.m_Fill == FillType.Fixed)
            {
                if (current.Count > 0)
                {
                    splitAllLine.Add(current);
                    lastLine.Add(false);
                    current = [];
                }

                continue;
            }

            current.Add(cell);
        }

        if (current.Count > 0)
        {
            splitAllLine.Add(current);
            lastLine.Add(true);
        }
    }

    /// <summary>True when some cell of the lane is fixed (any obstacle, not only ice).</summary>
    public static bool IsLineHaveIce(List<PositionItem> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.Exists(static cell => cell.m_Fill == FillType.Fixed);
    }

    /// <summary>Every cell of the segments flagged true, segment by segment (duplicates kept).</summary>
    public static List<PositionItem> FindLastLineItems(List<List<PositionItem>> splitAllLine, List<bool> lastLine)
    {
        ArgumentNullException.ThrowIfNull(splitAllLine);
        ArgumentNullException.ThrowIfNull(lastLine);
        var result = new List<PositionItem>();
        for (var i = 0; i < splitAllLine.Count && i < lastLine.Count; i++)
        {
            if (lastLine[i])
            {
                result.AddRange(splitAllLine[i]);
            }
        }

        return result;
    }

    /// <summary>The segment without its gap cells, in order.</summary>
    public static List<PositionItem> MissAcrossList(List<PositionItem> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.FindAll(static cell => !cell.IsAcross);
    }
}
