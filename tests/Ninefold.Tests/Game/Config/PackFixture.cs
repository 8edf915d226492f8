using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Web;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tests.Engine.Web;

namespace Ninefold.Tests.Game.Config;

/// <summary>
/// A headless game in pack mode against a real pack server: a source content folder built into packs by
/// the pack builder and served on loopback, an app content folder holding only the catalogue (so every
/// object must come from a pack), a data folder with the pack cache, the scheduler, the settings
/// component (the task host) and the UI root.
/// </summary>
internal sealed class PackFixture : IAsyncDisposable
{
    public readonly string Source = Directory.CreateTempSubdirectory("ninefold-source-").FullName;
    public readonly string App = Directory.CreateTempSubdirectory("ninefold-app-").FullName;
    public readonly string Data = Directory.CreateTempSubdirectory("ninefold-data-").FullName;
    public readonly MemoryLogSink Log = new();

    public PackServerFixture Server { get; private set; } = null!;

    public HeadlessHost Host { get; private set; } = null!;

    public static async Task<PackFixture> StartAsync(string[]? fail = null)
    {
        var f = new PackFixture();
        f.Server = await PackServerFixture.StartAsync(fail: fail);
        return f;
    }

    public void WriteApp(string relative, string text) => Write(App, relative, text);

    public void WriteSource(string relative, string text) => Write(Source, relative, text);

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Builds the packs of the source into the served folder and writes the app's catalogue in pack mode.</summary>
    public void BuildPacks(bool catalogueFromApp = false)
    {
        Ninefold.Tools.Pack.PackBuilder.Build(Server.Folder, [Source]);
        var (resources, folders) = Ninefold.Tools.Catalog.CatalogCommand.Build(catalogueFromApp ? App : Source, Server.Url);
        File.WriteAllText(Path.Combine(App, "Resources.txt"), resources.Replace("{{LoadMode = Resources}", "{{LoadMode = AssetBundle}", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(App, "ResourcesFolder.txt"), folders);
    }

    /// <summary>A fresh game process: statics reset, a new host over the same data folder.</summary>
    public HeadlessHost Start(bool initConfig = true)
    {
        GameStatics.Reset();
        EngineLog.Sink = Log;
        Host = new HeadlessHost(seed: 1, contentFolder: App, dataFolder: Data);
        LoadManager.Host = Host;
        ConfigManager.Builtin = new BuiltinResources(App);
        CommonFunction.PersistentDataPath = Data;
        PackDownloads.Cache = new PackCache(Path.Combine(Data, "packs"), TimeSpan.FromSeconds(5));
        var app = Host.CreateObject("App");
        app.AddComponent<DelayFunction>();
        app.AddComponent<AppConfig>();
        Host.CreateObject("Canvas");
        if (initConfig)
        {
            ConfigManager.Instance.InitConfigManager(Host);
        }

        return Host;
    }

    /// <summary>Runs frames (1/60 s of game time each) until the condition holds, giving downloads real time to arrive.</summary>
    public void Pump(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until the host's real-time clock reaches <paramref name="time"/>.</summary>
    public void RunUntilRealTime(double time)
    {
        while (Host.Time.UnscaledTime < time)
        {
            Host.RunFrames(1);
        }
    }

    public int Lines(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
        await Server.DisposeAsync();
        foreach (var dir in new[] { Source, App, Data })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
