using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Hosting;

namespace Ninefold.Desktop;

/// <summary>
/// The game's start while the window opens. Opening the window (the X connection, the GL driver, the
/// context) takes the main thread a tenth of a second or more, and none of the game's own start needs it:
/// on a thread of its own the game is built (the audio device opened, the scene made), its first frames
/// run at the window's frame rate, and the pictures each frame would show are decoded (see
/// <see cref="RaylibRenderer.DecodeAhead"/>). When the window is there, <see cref="Finish"/> hands the game
/// over and the window's loop carries on from the frames run here; its first picture is the screen the
/// game has reached by then, drawn from pictures already decoded.
/// </summary>
internal sealed class StartAhead
{
    private readonly Func<StartAhead, GameHost> build;
    private readonly RaylibRenderer renderer;
    private readonly int width;
    private readonly int height;
    private readonly Func<bool> stopRequested;
    private readonly ManualResetEventSlim windowOpen = new();
    private readonly Thread thread;
    private ExceptionDispatchInfo? failure;

    private StartAhead(Func<StartAhead, GameHost> build, RaylibRenderer renderer, int width, int height, Func<bool> stopRequested)
    {
        this.build = build;
        this.renderer = renderer;
        this.width = width;
        this.height = height;
        this.stopRequested = stopRequested;
        thread = new Thread(Run) { IsBackground = true, Name = "Game start" };
    }

    /// <summary>The game, once <see cref="Finish"/> has returned.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>The audio output the game was given (set by the build step), for the window's loop.</summary>
    public IAudioOutput? Audio { get; set; }

    /// <summary>The game's frame clock: started just before its first frame.</summary>
    public Stopwatch Clock { get; } = new();

    /// <summary>Seconds after the process started at which <see cref="Clock"/> started.</summary>
    public double ClockStartedAt { get; private set; }

    /// <summary>When the last frame run here began, on <see cref="Clock"/>.</summary>
    public double Last { get; private set; }

    /// <summary>Frames run here.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Starts building the game on its own thread. <paramref name="build"/> makes the game (it may set
    /// <see cref="Audio"/>); frames then run for a window of <paramref name="windowWidth"/> x
    /// <paramref name="windowHeight"/> until <see cref="Finish"/> or <paramref name="stopRequested"/>.
    /// </summary>
    public static StartAhead Begin(Func<StartAhead, GameHost> build, RaylibRenderer renderer, int windowWidth, int windowHeight, Func<bool> stopRequested)
    {
        var start = new StartAhead(build, renderer, windowWidth, windowHeight, stopRequested);
        start.thread.Start();
        return start;
    }

    /// <summary>
    /// The window is open: waits for the frame in progress (and, the first time, for the game to be built)
    /// and returns the game. What the start-up thread threw is thrown here.
    /// </summary>
    public GameHost Finish()
    {
        windowOpen.Set();
        thread.Join();
        windowOpen.Dispose();
        failure?.Throw();
        return Host!;
    }

    private void Run()
    {
        try
        {
            var host = build(this);
            Host = host;
            host.SetWindowSize(width, height);
            ClockStartedAt = LoadTrace.SinceStartMs / 1000;
            Clock.Start();
            while (!stopRequested())
            {
                var now = Clock.Elapsed.TotalSeconds;
                var frameAt = LoadTrace.Now();
                host.RunFrame(now - Last);
                Last = now;
                Frames++;
                if (LoadTrace.Enabled && Frames <= 3)
                {
                    LoadTrace.Mark($"game frame {Frames} run, before the window", frameAt);
                }

                (Audio as RaylibAudio)?.RefillStreams();
                if (windowOpen.IsSet || host.QuitPending)
                {
                    break;
                }

                var decodeAt = LoadTrace.Now();
                renderer.DecodeAhead(host.DrawList, host.Fit, width, height);
                if (LoadTrace.Enabled && Frames <= 3)
                {
                    LoadTrace.Mark($"pictures of frame {Frames} decoded", decodeAt);
                }

                var wait = Last + (1.0 / FramePacing.ActiveRate) - Clock.Elapsed.TotalSeconds;
                if (windowOpen.Wait(TimeSpan.FromSeconds(Math.Max(0, wait))))
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
