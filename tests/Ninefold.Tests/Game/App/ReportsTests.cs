/*
 * Checks what the game reports about itself: attribution events, service start-ups, service
 * settings and crash reports. Most tests install a sink or a local kit through the static
 * `AppServices.Use`, trigger the game code, then compare the sink's records, the written file or
 * the captured log with exact expectations. That installation is shared static state, so it has to
 * come before the call under test. Two tests build the whole scene on a headless host instead and
 * look at the data folder or the log it leaves. Failure cases use a plain file in place of a
 * folder, which makes writing below it impossible.
 */
using System.Text.Json;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Timing;
using Ninefold.Game.App;
using Ninefold.Game.App.Services;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.App;

/// <summary>
/// The attribution reports, the local report file, the five service start-ups and the crash reporter.
/// </summary>
public sealed class ReportsTests : SceneTest
{
    /// <summary>
    /// The offset is deliberately not zero: expected texts such as "12:00:00.000+01:00" would fail
    /// if a writer converted the time to UTC, which would give 11:00.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1));
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has a folder of
    /// its own; the crash reports numbered from 1 below depend on starting in an empty one.
    /// </summary>
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("ninefold-reports-");

    /// <summary>
    /// The base class is torn down first and the folder goes last. Deleting recursively is needed
    /// because tests leave files and subfolders behind, and a plain delete throws on a folder that
    /// isn't empty.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        work.Delete(recursive: true);
    }

    /// <summary>
    /// Pairs an event name with the call that must send it. The star names appear twice, once
    /// through the direct method and once through `Static_WinStars`, so the mapping from a count to
    /// its event is checked too: 2 must give the same record as `_2星次数`.
    /// </summary>
    public static TheoryData<string, Action> Operations => new()
    {
        { "进入关卡次数", AttributionEvents.进入关卡次数 },
        { "进入胜利次数", AttributionEvents.进入胜利次数 },
        { "进入失败次数", AttributionEvents.进入失败次数 },
        { "0星次数", AttributionEvents._0星次数 },
        { "1星次数", AttributionEvents._1星次数 },
        { "2星次数", AttributionEvents._2星次数 },
        { "3星次数", AttributionEvents._3星次数 },
        { "0星次数", () => AttributionEvents.Static_WinStars(0) },
        { "1星次数", () => AttributionEvents.Static_WinStars(1) },
        { "2星次数", () => AttributionEvents.Static_WinStars(2) },
        { "3星次数", () => AttributionEvents.Static_WinStars(3) },
    };

    /// <summary>
    /// Runs once per pair in `Operations`, each time with a fresh sink, so that a record can only
    /// come from the call being tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_report_is_one_rich_event_with_the_four_parameters_in_order(string name, Action send)
    {
        var sink = new MemoryReportSink();
        AppServices.Use(sink);

        send();

        // Fails on zero records as well as on two, so a call that reports twice is caught here.
        var record = Assert.Single(sink.Records);
        Assert.Equal(("attribution", "event", name), (record.Service, record.Kind, record.Name));
        // The lists are compared element by element, so a changed parameter order fails as well.
        // The event name is expected twice: as the record's name and again as content_type.
        Assert.Equal(
            [new("currency", "USD"), new("revenue", "1"), new("quantity", "1"), new("content_type", name)],
            record.Parameters);
    }

    [Fact]
    public void The_memory_sink_keeps_the_latest_records_in_order_and_not_every_one()
    {
        var sink = new MemoryReportSink();
        // Five more than three times `Kept` goes past the upper bound of twice `Kept` asserted
        // below, so the sink must have dropped at least `Kept` + 5 records by the end.
        var written = (3 * MemoryReportSink.Kept) + 5;
        for (var i = 0; i < written; i++)
        {
            sink.Write(new ReportRecord("attribution", "event", i.ToString(System.Globalization.CultureInfo.InvariantCulture), []));
        }

        // The exact count is left open, since it depends on when the sink trims; only the bounds
        // are fixed.
        Assert.InRange(sink.Records.Count, MemoryReportSink.Kept, 2 * MemoryReportSink.Kept);
        // The survivors must be the newest ones without a gap. If `Kept` were 10, 35 records would
        // be written, and a sink holding 15 of them would have to list "20" to "34".
        Assert.Equal(
            Enumerable.Range(written - sink.Records.Count, sink.Records.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            sink.Records.Select(r => r.Name));
    }

    /// <summary>
    /// The two values lie directly outside the valid range, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_star_count_outside_0_to_3_sends_nothing_and_says_so(int stars)
    {
        var sink = new MemoryReportSink();
        AppServices.Use(sink);

        AttributionEvents.Static_WinStars(stars);

        Assert.Empty(sink.Records);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Two reports go to a real file, one checked as raw text and the other as parsed JSON.
    /// </summary>
    [Fact]
    public void The_report_file_holds_one_json_line_per_record_with_the_names_unescaped_and_the_parameters_in_order()
    {
        // The data folder does not exist yet: the first report makes it.
        var path = Path.Combine(work.FullName, "fresh", "reports.jsonl");
        var sink = new JsonLinesReportSink(path, new FixedWallClock(Noon));
        AppServices.Use(sink);

        AttributionEvents.进入关卡次数();
        AttributionEvents._3星次数();

        // The sink is neither flushed nor closed before this read, so each report must already be
        // on disk when its call returns.
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"进入关卡次数\"", lines[0], StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal("2026-12-23T12:00:00.000+01:00", root.GetProperty("time").GetString());
        Assert.Equal("3星次数", root.GetProperty("name").GetString());
        // `EnumerateObject` yields properties in the order they stand in the document, which makes
        // this a check of the order as well as of the values.
        Assert.Equal(
            ["currency=USD", "revenue=1", "quantity=1", "content_type=3星次数"],
            root.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
    }

    [Fact]
    public void A_report_file_that_cannot_be_written_logs_once_and_never_throws()
    {
        // A data "folder" that is a file cannot hold the report file (a read-only folder fails the same way;
        // tests may run as root, where a read-only mode would not stop the write).
        var notAFolder = Path.Combine(work.FullName, "data");
        File.WriteAllText(notAFolder, "a file");
        var sink = new JsonLinesReportSink(Path.Combine(notAFolder, "reports.jsonl"), new FixedWallClock(Noon));
        AppServices.Use(sink);

        // Five reports fail against the same path, yet one error is expected below, so the sink
        // has to remember its first failure instead of logging each one.
        for (var i = 0; i < 5; i++)
        {
            AttributionEvents.进入失败次数();
        }

        Assert.True(sink.Failed);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// No sink is installed by hand here: the scene's own start-up has to choose the file in the
    /// host's data folder, which is then read back.
    /// </summary>
    [Fact]
    public void The_real_start_up_starts_five_services_between_their_log_lines_and_reports_every_level_start()
    {
        var data = work.CreateSubdirectory("data").FullName;
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content, dataFolder: data, wallClock: new FixedWallClock(Noon));
        var board = GameScene.Build(host, new AppSettings { analyticsChannel = "test-channel" });
        Assert.True(GameScene.WaitForBoard(host, board));

        // A level and two replays: three level starts.
        GameBegin.EntryLevel(1);
        // Lets the level settle for two frames before the replays are requested.
        host.RunFrames(2);
        board.OnReplay(null);
        board.OnReplay(null);
        host.RunFrames(2);

        var info = Log.Messages(LogLevel.Info).ToList();
        foreach (var name in new[] { "Install attribution", "Crash reporter", "Game analytics", "App services", "Social kit" })
        {
            var begin = info.IndexOf(name + ": starting");
            // Must be checked separately: `IndexOf` gives -1 for a missing line, and the
            // comparison after it would then accept any "started" line.
            Assert.True(begin >= 0, $"no begin line for {name}");
            Assert.True(info.IndexOf(name + ": started") > begin, $"no end line after the begin line for {name}");
        }

        var records = File.ReadAllLines(Path.Combine(data, "reports.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var summary = records.Select(r => r.GetProperty("service").GetString() + "/" + r.GetProperty("name").GetString()).ToList();
        // The full sequence is compared, so an additional record from any service breaks the test.
        // Both analytics records come before the first level, then one attribution record follows
        // for `EntryLevel` and one for each `OnReplay`.
        Assert.Equal(["analytics/start", "analytics/init", "attribution/进入关卡次数", "attribution/进入关卡次数", "attribution/进入关卡次数"], summary);
        var session = records[0].GetProperty("params");
        Assert.Equal("9F0D1E2C3B4A59687766554433221100", session.GetProperty("appId").GetString());
        // The channel set in the `AppSettings` given to `GameScene.Build` has to travel all the
        // way into the session record.
        Assert.Equal("test-channel", session.GetProperty("channel").GetString());
        Assert.Equal("10086", records[1].GetProperty("params").GetProperty("id").GetString());
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Plays three levels on a host whose data folder is really a file, so reporting fails from the
    /// start.
    /// </summary>
    [Fact]
    public void A_game_whose_data_folder_cannot_be_written_says_so_once_and_plays_on()
    {
        var notAFolder = Path.Combine(work.FullName, "data");
        File.WriteAllText(notAFolder, "a file");
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content, dataFolder: notAFolder);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));

        for (var level = 1; level <= 3; level++)
        {
            GameBegin.EntryLevel(level);
            host.RunFrames(2);
            // The level entered must be the one now loaded, which shows that a failing report
            // doesn't interrupt the level's entry.
            Assert.Equal(level, GameBegin.Static_LevelConfig!.mapCount);
        }

        // Start-up and three level entries all report to the same unwritable file, so a single
        // error means that the later failures stay quiet.
        var error = Assert.Single(Log.Messages(LogLevel.Error));
        Assert.Contains("reports.jsonl", error, StringComparison.Ordinal);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Loads the settings twice, with and without a settings file, to separate shipped values from
    /// replaced ones.
    /// </summary>
    [Fact]
    public void The_shipped_service_settings_have_the_shapes_the_services_expect_and_the_settings_file_replaces_them()
    {
        var settingsFile = Path.Combine(work.FullName, "settings.json");
        // Only one key is given, so the other two values checked below must still come from the
        // shipped content.
        File.WriteAllText(settingsFile, """{ "crashReporterAppId": "0123456789" }""");
        var settings = ServiceSettings.Load(new BuiltinResources(TestPaths.Content), AppSettings.FromFile(settingsFile));

        Assert.Matches("^[A-Za-z0-9]{22}$", settings.AttributionDevKey);
        Assert.Equal("0123456789", settings.CrashReporterAppId);
        Assert.Matches("^[0-9A-F]{32}$", settings.AnalyticsAppId);
        // With null in place of the settings, the shipped id is used. The replacement above would
        // match this pattern too, so the exact comparison is what proves the override.
        Assert.Matches("^[0-9a-f]{10}$", ServiceSettings.Load(new BuiltinResources(TestPaths.Content), null).CrashReporterAppId);
    }

    /// <summary>
    /// The first input isn't JSON at all; the second is valid JSON but an array where an object is
    /// needed. Both must end in the empty settings and one logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Unreadable_service_settings_start_the_services_without_keys(string json)
    {
        Assert.Equal(ServiceSettings.Empty, ServiceSettings.Parse(json));
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The component is run alone in an empty host, with the kit's status set by the test.
    /// </summary>
    [Theory]
    [InlineData("Available", false)]
    [InlineData("UnavailableUpdaterequired", true)]
    public void The_app_services_check_only_logs_a_status_other_than_available(string status, bool error)
    {
        AppServices.Use(new MemoryReportSink(), appServices: new LocalAppServicesKit { Status = status });
        var host = new HeadlessHost();
        host.CreateObject("Services").AddComponent<AppServicesStartup>();
        host.RunFrames(1);

        Assert.Equal(error, Log.Messages(LogLevel.Error).Any(m => m.Contains(status, StringComparison.Ordinal)));
        // Expected for both statuses: an unavailable service is logged as an error, but its
        // start-up still runs to the end.
        Assert.Contains("App services: started", Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Follows one kit through start-up, hiding and showing; the window changes are passed in by
    /// calling `AppServices.WindowShown` directly.
    /// </summary>
    [Fact]
    public void The_social_kit_pauses_game_time_while_the_game_is_hidden_and_resumes_it_when_shown()
    {
        var kit = new LocalSocialKit();
        AppServices.Use(new MemoryReportSink(), social: kit);
        var host = new HeadlessHost();
        host.CreateObject("Services").AddComponent<SocialSdkStartup>();
        host.RunFrames(1);
        Assert.Equal(1, kit.Activations);

        AppServices.WindowShown(false);
        // Taken after hiding, so the ten frames that follow are measured entirely at time scale 0.
        // Adding nothing ten times leaves the value unchanged, which is why exact equality is
        // fair.
        var before = host.Time.Time;
        host.RunFrames(10);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(before, host.Time.Time);

        AppServices.WindowShown(true);
        host.RunFrames(10);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(host.Time.Time > before);
    }

    /// <summary>
    /// The two outcomes exclude each other: a kit that initialises is activated once and logs no
    /// failure, and one that fails is never activated.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_social_kit_start_up_activates_the_app_or_logs_the_failed_initialisation(bool initialises, bool failureLogged)
    {
        var kit = new LocalSocialKit { FailInit = !initialises };
        AppServices.Use(new MemoryReportSink(), social: kit);
        var host = new HeadlessHost();
        host.CreateObject("Services").AddComponent<SocialSdkStartup>();
        host.RunFrames(1);

        Assert.Equal(initialises ? 1 : 0, kit.Activations);
        Assert.Equal(failureLogged, Log.Messages(LogLevel.Error).Contains("Social kit: failed to initialise"));
    }

    /// <summary>
    /// Writes the same exception twice, so that only the file number can tell the two reports
    /// apart.
    /// </summary>
    [Fact]
    public void A_crash_report_holds_time_version_stack_and_last_log_lines_and_never_overwrites_an_earlier_one()
    {
        var reporter = new CrashReporter(new FixedWallClock(Noon), work.FullName) { RecentLines = () => ["I  before", "E  the last line"] };
        var error = Throw();

        var first = reporter.Write(error);
        var second = reporter.Write(error);

        Assert.Equal(Path.Combine(work.FullName, "crash-1.txt"), first);
        Assert.Equal(Path.Combine(work.FullName, "crash-2.txt"), second);
        var text = File.ReadAllText(first!);
        Assert.Contains("Time: 2026-12-23 12:00:00 +01:00", text, StringComparison.Ordinal);
        Assert.Contains("Version: " + CrashReporter.Version, text, StringComparison.Ordinal);
        Assert.Contains("the board fell over", text, StringComparison.Ordinal);
        // The method's name isn't part of the message, so it can only be found through the
        // recorded stack.
        Assert.Contains(nameof(Throw), text, StringComparison.Ordinal);
        // The log lines have to be the last thing in the report, each ended by a bare \n whatever
        // the platform.
        Assert.EndsWith("I  before\nE  the last line\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// `Write` has to answer null when the folder can't be used; an exception here would hide the
    /// crash being reported.
    /// </summary>
    [Fact]
    public void A_crash_report_that_cannot_be_written_is_given_up_without_a_second_crash()
    {
        var notAFolder = Path.Combine(work.FullName, "data");
        File.WriteAllText(notAFolder, "a file");
        var reporter = new CrashReporter(new FixedWallClock(Noon), notAFolder);

        Assert.Null(reporter.Write(Throw()));
    }

    /// <summary>
    /// Throws and catches the exception because .NET fills in the stack trace only on a throw; one
    /// merely created with `new` has none, and the report's stack check would find nothing.
    /// </summary>
    private static InvalidOperationException Throw()
    {
        try
        {
            throw new InvalidOperationException("the board fell over");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
