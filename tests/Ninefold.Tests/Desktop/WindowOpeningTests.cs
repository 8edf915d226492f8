using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ninefold.Tests.Desktop;

public sealed partial class WindowSmokeTests
{
    /// <summary>
    /// The display check passes but the window library's own connection is refused (here: an X server with
    /// one free client slot, which the check takes and keeps; elsewhere, a server that went away in between).
    /// raylib then used to call GL functions it never loaded and the process died of a segfault; now it
    /// ends with the no-display line and exit code 1.
    /// </summary>
    [SkippableFact]
    public void A_window_the_X_server_refuses_after_the_display_check_ends_the_program_with_the_message_not_a_crash()
    {
        Skip.If(FindOnPath("Xvfb") is null, "'Xvfb' is not installed (apt-get install xvfb); the window test needs it.");
        var program = DesktopProgram();
        var work = Directory.CreateTempSubdirectory("ninefold-refused-");
        using var xvfb = StartXvfb(out var display, "-maxclients", "64");
        Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
        var held = new List<nint>();
        Process? game = null;
        try
        {
            // Every client slot taken, then one given back: the next client gets it, the one after is refused.
            nint connection;
            while (held.Count < 256 && (connection = XOpenDisplay(display)) != 0)
            {
                held.Add(connection);
            }

            Skip.If(held.Count == 0, "libX11 could not connect from the test process.");
            Assert.True(held.Count < 256, "The X server took 256 clients: its client limit did not hold.");
            _ = XCloseDisplay(held[^1]);
            held.RemoveAt(held.Count - 1);

            game = Start("dotnet", [program, "--data-dir", Path.Combine(work.FullName, "data")], display);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "The game neither opened a window nor ended within 60 s.\n" + Tail(game));
            game.WaitForExit();
            Assert.True(game.ExitCode == 1, $"The game ended with exit code {game.ExitCode} (139 is a segfault), not 1.\n" + Tail(game));
            Assert.Contains(Ninefold.Desktop.DisplayCheck.Message, Tail(game), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var c in held)
            {
                _ = XCloseDisplay(c);
            }

            StopAndRemove(game, work);
        }
    }

    /// <summary>
    /// An X server without the GLX extension: the window library could make no GL context and no window,
    /// and raylib went on to ask that missing window where it was (a segfault inside raylib). The display
    /// check now asks the server for GLX and the program ends with its line and exit code 1.
    /// </summary>
    [SkippableFact]
    public void An_X_server_without_GLX_ends_the_program_with_a_line_saying_so_not_a_crash()
    {
        Skip.If(FindOnPath("Xvfb") is null, "'Xvfb' is not installed (apt-get install xvfb); the window test needs it.");
        var program = DesktopProgram();
        var work = Directory.CreateTempSubdirectory("ninefold-noglx-");
        using var xvfb = StartXvfb(out var display, "-extension", "GLX");
        Skip.If(xvfb is null, "No X server could be started here (Xvfb did not come up).");
        Process? game = null;
        try
        {
            var connection = XOpenDisplay(display);
            Skip.If(connection == 0, "libX11 could not connect from the test process.");
            var hasGlx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(connection);
            Assert.False(hasGlx, "Xvfb -extension GLX still offered GLX: the server this test needs was not made.");

            game = Start("dotnet", [program, "--data-dir", Path.Combine(work.FullName, "data")], display);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "The game neither opened a window nor ended within 60 s.\n" + Tail(game));
            game.WaitForExit();
            Assert.True(game.ExitCode == 1, $"The game ended with exit code {game.ExitCode} (139 is a segfault), not 1.\n" + Tail(game));
            Assert.Contains(Ninefold.Desktop.DisplayCheck.NoGlMessage, Tail(game), StringComparison.Ordinal);
        }
        finally
        {
            StopAndRemove(game, work);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
