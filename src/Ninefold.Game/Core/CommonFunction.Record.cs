using System.Text;

namespace Ninefold.Game.Core;

/// <summary>The brace record format of the resource catalogue and the pack version lists: {{k = v},{k = v}}.</summary>
public static partial class CommonFunction
{
    /// <summary>Reads one record line. Keys and values are not trimmed; later equal keys replace earlier ones.</summary>
    public static Dictionary<string, string> StringToDictionary(string str)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (str is null)
        {
            return result;
        }

        var pieces = str.Split("},{");
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var a = piece.IndexOf(" = ", StringComparison.Ordinal);
            if (a < 1)
            {
                continue;
            }

            var start = i == 0 ? 2 : 0;
            if (start > a)
            {
                continue;
            }

            var key = piece[start..a];
            var value = piece[(a + 3)..];
            if (i == pieces.Length - 1)
            {
                // The last pair carries the record's closing braces (and a CR when read from a CRLF file).
                value = value.Length >= 2 ? value[..^2] : string.Empty;
                value = value.Replace("}", string.Empty, StringComparison.Ordinal);
            }

            result[key] = value;
        }

        return result;
    }

    /// <summary>
    /// Why a key or value cannot be written into a record line and read back the same, or null when it can.
    /// The format has no escaping: braces end pairs and records, " = " splits a pair and a line break ends
    /// the line, so text holding any of them is refused rather than written.
    /// </summary>
    public static string? RecordTextProblem(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "it is empty";
        }

        if (text.AsSpan().IndexOfAny('{', '}') >= 0)
        {
            return "it holds a brace, which ends a pair in a record line";
        }

        if (text.Contains(" = ", StringComparison.Ordinal))
        {
            return "it holds \" = \", which splits a pair in a record line";
        }

        if (text.EndsWith(" =", StringComparison.Ordinal))
        {
            // As a key, its end and the separator read as an earlier " = ".
            return "it ends with \" =\", which reads as the start of the pair's separator";
        }

        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            return "it holds a line break, which ends a record";
        }

        return null;
    }

    /// <summary>Writes one record line in the map's order.</summary>
    public static string DictionaryToString(IEnumerable<KeyValuePair<string, string>> dic)
    {
        var t = new StringBuilder();
        foreach (var (key, value) in dic)
        {
            t.Append('{').Append(key).Append(" = ").Append(value).Append("},");
        }

        if (t.Length > 0 && t.ToString().IndexOf(',', StringComparison.Ordinal) > 0)
        {
            t.Length--;
        }

        return "{" + t + "}";
    }
}
