using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library opens the X display itself and, when it
/// cannot, the native code goes on to crash the process; so before the window is created the program
/// opens the display the same way (libX11's XOpenDisplay on $DISPLAY) and keeps that connection open until
/// the window has its own. Closing it at once would be the server's last client leaving: an X server
/// started for one program (xvfb-run, a test's Xvfb) then resets, and refuses connections while it does,
/// so the window library's own connection a moment later would fail.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>The one line printed when there is no display.</summary>
    public const string Message = "no display found: set DISPLAY or run under a virtual screen such as xvfb-run";

    /// <summary>The one line printed when the display cannot give the window an OpenGL context.</summary>
    public const string NoGlMessage = "the display has no OpenGL: its X server lacks the GLX extension (xvfb-run and Xvfb provide it unless started with -extension GLX)";

    /// <summary>
    /// A connection to the display named by DISPLAY, to be disposed once the window is open; null when the
    /// display refuses or libX11 is missing. Off Linux nothing is opened and the result is a no-op.
    /// </summary>
    public static Connection? Open(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return new Connection(0, 0);
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return null;
        }

        return Open(display);
    }

    /// <summary>Attempts at the connection: a server refuses clients for a moment while it resets.</summary>
    private const int Attempts = 4;

    /// <summary>
    /// Opens an X display by name; null when libX11 is missing or the display refuses. A refusal is tried
    /// again a few times within about half a second: an X server started for one program resets whenever its
    /// last client leaves (another program's check, a script's xdpyinfo), and refuses connections meanwhile.
    /// </summary>
    public static Connection? Open(string display)
    {
        for (var attempt = 1; ; attempt++)
        {
            var connection = TryOpen(display);
            if (connection is not null || attempt == Attempts)
            {
                return connection;
            }

            Thread.Sleep(TimeSpan.FromMilliseconds(60 * attempt));
        }
    }

    private static Connection? TryOpen(string display)
    {
        // The library stays loaded: the window library loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
        {
            return null;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            unsafe
            {
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                return connection == IntPtr.Zero ? null : new Connection(connection, close, query);
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>The check's open connection to the display (nothing, off Linux).</summary>
    internal sealed class Connection(IntPtr display, IntPtr close, IntPtr query = 0) : IDisposable
    {
        private IntPtr display = display;

        /// <summary>
        /// Whether the server offers the GLX extension, which the window's OpenGL context needs. Without it
        /// the window library fails to make the window and raylib goes on to use the window it does not have
        /// (a crash inside raylib), so the program asks first. One round trip; true off Linux.
        /// </summary>
        public bool HasGlx()
        {
            if (display == IntPtr.Zero || query == IntPtr.Zero)
            {
                return true;
            }

            var name = Marshal.StringToCoTaskMemUTF8("GLX");
            try
            {
                unsafe
                {
                    int opcode, firstEvent, firstError;
                    return ((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)query)(display, name, &opcode, &firstEvent, &firstError) != 0;
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                unsafe
                {
                    _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
                }

                display = IntPtr.Zero;
            }
        }
    }
}
