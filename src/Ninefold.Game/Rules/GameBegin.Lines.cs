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
    public static void AllSplitLine(List<List<PositionItem>> lines, List<List<PositionItem>> splitAllLine, List<bool> lastLine, Dictionary<PositionItem, List<PositionItem>> itemToLine) =>
        AllSplitLine(lines, splitAllLine, lastLine, itemToLine, null);

    private static void AllSplitLine(List<List<PositionItem>> lines, List<List<PositionItem>> splitAllLine, List<bool> lastLine, Dictionary<PositionItem, List<PositionItem>> itemToLine, GroupLists? lists)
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
                var copy = lists is null ? new List<PositionItem>(line.Count) : lists.Cells();
                copy.AddRange(line);
                splitAllLine.Add(copy);
                lastLine.Add(true);
            }
            else
            {
                SplitLine(line, splitAllLine, lastLine, lists);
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
    public static void SplitLine(List<PositionItem> line, List<List<PositionItem>> splitAllLine, List<bool> lastLine) => SplitLine(line, splitAllLine, lastLine, null);

    private static void SplitLine(List<PositionItem> line, List<List<PositionItem>> splitAllLine, List<bool> lastLine, GroupLists? lists)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(splitAllLine);
        ArgumentNullException.ThrowIfNull(lastLine);
        List<PositionItem>? current = null;
        foreach (var cell in line)
        {
            if (cell.m_Fill == FillType.Fixed)
            {
                if (current is { Count: > 0 })
                {
                    splitAllLine.Add(current);
                    lastLine.Add(false);
                    current = null;
                }

                continue;
            }

            current ??= lists is null ? [] : lists.Cells();
            current.Add(cell);
        }

        if (current is { Count: > 0 })
        {
            splitAllLine.Add(current);
            lastLine.Add(true);
        }
    }

    /// <summary>True when some cell of the lane is fixed (any obstacle, not only ice).</summary>
    public static bool IsLineHaveIce(List<PositionItem> line)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var cell in line)
        {
            if (cell.m_Fill == FillType.Fixed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every cell of the segments flagged true, segment by segment (duplicates kept).</summary>
    public static List<PositionItem> FindLastLineItems(List<List<PositionItem>> splitAllLine, List<bool> lastLine)
    {
        var result = new List<PositionItem>();
        FindLastLineItems(splitAllLine, lastLine, result);
        return result;
    }

    private static void FindLastLineItems(List<List<PositionItem>> splitAllLine, List<bool> lastLine, List<PositionItem> result)
    {
        ArgumentNullException.ThrowIfNull(splitAllLine);
        ArgumentNullException.ThrowIfNull(lastLine);
        result.Clear();
        for (var i = 0; i < splitAllLine.Count && i < lastLine.Count; i++)
        {
            if (lastLine[i])
            {
                result.AddRange(splitAllLine[i]);
            }
        }
    }

    /// <summary>The segment without its gap cells, in order.</summary>
    public static List<PositionItem> MissAcrossList(List<PositionItem> line)
    {
        var result = new List<PositionItem>();
        MissAcrossList(line, result);
        return result;
    }

    private static void MissAcrossList(List<PositionItem> line, List<PositionItem> result)
    {
        ArgumentNullException.ThrowIfNull(line);
        result.Clear();
        foreach (var cell in line)
        {
            if (!cell.IsAcross)
            {
                result.Add(cell);
            }
        }
    }

    // Lane segments of the latest cut, refilled by the next one (see RebuildSegments).
    private readonly GroupLists segmentLists = new();

    // Fills running (on the stack): they read segments, which a new cut must then not refill in place.
    private int fillsRunning;

    /// <summary>
    /// Cuts the lanes again into the board's segment tables and the fed cells (<see cref="m_lastLineItems"/>, refilled
    /// in place), as <see cref="AllSplitLine(List{List{PositionItem}}, List{List{PositionItem}}, List{bool}, Dictionary{PositionItem, List{PositionItem}})"/> and
    /// <see cref="FindLastLineItems(List{List{PositionItem}}, List{bool})"/> do. The segment lists of the last cut are
    /// refilled, unless a fill is still reading them; then they are left as they are and new ones are made.
    /// </summary>
    private void RebuildSegments()
    {
        m_splitAllLine.Clear();
        m_lastLine.Clear();
        var lists = fillsRunning == 0 ? segmentLists : null;
        lists?.Recycle();
        AllSplitLine(m_Line, m_splitAllLine, m_lastLine, m_itemToLine, lists);
        FindLastLineItems(m_splitAllLine, m_lastLine, m_lastLineItems);
    }
}
