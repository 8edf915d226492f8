using Ninefold.Engine.Logging;
using Ninefold.Engine.Web;

namespace Ninefold.Game.Config;

/// <summary>
/// The platform side of packs: the data folder's pack cache, through which the loader and the version
/// check request packs by name (the server URL followed by the name) and cache version.
/// </summary>
public static class PackDownloads
{
    /// <summary>The cache of the data folder; null when the run has no data folder (every request then fails).</summary>
    public static PackCache? Cache { get; set; }

    /// <summary>Requests pack <paramref name="name"/> with the cache version the version check knows for it.</summary>
    public static PackRequest Request(string name) =>
        Request(name, CheakAssetBundleVersion.Static_GetAssetBundleVersion(name));

    public static PackRequest Request(string name, uint version)
    {
        var url = LoadVo.ServerURL + name;
        return Cache is { } cache ? cache.Request(url, name, version) : PackRequest.Failed(name, version, url, "no data folder to keep packs in");
    }

    /// <summary>Logs a failed request once, with the pack's name and what was wrong.</summary>
    public static void Report(PackRequest request)
    {
        if (request.TakeReport() is { } line)
        {
            EngineLog.Warning(line);
        }
    }

    internal static void ResetForTests()
    {
        Cache?.Dispose();
        Cache = null;
    }
}
