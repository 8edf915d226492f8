using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// raylib's log while it opens the window. When its window platform does not start (the X connection
/// refused), raylib logs a warning and goes on to set up drawing through GL functions that were never
/// loaded: a call to address 0 that kills the process. When the window's GL context cannot be made (no
/// GLX, no GL version or pixel format to match), the window library reports the error and makes no window,
/// and raylib asks that missing window where it is: a crash as well. So while the window opens, raylib's
/// lines come here: each is printed as raylib prints it, and a line that says either ends the process
/// before raylib goes on, after the caller's last words (see <see cref="Open"/>).
/// </summary>
internal static unsafe partial class WindowOpening
{
    private static Action<string, string>? failed;

    /// <summary>
    /// Runs <paramref name="open"/> (raylib's InitWindow) with raylib's log here. Should the window platform
    /// fail, <paramref name="onFailure"/> gets raylib's line and the line for the player (see
    /// <see cref="FailureMessage"/>), and the process ends with exit code 1.
    /// </summary>
    public static void Open(Action open, Action<string, string> onFailure)
    {
        failed = onFailure;
        SetTraceLogCallback(&OnLine);
        try
        {
            open();
        }
        finally
        {
            SetTraceLogCallback(null);
            failed = null;
        }
    }

    /// <summary>
    /// The line for the player when raylib's line (its <paramref name="format"/> and the
    /// <paramref name="text"/> made from it) says the window cannot open, or null. The window library's
    /// errors that come with no window made are: the GL interface missing (65542, "API unavailable"), the GL
    /// version asked for (65543) and a matching pixel format (65545). Its other errors leave a window.
    /// </summary>
    public static string? FailureMessage(string format, string text)
    {
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return DisplayCheck.Message;
        }

        const string Error = "GLFW: Error: ";
        if (format.StartsWith(Error, StringComparison.Ordinal) && text.Length >= Error.Length + 5
            && text.AsSpan(Error.Length, 5) is "65542" or "65543" or "65545")
        {
            var description = text.IndexOf("Description: ", StringComparison.Ordinal);
            return "the window's OpenGL context could not be made: " + (description < 0 ? text : text[(description + 13)..]);
        }

        return null;
    }

    /// <summary>
    /// The window library opens the X input method for typed text, and Xlib's own input method first reads
    /// the locale's whole compose table (thousands of lines, 40 to 50 ms on the main thread before the window
    /// opens). The game reads keys, never typed text, so the table it gets is an empty one. Call before the
    /// program starts threads of its own (see <see cref="NativeEnvironment.Set"/>).
    /// </summary>
    public static void SkipComposeTable() => NativeEnvironment.Set("XCOMPOSEFILE", "/dev/null");

    /// <summary>A line as raylib prints it itself: the level's name, then the text.</summary>
    public static string Line(int level, string text) => level switch
    {
        1 => "TRACE: ",
        2 => "DEBUG: ",
        3 => "INFO: ",
        4 => "WARNING: ",
        5 => "ERROR: ",
        6 => "FATAL: ",
        _ => string.Empty,
    } + text;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, nint args)
    {
        try
        {
            var pattern = Marshal.PtrToStringUTF8((nint)format) ?? string.Empty;
            var buffer = stackalloc byte[1024];
            var length = vsnprintf(buffer, 1024, format, args);
            var text = length < 0 ? pattern : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(length, 1023));
            Console.WriteLine(Line(level, text));
            if (FailureMessage(pattern, text) is { } message)
            {
                failed?.Invoke(text, message);
                Exit(1);
            }
        }
        catch (Exception e)
        {
            // Nothing may leave a callback from native code.
            Console.Error.WriteLine($"Ninefold: raylib's log line could not be handled: {e.Message}");
        }
    }

    [LibraryImport("raylib")]
    private static partial void SetTraceLogCallback(delegate* unmanaged[Cdecl]<int, sbyte*, nint, void> callback);

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, nint args);

    // Ends the process at once, from inside raylib: no exit handlers run into its half-made window.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
