using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.App;

/// <summary>
/// Starts play until the level-select flow exists: Play on the title screen (or a level given on the
/// command line) enters a level as soon as the board has built its cells; Esc in a level goes back to the
/// title. The level entered is the one asked for, else the first level of the table.
/// </summary>
public sealed class GameLauncher : MyBehaviour
{
    private SceneObject? title;
    private int? pendingLevel;

    /// <summary>The level being played, or null while the title shows.</summary>
    public int? CurrentLevel { get; private set; }

    /// <summary>Builds the scene with its title screen; with <paramref name="level"/> that level starts at once.</summary>
    public static GameLauncher Start(Engine.Hosting.GameHost host, AppSettings settings, int? level, bool showLanes = false)
    {
        GameScene.Build(host, settings);
        var launcher = host.CreateObject("GameLauncher").AddComponent<GameLauncher>();
        launcher.SceneObject.AddComponent<DevKeys>();
        launcher.ShowLanes = showLanes;
        var titleRoot = TitleScene.Build(host);
        launcher.title = titleRoot;
        var screen = titleRoot.GetComponent<TitleScreen>();
        if (screen is not null)
        {
            screen.PlayRequested += launcher.OnPlay;
        }

        if (level is not null)
        {
            launcher.Enter(level.Value);
        }

        return launcher;
    }

    /// <summary>Enters a level now if the board is ready, else as soon as it is.</summary>
    public void Enter(int level)
    {
        pendingLevel = level;
        title?.SetActive(false);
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

    // After the updates, so the title screen shown here does not see the same Esc press as its own.
    protected override void LateUpdate()
    {
        if (CurrentLevel is not null && pendingLevel is null && Host.Input.WasPressed(Key.Escape))
        {
            CurrentLevel = null;
            title?.SetActive(true);
        }
    }

    private void OnPlay()
    {
        var ids = ConfigManager.GetLevelID();
        var first = ids.Count > 0 && int.TryParse(ids[0], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : AppConfig.Static_关卡配置ID();
        Enter(first);
    }

    private void TryEnterPending()
    {
        var board = GameBegin._instance;
        if (pendingLevel is null || board is null || board.CreateIndex < 81 || ConfigManager.GetLevelID().Count == 0)
        {
            return;
        }

        var level = pendingLevel.Value;
        pendingLevel = null;
        if (ConfigManager.GetLevelConfigByID(level) is null)
        {
            EngineLog.Error($"Level {level} does not exist; the levels are {GameScene.DescribeRange(ConfigManager.GetLevelID())}.");
            title?.SetActive(true);
            return;
        }

        CurrentLevel = level;
        GameBegin.EntryLevel(level);
        if (ShowLanes)
        {
            ApplyLaneView();
        }
    }
}
