using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ninefold.Tools.Sound;

/// <summary>
/// One row of the sound table: the key the game asks for, the clip file under content/Audio, the table's
/// volume and loop flag, the entry type (0 = sound effect, 1 = music), and the recipe that renders it.
/// </summary>
internal sealed record SoundEntry(string Key, string File, double Volume, int AudioType, bool Loop, string Description, Func<Clip> Render);

/// <summary>Every clip the game plays, and the sound table asset "AudioSpace" written from it.</summary>
internal static class SoundTable
{
    private static SoundEntry Effect(string key, double volume, string description, Func<double[]> render) =>
        new(key, FileNameFor(key), volume, 0, false, description, () => Clip.Mono(Voices.Rate, render()));

    /// <summary>
    /// The rows, in the order they are written. The board's sounds first (their keys are fixed by the game
    /// code), then the screens' own clips (button, result jingles, stars, collection, boosters) and the music.
    /// Volumes: the cube pop is low because one clear plays it once per cube in the same frame; the per-cell
    /// windmill and collection sounds also come in crowds; combinations are the loudest.
    /// </summary>
    public static readonly IReadOnlyList<SoundEntry> Entries =
    [
        Effect("普通消除", 0.4, "cube cleared: soft round pop with a small bright chime", SoundEffects.CubeClear),
        Effect("错误音", 0.8, "action refused: two soft notes stepping down (E4, C4)", SoundEffects.Error),
        Effect("冰块消除", 0.75, "ice broken: glassy snap, spray of cracks, inharmonic tinkles", SoundEffects.Ice),
        Effect("气泡消除", 0.75, "bubble removed: upward bloop, a smaller one, a tiny click", SoundEffects.Bubble),
        Effect("箱子消除", 0.75, "box cleared: hollow wooden knock, snap and splinters", SoundEffects.Box),
        Effect("彩球消除", 0.75, "ball cleared: rubber ball bouncing away with a light chime", SoundEffects.Ball),
        Effect("火箭音效", 0.8, "rocket fires: swept whoosh with ignition pop and whistle", SoundEffects.Rocket),
        Effect("单炸弹音效", 0.9, "single bomb: deep falling thump, rumble, crackle", SoundEffects.Bomb),
        Effect("单风车音效", 0.6, "windmill on a cell: short swirling shimmer", SoundEffects.WindmillSingle),
        Effect("组合风车音效", 0.65, "combination windmill on a cell: fuller swirl with a bell arpeggio", SoundEffects.WindmillCombined),
        Effect("(双彩球)音效", 0.9, "two windmills combine: big rising swirl, bell glissando, ringing chord", SoundEffects.DoubleWindmill),
        Effect("(火箭 + 炸弹)音效", 1, "rocket and bomb combine: two crossing whooshes into a large blast", SoundEffects.RocketBomb),
        Effect("(炸弹 + 炸弹)音效", 1, "two bombs combine: two deep thumps, heavy crackle, long rumble", SoundEffects.BombBomb),
        Effect("组合道具", 0.8, "group merges into a special piece: upward sweep landing on a bell chord", SoundEffects.CombineProp),
        Effect("按钮音", 0.7, "button press: short soft tick and tock", SoundEffects.Click),
        Effect("胜利音效", 1, "level won: rising C-major arpeggio onto a ringing chord with sparkles", SoundEffects.Win),
        Effect("失败音效", 0.9, "level lost: soft falling line G, E flat, D, C over a low chord", SoundEffects.Lose),
        Effect("星星音效1", 0.9, "first star lit: bell ding on E6 with sparkles", () => SoundEffects.Star(1)),
        Effect("星星音效2", 0.9, "second star lit: bell ding on G6 with sparkles", () => SoundEffects.Star(2)),
        Effect("星星音效3", 0.9, "third star lit: bell ding on C7 with sparkles", () => SoundEffects.Star(3)),
        Effect("收集音效", 0.6, "collected piece reaches its goal: quick upward pling (G5, D6)", SoundEffects.Collect),
        Effect("锤子音效", 0.85, "hammer booster: swing, knock, low thump, metallic ring", SoundEffects.Hammer),
        Effect("换色音效", 0.8, "colour-change booster: sparkling run upwards over a high shimmer", SoundEffects.ColourChange),
        new("背景音乐", FileNameFor("背景音乐"), 0.5, 1, true, "background music: calm 40 s loop, pad, bass, mallet melody, light percussion", MusicLoop.Render),
    ];

    /// <summary>
    /// The clip's file name: the key itself, with the characters that trouble paths and URLs dropped
    /// (brackets, spaces) and '+' written as '_': "(火箭 + 炸弹)音效" is stored as "火箭_炸弹音效.wav".
    /// </summary>
    public static string FileNameFor(string key)
    {
        var name = new StringBuilder();
        foreach (var c in key)
        {
            if (c == '+')
            {
                name.Append('_');
            }
            else if (char.IsLetterOrDigit(c) || c is '_' or '-')
            {
                name.Append(c);
            }
        }

        return name + ".wav";
    }

    /// <summary>The sound table asset: the list of entries under the asset's field names; the lookup map is built when it is loaded.</summary>
    public static string AudioSpaceJson()
    {
        var document = new Dictionary<string, object>
        {
            ["m_eliminateClips"] = Entries.Select(e => new Dictionary<string, object>
            {
                ["m_key"] = e.Key,
                ["m_clip"] = "Audio/" + e.File,
                ["AudioType"] = e.AudioType,
                ["m_Volume"] = e.Volume,
                ["m_loop"] = e.Loop,
                ["m_delay"] = 0,
            }).ToList(),
        };
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        return JsonSerializer.Serialize(document, options).ReplaceLineEndings("\n") + "\n";
    }
}
