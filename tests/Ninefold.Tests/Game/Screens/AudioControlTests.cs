using Ninefold.Engine.Audio;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// The audio controller on a headless host, whose silent output still keeps time: a source is busy for
/// its clip's length of real time. Pool reuse, the two switches, their persistence and the sound table.
/// </summary>
public sealed class AudioControlTests : IDisposable
{
    // Half a second: three frames at 60 fps stay well inside it, a second of frames well past it.
    private static readonly IAudioClip Blip = NullAudioOutput.MakeClip("blip", 0.5f);
    private static readonly IAudioClip Track = NullAudioOutput.MakeClip("track", 2f);

    public AudioControlTests()
    {
        GameStatics.Reset();
    }

    public void Dispose()
    {
        GameStatics.Reset();
    }

    /// <summary>The sound names the board and screens ask for (every BoardEffects.PlaySound call site).</summary>
    public static TheoryData<string> RequestedSounds => new(
        "错误音", "普通消除", "冰块消除", "气泡消除", "箱子消除", "彩球消除",
        "火箭音效", "单炸弹音效", "单风车音效", "组合风车音效",
        "(双彩球)音效", "(火箭 + 炸弹)音效", "(炸弹 + 炸弹)音效", "组合道具",
        "按钮音", "收集音效", "锤子音效");

    private static (HeadlessHost Host, AudioControl Control) Bare(IKeyValueStore? store = null)
    {
        var host = new HeadlessHost(contentFolder: TestPaths.Content, store: store);
        LocalDataManager.Bind(host.Store);
        var control = host.CreateObject("Audio").AddComponent<AudioControl>();
        return (host, control);
    }

    [Fact]
    public void Pool_GrowsOnlyWhenEverySourceIsBusy_AndReusesTheLastIdleOne()
    {
        var (host, control) = Bare();

        // One clear of twenty cubes: twenty effects in one frame, twenty sources.
        for (var i = 0; i < 20; i++)
        {
            control.PlaySound(Blip, 1f, false);
        }

        Assert.Equal(20, control.m_SoundAudioSources.Count);
        Assert.Equal(20, control.m_SoundAudioSources.Distinct().Count());

        // All finished: a single request takes the last idle source in pool order and makes none.
        host.RunFrames(60);
        control.PlaySound(Blip, 1f, false);
        Assert.Equal(20, control.m_SoundAudioSources.Count);
        Assert.True(control.m_SoundAudioSources[19].IsPlaying);
        Assert.All(control.m_SoundAudioSources.Take(19), s => Assert.False(s.IsPlaying));

        // With the last one busy, the next goes to the one before it.
        control.PlaySound(Blip, 1f, false);
        Assert.True(control.m_SoundAudioSources[18].IsPlaying);

        // A looping effect never frees its source: twenty busy again means the twenty-first grows the pool.
        for (var i = 0; i < 18; i++)
        {
            control.PlaySound(Blip, 1f, false);
        }

        control.PlaySound(Blip, 1f, true);
        Assert.Equal(21, control.m_SoundAudioSources.Count);
        host.RunFrames(60);
        Assert.Single(control.m_SoundAudioSources, s => s.IsPlaying);
    }

    [Fact]
    public void SoundSwitch_Off_PlaysNewEffectsSilently_AndOnMakesTheNextOnesAudible()
    {
        var (_, control) = Bare();
        control.PlaySound(Blip, 0.6f, false);
        var before = control.m_SoundAudioSources[0];

        LocalDataManager.SetBool(LocalKey.AudioSound, false);
        DispathMethod.dispathEvent(AudioControl.AudioControlSound);

        // Already playing: keeps its volume. New: started (the pool is the same size either way) at 0.
        Assert.Equal(0.6f, before.Volume, 3);
        control.PlaySound(Blip, 0.6f, false);
        var muted = control.m_SoundAudioSources[^1];
        Assert.NotSame(before, muted);
        Assert.True(muted.IsPlaying);
        Assert.Equal(0f, muted.Volume);

        LocalDataManager.SetBool(LocalKey.AudioSound, true);
        DispathMethod.dispathEvent(AudioControl.AudioControlSound);
        control.PlaySound(Blip, 0.6f, false);
        Assert.Equal(0.6f, control.m_SoundAudioSources[^1].Volume, 3);
    }

    [Fact]
    public void MusicSwitch_SilencesTheRunningTrack_AndBringsItBackAtTheRequestedVolume()
    {
        var (host, control) = Bare();
        var music = control.m_BGMAudioSource;

        // Before any music request the source is silent even with music on.
        Assert.Equal(0f, music.Volume);

        LocalDataManager.SetBool(LocalKey.AudioBGM, false);
        DispathMethod.dispathEvent(AudioControl.AudioControlBGM);
        control.PlayBGM(Track, 0.7f, true);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);

        LocalDataManager.SetBool(LocalKey.AudioBGM, true);
        DispathMethod.dispathEvent(AudioControl.AudioControlBGM);
        Assert.Equal(0.7f, music.Volume, 3);

        // Off again: the track keeps running silently (and loops past its length), so on resumes it.
        LocalDataManager.SetBool(LocalKey.AudioBGM, false);
        DispathMethod.dispathEvent(AudioControl.AudioControlBGM);
        Assert.Equal(0f, music.Volume);
        host.RunFrames(180);
        Assert.True(music.IsPlaying);
        Assert.Equal(["track"], host.NullAudio.Played);
        LocalDataManager.SetBool(LocalKey.AudioBGM, true);
        DispathMethod.dispathEvent(AudioControl.AudioControlBGM);
        Assert.Equal(0.7f, music.Volume, 3);
    }

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, false, 0f, 0f)]
    public void Switches_AreKeptInTheStore_AndReadAgainOnTheNextStart(bool music, bool sound, float bgmVolume, float soundVolume)
    {
        var path = Path.Combine(Path.GetTempPath(), "ninefold-audio-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (_, first) = Bare(new FileKeyValueStore(path));
            Assert.Equal(1f, first.m_BGMVolume);
            Assert.Equal(1f, first.m_SoundVolume);

            // As the pause screen does it: flip against the default, then tell the controller.
            if (!music)
            {
                LocalDataManager.ChangeBool(LocalKey.AudioBGM, true);
                DispathMethod.dispathEvent(AudioControl.AudioControlBGM);
            }

            if (!sound)
            {
                LocalDataManager.ChangeBool(LocalKey.AudioSound, true);
                DispathMethod.dispathEvent(AudioControl.AudioControlSound);
            }

            Assert.Equal((bgmVolume, soundVolume), (first.m_BGMVolume, first.m_SoundVolume));

            // A new run on the same file.
            GameStatics.Reset();
            var (_, second) = Bare(new FileKeyValueStore(path));
            Assert.Equal((bgmVolume, soundVolume), (second.m_BGMVolume, second.m_SoundVolume));
            Assert.Equal(soundVolume, second.m_SoundAudioSource.Volume);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Destroyed_Controller_DropsItsListenersAndTheBoardHook()
    {
        var (host, control) = Bare();
        Assert.NotNull(BoardEffects.SoundPlayer);
        control.SceneObject.Destroy();
        host.RunFrames(1);

        Assert.Null(AudioControl.Instance);
        Assert.Null(BoardEffects.SoundPlayer);
        Assert.Equal(0, DispathMethod.ListenerCount(AudioControl.AudioControlBGM));
        Assert.Equal(0, DispathMethod.ListenerCount(AudioControl.AudioControlSound));
    }

    /// <summary>The real start-up: sound table from the catalogue, clips from content/Audio, the board's requests routed here.</summary>
    public sealed class InTheGame : ScreenFixture
    {
        public InTheGame()
        {
            // The start-up makes the controller; a scene built without one gets it here, as the game would.
            if (AudioControl.Instance?.Host != Host)
            {
                Host.CreateObject("Audio").AddComponent<AudioControl>();
                Host.RunFrames(2);
            }
        }

        [Theory]
        [MemberData(nameof(RequestedSounds), MemberType = typeof(AudioControlTests))]
        public void EveryRequestedSound_PlaysItsClipFromTheTable(string key)
        {
            var row = AudioSpace.Instance.GetAudioByKey(key);
            Assert.NotNull(row);
            Assert.Equal(AudioType.Sound, row.AudioType);
            Assert.NotNull(AudioControl.Instance!.LoadClip(row.m_clip));

            Host.NullAudio.Played.Clear();
            BoardEffects.PlaySound(key);
            Assert.Equal([Path.GetFileNameWithoutExtension(row.m_clip)], Host.NullAudio.Played);
            Assert.Equal(row.m_Volume, AudioControl.Instance.m_SoundAudioSources[^1].Volume, 3);
            Assert.Contains(key, BoardEffects.SoundNames());
        }

        [Theory]
        [InlineData("")]
        [InlineData("没有的音")]
        public void EmptyOrUnknownKey_PlaysNothing(string key)
        {
            Host.NullAudio.Played.Clear();
            var pool = AudioControl.Instance!.m_SoundAudioSources.Count;
            AudioControl.Static_PlayAudioDic(key);
            BoardEffects.PlaySound(key);
            Assert.Empty(Host.NullAudio.Played);
            Assert.Equal(pool, AudioControl.Instance.m_SoundAudioSources.Count);
        }

        [Fact]
        public void MusicTrack_FromAShownObject_StartsOnce_AndLoops()
        {
            var control = AudioControl.Instance!;
            var row = AudioSpace.Instance.m_eliminateClips.Single(r => r.AudioType == AudioType.BGM);
            var name = Path.GetFileNameWithoutExtension(row.m_clip);
            Host.NullAudio.Played.RemoveAll(n => n == name);
            GameBegin.UiRoot(Host)!.CreateChild("Title").AddComponent(new PlayAudio
            {
                m_clip = row.m_clip,
                AudioType = AudioType.BGM,
                m_mode = AudioPlayMode.Show,
                m_Volume = 0.5f,
                m_loop = row.m_loop,
            });
            Host.RunFrames(2);

            var music = control.m_BGMAudioSource;
            Assert.Equal(name, music.Clip!.Name);
            Assert.True(music.IsPlaying);
            Assert.True(music.Loop);
            Assert.Equal(0.5f, music.Volume, 3);

            // Past the track's end it is still playing, and staying shown never started it again.
            RunRealSeconds(music.Clip.Length + 0.5f);
            Assert.True(music.IsPlaying);
            Assert.Single(Host.NullAudio.Played, n => n == name);
        }

        [Fact]
        public void PlayAudio_OnClick_PlaysAfterItsDelay_AndShow_PlaysEachTimeItsObjectIsShown()
        {
            var canvas = GameBegin.UiRoot(Host)!;
            var clickObj = canvas.CreateChild("ClickSound");
            clickObj.AddComponent(new PlayAudio { m_clip = "Audio/按钮音.wav", m_delay = 0.25f });
            var showObj = canvas.CreateChild("ShowSound");
            showObj.AddComponent(new PlayAudio { m_clip = "Audio/胜利音效.wav", m_mode = AudioPlayMode.Show });
            Host.NullAudio.Played.Clear();
            Host.RunFrames(2);
            Assert.Equal(["胜利音效"], Host.NullAudio.Played);

            // The missing button was added; the sound waits a quarter second of real time.
            clickObj.GetComponent<Button>()!.Press();
            Host.RunFrames(5);
            Assert.DoesNotContain("按钮音", Host.NullAudio.Played);
            RunRealSeconds(0.3f);
            Assert.Contains("按钮音", Host.NullAudio.Played);

            // Shown again after being hidden: plays again; staying shown does not repeat it.
            showObj.SetActive(false);
            Host.RunFrames(3);
            showObj.SetActive(true);
            Host.RunFrames(3);
            Assert.Equal(2, Host.NullAudio.Played.Count(n => n == "胜利音效"));
        }
    }
}
