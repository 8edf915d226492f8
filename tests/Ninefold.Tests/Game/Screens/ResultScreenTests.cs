using Ninefold.Engine.Scene;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>The win, lose and pause screens on the real scene: what they store, what they send, when they go.</summary>
public sealed class ResultScreenTests : ScreenFixture
{
    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    public void WinStarsLightOneByOneAtTheirRealSecondsAndOnlyUpToTheCount(int stars, bool[] lit)
    {
        Enter(1);
        var win = Open<WinPlane>(WinPlane.Template);
        win.SetStar(stars);

        // Star i may light only from its own moment on; with the game clock stopped they still come.
        Host.Time.TimeScale = 0f;
        float[] at = [WinPlane.StarDelay0, WinPlane.StarDelay1, WinPlane.StarDelay2];
        var shown = new bool[3];
        for (var frame = 0; frame < 70; frame++)
        {
            Host.RunFrames(1);
            var t = (frame + 1) * Host.FrameTime;
            for (var i = 0; i < 3; i++)
            {
                if (win.m_stars[i].ActiveSelf && !shown[i])
                {
                    shown[i] = true;
                    Assert.True(t >= at[i] - 1e-4f, $"star {i} lit at {t:0.000} s, before {at[i]} s");
                }
            }
        }

        Assert.Equal(lit, shown);
    }

    [Fact]
    public void WinningMarksTheLevelPassedAndOpensItsSuccessorWhateverTheStars()
    {
        Enter(4);
        Assert.False(LocalDataManager.GetBool(WinPlane.OpenKey(5), false));
        var win = Open<WinPlane>(WinPlane.Template);
        win.SetStar(0);

        var store = LocalDataManager.Store;
        Assert.Equal(1, store.GetInt(WinPlane.PassedKey(4), 0));
        Assert.Equal(1, store.GetInt(WinPlane.OpenKey(5), 0));
        Assert.False(store.HasKey(WinPlane.PassedKey(5)));
    }

    public static TheoryData<string, string, string[], (HideEvent, bool)[]> LeavingButtons => new()
    {
        // A replay is a new level start on the board, which switches the in-game group on again.
        { WinPlane.Template, "Buttons/Replay", [GameBegin.Replay], [(HideEvent.游戏中, true)] },
        { WinPlane.Template, "Buttons/Home", [WinPlane.LevelSelectPlaneReset], [(HideEvent.关卡选择, true), (HideEvent.游戏中, false)] },
        { OverPlane.Template, "Panel/Replay", [GameBegin.Replay], [(HideEvent.游戏中, true)] },
        // Unlike the pause screen's home, the lose screen leaves the in-game group switched on.
        { OverPlane.Template, "Panel/Home", [WinPlane.LevelSelectPlaneReset], [(HideEvent.关卡选择, true)] },
        { PausePlane.Template, "Replay", [GameBegin.Replay], [(HideEvent.游戏中, true)] },
        { PausePlane.Template, "Home", [WinPlane.LevelSelectPlaneReset], [(HideEvent.关卡选择, true), (HideEvent.游戏中, false)] },
        { PausePlane.Template, "Resume", [], [] },
        { PausePlane.Template, "Close", [], [] },
    };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void EachWayOutSendsItsEventsSwitchesItsGroupsAndClosesTheScreen(string template, string button, string[] events, (HideEvent, bool)[] groups)
    {
        Enter(2);
        var screen = Open<MyBehaviour>(template);
        var name = screen.SceneObject.Name;
        Events.Clear();
        Groups.Clear();

        Press(screen, button);

        string[] watched = [GameBegin.Replay, WinPlane.LevelSelectPlaneReset];
        Assert.Equal(events, Events.Where(watched.Contains));
        Assert.Equal(groups, Groups);
        Assert.Equal(0, CountUnderRoot(name));
        if (events.Contains(GameBegin.Replay))
        {
            // The board took the replay: the same level laid out again.
            Assert.Equal(2, GameBegin.Static_LevelConfig?.mapCount);
        }
    }

    [Fact]
    public void WinNextEntersTheSuccessorLevelAndStaysInGame()
    {
        Enter(3);
        var win = Open<WinPlane>(WinPlane.Template);
        Groups.Clear();

        Press(win, "Buttons/Next");
        Host.RunFrames(2);

        Assert.Equal(4, GameBegin.Static_LevelConfig?.mapCount);
        Assert.Equal(0, CountUnderRoot("WinPlane"));
        // The new level start switches the in-game group on again; nothing switches it off.
        Assert.DoesNotContain((HideEvent.游戏中, false), Groups);
        Assert.DoesNotContain(Groups, g => g.Group == HideEvent.关卡选择);
    }

    [Theory]
    [InlineData("Music", LocalKey.AudioBGM, PausePlane.AudioControlBGM)]
    [InlineData("Sound", LocalKey.AudioSound, PausePlane.AudioControlSound)]
    public void ASwitchPressedTwiceShowsThenHidesItsFlagTellsTheAudioTwiceAndEndsAsItBegan(string button, string key, string audioEvent)
    {
        Enter(1);
        var pause = Open<PausePlane>(PausePlane.Template);
        var flag = pause.SceneObject.Find(button + "/Off")!;
        Assert.False(flag.ActiveSelf);
        Events.Clear();

        Press(pause, button);
        Assert.True(flag.ActiveSelf);
        // Off is written at once as the integer 0, so it survives a restart.
        Assert.Equal(0, LocalDataManager.Store.GetInt(key, -1));

        Press(pause, button);
        Assert.False(flag.ActiveSelf);
        Assert.Equal(1, LocalDataManager.Store.GetInt(key, -1));
        Assert.Equal([audioEvent, audioEvent], Events.Where(e => e.StartsWith("AudioControl", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASwitchTurnedOffIsReadOffByTheNextRunsPauseScreen()
    {
        Enter(1);
        var pause = Open<PausePlane>(PausePlane.Template);
        Press(pause, "Sound");
        Press(pause, "Close");

        // A new run: caches empty, same store.
        var store = LocalDataManager.Store;
        LocalDataManager.Bind(new Ninefold.Engine.Storage.MemoryKeyValueStore());
        LocalDataManager.Bind(store);
        var again = Open<PausePlane>(PausePlane.Template);
        Assert.True(again.m_SoundFlag!.ActiveSelf);
        Assert.False(again.m_BGMFlag!.ActiveSelf);
        Assert.False(PausePlane.IsSoundOn);
    }
}
