using System.Globalization;
using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>One pack of a version list: name, content digest, size in bytes and cache version.</summary>
public sealed class AssetBundleInfo
{
    public string id = string.Empty;
    public string md5 = string.Empty;
    public long size = 1;
    public uint version = 1;

    public AssetBundleInfo()
    {
    }

    /// <summary>From a list record; missing keys keep their defaults, a size that is not a number gives 0.</summary>
    public AssetBundleInfo(Dictionary<string, string> record)
    {
        ArgumentNullException.ThrowIfNull(record);
        id = record.GetValueOrDefault("id", string.Empty);
        md5 = record.GetValueOrDefault("md5", string.Empty);
        if (record.TryGetValue("size", out var s))
        {
            size = long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }

        if (record.TryGetValue("version", out var v))
        {
            version = unchecked((uint)CommonFunction.ConvertInt(v));
        }
    }

    public AssetBundleInfo Clone() => new() { id = id, md5 = md5, size = size, version = version };

    /// <summary>The list line: id, md5, size, version.</summary>
    public string lineInfo => CommonFunction.DictionaryToString(
    [
        new("id", id),
        new("md5", md5),
        new("size", size.ToString(CultureInfo.InvariantCulture)),
        new("version", version.ToString(CultureInfo.InvariantCulture)),
    ]);
}
