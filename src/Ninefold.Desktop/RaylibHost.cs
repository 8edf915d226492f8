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
internal sealed partial class RaylibHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly List<IDisposable> cleanup = [];
    private volatile bool signalled;
    private ulong seed;
    private EventWait? wait;
    private FileLogSink? quitLog;

    public RaylibHost(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        // Native libraries read these from the C environment, which must not change once threads run.
        WindowOpening.SkipComposeTable();
        RaylibAudio.PrepareEnvironment();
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
            quitLog = fileLog;
            EngineLog.Sink = new FanOutLogSink(new ConsoleLogSink(), fileLog);
            CrashReporter.Current.RecentLines = fileLog.RecentLines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Sink = new ConsoleLogSink();
            EngineLog.Warning($"The log file cannot be written in {dataDir} ({e.Message}); logging to the console only.");
        }

        LoadTrace.Mark("log open");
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
                if (signalled)
                {
                    // Asked again: the first request is not being served; the default action ends the process.
                    return;
                }

                ctx.Cancel = true;
                signalled = true;
                // An idle loop sleeps in the event wait: end it so the loop sees the request.
                wait?.Wake();
                StartQuitWatchdog(ctx.Signal);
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

        LoadTrace.Mark("settings read");
        StartAhead? start = null;
        RaylibRenderer? renderer = null;
        // Without a display the native window code crashes outright: find out first and say so.
        using (var check = DisplayCheck.Open(Environment.GetEnvironmentVariable))
        {
            if (check is null)
            {
                Console.Error.WriteLine(DisplayCheck.Message);
                return 1;
            }

            if (!check.HasGlx())
            {
                Console.Error.WriteLine(DisplayCheck.NoGlMessage);
                return 1;
            }

            LoadTrace.Mark("display found");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // The game starts on a thread of its own while the window opens (see StartAhead).
            renderer = new RaylibRenderer(contentDir);
            start = StartAhead.Begin(s => BuildGame(s, renderer, dataDir, contentDir, settings), renderer, options.Width, options.Height, () => signalled);
            // The check's connection stays open until the window has its own (see DisplayCheck).
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            var windowAt = LoadTrace.Now();
            LoadTrace.Mark("opening the window");
            // Should the window not open after all (the X server gone since the check), the program ends
            // here with the message instead of raylib's crash.
            WindowOpening.Open(() => Raylib.InitWindow(options.Width, options.Height, "Ninefold"), (line, message) =>
            {
                EngineLog.Error($"The window could not be opened ({line}).");
                Console.Error.WriteLine(message);
                Dispose();
            });
            LoadTrace.Mark("window open", windowAt);
        }

        GameHost host;
        try
        {
            host = start.Finish();
        }
        catch
        {
            (start.Audio as IDisposable)?.Dispose();
            renderer.Dispose();
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            throw;
        }

        LoadTrace.Mark("game handed to the window");
        if (!Raylib.IsWindowReady())
        {
            (start.Audio as IDisposable)?.Dispose();
            renderer.Dispose();
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }

        try
        {
            return RunWindow(host, renderer, start);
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

    // The game itself, built on the start-up thread while the window opens: nothing here may touch the
    // window or GL.
    private GameHost BuildGame(StartAhead start, RaylibRenderer renderer, string dataDir, string contentDir, Ninefold.Game.Config.AppSettings settings)
    {
        var host = new GameHost(new HostOptions
        {
            Seed = seed,
            Renderer = renderer,
            Store = new FileKeyValueStore(Path.Combine(dataDir, "store.json")),
            Audio = time => start.Audio = RaylibAudio.Create(time),
            RethrowErrors = false,
            DataFolder = dataDir,
            ContentFolder = contentDir,
            WallClock = SystemWallClock.Instance,
        });

        Ninefold.Game.Core.Strings.SystemLocale = SystemLocale();
        var started = LoadTrace.Now();
        var launcher = GameLauncher.Start(host, settings, options.AutoPlay ? options.Level ?? 1 : options.Level, options.ShowLanes);
        LoadTrace.Mark("game started", started);
        if (options.AutoPlay)
        {
            launcher.SceneObject.AddComponent<AutoPlay>();
        }

        // Full screen as the player left it on the settings screen, or asked for on the command line.
        host.WantFullscreen = options.Fullscreen || Ninefold.Game.Core.GameSettings.Fullscreen;
        return host;
    }

    private int RunWindow(GameHost host, RaylibRenderer renderer, StartAhead start)
    {
        try
        {
            // Esc belongs to the game (the back key), not to Raylib's "close the window".
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            renderer.Load();
            LoadTrace.Mark("renderer ready");
            return Loop(host, renderer, start.Audio as RaylibAudio, start);
        }
        finally
        {
            renderer.Dispose();
            if (start.Audio is IDisposable d)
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

    private int Loop(GameHost host, RaylibRenderer renderer, RaylibAudio? audio, StartAhead start)
    {
        // NINEFOLD_FRAME_SCRIPT=FILE: fixed frames, scripted taps and screenshots, each frame's drawing timed.
        if (Environment.GetEnvironmentVariable("NINEFOLD_FRAME_SCRIPT") is { Length: > 0 } script)
        {
            return RunScript(host, renderer, audio, script);
        }

        // NINEFOLD_POLLED_BUTTONS=1 falls back to the polled state (for comparing, or an X server that misbehaves).
        string? noCapture = "NINEFOLD_POLLED_BUTTONS=1";
        var capture = Environment.GetEnvironmentVariable("NINEFOLD_POLLED_BUTTONS") == "1" ? null : X11ButtonCapture.TryOpen(out noCapture);
        EngineLog.Info(capture is not null
            ? "Mouse buttons: X Input 2 raw events, every press and release in order."
            : $"Mouse buttons: the window's polled state ({noCapture}); a press shorter than a poll can be missed.");
        using var input = new RaylibInput(capture);
        // NINEFOLD_IDLE_CHECK=1: an idle window runs a game frame every tenth of a second whatever the game's
        // timers say, and logs each such frame that changes the picture (a timer the scheduler does not know).
        var idleCheck = Environment.GetEnvironmentVariable("NINEFOLD_IDLE_CHECK") == "1";
        var pacing = idleCheck ? new FramePacing { MaxIdleDelay = 1.0 / FramePacing.IdleFrameRate } : new FramePacing();
        // The frames run while the window opened are the loop's first ones: same clock, same count.
        var clock = start.Clock;
        if (!clock.IsRunning)
        {
            clock.Start();
        }

        loopClockStartedAt = start.Frames > 0 ? start.ClockStartedAt : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        using var eventWait = new EventWait();
        if (!eventWait.Available)
        {
            EngineLog.Info("The window's X connection is not there to wait on: the idle loop polls instead of waiting for events.");
        }

        wait = eventWait;
        var waited = WaitEnd.None;
        var screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        var framesLeft = options.ScreenshotFrames;
        int width = 0, height = 0;
        var wasMinimized = false;
        var fullscreen = false;
        var wasFocused = false;
        var last = start.Last;
        long frames = start.Frames, drawn = 0, activeFrames = 0;
        var activeSeconds = 0.0;
        var exitCode = 0;
        var drawSeconds = 0.0;
        long busyPresented = 0;
        // A start whose first frames ran while the window opened is busy from its first frame.
        double busySeconds = 0, longestFrame = 0, lastPresentedAt = double.NegativeInfinity, busySince = start.Frames > 0 ? 0 : double.NaN, firstPresentedAt = double.NaN;
        var nextMemoryTraceAt = 10.0;
        var trimmedAt = double.NegativeInfinity;
        var previousPresented = false;

        while (true)
        {
            // One poll per frame, before the frame: Raylib's "pressed" states last until the next poll.
            // While idle the loop has slept in the event wait (see Pause) until input came or the next
            // timer was due.
            var exposed = eventWait.TakeExposed();
            Raylib.PollInputEvents();
            audio?.RefillStreams();
            if (waited == WaitEnd.Event || (waited == WaitEnd.Time && clock.Elapsed.TotalSeconds >= pacing.NextIdleFrameAt - 0.001))
            {
                // Out of a wait for input or a timer: the time slept runs as a frame of its own first (see
                // FramePacing.SleptFrame), so what this turn's input or timer starts is counted from now.
                var gap = pacing.SleptFrame(clock.Elapsed.TotalSeconds, last);
                if (gap > 0)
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
            // Uncovered by another window, the same: the pixels there are the other window's until redrawn.
            windowChanged |= (wasMinimized && !minimized) || (focused && !wasFocused) || exposed;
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
                waited = Pause(pacing, eventWait, audio, clock);
                continue;
            }

            var delta = now - last;
            last = now;
            var frameAt = LoadTrace.Now();
            host.RunFrame(delta);
            if (LoadTrace.Enabled && frames < 3)
            {
                LoadTrace.Mark($"game frame {frames + 1} run", frameAt);
            }

            if (LoadTrace.Enabled && now >= nextMemoryTraceAt)
            {
                // How memory moves in a long run: every 10 s of frames run.
                LoadTrace.Memory(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"at {now:0} s"));
                nextMemoryTraceAt = now + 10;
            }

            if (idleCheck && pacing.RanAheadOfDeadline && !host.LastFrameUnchanged)
            {
                EngineLog.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Idle check: a frame run {delta:0.000} s after the last one, before the game's next deadline ({pacing.IdleDelayBeforeCap:0.000} s), changed the picture ({SinceStart(now):0.00} s after the program started)."));
            }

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

                    renderer.Present(h);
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

            if (pacing.Idle && !wasIdle && !minimized)
            {
                // A busy stretch has just ended: the board's lower picture for the next one is drawn now.
                renderer.DrawAhead(host.DrawList, host.Fit, w, h);
            }

            if (pacing.Idle && !wasIdle && now - trimmedAt >= TrimInterval)
            {
                // What the stretch freed in the C heap goes back while the window rests: the rasteriser's
                // shader compiler frees megabytes after each new variant, which the heap would keep resident.
                trimmedAt = now;
                var trimAt = LoadTrace.Now();
                ProcessMemory.ReturnFreed();
                if (LoadTrace.Enabled)
                {
                    LoadTrace.Mark("C heap trimmed at rest", trimAt);
                }
            }

            waited = Pause(pacing, eventWait, audio, clock);
        }

        var total = clock.Elapsed.TotalSeconds;
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Ninefold closing: {frames} frames in {total:0.0} s, {drawn} drawn ({(drawn > 0 ? drawSeconds * 1000 / drawn : 0):0.0} ms each); {(activeSeconds > 0 ? activeFrames / activeSeconds : 0):0.0} FPS while active."));
        return exitCode;
    }

    /// <summary>Seconds at least between two trims of the C heap when the window comes to rest.</summary>
    private const double TrimInterval = 5;

    /// <summary>How the last pause ended.</summary>
    private enum WaitEnd
    {
        /// <summary>No event wait: a timed sleep to the next turn, or none.</summary>
        None,

        /// <summary>The event wait ran to the time asked for.</summary>
        Time,

        /// <summary>The event wait ended early: the window has an event, or a quit was asked for.</summary>
        Event,
    }

    /// <summary>
    /// Waits for the next loop turn. Active, it sleeps to the frame rate's next turn. Idle, where the event
    /// wait is there, it sleeps in it until the window has an event or the next game frame is due (sooner
    /// while music streams: its buffers need topping up).
    /// </summary>
    private static WaitEnd Pause(FramePacing pacing, EventWait wait, RaylibAudio? audio, Stopwatch clock)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (!pacing.Idle || !wait.Available)
        {
            Sleep(pacing.SleepBeforeNext(now));
            return WaitEnd.None;
        }

        var at = pacing.NextIdleFrameAt;
        if (audio is { StreamPlaying: true })
        {
            at = Math.Min(at, now + RaylibAudio.RefillInterval);
        }

        if (at <= now + 0.001)
        {
            return WaitEnd.None;
        }

        return wait.Sleep(at - now) ? WaitEnd.Event : WaitEnd.Time;
    }

    /// <summary>Seconds the window has, after a quit signal, to close by itself before the process is ended.</summary>
    public const int QuitGraceSeconds = 5;

    /// <summary>
    /// After a quit signal the loop closes the game and the process ends. Should it not (the loop stuck in a
    /// window system call whose server hangs, or in a write nobody reads), the process ends anyway after
    /// <see cref="QuitGraceSeconds"/>, with a line in the log file: a game that ignores a terminate signal
    /// would otherwise run on until killed.
    /// </summary>
    private void StartQuitWatchdog(PosixSignal signal)
    {
        var log = quitLog;
        var code = signal == PosixSignal.SIGINT ? 130 : 143;
        new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(QuitGraceSeconds));
            // The log's lock could be held by the stuck loop: the line is written on a thread of its own and
            // not waited for long.
            var write = new Thread(() => log?.Write(LogLevel.Warning, $"The game did not close within {QuitGraceSeconds} s of the {signal} signal; ending the process."))
            {
                IsBackground = true,
            };
            write.Start();
            write.Join(500);
            Libc.Exit(code);
        })
        { IsBackground = true, Name = "Quit watchdog" }.Start();
    }

    private static partial class Libc
    {
        // Ends the process at once: no exit handlers, which could wait on the thread that is stuck.
        [LibraryImport("libc", EntryPoint = "_exit")]
        public static partial void Exit(int code);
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
