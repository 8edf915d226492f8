using Ninefold.Engine.Audio;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Timing;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once; each source plays through its own alias
/// of the clip, so several voices can play one clip at the same time. Without a device the host gets the
/// engine's silent output instead (see <see cref="Create"/>), which still keeps time.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly List<Clip> clips = [];
    private readonly List<Source> sources = [];

    private RaylibAudio()
    {
    }

    public bool IsAvailable => true;

    /// <summary>Opens the audio device; with none, logs one line and returns the silent output.</summary>
    public static IAudioOutput Create(GameTime time)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("No audio device: the game runs silent.");
            return new NullAudioOutput(time);
        }

        return new RaylibAudio();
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

        var sound = Raylib.LoadSound(path);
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
        Raylib.CloseAudioDevice();
    }

    private sealed record Clip(string Name, Sound Sound, float Length) : IAudioClip;

    private sealed class Source : IAudioSource
    {
        private IAudioClip? clip;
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
                if (value is Clip c)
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
                if (hasAlias)
                {
                    Raylib.SetSoundVolume(alias, volume);
                }
            }
        }

        public bool Loop { get; set; }

        // A looping source counts as playing from Play to Stop, even in the moment between two rounds.
        public bool IsPlaying => hasAlias && ((looping && Loop) || Raylib.IsSoundPlaying(alias));

        public void Play()
        {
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
