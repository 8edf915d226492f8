using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>
/// The board controller: owns the 81 cells and every board table for the life of the scene. It comes up
/// on its first frame, creates the cells one per frame, and lays a level out on those same cells every
/// time a level is entered or replayed. Reached everywhere through <see cref="_instance"/> and the
/// Static_ operations, which give neutral answers while no controller exists.
/// </summary>
public sealed partial class GameBegin : MyBehaviour
{
    public const string EventGroup = "GameBeginEventGroup";
    public const string Replay = "GameBeginReplay";
    public const string MoveEnd = "GameBeginMoveEnd";

    /// <summary>Cells on the board.</summary>
    public const int CellCount = 81;

    public static GameBegin? _instance;

    public GridLayout? m_grid;

    // Developer toggles, read every frame by the developer tap modes.
    public bool 测试随机;
    public bool 测试分类;
    public bool 重置1次;
    public bool 测试全部;
    public bool 测试消除掉落;
    public bool 测试单个掉落;
    public bool 减速;
    public bool 随机交换;
    public bool 清缓存;

    /// <summary>The lane-arrow wave on this object, added when the controller starts.</summary>
    public Effects.ArrowWave? m_arrowWave;

    /// <summary>Cells created so far, 0 .. 81; only grows.</summary>
    public int CreateIndex;

    public bool isCheakBlendTipsEffect = true;
    public bool _isClickable = true;
    public bool isGameStop;
    public LevelConfig? levelConfig;
    public readonly List<PositionItem> m_PositionItem = [];
    public readonly Dictionary<ColourType, List<PositionItem>> m_ColourSort = [];
    public readonly Dictionary<ColourType, List<List<PositionItem>>> mColourConnectSort = [];
    public readonly List<List<PositionItem>> m_Line = [];
    public readonly Dictionary<PositionItem, List<PositionItem>> m_DicItemToList = [];
    public readonly Dictionary<int, List<PositionItem>> m_Rows = [];
    public readonly Dictionary<int, List<PositionItem>> m_Columns = [];
    public readonly List<PropType> m_Collects = [];
    public readonly List<PositionItem> m_CollectAnimition = [];
    public readonly List<PositionItem> m_ClearCell = [];
    public readonly Dictionary<PositionItem, int> m_extraEliminate = [];
    public readonly List<PositionItem> m_normalColour = [];
    public readonly List<PositionItem> m_bubble = [];
    public readonly Dictionary<SceneObject, PositionItem> m_BlendTipsList = [];
    public UISkillType m_UISkill = UISkillType.none;
    public TimeState m_coolTime = new();

    // Refill state (normal, quicksand and 2 x 2 passes).
    public readonly List<int> m_uesdLine = [];
    public List<bool> m_lastLine = [];
    public List<List<PositionItem>> m_splitAllLine = [];
    public Dictionary<PositionItem, List<PositionItem>> m_itemToLine = [];
    public List<PositionItem> m_lastLineItems = [];
    public readonly Dictionary<string, List<List<PositionItem>>> m_dicSubstep = new(StringComparer.Ordinal);
    public PositionItem? m_moveEndFlag;

    public readonly List<PositionItem> VictoryRocket = [];
    public int newChangeItemIndex;
    public bool isVictoryRocket;

    /// <summary>
    /// Overrides the goals panel's answer to whether a collectable is still wanted
    /// (<see cref="IPlayScreens.WantsCollectable"/>); null asks the panel, whose flags are clear while no
    /// such goal is open.
    /// </summary>
    public static Func<PropType, bool>? IsCollectWanted { get; set; }

    /// <summary>
    /// The screens this controller tells and asks (tips, goal preview, goal flights, the level-start report,
    /// the goals panel's wants, the pause). The start-up hands down the game's own when it makes the
    /// controller (<c>App/GameScreens.AddBoard</c>); a controller made otherwise has none, and then plays
    /// as the game does with no screen up.
    /// </summary>
    public IPlayScreens PlayScreens { get; set; } = IPlayScreens.None;

    /// <summary>
    /// Enters level <paramref name="id"/>: lays it out now, or once the cells exist. A level whose lanes
    /// could never settle (see <see cref="LaneCheck"/>) is refused with one log line and false, and the
    /// board keeps what it had.
    /// </summary>
    public static bool EntryLevel(int id)
    {
        var self = _instance;
        if (self is null)
        {
            return false;
        }

        var config = ConfigManager.GetLevelConfigByID(id);
        if (config is not null && self.LaneFaults(config) is { Count: > 0 } faults)
        {
            EngineLog.Error($"Level {id} is not played: {LaneCheck.Describe(faults)}.");
            return false;
        }

        self.levelConfig = config;
        if (self.CreateIndex > 80)
        {
            self.LevelLayout();
            return true;
        }

        while (self.CreateIndex <= 80)
        {
            var before = self.CreateIndex;
            self.CreatePositionLoop();
            if (self.CreateIndex == before)
            {
                // The cell template is missing: nothing to lay out on.
                return false;
            }
        }

        DelayFunction.Static_RunFunctionForFixed(self.LevelLayout, self.SceneObject, 1);
        return true;
    }

    /// <summary>
    /// Lays levels out even when their lanes are faulty; only tests and the soak set it, to show that the
    /// refill's own bound keeps such a board taking taps.
    /// </summary>
    internal static bool AllowFaultyLanes { get; set; }

    // The lane check's reader of the level being entered (made once).
    private Func<DetailType, List<int>>? laneDetail;

    /// <summary>The lane faults of a level as the layout would read it (the test tables in their mode).</summary>
    private List<string> LaneFaults(LevelConfig config)
    {
        if (AllowFaultyLanes)
        {
            return [];
        }

        var previous = levelConfig;
        levelConfig = config;
        try
        {
            return LaneCheck.Problems(laneDetail ??= type => Detail(type, TestTableFor(type)));
        }
        finally
        {
            levelConfig = previous;
        }
    }

    /// <summary>The test table each layout step reads for a detail in the test-table mode (as the Resolve steps do).</summary>
    private static Func<ConfigManager, List<int>> TestTableFor(DetailType type) => type switch
    {
        DetailType.Layout or DetailType.Collect => c => c.TestTable0,
        DetailType.Layout2 => c => c.TestTable1,
        DetailType.Layout2Prop => c => c.TestTable2,
        DetailType.Origin or DetailType.Border => c => c.TestTable3,
        DetailType.Arrow => c => c.TestTable4,
        _ => c => c.TestTable6,
    };

    /// <summary>"GameBeginReplay": the current level again on the same cells.</summary>
    public void OnReplay(object? payload) => LevelLayout();

    /// <summary>One physics step after the controller comes up: level table, start screen, board container.</summary>
    public void DelayOnInit()
    {
        ConfigManager.ResolveLevelConfig();
        LoadUnder("StartPlane@01", UiRoot(Host));
        levelConfig = ConfigManager.GetLevelConfigByID(AppConfig.Static_关卡配置ID());
        CreatePosition();
    }

    /// <summary>Top bar, booster panels and the board container (off screen until a level is laid out).</summary>
    public void CreatePosition()
    {
        var root = UiRoot(Host);
        var top = root?.Find("TopCentent") ?? root;
        var bottom = root?.Find("BottomCentent") ?? root;
        LoadUnder("ItemusePlane@01", top);
        LoadUnder("TopBar@01", top);
        LoadUnder("BottomBar@01", bottom);

        var grid = LoadUnder("Grid@01", root) ?? DefaultGrid(root);
        m_grid = grid.GetComponent<GridLayout>() ?? DefaultLayout(grid);
        grid.LocalPosition = new Vector3(10000f, 0f, 0f);
        // Explosion and windmill shakes move the board container (cells and their layer parts follow it).
        _ = grid.GetComponent<Effects.Shake.VibrationScreen>() ?? grid.AddComponent<Effects.Shake.VibrationScreen>();
        _ = grid.GetComponent<Effects.Shake.VibrationScreenWindmill>() ?? grid.AddComponent<Effects.Shake.VibrationScreenWindmill>();

        // The layers are siblings of the board container, never its children: the grid would lay them out.
        if (!SceneObject.IsAlive(BoardLayers.LayerRoot))
        {
            BoardLayers.LayerRoot = grid.Parent;
        }

        DelayFunction.Static_RunFunctionLoopUpdate(CreatePositionLoop, SceneObject, -1);
    }

    /// <summary>Creates at most one cell per call; after the 81st links the neighbours and stops.</summary>
    public void CreatePositionLoop()
    {
        if (m_grid is null)
        {
            return;
        }

        if (CreateIndex <= 80 && !CreateCell())
        {
            return;
        }

        if (CreateIndex == CellCount)
        {
            for (var i = 0; i < m_PositionItem.Count; i++)
            {
                m_PositionItem[i].m_neighbor.SetPositionNeighbor(m_PositionItem, m_PositionItem[i], i);
            }

            DispathMethod.dispathEvent(BoardLayers.PositionUpdate);
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(CreatePositionLoop);
            DelayFunction.Static_RunFunctionForFixed(SwitchOffGrid, SceneObject, 1);
        }
    }

    internal static void ResetForTests()
    {
        _instance = null;
        BoardInPlay.Current = null;
        IsCollectWanted = null;
        AllowFaultyLanes = false;
        MostPassesSeen = 0;
        boundedSettleWarned = false;
        ClearObserver = null;
    }

    protected override void OnInit()
    {
        _instance = this;
        BoardInPlay.Current = this;
        DelayFunction.Static_RunFunctionForFixed(DelayOnInit, SceneObject, 1);
        m_arrowWave = SceneObject.GetComponent<Effects.ArrowWave>() ?? SceneObject.AddComponent<Effects.ArrowWave>();
    }

    protected override void RegistEvent() => DispathMethod.registerEvent2(EventGroup, Replay, OnReplay);

    protected override void RemoveEvent() => DispathMethod.removeEvent2(EventGroup);

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
            BoardInPlay.Current = null;
        }
    }

    /// <summary>The UI root: the scene's root object named "Canvas" (null without one: screens become roots).</summary>
    internal static SceneObject? UiRoot(Engine.Hosting.GameHost host)
    {
        foreach (var root in host.Scene.Roots)
        {
            if (root.Name == "Canvas" && !root.IsDestroyPending)
            {
                return root;
            }
        }

        return null;
    }

    /// <summary>A copy of a template under a parent at local position zero; a missing template is skipped with a note.</summary>
    internal static SceneObject? LoadUnder(string template, SceneObject? parent)
    {
        var obj = LoadManager.Load(template);
        if (obj is null)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Template \"{0}\" is not loaded; skipped.", template));
            return null;
        }

        obj.SetParent(parent);
        obj.LocalPosition = Vector3.Zero;
        obj.LocalScale = Vector3.One;
        return obj;
    }

    private bool CreateCell()
    {
        var grid = m_grid!.SceneObject;
        var cellObj = LoadManager.Load("PositionItem@01");
        var cell = cellObj?.GetComponent<PositionItem>();
        var pieceObj = cell is null ? null : LoadManager.Load("ContentItem@01");
        var piece = pieceObj?.GetComponent<ContentItem>();
        if (cellObj is null || cell is null || pieceObj is null || piece is null)
        {
            cellObj?.Destroy();
            pieceObj?.Destroy();
            EngineLog.Error("Templates \"PositionItem@01\" and \"ContentItem@01\" (with their components) are needed to build the board.");
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(CreatePositionLoop);
            return false;
        }

        var index = CreateIndex;
        cellObj.SetParent(grid);
        // The grid lays its children out from the top-left, row by row; row 0 is the bottom row, so each
        // new cell goes after the cells of its own row and before every lower row.
        cellObj.SetSiblingIndex(index % 9);
        pieceObj.SetParent(cellObj);
        pieceObj.LocalPosition = Vector3.Zero;
        pieceObj.SetAsFirstSibling();

        cell.SetContentItem(piece, index, m_Rows, m_Columns);
        piece.m_Owner = cell;
        Subscribe(cell, piece);
        m_PositionItem.Add(cell);
        cellObj.Name = "P" + index.ToString(CultureInfo.InvariantCulture);
        cellObj.LocalPosition = new Vector3(cell.m_row * 68, cell.m_column * 68, 1);
        CreateIndex++;
        return true;
    }

    // One physics step after the last cell: the cells keep the places the grid gave them. The grid
    // arranges at the end of a frame, so it arranges once more here in case the last cells came in the
    // same frame.
    private void SwitchOffGrid()
    {
        if (m_grid is null)
        {
            return;
        }

        m_grid.Arrange();
        m_grid.Enabled = false;
        BoardLayers.FollowAll();
    }

    private SceneObject DefaultGrid(SceneObject? parent)
    {
        var grid = Host.CreateObject("Grid@01", parent);
        DefaultLayout(grid);
        return grid;
    }

    private static GridLayout DefaultLayout(SceneObject grid)
    {
        var cell = AppConfigDate.Instance.Cell;
        grid.Size = new Vector2(cell * 9, cell * 9);
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(cell, cell);
        layout.Columns = 9;
        return layout;
    }
}
