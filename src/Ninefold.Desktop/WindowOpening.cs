using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// raylib's log while it opens the window. When its window platform does not start (the X connection
/// refused, no GL context), raylib logs a warning and goes on to set up drawing through GL functions that
/// were never loaded: a call to address 0 that kills the process. So while the window opens, raylib's
/// lines come here: each is printed as raylib prints it, and the line that says the platform failed ends
/// the process before raylib returns to that, after the caller's last words (see <see cref="Open"/>).
/// </summary>
internal static unsafe partial class WindowOpening
{
    private static Action<string>? failed;

    /// <summary>
    /// Runs <paramref name="open"/> (raylib's InitWindow) with raylib's log here. Should the window platform
    /// fail, <paramref name="onFailure"/> gets raylib's line and the process ends with exit code 1.
    /// </summary>
    public static void Open(Action open, Action<string> onFailure)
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

    /// <summary>True for raylib's lines that say its window platform did not start (the window, the GL context).</summary>
    public static bool IsPlatformFailure(string format) =>
        format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal);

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
            if (IsPlatformFailure(pattern))
            {
                failed?.Invoke(text);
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
