using Ninefold.Engine.Audio;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.Hosting;

/// <summary>
/// A host with a manual clock and no window: every frame is <see cref="FrameTime"/> real seconds long and
/// runs only when asked. Single-threaded and deterministic, so tests, the replay tool and the bot player
/// see exactly the frames a player would, as fast as the machine can run them.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(ulong seed = 1, float frameTime = 1f / 60f, Storage.IKeyValueStore? store = null, bool rethrowErrors = true, string? contentFolder = null, string? dataFolder = null, Timing.IWallClock? wallClock = null)
        : base(new HostOptions
        {
            Seed = seed,
            Store = store,
            RethrowErrors = rethrowErrors,
            ContentFolder = contentFolder,
            DataFolder = dataFolder,
            WallClock = wallClock,
            Renderer = new NullRenderer(),
        })
    {
        if (!(frameTime > 0) || !float.IsFinite(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame must last a positive number of seconds.");
        }

        FrameTime = frameTime;
    }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; }

    /// <summary>
    /// Build the draw list at the end of every frame (default). Simulations that only read the game state
    /// switch it off: drawing is over a third of a headless frame. The draw list then keeps the last
    /// frame drawn.
    /// </summary>
    public bool DrawEachFrame { get; set; } = true;

    protected override bool DrawsFrames => DrawEachFrame;

    public NullAudioOutput NullAudio => (NullAudioOutput)Audio;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(FrameTime);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of real time have passed: whole frames, then one shorter
    /// frame for the remainder, so the clocks end exactly that much later.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        var whole = (long)Math.Floor((seconds / FrameTime) + 1e-9);
        for (long i = 0; i < whole; i++)
        {
            RunFrame(FrameTime);
        }

        var rest = seconds - (whole * (double)FrameTime);
        if (rest > 1e-9)
        {
            RunFrame(rest);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> frames have run. Returns whether the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(FrameTime);
        }

        return condition();
    }
}
