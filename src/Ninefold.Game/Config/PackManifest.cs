using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// The manifest pack: one archive named <see cref="PackName"/> holding <see cref="EntryName"/>, a text in the
/// catalogue's record format. Lines with "pack" name a pack and its direct dependencies
/// (<c>{{pack = spriteatlas},{dependencies = texture}}</c>, names separated by ","); lines with "id" are
/// catalogue records of the resources the packs hold, so resources that the app does not ship (new
/// levels) become known without a new install. Other lines are ignored.
/// </summary>
public sealed class PackManifest
{
    public const string PackName = "manifest";
    public const string EntryName = "manifest.txt";

    /// <summary>Each pack's direct dependencies, in manifest order.</summary>
    public OrderedDictionary<string, string[]> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>The catalogue records of every resource in the packs.</summary>
    public List<Dictionary<string, string>> Resources { get; } = [];

    public static PackManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var manifest = new PackManifest();
        foreach (var raw in text.Split('\n'))
        {
            var record = CommonFunction.StringToDictionary(raw.TrimEnd('\r'));
            if (record.TryGetValue("pack", out var pack))
            {
                var deps = record.GetValueOrDefault("dependencies", string.Empty);
                manifest.Dependencies[pack] = deps.Length == 0 ? [] : deps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
            else if (record.ContainsKey("id"))
            {
                manifest.Resources.Add(record);
            }
        }

        return manifest;
    }

    /// <summary>The manifest text: pack lines first, then resource records, one per line, each line ending in "\n".</summary>
    public string Write()
    {
        var lines = new List<string>();
        foreach (var (pack, deps) in Dependencies)
        {
            lines.Add(CommonFunction.DictionaryToString([new("pack", pack), new("dependencies", string.Join(",", deps))]));
        }

        lines.AddRange(Resources.Select(static r => CommonFunction.DictionaryToString(r)));
        return string.Concat(lines.Select(static l => l + "\n"));
    }
}
