using Ninefold.Engine.Assets;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Logging;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;

namespace Ninefold.Game.Screens;

/// <summary>
/// The game's one audio controller: a music source and a pool of sound-effect sources, with the pause
/// screen's music and sound switches applied as soon as they change. Sound effects are asked for by key
/// from the sound table (<see cref="AudioSpace"/>); the board's requests arrive through
/// <see cref="BoardEffects.SoundPlayer"/>. The music track is started by a screen (a <see cref="PlayAudio"/>
/// of type BGM on the title screen), never by the controller itself.
/// </summary>
public sealed class AudioControl : MyBehaviour
{
    public const string AudioControlBGM = "AudioControlBGM";
    public const string AudioControlSound = "AudioControlSound";

    /// <summary>The live controller, or null before the game has made one.</summary>
    public static AudioControl? Instance { get; private set; }

    public IAudioSource m_BGMAudioSource = null!;

    /// <summary>The settings every new sound-effect source starts from.</summary>
    public IAudioSource m_SoundAudioSource = null!;

    /// <summary>Sound-effect sources made so far; it only grows, to the most effects heard at once.</summary>
    public readonly List<IAudioSource> m_SoundAudioSources = [];

    /// <summary>1 with music on, 0 with it off.</summary>
    public float m_BGMVolume = 1f;

    /// <summary>1 with sound effects on, 0 with them off.</summary>
    public float m_SoundVolume = 1f;

    /// <summary>The volume the last music request asked for; 0 until then, so the music source starts silent.</summary>
    public float m_BGMVolumecache;

    // Clips by content path, loaded on first use; a file that cannot be read is remembered as null.
    private readonly Dictionary<string, IAudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>Plays the sound table's row for <paramref name="key"/> as a sound effect (nothing when there is no controller or no row).</summary>
    public static void Static_PlayAudioDic(string key) => Instance?.PlayAudioDic(key);

    /// <summary>Plays a clip by content path as a sound effect.</summary>
    public static void Static_PlaySound(string clipPath, float volume = 1f, bool loop = false)
    {
        if (Instance is { } control && control.LoadClip(clipPath) is { } clip)
        {
            control.PlaySound(clip, volume, loop);
        }
    }

    /// <summary>Plays a clip by content path as the music track.</summary>
    public static void Static_PlayBGM(string clipPath, float volume = 1f, bool loop = true)
    {
        if (Instance is { } control && control.LoadClip(clipPath) is { } clip)
        {
            control.PlayBGM(clip, volume, loop);
        }
    }

    /// <summary>Forgets the controller and the sound table (each test starts a new host).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        BoardEffects.SoundPlayer = null;
        AudioSpace.ResetForTests();
    }

    /// <summary>Plays the row for <paramref name="key"/> with its volume and loop flag; a missing key plays nothing.</summary>
    public void PlayAudioDic(string key)
    {
        var row = AudioSpace.Instance.GetAudioByKey(key);
        if (row is not null && LoadClip(row.m_clip) is { } clip)
        {
            PlaySound(clip, row.m_Volume, row.m_loop);
        }
    }

    /// <summary>
    /// Plays a sound effect on the last idle source of the pool, or on a new one when every source is busy.
    /// With sound off it still plays, at volume 0, so the pool is the same size either way.
    /// </summary>
    public void PlaySound(IAudioClip clip, float volume, bool loop)
    {
        IAudioSource? free = null;
        foreach (var source in m_SoundAudioSources)
        {
            if (!source.IsPlaying)
            {
                free = source;
            }
        }

        if (free is null)
        {
            free = Host.Audio.CreateSource();
            free.Volume = m_SoundAudioSource.Volume;
            free.Loop = m_SoundAudioSource.Loop;
            m_SoundAudioSources.Add(free);
        }

        PlaySound1(free, clip, volume, loop);
    }

    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/> at the sound switch's volume times <paramref name="volume"/>.</summary>
    public void PlaySound1(IAudioSource source, IAudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = clip;
        source.Volume = m_SoundVolume * volume;
        source.Loop = loop;
        source.Play();
    }

    /// <summary>Starts the music track; the requested volume is kept for when music is switched back on.</summary>
    public void PlayBGM(IAudioClip clip, float volume, bool loop)
    {
        m_BGMAudioSource.Clip = clip;
        m_BGMAudioSource.Volume = m_BGMVolume * volume;
        m_BGMAudioSource.Loop = loop;
        m_BGMAudioSource.Play();
        m_BGMVolumecache = volume;
    }

    /// <summary>The clip at <paramref name="path"/> under the content folder, loaded once; null when it cannot be read.</summary>
    public IAudioClip? LoadClip(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (!clips.TryGetValue(path, out var clip))
        {
            var folder = Host.ContentFolder;
            // A clip path comes from a data table: it must name a file inside the content folder.
            var file = folder is null ? null : ContentPath.Resolve(folder, path, "Sound clip");
            if (file is not null && File.Exists(file) && !AudioFileCheck.IsLoadable(file, out var reason))
            {
                EngineLog.Warning($"Sound clip '{path}' is not loaded: {reason}; it stays silent.");
                file = null;
            }

            clip = file is null ? null : Host.Audio.LoadClip(Path.GetFileNameWithoutExtension(path), file);
            if (clip is null && file is not null)
            {
                EngineLog.Warning($"Sound clip '{path}' cannot be read; it stays silent.");
            }

            clips[path] = clip;
        }

        return clip;
    }

    protected override void OnAwake()
    {
        if (Instance is { IsDestroyed: false } other && other != this && other.Host == Host)
        {
            EngineLog.Warning("A second audio controller was made; the first one stays in charge.");
            return;
        }

        Instance = this;
        m_BGMAudioSource = Host.Audio.CreateSource();
        m_SoundAudioSource = Host.Audio.CreateSource();
        BoardEffects.SoundPlayer = PlayAudioDic;
        ChangeBGM(null);
        ChangeSound(null);
    }

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(AudioControlBGM, ChangeBGM);
        DispathMethod.registerEvent(AudioControlSound, ChangeSound);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(AudioControlBGM, ChangeBGM);
        DispathMethod.removeEvent(AudioControlSound, ChangeSound);
    }

    protected override void Destroy()
    {
        if (Instance != this)
        {
            return;
        }

        Instance = null;
        if (BoardEffects.SoundPlayer == PlayAudioDic)
        {
            BoardEffects.SoundPlayer = null;
        }

        m_BGMAudioSource.Stop();
        foreach (var source in m_SoundAudioSources)
        {
            source.Stop();
        }
    }

    // Music off keeps the track running at volume 0, so switching back on resumes it where it is.
    private void ChangeBGM(object? _)
    {
        if (Instance != this)
        {
            return;
        }

        // The settings' volume (0 while the switch is off) times what the track asked for.
        m_BGMVolume = GameSettings.MusicVolume;
        m_BGMAudioSource.Volume = m_BGMVolume * m_BGMVolumecache;
    }

    // Effects already playing keep their volume; the next ones play at the new one.
    private void ChangeSound(object? _)
    {
        if (Instance != this)
        {
            return;
        }

        m_SoundVolume = GameSettings.SoundVolume;
        m_SoundAudioSource.Volume = m_SoundVolume;
    }
}
