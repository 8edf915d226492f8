/*
 * Checks the text catalogue that tells the game which assets exist, from parsing one record line
 * to loading an asset by name. The parsing tests call `CommonFunction` directly. The catalogue
 * test writes a small content folder, points `ConfigManager.Builtin` at it, loads both catalogue
 * files and then asks `LoadManager` for text. These classes keep static state, so
 * `GameStatics.Reset` runs before and after each test.
 */
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Config;

public sealed class CatalogueTests : IDisposable
{
    public CatalogueTests()
    {
        GameStatics.Reset();
    }

    public void Dispose()
    {
        GameStatics.Reset();
    }

    /// <summary>
    /// A pair is split at its first equals sign, so the value `x = y` stays whole. A part without
    /// one is dropped, a trailing carriage return is ignored, and the last of two equal keys wins.
    /// </summary>
    public static TheoryData<string, string[]> Records => new()
    {
        { "{{id = a}}", ["id=a"] },
        { "{{id = a},{type = Sprite}}", ["id=a", "type=Sprite"] },
        { "{{k = x = y}}", ["k=x = y"] },
        { "{{id = a},{nopair},{size = 3}}", ["id=a", "size=3"] },
        { "{{id = a},{size = 3}}\r", ["id=a", "size=3"] },
        { "{{a = 1},{a = 2}}", ["a=2"] },
        { "{}", [] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordLinesParse(string line, string[] pairs) =>
        Assert.Equal(pairs, CommonFunction.StringToDictionary(line).Select(p => $"{p.Key}={p.Value}"));

    [Fact]
    public void RecordsRoundTrip()
    {
        Assert.Equal("{}", CommonFunction.DictionaryToString([]));
        Assert.Equal("{{id = a}}", CommonFunction.DictionaryToString([new("id", "a")]));
        // The path holds a comma on purpose: only the braces around a comma separate pairs, so a
        // comma within a value must survive the round trip.
        var record = new Dictionary<string, string> { ["type"] = "Sprite", ["id"] = "Icon1", ["path"] = "/Sprite/a,b.png", ["size"] = "12" };
        Assert.Equal(record, CommonFunction.StringToDictionary(CommonFunction.DictionaryToString(record)));
    }

    [Fact]
    public void CatalogueIdsAreLowerCasedAndLaterOnesReplace()
    {
        using var content = new TempContent();
        content.Write("TextAsset/Hello.txt", "hi");
        content.Write("Resources.txt",
            "{{LoadMode = Resources},{ServerURL = http://x/}}\n" +
            "{{type = TextAsset},{id = Hello},{path = /TextAsset/Hello.txt},{loadPath = TextAsset/Hello},{size = 2},{AssetBundleName = textasset}}\n" +
            "not a record\n" +
            "{{type = TextAsset},{id = HELLO},{path = /TextAsset/Hello.txt},{loadPath = TextAsset/Hello},{size = 2},{AssetBundleName = textasset}}\n");
        content.Write("ResourcesFolder.txt", "{{id = Group},{ItemName = hello,}}\n");
        // The content root must be set before the two load calls, which read their files through
        // it.
        ConfigManager.Builtin = new BuiltinResources(content.Root);
        ConfigManager.Instance.LoadResourcesTxt();
        ConfigManager.Instance.LoadResourcesFolderTxt();

        Assert.Equal(["hello"], ConfigManager.GetAllResourcesFormName());
        Assert.Equal("HELLO", ConfigManager.GetResourcesTxtByName("hello")["id"]);
        Assert.Equal("http://x/", LoadVo.ServerURL);
        // The trailing comma in `hello,` yields an empty last item. Group names, unlike asset ids,
        // are matched with their case.
        Assert.Equal(["hello", ""], ConfigManager.GetResourcesFolderByName("Group"));
        Assert.Empty(ConfigManager.GetResourcesFolderByName("group"));
        // The line that is no record is noted with its line number, and reading goes on to the
        // next line.
        Assert.Single(ConfigManager.Instance.m_problems, p => p.Contains("line 3", StringComparison.Ordinal));

        // Assets have to be registered from the catalogue before `LoadString` can find them. An
        // unknown name gives an empty string and does not throw.
        LoadManager.AddAllAsset();
        Assert.Equal("hi", LoadManager.LoadString("Hello"));
        Assert.Equal("hi", LoadManager.LoadString("hELLO"));
        Assert.Equal(string.Empty, LoadManager.LoadString("missing"));
    }

    private sealed class TempContent : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("ninefold-content-").FullName;

        public void Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            // `Hello.txt` lies in a subfolder that does not exist yet, and `WriteAllText` would
            // fail without it.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
