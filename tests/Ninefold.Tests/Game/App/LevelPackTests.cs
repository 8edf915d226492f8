/*
 * Runs the game headless through three kinds of start: with a local pack server, with a server
 * address where downloads fail, and with no server configured. The server tests go through Start,
 * which builds a scene and waits for its board, and then Pump, which advances frames until
 * background pack work has finished. The game keeps its state in statics and the log goes to a
 * global sink, so both are set up before a test and reset after it. Results are read from the
 * level tables, the level select, the captured log and the request and download counts.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Engine.Web;

namespace Ninefold.Tests.Game.App;

/// <summary>The whole game with a pack server (the packs of content/ and packcontent/) and without one.</summary>
public sealed class LevelPackTests : IDisposable
{
    /// <summary>
    /// Built on first use and then shared by the whole test run; tests serve a Copy of it, so the
    /// shared folder stays as built.
    /// </summary>
    private static readonly Lazy<string> Packs = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-packs-").FullName;
        Ninefold.Tools.Pack.PackBuilder.Build(folder, [TestPaths.Content, Path.Combine(TestPaths.Repo, "packcontent")]);
        return folder;
    });

    /// <summary>
    /// xUnit creates a new instance per test, so each test begins with an empty data folder, while
    /// two Start calls in one test share it. That sharing lets the second start find cached packs.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("ninefold-data-").FullName;
    private readonly MemoryLogSink log = new();

    public LevelPackTests()
    {
        GameStatics.Reset();
        EngineLog.Sink = log;
    }

    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Resets the statics before building, so it can be called again within a test to imitate a
    /// restart. Objects fetched from the previous game must then be fetched again.
    /// </summary>
    private (HeadlessHost Host, GameBegin Board) Start(string server)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 3, contentFolder: TestPaths.Content, dataFolder: data);
        var board = GameScene.Build(host, new AppSettings { packServer = server });
        Assert.True(GameScene.WaitForBoard(host, board));
        return (host, board);
    }

    private static void Pump(HeadlessHost host, Func<bool> condition, string what)
    {
        // The limit is wall-clock time, not frames, because downloads progress in real time; the
        // short sleep in the loop gives them that time between frames.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task With_the_pack_server_the_third_group_arrives_in_the_open_level_select_and_its_levels_play()
    {
        // A slow server: the level select is open before the level pack arrives.
        await using var server = await PackServerFixture.StartAsync(Copy(Packs.Value), delay: TimeSpan.FromMilliseconds(300));
        var (host, board) = Start(server.Url);
        var check = CheakAssetBundleVersion.Instance!;
        Assert.Equal(LoadMode.AssetBundle, LoadVo.loadMode);
        var plane = LevelSelectPlane.Open()!;
        Assert.Equal(2, plane.m_groups.Count);

        var shown = false;
        // The |= comes first so that it runs on every poll: it latches whether the check was ever
        // visible, even if it is hidden again by the time the levels arrive.
        Pump(host, () => (shown |= check.SceneObject.ActiveSelf) && check.IsFinished && ConfigManager.GetLevelID().Count == 60, "the level pack");

        Assert.Equal(3, plane.m_groups.Count);
        Assert.Equal(["1 - 20", "21 - 40", "41 - 60"], plane.m_groups.Select(g => g.m_desLevel!.Content));
        Assert.Equal("41", ConfigManager.Instance.m_dicLevelConfigBefore["40"][19]);
        Assert.Equal(1, server.Hits("campaign2"));
        Assert.Contains(log.Lines, l => l.Message == "Levels from pack 'campaign2' (LevelConfig@41).");

        LevelSelectPlane.StartLevel(41);
        host.RunFrames(30);
        Assert.Equal(41, board.levelConfig!.mapCount);
        // Only these two kinds of warning fail the test; other warnings are tolerated.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning && (l.Message.StartsWith("Pack ", StringComparison.Ordinal) || l.Message.Contains("already in the table", StringComparison.Ordinal)));

        // The next start finds everything in the cache and the device's list up to date.
        var hits = server.Server.Hits.Values.Sum();
        (host, _) = Start(server.Url);
        check = CheakAssetBundleVersion.Instance!;
        Pump(host, () => check.IsFinished && ConfigManager.GetLevelID().Count == 60, "the level pack from the cache");
        Assert.Equal(CheakAssetBundleVersion.UpToDateText, check.m_label!.Content);
        // Exactly one further request with no counted download shows that the 60 levels came from
        // the data folder.
        Assert.Equal(hits + 1, server.Server.Hits.Values.Sum());
        Assert.Equal(0, PackDownloads.Cache!.DownloadCount);
    }

    [Fact]
    public void Without_the_server_the_game_starts_with_its_40_levels_and_reports_each_pack_once()
    {
        var (host, board) = Start("http://127.0.0.1:9/");
        // All is true for an empty collection, so the Count test is what makes the wait last until
        // a download has been registered.
        Pump(host, () => CheakAssetBundleVersion.Instance!.IsFinished && LoadVo.TmpAssetBundle.Values.All(e => e.isDone) && LoadVo.TmpAssetBundle.Count > 0, "the failed downloads");

        Assert.Equal(40, ConfigManager.GetLevelID().Count);
        Assert.False(CheakAssetBundleVersion.Instance!.SceneObject.ActiveSelf);
        var plane = LevelSelectPlane.Open()!;
        Assert.Equal(2, plane.m_groups.Count);
        LevelSelectPlane.StartLevel(1);
        host.RunFrames(30);
        Assert.Equal(1, board.levelConfig!.mapCount);
        Assert.NotNull(LoadManager.LoadTemplate("PositionItem@01"));

        // Cuts each message before " (version", leaving for example "Pack 'manifest'", so that
        // repeated reports of one pack compare equal whatever follows. A matching line without
        // that marker would make the slice throw.
        var failures = log.Lines.Where(l => l.Message.StartsWith("Pack '", StringComparison.Ordinal)).Select(l => l.Message[..l.Message.IndexOf(" (version", StringComparison.Ordinal)]).ToList();
        Assert.Contains("Pack 'manifest'", failures);
        Assert.Contains("Pack 'textasset'", failures);
        Assert.Equal(failures.Distinct().Count(), failures.Count);
        // The folder may never have been created, and GetFiles would throw then, so a missing
        // folder counts as empty. A failed download must leave no file behind.
        Assert.Empty(Directory.Exists(Path.Combine(data, "packs")) ? Directory.GetFiles(Path.Combine(data, "packs"), "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void In_built_in_mode_the_game_asks_no_server_for_anything()
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 3, contentFolder: TestPaths.Content, dataFolder: data);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
        // The extra frames give an unwanted download the chance to start before its absence is
        // asserted.
        host.RunFrames(60);

        Assert.Equal(LoadMode.Resources, LoadVo.loadMode);
        Assert.False(CheakAssetBundleVersion.Instance!.SceneObject.ActiveSelf);
        Assert.False(CheakAssetBundleVersion.Instance.isSucceed);
        Assert.Empty(LoadVo.TmpAssetBundle);
        Assert.Equal(0, PackDownloads.Cache!.DownloadCount);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("协程热更新资源", StringComparison.Ordinal) || l.Message.StartsWith("Pack", StringComparison.Ordinal));
        Assert.Equal(40, ConfigManager.GetLevelID().Count);
    }

    /// <summary>
    /// Copies top-level files only, not subfolders.
    /// </summary>
    private static string Copy(string folder)
    {
        var copy = Directory.CreateTempSubdirectory("ninefold-served-").FullName;
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        return copy;
    }
}
