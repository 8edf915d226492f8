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
        line ??= string.Empty;

        // "pos" is where the rest of the line starts; cutting by index keeps long board rows from being
        // copied once per cell. "comma" is the first comma at or after pos: it is searched for again only
        // once pos has passed it, so every character is looked at a bounded number of times and a line of
        // many quoted cells costs time in proportion to its length.
        var pos = 0;
        var comma = -1;
        while (true)
        {
            if (comma < pos)
            {
                comma = line.IndexOf(',', pos);
            }

            if (comma < 0)
            {
                break;
            }

            if (line[pos] == '"')
            {
                // The rest loses its opening quote; the cell runs to the next quote, and the closing quote
                // and the one character after it are skipped (only the quote when nothing follows that).
                var start = pos + 1;
                var quote = line.IndexOf('"', start);
                if (quote < 0)
                {
                    cells = [];
                    return false;
                }

                cells.Add(line[start..quote]);
                var rest = line.Length - start;
                var relative = quote - start;
                pos = start + (rest > relative + 2 ? relative + 2 : relative + 1);
            }
            else
            {
                cells.Add(line[pos..comma]);
                pos = comma + 1;
            }
        }

        cells.Add(line[pos..]);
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

        var pos = 0;
        while (pos <= str.Length)
        {
            var next = split.Length == 0 ? -1 : str.IndexOf(split, pos, StringComparison.Ordinal);
            var end = next < 0 ? str.Length : next;
            if (end > pos)
            {
                // Whole numbers parse straight from the text; only a failure goes through ConvertInt for its log.
                var piece = str.AsSpan(pos, end - pos);
                result.Add(int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
                    ? v
                    : ConvertInt(piece.ToString()));
            }

            if (next < 0)
            {
                break;
            }

            pos = next + split.Length;
        }

        return result;
    }
}
