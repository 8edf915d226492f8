using Ninefold.Engine.Web;

namespace Ninefold.Game.Config;

/// <summary>A pack the loader requested or holds, with the names holding it (no duplicates).</summary>
public sealed class AssetBundleUnloadKey(PackArchive? assetBundle, List<string> keyList)
{
    /// <summary>The loaded pack; null while it downloads or when its download failed.</summary>
    public PackArchive? assetBundle = assetBundle;

    public readonly List<string> keyList = keyList;

    /// <summary>True once the download has finished, whether or not a pack arrived.</summary>
    public bool isDone = assetBundle is not null;

    public void AddKey(string key)
    {
        if (!keyList.Contains(key))
        {
            keyList.Add(key);
        }
    }

    /// <summary>Drops a holder; when none is left the pack is released (loaded objects stay) and true is returned.</summary>
    public bool CheckUnload(string key)
    {
        if (!keyList.Remove(key) || keyList.Count > 0)
        {
            return false;
        }

        assetBundle?.Unload();
        return true;
    }
}

/// <summary>A load deferred until its pack arrives: the resource, its group key and the pack.</summary>
public sealed record AssetBundle3Element(string name, string? folder, string assetBundleName);
