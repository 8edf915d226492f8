using Ninefold.Engine.Audio;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Timing;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once; each source plays through its own alias
/// of the clip, so several voices can play one clip at the same time. Long files (the music) are streamed
/// from disk instead of decoded whole (see <see cref="StreamFromBytes"/>): a streamed clip plays on one
/// source at a time, refilled by <see cref="RefillStreams"/>. Without a device the host gets the engine's
/// silent output instead (see <see cref="Create"/>), which still keeps time.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Files at least this long are streamed: decoded whole, 3.4 MB of music would take 13.5 MiB.</summary>
    public const long StreamFromBytes = 1 << 20;

    /// <summary>
    /// Seconds of sound in each half of a stream's buffer. The window refills a stream at least every
    /// <see cref="RefillInterval"/> seconds, also while it sleeps between frames.
    /// </summary>
    public const float StreamBufferSeconds = 0.5f;

    /// <summary>How often a playing stream must be refilled (well inside one half of its buffer).</summary>
    public const double RefillInterval = StreamBufferSeconds / 2;

    /// <summary>Latency asked of the PulseAudio server (its PULSE_LATENCY_MSEC).</summary>
    public const string AudioLatencyMilliseconds = "60";

    private readonly List<Clip> clips = [];
    private readonly List<StreamClip> streams = [];
    private readonly List<Source> sources = [];

    private RaylibAudio()
    {
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Sets what the sound server reads from the environment; call before the program starts threads of its
    /// own. With the server's default (short) buffer the audio thread wakes very often to mix; a 60 ms buffer
    /// costs it about half as much (measured with the music playing into a null sink), and a tap's sound comes
    /// that much later, which a tap game does not feel. A value set by the user is kept.
    /// </summary>
    public static void PrepareEnvironment() => NativeEnvironment.SetDefault("PULSE_LATENCY_MSEC", AudioLatencyMilliseconds);

    /// <summary>Opens the audio device; with none, logs one line and returns the silent output.</summary>
    public static IAudioOutput Create(GameTime time)
    {
        var at = LoadTrace.Now();
        Raylib.InitAudioDevice();
        LoadTrace.Mark("audio device opened", at);
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("No audio device: the game runs silent.");
            return new NullAudioOutput(time);
        }

        return new RaylibAudio();
    }

    /// <summary>True while a streamed clip plays: the window must call <see cref="RefillStreams"/> in time.</summary>
    public bool StreamPlaying
    {
        get
        {
            foreach (var s in streams)
            {
                if (Raylib.IsMusicStreamPlaying(s.Music))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Seconds a stream may fall behind the clock before it counts as having run dry: the device takes
    /// sound in bursts of up to its latency, and refills come <see cref="RefillInterval"/> apart.
    /// </summary>
    public const double RunDryTolerance = 0.15;

    /// <summary>Times a playing stream ran dry (fell behind the clock by more than <see cref="RunDryTolerance"/>), each logged.</summary>
    public int RunDry { get; private set; }

    /// <summary>Tops up the buffers of playing streams; cheap when they are full.</summary>
    public void RefillStreams()
    {
        foreach (var s in streams)
        {
            if (Raylib.IsMusicStreamPlaying(s.Music))
            {
                Watch(s);
                Raylib.UpdateMusicStream(s.Music);
            }
            else
            {
                s.WatchedSince = null;
            }
        }
    }

    // A stream's played time keeps up with the clock while its buffers are never empty; where they were (the
    // loop too late with a refill), the device played silence and the played time fell behind for good. The
    // lag against the clock goes up and down by the device's bursts; a lag above the least seen is a gap.
    private void Watch(StreamClip s)
    {
        var now = System.Diagnostics.Stopwatch.GetElapsedTime(0).TotalSeconds;
        var played = (double)Raylib.GetMusicTimePlayed(s.Music);
        if (s.WatchedSince is not { } since)
        {
            s.WatchedSince = now;
            s.PlayedAt = played;
            s.Heard = 0;
            s.LeastLag = double.PositiveInfinity;
            return;
        }

        var heard = played - s.PlayedAt;
        if (heard < -s.Length / 2)
        {
            heard += s.Length;
        }

        s.PlayedAt = played;
        s.Heard += heard;
        if (s.Heard <= 0)
        {
            // Not begun yet: the device starts taking sound a moment after the stream starts.
            s.WatchedSince = now;
            s.Heard = 0;
            return;
        }

        var lag = now - since - s.Heard;
        s.LeastLag = Math.Min(s.LeastLag, lag);
        if (lag - s.LeastLag > RunDryTolerance)
        {
            RunDry++;
            EngineLog.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Sound '{s.Name}' ran dry: its stream fell {(lag - s.LeastLag) * 1000:0} ms behind the clock (refilled too late); a gap was heard."));
            s.LeastLag = lag;
        }
    }

    public IAudioClip? LoadClip(string name, string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        // The native loader believes the header and converts all it claims: check it against the file first.
        if (!AudioFileCheck.IsLoadable(path, out var reason))
        {
            EngineLog.Warning($"Sound '{name}' is not loaded from {path}: {reason}.");
            return null;
        }

        if (new FileInfo(path).Length >= StreamFromBytes)
        {
            return LoadStream(name, path);
        }

        var at = LoadTrace.Now();
        var sound = Raylib.LoadSound(path);
        LoadTrace.Mark($"sound {name} loaded", at);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Warning($"Sound '{name}' could not be read from {path}; it stays silent.");
            return null;
        }

        var length = sound.Stream.SampleRate > 0 ? sound.FrameCount / (float)sound.Stream.SampleRate : 0f;
        var clip = new Clip(name, sound, length);
        clips.Add(clip);
        return clip;
    }

    private StreamClip? LoadStream(string name, string path)
    {
        // Buffers sized in frames of the device's rate; the default (a thirtieth of a second) would need
        // a refill every frame, and an idle window sleeps far longer than that.
        Raylib.SetAudioStreamBufferSizeDefault((int)(48000 * StreamBufferSeconds));
        var at = LoadTrace.Now();
        var music = Raylib.LoadMusicStream(path);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        LoadTrace.Mark($"music {name} opened", at);
        if (!Raylib.IsMusicValid(music))
        {
            EngineLog.Warning($"Sound '{name}' could not be read from {path}; it stays silent.");
            return null;
        }

        var clip = new StreamClip(name, music, Raylib.GetMusicTimeLength(music));
        streams.Add(clip);
        return clip;
    }

    public IAudioSource CreateSource()
    {
        var source = new Source();
        sources.Add(source);
        return source;
    }

    /// <summary>Once per frame: looping sources whose clip ran out start again.</summary>
    public void Update()
    {
        foreach (var s in sources)
        {
            s.Update();
        }

        RefillStreams();
    }

    public void Dispose()
    {
        foreach (var s in sources)
        {
            s.Release();
        }

        sources.Clear();
        foreach (var c in clips)
        {
            Raylib.UnloadSound(c.Sound);
        }

        clips.Clear();
        foreach (var m in streams)
        {
            Raylib.UnloadMusicStream(m.Music);
        }

        streams.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed record Clip(string Name, Sound Sound, float Length) : IAudioClip;

    /// <summary>A clip streamed from its file; <see cref="Music"/> is kept here so its loop flag is the one Raylib reads.</summary>
    private sealed class StreamClip(string name, Music music, float length) : IAudioClip
    {
        public Music Music = music;

        /// <summary>
        /// Since when the stream's played time has been compared with the clock (null: from the next refill on,
        /// after it started again), its played time at the last look, sound heard since, and the least lag seen.
        /// </summary>
        public double? WatchedSince;

        public double PlayedAt;

        public double Heard;

        public double LeastLag;

        public string Name { get; } = name;

        public float Length { get; } = length;
    }

    private sealed class Source : IAudioSource
    {
        private IAudioClip? clip;
        private StreamClip? stream;
        private Sound alias;
        private bool hasAlias;
        private bool looping;
        private float volume = 1f;

        public IAudioClip? Clip
        {
            get => clip;
            set
            {
                if (ReferenceEquals(value, clip))
                {
                    return;
                }

                Release();
                clip = value;
                if (value is StreamClip sc)
                {
                    stream = sc;
                    Raylib.SetMusicVolume(sc.Music, volume);
                }
                else if (value is Clip c)
                {
                    alias = Raylib.LoadSoundAlias(c.Sound);
                    hasAlias = true;
                    Raylib.SetSoundVolume(alias, volume);
                }
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
                if (stream is not null)
                {
                    Raylib.SetMusicVolume(stream.Music, volume);
                }

                if (hasAlias)
                {
                    Raylib.SetSoundVolume(alias, volume);
                }
            }
        }

        public bool Loop { get; set; }

        // A looping source counts as playing from Play to Stop, even in the moment between two rounds.
        public bool IsPlaying => stream is not null ? Raylib.IsMusicStreamPlaying(stream.Music)
            : hasAlias && ((looping && Loop) || Raylib.IsSoundPlaying(alias));

        public void Play()
        {
            if (stream is not null)
            {
                // A stream loops by itself, seamlessly, when its flag is set.
                stream.Music.Looping = Loop;
                Raylib.StopMusicStream(stream.Music);
                Raylib.PlayMusicStream(stream.Music);
                stream.WatchedSince = null;
                return;
            }

            if (!hasAlias)
            {
                return;
            }

            Raylib.PlaySound(alias);
            looping = Loop;
        }

        public void Stop()
        {
            looping = false;
            if (stream is not null)
            {
                Raylib.StopMusicStream(stream.Music);
            }

            if (hasAlias)
            {
                Raylib.StopSound(alias);
            }
        }

        public void Update()
        {
            if (looping && Loop && hasAlias && !Raylib.IsSoundPlaying(alias))
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Release()
        {
            if (stream is not null)
            {
                Raylib.StopMusicStream(stream.Music);
                stream = null;
            }

            if (hasAlias)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
                hasAlias = false;
            }

            looping = false;
            clip = null;
        }
    }
}
