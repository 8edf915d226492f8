/*
 * Tests the building of packs from loose content folders, and the table of levels 41 to 60. The
 * first two tests lay out small source trees in a temporary folder and run PackBuilder.Build on
 * them; one reads the output back as files, zip archives and a parsed manifest, the other expects
 * a refusal. The last test reads the repository's own level table and resource list and builds
 * nothing. xUnit makes a new instance for each test, so no two tests share a folder.
 */
using System.IO.Compression;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tools.Level;
using Ninefold.Tools.Pack;

namespace Ninefold.Tests.Tools;

public sealed class PackToolsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ninefold-packbuild-").FullName;

    public void Dispose()
    {
        ConfigManager.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Writes one input file under src, creating its folders first because WriteAllText does not.
    /// The second folder of the path gives the pack its name in lower case: TextAsset/Words ends up
    /// in the pack words.
    /// </summary>
    private string Source(string relative, string text)
    {
        var path = Path.Combine(root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Pack_build_writes_the_same_bytes_for_the_same_input_with_a_manifest_and_the_version_list()
    {
        Source("TextAsset/Words/One.txt", "one");
        Source("TextAsset/Words/Two.txt", "two");
        Source("Font/Fonts/Face.ttf", "not a real font");
        Source("Font/Fonts/Face.codepoints.txt", "65");
        // The texture path is relative to the atlas file: two steps up from SpriteAtlas/Atlases,
        // then down to Texture/Pages. This reference is what makes atlases depend on pages in the
        // manifest.
        Source("SpriteAtlas/Atlases/A.atlas", """{"texture":"../../Texture/Pages/Page.png","width":1,"height":1,"frames":{}}""");
        Source("Texture/Pages/Page.png", "png");
        Source("Font/README.md", "not a resource");
        var src = Path.Combine(root, "src");

        PackBuilder.Build(Path.Combine(root, "one"), [src], "label 1");
        // Zip entries carry a time, so a source file with a new timestamp would change the second
        // build's bytes if file times were copied into the packs.
        File.SetLastWriteTimeUtc(Path.Combine(src, "TextAsset/Words/One.txt"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var result = PackBuilder.Build(Path.Combine(root, "two"), [src], "label 1");

        var names = Directory.GetFiles(Path.Combine(root, "one")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["AssetBundleVersion.txt", "atlases", "fonts", "manifest", "pages", "words"], names);
        foreach (var name in names)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "one", name!)), File.ReadAllBytes(Path.Combine(root, "two", name!)));
        }

        var list = File.ReadAllText(Path.Combine(root, "two", "AssetBundleVersion.txt")).Split('\n');
        Assert.Equal("label 1", list[0]);
        // The label and five packs make six lines; a newline at the end would add an empty
        // seventh.
        Assert.Equal(6, list.Length);
        foreach (var (line, (name, size, md5)) in list.Skip(1).Zip(result.Packs.OrderBy(p => p.Name, StringComparer.Ordinal)))
        {
            // Doubled braces print as single ones, so a line reads {{id = words},{md5 = ...},{size
            // = ...},{version = 1}}.
            Assert.Equal($"{{{{id = {name}}},{{md5 = {md5}}},{{size = {size}}},{{version = 1}}}}", line);
            Assert.Equal(size, new FileInfo(Path.Combine(root, "two", name)).Length);
        }

        using var fonts = ZipFile.OpenRead(Path.Combine(root, "two", "fonts"));
        Assert.Equal(["Font/Fonts/Face.codepoints.txt", "Font/Fonts/Face.ttf"], fonts.Entries.Select(e => e.FullName));
        using var manifestZip = ZipFile.OpenRead(Path.Combine(root, "two", PackManifest.PackName));
        using var reader = new StreamReader(manifestZip.GetEntry(PackManifest.EntryName)!.Open());
        var manifest = PackManifest.Parse(reader.ReadToEnd());
        Assert.Equal(["pages"], manifest.Dependencies["atlases"]);
        Assert.Empty(manifest.Dependencies["words"]);
        Assert.Contains(manifest.Resources, r => r["id"] == "One" && r["AssetBundleName"] == "words" && r["path"] == "/TextAsset/Words/One.txt");
    }

    [Fact]
    public void A_content_folder_whose_name_cannot_name_a_pack_is_refused()
    {
        // The folder would give a pack called manifest, the name the build already uses for its
        // own manifest pack.
        Source("TextAsset/manifest/One.txt", "one");
        var e = Assert.Throws<InvalidOperationException>(() => PackBuilder.Build(Path.Combine(root, "out"), [Path.Combine(root, "src")]));
        Assert.Contains("cannot name a pack", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_level_pack_holds_levels_41_to_60_that_pass_the_check_and_are_not_in_the_built_in_table()
    {
        var path = Path.Combine(TestPaths.Repo, "packcontent", "TextAsset", "Campaign2", "LevelConfig@41.csv");
        var table = LevelTable.Load(path);
        var problems = LevelChecker.CheckTable(table, minLevels: 20, firstLevel: 41);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The second argument of Range is a count, so this is 41 to 60, in table order.
        Assert.Equal(Enumerable.Range(41, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), table.Ids);
        Assert.DoesNotContain("levelconfig@41", File.ReadAllText(Path.Combine(TestPaths.Content, "Resources.txt")).ToLowerInvariant(), StringComparison.Ordinal);
    }
}
