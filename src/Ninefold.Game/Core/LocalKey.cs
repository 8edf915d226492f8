namespace Ninefold.Game.Core;

/// <summary>
/// Key names of the saved progress and settings. A level id is appended in decimal, a booster as its
/// UISkillType name ("hammer", "rocket", "bomb", "windmill", "change").
/// </summary>
public static class LocalKey
{
    /// <summary>+ level id: best star count (int 0 .. 3, default 0).</summary>
    public const string LevelGroupDetalItemId = "LevelGroupDetalItemId";

    /// <summary>+ level id: level unlocked (bool, default false).</summary>
    public const string LevelGroupDetalItemId00 = "LevelGroupDetalItemId00";

    /// <summary>+ level id: level passed (bool, default false).</summary>
    public const string LevelGroupDetalItemId01 = "LevelGroupDetalItemId01";

    /// <summary>+ level id: read by the level buttons with default true; nothing writes it.</summary>
    public const string LevelGroupDetalItemId02 = "LevelGroupDetalItemId02";

    /// <summary>+ booster name: boosters left (int, default 10).</summary>
    public const string Skill = "LocalKeySkill";

    /// <summary>Music on (bool, default true).</summary>
    public const string AudioBGM = "LocalKeyAudioBGM";

    /// <summary>Sound effects on (bool, default true).</summary>
    public const string AudioSound = "LocalKeyAudioSound";

    /// <summary>Music volume while music is on (float 0 .. 1, default 1; a stored value outside is clamped).</summary>
    public const string MusicVolume = "LocalKeyMusicVolume";

    /// <summary>Sound-effects volume while sound is on (float 0 .. 1, default 1).</summary>
    public const string SoundVolume = "LocalKeySoundVolume";

    /// <summary>Full screen (bool, default false).</summary>
    public const string Fullscreen = "LocalKeyFullscreen";

    /// <summary>Reduced motion: no shakes, no white flashes, shorter particle bursts (bool, default false).</summary>
    public const string ReducedMotion = "LocalKeyReducedMotion";

    /// <summary>The language chosen on the settings screen ("en", "zh-Hans"; unset or unknown: the system's).</summary>
    public const string Language = "LocalKeyLanguage";

    /// <summary>+ card id: the teaching card has been shown once (bool, default false).</summary>
    public const string CardSeen = "LocalKeyCardSeen";
}
