using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// Describes one content file for the catalogue, as the content build writes it: kind (the top folder under
/// the content root, named after a resource type), id (file name without extension), path (from the content
/// root, with a leading "/"), load path, size in bytes, MD5, and the pack that holds it (its folder's name).
/// </summary>
public sealed class ResourceItemInfo
{
    public ResourceItemInfo(string contentRoot, string file)
    {
        var relative = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        path = "/" + relative.Replace("//", "/", StringComparison.Ordinal);
        var slash = relative.IndexOf('/', StringComparison.Ordinal);
        type = slash > 0 ? relative[..slash] : string.Empty;
        id = CommonFunction.Static_WithOutExtension(Path.GetFileName(file));
        loadPath = CommonFunction.Static_WithOutExtension(path)[1..];
        using var stream = File.OpenRead(file);
        size = CommonFunction.FileSize(stream);
        stream.Position = 0;
        version = CommonFunction.FileMD5(stream);
        AssetBundleName = Path.GetFileName(Path.GetDirectoryName(file)!).ToLowerInvariant();
    }

    public string type { get; }

    public string id { get; }

    public string path { get; }

    public string loadPath { get; }

    public long size { get; }

    public string version { get; }

    public string AssetBundleName { get; }

    /// <summary>The catalogue line: type, id, path, loadPath, size, version, AssetBundleName.</summary>
    public string lineInfo => CommonFunction.DictionaryToString(
    [
        new("type", type),
        new("id", id),
        new("path", path),
        new("loadPath", loadPath),
        new("size", size.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("version", version),
        new("AssetBundleName", AssetBundleName),
    ]);
}
