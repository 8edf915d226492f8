/*
 * Turns content folders into pack archives in stages, each needing the one before it complete.
 * Build scans every folder and groups the resource files by pack name, then has Dependencies find
 * the packs that hold the atlases' texture pages. Only then does it create the output folder, so a
 * duplicate id or bad pack name fails before anything is written. WriteArchive returns the size
 * and MD5 of each archive, and these become the version list.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Ninefold.Engine.Web;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Tools.Pack;

/// <summary>
/// Writes the resource packs of one or more content folders: one zip archive per pack (the resources of
/// every folder with that name, each entry at its catalogue path without the leading "/"), the manifest
/// pack (each pack's direct dependencies and every resource's catalogue record), and the server's version
/// list "AssetBundleVersion.txt" (a label line, then one id/md5/size/version record per pack). The same
/// input gives the same bytes: entries in path order with one fixed time stamp, packs in name order.
/// </summary>
public static class PackBuilder
{
    /// <summary>Time stamp of every archive entry (zip dates start in 1980).</summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public const string DefaultLabel = "ninefold packs";

    /// <summary>
    /// Packs is in writing order, the manifest pack first and the others by name; VersionList is
    /// the exact text of the list file.
    /// </summary>
    public sealed record Result(IReadOnlyList<(string Name, long Size, string Md5)> Packs, string VersionList);

    /// <summary>
    /// Files of the same names in the output folder are overwritten; files with other names stay.
    /// </summary>
    public static Result Build(string outFolder, IReadOnlyList<string> contentFolders, string label = DefaultLabel)
    {
        // The label is the first line of a list that is split at line feeds, so a break inside it
        // would put label text where a record belongs.
        if (label.Contains('\n', StringComparison.Ordinal) || label.Contains('\r', StringComparison.Ordinal))
        {
            throw new ArgumentException("the label must be one line", nameof(label));
        }

        // pack name -> entry path -> (file, record)
        var packs = new SortedDictionary<string, SortedDictionary<string, (string File, ResourceItemInfo Info)>>(StringComparer.Ordinal);
        // Ids must be unique over all folders and packs, ignoring case: "Icon" and "icon" clash.
        var ids = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Pack name -> entry path -> file, kept apart from packs so that these files reach the
        // archive but get no manifest record.
        var extras = new Dictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var root in contentFolders)
        {
            var full = Path.GetFullPath(root);
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(full, file).Replace('\\', '/');
                var slash = relative.IndexOf('/', StringComparison.Ordinal);
                // The first folder of the relative path is the kind: "TextAsset/LevelConfig.csv"
                // has slash 9 and is looked up as "TextAsset". A file directly in the root has
                // slash -1 and is skipped.
                if (slash < 0 || !Catalog.CatalogCommand.Kinds.TryGetValue(relative[..slash], out var extensions)
                    || !extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
                {
                    continue;
                }

                var info = new ResourceItemInfo(full, file);
                // Archives are named after their pack, so a pack with the manifest's name would
                // overwrite the manifest archive.
                if (!PackPaths.IsValidName(info.AssetBundleName) || info.AssetBundleName == PackManifest.PackName)
                {
                    throw new InvalidOperationException($"pack build: '{relative}' is in a folder whose name \"{info.AssetBundleName}\" cannot name a pack.");
                }

                if (ids.TryGetValue(info.id, out var other))
                {
                    throw new InvalidOperationException($"pack build: '{file}' and '{other}' have the same resource id '{info.id}'.");
                }

                ids[info.id] = file;
                if (!packs.TryGetValue(info.AssetBundleName, out var entries))
                {
                    packs[info.AssetBundleName] = entries = new SortedDictionary<string, (string, ResourceItemInfo)>(StringComparer.Ordinal);
                }

                entries[info.path.TrimStart('/')] = (file, info);
                // A font travels with its list of code points, which is not a resource of its own.
                var codepoints = Path.ChangeExtension(file, ".codepoints.txt");
                // ChangeExtension swaps the last extension, so "Main.ttf" looks for
                // "Main.codepoints.txt" beside it. A font without that file is packed alone.
                if (info.type == "Font" && File.Exists(codepoints))
                {
                    if (!extras.TryGetValue(info.AssetBundleName, out var more))
                    {
                        extras[info.AssetBundleName] = more = new SortedDictionary<string, string>(StringComparer.Ordinal);
                    }

                    more[Path.GetRelativePath(full, codepoints).Replace('\\', '/')] = codepoints;
                }
            }
        }

        var manifest = new PackManifest();
        // This needs a second pass, because an atlas may name a page in a pack that the scan
        // reaches later.
        foreach (var (name, entries) in packs)
        {
            manifest.Dependencies[name] = [.. Dependencies(name, entries, packs)];
        }

        foreach (var (_, entries) in packs)
        {
            foreach (var (_, (_, info)) in entries)
            {
                manifest.Resources.Add(CommonFunction.StringToDictionary(info.lineInfo));
            }
        }

        Directory.CreateDirectory(outFolder);
        var written = new List<(string Name, long Size, string Md5)>();
        written.Add(WriteArchive(outFolder, PackManifest.PackName, [(PackManifest.EntryName, Encoding.UTF8.GetBytes(manifest.Write()))]));
        foreach (var (name, entries) in packs)
        {
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (path, (file, _)) in entries)
            {
                files[path] = file;
            }

            if (extras.TryGetValue(name, out var more))
            {
                foreach (var (path, file) in more)
                {
                    // A resource already at that path wins over the extra file.
                    files.TryAdd(path, file);
                }
            }

            written.Add(WriteArchive(outFolder, name, files.Select(e => (e.Key, File.ReadAllBytes(e.Value))).ToList()));
        }

        var lines = new List<string> { label };
        // Sorted again because the manifest was added first, whatever its name.
        foreach (var (name, size, md5) in written.OrderBy(static p => p.Name, StringComparer.Ordinal))
        {
            lines.Add(CommonFunction.DictionaryToString(
            [
                new("id", name),
                new("md5", md5),
                new("size", size.ToString(CultureInfo.InvariantCulture)),
                new("version", "1"),
            ]));
        }

        // No line end after the last record: the list is split at line feeds, and an empty last line would be a pack.
        var list = string.Join("\n", lines);
        // Written without a byte order mark, which would otherwise stand before the label.
        File.WriteAllText(Path.Combine(outFolder, CheakAssetBundleVersion.ServerListName), list, new UTF8Encoding(false));
        return new Result(written, list);
    }

    /// <summary>Packs the entries of one pack need: an atlas needs the pack of its texture page.</summary>
    private static SortedSet<string> Dependencies(string name, SortedDictionary<string, (string File, ResourceItemInfo Info)> entries, SortedDictionary<string, SortedDictionary<string, (string File, ResourceItemInfo Info)>> packs)
    {
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, (file, info)) in entries)
        {
            if (info.type != "SpriteAtlas")
            {
                continue;
            }

            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (!doc.RootElement.TryGetProperty("texture", out var t) || t.GetString() is not { } texture)
            {
                continue;
            }

            var folder = path.Contains('/', StringComparison.Ordinal) ? path[..path.LastIndexOf('/')] : string.Empty;
            // The texture is relative to the atlas's folder: "SpriteAtlas/Ui/a.json" with
            // "../Page.png" gives "SpriteAtlas/Page.png". With an empty folder, Normalize drops
            // the leading slash.
            var page = Normalize(folder + "/" + texture);
            foreach (var (other, otherEntries) in packs)
            {
                // Entry paths match with exact case. The pack itself is left out, and a page found
                // in no pack adds nothing and raises no error.
                if (other != name && otherEntries.ContainsKey(page))
                {
                    deps.Add(other);
                }
            }
        }

        return deps;
    }

    /// <summary>
    /// Brings a path to the form of the entry keys so that it can be looked up: empty and "." parts
    /// go, and ".." removes the part before it, or stays when there is none. "a//b/./../c" becomes
    /// "a/c".
    /// </summary>
    private static string Normalize(string path)
    {
        var parts = new List<string>();
        foreach (var part in path.Split('/'))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == ".." && parts.Count > 0)
            {
                parts.RemoveAt(parts.Count - 1);
            }
            else
            {
                parts.Add(part);
            }
        }

        return string.Join("/", parts);
    }

    /// <summary>
    /// Builds the archive in memory so that the size and MD5 describe exactly the bytes written to
    /// disk.
    /// </summary>
    private static (string Name, long Size, string Md5) WriteArchive(string outFolder, string name, IReadOnlyList<(string Path, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (path, bytes) in entries)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                // A new entry takes the current time, which would change the bytes from run to
                // run. In Create mode the time must be set before the entry is opened.
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }

        // The archive must be disposed by now, since disposal writes the zip's central directory.
        var data = buffer.ToArray();
        File.WriteAllBytes(Path.Combine(outFolder, name), data);
        using var md5Stream = new MemoryStream(data);
        return (name, data.LongLength, CommonFunction.FileMD5(md5Stream));
    }
}
