using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.App;

/// <summary>
/// Starts the game: the scene with its title screen (made by the board controller), the developer keys,
/// and a level given on the command line, which is entered straight away once the board has its cells
/// (the level select is made behind it, so going back lands there). Esc is the back key of
/// <see cref="GameExitManager"/>.
/// </summary>
public sealed class GameLauncher : MyBehaviour
{
    private int? pendingLevel;

    /// <summary>Builds the scene; with <paramref name="level"/> that level starts as soon as the board is ready.</summary>
    public static GameLauncher Start(Engine.Hosting.GameHost host, AppSettings settings, int? level, bool showLanes = false)
    {
        GameScene.Build(host, settings);
        var launcher = host.CreateObject("GameLauncher").AddComponent<GameLauncher>();
        launcher.SceneObject.AddComponent<DevKeys>();
        launcher.SceneObject.AddComponent<DevTools.TestClear>();
        DevTools.TestClear.AlwaysOn = settings.developer == true;
        launcher.ShowLanes = showLanes;
        launcher.pendingLevel = level;
        return launcher;
    }

    /// <summary>True while a level is on screen: the level select exists and is hidden.</summary>
    public static bool InLevel => LevelSelectPlane._instance is { IsDestroyed: false } plane && !plane.SceneObject.ActiveSelf;

    /// <summary>
    /// True while a level is on screen and its board is at rest: it takes taps (nothing falls, fires or
    /// shuffles, no collected piece is in flight, no effect is playing) and the goals are still open. What
    /// moves then is only the board's idle animation (the lane-arrow wave), which the window may draw at a
    /// lower rate.
    /// </summary>
    public static bool BoardAtRest => InLevel && GameBegin._instance is { IsDestroyed: false } board
        && board.isClickable && !board.isGameStop && !board.IsShuffling && board.m_CollectAnimition.Count == 0
        && Effects.EffectManager.Live?.AnyPlaying != true;

    /// <summary>Enters a level now if the board is ready, else as soon as it is.</summary>
    public void Enter(int level)
    {
        pendingLevel = level;
        TryEnterPending();
    }

    /// <summary>True while the lane view (F2) shows every cell's lane arrow.</summary>
    public bool ShowLanes { get; private set; }

    protected override void Update()
    {
        TryEnterPending();
        if (Host.Input.WasPressed(Key.F2))
        {
            ShowLanes = !ShowLanes;
            ApplyLaneView();
        }
    }

    /// <summary>
    /// The designer's lane view: every board cell's arrow at full strength and the pieces faded over them,
    /// so sideways and upward lanes can be seen without waiting for the idle arrow wave.
    /// </summary>
    private void ApplyLaneView()
    {
        var board = GameBegin._instance;
        if (board is null)
        {
            return;
        }

        foreach (var cell in board.m_PositionItem)
        {
            if (cell.m_Arrow is { } arrow && !arrow.IsDestroyed)
            {
                var onBoard = cell.m_BorderType == Ninefold.Game.Board.BorderType.Normal && cell.m_line.Direction >= 0;
                arrow.Alpha = ShowLanes && onBoard ? 1f : 0f;
            }

            if (cell.m_content?.m_Icon is { } icon && !icon.IsDestroyed)
            {
                icon.Alpha = ShowLanes ? 0.3f : 1f;
            }
        }
    }

    private void TryEnterPending()
    {
        var board = GameBegin._instance;
        if (pendingLevel is null || board is null || board.CreateIndex < 81 || ConfigManager.GetLevelID().Count == 0)
        {
            return;
        }

        var level = pendingLevel.Value;
        if (ConfigManager.GetLevelConfigByID(level) is null && LoadManager.IsPackLoading)
        {
            // A level of a pack still on its way: wait for the packs before calling it unknown.
            return;
        }

        pendingLevel = null;
        if (ConfigManager.GetLevelConfigByID(level) is null)
        {
            EngineLog.Error($"Level {level} does not exist; the levels are {GameScene.DescribeRange(ConfigManager.GetLevelID())}.");
            return;
        }

        // The title goes as if Play had been pressed, so the way back from the level is the level select.
        var title = LevelSelectPlane._instance is null ? FindTitle() : null;
        if (title is not null)
        {
            title.OpenLevelSelect();
        }
        else
        {
            LevelSelectPlane.Open();
        }

        LevelSelectPlane.StartLevel(level);
        if (ShowLanes)
        {
            ApplyLaneView();
        }
    }

    private StartPlane? FindTitle()
    {
        foreach (var root in Host.Scene.Roots)
        {
            if (CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title)
            {
                return title;
            }
        }

        return null;
    }
}
