using System.IO.Compression;
using Ninefold.Engine.Web;

namespace Ninefold.Tests.Engine.Web;

/// <summary>The data folder's pack cache against a real HTTP server on loopback.</summary>
public sealed class PackCacheTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("ninefold-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string CacheRoot => Path.Combine(data, "packs");

    private static readonly byte[] GoodPack = PackServerFixture.Zip(("TextAsset/Hello.txt", "hello"u8.ToArray()));

    internal static PackRequest Await(PackRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        Assert.True(request.IsDone, $"request for {request.Name} did not finish");
        return request;
    }

    [Fact]
    public async Task A_pack_is_downloaded_checked_and_kept_and_a_second_request_is_served_from_the_cache()
    {
        await using var server = await PackServerFixture.StartAsync();
        server.Write("textasset", GoodPack);
        using var cache = new PackCache(CacheRoot);
        cache.Expect("textasset", PackServerFixture.Md5(GoodPack), GoodPack.Length);

        var first = cache.Request(server.Url + "textasset", "textasset", 3);
        // Asked again while it runs: the same download.
        Assert.Same(first, cache.Request(server.Url + "textasset", "textasset", 3));
        Await(first);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal("hello", File.ReadAllText(first.Pack!.FindFile("TextAsset/Hello.txt")!));
        Assert.True(File.Exists(Path.Combine(CacheRoot, "textasset@3.zip")));

        using var again = new PackCache(CacheRoot);
        var second = again.Request(server.Url + "textasset", "textasset", 3);
        Assert.True(second.IsDone);
        Assert.True(second.FromCache);
        Assert.Equal(1, server.Hits("textasset"));
        Assert.Equal(0, again.DownloadCount);

        // Another version is another pack.
        Await(again.Request(server.Url + "textasset", "textasset", 4));
        Assert.Equal(2, server.Hits("textasset"));
        Assert.Null(first.Pack.FindFile("../textasset@4/TextAsset/Hello.txt"));
    }

    public enum Bad
    {
        ServerAbsent,
        NotFound,
        ServerError,
        TimeOut,
        CutShort,
        WrongDigest,
        SlashInName,
        DotsInName,
        EmptyName,
        EntryLeavesFolder,
        RootedEntry,
        FarLargerThanListed,
        BodyLargerThanListed,
        NotAnArchive,
    }

    public static TheoryData<Bad, string> BadCases => new()
    {
        { Bad.ServerAbsent, "no server answers" },
        { Bad.NotFound, "404" },
        { Bad.ServerError, "500" },
        { Bad.TimeOut, "timed out" },
        { Bad.CutShort, "cut short" },
        { Bad.WrongDigest, "wrong digest" },
        { Bad.SlashInName, "not a pack name" },
        { Bad.DotsInName, "not a pack name" },
        { Bad.EmptyName, "not a pack name" },
        { Bad.EntryLeavesFolder, "leaves its folder" },
        { Bad.RootedEntry, "leaves its folder" },
        { Bad.FarLargerThanListed, "unpacks to more" },
        { Bad.BodyLargerThanListed, "more than the" },
        { Bad.NotAnArchive, "not a pack archive" },
    };

    [Theory]
    [MemberData(nameof(BadCases))]
    public async Task A_bad_download_fails_with_its_reason_once_and_leaves_nothing_in_or_outside_the_cache(Bad bad, string reason)
    {
        await using var server = await PackServerFixture.StartAsync(
            delay: bad == Bad.TimeOut ? TimeSpan.FromSeconds(3) : default,
            fail: bad == Bad.ServerError ? ["p"] : null,
            truncate: bad == Bad.CutShort ? ["p"] : null);
        var name = bad switch
        {
            Bad.SlashInName => "a/b",
            Bad.DotsInName => "..",
            Bad.EmptyName => string.Empty,
            _ => "p",
        };
        var body = bad switch
        {
            Bad.EntryLeavesFolder => PackServerFixture.Zip(("TextAsset/../../../escaped.txt", "x"u8.ToArray())),
            Bad.RootedEntry => PackServerFixture.Zip(("/tmp/escaped.txt", "x"u8.ToArray())),
            Bad.FarLargerThanListed => Bomb(),
            Bad.NotAnArchive => "just text, not a zip"u8.ToArray(),
            _ => GoodPack,
        };
        if (bad != Bad.NotFound)
        {
            server.Write("p", body);
        }

        var url = bad == Bad.ServerAbsent ? "http://127.0.0.1:9/p" : server.Url + Uri.EscapeDataString(name);
        using var cache = new PackCache(CacheRoot, timeout: TimeSpan.FromSeconds(1), maxPackBytes: 4 * 1024 * 1024);
        var listed = bad == Bad.BodyLargerThanListed ? body.Length - 10 : body.Length;
        cache.Expect(name, bad == Bad.WrongDigest ? new string('0', 32) : PackServerFixture.Md5(body), listed);

        var request = Await(cache.Request(url, name, 1));

        Assert.Null(request.Pack);
        Assert.Contains(reason, request.Error, StringComparison.Ordinal);
        var report = request.TakeReport();
        Assert.NotNull(report);
        Assert.Contains($"Pack '{name}'", report, StringComparison.Ordinal);
        Assert.Null(request.TakeReport());

        // Nothing half-written stays, and nothing at all was written beside the cache.
        Assert.All(Directory.GetFileSystemEntries(data), e => Assert.Equal("packs", Path.GetFileName(e)));
        Assert.Empty(Directory.Exists(CacheRoot) ? Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories) : []);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped.txt")));
        Assert.False(cache.Has(name, 1));
    }

    [Theory]
    [InlineData("textasset", true)]
    [InlineData("LevelConfig@41", true)]
    [InlineData("campaign-2_b.v", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a..b", false)]
    [InlineData("名称", false)]
    public void Pack_names_are_plain_file_names(string name, bool valid) => Assert.Equal(valid, PackPaths.IsValidName(name));

    // A pack whose directory promises little but which unpacks to far more than its size allows.
    private static byte[] Bomb()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry("TextAsset/zeros.txt", CompressionLevel.SmallestSize);
            using var s = entry.Open();
            s.Write(new byte[16 * 1024 * 1024]);
        }

        return buffer.ToArray();
    }
}
