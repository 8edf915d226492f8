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
}
