using System.Collections;
using System.Globalization;
using Ninefold.Engine.Logging;

namespace Ninefold.Game.Core;

/// <summary>
/// The game's logging facade. Errors and warnings reach the engine log only while the debug switch is on;
/// the switch is read at every call, and with no switch source (before the app settings exist) it is off.
/// The coloured trace helpers mark places worth tracing: their plain text reaches only the developer console.
/// </summary>
public static class MyDebug
{
    /// <summary>Put in front of warnings, in the style of the engine's caption for a plain log call.</summary>
    public const string WarningTag = "EngineLog:Log(Object)--";

    private const string EndLine = "--------( * _ * )----------End----------";

    /// <summary>
    /// Where the debug switch is read from. The app settings component sets it when it comes up;
    /// null (or a source answering false) keeps logging off.
    /// </summary>
    public static Func<bool>? IsDebugModle { get; set; }

    /// <summary>
    /// Where every debug line is also shown (the developer console, once unlocked); null shows them nowhere
    /// else. The trace lines reach only this, never the log.
    /// </summary>
    public static Action<string>? Echo { get; set; }

    /// <summary>True while the debug switch is on.</summary>
    public static bool IsOn => IsDebugModle?.Invoke() == true;

    public static void LogError(string s)
    {
        Echo?.Invoke(s);
        if (IsOn)
        {
            EngineLog.Error(s);
        }
    }

    public static void LogWarning(string s)
    {
        Echo?.Invoke(s);
        if (IsOn)
        {
            EngineLog.Warning(WarningTag + s);
        }
    }

    /// <summary>Logs an object (one line per element of a list) as errors, then an end line.</summary>
    public static void PrintError(object? obj, string s) => PrintObject(obj, s, LogError);

    /// <summary>As <see cref="PrintError"/>, as warnings.</summary>
    public static void PrintWarning(object? obj, string s) => PrintObject(obj, s, LogWarning);

    public static void Print(object? obj, string s)
    {
    }

    public static void Log(string s) => Echo?.Invoke(s);

    public static void LogRed(string s) => Trace(s);

    public static void LogBrown(string s) => Trace(s);

    public static void LogDarkblue(string s) => Trace(s);

    public static void LogYellow(string s) => Trace(s);

    public static void LogBlue(string s) => Trace(s);

    public static void LogCyan(object? obj) => Trace(obj?.ToString());

    public static void LogGreen(string s) => Trace(s);

    public static void LogViolet(string s) => Trace(s);

    internal static void ResetForTests()
    {
        IsDebugModle = null;
        Echo = null;
    }

    private static void PrintObject(object? obj, string s, Action<string> write)
    {
        if (!IsOn || obj is null)
        {
            return;
        }

        if (obj is IList list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                write(string.Format(CultureInfo.InvariantCulture, "--------( * _ * )-------{0}-------[{1}]>>>{2}", s, i, list[i]));
            }
        }
        else
        {
            write(string.Format(CultureInfo.InvariantCulture, "--------( * _ * )-------{0}------[{1}]>>>", s, obj));
        }

        write(EndLine);
    }

    // Trace lines never reach the log; the developer console (which has no colours) shows their plain text.
    private static void Trace(string? s) => Echo?.Invoke(s ?? string.Empty);
}
