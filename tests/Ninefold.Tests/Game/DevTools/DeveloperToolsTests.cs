/*
 * Runs the developer tools inside a complete headless start of the game. The constructor resets
 * the static state, launches with a fresh store and fixed seed, and presses play to reach the
 * level select, where DeveloperModel waits for its hidden sequence. Most tests then call Unlock,
 * press buttons by their path under the panel, and run frames so that queued work takes effect
 * before they check. The tests of the gravity and push components use the same host but make their
 * own objects. Dispose resets the statics, since game, panel and console are reached through
 * static instances.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Physics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.DevTools;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.DevTools;

/// <summary>
/// The developer tools on the real start-up with the shipped content: the hidden unlock on the level select,
/// the panel and its buttons, the shortcut letters, the on-screen console and the two motion components.
/// </summary>
public sealed class DeveloperToolsTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly DeveloperModel model;

    public DeveloperToolsTests()
    {
        // The statics are cleared and the sink is set before the host exists, so the start-up
        // begins clean and its messages land in this log.
        GameStatics.Reset();
        EngineLog.Sink = log;
        host = new HeadlessHost(seed: 5, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: null);
        // Play may be pressed once the title has its button and the board behind it has made its
        // full number of cells; 400 bounds the wait.
        Assert.True(host.RunUntil(() => FindTitle()?.m_play is not null && GameBegin._instance?.CreateIndex == GameBegin.CellCount, 400));
        FindTitle()!.m_play!.Press();
        // The press takes effect over the following frames; the model is read after them.
        host.RunFrames(2);
        model = DeveloperModel._instance!;
        Assert.NotNull(model);
    }

    public void Dispose()
    {
        // Another test would otherwise meet this game's static instances and write into this
        // test's log.
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    /// <summary>
    /// Read anew at each use, because the panel does not exist until the first unlock.
    /// </summary>
    private static DevelopTool? Panel => DevelopTool._instance;

    [Fact]
    public void TheSequenceOnTheLevelSelectMakesThePanelOnceThenOnlyShowsAndHidesIt()
    {
        // isLoading stays true until the panel has been made, so it tells a locked model from an
        // unlocked one.
        Assert.True(DeveloperModel.isLoading);
        Unlock();
        var panel = Panel!;
        Assert.NotNull(panel);
        Assert.False(DeveloperModel.isLoading);
        Assert.True(model.state);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Single(log.Messages(LogLevel.Info), m => m == "Developer panel unlocked");
        Assert.NotNull(UGUIConsole.Instance);

        // Close hides; the sequence again shows the same panel, nothing new is made.
        Press("Close", panel.SceneObject);
        // Closing hides the panel and keeps it alive, which is what lets the second unlock find
        // the same instance.
        host.RunFrames(1);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(model.state);
        Unlock();
        Assert.Same(panel, Panel);
        Assert.True(panel.SceneObject.ActiveSelf);
        // Still one message after two sequences: the second one took the path that just shows the
        // panel.
        Assert.Single(log.Messages(LogLevel.Info), m => m == "Developer panel unlocked");

        // OnClose flips whatever the state.
        model.OnClose();
        host.RunFrames(1);
        Assert.False(panel.SceneObject.ActiveSelf);
        model.OnClose();
        host.RunFrames(1);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(720, 1560)]
    public void TheUnlockAreasSitInTheTitleBandsCornersOfAnyWindowAndTakeRealClicks(int width, int height)
    {
        host.SetWindowSize(width, height);
        host.RunFrames(3);
        // Positions are measured from the canvas centre, so its edges lie at plus and minus half
        // the size: a canvas 1280 high has its top at y = 640.
        var canvas = GameBegin.UiRoot(host)!.Size;
        foreach (var name in new[] { "Left", "Right" })
        {
            var (min, max) = KeyboardFocus.Bounds(model.SceneObject.Find(name)!);
            Assert.InRange(min.X, -canvas.X / 2f, canvas.X / 2f);
            Assert.InRange(max.X, -canvas.X / 2f, canvas.X / 2f);
            // Both ends of the area must lie within TitleBand below the top edge.
            Assert.InRange(min.Y, (canvas.Y / 2f) - LevelSelectPlane.TitleBand, canvas.Y / 2f);
            Assert.InRange(max.Y, (canvas.Y / 2f) - LevelSelectPlane.TitleBand, canvas.Y / 2f);
        }

        foreach (var side in "LLRR")
        {
            var at = KeyboardFocus.Centre(model.SceneObject.Find(side == 'L' ? "Left" : "Right")!);
            // Goes through the input queue at a screen position, unlike PressSide, which calls the
            // button directly. An area out of place would therefore fail here.
            host.Input.PostPointerDown(at);
            host.Input.PostPointerUp(at);
            // One frame per click, so that each down and up pair is handled before the next is
            // posted.
            host.RunFrames(1);
        }

        host.RunFrames(2);
        Assert.True(DeveloperModel.Unlocked, $"no unlock at {width} x {height}");

        // The panel shows whole, its header and close button included, over a backdrop that covers the canvas.
        Assert.True(Panel!.SceneObject.Size.X * Panel.SceneObject.LocalScale.X >= canvas.X - 0.5f, "the panel's backdrop leaves the canvas's sides uncovered");
        // Only the vertical extent is checked for these parts; the width is covered by the
        // backdrop check above.
        foreach (var part in new[] { "Frame", "Header", "Close" })
        {
            var (min, max) = KeyboardFocus.Bounds(Panel!.SceneObject.Find(part)!);
            Assert.InRange(min.Y, -canvas.Y / 2f, canvas.Y / 2f);
            Assert.InRange(max.Y, -canvas.Y / 2f, canvas.Y / 2f);
        }
    }

    public static TheoryData<string, double> StaleOrWrongSequences => new()
    {
        // A correct sequence with more than 5 real seconds between two presses.
        { "LLRR", 5.2 },
        { "LRLR", 0.1 },
        { "RRLL", 0.1 },
        { "LLR", 0.1 },
    };

    [Theory]
    [MemberData(nameof(StaleOrWrongSequences))]
    public void AStaleOrWrongSequenceIsForgottenSilently(string presses, double gap)
    {
        for (var i = 0; i < presses.Length; i++)
        {
            // The pause falls before the third press. For "LLRR" with 5.2 it separates the two
            // left presses from the two right ones; the other cases pause 0.1 and fail on order or
            // length.
            if (i == 2)
            {
                host.Advance(gap);
            }

            PressSide(presses[i]);
        }

        host.RunFrames(1);
        Assert.Null(Panel);
        // Still true, so the failed attempt has not used up the one-time making of the panel.
        Assert.True(DeveloperModel.isLoading);
        Assert.Empty(log.Messages(LogLevel.Warning));

        // The presses so far are gone 5 s after the last: a correct sequence after them opens the panel.
        host.Advance(5.5);
        Unlock();
        Assert.NotNull(Panel);
    }

    [Theory]
    [InlineData("Entry20", 20, 0.1f)]
    [InlineData("Entry30", 30, 0.9f)]
    public void LevelShortcutsSetTheTopBarProgressAndEnterTheirLevel(string button, int level, float progress)
    {
        Unlock();
        // Keeps event name and payload together in arrival order, so the order between the two
        // events can be checked too.
        var seen = new List<(string, object?)>();
        DispathMethod.registerEvent(TopUIView.Progress, p => seen.Add((TopUIView.Progress, p)));
        DispathMethod.registerEvent(TopUIView.ProgressRotate, p => seen.Add((TopUIView.ProgressRotate, p)));

        Press(button, Panel!.SceneObject);
        host.RunFrames(2);

        // The progress event must come before the rotation, with the same value. Just the first
        // two are compared, so further progress events during level entry do not matter.
        Assert.Equal([(TopUIView.Progress, (object?)progress), (TopUIView.ProgressRotate, progress)], seen.Take(2));
        // Compares references: the game has to use the very object that ConfigManager returns.
        Assert.Same(ConfigManager.GetLevelConfigByID(level), GameBegin._instance!.levelConfig);
        Assert.True(GameLauncher.InLevel);
        Assert.False(Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownLevelIsRefusedWithOneLineAndNothingChanges()
    {
        Unlock();
        var before = GameBegin._instance!.levelConfig;
        // One number above the range and one below it; each has to give its own warning, which
        // makes the two counted below.
        Assert.False(DevelopTest.EntryLevel(999));
        Assert.False(DevelopTest.EntryLevel(-1));
        host.RunFrames(1);
        Assert.Same(before, GameBegin._instance.levelConfig);
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("does not exist; the levels are 1 to 40", StringComparison.Ordinal)));
        Assert.True(Panel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlusAndMinusAreOneShotStepsAndGoEntersThePickedLevel()
    {
        Unlock();
        var test = Panel!.SceneObject.GetComponent<DevelopTest>()!;
        var bar = test.m_scrollbar!;
        // value is the size of one step, not the position: 40 levels leave 39 gaps between them.
        // The position is in the scrollbar, where 0 picks level 1.
        Assert.Equal(1f / 39f, test.value, 5);
        Assert.Equal(1, test.PickedLevel());

        Press("Picker/Plus", Panel.SceneObject);
        // The press merely sets the flag. The next frame does the step and clears the flag again.
        Assert.True(test.加);
        host.RunFrames(1);
        Assert.False(test.加);
        Press("Picker/Plus", Panel.SceneObject);
        host.RunFrames(3);
        // Two presses make two steps although three frames ran after the second one. Level is
        // position times 39 plus 1, so 2/39 picks level 3.
        Assert.Equal(2f / 39f, bar.Value, 5);
        Assert.Equal(3, test.PickedLevel());

        Press("Picker/Minus", Panel.SceneObject);
        host.RunFrames(1);
        Assert.Equal(2, test.PickedLevel());
        Press("Picker/Go", Panel.SceneObject);
        host.RunFrames(2);
        Assert.Same(ConfigManager.GetLevelConfigByID(2), GameBegin._instance!.levelConfig);
    }

    [Fact]
    public void TheLevelListShowsEveryLevelAndAnEntryEntersItAndClosesListAndPanel()
    {
        Unlock();
        Press("Levels", Panel!.SceneObject);
        host.RunFrames(2);
        var pool = Panel.m_loopPool!;
        Assert.NotNull(pool);
        Assert.Equal(40, pool.m_InfoList.Count);
        var items = pool.m_pool.Cast<LevelSelectItem>().ToList();
        Assert.Equal("1", items[0].m_text!.Content);

        // Held before the press, because entering a level closes the list and the check below
        // needs the object itself.
        var list = pool.SceneObject;
        // Index 2 is the third entry, which is level 3.
        items[2].SceneObject.GetComponent<Button>()!.Press();
        host.RunFrames(2);
        Assert.Same(ConfigManager.GetLevelConfigByID(3), GameBegin._instance!.levelConfig);
        // The list is destroyed while the panel is only hidden, so the panel can be shown again
        // and the list has to be made anew.
        Assert.True(list.IsDestroyed);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.True(GameLauncher.InLevel);
    }

    [Fact]
    public void TheKeyboardKeepsToThePanelOrItsListAndEscClosesTheListThenThePanel()
    {
        Unlock();
        var focus = KeyboardFocus.Live!;
        // The buttons are read after Tab has been handled, so they reflect the panel that is now
        // on top.
        PostKey(Key.Tab);
        Assert.NotEmpty(focus.Buttons);
        Assert.All(focus.Buttons, b => Assert.True(IsUnder(b.SceneObject, Panel!.SceneObject), $"{b.SceneObject.Name} is not on the panel"));

        // With the list open only its own buttons take the focus: the panel's lie under it.
        Press("Levels", Panel!.SceneObject);
        host.RunFrames(2);
        var list = Panel.m_loopPool!.SceneObject;
        PostKey(Key.Tab);
        // A button named "Close" is accepted by name, wherever it hangs; any other must lie under
        // the list.
        Assert.All(focus.Buttons, b => Assert.True(IsUnder(b.SceneObject, list) || b.SceneObject.Name == "Close", $"{b.SceneObject.Name} is not on the list"));
        Assert.Contains(focus.Buttons, b => b.SceneObject.GetComponent<LevelSelectItem>() is not null);

        // Esc closes the list, then the panel (hidden, to be shown again), and the level select stays.
        PostKey(Key.Escape);
        // Destruction may still be pending after these frames, so either state counts as closed.
        Assert.True(list.IsDestroyed || list.IsDestroyPending);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.True(Panel.SceneObject.Find("Levels")!.ActiveSelf, "the panel's buttons did not come back");
        PostKey(Key.Escape);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.False(Panel.IsDestroyed);
        // The two Escape presses were used up by list and panel; had one reached the level select,
        // it would no longer be the top screen.
        Assert.Same(LevelSelectPlane._instance!.SceneObject, GameExitManager.TopScreen(GameBegin.UiRoot(host)));
    }

    private void PostKey(Key key)
    {
        // Posts a complete key press; KeyDown and KeyUp below are for tests that hold a key.
        host.Input.PostKey(key);
        host.RunFrames(2);
    }

    [Fact]
    public void LevelSelectButtonLeavesALevelForTheLevelSelect()
    {
        Unlock();
        Press("Entry20", Panel!.SceneObject);
        host.RunFrames(2);
        Assert.True(GameLauncher.InLevel);
        // Entering the level hid the panel, and OnClose flips, so this call shows it again.
        model.OnClose();
        host.RunFrames(1);
        Press("LevelSelect", Panel.SceneObject);
        host.RunFrames(2);
        Assert.False(GameLauncher.InLevel);
        Assert.False(Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void HoldingZWhileTappingMakesBombsAndReleasingAnyLetterReturnsToNormalTaps()
    {
        // Before the unlock the letters do nothing.
        KeyDown(Key.Z);
        host.RunFrames(1);
        Assert.Equal(点击操作.正常, AppConfig.Static_点击操作());
        KeyUp(Key.Z);
        host.RunFrames(1);

        Unlock();
        Press("Entry20", Panel!.SceneObject);
        // Gives the level time to build its board. The search below needs a clickable board and
        // throws if no cell fits.
        host.RunFrames(120);
        var board = GameBegin._instance!;
        var cell = board.m_PositionItem.First(c => c.m_content?.m_type == ItemType.Normal && board.isClickable);

        KeyDown(Key.Z);
        host.RunFrames(1);
        Assert.Equal(点击操作.换炸弹, AppConfig.Static_点击操作());
        Assert.Contains("Tap mode: 换炸弹 (7)", log.Messages(LogLevel.Info));
        // Taps the cell while Z is still held; the mode is read at the tap, which turns a normal
        // cell into a bomb.
        cell.Btn_OnCilck();
        host.RunFrames(30);
        Assert.Equal((ItemType.Prop, PropType.Bomb0), (cell.m_content.m_type, cell.m_content.m_Prop));

        // Another letter going up (one outside the table) ends the mode too.
        KeyDown(Key.B);
        host.RunFrames(1);
        Assert.Equal(点击操作.换炸弹, AppConfig.Static_点击操作());
        KeyUp(Key.B);
        host.RunFrames(1);
        // Z is still down here, yet the mode is over: the release of B alone ended it.
        Assert.Equal(点击操作.正常, AppConfig.Static_点击操作());
        KeyUp(Key.Z);
        host.RunFrames(1);
        Assert.Equal(点击操作.正常, AppConfig.Static_点击操作());

        // Q held: unlimited clear; released: off, and the mode back to normal.
        KeyDown(Key.Q);
        host.RunFrames(1);
        Assert.True(AppConfig.Static_is无限制清除);
        KeyUp(Key.Q);
        host.RunFrames(1);
        Assert.False(AppConfig.Static_is无限制清除);
    }

    [Fact]
    public void AfterSixtyLinesTheConsoleShowsLinesTenToFiftyNine()
    {
        Unlock();
        for (var i = 0; i < 60; i++)
        {
            UGUIConsole.Print("line " + i);
        }

        var label = UGUIConsole.Instance!.m_UIlabel!.Content;
        var lines = label.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 60 lines were printed and 50 are kept, so the first 10 have dropped out. Empty entries
        // are removed because the text begins with a line break.
        Assert.Equal(50, lines.Length);
        Assert.Equal("10 : line 10", lines[0]);
        Assert.Equal("59 : line 59", lines[^1]);
        Assert.StartsWith("\n10 : line 10\n11 : ", label, StringComparison.Ordinal);
        // The limit applies to the screen alone: the log has received the full 60 lines.
        Assert.Equal(60, log.Messages(LogLevel.Info).Count(m => m.StartsWith("line ", StringComparison.Ordinal)));

        // Drawn over everything but the panel: its backdrop and lines come after every other screen's pictures.
        host.RunFrames(1);
        var draws = host.DrawList.AsSpan().ToArray();
        var console = UGUIConsole.Instance.SceneObject;
        // Draws come in painting order, so from the console's first draw to the end nothing but
        // console and panel may appear.
        var first = Array.FindIndex(draws, d => IsUnder(d.Source, console));
        Assert.True(first >= 0, "the console's backdrop is drawn");
        Assert.All(draws[first..], d => Assert.True(IsUnder(d.Source, console) || IsUnder(d.Source, Panel!.SceneObject), d.Source?.Name));

        // Off: emptied, and lines printed meanwhile reach only the log; on again, it shows new lines.
        Press("Console", Panel!.SceneObject);
        Assert.False(UGUIConsole.Instance.enable);
        Assert.Equal(string.Empty, UGUIConsole.Instance.m_UIlabel.Content);
        UGUIConsole.Print("unseen");
        Assert.Empty(UGUIConsole.Instance.StringList);
        // Turns the console on again; the next line is numbered 0, so counting starts over after
        // it was off.
        UGUIConsole.ChangeState();
        UGUIConsole.Print("seen");
        Assert.Equal("\n0 : seen", UGUIConsole.Instance.m_UIlabel.Content);

        // The game's debug lines show there too once unlocked.
        MyDebug.LogWarning("a warning");
        Assert.Equal("a warning", UGUIConsole.Instance.StringList[^1]);
        UGUIConsole.Clear();
        Assert.Equal(string.Empty, UGUIConsole.Instance.m_UIlabel.Content);
    }

    /// <summary>
    /// Columns are the limit, the start position and the expected step. The step tried is (20,
    /// -150) with the target at the origin, and each axis is judged alone.
    /// </summary>
    public static TheoryData<GravitySystemLimitType, Vector2, Vector2> LimitCases => new()
    {
        // From (0, 100) towards a target at (0, 0), a step of (20, -150) would cross y = 0: cut to end on it.
        { GravitySystemLimitType.LimitY, new Vector2(0f, 100f), new Vector2(20f, -100f) },
        // Already on the line: it stays on it.
        { GravitySystemLimitType.LimitY, new Vector2(-40f, 0f), new Vector2(20f, 0f) },
        { GravitySystemLimitType.Free, new Vector2(0f, 100f), new Vector2(20f, -150f) },
        // Starting on the vertical line, LimitX keeps it there; y is free.
        { GravitySystemLimitType.LimitX, new Vector2(0f, 100f), new Vector2(0f, -150f) },
        { GravitySystemLimitType.LimitX, new Vector2(-50f, 100f), new Vector2(20f, -150f) },
        { GravitySystemLimitType.LimitXY, new Vector2(-10f, 100f), new Vector2(10f, -100f) },
        { GravitySystemLimitType.LimitXY, new Vector2(-30f, 200f), new Vector2(20f, -150f) },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void AGravityStepThatWouldCrossTheTargetLineIsCutToEndOnIt(GravitySystemLimitType limit, Vector2 from, Vector2 expected)
    {
        var step = GravitySystem.LimitStep(from, new Vector2(20f, -150f), Vector2.Zero, limit);
        Assert.Equal(expected.X, step.X, 3);
        Assert.Equal(expected.Y, step.Y, 3);
    }

    [Fact]
    public void GravityPullsTheObjectOntoItsTargetAndClearsIt()
    {
        var root = host.CreateObject("Gravity");
        var target = root.CreateChild("Target");
        target.LocalPosition = new Vector3(0f, -200f, 0f);
        var star = root.CreateChild("Star");
        star.LocalPosition = new Vector3(150f, 300f, 0f);
        var gravity = star.AddComponent<GravitySystem>();
        gravity.m_gravityPoint = target;
        gravity.m_g = 2000f;
        // Asks for a launch speed, which the component sets in its first frame; that is why the
        // speed is read after one frame has run.
        gravity.isSetSpeed = true;
        var arrived = 0;
        gravity.Arrived += _ => arrived++;

        host.RunFrames(1);
        var launch = new Vector2(gravity.m_speedX, gravity.m_speedY).Length();
        Assert.InRange(launch, 299f, 500f);
        // The component clears its target on arrival, so a null target is the sign that the fall
        // has ended.
        Assert.True(host.RunUntil(() => gravity.m_gravityPoint is null, 600));
        Assert.Equal(1, arrived);
        // Exact equality holds because the object is placed on the target at the end, not merely
        // near it.
        Assert.Equal(target.LocalPosition, star.LocalPosition);

        // With LimitY the object never went below the target's line on the way.
        var minY = float.MaxValue;
        star.LocalPosition = new Vector3(-100f, 250f, 0f);
        // Setting a target again starts the same component anew. The speeds are given by hand this
        // time: straight down at 900 from 450 above the target.
        gravity.m_gravityPoint = target;
        gravity.m_speedX = 0f;
        gravity.m_speedY = -900f;
        for (var i = 0; i < 600 && gravity.m_gravityPoint is not null; i++)
        {
            host.RunFrames(1);
            // Looks at each frame, since an overshoot corrected later would not show in the final
            // position.
            minY = MathF.Min(minY, star.LocalPosition.Y);
        }

        Assert.True(minY >= target.LocalPosition.Y - 0.001f, $"went to {minY}");
    }

    [Fact]
    public void APushMovesTheObjectAndItsBodyGoesAfterFourTenthsOfARealSecond()
    {
        var obj = host.CreateObject("Pushed");
        var push = obj.AddComponent<Test2DForce>();
        // Set before the first frame, in which the component makes its body and gives it the
        // velocity.
        push.m_scale = 100f;
        host.RunFrames(1);
        var body = push.rigidbody!;
        Assert.NotNull(body);
        // Without gravity the push keeps its direction, which the comparison at the end relies on.
        Assert.Equal(0f, body.GravityScale);
        Assert.Equal(2f, push.m_vector2.Length(), 4);
        Assert.Equal(push.m_vector2 * 100f, body.Velocity);

        // Game time stopped: the body still goes on real time, and the object has not moved.
        host.Time.TimeScale = 0f;
        host.Advance(0.3);
        // 0.3 is below the 0.4 seconds of the body's life; the further 0.2 makes 0.5 and passes
        // it.
        Assert.False(body.IsDestroyed);
        host.Advance(0.2);
        Assert.True(body.IsDestroyed);
        Assert.Null(obj.GetComponent<Rigidbody2D>());
        // The second half measures movement, so game time has to run again.
        host.Time.TimeScale = 1f;

        var moved = host.CreateObject("Moved");
        var p = moved.AddComponent<Test2DForce>();
        p.m_scale = 100f;
        host.RunFrames(1);
        host.Advance(1.0);
        var travelled = new Vector2(moved.LocalPosition.X, moved.LocalPosition.Y);
        // A push of length 2 times scale 100 is 200 units a second. Over 0.4 seconds that gives
        // 80, and the bounds of 60 and 90 leave room for whole frames.
        Assert.InRange(travelled.Length(), 200f * 0.3f, 200f * 0.45f);
        // The dot product of two unit vectors is 1 when they point the same way, so this checks
        // the direction apart from the distance.
        Assert.True(Vector2.Dot(Vector2.Normalize(travelled), Vector2.Normalize(p.m_vector2)) > 0.999f);
    }

    [Fact]
    public void TheMotionTestLaunchesBothKindsAndGoesAway()
    {
        Unlock();
        Press("Motion", Panel!.SceneObject);
        var test = Panel.SceneObject.Find(MotionTest.ObjectName)!;
        Assert.NotNull(test);
        Assert.Equal(5, CountComponents<GravitySystem>(test));
        Assert.Equal(5, CountComponents<Test2DForce>(test));
        // Runs slightly past the lifetime, so the frame that removes the test object is included.
        host.Advance(MotionTest.Lifetime + 0.2);
        Assert.True(test.IsDestroyed);
    }

    private static bool IsUnder(SceneObject? obj, SceneObject root)
    {
        // Starts at the object itself, so the root counts as under itself. A draw without a source
        // is null and gives false.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    private static int CountComponents<T>(SceneObject root)
        where T : Component => root.Children.Count(c => c.GetComponent<T>() is not null);

    private void Unlock()
    {
        // The four presses come without a frame between them, well within the 5 seconds. The
        // frames afterwards let the panel appear.
        foreach (var side in "LLRR")
        {
            PressSide(side);
        }

        host.RunFrames(2);
    }

    /// <summary>
    /// Any character other than 'L' means the right side. No frame is run here, so the caller
    /// decides how much time passes between presses.
    /// </summary>
    private void PressSide(char side) =>
        model.SceneObject.Find(side == 'L' ? "Left" : "Right")!.GetComponent<Button>()!.Press();

    private static void Press(string path, SceneObject root) => root.Find(path)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// Merely queues the event: the caller has to run a frame before the key counts as down, and it
    /// stays down until KeyUp is posted.
    /// </summary>
    private void KeyDown(Key key) => host.Input.Post(new InputEvent(InputKind.KeyDown, Vector2.Zero, 0, key));

    private void KeyUp(Key key) => host.Input.Post(new InputEvent(InputKind.KeyUp, Vector2.Zero, 0, key));

    private StartPlane? FindTitle()
    {
        // Called again and again while the game starts, so a scene without a title gives null and
        // not an error. A destroyed title is passed over.
        foreach (var root in host.Scene.Roots)
        {
            if (CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title)
            {
                return title;
            }
        }

        return null;
    }
}
