using Ninefold.Game.App;
using System.Globalization;
using System.Text;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.Board;

/// <summary>
/// A headless scene with the scheduler, a "Canvas" root, the board templates from content/Prefabs and a
/// board controller; class-level state is reset on creation and disposal. Levels are written as ASCII
/// boards (top row first, one character per cell, see <see cref="Legend"/>) and read back the same way.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// Cubes r o y g b p (red orange yellow green blue purple); H V M rocket (row), rocket (column), bomb;
    /// X box, S stone, I ice over green, K key, L ball, C colour box (red), G gold block, U gold cup,
    /// 0 empty, # hole, _ gap, * bubble over green, 1 2 D collectables; W windmill (read back only).
    /// </summary>
    public const string Legend = "rgybpoHVMXSIKLCGU0#_*12D";

    /// <summary>Level colour code → colour for balls and colour boxes (code 4 is red, as the enumeration pairs them).</summary>
    public static readonly int[] ChangeColourTable = [0, 3, 6, 4, 1, 2, 5];

    public static readonly string Content = Path.Combine(RepoRoot(AppContext.BaseDirectory) ?? RepoRoot(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("Ninefold.slnx not found."), "content");

    public BoardFixture(bool withController = true)
    {
        ResetStatics();
        // Rule tests build small boards whose lanes need not feed every cell (a hole with cells below it,
        // a loop on purpose); the game would refuse such a level, so the fixture lays them out regardless.
        GameBegin.AllowFaultyLanes = true;
        Log = new MemoryLogSink();
        EngineLog.Sink = Log;
        MyDebug.IsDebugModle = static () => true;
        Host = new HeadlessHost();
        LoadManager.Host = Host;
        LoadManager.Components = GameComponents.CreateRegistry();
        AppConfigDate.Instance = new AppConfigDate { ChangeColour = ChangeColourTable };
        foreach (var (id, file) in new[] { ("PositionItem@01", "Item/PositionItem@01.json"), ("ContentItem@01", "Item/ContentItem@01.json"), ("CombineTips@01", "Item/CombineTips@01.json"), ("Grid@01", "Grid@01.json") })
        {
            var template = Template.Parse(id, File.ReadAllText(Path.Combine(Content, "Prefabs", file)));
            LoadManager.Instance.datas[id.ToLowerInvariant()] = new LoadVo(id) { _prefabs = template, _target = template };
        }

        Host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        Canvas = Host.CreateObject("Canvas");
        if (withController)
        {
            Board = Host.CreateObject("GameBegin").AddComponent<GameBegin>();
        }
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public SceneObject Canvas { get; }

    public GameBegin Board { get; } = null!;

    public List<PositionItem> Cells => Board.m_PositionItem;

    public PositionItem this[int index] => Board.m_PositionItem[index];

    /// <summary>Runs the start-up until all 81 cells exist and the grid has stopped laying them out.</summary>
    public BoardFixture Boot()
    {
        Assert.True(Host.RunUntil(() => Board.CreateIndex == 81 && Board.m_grid is { Enabled: false }, 200), "the board never finished building");
        return this;
    }

    /// <summary>Registers a level built from an ASCII board and enters it (laid out at once on a built board).</summary>
    public BoardFixture Enter(string board, string? arrows = null, string? origins = null, string? collect = null, string goals = "", int id = 9001)
    {
        AddLevel(id, board, arrows, origins, collect, goals);
        GameBegin.EntryLevel(id);
        return this;
    }

    public static void AddLevel(int id, string board, string? arrows = null, string? origins = null, string? collect = null, string goals = "")
    {
        ConfigManager.Instance.m_dicLevelConfig[id] = Level(id, board, arrows, origins, collect, goals);
    }

    /// <summary>A level record from ASCII boards. Arrows: v ^ &lt; &gt; (x: none), default all down; origins: O, default the top row; collect: E exit, N spawner.</summary>
    public static LevelConfig Level(int id, string board, string? arrows = null, string? origins = null, string? collect = null, string goals = "")
    {
        var cells = Rows(board);
        var arrowRows = arrows is null ? null : Rows(arrows);
        var originRows = origins is null ? null : Rows(origins);
        var collectRows = collect is null ? null : Rows(collect);
        var boardRows = new List<string>();
        for (var r = 0; r < 9; r++)
        {
            var values = new List<int>();
            for (var c = 0; c < 9; c++)
            {
                var v = new int[14];
                v[5] = 1;
                ApplyCell(cells[r][c], v);
                v[4] = arrowRows is null ? 0 : arrowRows[r][c] switch { '^' => 1, '<' => 2, '>' => 3, 'x' => -1, _ => 0 };
                v[3] = originRows is null ? (r == 8 ? 1 : 0) : (originRows[r][c] == 'O' ? 1 : 0);
                v[8] = collectRows is null ? 0 : collectRows[r][c] switch { 'E' => GameBegin.CollectExit, 'N' => GameBegin.CollectSpawner, _ => 0 };
                values.AddRange(v);
            }

            boardRows.Add(string.Join(",", values));
        }

        var goalIds = string.Join(";", goals.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('x')[0]));
        var goalCounts = string.Join(";", goals.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('x')[1]));
        List<string> row = [id.ToString(CultureInfo.InvariantCulture), "6", "20", "100;200;300", "1;1;1;1;1;1", goalIds, goalCounts, .. boardRows, "", "0", "0", id.ToString(CultureInfo.InvariantCulture)];
        return new LevelConfig(row);
    }

    /// <summary>The board as ASCII, top row first (the legend's letters; the replay tool prints boards the same way).</summary>
    public string Text() => PlaySession.BoardText(Cells);

    public static char Letter(PositionItem cell) => PlaySession.Letter(cell);

    /// <summary>An ASCII board normalised (indentation and blank lines dropped), top row first.</summary>
    public static string Normalise(string board) => string.Join("\n", Lines(board));

    public void Dispose() => ResetStatics();

    private static void ApplyCell(char ch, int[] v)
    {
        // Layout 0 .. 5: green, blue, red, yellow, purple, orange.
        (v[0], v[1], v[2], v[11]) = ch switch
        {
            'g' => (0, 0, 0, 0),
            'b' => (1, 0, 0, 0),
            'r' => (2, 0, 0, 0),
            'y' => (3, 0, 0, 0),
            'p' => (4, 0, 0, 0),
            'o' => (5, 0, 0, 0),
            'H' => (10, 0, 0, 0),
            'V' => (20, 0, 0, 0),
            'M' => (30, 0, 0, 0),
            'X' => (0, 400, 1, 0),
            'S' => (0, 405, 0, 0),
            'I' => (0, 411, 1, 0),
            'K' => (0, 421, 0, 0),
            'L' => (0, 422, 0, 0),
            'C' => (0, 431, 4, 0),
            'G' => (0, 419, 5, 0),
            'U' => (0, 447, 0, 0),
            '0' => (0, 448, 0, 0),
            '#' => (0, 0, 0, GameBegin.BorderHole),
            '*' => (0, 0, 0, GameBegin.BorderBubble),
            '1' => (416, 0, 0, 0),
            '2' => (410, 0, 0, 0),
            'D' => (417, 0, 0, 0),
            '_' => (0, 0, 0, 0),
            _ => throw new ArgumentException($"Unknown board character '{ch}'."),
        };
        if (ch == '_')
        {
            v[5] = 0;
        }
    }

    private static string? RepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    private static List<string> Lines(string board) =>
        [.. board.Split('\n').Select(static l => l.Trim()).Where(static l => l.Length > 0)];

    /// <summary>Board rows bottom first (row 0 = the last line written).</summary>
    private static List<string> Rows(string board)
    {
        var lines = Lines(board);
        if (lines.Count != 9 || lines.Any(static l => l.Length != 9))
        {
            throw new ArgumentException("An ASCII board has nine lines of nine characters.");
        }

        lines.Reverse();
        return lines;
    }

    private static void ResetStatics()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }
}
