/*
 * Checks the settings screen on the built scene, and the language and volume state behind it
 * through the store. SettingsTests takes its host, board and log from ScreenFixture, opens the
 * screen from the title or the pause screen, and after each change compares what is shown, what is
 * stored and what AudioControl holds. StoredSettingsTests binds a prepared store to
 * LocalDataManager and reads Strings and GameSettings directly; its last test plays two sessions
 * to compare results with and without reduced motion. That state is static, so both classes reset
 * it before and after each test.
 */
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// The settings screen on the real scene, the language and volume state behind it, and what reduced motion
/// may and may not change.
/// </summary>
public sealed class SettingsTests : ScreenFixture
{
    /// <summary>
    /// Needs the title still under the UI root, so call it before entering a level. Press runs one
    /// frame, after which SettingsPlane.Current must be set; the second frame lets the new screen
    /// run once before it is used.
    /// </summary>
    private SettingsPlane OpenFromTitle()
    {
        var title = GameBegin.UiRoot(Host)!.Find("StartPlane")?.GetComponent<StartPlane>();
        Assert.NotNull(title);
        Press(title, StartPlane.SettingsButtonName);
        var settings = SettingsPlane.Current;
        Assert.NotNull(settings);
        Host.RunFrames(1);
        return settings;
    }

    /// <summary>
    /// A missing object or Text gives a message with the path instead of null, so a renamed node
    /// shows up in the failed comparison by name.
    /// </summary>
    private static string Label(Ninefold.Engine.Scene.SceneObject root, string path) =>
        root.Find(path)?.GetComponent<Text>()?.Content ?? "(no label at " + path + ")";

    [Fact]
    public void TheLanguageButtonRelabelsEveryScreenAndIsKept()
    {
        var settings = OpenFromTitle();
        var title = GameBegin.UiRoot(Host)!.Find("StartPlane")!;
        Assert.Equal("Play", Label(title, "Play/Label"));
        Assert.Equal("Settings", Label(settings.SceneObject, "Header/Title"));

        Press(settings, "Language/" + Strings.Chinese);

        // The title was opened before the switch and is not rebuilt by the test, so a label
        // already on show has to change in place, as does the settings screen's own.
        Assert.Equal("开始", Label(title, "Play/Label"));
        Assert.Equal("设置", Label(settings.SceneObject, "Header/Title"));
        Assert.Equal(Strings.Chinese, Host.Store.GetString(LocalKey.Language, ""));

        // A level entered now names itself in Chinese in the top bar.
        Enter(3);
        Assert.Equal("第 3 关", TopUIView._instance!.m_lv!.Content);
        // The settings screen is still up over the level, so this press tests the opposite order:
        // the top bar has its text already and must be relabelled.
        Press(settings, "Language/" + Strings.English);
        Assert.Equal("Level 3", TopUIView._instance!.m_lv!.Content);
    }

    [Fact]
    public void TheSwitchesShowAndKeepFullScreenAndReducedMotion()
    {
        var settings = OpenFromTitle();
        Assert.Equal("Off", Label(settings.SceneObject, "ReducedMotion/Switch/Text"));

        Press(settings, "ReducedMotion/Switch");
        Press(settings, "Fullscreen/Switch");

        // Each switch is checked in more than one place: the live setting, the stored integer or
        // the host's wish, and the look of the switch itself. A change that updates just one of
        // them fails.
        Assert.True(GameSettings.ReducedMotion);
        Assert.Equal(1, Host.Store.GetInt(LocalKey.ReducedMotion, 0));
        Assert.Equal("On", Label(settings.SceneObject, "ReducedMotion/Switch/Text"));
        Assert.True(Host.WantFullscreen);
        Assert.True(GameSettings.Fullscreen);
        Assert.Equal("bt_green", settings.SceneObject.Find("Fullscreen/Switch")!.GetComponent<Image>()!.Sprite?.Name);

        Press(settings, "Close");
        Assert.Null(SettingsPlane.Current);
    }

    [Fact]
    public void ADraggedSliderKeepsHundredthsAndWritesTheStoreOnlyWhenOneChanges()
    {
        var settings = OpenFromTitle();
        var store = Assert.IsType<Ninefold.Engine.Storage.MemoryKeyValueStore>(Host.Store);
        settings.m_sound!.Value = 0.5f;
        // Taken after 0.5 has been set, so the write which that may cause is not counted against
        // the drag.
        var writes = store.WriteCount;

        // A drag sends a value every frame: small moves inside one hundredth write nothing.
        foreach (var v in new[] { 0.501f, 0.502f, 0.5031f, 0.4999f })
        {
            // In hundredths these are 50.1, 50.2, 50.31 and 49.99, which all round to 50, the
            // value already kept.
            settings.m_sound.Value = v;
        }

        Assert.Equal(writes, store.WriteCount);
        settings.m_sound.Value = 0.537f;
        // 0.537 is 53.7 hundredths and rounds to 54, so one write is due and 0.54 is stored, not
        // the raw slider value.
        Assert.Equal(writes + 1, store.WriteCount);
        Assert.Equal(0.54f, Host.Store.GetFloat(LocalKey.SoundVolume, 0f), 4);
    }

    [Fact]
    public void ASliderAtZeroIsTheSwitchOffAndTheSwitchBackOnRestoresTheVolume()
    {
        Enter(1);
        // The pause screen stays open beneath the settings, so its off flags can be watched while
        // the sliders move, and its switches pressed while the sliders are read.
        var pause = Open<PausePlane>(PausePlane.Template);
        Press(pause, "Settings");
        var settings = SettingsPlane.Current!;
        Host.RunFrames(1);
        var audio = AudioControl.Instance!;

        settings.m_music!.Value = 0.4f;
        Assert.Equal(0.4f, GameSettings.MusicVolume, 3);
        Assert.Same(audio, AudioControl.Instance);
        Assert.Equal(0.4f, audio.m_BGMVolume, 3);
        Assert.False(pause.m_BGMFlag!.ActiveSelf);

        settings.m_music.Value = 0f;
        // The default passed is 1, so a key that was never written would fail here; the check
        // after the switch comes back on passes 0 for the same reason.
        Assert.False(Host.Store.GetInt(LocalKey.AudioBGM, 1) == 1);
        Assert.True(pause.m_BGMFlag.ActiveSelf);
        Assert.Equal(0f, audio.m_BGMVolume);

        // The pause screen's switch turns it on again at the volume it had.
        Press(pause, "Music");
        Assert.True(Host.Store.GetInt(LocalKey.AudioBGM, 0) == 1, "the switch is not on");
        // Joins the warnings into one text so that a failure prints them; none may have been
        // logged since the fixture was set up.
        Assert.Equal("", string.Join("\n", Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)));
        // The slider at 0 turned the switch off without overwriting the kept volume. That is how
        // 0.4 can return to the setting, the slider and the audio alike.
        Assert.Equal(0.4f, GameSettings.MusicVolume, 3);
        Assert.Equal(0.4f, settings.m_music.Value, 3);
        Assert.Equal(0.4f, audio.m_BGMVolume, 3);

        // The same for sound, from the other side: the switch off moves the slider to 0.
        Press(pause, "Sound");
        Assert.Equal(0f, settings.m_sound!.Value);
        Assert.Equal(0f, audio.m_SoundVolume);
    }
}

/// <summary>The language and volume state read from the store, without a scene.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public StoredSettingsTests()
    {
        Ninefold.Game.App.GameStatics.Reset();
        EngineLog.Sink = log;
        // Key b exists in English alone, which gives the fallback test its case; its {0} shows
        // that the fallback text is still formatted.
        Strings.SetTable(Strings.English, new() { ["a"] = "Apple", ["b"] = "Pear {0}" });
        Strings.SetTable(Strings.Chinese, new() { ["a"] = "苹果" });
    }

    public void Dispose()
    {
        Ninefold.Game.App.GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    /// <summary>
    /// Fills the store before binding it, so nothing can be read through LocalDataManager while
    /// values are still missing.
    /// </summary>
    private static void Store(Action<MemoryKeyValueStore> fill)
    {
        var store = new MemoryKeyValueStore();
        fill(store);
        LocalDataManager.Bind(store);
    }

    /// <summary>
    /// A known stored choice wins over the locale: "en" with zh_CN gives English. An unknown one
    /// counts as none, so "klingon" with zh_CN gives Chinese. Of the locales here zh_CN alone leads
    /// to Chinese; zh_TW, de_DE and "C" fall to English.
    /// </summary>
    [Theory]
    [InlineData(null, null, Strings.English)]
    [InlineData(null, "zh_CN.UTF-8", Strings.Chinese)]
    [InlineData(null, "en_GB.UTF-8", Strings.English)]
    [InlineData(null, "de_DE.UTF-8", Strings.English)]
    [InlineData(null, "zh_TW.UTF-8", Strings.English)]
    [InlineData("zh-Hans", "en_US.UTF-8", Strings.Chinese)]
    [InlineData("en", "zh_CN.UTF-8", Strings.English)]
    [InlineData("klingon", "zh_CN.UTF-8", Strings.Chinese)]
    [InlineData("", "C", Strings.English)]
    public void TheLanguageIsTheStoredChoiceOrElseTheSystemsOne(string? stored, string? locale, string expected)
    {
        Store(s =>
        {
            if (stored is not null)
            {
                s.SetString(LocalKey.Language, stored);
            }
        });
        // Set before Strings.Language is read, since the locale is what decides when the store
        // holds no usable choice.
        Strings.SystemLocale = locale;
        Assert.Equal(expected, Strings.Language);
    }

    [Fact]
    public void AStringMissingFromChineseReadsInEnglishWithOneWarning()
    {
        Strings.SetLanguage(Strings.Chinese);
        Assert.Equal("苹果", Strings.Get("a"));
        Assert.Equal("Pear 7", Strings.Format("b", 7));
        Assert.Equal("Pear 8", Strings.Format("b", 8));
        // A key found in neither table comes back as itself, so the screen shows the key rather
        // than nothing.
        Assert.Equal("nothing", Strings.Get("nothing"));
        Assert.Equal("nothing", Strings.Get("nothing"));

        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("'b'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'nothing'", StringComparison.Ordinal));
        // Each missing key is asked for twice but warned about once, and the total of 2 also shows
        // that finding a in Chinese logged nothing.
        Assert.Equal(2, warnings.Count);
    }

    /// <summary>
    /// Finite values are clamped to 0..1 on reading: 3.5 and 1e30 give 1, -2 gives 0. With the
    /// switch off, a stored 0.6 reads 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, 0.25f)]
    [InlineData(3.5f, true, 1f)]
    [InlineData(-2f, true, 0f)]
    [InlineData(1e30f, true, 1f)]
    [InlineData(float.NaN, true, 1f)]
    [InlineData(float.PositiveInfinity, true, 1f)]
    [InlineData(0.6f, false, 0f)]
    public void AStoredVolumeIsClampedAndTheSwitchOffReadsZero(float stored, bool on, float heard)
    {
        Store(s =>
        {
            // The store refuses values it could not save (NaN, infinities): the volume then reads its default.
            foreach (var key in new[] { LocalKey.MusicVolume, LocalKey.SoundVolume })
            {
                if (float.IsFinite(stored))
                {
                    s.SetFloat(key, stored);
                }
                else
                {
                    // The refused write leaves the key absent, which is why the NaN and infinity
                    // rows expect the default of 1.
                    Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat(key, stored));
                }
            }

            s.SetInt(LocalKey.AudioBGM, on ? 1 : 0);
            s.SetInt(LocalKey.AudioSound, on ? 1 : 0);
        });
        Assert.Equal(heard, GameSettings.MusicVolume);
        Assert.Equal(heard, GameSettings.SoundVolume);
    }

    [Fact]
    public void ReducedMotionLeavesEveryReplayResultAsItWas()
    {
        static List<string> Play(bool reduced)
        {
            // Level, seed and content are the same in both runs, so the flag set below is the one
            // difference between them.
            var session = PlaySession.Start(6, seed: 5, TestPaths.Content);
            try
            {
                GameSettings.ReducedMotion = reduced;
                var results = new List<string>();
                // Taps all over the board, specials and their combinations included, as the board allows.
                for (var t = 0; t < 24 && !session.Board.isGameStop; t++)
                {
                    // Steps through the board by 29 and wraps at 81: cells 0, 29, 58, then 87 - 81
                    // = 6. As 29 and 81 share no factor, the 24 taps hit 24 different cells.
                    var r = session.Tap((t * 29) % 81);
                    // The frame count and the full board text are part of the record, so reduced
                    // motion may change neither how long a move takes nor where a piece ends up.
                    results.Add($"{r.Accepted} {r.Counted} {r.Score} {r.Frames} {r.Settled}\n{session.BoardText()}");
                }

                return results;
            }
            finally
            {
                // Ends the session even if a tap throws, so the next run or test does not start on
                // top of it.
                PlaySession.End();
            }
        }

        var normal = Play(false);
        var reduced = Play(true);
        // Guards against an empty proof: two runs of refused taps would also be equal, so at least
        // one tap must have been accepted and counted.
        Assert.Contains(normal, r => r.StartsWith("True True", StringComparison.Ordinal));
        Assert.Equal(normal, reduced);
    }
}
