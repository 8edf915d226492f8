using System.Globalization;
using System.Text.RegularExpressions;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Tools.Level;

/// <summary>One problem of a table: where it is (file, 1-based line, level id text) and what is wrong.</summary>
public sealed record LevelProblem(string File, int Line, string Level, string Message)
{
    public override string ToString() =>
        Level.Length == 0 ? $"{File}:{Line}: {Message}" : $"{File}:{Line}: level {Level}: {Message}";
}

/// <summary>
/// A level table read through the game's own parser (<see cref="ConfigManager"/>), plus what the parser
/// does not keep: the line each level came from and the raw cells, so problems can name file and line.
/// </summary>
public sealed partial class LevelTable
{
    private readonly Dictionary<string, int> lineOfLevel = new(StringComparer.Ordinal);

    private LevelTable(string file, string text)
    {
        File = file;
        Text = text;
    }

    /// <summary>The file name problems are reported against (as given, so a designer can click it).</summary>
    public string File { get; }

    public string Text { get; }

    /// <summary>Level id texts in table order, as the game orders its levels.</summary>
    public List<string> Ids { get; private set; } = [];

    /// <summary>Problems the game's parser reported while reading the table (rows it dropped and why).</summary>
    public List<LevelProblem> ParseProblems { get; } = [];

    /// <summary>Every accepted row's (line, id) in file order, duplicates included: the parser keeps only the last.</summary>
    public List<(int Line, string Id, List<string> Cells)> Rows { get; } = [];

    /// <summary>The shipped table, content/TextAsset/LevelConfig.csv.</summary>
    public static string DefaultPath => Path.Combine(RepoPaths.Content(), "TextAsset", "LevelConfig.csv");

    public static LevelTable Load(string? path = null)
    {
        var file = path ?? DefaultPath;
        return Parse(System.IO.File.ReadAllText(file), DisplayName(file));
    }

    /// <summary>
    /// Parses a table text with the game's parser. The configuration is started afresh so that levels built
    /// from an earlier table (the parser caches them for the run) cannot answer for this one.
    /// </summary>
    public static LevelTable Parse(string text, string file)
    {
        var table = new LevelTable(file, text);
        ConfigManager.Dispose();
        var config = ConfigManager.Instance;
        ConfigManager.ResolveLevelConfig(text, file);
        table.Ids = ConfigManager.GetLevelID();

        var lines = text.Split("\r\n");
        for (var i = 2; i < lines.Length; i++)
        {
            if (CommonFunction.TryResolveCSV(lines[i], out var cells) && cells.Count == 19)
            {
                table.Rows.Add((i + 1, cells[0], cells));
                table.lineOfLevel.TryAdd(cells[0], i + 1);
            }
        }

        foreach (var problem in config.m_problems)
        {
            var m = ParserProblem().Match(problem);
            if (m.Success)
            {
                var line = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                var id = line - 1 < lines.Length && CommonFunction.TryResolveCSV(lines[line - 1], out var cells) && cells.Count > 0 ? cells[0] : string.Empty;
                table.ParseProblems.Add(new LevelProblem(file, line, id.Length > 12 ? string.Empty : id, m.Groups[2].Value));
            }
            else
            {
                table.ParseProblems.Add(new LevelProblem(file, 1, string.Empty, problem.StartsWith(file + ": ", StringComparison.Ordinal) ? problem[(file.Length + 2)..] : problem));
            }
        }

        return table;
    }

    /// <summary>The line a level's row came from (its first row when the id appears twice); 0 when unknown.</summary>
    public int LineOf(string id) => lineOfLevel.TryGetValue(id, out var line) ? line : 0;

    /// <summary>The level built by the game's parser, or null when the table has no row for it.</summary>
    public static LevelConfig? Get(int id) => ConfigManager.GetLevelConfigByID(id);

    private static string DisplayName(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var root = RepoPaths.Root();
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return Path.GetRelativePath(root, full);
            }
        }
        catch (DirectoryNotFoundException)
        {
        }

        return path;
    }

    [GeneratedRegex(@"^.* line (\d+): (.*)$")]
    private static partial Regex ParserProblem();
}
