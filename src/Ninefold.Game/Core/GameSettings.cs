namespace Ninefold.Game.Core;

/// <summary>
/// The player's settings as the settings screen shows them, kept in the store: music and sound volume,
/// full screen, reduced motion (the language lives in <see cref="Strings"/>).
/// <para>
/// A volume of 0 is the switch off. The pause screen's music and sound switches and the sliders are two
/// views of one state: the stored switch (<see cref="LocalKey.AudioBGM"/>) says on or off, the stored
/// volume says how loud when on. A slider moved to 0 turns the switch off and keeps the last volume, so
/// the switch turned on again comes back at it; a volume read from the store outside 0 .. 1 is clamped.
/// </para>
/// </summary>
public static class GameSettings
{
    /// <summary>Sent (no payload) when full screen or reduced motion changes.</summary>
    public const string Changed = "GameSettingsChanged";

    /// <summary>The music volume heard: 0 while the music switch is off.</summary>
    public static float MusicVolume => LocalDataManager.GetBool(LocalKey.AudioBGM, true) ? StoredVolume(LocalKey.MusicVolume) : 0f;

    /// <summary>The sound-effects volume heard: 0 while the sound switch is off.</summary>
    public static float SoundVolume => LocalDataManager.GetBool(LocalKey.AudioSound, true) ? StoredVolume(LocalKey.SoundVolume) : 0f;

    /// <summary>No screen shakes, no white flashes, shorter particle bursts. Rules and timing are the same either way.</summary>
    public static bool ReducedMotion
    {
        get => LocalDataManager.GetBool(LocalKey.ReducedMotion, false);
        set
        {
            LocalDataManager.SetBool(LocalKey.ReducedMotion, value);
            DispathMethod.dispathEvent(Changed);
        }
    }

    /// <summary>Full screen as the player chose it last (the window follows it).</summary>
    public static bool Fullscreen
    {
        get => LocalDataManager.GetBool(LocalKey.Fullscreen, false);
        set
        {
            LocalDataManager.SetBool(LocalKey.Fullscreen, value);
            DispathMethod.dispathEvent(Changed);
        }
    }

    /// <summary>Sets the music volume (0 .. 1; 0 switches the music off) and tells the audio.</summary>
    public static void SetMusicVolume(float volume) =>
        SetVolume(LocalKey.AudioBGM, LocalKey.MusicVolume, volume, Screens.AudioControl.AudioControlBGM);

    /// <summary>Sets the sound-effects volume (0 .. 1; 0 switches the sound off) and tells the audio.</summary>
    public static void SetSoundVolume(float volume) =>
        SetVolume(LocalKey.AudioSound, LocalKey.SoundVolume, volume, Screens.AudioControl.AudioControlSound);

    /// <summary>A stored volume made safe: clamped to 0 .. 1, 1 for a value that is not a number.</summary>
    public static float Clamp(float volume) => float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);

    private static float StoredVolume(string key)
    {
        return Clamp(LocalDataManager.GetFloat(key, 1f));
    }

    private static void SetVolume(string switchKey, string volumeKey, float volume, string audioEvent)
    {
        // Hundredths: a slider dragged across sends a value every frame, and each stored change rewrites the
        // store's file; only steps a player can hear are kept.
        var v = MathF.Round(Clamp(volume), 2);
        var on = v > 0f;
        var changed = LocalDataManager.GetBool(switchKey, true) != on;
        if (changed)
        {
            LocalDataManager.SetBool(switchKey, on);
        }

        if (on && LocalDataManager.GetFloat(volumeKey, 1f) != v)
        {
            LocalDataManager.SetFloat(volumeKey, v);
            changed = true;
        }

        if (changed)
        {
            DispathMethod.dispathEvent(audioEvent);
        }
    }
}
