using Ninefold.Engine.Logging;
using Ninefold.Game.App;

namespace Ninefold.Tests.Game;

/// <summary>
/// Base of the tests that start the game's scene: each test begins and ends with every class-level field of
/// the game reset, and the engine log goes to <see cref="Log"/> while it runs.
/// </summary>
public abstract class SceneTest : IDisposable
{
    protected SceneTest()
    {
        GameStatics.Reset();
        EngineLog.Sink = Log;
    }

    /// <summary>What the test's game logged.</summary>
    protected MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }
}
