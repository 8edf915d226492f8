using System.Diagnostics;
using System.Globalization;
using Ninefold.Engine.UI;
using System.Numerics;
using Ninefold.Game.Screens;
using Xunit.Abstractions;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// Starts the real desktop program on a private virtual X server, looks at what it drew and presses
/// its Play button with a real mouse event. Skipped, with the reason, where no X server can be started.
/// The long window tests are classes of their own inside this one: each class is a test collection, and
/// the test command runs the collections side by side (each test has its own X server, game process and
/// work folder, and nothing of the game runs in the test process).
/// </summary>
public sealed partial class WindowSmokeTests(ITestOutputHelper output)
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    [SkippableFact]
    public void Window_draws_the_title_and_real_presses_go_through_the_level_select_into_a_level()
    {
        SkipUnlessInstalled("Xvfb", "xdotool", "import", "identify");

        var program = DesktopProgram();
        var work = Directory.CreateTempSubdirectory("ninefold-smoke-");
        var dataDir = Path.Combine(work.FullName, "data");
        using var xvfb = StartXvfb(out var display);
        Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
        Process? game = null;
        try
        {
            game = Start("dotnet", [program, "--data-dir", dataDir, "--size", $"{WindowWidth}x{WindowHeight}"], display);

            var window = Run("xdotool", ["search", "--sync", "--name", "^Ninefold$"], display, TimeSpan.FromSeconds(30)).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "The Ninefold window did not appear within 30 s.\n" + Tail(game));

            // The first drawing waits for the fonts; poll until the picture is more than a blank window.
            var shot = Path.Combine(work.FullName, "window.png");
            var colours = 0;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                Run("import", ["-window", "root", shot], display, TimeSpan.FromSeconds(15));
                colours = int.Parse(Run("identify", ["-format", "%k", shot], display, TimeSpan.FromSeconds(15)).Trim(), CultureInfo.InvariantCulture);
                if (colours >= 200)
                {
                    break;
                }

                Thread.Sleep(250);
            }

            output.WriteLine($"Screenshot {shot}: {colours} distinct colours.");
            Assert.True(colours >= 200, $"The window looks blank: {colours} distinct colours in the screenshot.\n" + Tail(game));

            // Where the buttons are, in window pixels, from their place on the canvas and the real window size.
            var geometry = Run("xdotool", ["getwindowgeometry", window], display, TimeSpan.FromSeconds(10));
            var (w, h) = ParseGeometry(geometry);
            var fit = CanvasFit.For(w, h);
            output.WriteLine($"Window {window} is {w}x{h}.");

            // The first presses only once start-up has settled: its long frames (textures, templates) can
            // swallow a press and its release within one input poll.
            WaitForStill(shot, display);

            // Play shows the level select; its first header unfolds the first group; level 1 starts the level.
            var before = shot;
            foreach (var (what, canvas) in new[] { ("Play", StartPlane.PlayButtonPosition), ("the first group", FirstHeader), ("level 1", FirstEntry) })
            {
                var point = fit.CanvasToWindow(canvas);
                var x = ((int)point.X).ToString(CultureInfo.InvariantCulture);
                var y = ((int)point.Y).ToString(CultureInfo.InvariantCulture);
                output.WriteLine($"Pressing {what} at {x},{y}.");
                // A press and release with no gap between them falls into one input poll and is lost.
                Run("xdotool", ["mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.1", "mouseup", "1"], display, TimeSpan.FromSeconds(10));
                var after = Path.Combine(work.FullName, $"after-{what.Replace(' ', '-')}.png");
                Assert.True(WaitForChange(before, after, display), $"Pressing {what} did not change the picture.\n" + Tail(game));

                // The next press only once the screen has settled: a press during a screen's opening
                // animation may land before its buttons are there (a loaded machine makes that likely).
                WaitForStill(after, display);
                before = after;
            }

            // Esc in a level closes the screens over it (goal preview, hint), then opens the pause screen.
            // Keys are held briefly: a press shorter than one idle input poll can be missed.
            for (var i = 0; i < 3; i++)
            {
                Run("xdotool", ["keydown", "Escape", "sleep", "0.1", "keyup", "Escape"], display, TimeSpan.FromSeconds(10));
                Thread.Sleep(500);
            }

            // A terminate signal closes the game like its close button, which also flushes the log file.
            Run("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)], display, TimeSpan.FromSeconds(10));
            var exited = game.WaitForExit(TimeSpan.FromSeconds(15));
            Assert.True(exited, "The game did not quit within 15 s of a terminate signal.\n" + Tail(game));
            Assert.Equal(0, game.ExitCode);

            var log = File.ReadAllText(Path.Combine(dataDir, "ninefold.log"));
            Assert.Contains("Title button pressed", log, StringComparison.Ordinal);
            Assert.Contains("Back key: Paused", log, StringComparison.Ordinal);
        }
        finally
        {
            StopAndRemove(game, work);
        }
    }

    /// <summary>A level played to its result with real mouse clicks.</summary>
    public sealed class MousePlay(ITestOutputHelper output)
    {
        [SkippableFact]
        public void Mouse_play_of_a_level_in_the_window_reaches_its_result()
        {
            SkipUnlessInstalled("Xvfb", "xdotool");

            var program = DesktopProgram();
            var work = Directory.CreateTempSubdirectory("ninefold-play-");
            var dataDir = Path.Combine(work.FullName, "data");
            using var xvfb = StartXvfb(out var display);
            Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
            Process? game = null;
            try
            {
                game = Start("dotnet", [program, "--data-dir", dataDir, "--size", $"{WindowWidth}x{WindowHeight}", "--level", "1"], display);
                var window = Run("xdotool", ["search", "--sync", "--name", "^Ninefold$"], display, TimeSpan.FromSeconds(30)).Split('\n')[0].Trim();
                Assert.False(string.IsNullOrEmpty(window), "The Ninefold window did not appear within 30 s.\n" + Tail(game));
                var (w, h) = ParseGeometry(Run("xdotool", ["getwindowgeometry", window], display, TimeSpan.FromSeconds(10)));
                var fit = CanvasFit.For(w, h);

                // Let the board build and the goal preview pass, then tap cells all over the board like a player who
                // does not look: taps on lone cubes cost nothing, groups cost a move, so the moves run out (or the
                // goal is met) and the level ends with its result screen, reported in reports.jsonl.
                Thread.Sleep(5000);
                var reports = Path.Combine(dataDir, "reports.jsonl");
                string? result = null;
                // Taps until the result arrives; a loaded machine gets more of them rather than a failure. A tap while
                // the board still moves is ignored, so they come at a steady pace, not one move's length apart.
                for (var click = 0; click < 300 && result is null; click++)
                {
                    var cell = (click * 37) % 81;
                    var canvas = new Vector2(((cell % 9) - 4) * 66f, ((cell / 9) - 4) * 66f - 40f);
                    var point = fit.CanvasToWindow(canvas);
                    Run("xdotool", ["mousemove", "--window", window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.08", "mouseup", "1"], display, TimeSpan.FromSeconds(10));
                    Thread.Sleep(350);
                    if (File.Exists(reports))
                    {
                        var text = File.ReadAllText(reports);
                        result = text.Contains("进入失败次数", StringComparison.Ordinal) ? "lost"
                            : text.Contains("进入胜利次数", StringComparison.Ordinal) ? "won" : null;
                    }
                }

                output.WriteLine($"The level was {result ?? "not finished"}.");
                Assert.True(result is not null, "300 taps in the window did not end level 1 (no win or loss in reports.jsonl).\n" + Tail(game));
            }
            finally
            {
                StopAndRemove(game, work);
            }
        }
    }

    /// <summary>The settings screen's language and reduced-motion switches pressed with real clicks.</summary>
    public sealed class SettingsScreen(ITestOutputHelper output)
    {
        [SkippableFact]
        public void The_settings_screen_switches_language_and_reduced_motion_with_real_clicks_and_keeps_them()
        {
            SkipUnlessInstalled("Xvfb", "xdotool", "import", "identify");

            var program = DesktopProgram();
            var work = Directory.CreateTempSubdirectory("ninefold-settings-");
            var dataDir = Path.Combine(work.FullName, "data");
            using var xvfb = StartXvfb(out var display);
            Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
            Process? game = null;
            try
            {
                // An English system: the game starts in English whatever the machine running the test says.
                game = Start("env", ["LC_ALL=en_US.UTF-8", "dotnet", program, "--data-dir", dataDir, "--size", $"{WindowWidth}x{WindowHeight}"], display);
                var window = Run("xdotool", ["search", "--sync", "--name", "^Ninefold$"], display, TimeSpan.FromSeconds(30)).Split('\n')[0].Trim();
                Assert.False(string.IsNullOrEmpty(window), "The Ninefold window did not appear within 30 s.\n" + Tail(game));
                var (w, h) = ParseGeometry(Run("xdotool", ["getwindowgeometry", window], display, TimeSpan.FromSeconds(10)));
                var fit = CanvasFit.For(w, h);
                var before = Path.Combine(work.FullName, "title.png");
                Run("import", ["-window", "root", before], display, TimeSpan.FromSeconds(15));
                WaitForStill(before, display);

                // The title's gear (top right corner of the canvas), then the Chinese button, then reduced motion.
                var steps = new[]
                {
                    ("settings", new Vector2((CanvasFit.ReferenceWidth / 2f) - 70f, (CanvasFit.ReferenceHeight / 2f) - 70f)),
                    ("中文", new Vector2(200f, -100f)),
                    ("reduced motion", new Vector2(180f, -25f)),
                };
                for (var i = 0; i < steps.Length; i++)
                {
                    var (what, canvas) = steps[i];
                    var point = fit.CanvasToWindow(canvas);
                    output.WriteLine($"Pressing {what} at {(int)point.X},{(int)point.Y}.");
                    Run("xdotool", ["mousemove", "--window", window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.1", "mouseup", "1"], display, TimeSpan.FromSeconds(10));
                    var after = Path.Combine(work.FullName, $"settings-{i}.png");
                    if (i < 2)
                    {
                        // The screen opening and every label turning Chinese: large changes.
                        Assert.True(WaitForChange(before, after, display), $"Pressing {what} did not change the picture.\n" + Tail(game));
                    }
                    else
                    {
                        // One switch changes colour: too few pixels for the change check; the store and log tell.
                        Thread.Sleep(800);
                        Run("import", ["-window", "root", after], display, TimeSpan.FromSeconds(15));
                    }

                    WaitForStill(after, display);
                    before = after;
                }

                Run("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)], display, TimeSpan.FromSeconds(10));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "The game did not quit within 15 s of a terminate signal.\n" + Tail(game));

                var log = File.ReadAllText(Path.Combine(dataDir, "ninefold.log"));
                Assert.Contains("Settings opened", log, StringComparison.Ordinal);
                Assert.Contains("Language: zh-Hans", log, StringComparison.Ordinal);
                Assert.Contains("Reduced motion: on", log, StringComparison.Ordinal);
                var store = File.ReadAllText(Path.Combine(dataDir, "store.json"));
                Assert.Contains("\"LocalKeyLanguage\"", store, StringComparison.Ordinal);
                Assert.Contains("zh-Hans", store, StringComparison.Ordinal);
                Assert.Contains("\"LocalKeyReducedMotion\"", store, StringComparison.Ordinal);
            }
            finally
            {
                StopAndRemove(game, work);
            }
        }
    }

    [SkippableFact]
    public void A_terminate_signal_ends_an_idle_game_whose_X_server_no_longer_answers()
    {
        SkipUnlessInstalled("Xvfb", "xdotool");

        var program = DesktopProgram();
        var work = Directory.CreateTempSubdirectory("ninefold-hungx-");
        var dataDir = Path.Combine(work.FullName, "data");
        using var xvfb = StartXvfb(out var display);
        Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
        Process? game = null;
        var stopped = false;
        try
        {
            game = Start("dotnet", [program, "--data-dir", dataDir, "--size", $"{WindowWidth}x{WindowHeight}"], display);
            var window = Run("xdotool", ["search", "--sync", "--name", "^Ninefold$"], display, TimeSpan.FromSeconds(30)).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "The Ninefold window did not appear within 30 s.\n" + Tail(game));

            // The title settles and the loop sleeps in its event wait; then the X server stops answering (as
            // one that hangs, or whose machine went away, does), so nothing sent through it arrives.
            Thread.Sleep(4000);
            Run("kill", ["-STOP", xvfb.Id], null, TimeSpan.FromSeconds(10));
            stopped = true;
            Run("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)], null, TimeSpan.FromSeconds(10));

            // It closes by itself, or, stuck in a call to the server while closing, is ended after its grace time.
            var exited = game.WaitForExit(TimeSpan.FromSeconds(Ninefold.Desktop.RaylibHost.QuitGraceSeconds + 10));
            Assert.True(exited, "The game did not end within its grace time of a terminate signal while its X server hung.\n" + Tail(game));
            Assert.Contains(game.ExitCode, new[] { 0, 143 });
        }
        finally
        {
            if (stopped)
            {
                Run("kill", ["-CONT", xvfb.Id], null, TimeSpan.FromSeconds(10));
            }

            StopAndRemove(game, work);
        }
    }

    // Canvas centres of the first group header and of level 1 in the unfolded first group, from the list's
    // layout and the template sizes: headers 124 high, entries 104 x 112 in a 600-wide grid.
    private static readonly Vector2 FirstHeader = new(0f, LevelSelectPlane.ViewTop - 62f);

    private static readonly Vector2 FirstEntry = new(-300f + 52f, LevelSelectPlane.ViewTop - 124f - LevelSelectPlane.Spacing - LevelGroupDetal.Padding - 56f);

    /// <summary>Shoots the window until it differs clearly from <paramref name="before"/> (20 s at most).</summary>
    private static bool WaitForChange(string before, string after, string display)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(500);
            Run("import", ["-window", "root", after], display, TimeSpan.FromSeconds(15));
            var diff = Run("compare", ["-metric", "AE", before, after, "null:"], display, TimeSpan.FromSeconds(15));
            if (double.TryParse(diff.Trim().Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) && pixels > 10_000)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes screenshots into <paramref name="shot"/> until three in a row, 0.4 s apart, agree (at most
    /// 15 s): one long frame alone can leave two screenshots alike.
    /// </summary>
    private static void WaitForStill(string shot, string display)
    {
        var next = shot + ".next.png";
        var alike = 0;
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (alike < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(400);
            Run("import", ["-window", "root", next], display, TimeSpan.FromSeconds(15));
            var diff = Run("compare", ["-metric", "AE", shot, next, "null:"], display, TimeSpan.FromSeconds(15));
            File.Move(next, shot, overwrite: true);
            var same = double.TryParse(diff.Trim().Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) && pixels < 100;
            alike = same ? alike + 1 : 0;
        }
    }

    /// <summary>The built desktop program, for tests that start it without a window.</summary>
    internal static string DesktopProgramPath() => DesktopProgram();

    /// <summary>The built desktop program of the same configuration as these tests, built when missing.</summary>
    private static string DesktopProgram()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ninefold.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var project = Path.Combine(root.FullName, "src", "Ninefold.Desktop");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "linux-x64", "Ninefold.Desktop.dll");
        if (!File.Exists(dll))
        {
            Run("dotnet", ["build", project, "-c", configuration, "-nologo", "-v", "q"], null, TimeSpan.FromMinutes(4));
        }

        Assert.True(File.Exists(dll), $"The desktop program is not at {dll} even after building it.");
        return dll;
    }

    /// <summary>
    /// Xvfb on a display number it picks itself, or null when it does not come up in 10 s. The server takes
    /// the first number free of a lock and reports it (clearing locks of servers that died): two window
    /// tests, or two test runs on one machine, starting servers at the same moment never share one.
    /// <paramref name="options"/> go to the server after its usual ones.
    /// </summary>
    private static XServer? StartXvfb(out string display, params string[] options)
    {
        display = string.Empty;
        var p = Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options], null);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            if (Output.TryGetValue(p, out var lines))
            {
                lock (lines)
                {
                    var number = lines.Find(l => l.Length > 0 && l.All(char.IsAsciiDigit));
                    if (number is not null)
                    {
                        display = ":" + number;
                        return new XServer(p);
                    }
                }
            }

            Thread.Sleep(50);
        }

        Stop(p);
        return null;
    }

    private static (int Width, int Height) ParseGeometry(string text)
    {
        // "  Geometry: 540x960"
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("Geometry:", StringComparison.Ordinal))
            {
                var parts = t["Geometry:".Length..].Trim().Split('x');
                return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }

        return (WindowWidth, WindowHeight);
    }

    private static (int X, int Y) ParsePosition(string text)
    {
        // "  Position: 370,32 (screen: 0)"
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("Position:", StringComparison.Ordinal))
            {
                var parts = t["Position:".Length..].Trim().Split(' ')[0].Split(',');
                return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }

        return (0, 0);
    }

    private static Process Start(string file, string[] args, string? display)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;

            // The window tests are about drawing and input: the game runs silent (no sound server), so the
            // music track playing on a loaded machine cannot slow the input polls they rely on.
            info.Environment["PULSE_SERVER"] = "unix:/nonexistent/ninefold-window-tests";
            info.Environment["ALSA_CONFIG_PATH"] = "/nonexistent/ninefold-window-tests";
        }

        var p = new Process { StartInfo = info };
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) => Collect(lines, e.Data);
        p.ErrorDataReceived += (_, e) => Collect(lines, e.Data);
        Output.AddOrUpdate(p, lines);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, List<string>> Output = [];

    private static void Collect(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    /// <summary>The last lines a process printed, for failure messages.</summary>
    private static string Tail(Process p)
    {
        if (!Output.TryGetValue(p, out var lines))
        {
            return string.Empty;
        }

        lock (lines)
        {
            return "Program output:\n" + string.Join('\n', lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(30));
        }
    }

    /// <summary>Runs a command to its end (killed at the timeout) and returns its standard output.</summary>
    private static string Run(string file, string[] args, string? display, TimeSpan timeout)
    {
        using var p = Start(file, args, display);
        if (!p.WaitForExit(timeout))
        {
            Stop(p);
            return string.Empty;
        }

        p.WaitForExit();
        Output.TryGetValue(p, out var lines);
        lock (lines!)
        {
            return string.Join('\n', lines);
        }
    }

    // Ends the game and removes its work folder; a folder still in use is left for the system to clear.
    private static void StopAndRemove(Process? game, DirectoryInfo work)
    {
        Stop(game);
        try
        {
            work.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Stop(Process? p)
    {
        if (p is null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Skips the test, naming the first missing program and the packages that bring it, unless all are installed.</summary>
    private static void SkipUnlessInstalled(params string[] tools)
    {
        var packages = tools.Any(t => t is "import" or "compare" or "identify") ? "xvfb xauth xdotool imagemagick" : "xvfb xauth xdotool";
        foreach (var tool in tools)
        {
            Skip.If(FindOnPath(tool) is null, $"'{tool}' is not installed (apt-get install {packages}); the window test needs it.");
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private sealed class XServer(Process process) : IDisposable
    {
        /// <summary>The server's process id, for signals.</summary>
        public string Id => process.Id.ToString(CultureInfo.InvariantCulture);

        public void Dispose()
        {
            // A terminate signal lets the server remove its lock file and socket; kill only if it lingers.
            if (!process.HasExited)
            {
                Run("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)], null, TimeSpan.FromSeconds(5));
                process.WaitForExit(3000);
            }

            Stop(process);
            process.Dispose();
        }
    }
}
