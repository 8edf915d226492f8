using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;
using Ninefold.Game.App;
using Ninefold.Game.App.Services;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// The desktop program: opens the window, runs the game's frames at the window's pace, draws them,
/// and turns mouse and keys into the engine's input. Nothing here decides a rule of the game.
/// </summary>
internal sealed class RaylibHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly List<IDisposable> cleanup = [];
    private volatile bool signalled;
    private ulong seed;
    private WindowWake? wake;

    public RaylibHost(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        var dataDir = options.ResolveDataDir(Environment.GetEnvironmentVariable);
        var contentDir = options.ResolveContentDir();
        if (options.ContentDir is not null && !Directory.Exists(contentDir))
        {
            Console.Error.WriteLine($"Ninefold: --content {options.ContentDir}: no such folder.");
            return 2;
        }

        try
        {
            PrivateFiles.CreateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ninefold: cannot create the data folder {dataDir}: {e.Message}");
            return 1;
        }

        // A data folder that cannot be written (read-only, full) costs the log file, not the game.
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(Path.Combine(dataDir, "ninefold.log"));
            cleanup.Add(fileLog);
            EngineLog.Sink = new FanOutLogSink(new ConsoleLogSink(), fileLog);
            CrashReporter.Current.RecentLines = fileLog.RecentLines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Sink = new ConsoleLogSink();
            EngineLog.Warning($"The log file cannot be written in {dataDir} ({e.Message}); logging to the console only.");
        }

        seed = options.ResolveSeed(DesktopOptions.SystemRandomSeed, out var seedOrigin);
        EngineLog.Info($"Ninefold starting: data {dataDir}, content {contentDir}, seed {seed.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({seedOrigin})");

        // For checking the crash reporter: a crash in the middle of start-up, on request.
        if (Environment.GetEnvironmentVariable("NINEFOLD_CRASH_AT_START") == "1")
        {
            throw new InvalidOperationException("Crash at start-up requested by NINEFOLD_CRASH_AT_START=1.");
        }
        if (!Directory.Exists(contentDir))
        {
            EngineLog.Warning($"No content folder at {contentDir}; pass --content DIR. Art and text fall back to placeholders.");
        }

        // A kill from outside (Ctrl+C, a session ending) closes the game like the window's close button,
        // so the log and the store are flushed.
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            cleanup.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                signalled = true;
                // An idle loop sleeps in the event wait: end it so the loop sees the request.
                wake?.WakeAt(0);
            }));
        }

        // Settings and the level asked for are checked before a window opens, so a mistake is a clear message.
        Ninefold.Game.Config.AppSettings settings;
        try
        {
            var fileSettings = Ninefold.Game.Config.AppSettings.FromFile(options.SettingsFile ?? Path.Combine(dataDir, "settings.json"));
            settings = options.Settings.Over(fileSettings);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Ninefold: {e.Message}");
            return 2;
        }

        // With a pack server a level may come from a pack: the game itself waits for the packs and says so.
        if (settings.level is { } level && Directory.Exists(contentDir) && string.IsNullOrEmpty(settings.packServer))
        {
            var ids = GameScene.ReadLevelIds(contentDir);
            if (!ids.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                var source = options.Level is not null ? $"--level {level}" : $"\"level\": {level} in {options.SettingsFile ?? Path.Combine(dataDir, "settings.json")}";
                Console.Error.WriteLine($"Ninefold: {source} does not exist; the levels are {GameScene.DescribeRange(ids)}.");
                return 2;
            }
        }

        // Without a display the native window code crashes outright: find out first and say so.
        if (!DisplayCheck.IsAvailable(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Ninefold");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }

        try
        {
            return RunWindow(dataDir, contentDir, settings);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    public void Dispose()
    {
        for (var i = cleanup.Count - 1; i >= 0; i--)
        {
            cleanup[i].Dispose();
        }

        cleanup.Clear();
        EngineLog.Sink = new ConsoleLogSink();
    }

    private int RunWindow(string dataDir, string contentDir, Ninefold.Game.Config.AppSettings settings)
    {
        // Esc belongs to the game (the back key), not to Raylib's "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        var renderer = new RaylibRenderer(contentDir);
        renderer.Load();
        IAudioOutput? audio = null;
        var host = new GameHost(new HostOptions
        {
            Seed = seed,
            Renderer = renderer,
            Store = new FileKeyValueStore(Path.Combine(dataDir, "store.json")),
            Audio = time => audio = RaylibAudio.Create(time),
            RethrowErrors = false,
            DataFolder = dataDir,
            ContentFolder = contentDir,
            WallClock = SystemWallClock.Instance,
        });

        try
        {
            Ninefold.Game.Core.Strings.SystemLocale = SystemLocale();
            var launcher = GameLauncher.Start(host, settings, options.AutoPlay ? options.Level ?? 1 : options.Level, options.ShowLanes);
            if (options.AutoPlay)
            {
                launcher.SceneObject.AddComponent<AutoPlay>();
            }

            // Full screen as the player left it on the settings screen, or asked for on the command line.
            host.WantFullscreen = options.Fullscreen || Ninefold.Game.Core.GameSettings.Fullscreen;
            return Loop(host, renderer, audio as RaylibAudio);
        }
        finally
        {
            renderer.Dispose();
            if (audio is IDisposable d)
            {
                d.Dispose();
            }
        }
    }

    // The language the desktop asks for: the POSIX locale variables in their order of precedence, then .NET's
    // idea of the user's language (which also covers systems without them).
    private static string SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return value;
            }
        }

        return System.Globalization.CultureInfo.CurrentUICulture.Name;
    }

    private int Loop(GameHost host, RaylibRenderer renderer, RaylibAudio? audio)
    {
        // NINEFOLD_POLLED_BUTTONS=1 falls back to the polled state (for comparing, or an X server that misbehaves).
        string? noCapture = "NINEFOLD_POLLED_BUTTONS=1";
        var capture = Environment.GetEnvironmentVariable("NINEFOLD_POLLED_BUTTONS") == "1" ? null : X11ButtonCapture.TryOpen(out noCapture);
        EngineLog.Info(capture is not null
            ? "Mouse buttons: X Input 2 raw events, every press and release in order."
            : $"Mouse buttons: the window's polled state ({noCapture}); a press shorter than a poll can be missed.");
        using var input = new RaylibInput(capture);
        var pacing = new FramePacing();
        var clock = Stopwatch.StartNew();
        loopClockStartedAt = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        using var windowWake = new WindowWake("Ninefold", clock);
        wake = windowWake;
        var waiting = false;
        var screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        var framesLeft = options.ScreenshotFrames;
        int width = 0, height = 0;
        var wasMinimized = false;
        var fullscreen = false;
        var wasFocused = false;
        var last = 0.0;
        long frames = 0, drawn = 0, activeFrames = 0;
        var activeSeconds = 0.0;
        var exitCode = 0;
        var drawSeconds = 0.0;
        long busyPresented = 0;
        double busySeconds = 0, longestFrame = 0, lastPresentedAt = double.NegativeInfinity, busySince = double.NaN, firstPresentedAt = double.NaN;
        var previousPresented = false;

        while (true)
        {
            // One poll per frame, before the frame: Raylib's "pressed" states last until the next poll.
            // While idle it blocks in the window system's event wait until input comes or the wake
            // thread ends it for the next timer.
            var wakesBefore = windowWake.Sent;
            Raylib.PollInputEvents();
            var waited = waiting;
            if (waiting)
            {
                Raylib.DisableEventWaiting();
                waiting = false;
            }

            audio?.RefillStreams();
            if (waited && (windowWake.Sent == wakesBefore || clock.Elapsed.TotalSeconds >= pacing.NextIdleFrameAt - 0.001))
            {
                // Out of a wait for input or a timer: the time slept runs as a frame of its own first, so
                // what this turn's input or timer starts is counted from now, not from the start of the
                // wait (the game's scheduler counts down by each frame's length).
                var gap = clock.Elapsed.TotalSeconds - last - (1.0 / FramePacing.ActiveRate);
                if (gap > 1.0 / FramePacing.ActiveRate)
                {
                    host.RunFrame(gap);
                    last += gap;
                    frames++;
                }
            }
            if (Raylib.WindowShouldClose() || signalled)
            {
                host.RequestQuit();
            }

            if (input.FullscreenToggleRequested)
            {
                // F11: the same switch as the settings screen's, kept for the next start.
                input.FullscreenToggleRequested = false;
                host.WantFullscreen = !host.WantFullscreen;
                Ninefold.Game.Core.GameSettings.Fullscreen = host.WantFullscreen;
            }

            if (host.WantFullscreen != fullscreen)
            {
                fullscreen = host.WantFullscreen;
                Raylib.ToggleBorderlessWindowed();
            }

            var windowChanged = false;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w != width || h != height)
            {
                width = w;
                height = h;
                host.SetWindowSize(w, h);
                windowChanged = true;
            }

            // Coming back from minimised or regaining focus, the window's old pixels may be gone.
            var minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized)
            {
                // What the social kit's show / hide callback means here: game time stops while minimised.
                AppServices.WindowShown(!minimized);
            }

            var focused = Raylib.IsWindowFocused();
            windowChanged |= (wasMinimized && !minimized) || (focused && !wasFocused);
            wasMinimized = minimized;
            wasFocused = focused;

            var inputArrived = input.Poll(host);
            if (host.QuitPending)
            {
                break;
            }

            var now = clock.Elapsed.TotalSeconds;
            var wasIdle = pacing.Idle;
            pacing.BoardAtRest = GameLauncher.BoardAtRest;
            if (!pacing.ShouldRunFrame(now, inputArrived, windowChanged))
            {
                waiting = Pause(pacing, windowWake, audio, clock);
                continue;
            }

            var delta = now - last;
            last = now;
            host.RunFrame(delta);
            pacing.SetGameDeadline(host.NextDeadline());
            frames++;
            if (!wasIdle && frames > 1)
            {
                activeFrames++;
                activeSeconds += delta;
                busySeconds += delta;
            }
            else if (wasIdle || frames <= 1)
            {
                // A busy stretch starts: the longest frame is measured between the pictures it presents.
                busySince = now;
            }

            // A screenshot run counts its frames: it never goes idle.
            var draw = pacing.AfterFrame(!host.LastFrameUnchanged || screenshotPath is not null, inputArrived, windowChanged) || screenshotPath is not null;
            if (pacing.Idle && !wasIdle)
            {
                // One line per busy stretch of a second or more: how smooth the last move was, counted in
                // pictures actually presented.
                if (busySeconds >= 1.0)
                {
                    EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Busy for {busySeconds:0.0} s: {busyPresented} frames presented, {PresentedRate(busyPresented, firstPresentedAt, lastPresentedAt):0.0} FPS, longest frame {longestFrame * 1000:0} ms (from {SinceStart(busySince):0.00} s after the program started)."));
                }

                busyPresented = 0;
                firstPresentedAt = double.NaN;
                busySeconds = 0;
                longestFrame = 0;
            }

            var consecutive = previousPresented;
            previousPresented = false;
            if (draw && !minimized)
            {
                var t0 = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                // A frame whose visible picture is the one on screen is not drawn again (a window change
                // or a screenshot draws anyway).
                var presented = renderer.Draw(host.DrawList, host.Fit, w, h, force: windowChanged || screenshotPath is not null);
                if (presented)
                {
                    drawn++;
                    if (screenshotPath is not null && --framesLeft <= 0)
                    {
                        exitCode = SaveScreenshot(screenshotPath) ? 0 : 1;
                        host.RequestQuit();
                    }

                    // Our own frame end: swap without Raylib's EndDrawing, which would poll input and wait
                    // on its own clock.
                    Raylib.SwapScreenBuffer();
                    previousPresented = true;
                    var presentedAt = clock.Elapsed.TotalSeconds;
                    drawSeconds += presentedAt - t0;
                    renderer.AfterPresent();
                    if (!pacing.Idle || !wasIdle)
                    {
                        // The rate over the pictures that changed; the longest frame between two pictures
                        // presented one frame after the other (a frame whose picture did not change is
                        // not a late one).
                        busyPresented++;
                        if (lastPresentedAt >= busySince && consecutive)
                        {
                            longestFrame = Math.Max(longestFrame, presentedAt - lastPresentedAt);
                        }

                        if (double.IsNaN(firstPresentedAt) || firstPresentedAt < busySince)
                        {
                            firstPresentedAt = presentedAt;
                        }

                        lastPresentedAt = presentedAt;
                    }
                }
            }

            if (host.QuitPending)
            {
                break;
            }

            waiting = Pause(pacing, windowWake, audio, clock);
        }

        var total = clock.Elapsed.TotalSeconds;
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Ninefold closing: {frames} frames in {total:0.0} s, {drawn} drawn ({(drawn > 0 ? drawSeconds * 1000 / drawn : 0):0.0} ms each); {(activeSeconds > 0 ? activeFrames / activeSeconds : 0):0.0} FPS while active."));
        return exitCode;
    }

    /// <summary>
    /// Waits for the next loop turn. Active, it sleeps to the frame rate's next turn. Idle, where the wake
    /// thread can end an event wait, it switches event waiting on (the next poll blocks) and asks to be
    /// woken when the next game frame is due, or sooner while music streams; returns true then.
    /// </summary>
    private static bool Pause(FramePacing pacing, WindowWake wake, RaylibAudio? audio, Stopwatch clock)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (!pacing.Idle || !wake.Available)
        {
            Sleep(pacing.SleepBeforeNext(now));
            return false;
        }

        var at = pacing.NextIdleFrameAt;
        if (audio is { StreamPlaying: true })
        {
            at = Math.Min(at, now + RaylibAudio.RefillInterval);
        }

        if (at <= now + 0.001)
        {
            return false;
        }

        wake.WakeAt(at);
        Raylib.EnableEventWaiting();
        return true;
    }

    // Frames per second over the span from the first to the last picture presented (one frame for a lone one).
    private static double PresentedRate(long presented, double first, double last) =>
        presented <= 1 || double.IsNaN(first) || last <= first ? presented * FramePacing.ActiveRate : (presented - 1) / (last - first);

    // Seconds since the process started of a time on the loop's clock (which starts a little later).
    private double SinceStart(double loopSeconds) => loopSeconds + loopClockStartedAt;

    private double loopClockStartedAt;

    private static void Sleep(double seconds)
    {
        if (seconds > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            EngineLog.Info($"Screenshot saved to {path}");
        }
        else
        {
            EngineLog.Error($"The screenshot could not be written to {path}.");
        }

        return ok;
    }
}
