using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Game.App.Services;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// A booted text board with the shipped top bar, goal widget and flying-icon templates, a score keeper,
/// a memory store, the win and lose screens (their real components on bare templates); it
/// records the unscaled time of every settled move ("GameBeginMoveEnd").
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    /// <summary>Two colours in a checkerboard (no group anywhere) with three reds in the top-left corner.</summary>
    public const string ThreeReds = """
        rrrbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        """;

    /// <summary>The checkerboard with a yellow pair in the top-left corner and no red anywhere.</summary>
    public const string YellowPair = """
        yybgbgbgb
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        bgbgbgbgb
        gbgbgbgbg
        """;

    public FlowFixture()
    {
        // The board fixture has reset every class-level field of the game.
        Fx = new BoardFixture();
        Store = new MemoryKeyValueStore();
        LocalDataManager.Bind(Store);
        LoadManager.Components.Register<WinPlane>("WinPlane");
        LoadManager.Components.Register<OverPlane>("OverPlane");
        foreach (var (id, file) in new[] { ("TopBar@01", "Game/TopBar@01.json"), ("GOALItem@01", "Game/GOALItem@01.json"), ("CollectMove@01", "Game/CollectMove@01.json") })
        {
            AddTemplate(id, File.ReadAllText(Path.Combine(BoardFixture.Content, "Prefabs", file)));
        }

        AddTemplate(TopUIView.WinPlaneTemplate, """{ "name": "WinPlane", "components": [ { "type": "WinPlane" } ] }""");
        AddTemplate(TopUIView.OverPlaneTemplate, """{ "name": "OverPlane", "components": [ { "type": "OverPlane" } ] }""");
        Sink = new MemoryReportSink();
        AppServices.Use(Sink);
        Fx.Host.CreateObject("Score").AddComponent<ScoreManager>();
        PositionItem.m_ScoreFlag = new ScoreFlag();
        Fx.Boot();
        DispathMethod.Observer = name =>
        {
            Events.Add(name);
            if (name == GameBegin.MoveEnd)
            {
                MoveEnds.Add(Host.Time.UnscaledTime);
            }
        };
        Top = TopUIView._instance ?? throw new InvalidOperationException("the board did not create the top bar");
    }

    public BoardFixture Fx { get; }

    public HeadlessHost Host => Fx.Host;

    public GameBegin Board => Fx.Board;

    public TopUIView Top { get; }

    public MemoryKeyValueStore Store { get; }

    /// <summary>Where the attribution reports go.</summary>
    public MemoryReportSink Sink { get; }

    /// <summary>Names of the attribution reports since the level was entered, in order.</summary>
    public List<string> Reports => [.. Sink.Records.Skip(reportsAtEntry).Where(r => r.Service == LocalAttributionService.ServiceName).Select(r => r.Name)];

    public List<string> Events { get; } = [];

    /// <summary>Unscaled time of each "GameBeginMoveEnd".</summary>
    public List<double> MoveEnds { get; } = [];

    public IEnumerable<SceneObject> Screens(string name) => Fx.Canvas.Children.Where(c => c.Name == name && !c.IsDestroyPending);

    public List<GOALItem> Goals => [.. CommonFunction.GetComponentsInChildren<GOALItem>(Top.SceneObject).Where(g => g.SceneObject.ActiveSelf)];

    /// <summary>Flying icons in the air now.</summary>
    public int IconsInFlight => CollectMoveContorl.m_HashCodeToPool.Values.Count(i => i.SceneObject.ActiveSelf);

    /// <summary>Enters a level and, when given, sets the moves left (the top bar's count) right after its start.</summary>
    public FlowFixture Enter(string board, string goals, int? moves = null)
    {
        Fx.Enter(board, goals: goals);
        if (moves is { } m)
        {
            Top.moves = m;
        }

        Events.Clear();
        MoveEnds.Clear();
        reportsAtEntry = Sink.Records.Count;
        return this;
    }

    public void Tap(int index) => Fx[index].Btn_OnCilck();

    public void Seconds(double seconds) => Host.Advance(seconds);

    public void Dispose()
    {
        Fx.Dispose();
    }

    private int reportsAtEntry;

    private static void AddTemplate(string id, string json)
    {
        var template = Template.Parse(id, json);
        LoadManager.Instance.datas[id.ToLowerInvariant()] = new LoadVo(id) { _prefabs = template, _target = template };
    }
}
