using Ninefold.Engine.Logging;
using Ninefold.Game.App.Services;
using Ninefold.Game.Core;

namespace Ninefold.Game.App;

/// <summary>
/// Base of the five service start-up components: each acts once, on its first frame, between a begin
/// line and an end line in the log that name its service. The order among the five does not matter.
/// </summary>
public abstract class ServiceStartup : MyBehaviour
{
    /// <summary>The service's name in the log lines.</summary>
    public abstract string ServiceName { get; }

    /// <summary>The begin line ("Crash reporter: starting").</summary>
    public string BeginLine => ServiceName + ": starting";

    /// <summary>The end line ("Crash reporter: started").</summary>
    public string EndLine => ServiceName + ": started";

    protected override void OnStart()
    {
        EngineLog.Info(BeginLine);
        StartService(AppServices.Settings);
        EngineLog.Info(EndLine);
    }

    protected abstract void StartService(ServiceSettings settings);
}

/// <summary>The install-attribution service: developer key, then initialisation with the callback object's name.</summary>
public sealed class AttributionStartup : ServiceStartup
{
    public override string ServiceName => "Install attribution";

    protected override void StartService(ServiceSettings settings)
    {
        var service = AppServices.Attribution;
        service.SetDeveloperKey(settings.AttributionDevKey);
        service.Init(settings.AttributionDevKey, SceneObject.Name);
    }
}

/// <summary>The crash reporter: debug mode on, its app id, the uncaught-exception handler.</summary>
public sealed class CrashReporterStartup : ServiceStartup
{
    public override string ServiceName => "Crash reporter";

    protected override void StartService(ServiceSettings settings)
    {
        var service = AppServices.CrashReporter;
        service.SetDebugMode(true);
        service.Init(settings.CrashReporterAppId);
        service.EnableUncaughtExceptionHandler();
    }
}

/// <summary>The game-analytics service: the session with its app id and channel, then the custom event "init".</summary>
public sealed class GameAnalyticsStartup : ServiceStartup
{
    public const string InitEvent = "init";

    public override string ServiceName => "Game analytics";

    protected override void StartService(ServiceSettings settings)
    {
        var service = AppServices.Analytics;
        service.StartSession(settings.AnalyticsAppId, settings.AnalyticsChannel);
        service.CustomEvent(InitEvent, [new("id", "10086")]);
    }
}

/// <summary>
/// The app-services kit's dependency check. It completes on the kit's schedule; the end line is written
/// at once, and a status other than available only adds an error line.
/// </summary>
public sealed class AppServicesStartup : ServiceStartup
{
    public override string ServiceName => "App services";

    protected override void StartService(ServiceSettings settings) =>
        AppServices.AppServicesKit.CheckAndFixDependencies(status =>
        {
            if (status != IAppServicesKit.Available)
            {
                EngineLog.Error($"App services: could not resolve all dependencies: {status}");
            }
        });
}

/// <summary>
/// The social kit: an app activation if it is up already; otherwise initialisation with two callbacks,
/// one reporting the activation (or logging the failure), one pausing game time while the game is hidden
/// (time scale 0) and resuming it when shown (1).
/// </summary>
public sealed class SocialSdkStartup : ServiceStartup
{
    public override string ServiceName => "Social kit";

    protected override void StartService(ServiceSettings settings)
    {
        var kit = AppServices.Social;
        if (kit.IsInitialized)
        {
            kit.ActivateApp();
            return;
        }

        kit.Init(
            () =>
            {
                if (kit.IsInitialized)
                {
                    kit.ActivateApp();
                }
                else
                {
                    EngineLog.Error("Social kit: failed to initialise");
                }
            },
            OnGameShown);
    }

    private void OnGameShown(bool shown)
    {
        if (IsAlive(this))
        {
            PauseClock.WindowShown(Host, shown);
        }
    }
}
