using BenchmarkDotNet.Attributes;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Benchmarks;

/// <summary>The scheduler's per-frame pass over 1,000 entries spread over its three tables.</summary>
[MemoryDiagnoser]
public class DelayFunctionPassBenchmark
{
    private HeadlessHost host = null!;
    private DelayFunction delay = null!;
    private Target[] targets = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = NullLogSink.Instance;
        DelayFunction.ResetForTests();
        host = new HeadlessHost(1, frameTime: 1f / 60f);
        delay = host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        var owner = host.CreateObject("Owner");
        host.RunFrame(1f / 60f);

        targets = new Target[1000];
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i] = new Target();
            switch (i % 3)
            {
                case 0:
                    // Periodic calls of a few frames' period: some fire in every pass.
                    delay.RunFunctionLoop(t.Call, owner, 0.05f + (i % 7 * 0.01f), i % 5 * 0.01f);
                    break;
                case 1:
                    // Endless every-frame calls, as tweens and shakes use them.
                    delay.RunFunctionLoopUpdate2(t.Call, owner, -1);
                    break;
                default:
                    // Real-time one-shots far in the future: counted down, never due during the run.
                    delay.RunFunctionForSecondsUnscaledTime(t.Call, owner, 1e9f);
                    break;
            }
        }
    }

    [Benchmark]
    public void Pass() => delay.RunFramePass();

    private sealed class Target
    {
        public int Calls;

        public void Call() => Calls++;
    }
}

/// <summary>One dispatch of a named event to five listeners.</summary>
[MemoryDiagnoser]
public class DispatchBenchmark
{
    private static readonly object Payload = 1200;

    private Listener[] listeners = null!;

    [GlobalSetup]
    public void Setup()
    {
        DispathMethod.ResetForTests();
        listeners = new Listener[5];
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i] = new Listener();
            DispathMethod.registerEvent2("TopUIViewEventGroup", "TopUIViewScore", listeners[i].OnScore);
        }
    }

    [Benchmark]
    public void DispatchToFive() => DispathMethod.dispathEvent("TopUIViewScore", Payload, false, null);

    private sealed class Listener
    {
        public int Last;

        public void OnScore(object? payload) => Last = payload is int score ? score : 0;
    }
}

/// <summary>
/// A frame in which nothing happens: 500 objects (a third with images, a sixth with text labels), a
/// scheduler with empty tables. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = NullLogSink.Instance;
        DelayFunction.ResetForTests();
        host = new HeadlessHost(1, frameTime: 1f / 60f);
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        var canvas = host.CreateObject("Canvas");
        SceneObject? group = null;
        for (var i = 0; i < 500; i++)
        {
            if (i % 20 == 0)
            {
                group = canvas.CreateChild($"Group{i / 20}");
            }

            var obj = group!.CreateChild($"Cell{i}");
            obj.Size = new System.Numerics.Vector2(80, 80);
            obj.LocalPosition = new System.Numerics.Vector3(i % 9 * 80, i / 9 * 80, 0);
            if (i % 3 == 0)
            {
                obj.AddComponent<Image>();
            }

            if (i % 6 == 1)
            {
                obj.AddComponent<Text>().Content = $"{i}";
            }
        }

        // Past the first frames: starts done, buffers grown to size.
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame(1f / 60f);
        }
    }

    [Benchmark]
    public void IdleFrame() => host.RunFrame(1f / 60f);
}
