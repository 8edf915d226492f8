/*
 * Checks the order in which the real scene starts and what the back key does in each situation.
 * The start-up tests read static game state between single steps, so how many frames have run
 * matters. The back-key tests take a level in play from `LevelInPlay`, add empty objects with
 * screen names to its canvas, and then either press Esc through the host's input or call
 * `GameExitManager.Static_OnBack` for its result.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.App;

/// <summary>The start-up order of the real scene and the desktop back key.</summary>
public sealed class StartupTests : SceneTest
{
    [Fact]
    public void Creation_steps_prepare_the_catalogue_and_loader_before_the_board_reads_the_level_table_a_physics_step_after_its_first_frame()
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());

        // Before any frame: InitGame's creation step has registered the catalogue with the loader.
        Assert.NotNull(InitGame.getInstance);
        Assert.NotNull(LoadManager.LoadTemplate("PositionItem@01"));
        Assert.Empty(ConfigManager.GetLevelID());

        // One frame is enough for the board to register itself but not to read the level table,
        // which stays empty until `WaitForBoard` has run further frames.
        host.RunFrames(1);
        Assert.Same(board, GameBegin._instance);
        Assert.Empty(ConfigManager.GetLevelID());
        Assert.True(GameScene.WaitForBoard(host, board));
        Assert.NotEmpty(ConfigManager.GetLevelID());
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Without_a_settings_component_the_board_starts_with_level_1(bool keepSettings, int level)
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());
        if (!keepSettings)
        {
            // Removed before the first frame, so the board finds no settings component when it
            // starts and falls back to level 1 instead of 2.
            AppConfig.getInstance!.Destroy();
        }

        Assert.True(GameScene.WaitForBoard(host, board));
        Assert.Equal(level, board.levelConfig!.mapCount);
    }

    /// <summary>
    /// Each row gives the top screen, the expected result and whether that screen survives. The
    /// title screen stays, since Esc there only asks about quitting.
    /// </summary>
    [Theory]
    [InlineData("PausePlane", GameExitManager.BackResult.Closed, false)]
    [InlineData("GuidePlane", GameExitManager.BackResult.Closed, false)]
    [InlineData("NeedPlane", GameExitManager.BackResult.Closed, false)]
    [InlineData("WinPlane", GameExitManager.BackResult.Nothing, true)]
    [InlineData("OverPlane", GameExitManager.BackResult.Nothing, true)]
    [InlineData("LevelSelectPlane", GameExitManager.BackResult.ToTitle, false)]
    [InlineData("StartPlane", GameExitManager.BackResult.AskedToQuit, true)]
    public void Esc_closes_the_top_most_screen_keeps_bare_result_screens_and_leads_out_of_the_outermost(string screen, GameExitManager.BackResult result, bool stays)
    {
        var (host, canvas) = LevelInPlay();
        // A second screen below the tested one must survive in every row, which shows that one
        // press affects only the top. In the first row both have the same name, so position has to
        // decide.
        var under = canvas.CreateChild("PausePlane");
        var top = canvas.CreateChild(screen);
        // Not screens, and after the screen: the top-most screen is still found.
        canvas.CreateChild("Canvas@Prop");

        Press(host, Key.Escape);

        Assert.Contains("Back key: " + result, Log.Messages(LogLevel.Info));
        Assert.Equal(stays, SceneObject.IsAlive(top));
        Assert.True(SceneObject.IsAlive(under));
        // No row expects `Quit`, so this demands that no quit is pending, even after the title
        // screen has asked.
        Assert.Equal(result == GameExitManager.BackResult.Quit, host.QuitPending);
    }

    /// <summary>
    /// The same screen without a handler gives `Nothing` in the table above; with one, the handler
    /// must be called once and its screen reported as having dealt with the key.
    /// </summary>
    [Fact]
    public void A_screen_with_its_own_back_key_handler_decides_itself()
    {
        var (host, canvas) = LevelInPlay();
        var screen = canvas.CreateChild("WinPlane");
        var handler = screen.AddComponent<BackHandler>();

        Assert.Equal(GameExitManager.BackResult.HandledByScreen, GameExitManager.Static_OnBack(host));
        Assert.Equal(1, handler.Presses);
    }

    [Fact]
    public void Esc_over_a_level_in_play_opens_the_pause_screen_and_a_second_Esc_closes_it()
    {
        var (host, canvas) = LevelInPlay();

        Press(host, Key.Escape);
        var pause = GameExitManager.TopScreen(canvas);
        Assert.Equal("PausePlane", pause?.Name);

        Press(host, Key.Escape);
        Assert.Null(GameExitManager.TopScreen(canvas));
        Assert.Equal(["Back key: Paused", "Back key: Closed"], Log.Messages(LogLevel.Info).Where(m => m.StartsWith("Back key", StringComparison.Ordinal)));
    }

    [Fact]
    public void Esc_does_nothing_before_a_level_is_laid_out_or_once_it_is_decided()
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
        var title = GameExitManager.TopScreen(GameBegin.UiRoot(host));
        Assert.Equal("StartPlane", title?.Name);
        // With the title gone, no screen is left to answer, so `Nothing` must come from there
        // being no level in play.
        title!.Destroy();
        host.RunFrames(1);
        Assert.Equal(GameExitManager.BackResult.Nothing, GameExitManager.Static_OnBack(host));

        // A second scene is built next, and static references to the first would otherwise carry
        // over into it.
        GameStatics.Reset();
        var (decided, _) = LevelInPlay();
        GameBegin._instance!.isGameStop = true;
        Assert.Equal(GameExitManager.BackResult.Nothing, GameExitManager.Static_OnBack(decided));
    }

    /// <summary>
    /// Builds the real scene, enters level 1 and clears its screens, so that the tests start with a
    /// bare level and decide themselves what lies on top.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Canvas) LevelInPlay()
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
        GameBegin.EntryLevel(1);
        host.RunFrames(2);
        // Screens the level brings up on its own (the goal preview, a hint) are not part of these cases.
        var canvas = host.Scene.Roots.Single(r => r.Name == "Canvas");
        // Loops over a copy, so destroying children can't disturb the enumeration.
        foreach (var child in canvas.Children.ToList())
        {
            // Only names ending in "Plane" are removed; the canvas's other children stay.
            if (child.Name.EndsWith("Plane", StringComparison.Ordinal))
            {
                child.Destroy();
            }
        }

        host.RunFrames(1);
        return (host, canvas);
    }

    /// <summary>
    /// Posting only queues the key; the frames afterwards let the game read it and act on it.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.PostKey(key);
        host.RunFrames(2);
    }

    private sealed class BackHandler : Ninefold.Game.Core.MyBehaviour, IBackKeyHandler
    {
        public int Presses { get; private set; }

        public void OnBackKey() => Presses++;
    }
}
