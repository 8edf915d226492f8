using System.Collections;
using System.Globalization;
using Ninefold.Engine.Logging;

namespace Ninefold.Game.Core;

/// <summary>
/// The game's logging facade. Errors and warnings reach the engine log only while the debug switch is on;
/// the switch is read at every call, and with no switch source (before the app settings exist) it is off.
/// The coloured trace helpers build their text and drop it: they mark places worth tracing while debugging.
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

    public static void LogRed(string s) => Discard("<color=#DD0000>{0}</color>", s);

    public static void LogBrown(string s) => Discard("<color=brown>{0}</color>", s);

    public static void LogDarkblue(string s) => Discard("<color=darkblue>{0}</color>", s);

    public static void LogYellow(string s) => Discard("<color=yellow>{0}</color>", s);

    public static void LogBlue(string s) => Discard("<color=blue>{0}</color>", s);

    public static void LogCyan(object? obj) => Discard("<color=#00A0A0>{0}</color>", obj?.ToString());

    public static void LogGreen(string s) => Discard("<color=#00ff00>{0}</color>", s);

    public static void LogViolet(string s) => Discard("<color=#EE82EE>{0}</color>", s);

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

    private static void Discard(string format, string? s)
    {
        // Trace lines never reach the log; the developer console shows their plain text.
        if (Echo is { } echo)
        {
            // The console has no colours: the plain text.
            echo(s ?? string.Empty);
        }
        else if (IsOn)
        {
            _ = string.Format(CultureInfo.InvariantCulture, format, s);
        }
    }
}
