/*
 * Parses the arguments of the level tools and runs legend, show, render or check. The public
 * Run(string[]) supplies the console writers and turns file and argument exceptions into an exit
 * code; the overload with writers splits the arguments into positionals and options, then
 * dispatches. Show and Render load the table, look the level up and hand it on to be printed or
 * painted, while check passes the problems LevelChecker finds to Report. Exit code 0 means
 * success, 1 a level that was not found or problems that were reported, and 2 a call that could
 * not be carried out.
 */
using System.Globalization;
using Ninefold.Tools.Rendering;

namespace Ninefold.Tools.Level;

/// <summary>
/// `level show N`, `level render N out.png` and `level check`: the level designers' look at the level
/// table through the game's own parser.
/// </summary>
public static class LevelCommand
{
    private const string Usage = """
        usage: ninefold-tools level show N [--table FILE] [--legend]
               ninefold-tools level render N OUT.png [--table FILE] [--scale S] [--preview]
               ninefold-tools level check [--table FILE] [--min-levels N] [--first N]
               ninefold-tools level check --test-tables [--dir FOLDER]
               ninefold-tools level legend
        """;

    /// <summary>
    /// The null check stands outside the try, so a null array throws to the caller. I/O, access and
    /// argument exceptions raised while a command runs become one line on the error stream and exit
    /// code 2; exceptions of other types pass through.
    /// </summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"level: {e.Message}");
            return 2;
        }
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.Write(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        var positional = new List<string>();
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        // Index 0 is the command name, so the scan starts at 1. Flags are stored with a null
        // value, which is why they are tested with ContainsKey further down.
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] is "--legend" or "--test-tables" or "--preview")
            {
                options[args[i]] = null;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    error.WriteLine($"level: {args[i]} needs a value.");
                    return 2;
                }

                // The increment consumes the value so that the loop does not read it again as a
                // positional. A repeated option keeps its last value.
                options[args[i]] = args[++i];
            }
            else
            {
                positional.Add(args[i]);
            }
        }

        var table = options.GetValueOrDefault("--table");
        switch (args[0])
        {
            case "legend":
                output.Write(LevelPrinter.Legend);
                return 0;
            // The guards check both the number of positionals and the level number, so "show"
            // alone or "show abc" matches no case and ends in default, with the usage text and
            // exit code 2.
            case "show" when positional.Count == 1 && TryLevel(positional[0], out var id):
                return Show(id, table, options.ContainsKey("--legend"), output, error);
            case "render" when positional.Count == 2 && TryLevel(positional[0], out var id):
                var scale = 1f;
                // NaN fails the comparison with 0 and infinity the one with 8, so both are refused
                // along with text that does not parse.
                if (options.TryGetValue("--scale", out var s) && !(float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && scale > 0 && scale <= 8))
                {
                    error.WriteLine("level: --scale takes a number of pixels per canvas unit above 0 and up to 8.");
                    return 2;
                }

                return Render(id, positional[1], table, scale, !options.ContainsKey("--preview"), output, error);
            case "check" when positional.Count == 0:
                if (options.ContainsKey("--test-tables"))
                {
                    var folder = options.GetValueOrDefault("--dir") ?? Path.Combine(RepoPaths.Content(), "TextAsset");
                    return Report(LevelChecker.CheckTestTables(folder), "11 test tables", output);
                }

                var minLevels = 40;
                // NumberStyles.None admits digits alone: "-5" and "+5" are refused, while 0 is
                // accepted here but not for --first.
                if (options.TryGetValue("--min-levels", out var m) && !int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out minLevels))
                {
                    error.WriteLine("level: --min-levels takes a whole number.");
                    return 2;
                }

                var firstLevel = 1;
                if (options.TryGetValue("--first", out var f) && (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out firstLevel) || firstLevel < 1))
                {
                    error.WriteLine("level: --first takes the number of the table's first level.");
                    return 2;
                }

                var loaded = LevelTable.Load(table);
                return Report(LevelChecker.CheckTable(loaded, minLevels, firstLevel: firstLevel), $"{loaded.Ids.Count} levels", output);
            default:
                error.Write(Usage);
                return 2;
        }
    }

    private static int Show(int id, string? tablePath, bool legend, TextWriter output, TextWriter error)
    {
        // Get is static and is not handed the table, so Load has to come first; the object it
        // returns supplies the file name for the message.
        var table = LevelTable.Load(tablePath);
        var level = LevelTable.Get(id);
        if (level is null)
        {
            error.WriteLine($"level: {table.File} has no level {id}.");
            return 1;
        }

        output.Write(LevelPrinter.Show(level));
        if (legend)
        {
            output.WriteLine();
            output.Write(LevelPrinter.Legend);
        }

        return 0;
    }

    private static int Render(int id, string outPath, string? tablePath, float scale, bool board, TextWriter output, TextWriter error)
    {
        var table = LevelTable.Load(tablePath);
        var level = LevelTable.Get(id);
        if (level is null)
        {
            error.WriteLine($"level: {table.File} has no level {id}.");
            return 1;
        }

        // Both branches give a list of draw commands, so the painting below is the same for the
        // board's own frame and for the preview built from level data.
        var commands = board ? [.. BoardRender.Frame(level, RepoPaths.Content())] : new LevelPreview(RepoPaths.Content()).Build(level);
        using var painter = new DrawListPainter(scale);
        painter.PaintToPng(commands.ToArray(), outPath);
        output.WriteLine($"level {id}: {commands.Count} draw entries painted to {outPath} ({painter.WidthPx}x{painter.HeightPx})");
        return 0;
    }

    private static int Report(List<LevelProblem> problems, string what, TextWriter output)
    {
        foreach (var p in problems)
        {
            output.WriteLine(p);
        }

        output.WriteLine($"check: {what}, {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// A sign, a space or a number beyond the int range gives false, which sends the caller to the
    /// usage text. Zero parses and is left to the table look-up.
    /// </summary>
    private static bool TryLevel(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
}
