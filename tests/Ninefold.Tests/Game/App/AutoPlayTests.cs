/*
 * Starts the game at level 1 in a headless host and lets the AutoPlay component tap until a level
 * is finished, then checks that level 2 is loaded. The game keeps static state, so
 * GameStatics.Reset runs before and after the test, and the store lives in a uniquely named
 * temporary folder that Dispose removes.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Storage;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.App;

/// <summary>The self-playing mode of the window, on the real start-up with the shipped content.</summary>
public sealed class AutoPlayTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "ninefold-auto-" + Guid.NewGuid().ToString("N"));

    public AutoPlayTests()
    {
        GameStatics.Reset();
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void PlaysALevelToItsEnd_AndGoesOnToTheNextLevel()
    {
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 30f, store: new FileKeyValueStore(Path.Combine(data, "store.json")), contentFolder: TestPaths.Content, dataFolder: data)
        {
            DrawEachFrame = false,
        };
        var launcher = GameLauncher.Start(host, new AppSettings(), level: 1);
        var player = launcher.SceneObject.AddComponent<AutoPlay>();

        // The limit is 3600 frames of 1/30 s, two minutes of game time, so a player that gets
        // stuck fails instead of hanging.
        Assert.True(host.RunUntil(() => player.LevelsFinished >= 1, 30 * 120), $"no level finished after {player.Taps} taps");
        Assert.True(player.Taps > 0);
        host.RunFrames(5);
        Assert.True(GameLauncher.InLevel);
        Assert.Equal(2, GameBegin._instance!.levelConfig!.mapCount);
    }
}
