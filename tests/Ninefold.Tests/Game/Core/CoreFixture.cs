using Ninefold.Game.App;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

/// <summary>Base of the core tests: a clean core, the engine log captured in memory, a headless host at 60 fps.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly ILogSink previousSink;

    protected CoreFixture()
    {
        ResetCore();
        previousSink = EngineLog.Sink;
        Log = new MemoryLogSink();
        EngineLog.Sink = Log;
        Host = new HeadlessHost(7, frameTime: 1f / 60f);
    }

    protected MemoryLogSink Log { get; }

    protected HeadlessHost Host { get; }

    protected float Frame => Host.FrameTime;

    public void Dispose()
    {
        EngineLog.Sink = previousSink;
        ResetCore();
        GC.SuppressFinalize(this);
    }

    protected static void ResetCore()
    {
        GameStatics.Reset();
    }

    protected List<string> Errors => [.. Log.Messages(LogLevel.Error)];

    /// <summary>Adds the scheduler on its own object and runs its first frame.</summary>
    protected DelayFunction StartScheduler()
    {
        var delay = Host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        Host.RunFrame(Frame);
        return delay;
    }
}
