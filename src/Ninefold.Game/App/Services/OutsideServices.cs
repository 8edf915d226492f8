using Ninefold.Engine.Logging;

namespace Ninefold.Game.App.Services;

/// <summary>The install-attribution service: level starts, wins, losses and stars are sent here.</summary>
public interface IAttributionService
{
    void SetDeveloperKey(string key);

    /// <summary>Starts the service; its callbacks would arrive at the scene object named <paramref name="callbackObject"/>.</summary>
    void Init(string key, string callbackObject);

    /// <summary>One rich event: a name and text parameters, in the order given.</summary>
    void TrackRichEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>The crash reporter: writes a report when an exception escapes the game.</summary>
public interface ICrashReporterService
{
    void SetDebugMode(bool on);

    void Init(string appId);

    void EnableUncaughtExceptionHandler();
}

/// <summary>The game-analytics service: one session start and custom events.</summary>
public interface IGameAnalyticsService
{
    void StartSession(string appId, string channel);

    void CustomEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>The app-services kit: checks (and where it can, fixes) its native dependencies.</summary>
public interface IAppServicesKit
{
    /// <summary>Status text the check reports when everything is in place.</summary>
    const string Available = "Available";

    /// <summary>Starts the check; <paramref name="onComplete"/> gets the status on the kit's own schedule.</summary>
    void CheckAndFixDependencies(Action<string> onComplete);
}

/// <summary>The social-network kit: initialisation, app activation and the game shown / hidden callback.</summary>
public interface ISocialKit
{
    bool IsInitialized { get; }

    /// <summary>
    /// Initialises the kit. <paramref name="onInitComplete"/> runs when it is done; <paramref name="onGameShown"/>
    /// runs with false when the kit's own screens (here: the platform) hide the game and with true when it shows again.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onGameShown);

    void ActivateApp();
}

/// <summary>The local attribution service: every rich event becomes a report record.</summary>
public sealed class LocalAttributionService(IReportSink sink) : IAttributionService
{
    public const string ServiceName = "attribution";

    public string? DeveloperKey { get; private set; }

    public void SetDeveloperKey(string key) => DeveloperKey = key;

    public void Init(string key, string callbackObject) => DeveloperKey = key;

    public void TrackRichEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        sink.Write(new ReportRecord(ServiceName, "event", eventName, parameters));
}

/// <summary>The local crash reporter: the process's <see cref="CrashReporter"/> writing into the data folder.</summary>
public sealed class LocalCrashReporterService(Func<CrashReporter> reporter) : ICrashReporterService
{
    public void SetDebugMode(bool on) => reporter().DebugMode = on;

    public void Init(string appId) => reporter().AppId = appId;

    public void EnableUncaughtExceptionHandler() => reporter().Install();
}

/// <summary>The local analytics service: the session start and each custom event become report records.</summary>
public sealed class LocalGameAnalyticsService(IReportSink sink) : IGameAnalyticsService
{
    public const string ServiceName = "analytics";

    public void StartSession(string appId, string channel) =>
        sink.Write(new ReportRecord(ServiceName, "session", "start", [new("appId", appId), new("channel", channel)]));

    public void CustomEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        sink.Write(new ReportRecord(ServiceName, "event", eventName, parameters));
}

/// <summary>The local app-services kit: nothing native to check on the desktop, so it is always available.</summary>
public sealed class LocalAppServicesKit : IAppServicesKit
{
    /// <summary>The status the check reports (tests set other statuses).</summary>
    public string Status { get; set; } = IAppServicesKit.Available;

    public void CheckAndFixDependencies(Action<string> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onComplete(Status);
    }
}

/// <summary>
/// The local social kit. Initialising always succeeds (unless <see cref="FailInit"/>); the desktop program
/// reports the window being minimised and restored through <see cref="SetGameShown"/>, which is what the
/// kit's show / hide callback means on a phone.
/// </summary>
public sealed class LocalSocialKit : ISocialKit
{
    private Action<bool>? onGameShown;

    public bool IsInitialized { get; private set; }

    /// <summary>When true, initialising leaves the kit uninitialised (tests).</summary>
    public bool FailInit { get; set; }

    /// <summary>App activations reported so far.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onGameShown)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        this.onGameShown = onGameShown;
        IsInitialized = !FailInit;
        onInitComplete();
    }

    public void ActivateApp()
    {
        Activations++;
        EngineLog.Info("Social kit: app activated");
    }

    /// <summary>The game became visible (true) or hidden (false); passed to the callback given at initialisation.</summary>
    public void SetGameShown(bool shown) => onGameShown?.Invoke(shown);
}
