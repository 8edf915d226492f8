using System.Diagnostics;
using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Screens;
using Xunit.Abstractions;

namespace Ninefold.Tests.Desktop;

/// <summary>Real X input in the real window: presses shorter than a frame, and play by keyboard alone.</summary>
public sealed partial class WindowSmokeTests
{
    /// <summary>Presses on Play shorter than a frame.</summary>
    public sealed class ShortPresses(ITestOutputHelper output)
    {
        [SkippableTheory]
        [InlineData("click 1")]
        [InlineData("mousedown 1 sleep 0.005 mouseup 1")]
        public void A_press_shorter_than_a_frame_on_Play_starts_the_game(string press)
        {
            using var run = WindowRun.Start(output, []);
            var fit = CanvasFit.For(run.Width, run.Height);
            var point = fit.CanvasToWindow(StartPlane.PlayButtonPosition);
            run.Xdotool($"mousemove --window {run.Window} {(int)point.X} {(int)point.Y} {press}");
            Assert.True(run.WaitForLine("Title button pressed", TimeSpan.FromSeconds(10)), $"'xdotool {press}' on Play did not reach the button.\n" + Tail(run.Game));
            Assert.True(run.HasLine("Mouse buttons: X Input 2"), "The window did not take its buttons from X Input 2.\n" + Tail(run.Game));
            Assert.True(run.HasLine("from the system's random source"), "The seed drawn for this launch is not in the log.\n" + Tail(run.Game));
        }
    }

    /// <summary>A level played to its result with the keyboard alone.</summary>
    public sealed class KeyboardPlay(ITestOutputHelper output)
    {
        [SkippableFact]
        public void A_level_played_to_its_result_with_the_keyboard_only()
        {
            using var run = WindowRun.Start(output, ["--seed", "3"]);

            // Title: Enter is Play. Level select: Enter unfolds the first group, Down and Left twice reach
            // level 1, Enter starts it.
            foreach (var key in new[] { "Return", "Return", "Down", "Left", "Left", "Return" })
            {
                run.Key(key, after: 0.6);
            }

            Assert.True(run.WaitForLine("Title button pressed", TimeSpan.FromSeconds(5)), "Enter on the title did not press Play.\n" + Tail(run.Game));

            // The board: the cursor sweeps it row by row, to and fro, up and down again, and Enter taps every
            // cell (the first Enter also closes the level's hint). Lone cubes cost nothing, groups a move, so
            // the moves run out or the goal is met.
            var reports = Path.Combine(run.DataDir, "reports.jsonl");
            string? result = null;
            int col = 4, row = 4, across = 1, up = 1;
            for (var press = 0; press < 200 && result is null; press++)
            {
                run.Key("Return", after: 0.6);
                string step;
                if (col + across is >= 0 and <= 8)
                {
                    col += across;
                    step = across > 0 ? "Right" : "Left";
                }
                else
                {
                    across = -across;
                    up = row + up is >= 0 and <= 8 ? up : -up;
                    row += up;
                    step = up > 0 ? "Up" : "Down";
                }

                run.Key(step, after: 0.05);
                if (File.Exists(reports))
                {
                    var text = File.ReadAllText(reports);
                    result = text.Contains("进入失败次数", StringComparison.Ordinal) ? "lost"
                        : text.Contains("进入胜利次数", StringComparison.Ordinal) ? "won" : null;
                }
            }

            output.WriteLine($"The level was {result ?? "not finished"}.");
            Assert.True(result is not null, "200 key taps did not end level 1 (no win or loss in reports.jsonl).\n" + Tail(run.Game));
            Assert.Equal(0, run.CountLines("Unhandled error"));
        }
    }

    /// <summary>The program on a private X server, its window found and settled.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly XServer? xvfb;
        private readonly DirectoryInfo work;

        private WindowRun(XServer? xvfb, string display, DirectoryInfo work)
        {
            this.xvfb = xvfb;
            Display = display;
            this.work = work;
        }

        public string Display { get; }

        public Process Game { get; private set; } = null!;

        public string Window { get; private set; } = string.Empty;

        public int Width { get; private set; }

        public int Height { get; private set; }

        /// <summary>Where the window is on the screen (the window library centres it).</summary>
        public (int X, int Y) Position { get; private set; }

        public string DataDir => Path.Combine(work.FullName, "data");

        public string WorkDir => work.FullName;

        public static WindowRun Start(ITestOutputHelper log, string[] args)
        {
            SkipUnlessInstalled("Xvfb", "xdotool", "import", "compare");

            var program = DesktopProgram();
            var work = Directory.CreateTempSubdirectory("ninefold-input-");
            var xvfb = StartXvfb(out var display);
            var run = new WindowRun(xvfb, display, work);
            Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
            run.Game = WindowSmokeTests.Start("dotnet", [program, "--data-dir", run.DataDir, "--size", $"{WindowWidth}x{WindowHeight}", .. args], display);
            run.Window = WindowSmokeTests.Run("xdotool", ["search", "--sync", "--name", "^Ninefold$"], display, TimeSpan.FromSeconds(30)).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(run.Window), "The Ninefold window did not appear within 30 s.\n" + Tail(run.Game));
            var geometry = WindowSmokeTests.Run("xdotool", ["getwindowgeometry", run.Window], display, TimeSpan.FromSeconds(10));
            (run.Width, run.Height) = ParseGeometry(geometry);
            run.Position = ParsePosition(geometry);
            log.WriteLine($"Window {run.Window} is {run.Width}x{run.Height} at {run.Position} on {display}.");

            // Start-up's long frames over first: the picture has settled.
            var shot = Path.Combine(work.FullName, "settle.png");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !File.Exists(shot))
            {
                WindowSmokeTests.Run("import", ["-window", "root", shot], display, TimeSpan.FromSeconds(15));
            }

            WaitForStill(shot, display);
            return run;
        }

        /// <summary>Runs xdotool with the words of <paramref name="command"/>.</summary>
        public void Xdotool(string command) =>
            WindowSmokeTests.Run("xdotool", command.Split(' ', StringSplitOptions.RemoveEmptyEntries), Display, TimeSpan.FromSeconds(20));

        /// <summary>Presses and releases one key (held 30 ms), then waits <paramref name="after"/> seconds.</summary>
        public void Key(string key, double after = 0.25)
        {
            Xdotool($"key --delay 30 {key}");
            Thread.Sleep(TimeSpan.FromSeconds(after));
        }

        public bool HasLine(string text)
        {
            if (!Output.TryGetValue(Game, out var lines))
            {
                return false;
            }

            lock (lines)
            {
                return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        public int CountLines(string text)
        {
            if (!Output.TryGetValue(Game, out var lines))
            {
                return 0;
            }

            lock (lines)
            {
                return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        public bool WaitForLine(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (HasLine(text))
                {
                    return true;
                }

                Thread.Sleep(100);
            }

            return HasLine(text);
        }

        /// <summary>Saves the window's picture (as the screen shows it, other windows over it included) to <paramref name="path"/>.</summary>
        public void Screenshot(string path) => WindowSmokeTests.Run("import", ["-window", "root", "-crop", $"{Width}x{Height}+{Position.X}+{Position.Y}", "+repage", path], Display, TimeSpan.FromSeconds(15));

        public void Dispose()
        {
            if (Game is not null)
            {
                Stop(Game);
            }

            xvfb?.Dispose();
            try
            {
                work.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
