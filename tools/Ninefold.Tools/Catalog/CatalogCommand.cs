using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Tools.Catalog;

/// <summary>
/// `catalog [--content DIR] [--server URL] [--check]`: walks the content folder and writes its catalogue,
/// "Resources.txt" (a settings line, then one record per resource file with its size and MD5) and
/// "ResourcesFolder.txt" (one group per folder). With --check it writes nothing and fails when the
/// committed catalogue differs from what it would write.
/// </summary>
public static class CatalogCommand
{
    /// <summary>File kinds by top folder, and the extensions each takes; other files (read-mes, licences) are not resources.</summary>
    internal static readonly Dictionary<string, string[]> Kinds = new(StringComparer.Ordinal)
    {
        ["Font"] = [".ttf", ".otf"],
        ["Prefabs"] = [".json"],
        ["Sprite"] = [".png"],
        ["ScriptableObject"] = [".json"],
        ["TextAsset"] = [".txt", ".csv", ".json"],
        ["SpriteAtlas"] = [".atlas"],
        ["Texture"] = [".png"],
        ["Audio"] = [".wav", ".ogg"],
    };

    public const string DefaultServer = "http://127.0.0.1:8642/";

    public static int Run(string[] args)
    {
        string? content = null;
        var server = DefaultServer;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--server" when i + 1 < args.Length: server = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine($"catalog: unknown option '{args[i]}'. usage: catalog [--content DIR] [--server URL] [--check]");
                    return 2;
            }
        }

        content ??= RepoPaths.Content();
        var (resources, folders) = Build(content, server);
        var resourcesPath = Path.Combine(content, "Resources.txt");
        var foldersPath = Path.Combine(content, "ResourcesFolder.txt");
        if (check)
        {
            var same = File.Exists(resourcesPath) && File.ReadAllText(resourcesPath) == resources
                && File.Exists(foldersPath) && File.ReadAllText(foldersPath) == folders;
            Console.WriteLine(same ? "catalog: up to date" : "catalog: out of date; run `catalog` and commit the result");
            return same ? 0 : 1;
        }

        File.WriteAllText(resourcesPath, resources);
        File.WriteAllText(foldersPath, folders);
        Console.WriteLine($"catalog: wrote {resourcesPath} ({resources.Count(c => c == '\n') - 1} resources) and {foldersPath}");
        return 0;
    }

    /// <summary>The two catalogue texts for a content folder, in a stable order (sorted paths).</summary>
    public static (string Resources, string Folders) Build(string content, string server)
    {
        var lines = new List<string>
        {
            CommonFunction.DictionaryToString([new("LoadMode", "Resources"), new("ServerURL", server)]),
        };
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(content, file).Replace('\\', '/');
            var slash = relative.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0 || !Kinds.TryGetValue(relative[..slash], out var extensions)
                || !extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
            {
                continue;
            }

            // The catalogue's record lines have no escaping: a name they cannot carry is refused, not mangled.
            var unsafeName = CommonFunction.RecordTextProblem(relative)
                ?? (Path.GetFileName(relative).Contains(',', StringComparison.Ordinal) ? "it holds a comma, which splits the folder list of ResourcesFolder.txt" : null);
            if (unsafeName is not null)
            {
                throw new InvalidOperationException($"catalog: '{relative.ReplaceLineEndings("\\n")}' cannot be written into the catalogue: {unsafeName}. Rename the file.");
            }

            var info = new ResourceItemInfo(content, file);
            if (seen.TryGetValue(info.id, out var other))
            {
                throw new InvalidOperationException($"catalog: '{relative}' and '{other}' have the same resource id '{info.id}'; ids must be unique in any letter case.");
            }

            seen[info.id] = relative;
            lines.Add(info.lineInfo);
            var folder = relative[..relative.LastIndexOf('/')].Replace('/', '_');
            if (!groups.TryGetValue(folder, out var ids))
            {
                groups[folder] = ids = [];
            }

            ids.Add(info.id);
        }

        var folderLines = groups.Select(g => CommonFunction.DictionaryToString([new("id", g.Key), new("ItemName", string.Join(",", g.Value))]));
        return (string.Join("\n", lines) + "\n", string.Join("\n", folderLines) + "\n");
    }
}
