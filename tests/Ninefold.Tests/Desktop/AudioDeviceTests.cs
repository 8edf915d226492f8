using System.Diagnostics;
using Ninefold.Desktop;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Timing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// Sound on a real audio device: a PulseAudio server (scripts/test.sh starts one with a null sink, which
/// plays in real time). Skipped, with the reason, where no server is reachable. Timing bounds are wide on
/// purpose: they tell "plays for about its length" apart from "swallowed at once" or "never ends".
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioDeviceTests(ITestOutputHelper output)
{
    // Two seconds: long enough that a device which drops sound shows, short enough to keep the run quick.
    private const string ClipFile = "双彩球音效.wav";

    private static string ClipPath => Path.Combine(TestPaths.Content, "Audio", ClipFile);

    [SkippableFact]
    public void Raylib_PlaysACommittedClip_ForAboutItsLength()
    {
        SkipWithoutPulseAudio();
        var length = NullAudioOutput.WavLength(ClipPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            Skip.IfNot(Raylib.IsAudioDeviceReady(), "A PulseAudio server answers, but Raylib opened no audio device.");
            var sound = Raylib.LoadSound(ClipPath);
            Assert.True(Raylib.IsSoundValid(sound), $"{ClipFile} did not load.");
            try
            {
                Raylib.PlaySound(sound);
                var seconds = PlayingFor(() => Raylib.IsSoundPlaying(sound), length);
                output.WriteLine($"{ClipFile}: {length:0.00} s long, reported playing for {seconds:0.00} s.");
                Assert.InRange(seconds, 0.6 * length, 3.0 * length);
            }
            finally
            {
                Raylib.UnloadSound(sound);
            }
        }
        finally
        {
            Raylib.CloseAudioDevice();
        }
    }

    [SkippableFact]
    public void GameAudioOutput_PlaysOneClipOnTwoSourcesAtOnce_AndFreesBothAtItsEnd()
    {
        SkipWithoutPulseAudio();
        var created = RaylibAudio.Create(new GameTime());
        Skip.If(created is not RaylibAudio, "A PulseAudio server answers, but the game's audio output found no device.");
        using var device = (RaylibAudio)created;
        var clip = device.LoadClip("双彩球音效", ClipPath);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 1.9f, 2.1f);

        var first = device.CreateSource();
        var second = device.CreateSource();
        first.Clip = clip;
        second.Clip = clip;
        first.Play();
        Thread.Sleep(200);
        second.Play();
        Assert.True(first.IsPlaying && second.IsPlaying, "Two sources of one clip did not overlap.");

        var seconds = PlayingFor(() => first.IsPlaying || second.IsPlaying, clip.Length);
        output.WriteLine($"Two overlapping plays reported playing for {seconds:0.00} s more.");
        Assert.InRange(seconds, 0.6 * clip.Length, 3.0 * clip.Length);
        Assert.False(first.IsPlaying || second.IsPlaying);
    }

    [SkippableFact]
    public void GameAudioOutput_StreamsTheMusic_LoopingWhileRefilled_AndStopsOnStop()
    {
        SkipWithoutPulseAudio();
        var musicPath = Path.Combine(TestPaths.Content, "Audio", "背景音乐.wav");
        Skip.IfNot(new FileInfo(musicPath).Length >= RaylibAudio.StreamFromBytes, "The music file is shorter than the streaming threshold.");
        var created = RaylibAudio.Create(new GameTime());
        Skip.If(created is not RaylibAudio, "A PulseAudio server answers, but the game's audio output found no device.");
        using var device = (RaylibAudio)created;
        var clip = device.LoadClip("背景音乐", musicPath);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.9f * NullAudioOutput.WavLength(musicPath), 1.1f * NullAudioOutput.WavLength(musicPath));

        var source = device.CreateSource();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        Assert.True(device.StreamPlaying);

        // Refilled as an idle window does (a few times a second), the stream keeps playing.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            device.RefillStreams();
            Thread.Sleep((int)(RaylibAudio.RefillInterval * 1000));
        }

        Assert.True(source.IsPlaying, "The streamed music stopped while it was being refilled.");
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(device.StreamPlaying);
    }

    // Seconds until the condition turns false, polled every 10 ms; gives up at five times the length.
    private static double PlayingFor(Func<bool> playing, double length)
    {
        var clock = Stopwatch.StartNew();
        while (playing() && clock.Elapsed.TotalSeconds < 5 * length)
        {
            Thread.Sleep(10);
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static void SkipWithoutPulseAudio()
    {
        Skip.IfNot(File.Exists(ClipPath), $"{ClipPath} is missing.");
        int? exit;
        try
        {
            using var check = Process.Start(new ProcessStartInfo("pulseaudio", "--check") { UseShellExecute = false, RedirectStandardError = true });
            exit = check!.WaitForExit(5000) ? check.ExitCode : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            exit = null;
            Skip.If(true, "PulseAudio is not installed (apt-get install pulseaudio); the sound-device tests need a server.");
        }

        Skip.IfNot(exit == 0, "No PulseAudio server is running (scripts/test.sh starts one with a null sink: pulseaudio -n --daemonize=no --exit-idle-time=-1 --load=\"module-null-sink sink_name=nul\" --load=module-native-protocol-unix &).");
    }
}

/// <summary>The audio device is process-wide: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}
