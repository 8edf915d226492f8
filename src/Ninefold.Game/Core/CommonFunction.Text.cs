using System.Globalization;
using Ninefold.Engine.Logging;

namespace Ninefold.Game.Core;

/// <summary>Conversions of event payloads and table texts, and text splitting.</summary>
public static partial class CommonFunction
{
    private const string IntFailure = "--(⊙︿⊙)--<string>强转<int>失败";
    private const string FloatFailure = "--(⊙︿⊙)--<string>强转<float>失败";
    private const string FloatObjectFailure = "--(⊙︿⊙)--<obj>强转<float>失败  输入格式不对";

    /// <summary>Bytes as megabytes with two decimals and "MB" (1.5 × 1024 × 1024 bytes give "1.50MB").</summary>
    public static string FormatSizeMB(long size) =>
        (size * (1f / 1024f) * (1f / 1024f)).ToString("F2", CultureInfo.InvariantCulture) + "MB";

    /// <summary>
    /// A whole number: optional white space, an optional "+" or "-", decimal digits, optional white space,
    /// within the signed 32-bit range. Anything else (empty, a decimal point, an overflow) gives 0 and logs
    /// the conversion error through the debug log.
    /// </summary>
    public static int ConvertInt(string? str)
    {
        if (int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        ConversionFailures++;
        MyDebug.LogError(IntFailure);
        return 0;
    }

    /// <summary>Whole-number conversions that failed so far; the level table looks for the culprits only when this moved.</summary>
    internal static int ConversionFailures { get; private set; }

    /// <summary>A payload as int: a boxed int as is, a text through <see cref="ConvertInt"/>, anything else through its text.</summary>
    public static int ConvertInt2(object? obj) => obj switch
    {
        int i => i,
        string s => ConvertInt(s),
        _ => ConvertInt(Convert.ToString(obj, CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// A decimal floating-point number (sign, digits, decimal point and fraction, exponent). On failure,
    /// including a value out of the float range, logs the error to the engine log whatever the debug switch
    /// and gives 0.
    /// </summary>
    public static float Convertfloat(string? str)
    {
        if (float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        EngineLog.Error(FloatFailure);
        return 0f;
    }

    /// <summary>A payload as float: a boxed float as is, a boxed int or a text through <see cref="Convertfloat"/>; else 0 and an error.</summary>
    public static float Convertfloat2(object? obj)
    {
        switch (obj)
        {
            case float f:
                return f;
            case int i:
                return Convertfloat(i.ToString(CultureInfo.InvariantCulture));
            case string s:
                return Convertfloat(s);
            default:
                EngineLog.Error(FloatObjectFailure);
                return 0f;
        }
    }

    /// <summary>The pieces between the separators, empty pieces included; no text gives an empty list.</summary>
    public static List<string> SplitFromStringList(string? str, string split)
    {
        if (str is null)
        {
            return [];
        }

        return [.. str.Split(split)];
    }
}
