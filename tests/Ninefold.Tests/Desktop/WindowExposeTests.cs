using System.Globalization;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Ninefold.Tests.Desktop;

public sealed partial class WindowSmokeTests
{
    /// <summary>Another window laid over the game's and taken away again.</summary>
    public sealed class Uncovering(ITestOutputHelper output)
    {
        private const uint Magenta = 0xFF00FF;

        /// <summary>
        /// The X server leaves another window's pixels where it uncovers the game's window until the game
        /// presents that part again. An idle window presents nothing, and a partial frame (the lane-arrow
        /// wave over a board at rest, on the software rasteriser) presents only what changed: the covering
        /// window's picture stayed until the next whole frame. It must be gone within a moment.
        /// </summary>
        [SkippableTheory]
        [InlineData("the title, idle")]
        [InlineData("a level's board, its waves drawn in partial frames")]
        public void What_another_window_covered_is_drawn_again_once_it_goes(string screen)
        {
            using var run = WindowRun.Start(output, screen.StartsWith("a level", StringComparison.Ordinal) ? ["--level", "2", "--seed", "5"] : []);
            if (screen.StartsWith("a level", StringComparison.Ordinal))
            {
                // The goal preview passes and the board comes to rest (level 2 opens with no hint over it).
                Thread.Sleep(5000);
            }

            var shot = Path.Combine(run.WorkDir, "window.png");
            run.Screenshot(shot);
            Assert.Equal(0, MagentaPixels(shot, run.Display));

            var display = XOpenDisplay(run.Display);
            Skip.If(display == 0, "libX11 could not connect from the test process.");
            try
            {
                // A plain window of one colour over the middle of the game's, as a second program would put it.
                var (x, y) = (run.Position.X + (run.Width / 4), run.Position.Y + (run.Height / 3));
                var cover = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)(run.Width / 2), (uint)(run.Height / 3), 0, 0, Magenta);
                _ = XMapRaised(display, cover);
                _ = XSync(display, 0);
                var covered = WaitFor(() => MagentaPixels(shot, run.Display, () => run.Screenshot(shot)) > 0);
                Assert.True(covered, "The covering window never showed over the game's.");

                _ = XDestroyWindow(display, cover);
                _ = XSync(display, 0);
                var left = 0;
                var redrawn = WaitFor(() => (left = MagentaPixels(shot, run.Display, () => run.Screenshot(shot))) == 0);
                output.WriteLine($"{screen}: {left} pixels of the covering window left after it went.");
                Assert.True(redrawn, $"{left} pixels of the window that covered {screen} were still on screen 5 s after it went.\n" + Tail(run.Game));
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        private static bool WaitFor(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (true)
            {
                if (condition())
                {
                    return true;
                }

                if (DateTime.UtcNow >= deadline)
                {
                    return false;
                }

                Thread.Sleep(200);
            }
        }

        /// <summary>Pixels of exactly the covering window's colour in the picture (taken first by <paramref name="shoot"/>).</summary>
        private static int MagentaPixels(string shot, string display, Action? shoot = null)
        {
            shoot?.Invoke();
            var count = Run("convert", [shot, "-fill", "black", "+opaque", "#FF00FF", "-fill", "white", "-opaque", "#FF00FF", "-format", "%[fx:round(mean*w*h)]", "info:"], display, TimeSpan.FromSeconds(15));
            return int.Parse(count.Trim(), CultureInfo.InvariantCulture);
        }

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        private static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern nuint XDefaultRootWindow(nint display);

        [DllImport("libX11.so.6")]
        private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

        [DllImport("libX11.so.6")]
        private static extern int XMapRaised(nint display, nuint window);

        [DllImport("libX11.so.6")]
        private static extern int XDestroyWindow(nint display, nuint window);

        [DllImport("libX11.so.6")]
        private static extern int XSync(nint display, int discard);
    }
}
