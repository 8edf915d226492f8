using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library opens the X display itself and, when it
/// cannot, the native code goes on to crash the process; so before the window is created the program
/// opens the display the same way (libX11's XOpenDisplay on $DISPLAY) and closes it again.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>The one line printed when there is no display.</summary>
    public const string Message = "no display found: set DISPLAY or run under a virtual screen such as xvfb-run";

    /// <summary>True when the display named by DISPLAY accepts a connection (always true off Linux).</summary>
    public static bool IsAvailable(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return false;
        }

        return CanOpen(display);
    }

    /// <summary>Opens and closes an X display by name; false when libX11 is missing or the display refuses.</summary>
    public static bool CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        // The library stays loaded: the window library loads it again right after.
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return false;
            }

            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                unsafe
                {
                    var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                    if (connection == IntPtr.Zero)
                    {
                        return false;
                    }

                    _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
                    return true;
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}
