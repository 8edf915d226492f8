using System.Text.Json;
using Ninefold.Tools;

namespace Ninefold.Tests.Content;

/// <summary>
/// The sounds the templates name and the sound table agree: every clip a template plays is a row of the
/// table, at the row's volume and type; every row is asked for by the game's code or played by a
/// template; every button a player can press on the screens clicks.
/// </summary>
public class ScreenSoundContentTests
{
    private static readonly string Root = RepoPaths.Root();

    private static readonly string ContentDir = Path.Combine(Root, "content");

    /// <summary>
    /// Templates whose buttons click from code or belong to another screen's owner: the level select's headers
    /// and entries click only for an accepted press (a refused one buzzes alone), and the booster bar and its
    /// use panel decide their own sounds. The developer panel's hidden unlock areas stay silent, so nothing
    /// gives them away.
    /// </summary>
    private static readonly HashSet<string> ClickedElsewhere = new(StringComparer.Ordinal)
    {
        "LevelGroupItem@01", "LevelGroupDetalItem@01", "BottomBar@01", "ItemusePlane@01", "DeveloperModel@qmt",
    };

    private sealed record Row(string Key, string Clip, int AudioType, double Volume);

    private sealed record Sound(string Template, string Path, string Clip, int AudioType, int Mode, double Volume);

    private static List<Row> Table()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "ScriptableObject", "AudioSpace.json")));
        return [.. doc.RootElement.GetProperty("m_eliminateClips").EnumerateArray().Select(e => new Row(
            e.GetProperty("m_key").GetString()!,
            e.GetProperty("m_clip").GetString()!,
            e.GetProperty("AudioType").GetInt32(),
            e.GetProperty("m_Volume").GetDouble()))];
    }

    private static IEnumerable<string> Templates() =>
        Directory.EnumerateFiles(Path.Combine(ContentDir, "Prefabs"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private static string TemplateName(string file) => Path.GetFileNameWithoutExtension(file);

    // Every object of a template with its path and its components' type names and bodies.
    private static IEnumerable<(string Path, List<JsonElement> Components)> Objects(JsonElement node, string path)
    {
        var here = path.Length == 0 ? (node.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : "?") : path;
        var components = node.TryGetProperty("components", out var c) ? c.EnumerateArray().ToList() : [];
        yield return (here, components);
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                var name = child.TryGetProperty("name", out var cn) ? cn.GetString() ?? "?" : "?";
                foreach (var inner in Objects(child, here + "/" + name))
                {
                    yield return inner;
                }
            }
        }
    }

    private static string Type(JsonElement component) => component.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;

    private static int Int(JsonElement e, string name, int fallback) => e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;

    private static double Number(JsonElement e, string name, double fallback) => e.TryGetProperty(name, out var v) ? v.GetDouble() : fallback;

    private static List<Sound> TemplateSounds()
    {
        var sounds = new List<Sound>();
        foreach (var file in Templates())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (path, components) in Objects(doc.RootElement, string.Empty))
            {
                // The component's own defaults: a sound effect, on click, at full volume.
                sounds.AddRange(components.Where(c => Type(c) == "PlayAudio").Select(c => new Sound(
                    TemplateName(file),
                    path,
                    c.TryGetProperty("clip", out var clip) ? clip.GetString() ?? string.Empty : string.Empty,
                    Int(c, "audioType", 0),
                    Int(c, "mode", 1),
                    Number(c, "volume", 1))));
            }
        }

        return sounds;
    }

    [Fact]
    public void EveryTemplateSound_IsAShippedClipOfTheTable_AtItsVolumeAndType()
    {
        var table = Table();
        var sounds = TemplateSounds();
        Assert.NotEmpty(sounds);
        Assert.All(sounds, s =>
        {
            var where = $"{s.Template} {s.Path}: '{s.Clip}'";
            Assert.True(File.Exists(Path.Combine(ContentDir, s.Clip)), $"{where} is not in content/Audio");
            var row = table.SingleOrDefault(r => r.Clip == s.Clip);
            Assert.True(row is not null, $"{where} is no clip of the sound table");
            Assert.True(row.AudioType == s.AudioType, $"{where} plays as type {s.AudioType}, the table says {row.AudioType}");
            Assert.True(Math.Abs(row.Volume - s.Volume) < 1e-6, $"{where} plays at {s.Volume}, the table's {row.Key} at {row.Volume}");
        });
    }

    [Fact]
    public void EveryTableRow_IsAskedForByTheCode_OrPlayedByATemplate()
    {
        var code = string.Join('\n', Directory.EnumerateFiles(Path.Combine(Root, "src", "Ninefold.Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText));
        var templateClips = TemplateSounds().Select(s => s.Clip).ToHashSet(StringComparer.Ordinal);

        var unplayed = Table()
            .Where(r => !code.Contains('"' + r.Key + '"', StringComparison.Ordinal) && !templateClips.Contains(r.Clip))
            .Select(r => r.Key);
        Assert.Empty(unplayed);
    }

    [Fact]
    public void EveryScreenButton_Clicks()
    {
        var silent = new List<string>();
        // The screens are the UI and in-game templates; a board cell's button is the tap on the board.
        var screens = new[] { "UI", "Game" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(ContentDir, "Prefabs", d), "*.json"));
        foreach (var file in screens.Where(f => !ClickedElsewhere.Contains(TemplateName(f))))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (path, components) in Objects(doc.RootElement, string.Empty))
            {
                var clicks = components.Any(c => Type(c) == "PlayAudio" && Int(c, "mode", 1) == 1
                    && c.TryGetProperty("clip", out var clip) && clip.GetString() == "Audio/按钮音.wav");
                if (components.Any(c => Type(c) == "Button") && !clicks)
                {
                    silent.Add($"{TemplateName(file)} {path}");
                }
            }
        }

        Assert.Empty(silent);
    }
}
