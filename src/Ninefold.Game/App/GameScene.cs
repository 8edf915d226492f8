using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.App;

/// <summary>
/// The one scene the game runs in. Every start-up component is created here, so every creation step runs
/// before any first-frame step: the scheduler and the settings first, then the configuration (catalogue,
/// loader registration), the UI root with its top and bottom areas, and the board controller, which reads
/// the level table one fixed step after its first frame and then builds its 81 cells, one per frame.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the scene on a host whose content folder holds the built-in resources.</summary>
    public static GameBegin Build(GameHost host, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);

        LocalDataManager.Bind(host.Store);
        LoadManager.Host = host;
        LoadManager.Components = GameComponents.CreateRegistry();
        if (host.ContentFolder is not null)
        {
            ConfigManager.Builtin = new BuiltinResources(host.ContentFolder);
        }
        else
        {
            EngineLog.Error("The game has no content folder; it starts without resources.");
        }

        Strings.Load(ConfigManager.Builtin);
        Services.AppServices.Start(host, Services.ServiceSettings.Load(ConfigManager.Builtin, settings));

        // The data folder's pack cache, before anything can ask for a pack.
        PackDownloads.Cache?.Dispose();
        PackDownloads.Cache = host.DataFolder is null ? null : new Ninefold.Engine.Web.PackCache(Path.Combine(host.DataFolder, "packs"));

        // The timer service and the settings first: InitGame's creation step and everything after use them.
        var app = host.CreateObject("App");
        app.AddComponent<DelayFunction>();
        app.AddComponent<AppConfig>().Apply(settings);
        app.AddComponent<Ninefold.Game.Board.ScoreManager>();

        // Start-up: the catalogue first, then every catalogued resource registered with the loader.
        app.AddComponent<InitGame>();
        app.AddComponent<GameExitManager>();
        app.AddComponent<Screens.AudioControl>();
        // The board's effects: pooled by name, their container made under the UI root on the first frame.
        app.AddComponent<Effects.EffectManager>();

        BuildCanvas(host);

        // Keyboard focus and pointer highlights: a root after the UI root, so they are drawn over it.
        host.CreateObject(KeyboardFocus.ObjectName).AddComponent<KeyboardFocus>();
        app.AddComponent<PauseClock>();
        // The pack version check's strip; it removes itself at once unless the run is in pack mode.
        host.Scene.Find("Canvas")?.CreateChild("CheakAssetBundleVersion").AddComponent<CheakAssetBundleVersion>();
        var board = GameScreens.AddBoard(host);
        AddServiceStartups(host);
        return board;
    }

    /// <summary>Name of the object carrying the service start-up components (also the attribution callback object).</summary>
    public const string ServicesObjectName = "Services";

    // The five outside services start on their first frame, in no order the game depends on.
    private static void AddServiceStartups(GameHost host)
    {
        var services = host.CreateObject(ServicesObjectName);
        services.AddComponent<AttributionStartup>();
        services.AddComponent<CrashReporterStartup>();
        services.AddComponent<GameAnalyticsStartup>();
        services.AddComponent<AppServicesStartup>();
        services.AddComponent<SocialSdkStartup>();
    }

    /// <summary>Runs frames until the board has all its cells and has switched its grid layout off.</summary>
    public static bool WaitForBoard(HeadlessHost host, GameBegin board, int maxFrames = 400) =>
        host.RunUntil(() => board.CreateIndex == 81 && board.m_grid is { Enabled: false }, maxFrames);

    /// <summary>The level ids of the table in the content folder, read without starting the game (for option checks).</summary>
    public static List<string> ReadLevelIds(string contentFolder)
    {
        var builtin = new BuiltinResources(contentFolder);
        ConfigManager.ResolveLevelConfig(builtin.ReadText("LevelConfig") ?? string.Empty, "LevelConfig");
        return ConfigManager.GetLevelID();
    }

    /// <summary>A readable description of the valid level ids, for error messages ("1 to 40").</summary>
    public static string DescribeRange(IReadOnlyList<string> ids)
    {
        if (ids.Count == 0)
        {
            return "none (the level table is empty)";
        }

        var numbers = ids.Select(id => int.TryParse(id, out var n) ? n : (int?)null).ToList();
        if (numbers.All(n => n.HasValue))
        {
            var sorted = numbers.Select(n => n!.Value).Order().ToList();
            var contiguous = sorted.Zip(sorted.Skip(1)).All(p => p.Second == p.First + 1);
            if (contiguous)
            {
                return $"{sorted[0]} to {sorted[^1]}";
            }
        }

        return string.Join(", ", ids);
    }

    private static void BuildCanvas(GameHost host)
    {
        var canvas = host.CreateObject("Canvas");
        canvas.Size = new Vector2(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);

        // The play field's backdrop: the "bg" picture, or a deep blue when the art is missing.
        var backdrop = canvas.CreateChild("Backdrop");
        backdrop.Size = canvas.Size;
        var image = backdrop.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = LoadManager.LoadSprite("bg");
        if (image.Sprite is null)
        {
            image.Color = Ninefold.Engine.Rendering.Color.FromHex("#2C3168");
        }

        var top = canvas.CreateChild("TopCentent");
        top.LocalPosition = new Vector3(0, CanvasFit.ReferenceHeight / 2f, 0);
        top.Size = new Vector2(CanvasFit.ReferenceWidth, 0);
        var bottom = canvas.CreateChild("BottomCentent");
        bottom.LocalPosition = new Vector3(0, -CanvasFit.ReferenceHeight / 2f, 0);
        bottom.Size = new Vector2(CanvasFit.ReferenceWidth, 0);

        // The UI root, fitted to the window's shape: a taller window moves the top and bottom areas to
        // its edges, a wider one widens the canvas (up to square); the backdrop always covers it.
        canvas.AddComponent<Screens.UICanvas>().m_backdrop = backdrop;
        canvas.AddComponent<Screens.LandscapeLayout>();
        canvas.AddComponent(new Screens.CanvasFullScreen { standard_width = CanvasFit.ReferenceWidth, standard_height = CanvasFit.ReferenceHeight });
    }
}
