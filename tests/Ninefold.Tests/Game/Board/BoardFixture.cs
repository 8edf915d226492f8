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
/// boards in the game's board letters (top row first, one letter per cell, see <see cref="BoardText"/>) and
/// read back the same way.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public static readonly string Content = Path.Combine(RepoRoot(AppContext.BaseDirectory) ?? RepoRoot(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("Ninefold.slnx not found."), "content");

    /// <summary>The shipped tuning's colour table (level colour code → colour of balls and colour boxes).</summary>
    public static readonly int[] ChangeColourTable = ShippedTuning().ChangeColour;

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
            Board = GameScreens.AddBoard(Host);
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
        var boardRows = BoardText.LevelRows(board, arrows, origins, collect);
        var goalIds = string.Join(";", goals.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('x')[0]));
        var goalCounts = string.Join(";", goals.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('x')[1]));
        List<string> row = [id.ToString(CultureInfo.InvariantCulture), "6", "20", "100;200;300", "1;1;1;1;1;1", goalIds, goalCounts, .. boardRows, "", "0", "0", id.ToString(CultureInfo.InvariantCulture)];
        return new LevelConfig(row);
    }

    /// <summary>The board as text, top row first (the replay tool prints boards the same way).</summary>
    public string Text() => BoardText.Print(Cells);

    public static char Letter(PositionItem cell) => BoardText.Letter(cell);

    /// <summary>A text board normalised (indentation and blank lines dropped), top row first.</summary>
    public static string Normalise(string board) => BoardText.Normalise(board);

    public void Dispose() => ResetStatics();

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

    /// <summary>The tuning asset as shipped (content/ScriptableObject/AppConfigDate.json).</summary>
    private static AppConfigDate ShippedTuning() =>
        new DataAsset("AppConfigDate", File.ReadAllText(Path.Combine(Content, "ScriptableObject", "AppConfigDate.json"))).As<AppConfigDate>();

    private static void ResetStatics()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }
}
