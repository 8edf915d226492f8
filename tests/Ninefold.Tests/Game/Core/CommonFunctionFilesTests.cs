/*
 * Exercises the text-file, path-string and stream helpers of CommonFunction, using real files in a
 * temporary folder. The base constructor resets the core statics first, then this constructor
 * creates the folder and points CommonFunction.PersistentDataPath at it, so the "/name.txt"
 * arguments land there. Disposal deletes the folder and then runs the base clean-up, which resets
 * the statics again.
 */
using System.Text;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public sealed class CommonFunctionFilesTests : CoreFixture, IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per test case, so the Guid gives each case its own
    /// folder and no case sees another's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-core-" + Guid.NewGuid().ToString("N"));

    public CommonFunctionFilesTests()
    {
        Directory.CreateDirectory(folder);
        CommonFunction.PersistentDataPath = folder;
    }

    /// <summary>
    /// Re-implements the interface method, so disposal through IDisposable comes here; the plain
    /// Dispose() call inside binds to the inherited public method and does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Directory.Delete(folder, recursive: true);
        Dispose();
    }

    [Fact]
    public void SavedLinesReadBackAndAreJoinedWithCrLf()
    {
        CommonFunction.Static_SaveTxtFormZarn("/LocalAssetBundleVersion.txt", ["a", "b"]);

        Assert.Equal(["a", "b"], CommonFunction.Static_ReadTxtFormZarn("/LocalAssetBundleVersion.txt"));
        // The byte comparison also proves that the file has no byte order mark and no line end
        // after the last line.
        Assert.Equal("a\r\nb"u8.ToArray(), File.ReadAllBytes(Path.Combine(folder, "LocalAssetBundleVersion.txt")));
    }

    [Fact]
    public void SavingReplacesTheWholeFileAndAnyLineEndReads()
    {
        CommonFunction.Static_SaveTxtFormZarn("/v.txt", ["one", "two", "three"]);
        CommonFunction.Static_SaveTxtFormZarn("/v.txt", ["x"]);
        Assert.Equal(["x"], CommonFunction.Static_ReadTxtFormZarn("/v.txt"));

        // Encoding.UTF8 makes WriteAllText put a byte order mark first; the expected "p" shows
        // that it does not leak into the first line.
        File.WriteAllText(Path.Combine(folder, "mixed.txt"), "p\nq\r\nr汉", Encoding.UTF8);
        Assert.Equal(["p", "q", "r汉"], CommonFunction.Static_ReadTxtFormZarn("/mixed.txt"));
    }

    [Fact]
    public void MissingFileOrFolderReadsAsNoLines()
    {
        Assert.Empty(CommonFunction.Static_ReadTxtFormZarn("/missing.txt"));
        // With no folder and no host to supply one, reading gives an empty list and saving drops
        // the lines without throwing.
        CommonFunction.PersistentDataPath = null;
        Assert.Empty(CommonFunction.Static_ReadTxtFormZarn("/missing.txt"));
        CommonFunction.Static_SaveTxtFormZarn("/dropped.txt", ["a"]);
        Assert.False(File.Exists(Path.Combine(folder, "dropped.txt")));
    }

    [Fact]
    public void DataFolderDefaultsToTheHosts()
    {
        CommonFunction.PersistentDataPath = null;
        var host = new Ninefold.Engine.Hosting.HeadlessHost(1, frameTime: 1f / 60f, dataFolder: folder);
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        Assert.Equal(folder, CommonFunction.PersistentDataPath);
    }

    /// <summary>
    /// The extension is cut at the last dot, so "a.b.unity3d" keeps "a.b". A single forward slash
    /// does not split name from folder: "a/b/c.txt" comes back whole as its own folder, with an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData(@"C:\art\ui\Icon.png", "Icon.png", @"C:\art\ui", @"C:\art\ui\Icon")]
    [InlineData("Assets//Bundles/a.b.unity3d", "", "Assets", "Assets//Bundles/a.b")]
    [InlineData("plain", "", "plain", "plain")]
    [InlineData(@"dir\", "", "dir", @"dir\")]
    [InlineData("a/b/c.txt", "", "a/b/c.txt", "a/b/c")]
    public void PathHelpers(string path, string name, string folderPart, string withoutExtension)
    {
        Assert.Equal(name, CommonFunction.Static_GetNameByPath(path));
        Assert.Equal(folderPart, CommonFunction.Static_GetFolderByPaht(path));
        Assert.Equal(withoutExtension, CommonFunction.Static_WithOutExtension(path));
        Assert.Equal(name, BuildCommonFunction.Static_GetNameByPath(path));
        Assert.Equal(folderPart, BuildCommonFunction.Static_GetFolderByPaht(path));
        Assert.Equal(withoutExtension, BuildCommonFunction.Static_WithOutExtension(path));
    }

    [Fact]
    public void Md5AndSizeOfAStream()
    {
        using var stream = new MemoryStream("abc"u8.ToArray());
        // The size is read first, and the hash must still cover all three bytes afterwards.
        Assert.Equal(3, CommonFunction.FileSize(stream));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonFunction.FileMD5(stream));
    }

    [Fact]
    public void Md5ReadFailureIsReported()
    {
        // Reading a disposed stream throws, which is the cheapest way to make the hash fail
        // midway; the caller must see an IOException with the fixed prefix.
        var stream = new MemoryStream([1, 2, 3]);
        stream.Dispose();
        var error = Assert.Throws<IOException>(() => CommonFunction.FileMD5(stream));
        Assert.StartsWith("md5file(FileStream fs) fail, error:", error.Message, StringComparison.Ordinal);
    }
}
