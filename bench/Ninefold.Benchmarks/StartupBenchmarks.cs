using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Screens;
using Ninefold.Tools.Pack;

namespace Ninefold.Benchmarks;

/// <summary>
/// Start-up to the title on the main thread: the scene built from the shipped content and frames run until
/// the title screen exists, in built-in mode and in pack mode against a real loopback pack server whose
/// packs are all in the cache and whose list matches the device's (a check with nothing to download).
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string content = null!;
    private string packs = null!;
    private string data = null!;
    private PackServer? server;

    [Params("built-in", "pack server, up to date")]
    public string Mode { get; set; } = "built-in";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = NullLogSink.Instance;
        content = Ninefold.Tools.RepoPaths.Content();
        packs = Directory.CreateTempSubdirectory("ninefold-bench-packs-").FullName;
        data = Directory.CreateTempSubdirectory("ninefold-bench-data-").FullName;
        if (Mode != "built-in")
        {
            PackBuilder.Build(packs, PackCommand.DefaultContent());
            server = PackServer.StartAsync(new PackServer.Options { Folder = packs }).GetAwaiter().GetResult();
            // One full start fills the cache and writes the device's list.
            var host = Start();
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(CheakAssetBundleVersion.Instance is { IsFinished: true } && !LoadManager.IsPackLoading) && DateTime.UtcNow < until)
            {
                host.RunFrames(1);
                Thread.Sleep(5);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameStatics.Reset();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(packs, recursive: true);
        Directory.Delete(data, recursive: true);
    }

    [Benchmark]
    public int ToTitle()
    {
        var host = Start();
        var frames = 0;
        while (!HasTitle(host) && frames < 600)
        {
            host.RunFrames(1);
            frames++;
        }

        return frames;
    }

    private HeadlessHost Start()
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 1, contentFolder: content, dataFolder: data);
        GameScene.Build(host, new AppSettings { packServer = server?.BaseUrl.ToString() });
        return host;
    }

    private static bool HasTitle(HeadlessHost host)
    {
        foreach (var root in host.Scene.Roots)
        {
            if (CommonFunction.GetComponentInChildren<StartPlane>(root) is not null)
            {
                return true;
            }
        }

        return false;
    }
}
