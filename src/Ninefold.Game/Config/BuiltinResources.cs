using Ninefold.Engine.Logging;

namespace Ninefold.Game.Config;

/// <summary>
/// The content folder as the game's built-in resource store. Files are indexed once by name (file name
/// without its last extension) and by load path (path under the folder without extension), both without
/// regard to letter case.
/// </summary>
public sealed class BuiltinResources : IBuiltinResources
{
    private readonly Dictionary<string, string> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> byLoadPath = new(StringComparer.OrdinalIgnoreCase);

    public BuiltinResources(string contentFolder)
    {
        Root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(Root))
        {
            EngineLog.Error($"The content folder {Root} does not exist; the game has no resources.");
            return;
        }

        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var withoutExtension = RemoveExtension(relative);
            byLoadPath.TryAdd(withoutExtension, file);
            byName.TryAdd(RemoveExtension(Path.GetFileName(file)), file);
        }
    }

    public string Root { get; }

    public string? ReadText(string name) => byName.TryGetValue(name, out var file) ? File.ReadAllText(file) : null;

    public string? FindByLoadPath(string loadPath) => byLoadPath.TryGetValue(loadPath, out var file) ? file : null;

    public string? FindFile(string relativePath)
    {
        // Only files inside the content folder: a path from data cannot reach elsewhere.
        var full = Ninefold.Engine.Assets.ContentPath.TryResolve(Root, relativePath, null, out _);
        return full is not null && File.Exists(full) ? full : null;
    }

    /// <summary>The content folder beside the program, or the repository's when run from a build folder.</summary>
    public static string? Locate(string? explicitFolder = null)
    {
        if (explicitFolder is not null)
        {
            return Directory.Exists(explicitFolder) ? Path.GetFullPath(explicitFolder) : null;
        }

        var env = Environment.GetEnvironmentVariable("NINEFOLD_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "Resources.txt")))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Directory.Exists(beside) ? beside : null;
    }

    private static string RemoveExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
