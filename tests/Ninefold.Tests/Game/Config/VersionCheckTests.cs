/*
 * Runs CheakAssetBundleVersion against pack lists written by each test and checks the versions it
 * settles on, its label texts, the log and the device's list file. Serve puts a pack on the server
 * and returns its record, ServeList publishes the records below a first line of free text, and
 * RunCheck starts a game process and pumps until the check has finished. A second RunCheck in one
 * test is a second start: statics are reset, while the device's list and the pack cache stay in
 * the data folder.
 */
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tests.Engine.Web;

namespace Ninefold.Tests.Game.Config;

/// <summary>The pack version check against a real pack server on loopback, with the device's list in the data folder.</summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    private const long MB = 1024 * 1024;
    private PackFixture f = null!;

    public async Task InitializeAsync() => f = await PackFixture.StartAsync();

    public async Task DisposeAsync() => await f.DisposeAsync();

    private string DeviceFile => Path.Combine(f.Data, "LocalAssetBundleVersion.txt");

    /// <summary>
    /// Doubled braces are escapes in an interpolated string: id p, digest 00, size 5 and version 1
    /// give {{id = p},{md5 = 00},{size = 5},{version = 1}}. Without a version that last part is
    /// left out.
    /// </summary>
    private static string Record(string id, string md5, long size, uint? version = null) =>
        version is null ? $"{{{{id = {id}}},{{md5 = {md5}}},{{size = {size}}}}}" : $"{{{{id = {id}}},{{md5 = {md5}}},{{size = {size}}},{{version = {version}}}}}";

    /// <summary>Serves a pack of the given size and returns its server record.</summary>
    private string Serve(string id, long size, uint? version = 1)
    {
        var bytes = PackServerFixture.ZipOfSize("TextAsset/" + id + ".txt", size);
        f.Server.Write(id, bytes);
        // The digest is taken from the very bytes served, so the record matches the pack.
        return Record(id, PackServerFixture.Md5(bytes), size, version);
    }

    private void ServeList(params string[] lines) => f.Server.Write(CheakAssetBundleVersion.ServerListName, System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines)));

    /// <summary>Starts a game process in pack mode with the check; returns the check and every label text it showed, in order.</summary>
    private (CheakAssetBundleVersion Check, List<string> Labels) RunCheck()
    {
        var host = f.Start(initConfig: false);
        // Start leaves the config uninitialised here, so mode and server are set by hand. This
        // must come after Start, which resets the statics, and before the check is added.
        LoadVo.loadMode = LoadMode.AssetBundle;
        LoadVo.ServerURL = f.Server.Url;
        var check = host.Scene.Find("Canvas")!.CreateChild("CheakAssetBundleVersion").AddComponent<CheakAssetBundleVersion>();
        var labels = new List<string>();
        // Subscribed before the first frame is pumped, so the first label is not missed.
        check.LabelShown += labels.Add;
        f.Pump(() => check.IsFinished, "the check");
        return (check, labels);
    }

    [Fact]
    public void A_changed_digest_takes_the_device_version_from_3_to_4_and_downloads_with_4_and_a_new_pack_without_version_gets_1()
    {
        var changed = Serve("changed", 2000);
        var fresh = Serve("fresh", 3000, version: null);
        ServeList("server 2", changed, fresh);
        // "changed" is known here with another digest and version 3; "kept" is known only to the
        // device and is missing from the server's list.
        File.WriteAllText(DeviceFile, "device 1\r\n" + Record("changed", "0123456789abcdef0123456789abcdef", 1500, 3) + "\r\n" + Record("kept", "ffff", 10, 7));

        var (check, labels) = RunCheck();

        Assert.Equal(4u, CheakAssetBundleVersion.Static_GetAssetBundleVersion("changed"));
        Assert.Equal(1u, CheakAssetBundleVersion.Static_GetAssetBundleVersion("fresh"));
        // The cache is keyed by pack and version, so the raised version must also be the one
        // downloaded.
        Assert.True(PackDownloads.Cache!.Has("changed", 4));
        Assert.True(PackDownloads.Cache.Has("fresh", 1));
        // 2000 + 3000 = 5000 bytes; "kept" adds nothing, as it is not downloaded.
        Assert.Equal(CheakAssetBundleVersion.DoneText + CommonFunction.FormatSizeMB(5000), labels[^1]);
        Assert.Equal(1f, check.m_slider!.Value);
        var device = File.ReadAllText(DeviceFile);
        // The first line comes from the server, known records keep their places, "kept" survives
        // although the server does not list it, and the new pack goes to the end.
        Assert.Equal(
            "server 2\r\n" + Record("changed", check.SeverAssetBundleInfo["changed"].md5, 2000, 4) + "\r\n" + Record("kept", "ffff", 10, 7) + "\r\n" + Record("fresh", check.SeverAssetBundleInfo["fresh"].md5, 3000, 1),
            device);
        Assert.Contains(f.Log.Lines, l => l.Message.StartsWith("------------------------------------------------请求开始时间:", StringComparison.Ordinal) && l.Message.EndsWith("名称:changed", StringComparison.Ordinal));
        Assert.Contains(f.Log.Lines, l => l.Message == "资源名称 changed__ 热更新版本  4");
    }

    [Fact]
    public void Sizes_of_1_2_and_3_MB_show_6_MB_then_partial_sums_then_the_completion_text()
    {
        ServeList("v", Serve("a", 1 * MB), Serve("b", 2 * MB), Serve("c", 3 * MB));

        var (_, labels) = RunCheck();

        // The total, 1 + 2 + 3, is shown before any pack has arrived.
        Assert.Equal("6.00MB", labels[0]);
        Assert.Equal("资源下载完毕    (✪ω✪)Y__6.00MB", labels[^1]);
        // Whatever order the downloads finish in, each partial text is the sum of the finished sizes out of 6.
        var partial = labels.Skip(1).SkipLast(1).ToList();
        // Without the opening total and the completion text, one label per pack remains.
        Assert.Equal(3, partial.Count);
        Assert.All(partial, p => Assert.Matches(@"^[1-6]\.00MB/6\.00MB$", p));
        // Text order equals number order here, since each label has one digit before the point.
        // Finishing as 2, 3, 1 would show 2, 5, 6.
        Assert.Equal(partial.Order(StringComparer.Ordinal), partial);
        Assert.Equal("6.00MB/6.00MB", partial[^1]);
    }

    [Fact]
    public void A_blank_line_and_garbage_in_the_server_list_are_reported_and_the_other_packs_still_arrive()
    {
        var good = Serve("good", 1000);
        ServeList("v", good, string.Empty, "this is no record", Record("../evil", "00", 5), Record("a/b", "00", 5));

        var (check, _) = RunCheck();

        Assert.True(PackDownloads.Cache!.Has("good", 1));
        Assert.Equal(1, f.Lines("Pack '' (version 1): refused"));
        Assert.Equal(1, f.Lines("Pack '../evil' (version 1): refused"));
        Assert.Equal(1, f.Lines("Pack 'a/b' (version 1): refused"));
        Assert.Equal(1, f.Lines("Pack list line 4: not a pack record"));
        Assert.Equal(["", "../evil", "a/b"], check.m_failed.Order(StringComparer.Ordinal));
        // Only the pack that arrived is written to the device's list.
        Assert.Equal("v\r\n" + good, File.ReadAllText(DeviceFile));
        // Nothing was written beside the cache and the device's list.
        Assert.Equal(["LocalAssetBundleVersion.txt", "packs"], Directory.GetFileSystemEntries(f.Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A finished pack leaves its archive and its unpacked folder, both named by id and
        // version.
        Assert.Equal(["good@1", "good@1.zip"], Directory.GetFileSystemEntries(Path.Combine(f.Data, "packs")).Select(Path.GetFileName).Where(n => n != ".tmp").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Identical_lists_download_and_write_nothing_and_a_second_start_downloads_nothing()
    {
        ServeList("v", Serve("a", 1000), Serve("b", 2000));
        RunCheck();
        var written = File.ReadAllText(DeviceFile);
        // The write time reveals a rewrite with identical text, which comparing the content would
        // miss.
        var stamp = File.GetLastWriteTimeUtc(DeviceFile);
        var hits = f.Server.Hits("a") + f.Server.Hits("b");

        var (check, labels) = RunCheck();

        // The up-to-date text must be the only label: no total and no partial sums.
        Assert.Equal([CheakAssetBundleVersion.UpToDateText], labels);
        Assert.Equal(hits, f.Server.Hits("a") + f.Server.Hits("b"));
        Assert.Equal(written, File.ReadAllText(DeviceFile));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(DeviceFile));
        Assert.Equal(0, check.AllDownLoadFlag);

        // The strip goes once the check is done.
        f.RunUntilRealTime(f.Host.Time.UnscaledTime + CheakAssetBundleVersion.LingerSeconds + 0.1);
        Assert.False(check.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_failed_download_keeps_the_old_device_record_so_the_next_start_tries_again()
    {
        const string OldRecord = "{{id = p},{md5 = 0123456789abcdef0123456789abcdef},{size = 1500},{version = 3}}";
        var p = Serve("p", 2000);
        var q = Serve("q", 1000);
        ServeList("v2", p, q);
        File.WriteAllText(DeviceFile, "v1\r\n" + OldRecord);
        // Kept so that the pack can be served again later with the digest its record already
        // names.
        var served = File.ReadAllBytes(Path.Combine(f.Server.Folder, "p"));
        File.Delete(Path.Combine(f.Server.Folder, "p"));

        var (check, labels) = RunCheck();

        Assert.Equal(["p"], check.m_failed);
        // The progress still counts the failed pack's size.
        Assert.Equal("资源下载完毕    (✪ω✪)Y__" + CommonFunction.FormatSizeMB(3000), labels[^1]);
        // The first line already says v2 although "p" failed, so the next start cannot rely on
        // that line to see that something is missing; the old digest in the record of "p" shows
        // it.
        Assert.Equal("v2\r\n" + OldRecord + "\r\n" + q, File.ReadAllText(DeviceFile));
        // The version is raised only with a successful download, so it stays at 3.
        Assert.Equal(3u, CheakAssetBundleVersion.Static_GetAssetBundleVersion("p"));
        Assert.False(PackDownloads.Cache!.Has("p", 4));

        f.Server.Write("p", served);
        RunCheck();
        // The retry starts from the stored 3 again and arrives at 4; the failed attempt used up no
        // number.
        Assert.True(PackDownloads.Cache!.Has("p", 4));
        Assert.Contains("{{id = p},{md5 = " + PackServerFixture.Md5(served) + "},{size = 2000},{version = 4}}", File.ReadAllText(DeviceFile), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_server_the_check_stops_quietly_and_every_pack_keeps_version_1()
    {
        var host = f.Start(initConfig: false);
        LoadVo.loadMode = LoadMode.AssetBundle;
        // The test relies on nothing listening on this port. RunCheck cannot be used, as it would
        // set the fixture's own server.
        LoadVo.ServerURL = "http://127.0.0.1:9/";
        var check = host.Scene.Find("Canvas")!.CreateChild("Check").AddComponent<CheakAssetBundleVersion>();
        f.Pump(() => check.IsFinished, "the check");

        // A finished check need not have succeeded: IsFinished ends the wait, isSucceed tells the
        // outcome.
        Assert.False(check.isSucceed);
        // An id without any record gets version 1, so packs can still be asked for when no list
        // was read.
        Assert.Equal(1u, CheakAssetBundleVersion.Static_GetAssetBundleVersion("anything"));
        Assert.Equal(1, f.Lines("Pack list http://127.0.0.1:9/AssetBundleVersion.txt: no server answers"));
        // Without a server list no device list may be created.
        Assert.False(File.Exists(DeviceFile));
        Assert.False(check.SceneObject.ActiveSelf);
    }
}
