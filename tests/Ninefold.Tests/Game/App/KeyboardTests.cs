/*
 * Plays the launched game in a HeadlessHost and judges it by the screen on top, the focus, the
 * board and the log. The constructor resets the game's statics and waits for the title, so each
 * test starts there; Show then leads to a named state, for levels through PlayLevel. Press and
 * Click post input and run the frames that handle it, so their effect can be read right after.
 * Focus, Top and Board look up the live object at each use and so follow screens and levels as
 * they change.
 */
using System.Numerics;
using System.Text;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.App;

/// <summary>
/// The whole game by keyboard on the real scene: the focus ring over each screen's buttons, the board
/// cursor, the back key in every state, and the pause that stops game time. Keys go in through the
/// host's input queue, as the window posts them.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The order matters: the statics are cleared before the launch, and the log sink is in place
    /// before the host starts to write to it.
    /// </summary>
    public KeyboardTests()
    {
        GameStatics.Reset();
        EngineLog.Sink = log;
        Host = new HeadlessHost(seed: 11, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(Host, new AppSettings(), level: null);
        // Waits for the title and for the board behind it, as tests go straight on from one to the
        // other. Without them the constructor fails after 600 frames, and the test with it.
        Assert.True(Host.RunUntil(() => Title() is not null && GameBegin._instance is { CreateIndex: 81 }, 600), "the title never came");
        Host.RunFrames(2);
    }

    private HeadlessHost Host { get; }

    /// <summary>
    /// Throws with a clear message when the scene has no live focus, instead of failing later on a
    /// null.
    /// </summary>
    private KeyboardFocus Focus => KeyboardFocus.Live ?? throw new InvalidOperationException("no keyboard focus in the scene");

    /// <summary>
    /// Null means that no screen lies over the board, which is how the tests recognise play itself.
    /// </summary>
    private SceneObject? Top => GameExitManager.TopScreen(GameBegin.UiRoot(Host));

    private GameBegin Board => GameBegin._instance!;

    /// <summary>
    /// The sink is static as well, so it is swapped out here to keep later tests from writing into
    /// this log.
    /// </summary>
    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    /// <summary>
    /// The starting focus need not be the first button in Tab order: the title starts on Play,
    /// which comes second. Controls that share a name, such as the two sliders, are told apart by
    /// their place in the list.
    /// </summary>
    public static TheoryData<string, string, string[]> Screens => new()
    {
        // screen, where the focus starts, the buttons in Tab order
        { "title", "Play", ["Settings", "Play"] },
        { "pause", "Resume", ["Settings", "Close", "Music", "Sound", "Resume", "Replay", "Home"] },
        { "win", "Next", ["Replay", "Home", "Next"] },
        { "lose", "Replay", ["Home", "Replay"] },
        { "quit", "Stay", ["Stay", "Quit"] },
        { "hint", "GuidePlane", ["GuidePlane"] },
        { "settings", "Close", ["Close", "Slider", "Slider", "Switch", "Switch", "en", "zh-Hans"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_starts_its_focus_on_its_default_and_Tab_walks_its_buttons_in_reading_order(string screen, string start, string[] order)
    {
        Show(screen);
        // One step back and one forward cancel out, so the focus must be on its starting button
        // again.
        Press(Key.Tab, shift: true);
        Press(Key.Tab);
        Assert.Equal(start, Focus.Focused?.SceneObject.Name);

        // From the first button, Tab reaches every one in order and comes round again.
        while (Focus.Focused != Focus.Buttons[0])
        {
            Press(Key.Tab);
        }

        var seen = new List<string>();
        // Takes one step more than there are buttons, so the last name must be the first again:
        // for the lose screen Home, Replay, Home.
        for (var i = 0; i <= order.Length; i++)
        {
            seen.Add(Focus.Focused!.SceneObject.Name);
            Press(Key.Tab);
        }

        Assert.Equal([.. order, order[0]], seen);
    }

    /// <summary>
    /// A null screen means that the level lies open. A null level means that the level is not
    /// checked, as on the way from the title. NeedPlane is the goals preview of a level that has
    /// just been started.
    /// </summary>
    public static TheoryData<string, string?, int?> EnterStates => new()
    {
        // screen, the top screen after Enter on its starting focus, the level on the board after it
        { "title", "LevelSelectPlane", null },
        { "pause", null, 1 },
        { "win", "NeedPlane", 2 },
        { "lose", "NeedPlane", 1 },
        { "quit", "StartPlane", null },
        { "hint", null, 1 },
        { "settings", "StartPlane", null },
    };

    [Theory]
    [MemberData(nameof(EnterStates))]
    public void Enter_on_each_screen_presses_the_button_its_focus_starts_on(string screen, string? after, int? level)
    {
        Show(screen);
        Press(Key.Enter);
        // Gives the pressed button's screen time to close and the next one to appear before the
        // top is read.
        Host.RunFrames(2);
        Assert.Equal(after, Top?.Name);
        if (level is { } id)
        {
            Assert.Equal(id, GameBegin.Static_LevelConfig?.mapCount);
        }

        // On the quit screen the focus starts on Stay, so Enter must not ask the host to quit; on
        // the pause screen it is Resume, so the clock must run again.
        Assert.False(Host.QuitPending);
        Assert.False(PauseClock.IsPaused);
    }

    [Fact]
    public void Enter_alone_goes_from_the_title_through_the_level_select_into_level_1_and_Next_on_the_win_screen()
    {
        Press(Key.Enter);
        Assert.Equal("LevelSelectPlane", Top?.Name);

        // The focus starts on the first group's header: Enter unfolds it, Down and Left reach level 1, Enter starts it.
        Press(Key.Enter);
        Host.RunFrames(3);
        Press(Key.Down);
        // Down from the header lands on entry 1 already, so the two presses of Left also show that
        // the focus holds at the start of a row.
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal("1", Focus.Focused?.SceneObject.GetComponent<LevelGroupDetalItem>()?.m_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Press(Key.Enter);
        Host.RunFrames(3);
        Assert.Equal(1, GameBegin.Static_LevelConfig?.mapCount);

        // On the win screen Enter is Next.
        Open<WinPlane>(WinPlane.Template);
        // The win screen was put up directly over level 1, so Next has to lead to level 2.
        Press(Key.Enter);
        Host.RunFrames(3);
        Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);
    }

    [Fact]
    public void Left_and_Right_move_a_focused_slider_and_Up_and_Down_leave_it()
    {
        Show("settings");
        // Single makes sure that exactly one settings screen is open before its slider is taken.
        var music = Host.Scene.Roots.SelectMany(r => Ninefold.Game.Core.CommonFunction.GetComponentsInChildren<SettingsPlane>(r)).Single().m_music!;
        // The focus starts on Close and the music slider follows it in Tab order, so one Tab is
        // enough.
        Press(Key.Tab);
        Assert.Same(music, Focus.Focused);
        var start = music.Value;
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(start - (2 * KeyboardFocus.SliderStep), music.Value, 4);
        Press(Key.Right);
        // Two steps left and one right leave the value one step below its start, provided that the
        // start lies at least two steps above zero.
        Assert.Equal(start - KeyboardFocus.SliderStep, music.Value, 4);
        Press(Key.Down);
        Assert.NotSame(music, Focus.Focused);
        // Leaving the slider with Down must not count as a change of its value.
        Assert.Equal(start - KeyboardFocus.SliderStep, music.Value, 4);

        // The ring goes around the knob too, at either end of the track, where half of the knob stands outside it.
        Press(Key.Up);
        Assert.Same(music, Focus.Focused);
        foreach (var end in new[] { Key.Right, Key.Left })
        {
            // One press more than the steps on the whole track, so the end is reached from
            // wherever the knob stands: a step of 0.25 would give 5 presses.
            for (var i = 0; i <= (int)(1f / KeyboardFocus.SliderStep); i++)
            {
                Press(end);
            }

            Host.RunFrames(1);
            var (knobMin, knobMax) = KeyboardFocus.Bounds(music.Handle!);
            var (ringMin, ringMax) = DrawnAround(music.SceneObject);
            // Each side of the ring is compared with the same side of the knob, so a ring that is
            // too short on a single side fails.
            Assert.True(ringMin.X <= knobMin.X && ringMin.Y <= knobMin.Y && ringMax.X >= knobMax.X && ringMax.Y >= knobMax.Y,
                $"at the {end} end the ring {ringMin}..{ringMax} cuts the knob {knobMin}..{knobMax}");
        }
    }

    // The rectangle covered by the plain bars drawn for an object this frame (its focus ring).
    private (Vector2 Min, Vector2 Max) DrawnAround(SceneObject target)
    {
        // The bounds start inverted, so the first bar replaces both. If no bar matches they stay
        // inverted, which the assertion after the loop turns into a clear failure.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var c in Host.DrawList.AsSpan())
        {
            // The ring's bars are plain quads without a sprite. This leaves out the object's own
            // art, which has one, and the glow, which is additive.
            if (c.Kind == DrawKind.Quad && !c.Additive && c.Source == target && c.Sprite is null)
            {
                // M41 and M42 hold the translation, here the bar's centre. A bar of 40 by 4 at
                // (100, 50) covers x 80 to 120 and y 48 to 52.
                var centre = new Vector2(c.World.M41, c.World.M42);
                min = Vector2.Min(min, centre - (c.Size / 2f));
                max = Vector2.Max(max, centre + (c.Size / 2f));
            }
        }

        Assert.True(min.X <= max.X, "no ring was drawn");
        return (min, max);
    }

    /// <summary>
    /// The two gaps lie on either side of the time for which a click after a closing screen is
    /// ignored: 0.1 s still belongs to the double click, 0.5 s is a new click.
    /// </summary>
    public static TheoryData<string, string, double, bool> SecondClicks => new()
    {
        // screen, its button that closes it, real seconds from the click to the next press, the press taps the board
        { "win", "Buttons/Next", 0.1, false },
        { "win", "Buttons/Next", 0.5, true },
        { "pause", "Resume", 0.1, false },
        { "pause", "Resume", 0.5, true },
    };

    [Theory]
    [MemberData(nameof(SecondClicks))]
    public void The_second_click_of_a_double_click_that_closes_a_screen_does_not_tap_the_board_it_uncovers(string screen, string button, double gap, bool taps)
    {
        Show(screen);
        var target = Top!.Find(button);
        Assert.NotNull(target);
        Click(KeyboardFocus.Centre(target));
        // Destruction can still be pending at this point, so a button marked for it counts as
        // closed too.
        Assert.False(SceneObject.IsAlive(target) && !target.IsDestroyPending, $"{button} did not close {screen}");
        Assert.True(Board.isClickable, $"{screen} did not give the board back");
        // Read after the screen has closed, because Next loads another level with its own number
        // of moves.
        var moves = TopUIView._instance!.moves;
        Host.Advance(gap);

        // A cell of a group that nothing covers (the next level's goals preview may lie over some): a tap
        // there spends a move.
        var cell = Board.m_PositionItem.First(c =>
            Board.m_DicItemToList.TryGetValue(c, out var group) && group.Count >= 2
            && Host.Events.HitTest(KeyboardFocus.Centre(c.SceneObject)) is { } hit && IsWithin(hit, c.SceneObject));
        // The cell was chosen by a hit test at its centre, so this click can only miss the board
        // because it is being ignored, not because something else lies there.
        Click(KeyboardFocus.Centre(cell.SceneObject));
        Host.RunFrames(2);
        Assert.Equal(taps ? moves - 1 : moves, TopUIView._instance!.moves);
    }

    [Fact]
    public void Closing_the_settings_over_the_pause_screen_leaves_its_switches_answering_the_first_click()
    {
        // Real time stands still under the pause screen; the player's clicks are still half a second apart.
        Show("pause");
        // Kept so that the same pause screen, not a new one, can be expected once the settings
        // close.
        var pause = Top!;
        Click(KeyboardFocus.Centre(ButtonNamed(pause, "Settings")));
        Assert.Equal("SettingsPlane", Top?.Name);
        Click(KeyboardFocus.Centre(ButtonNamed(Top!, "Close")));
        Assert.Same(pause, Top);
        // Half a second of real time passes while game time stands still. If the guard against
        // double clicks ran on the stopped clock, it would still swallow the next click.
        Host.Advance(0.5);
        var on = PausePlane.IsSoundOn;
        Click(KeyboardFocus.Centre(ButtonNamed(pause, "Sound")));
        Assert.NotEqual(on, PausePlane.IsSoundOn);
    }

    /// <summary>
    /// Fails with the name and the root, so a renamed button is easy to trace.
    /// </summary>
    private static SceneObject ButtonNamed(SceneObject root, string name) =>
        FindButton(root, name) ?? throw new InvalidOperationException($"no button {name} under {root.Name}");

    /// <summary>
    /// Searches depth first and returns the first match in tree order. The Button component is
    /// required, so a plain object of the same name is passed over and its children are still
    /// searched.
    /// </summary>
    private static SceneObject? FindButton(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && child.GetComponent<Button>() is not null)
            {
                return child;
            }

            if (FindButton(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>
    /// Down and up get a frame each, as with a real click, and the second frame has handled the
    /// release when this returns.
    /// </summary>
    private void Click(Vector2 at)
    {
        Host.Input.PostPointerDown(at);
        Host.RunFrames(1);
        Host.Input.PostPointerUp(at);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Walks up the parents, starting with the object itself, so an object counts as within itself.
    /// A hit test may return a child of a cell, such as its icon, and this leads back to the cell.
    /// </summary>
    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var node = obj; node is not null; node = node.Parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Arrows_on_the_level_select_move_between_entries_and_keep_the_focused_one_in_view()
    {
        // The first Enter opens the level select from the title, and the one below unfolds the
        // first group.
        Press(Key.Enter);
        var plane = LevelSelectPlane._instance!;
        Press(Key.Enter);
        Host.RunFrames(3);
        // Down from the header is the group's first entry, whatever column lies under the header's middle;
        // then along its row and down its column, and back up to the header.
        Press(Key.Down);
        Assert.Equal(1, Entry()?.m_id);
        Press(Key.Right);
        Assert.Equal(2, Entry()?.m_id);
        Press(Key.Down);
        // A row holds five entries, so the one under 2 is 7. The two presses of Up then go from 7
        // to 2 and on to the header.
        Assert.Equal(7, Entry()?.m_id);
        Press(Key.Up);
        Press(Key.Up);
        Assert.Equal(plane.m_groups[0].SceneObject, Focus.Focused?.SceneObject);

        // Both groups unfolded, the list is longer than its band: Tab to the last entry scrolls it into view.
        OpenBothGroups(plane);
        // The focus is on the first header, so stepping backwards goes round to the last entry of
        // the second group.
        Press(Key.Tab, shift: true);
        Host.RunFrames(1);
        Assert.Equal(40, Entry()?.m_id);
        Assert.True(plane.ScrollOffset() > 0f, "the list did not scroll");
        var (min, max) = KeyboardFocus.Bounds(Focus.Focused!.SceneObject);
        // Both the lower and the upper edge are checked, so an entry that is only partly in view
        // fails.
        Assert.InRange(min.Y, plane.m_viewBottom, plane.m_viewTop);
        Assert.InRange(max.Y, plane.m_viewBottom, plane.m_viewTop);

        // Up from the second header is the first group's last entry; Down from it, its own first.
        for (var i = 0; i < 50 && Focus.Focused?.SceneObject != plane.m_groups[1].SceneObject; i++)
        {
            // The walk is limited to 50 presses, so a header that Tab cannot reach fails in the
            // check below instead of looping for ever.
            Press(Key.Tab);
        }

        Assert.Equal(plane.m_groups[1].SceneObject, Focus.Focused?.SceneObject);
        Press(Key.Up);
        Assert.Equal(20, Entry()?.m_id);
        Press(Key.Down);
        Assert.Equal(plane.m_groups[1].SceneObject, Focus.Focused?.SceneObject);
        Press(Key.Down);
        Assert.Equal(21, Entry()?.m_id);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_level_select()
    {
        Press(Key.Enter);
        var plane = LevelSelectPlane._instance!;
        OpenBothGroups(plane);
        Assert.Equal(0f, plane.ScrollOffset());
        // The distance the list can scroll is its height less that of the visible band: 1500 units
        // in a band of 900 would leave 600.
        var free = plane.ContentHeight() - (plane.m_viewTop - plane.m_viewBottom);
        Assert.True(free > 0f, "the unfolded list fits its band: nothing to scroll");

        // One step down moves the list by a step (or to its end), one step up back to its start.
        Host.Input.PostScroll(Vector2.Zero, -1f);
        Host.RunFrames(1);
        // A list with less than one wheel step to scroll stops at its end, hence the smaller of
        // the two. The last argument allows a difference of one unit.
        Assert.Equal(MathF.Min(LevelSelectPlane.WheelStep, free), plane.ScrollOffset(), 1f);
        Host.Input.PostScroll(Vector2.Zero, 1f);
        Host.RunFrames(1);
        Assert.Equal(0f, plane.ScrollOffset(), 1f);
    }

    /// <summary>
    /// HandledByScreen means that the screen decided for itself: the quit screen confirms quitting
    /// and stays on top, while win and lose go to the level select. With a booster armed, Esc only
    /// puts it away and does not pause.
    /// </summary>
    public static TheoryData<string, GameExitManager.BackResult, string?> BackStates => new()
    {
        // state, what Esc did, the top screen after it (null: the level alone)
        { "title", GameExitManager.BackResult.AskedToQuit, "QuitPlane" },
        { "quit", GameExitManager.BackResult.HandledByScreen, "QuitPlane" },
        { "level select", GameExitManager.BackResult.ToTitle, "StartPlane" },
        { "level", GameExitManager.BackResult.Paused, "PausePlane" },
        { "armed", GameExitManager.BackResult.Disarmed, null },
        { "pause", GameExitManager.BackResult.Closed, null },
        { "hint", GameExitManager.BackResult.Closed, null },
        { "win", GameExitManager.BackResult.HandledByScreen, "LevelSelectPlane" },
        { "lose", GameExitManager.BackResult.HandledByScreen, "LevelSelectPlane" },
    };

    [Theory]
    [MemberData(nameof(BackStates))]
    public void Esc_in_each_state(string state, GameExitManager.BackResult result, string? after)
    {
        Show(state);
        Press(Key.Escape);
        Host.RunFrames(1);

        // The last line is taken because Show presses Esc itself to reach the quit and pause
        // states, which logs an earlier one.
        Assert.Equal("Back key: " + result, log.Messages(LogLevel.Info).Last(m => m.StartsWith("Back key", StringComparison.Ordinal)));
        Assert.Equal(after, Top?.Name);
        // The second Esc, on the quit screen, is the one that asks the host to quit; the first
        // merely opens that screen.
        Assert.Equal(state == "quit", Host.QuitPending);
        if (state == "armed")
        {
            Assert.Equal(UISkillType.none, Board.m_UISkill);
            Assert.False(PauseClock.IsPaused);
        }
    }

    [Fact]
    public void In_a_level_Tab_reaches_the_bars_and_the_arrows_move_along_them_and_back_onto_the_board()
    {
        Show("level");
        // Remembered to show that a trip through the bars leaves the board cursor where it was.
        var start = Focus.Cursor;
        // Sorted from left to right, so that an index means the place on screen whatever the order
        // in the tree.
        var bar = Host.Scene.Roots.SelectMany(r => Ninefold.Game.Core.CommonFunction.GetComponentsInChildren<UISkillButton>(r)).OrderBy(b => KeyboardFocus.Centre(b.SceneObject).X).ToList();
        Assert.Equal(5, bar.Count);

        // Board → the top bar's settings → the hammer; Right → the rocket; Up → back on the board, the cursor where it was.
        Press(Key.Tab);
        Assert.Equal("Setting", Focus.Focused?.SceneObject.Name);
        Press(Key.Tab);
        Assert.Same(bar[0].SceneObject, Focus.Focused?.SceneObject);
        Press(Key.Right);
        Assert.Same(bar[1].SceneObject, Focus.Focused?.SceneObject);
        Press(Key.Enter);
        Host.RunFrames(5);
        // Arming a booster from the bar must also let Up return to the board, where the booster is
        // used.
        Assert.Equal(UISkillType.rocket, Board.m_UISkill);
        Press(Key.Up);
        Assert.Null(Focus.Focused);
        Assert.Equal(start, Focus.Cursor);

        // Shift+Tab from the board goes round to the last button of the bars.
        Press(Key.Tab, shift: true);
        Assert.Same(bar[4].SceneObject, Focus.Focused?.SceneObject);
    }

    [Fact]
    public void From_a_level_home_back_to_the_title_and_into_a_level_again()
    {
        Show("pause");
        // Called directly rather than clicked, as the way back is what counts here. It leads to
        // the level select, from which Esc goes to the title.
        Top!.GetComponent<PausePlane>()!.Btn_Home();
        Host.RunFrames(2);
        Press(Key.Escape);
        Assert.Equal("StartPlane", Top?.Name);
        // The board still exists behind the title, but the game no longer counts as being in a
        // level.
        Assert.False(GameLauncher.InLevel);

        // Play makes a new level select; its first entry starts level 2 once level 1 is passed.
        Ninefold.Game.Core.LocalDataManager.SetBool(WinPlane.OpenKey(2), true);
        Press(Key.Enter);
        Assert.Equal("LevelSelectPlane", Top?.Name);
        LevelSelectPlane.StartLevel(2);
        // Waits for three things at once, because the level can be entered while its goals preview
        // is still on top or its cells are still falling.
        Assert.True(Host.RunUntil(() => GameLauncher.InLevel && Top is null && GameLauncher.BoardAtRest, 900), "level 2 never came to rest");
        Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);
        // Exactly one level select may remain under the UI root; one left over from the first
        // visit would be a second match. Those waiting for destruction do not count.
        Assert.Single(GameBegin.UiRoot(Host)!.Children, c => c.Name == "LevelSelectPlane" && !c.IsDestroyPending);
    }

    [Fact]
    public void Settings_over_the_level_select_with_a_level_still_laid_out_behind_it_pause_nothing()
    {
        Show("pause");
        Top!.GetComponent<PausePlane>()!.Btn_Home();
        Host.RunFrames(2);
        // A level is still laid out behind the level select. That alone must not make the settings
        // stop the clock, since the player is not in play.
        Assert.True(GameExitManager.LevelOnBoard());
        Assert.NotNull(SettingsPlane.Open(Host));
        Host.RunFrames(2);
        Assert.Equal("SettingsPlane", Top?.Name);
        Assert.False(PauseClock.IsPaused);
        Assert.Equal(1f, Host.Time.TimeScale);
        Assert.False(Host.Time.Paused);
    }

    [Fact]
    public void The_pause_screen_stops_game_time_and_taps_and_play_resumes_where_it_stood()
    {
        Show("level");
        var moves = TopUIView._instance!.moves;
        var cell = GroupCell();
        cell.Btn_OnCilck();
        // Two frames are enough to spend the move but not to finish it, so the pause falls into
        // the middle of the fall.
        Host.RunFrames(2);
        Assert.Equal(moves - 1, TopUIView._instance.moves);

        // Esc in the middle of the move: the clock stops, nothing on the board moves, a tap is refused.
        Press(Key.Escape);
        Assert.Equal("PausePlane", Top?.Name);
        // Taken once the pause screen is up, so later comparisons cover just the time under the
        // pause.
        var falling = Snapshot();
        Assert.Equal(0f, Host.Time.TimeScale);
        // The tuple compares scaled time, unscaled time and the number of fixed steps together, so
        // a clock that goes on in one of them is noticed.
        var time = (Host.Time.Time, Host.Time.UnscaledTime, Host.Time.FixedStepCount);
        var picture = Positions();
        Host.Advance(3);
        Assert.Equal(time, (Host.Time.Time, Host.Time.UnscaledTime, Host.Time.FixedStepCount));
        Assert.Equal(picture, Positions());
        Assert.Equal(falling, Snapshot());
        // Calling the handler directly goes past the pause screen, which would catch a real click,
        // and so shows that the board itself refuses the tap.
        GroupCell().Btn_OnCilck();
        Assert.Equal(moves - 1, TopUIView._instance.moves);

        // A window hidden and shown again under the pause leaves it paused.
        AppServicesShown(false);
        AppServicesShown(true);
        // The pause screen and the hidden window stop the clock independently, so showing the
        // window must not lift the player's pause.
        Assert.Equal(0f, Host.Time.TimeScale);

        Press(Key.Escape);
        Assert.Equal(1f, Host.Time.TimeScale);
        // Resuming changes nothing on the board by itself; the interrupted move goes on in the
        // frames that follow.
        Assert.Equal(falling, Snapshot());
        Assert.True(Host.RunUntil(() => GameLauncher.BoardAtRest, 900), "the move never settled after the pause");
        // The list must hold exactly one pause and one resume, so hiding and showing the window in
        // between may not log another pair.
        Assert.Equal(["Level paused", "Level resumed"], log.Messages(LogLevel.Info).Where(m => m.StartsWith("Level p", StringComparison.Ordinal) || m.StartsWith("Level r", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enter_held_through_the_level_change_of_Next_and_its_repeats_do_nothing_more()
    {
        Show("win");
        // A key down without a key up leaves Enter held, which Press would not do.
        Host.Input.Post(new InputEvent(InputKind.KeyDown, Vector2.Zero, 0, Key.Enter));
        Host.RunFrames(1);
        Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);

        // Held on (no release) while the next level comes up, with the window's key repeats on top.
        for (var i = 0; i < 300; i++)
        {
            // Repeats the key down at frames 0, 20 and so on up to 280, 15 times in all.
            if (i % 20 == 0)
            {
                Host.Input.Post(new InputEvent(InputKind.KeyDown, Vector2.Zero, 0, Key.Enter));
            }

            Host.RunFrames(1);
            // Closes the hint directly, so that the board lies open for most of the wait and a
            // stray Enter would reach it.
            CloseHint();
        }

        Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);
        // A full count of moves proves that no repeat tapped a cell.
        Assert.Equal(Board.levelConfig!.moveCount, TopUIView._instance!.moves);
    }

    /// <summary>
    /// Both runs start from the same seed, so they differ in the input device alone. The same cells
    /// and the same final text mean that the keyboard takes no other path through the rules.
    /// </summary>
    [Fact]
    public void The_cursor_and_Enter_play_a_level_exactly_as_clicks_on_the_same_cells()
    {
        var byMouse = PlayThreeMoves(keyboard: false);
        var byKeys = PlayThreeMoves(keyboard: true);
        Assert.Equal(byMouse.Cells, byKeys.Cells);
        Assert.Equal(byMouse.Board, byKeys.Board);
        Assert.Equal(3, byMouse.Cells.Count);
    }

    // A fresh game on the same seed: three moves on level 1, each on the first cell of a group, by
    // real pointer presses at the cell's centre or by the cursor walked there with the arrows.
    private (List<int> Cells, string Board) PlayThreeMoves(bool keyboard)
    {
        // The reset drops the game that the constructor started, and the new host takes its place
        // in the statics. The seed is fixed, so both calls get the same board.
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 23, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: 1);
        var board = () => GameBegin._instance!;
        // Serves as the RunUntil condition and acts as well: it closes a hint that is in the way
        // and then looks at the top screen again.
        bool Ready()
        {
            if (GameExitManager.TopScreen(GameBegin.UiRoot(host)) is { Name: "GuidePlane" } hint)
            {
                hint.GetComponent<Button>()?.Press();
            }

            return GameExitManager.TopScreen(GameBegin.UiRoot(host)) is null && GameLauncher.BoardAtRest;
        }

        var cells = new List<int>();
        for (var move = 0; move < 3; move++)
        {
            Assert.True(host.RunUntil(Ready, 1200), "the board never came to rest");
            host.RunFrames(30);
            var b = board();
            // The first cell in board order that belongs to a group of two or more, so the choice
            // depends on the board and not on the device.
            var target = b.m_PositionItem.FindIndex(c => b.m_DicItemToList.TryGetValue(c, out var g) && g.Count >= 2);
            cells.Add(target);
            var focus = KeyboardFocus.Live!;
            if (keyboard)
            {
                // Limited to 20 steps, so a cursor that gets stuck fails in the check after the
                // loop.
                for (var step = 0; step < 20 && focus.Cursor != target; step++)
                {
                    // The way from the cursor to the target, looked at anew for every step. The
                    // columns are matched first and then the rows: (120, -60) gives Right until x
                    // is within 1 unit, then Down, as y points up.
                    var d = KeyboardFocus.Centre(b.m_PositionItem[target].SceneObject) - KeyboardFocus.Centre(b.m_PositionItem[focus.Cursor].SceneObject);
                    host.Input.PostKey(MathF.Abs(d.X) > 1f ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down));
                    host.RunFrames(1);
                }

                Assert.Equal(target, focus.Cursor);
                // Alternates Enter and Space, since both must act as a tap.
                host.Input.PostKey(move % 2 == 0 ? Key.Enter : Key.Space);
            }
            else
            {
                var at = KeyboardFocus.Centre(b.m_PositionItem[target].SceneObject);
                host.Input.PostPointerMove(at);
                host.Input.PostPointerDown(at);
                host.Input.PostPointerUp(at);
            }

            host.RunFrames(1);
            // The board refuses clicks while it works on a move, so this tells that the press was
            // accepted.
            Assert.False(b.isClickable, $"move {move} on cell {target} was not taken");
        }

        Assert.True(host.RunUntil(Ready, 1200), "the last move never settled");
        var text = new StringBuilder();
        foreach (var c in board().m_PositionItem)
        {
            text.Append(c.m_content.m_type).Append(c.m_content.m_Colour).Append(c.m_content.m_Prop).Append(' ');
        }

        // Moves and score complete the text, so a difference in either shows even when the cells
        // agree.
        text.Append(TopUIView._instance!.moves).Append(' ').Append(ScoreManager.GetScore());
        return (cells, text.ToString());
    }

    [Fact]
    public void The_pointer_lights_the_button_under_it_and_the_group_under_it()
    {
        Show("level");
        var cell = GroupCell();
        Host.Input.PostPointerMove(KeyboardFocus.Centre(cell.SceneObject));
        Host.RunFrames(1);
        var lit = Additive();
        // A glow is drawn for each icon of the group and nothing else. Both sides are sorted by
        // instance id because the drawing order does not matter here.
        Assert.Equal(Board.m_DicItemToList[cell].Select(c => c.m_content.m_Icon!.SceneObject).OrderBy(o => o.InstanceId), lit.OrderBy(o => o.InstanceId));

        var settings = Focus.Buttons[0].SceneObject;
        Host.Input.PostPointerMove(KeyboardFocus.Centre(settings));
        Host.RunFrames(1);
        // The single entry shows that the group's glow went out when the pointer left it.
        Assert.Equal([settings], Additive());

        // A key brings the cursor and its group; the pointer's glow goes.
        Press(Key.Left);
        Assert.True(Focus.KeyboardMode);
        Assert.DoesNotContain(settings, Additive());

        // Back on the board with the mouse, the first arrow takes the cursor to the cell under the pointer.
        var far = Board.m_PositionItem.FindLastIndex(c => !PositionItem.IsOffBoard(c));
        Host.Input.PostPointerMove(KeyboardFocus.Centre(Board.m_PositionItem[far].SceneObject));
        Host.RunFrames(1);
        Assert.False(Focus.KeyboardMode);
        // The first arrow only brings the cursor to the pointer's cell without a step of its own;
        // the second one moves it.
        Press(Key.Up);
        Assert.Equal(far, Focus.Cursor);
        Press(Key.Down);
        Assert.NotEqual(far, Focus.Cursor);
    }

    /// <summary>
    /// Both orders end on the pause screen, so the moves left are what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_and_a_click_on_the_board_in_one_frame_act_in_the_order_they_came(bool escFirst)
    {
        Show("level");
        var moves = TopUIView._instance!.moves;
        var at = KeyboardFocus.Centre(GroupCell().SceneObject);
        if (escFirst)
        {
            Host.Input.PostKey(Key.Escape);
        }

        Host.Input.PostPointerDown(at);
        Host.Input.PostPointerUp(at);
        if (!escFirst)
        {
            Host.Input.PostKey(Key.Escape);
        }

        // More than one frame is needed, because a click queued behind a key is held back until
        // the key has taken effect.
        Host.RunFrames(3);
        Assert.Equal("PausePlane", Top?.Name);
        // Esc first: the click lands on the pause screen and the board keeps its moves; else the tap is a move.
        Assert.Equal(escFirst ? moves : moves - 1, TopUIView._instance!.moves);
    }

    public static TheoryData<string, string, string> CoveringScreens => new()
    {
        // where, the button clicked (its name), the screen it opens over itself
        { "title", "Settings", "SettingsPlane" },
        { "pause", "Settings", "SettingsPlane" },
        { "developer panel", "Levels", "DevelopLevelSelect" },
    };

    [Theory]
    [MemberData(nameof(CoveringScreens))]
    public void A_screen_that_opens_over_a_still_pointer_takes_the_glow_from_the_button_it_covers(string where, string name, string opens)
    {
        SceneObject button;
        if (where == "developer panel")
        {
            Show("level select");
            var corners = Ninefold.Game.DevTools.DeveloperModel._instance!.SceneObject;
            // The developer panel opens after its corner buttons are pressed in the order left,
            // left, right, right.
            foreach (var side in "LLRR")
            {
                corners.Find(side == 'L' ? "Left" : "Right")!.GetComponent<Button>()!.Press();
            }

            Host.RunFrames(2);
            button = Ninefold.Game.DevTools.DevelopTool._instance!.SceneObject.Find(name)!;
        }
        else
        {
            Show(where);
            // Single fails if the screen has no such button or more than one, so the pointer
            // cannot end up on the wrong one.
            button = Focus.Buttons.Single(b => b.SceneObject.Name == name).SceneObject;
        }

        var at = KeyboardFocus.Centre(button);
        Host.Input.PostPointerMove(at);
        Host.RunFrames(1);
        Assert.Contains(button, Additive());

        // A click that does not move the pointer opens the screen over the button.
        Host.Input.PostPointerDown(at);
        Host.Input.PostPointerUp(at);
        Assert.True(Host.RunUntil(() => Host.Scene.Roots.Any(r => Shown(r, opens)), 60), $"{opens} never opened");
        // The pointer has not moved, so the hover changes when it is looked up again, at most
        // RefreshFrames frames later.
        Host.RunFrames(EventSystem.RefreshFrames);
        // The hover must agree with a fresh hit test at the same point, whatever object of the new
        // screen lies there.
        Assert.Same(Host.Events.HitTest(at), Host.Events.Hovered);
        Assert.DoesNotContain(button, Additive());
    }

    /// <summary>
    /// Searches the tree for an active object whose name begins with the given text. An inactive
    /// object ends the search of its branch, since nothing below it can be visible.
    /// </summary>
    private static bool Shown(SceneObject obj, string name) =>
        obj.ActiveInHierarchy && (obj.Name.StartsWith(name, StringComparison.Ordinal) || obj.Children.Any(c => Shown(c, name)));

    // The objects drawn again added onto themselves this frame (the glows).
    private List<SceneObject> Additive()
    {
        var list = new List<SceneObject>();
        foreach (ref readonly var c in Host.DrawList.AsSpan())
        {
            // Additive drawing alone is not enough, so the tint is checked as well to leave out
            // other additive art.
            if (c.Additive && c.Source is SceneObject o && KeyboardFocusDrew(c))
            {
                list.Add(o);
            }
        }

        return list;
    }

    /// <summary>
    /// Recognises a glow by its pure white tint at less than half opacity; a change to the glow's
    /// colour has to be followed here.
    /// </summary>
    private static bool KeyboardFocusDrew(in DrawCommand c) => c.Color.R == 1f && c.Color.G == 1f && c.Color.B == 1f && c.Color.A < 0.5f;

    /// <summary>
    /// Reports the window as hidden or shown the way the pause clock learns of it, and runs a frame
    /// for it to take effect.
    /// </summary>
    private void AppServicesShown(bool shown)
    {
        PauseClock.WindowShown(Host, shown);
        Host.RunFrames(1);
    }

    /// <summary>Brings the game to a state by the buttons a player would use.</summary>
    private void Show(string state)
    {
        // Every case starts from the title that the constructor waited for, so a test calls this
        // once and first.
        switch (state)
        {
            case "title":
                break;
            case "settings":
                Assert.NotNull(SettingsPlane.Open(Host));
                Host.RunFrames(1);
                break;
            case "quit":
                Press(Key.Escape);
                break;
            case "level select":
                Title()!.OpenLevelSelect();
                Host.RunFrames(2);
                break;
            case "level":
                PlayLevel(1);
                break;
            case "armed":
                PlayLevel(1);
                // The key 1 arms the first booster, and the frames after it let the board take
                // that over before it is checked.
                Press(Key.D1);
                Host.RunFrames(5);
                Assert.Equal(UISkillType.hammer, Board.m_UISkill);
                break;
            case "pause":
                PlayLevel(1);
                Press(Key.Escape);
                break;
            case "hint":
                // Does not go through PlayLevel, because that closes the very hint this state
                // needs.
                Title()!.OpenLevelSelect();
                LevelSelectPlane.StartLevel(1);
                Assert.True(Host.RunUntil(() => Top?.Name == "GuidePlane", 900), "the hint of level 1 never came");
                // The goals preview can still be under the hint, and would then be the top screen
                // once the hint is closed.
                Assert.True(Host.RunUntil(() => !GameBegin.UiRoot(Host)!.Children.Any(c => c.Name == "NeedPlane" && !c.IsDestroyPending), 120), "the goal preview stayed");
                break;
            case "win":
                PlayLevel(1);
                // The screen is put up over the running level instead of winning it, so level 1
                // stays the current level and Next leads to 2.
                Open<WinPlane>(WinPlane.Template);
                break;
            case "lose":
                PlayLevel(1);
                Open<OverPlane>(OverPlane.Template);
                break;
            default:
                // A misspelt state fails at once rather than testing the title by mistake.
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }

        Host.RunFrames(1);
    }

    private void PlayLevel(int id)
    {
        Title()!.OpenLevelSelect();
        LevelSelectPlane.StartLevel(id);
        Assert.True(
            Host.RunUntil(
                () =>
                {
                    // Runs at each check, because a hint would otherwise stay on top and the level
                    // would never count as at rest.
                    CloseHint();
                    return Top is null && GameLauncher.BoardAtRest;
                },
                900),
            $"level {id} never came to rest");
        Host.RunFrames(30);
    }

    private void CloseHint()
    {
        // Acts only when the hint is the top screen, so it can be called in every frame.
        if (Top is { Name: "GuidePlane" } hint)
        {
            hint.GetComponent<Button>()?.Press();
        }
    }

    private T Open<T>(string template)
        where T : Component
    {
        // Placed under the UI root, where Top looks for screens, so the new one is found as the
        // top screen.
        var screen = Ninefold.Game.Core.CommonFunction.InstancePrefab<T>(template, GameBegin.UiRoot(Host));
        Assert.NotNull(screen);
        Host.RunFrames(1);
        return screen;
    }

    private StartPlane? Title()
    {
        foreach (var root in Host.Scene.Roots)
        {
            // Destruction takes effect later than it is asked for, so a title that is on its way
            // out is passed over; otherwise a test could act on a dying screen.
            if (Ninefold.Game.Core.CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title && !title.SceneObject.IsDestroyPending)
            {
                return title;
            }
        }

        return null;
    }

    // Shift goes down a frame before the key and up a frame after, as a hand holds it.
    private void Press(Key key, bool shift = false)
    {
        if (shift)
        {
            Host.Input.Post(new InputEvent(InputKind.KeyDown, Vector2.Zero, 0, Key.Shift));
            Host.RunFrames(1);
        }

        // The frame after the key handles it, so the result can be read as soon as this returns.
        Host.Input.PostKey(key);
        Host.RunFrames(1);
        if (shift)
        {
            Host.Input.Post(new InputEvent(InputKind.KeyUp, Vector2.Zero, 0, Key.Shift));
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Null when the focus is on something other than a level entry, such as a group header.
    /// </summary>
    private LevelGroupDetalItem? Entry() => Focus.Focused?.SceneObject.GetComponent<LevelGroupDetalItem>();

    // The second group opened in the store (as a pass of level 20 opens it) and both unfolded.
    private void OpenBothGroups(LevelSelectPlane plane)
    {
        // 21 is the first level of the second group; the reset event then makes the open screen
        // read the store again.
        Ninefold.Game.Core.LocalDataManager.SetBool(LevelGroupDetalItem.OpenKey("21"), true);
        Ninefold.Game.Core.DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        Host.RunFrames(1);
        for (var i = 0; i < plane.m_groups.Count; i++)
        {
            // Groups that are already unfolded are left alone, so the helper works whether or not
            // the test opened the first one.
            if (!plane.m_gos[i].ActiveSelf)
            {
                plane.m_groups[i].OnOpen();
            }
        }

        // Unfolding the last group scrolls to the end; back to the start.
        Host.RunFrames(3);
        // The scroll bar counts from the end: 1 is the start of the list, where the scroll offset
        // is 0.
        plane.m_bar!.Value = 1f;
        Host.RunFrames(1);
    }

    /// <summary>
    /// A cell that can be tapped for a move. First throws if the board has no group of two or more.
    /// </summary>
    private PositionItem GroupCell() => Board.m_PositionItem.First(c => Board.m_DicItemToList.TryGetValue(c, out var g) && g.Count >= 2);

    /// <summary>
    /// Sums up the contents of the cells, the moves and the score as text, so two moments can be
    /// compared with one assertion. Where the pieces are drawn is left to Positions.
    /// </summary>
    private string Snapshot()
    {
        var text = new StringBuilder();
        foreach (var c in Board.m_PositionItem)
        {
            text.Append(c.m_content.m_type).Append(c.m_content.m_Colour).Append(' ');
        }

        return text.Append(TopUIView._instance!.moves).Append(' ').Append(ScoreManager.GetScore()).ToString();
    }

    /// <summary>
    /// World positions show movement that leaves the contents unchanged, such as a piece still
    /// falling into its cell.
    /// </summary>
    private string Positions() => string.Join(";", Board.m_PositionItem.Select(c => c.m_content.SceneObject.WorldPosition));
}
