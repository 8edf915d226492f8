namespace Ninefold.Game.Core;

/// <summary>Parsing of the level table's lines and list cells.</summary>
public static partial class CommonFunction
{
    /// <summary>
    /// Splits one table line into cells. A cell that starts with a double quote runs to the next double quote
    /// (commas inside stay, nothing is unescaped); the character after the closing quote is skipped whatever it
    /// is. Stored tables rely on these rules exactly, quirks included. A quoted cell that never closes cannot
    /// be split: the line then yields no cells at all, so its row is dropped.
    /// </summary>
    public static List<string> ResolveCSV(string line) => TryResolveCSV(line, out var cells) ? cells : [];

    /// <summary>As <see cref="ResolveCSV"/>, false when a quoted cell is not closed.</summary>
    public static bool TryResolveCSV(string line, out List<string> cells)
    {
        cells = [];
        var rest = line ?? string.Empty;
        while (true)
        {
            var comma = rest.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0)
            {
                break;
            }

            int next;
            string cell;
            if (rest.Length > 0 && rest[0] == '"')
            {
                var shortened = rest[1..];
                var quote = shortened.IndexOf('"', StringComparison.Ordinal);
                if (quote < 0)
                {
                    cells = [];
                    return false;
                }

                cell = shortened[..quote];
                next = shortened.Length > quote + 2 ? quote + 2 : quote + 1;
                rest = shortened;
            }
            else
            {
                cell = rest[..comma];
                next = comma + 1;
            }

            cells.Add(cell);
            rest = rest[next..];
        }

        cells.Add(rest);
        return true;
    }

    /// <summary>
    /// The whole numbers of a list cell split at <paramref name="split"/>: empty pieces are skipped silently,
    /// a piece that is not a whole number gives 0 (and logs the conversion error). No text gives an empty list.
    /// </summary>
    public static List<int> SplitFromList(string? str, string split)
    {
        var result = new List<int>();
        if (str is null)
        {
            return result;
        }

        foreach (var piece in str.Split(split))
        {
            if (piece.Length > 0)
            {
                result.Add(ConvertInt(piece));
            }
        }

        return result;
    }
}
