namespace Ninefold.Tools.Art;

/// <summary>The "--name VALUE" options of the art commands (art, ui-art, effect-art).</summary>
internal static class ArtOptions
{
    /// <summary>
    /// Reads <paramref name="args"/> as pairs of one of <paramref name="names"/> and its value. Anything else
    /// prints "<paramref name="command"/>: unexpected argument" with <paramref name="usage"/> and gives null.
    /// </summary>
    public static Dictionary<string, string>? Parse(string command, string usage, string[] args, params string[] names)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length || Array.IndexOf(names, args[i]) < 0)
            {
                Console.Error.WriteLine($"{command}: unexpected argument '{args[i]}'. Usage: {usage}");
                return null;
            }

            values[args[i]] = args[++i];
        }

        return values;
    }
}
