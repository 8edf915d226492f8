using Ninefold.Engine.Hosting;

namespace Ninefold.Game.App.Services;

/// <summary>
/// The outside services the game talks to, one instance each for the run. <see cref="Start"/> gives a
/// host the local stand-ins, which write everything they are sent to "reports.jsonl" in the host's data
/// folder (in memory without one). Tests put their own in first with <see cref="Use"/>; those then stay.
/// </summary>
public static class AppServices
{
    private static bool pinned;

    public static IReportSink Sink { get; private set; } = new MemoryReportSink();

    public static IAttributionService Attribution { get; private set; } = new LocalAttributionService(Sink);

    public static ICrashReporterService CrashReporter { get; private set; } = new LocalCrashReporterService(() => Services.CrashReporter.Current);

    public static IGameAnalyticsService Analytics { get; private set; } = new LocalGameAnalyticsService(Sink);

    public static IAppServicesKit AppServicesKit { get; private set; } = new LocalAppServicesKit();

    public static ISocialKit Social { get; private set; } = new LocalSocialKit();

    public static ServiceSettings Settings { get; private set; } = ServiceSettings.Empty;

    /// <summary>Local services for <paramref name="host"/> (unless a test put its own in), with these keys.</summary>
    public static void Start(GameHost host, ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        Settings = settings ?? ServiceSettings.Empty;
        if (pinned)
        {
            return;
        }

        var sink = host.DataFolder is { } folder
            ? new JsonLinesReportSink(Path.Combine(folder, JsonLinesReportSink.FileName), host.WallClock)
            : (IReportSink)new MemoryReportSink();
        SetAll(sink, null, null, null, null, null);
        var reporter = Services.CrashReporter.Current;
        reporter.DataFolder ??= host.DataFolder;
    }

    /// <summary>Puts services in for the rest of the run (null keeps a local one on <paramref name="sink"/>).</summary>
    public static void Use(IReportSink sink, IAttributionService? attribution = null, ICrashReporterService? crashReporter = null,
        IGameAnalyticsService? analytics = null, IAppServicesKit? appServices = null, ISocialKit? social = null)
    {
        ArgumentNullException.ThrowIfNull(sink);
        pinned = true;
        SetAll(sink, attribution, crashReporter, analytics, appServices, social);
    }

    /// <summary>
    /// The desktop window was minimised (false) or restored (true): passed on as the social kit's
    /// shown / hidden callback when the local kit is in use.
    /// </summary>
    public static void WindowShown(bool shown)
    {
        if (Social is LocalSocialKit kit)
        {
            kit.SetGameShown(shown);
        }
    }

    internal static void ResetForTests()
    {
        pinned = false;
        Settings = ServiceSettings.Empty;
        SetAll(new MemoryReportSink(), null, null, null, null, null);
    }

    private static void SetAll(IReportSink sink, IAttributionService? attribution, ICrashReporterService? crashReporter,
        IGameAnalyticsService? analytics, IAppServicesKit? appServices, ISocialKit? social)
    {
        Sink = sink;
        Attribution = attribution ?? new LocalAttributionService(sink);
        CrashReporter = crashReporter ?? new LocalCrashReporterService(() => Services.CrashReporter.Current);
        Analytics = analytics ?? new LocalGameAnalyticsService(sink);
        AppServicesKit = appServices ?? new LocalAppServicesKit();
        Social = social ?? new LocalSocialKit();
    }
}
