/*
 * Runs the game headless from its real start-up and compares the names in the silent output's play
 * list with the presses and screens that caused them. The constructor starts the launcher and
 * waits until the title can be pressed and the board holds its full number of cells. Tests then
 * usually go through EnterLevel, which leaves the title if it is still there, and clear Played
 * just before the act they measure. Singletons such as AudioControl.Instance are static, so they
 * follow the host started last. The nested OnTheBoard tests do not use this host: they build their
 * own fixtures and read BoardEffects.SoundNames().
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// What the screens sound like on the real start-up with the shipped templates and clips: clicks on every
/// button, the result screens' jingles, the stars as they light, refused and accepted presses on level
/// select, and the music track running on from the title. Heard through the silent output's play list.
/// </summary>
public sealed class ScreenSoundTests : IDisposable
{
    private const string Click = "按钮音";
    private const string Music = "背景音乐";

    private readonly HeadlessHost host;

    public ScreenSoundTests()
    {
        // Statics outlive a test, so they are reset before the host starts; otherwise the wait
        // below could be met by a GameBegin._instance left from an earlier test.
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
        host = new HeadlessHost(seed: 5, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: null);
        // Both conditions matter: the title must have its play button, and the board must have
        // created its last cell, or a level entered at once would meet a half-built board. The
        // limit turns a stalled start-up into a failure with a message.
        Assert.True(host.RunUntil(() => Title?.m_play is not null && GameBegin._instance?.CreateIndex == GameBegin.CellCount, 400), "the title never came up");
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Read afresh from the output at each use; after Played.Clear() the asserts see just what
    /// sounded since.
    /// </summary>
    private List<string> Played => host.NullAudio.Played;

    /// <summary>
    /// Searches the scene roots on each read instead of keeping a reference, so it turns null once
    /// the title is destroyed. EnterLevel relies on that to know whether there is still a title to
    /// leave.
    /// </summary>
    private StartPlane? Title
    {
        get
        {
            foreach (var root in host.Scene.Roots)
            {
                // The pattern rejects two cases at once: no StartPlane below this root, and one
                // that is found but already destroyed.
                if (CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title)
                {
                    return title;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Every button of the screens that can be pressed, by template and path below the screen (empty: the
    /// screen's own). The lose screen's close cross is hidden and never pressed.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { StartPlane.Template, StartPlane.PlayButtonName },
        { "TopBar@01", "Setting" },
        { PausePlane.Template, "Close" },
        { PausePlane.Template, "Music" },
        { PausePlane.Template, "Sound" },
        { PausePlane.Template, "Resume" },
        { PausePlane.Template, "Replay" },
        { PausePlane.Template, "Home" },
        { WinPlane.Template, "Buttons/Replay" },
        { WinPlane.Template, "Buttons/Home" },
        { WinPlane.Template, "Buttons/Next" },
        { OverPlane.Template, "Panel/Replay" },
        { OverPlane.Template, "Panel/Home" },
        { "GuidePlane@01", "" },
    };

    // The press that leaves (replay, next, home, close) removes the screen in the same frame: the click
    // must still be heard, once.
    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryScreenButton_ClicksOnceWhenPressed(string template, string path)
    {
        // The title's button is pressed on the live title, before a level is entered, because
        // EnterLevel takes the title away. The top bar is also the live instance; the other
        // screens are made from their templates over level 1.
        SceneObject screen;
        if (template == StartPlane.Template)
        {
            screen = Title!.SceneObject;
        }
        else
        {
            EnterLevel(1);
            screen = template == "TopBar@01"
                ? TopUIView._instance!.SceneObject
                : CommonFunction.InstancePrefab(template, GameBegin.UiRoot(host))!;
            host.RunFrames(1);
        }

        // The button is fetched before the press, as the press may remove the screen it sits on.
        var button = (path.Length == 0 ? screen : screen.Find(path))?.GetComponent<Button>();
        Assert.True(button is not null, $"{template} has no button at '{path}'");
        Played.Clear();
        button.Press();
        // Two frames carry the test past the removal of a screen that closes itself. The count is
        // by name, so a jingle or another sound beside the click does not matter, but a lost or
        // doubled click fails.
        host.RunFrames(2);

        Assert.Single(Played, n => n == Click);
    }

    [Theory]
    [InlineData(WinPlane.Template, "胜利音效")]
    [InlineData(OverPlane.Template, "失败音效")]
    public void ResultScreen_PlaysItsJingleOnceWhenShown(string template, string jingle)
    {
        EnterLevel(1);
        Played.Clear();
        CommonFunction.InstancePrefab(template, GameBegin.UiRoot(host));
        host.RunFrames(1);
        // Compares the whole list, so the jingle must come alone. No SetStar call is made here,
        // which keeps star sounds out of the win screen's case.
        Assert.Equal([jingle], Played);

        // Staying up does not repeat it.
        RunRealSeconds(1.5f);
        Assert.Single(Played, n => n == jingle);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WinScreen_EachEarnedStarSoundsAsItLights_AndOnlyThoseEarned(int stars)
    {
        // The level is entered and the screen's first frame run before the list is cleared, so the
        // clicks and jingle of getting here are gone when SetStar starts the stars.
        EnterLevel(1);
        var win = CommonFunction.InstancePrefab<WinPlane>(WinPlane.Template, GameBegin.UiRoot(host))!;
        host.RunFrames(1);
        Played.Clear();
        win.SetStar(stars);
        // Filters the live list at each call and keeps the order of play, so the asserts below
        // check the sequence of the stars as well as their number.
        List<string> StarSounds() => [.. Played.Where(n => n.StartsWith("星星音效", StringComparison.Ordinal))];

        // In step with the lighting: between the first star and the second only the first has sounded.
        RunRealSeconds(WinPlane.StarDelay0 + 0.05f);
        // With stars = 2 this first window holds star 1 alone, and the second check expects stars
        // 1 and 2. With stars = 0 both lists are empty and the first star stays dark.
        Assert.Equal(stars >= 1 ? ["星星音效1"] : [], StarSounds());
        Assert.Equal(stars >= 1, win.m_stars[0].ActiveSelf);

        // The two waits add up to StarDelay2 + 0.35 s, past the moment of the last star, so a star
        // that is silent here was not earned rather than merely late.
        RunRealSeconds(WinPlane.StarDelay2 - WinPlane.StarDelay0 + 0.3f);
        Assert.Equal(Enumerable.Range(1, stars).Select(i => "星星音效" + i), StarSounds());
    }

    [Fact]
    public void LevelSelect_RefusedPressesOnlyBuzz_AcceptedOnesClick_AndADragReleaseIsSilent()
    {
        Title!.m_play!.Press();
        host.RunFrames(2);
        var plane = LevelSelectPlane._instance!;
        // Looks through the items of all groups by m_id; Single throws if the level is missing or
        // listed twice, so a press cannot land on the wrong entry.
        LevelGroupDetalItem Entry(int level) => plane.m_groups.SelectMany(g => g.m_groupItem!.m_items).Single(e => e.m_id == level);
        // Clears the list before each press, so every assert that follows speaks of one press
        // alone.
        void Press(Component c)
        {
            Played.Clear();
            c.SceneObject.GetComponent<Button>()!.Press();
            host.RunFrames(1);
        }

        // Group 2 is locked on a fresh install: the error sound alone, no click beside it.
        Press(plane.m_groups[1]);
        Assert.Equal([GameBegin.ErrorSound], Played);

        // Letting go at the end of a drag neither unfolds nor clicks.
        plane.m_isDragging = true;
        // The drag is stood in for by its flag. It must be put back to false before the next
        // press, or group 1 would stay folded and its entries could not be tested as opened.
        Press(plane.m_groups[0]);
        Assert.Empty(Played);
        Assert.False(plane.m_gos[0].ActiveSelf);
        plane.m_isDragging = false;

        Press(plane.m_groups[0]);
        Assert.Equal([Click], Played);
        Assert.True(plane.m_gos[0].ActiveSelf);

        // Level 2 is still locked: the same refusal; level 1 is open and clicks as it starts.
        Press(Entry(2));
        Assert.Equal([GameBegin.ErrorSound], Played);
        Press(Entry(1));
        Assert.Equal([Click], Played);
        Assert.True(GameLauncher.InLevel);
    }

    [Fact]
    public void Music_StartsOnTheTitle_RunsOnThroughLevels_AndThePauseSwitchSilencesAndResumesIt()
    {
        // Kept for the whole test: the later Assert.Same shows that the level changes did not
        // replace the source the music plays on.
        var source = AudioControl.Instance!.m_BGMAudioSource;
        Assert.Equal(Music, source.Clip?.Name);
        Assert.True(source.IsPlaying);
        // The starting volume is the yardstick for the rest. It has to be above 0, or the silence
        // checked after the switch would prove nothing.
        var volume = source.Volume;
        Assert.True(volume > 0f);

        // Title gone, a level, its replay, the next one from the win screen, home and another level.
        EnterLevel(1);
        DispathMethod.dispathEvent(GameBegin.Replay);
        host.RunFrames(3);
        var win = CommonFunction.InstancePrefab(WinPlane.Template, GameBegin.UiRoot(host))!;
        host.RunFrames(1);
        // The win screen stands over level 1, so its Next button must lead to level 2.
        win.Find("Buttons/Next")!.GetComponent<Button>()!.Press();
        host.RunFrames(3);
        Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);
        LevelSelectPlane.StartLevel(1);
        host.RunFrames(3);

        // Played is not cleared anywhere in this test, so one entry means the track was started
        // once since start-up and ran through every level change.
        Assert.Single(Played, n => n == Music);
        Assert.Same(source, AudioControl.Instance.m_BGMAudioSource);
        Assert.True(source.IsPlaying);
        Assert.Equal(volume, source.Volume, 3);

        var pause = CommonFunction.InstancePrefab(PausePlane.Template, GameBegin.UiRoot(host))!;
        host.RunFrames(1);
        var musicButton = pause.Find("Music")!.GetComponent<Button>()!;
        musicButton.Press();
        host.RunFrames(1);
        // The switch takes the volume to 0 and leaves the source playing. That is why the second
        // press brings the music back without a new entry in the play list.
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);

        musicButton.Press();
        host.RunFrames(1);
        Assert.Equal(volume, source.Volume, 3);
        Assert.Single(Played, n => n == Music);
    }

    [Fact]
    public void Music_AlsoStartsWhenTheStartUpGoesStraightIntoALevel()
    {
        // The constructor has already brought up a host on the title. Its statics are dropped
        // before the second host starts, so AudioControl.Instance below belongs to direct, and the
        // sounds must be read from direct.NullAudio, not from Played.
        GameStatics.Reset();
        var direct = new HeadlessHost(seed: 5, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(direct, new AppSettings(), level: 3);
        Assert.True(direct.RunUntil(() => GameLauncher.InLevel && GameBegin.Static_LevelConfig?.mapCount == 3, 600), "level 3 never started");
        // Ten more frames give a mistaken second start of the track time to show up before it is
        // counted.
        direct.RunFrames(10);

        var source = AudioControl.Instance!.m_BGMAudioSource;
        Assert.Equal(Music, source.Clip?.Name);
        Assert.True(source.IsPlaying);
        Assert.Single(direct.NullAudio.Played, n => n == Music);
    }

    /// <summary>
    /// Works from the title and from inside a level: with no title left it goes straight to
    /// StartLevel. The closing check stops a test from measuring sounds in the wrong level.
    /// </summary>
    private void EnterLevel(int level)
    {
        if (Title is { } title)
        {
            title.OpenLevelSelect();
            host.RunFrames(2);
        }

        LevelSelectPlane.StartLevel(level);
        host.RunFrames(3);
        Assert.Equal(level, GameBegin.Static_LevelConfig?.mapCount);
    }

    /// <summary>
    /// Rounds up, so at least the asked time passes: with frames of 0.02 s, 0.05 s is 2.5 frames
    /// and runs 3.
    /// </summary>
    private void RunRealSeconds(float seconds) => host.RunFrames((int)MathF.Ceiling(seconds / host.FrameTime));

    /// <summary>The board's side: icons landing on the goals panel and the hammer booster.</summary>
    public sealed class OnTheBoard
    {
        [Fact]
        public void LandingIcons_SoundOnLanding_NeverTwiceWithinTheGap()
        {
            using var fx = new FlowFixture();
            fx.Enter(FlowFixture.ThreeReds, "2x3");
            BoardEffects.Clear();
            fx.Tap(72);

            // Launched, not landed: silent so far.
            Assert.DoesNotContain(GOALItem.CollectSound, BoardEffects.SoundNames());
            var times = new List<double>();
            // The condition also does the recording. It looks at the count on each check, insists
            // that it grew by one at most, and notes the unscaled time of each new sound. It ends
            // when no icon is in flight and the goal's counter is 0.
            Assert.True(fx.Host.RunUntil(
                () =>
                {
                    var heard = BoardEffects.SoundNames().Count(n => n == GOALItem.CollectSound);
                    if (heard > times.Count)
                    {
                        Assert.Equal(times.Count + 1, heard);
                        times.Add(fx.Host.Time.UnscaledTime);
                    }

                    return fx.IconsInFlight == 0 && fx.Goals[0].i_count == 0;
                },
                600), "the icons never landed");

            Assert.InRange(times.Count, 1, 3);
            // Pairs each time with the one after it: three sounds give two gaps to check, one
            // sound gives none and passes. The 1e-9 absorbs rounding in the subtraction.
            Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First >= GOALItem.CollectSoundGap - 1e-9));
        }

        [Fact]
        public void ManyLandingsInOneFrame_MakeOneSound_TheNextComesOnlyAfterTheGap()
        {
            using var fx = new FlowFixture();
            fx.Enter(FlowFixture.ThreeReds, "2x30");
            var goal = fx.Goals[0];
            BoardEffects.Clear();
            int Heard() => BoardEffects.SoundNames().Count(n => n == GOALItem.CollectSound);

            for (var i = 0; i < 12; i++)
            {
                // Landings are reported directly with no frame run between them, so the twelve
                // share one moment of the clock and one sound must serve them all.
                goal.MoveFinish(null);
            }

            Assert.Equal(1, Heard());

            // Just inside the gap: still one. Past it: the next landing is heard.
            var start = fx.Host.Time.UnscaledTime;
            // Stops at the first frame less than one frame short of the gap. With a gap of 0.09 s
            // and frames of 0.02 s that is 0.08 s, still inside.
            fx.Host.RunUntil(() => fx.Host.Time.UnscaledTime - start >= GOALItem.CollectSoundGap - fx.Host.FrameTime, 30);
            goal.MoveFinish(null);
            Assert.Equal(1, Heard());
            fx.Host.RunUntil(() => fx.Host.Time.UnscaledTime - start >= GOALItem.CollectSoundGap, 30);
            // Counted from the first sound, not from the silent landing a frame earlier: a landing
            // that makes no sound must not start the gap anew.
            goal.MoveFinish(null);
            Assert.Equal(2, Heard());
        }

        [Theory]
        [InlineData(null, true)]
        [InlineData('X', true)]
        [InlineData('S', false)]
        public void Hammer_SoundsWhenItStrikes_NotWhenRefused(char? piece, bool strikes)
        {
            using var play = new PlayFixture();
            // With null the striped layout is used as it is; otherwise the given piece is placed
            // at (4, 4), the very cell the hammer is tapped on.
            play.Enter(piece is { } p ? PlayFixture.With(PlayFixture.Stripes, (4, 4, p)) : PlayFixture.Stripes);
            BoardEffects.Clear();
            play.Board.m_UISkill = UISkillType.hammer;
            play.Tap(4, 4);
            play.Settle(1f);

            var sounds = BoardEffects.SoundNames();
            if (strikes)
            {
                // A strike must sound the hammer first and once, though other sounds may follow as
                // the board settles. A refusal allows nothing but the error sound.
                Assert.Equal(GameBegin.HammerSound, sounds[0]);
                Assert.Single(sounds, n => n == GameBegin.HammerSound);
            }
            else
            {
                Assert.Equal([GameBegin.ErrorSound], sounds);
            }
        }
    }
}
