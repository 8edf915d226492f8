using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// The configuration singleton: the level table (raw rows in table order, built levels cached for the run),
/// the eleven whole-board test tables, and the resource catalogue the asset loader works from.
/// </summary>
public sealed partial class ConfigManager : Singleton<ConfigManager>
{
    /// <summary>Raw rows by level id text, in table order (the game's level order).</summary>
    public readonly OrderedDictionary<string, List<string>> m_dicLevelConfigBefore = new(StringComparer.Ordinal);

    /// <summary>Built levels by <see cref="LevelConfig.mapCount"/>; filled on demand, never cleared.</summary>
    public readonly Dictionary<int, LevelConfig> m_dicLevelConfig = [];

    public List<int> TestTable0 = [];
    public List<int> TestTable1 = [];
    public List<int> TestTable2 = [];
    public List<int> TestTable3 = [];
    public List<int> TestTable4 = [];
    public List<int> TestTable5 = [];
    public List<int> TestTable6 = [];
    public List<int> TestTable7 = [];
    public List<int> TestTable8 = [];
    public List<int> TestTable9 = [];
    public List<int> TestTable10 = [];

    /// <summary>Problems found while reading tables (file, line, what was wrong), for the level checker and tests.</summary>
    public readonly List<string> m_problems = [];

    /// <summary>Where each raw row came from (table name and line number), so a bad cell can be named.</summary>
    private readonly Dictionary<string, (string Source, int Line)> rowOrigins = new(StringComparer.Ordinal);

    /// <summary>Where built-in text resources come from (the test tables; the catalogue texts).</summary>
    public static IBuiltinResources? Builtin { get; set; }

    /// <summary>Parses the "LevelConfig" table from the asset loader and links every level to the next.</summary>
    public static void ResolveLevelConfig() => Instance.ResolveLevelTable(LoadManager.LoadString("LevelConfig"), "LevelConfig");

    /// <summary>Parses a level table text (the shipped format) in place of the loader's one.</summary>
    public static void ResolveLevelConfig(string tableText, string sourceName) => Instance.ResolveLevelTable(tableText, sourceName);

    /// <summary>Appends to every raw row the id of the level after it; the last level follows itself.</summary>
    public static void SetNextLevel()
    {
        var rows = Instance.m_dicLevelConfigBefore;
        for (var i = 0; i < rows.Count; i++)
        {
            var next = i + 1 < rows.Count ? rows.GetAt(i + 1).Key : rows.GetAt(i).Key;
            rows.GetAt(i).Value.Add(next);
        }
    }

    /// <summary>All level ids in table order (a new list).</summary>
    public static List<string> GetLevelID() => [.. Instance.m_dicLevelConfigBefore.Keys];

    /// <summary>The level with this number, built on first use; null when the table has no row for it.</summary>
    public static LevelConfig? GetLevelConfigByID(int id)
    {
        var self = Instance;
        if (self.m_dicLevelConfig.TryGetValue(id, out var cached))
        {
            return cached;
        }

        if (!self.m_dicLevelConfigBefore.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var row))
        {
            return null;
        }

        var failures = CommonFunction.ConversionFailures;
        var config = new LevelConfig(row);
        if (CommonFunction.ConversionFailures != failures && self.rowOrigins.TryGetValue(row[0], out var origin))
        {
            foreach (var problem in LevelConfig.FindBadNumbers(row, origin.Source, origin.Line))
            {
                self.Report(problem);
            }
        }

        self.m_dicLevelConfig[config.mapCount] = config;
        return config;
    }

    /// <summary>Loads the eleven test tables from the built-in resources "TestTable0" .. "TestTable10".</summary>
    public void LoadLine()
    {
        LoadTabel("TestTable0", out TestTable0);
        LoadTabel("TestTable1", out TestTable1);
        LoadTabel("TestTable2", out TestTable2);
        LoadTabel("TestTable3", out TestTable3);
        LoadTabel("TestTable4", out TestTable4);
        LoadTabel("TestTable5", out TestTable5);
        LoadTabel("TestTable6", out TestTable6);
        LoadTabel("TestTable7", out TestTable7);
        LoadTabel("TestTable8", out TestTable8);
        LoadTabel("TestTable9", out TestTable9);
        LoadTabel("TestTable10", out TestTable10);
    }

    /// <summary>
    /// Reads a test table: lines joined from the last to the first (so the bottom board row, written last,
    /// comes first), each followed by a comma, then split at commas. A missing table stays empty and is reported.
    /// </summary>
    public void LoadTabel(string table, out List<int> list)
    {
        var text = Builtin?.ReadText(table);
        if (text is null)
        {
            Report($"{table}: the built-in test table is missing; it stays empty.");
            list = [];
            return;
        }

        list = ParseTable(text);
        if (list.Count != 81)
        {
            Report($"{table}: expected 81 numbers (nine lines of nine), found {list.Count}.");
        }
    }

    /// <summary>The simple table format: lines from last to first, joined with commas, split at commas.</summary>
    public static List<int> ParseTable(string text)
    {
        var lines = text.Split("\r\n");
        var joined = new System.Text.StringBuilder();
        for (var i = lines.Length - 1; i >= 0; i--)
        {
            joined.Append(lines[i]).Append(',');
        }

        return CommonFunction.SplitFromList(joined.ToString(), ",");
    }

    /// <summary>Forgets everything read, for tests that start from a clean configuration.</summary>
    internal static void ResetForTests()
    {
        Dispose();
        Builtin = null;
    }

    /// <summary>Level tables that arrived from packs ("LevelConfig@…" text resources), by resource id, in arrival order.</summary>
    private readonly OrderedDictionary<string, string> addedTables = new(StringComparer.Ordinal);

    /// <summary>Id prefix of text resources that add levels after the built-in table's.</summary>
    public const string AddedTablePrefix = "levelconfig@";

    /// <summary>Sent when levels were added to the table after it was first read.</summary>
    public const string LevelsAddedEvent = "LevelSelectPlaneAddLevels";

    /// <summary>
    /// Adds the levels of another table (the same format) after the table's own: rows whose id the table
    /// already has are skipped and reported. The levels stay through a later reading of the built-in table.
    /// </summary>
    public static void AddLevelTable(string text, string source)
    {
        var self = Instance;
        if (self.addedTables.TryGetValue(source, out var known) && known == (text ?? string.Empty))
        {
            return;
        }

        self.addedTables[source] = text ?? string.Empty;
        if (self.m_dicLevelConfigBefore.Count == 0)
        {
            return;
        }

        foreach (var row in self.m_dicLevelConfigBefore.Values)
        {
            if (row.Count > 19)
            {
                row.RemoveRange(19, row.Count - 19);
            }
        }

        self.AppendRows(text ?? string.Empty, source);
        SetNextLevel();
        // Built levels know their next level: the last one of the old table must be built again.
        self.m_dicLevelConfig.Clear();
        DispathMethod.dispathEvent(LevelsAddedEvent);
    }

    private void OnAssetLoaded(LoadVo vo)
    {
        if (vo.resourceType == ResourceType.TextAsset && vo._txt is { } text && vo.id.StartsWith(AddedTablePrefix, StringComparison.OrdinalIgnoreCase))
        {
            Ninefold.Engine.Logging.EngineLog.Info($"Levels from pack '{vo.assetBundleName}' ({vo.id}).");
            AddLevelTable(text, vo.id);
        }
    }

    private void ResolveLevelTable(string text, string source)
    {
        m_dicLevelConfigBefore.Clear();
        rowOrigins.Clear();
        AppendRows(text, source, replace: true);
        if (m_dicLevelConfigBefore.Count == 0)
        {
            Report($"{source}: the level table has no levels.");
        }
        else
        {
            foreach (var (added, addedText) in addedTables)
            {
                AppendRows(addedText, added);
            }
        }

        SetNextLevel();
    }

    private void AppendRows(string text, string source, bool replace = false)
    {
        var lines = (text ?? string.Empty).Split("\r\n");
        for (var i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!CommonFunction.TryResolveCSV(line, out var cells))
            {
                Report($"{source} line {i + 1}: a quoted cell is not closed; the row is skipped.");
                continue;
            }

            if (cells.Count != 19)
            {
                // Empty lines (such as after the last line end) are dropped quietly.
                if (line.Length > 0)
                {
                    Report($"{source} line {i + 1}: expected 19 cells, found {cells.Count}; the row is skipped.");
                }

                continue;
            }

            if (!replace && m_dicLevelConfigBefore.ContainsKey(cells[0]))
            {
                Report($"{source} line {i + 1}: level {cells[0]} is already in the table; the row is skipped.");
                continue;
            }

            m_dicLevelConfigBefore[cells[0]] = cells;
            rowOrigins[cells[0]] = (source, i + 1);
        }
    }

    private void Report(string problem)
    {
        m_problems.Add(problem);
        Ninefold.Engine.Logging.EngineLog.Warning(problem);
    }
}
