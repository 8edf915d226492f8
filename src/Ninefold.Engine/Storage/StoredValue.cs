/*
 * Keeps one value with the kind it was written as and converts it on reading, using the invariant
 * culture for text. Kind takes part in equality, so int 1 and float 1 differ.
 */
using System.Globalization;

namespace Ninefold.Engine.Storage;

/// <summary>A value of the store with the type it was written as.</summary>
public readonly record struct StoredValue(StoredKind Kind, long Int, double Float, string? Text)
{
    public static StoredValue Of(int v) => new(StoredKind.Int, v, 0, null);

    public static StoredValue Of(float v) => new(StoredKind.Float, 0, v, null);

    public static StoredValue Of(string v) => new(StoredKind.Text, 0, 0, v);

    /// <summary>
    /// A float loses its fraction and is clamped before the cast: -2.7 gives -2, 3e9 gives
    /// 2147483647. The text "2.5" gives the fallback.
    /// </summary>
    public int AsInt(int fallback) => Kind switch
    {
        StoredKind.Int => (int)Int,
        StoredKind.Float => double.IsFinite(Float) ? (int)Math.Clamp(Math.Truncate(Float), int.MinValue, int.MaxValue) : fallback,
        _ => int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback,
    };

    public float AsFloat(float fallback) => Kind switch
    {
        StoredKind.Int => Int,
        StoredKind.Float => (float)Float,
        _ => float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback,
    };

    /// <summary>
    /// Narrowing to float first keeps the text short: 0.1f reads as "0.1", without the extra digits
    /// of its widened double.
    /// </summary>
    public string AsString() => Kind switch
    {
        StoredKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)Float).ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? string.Empty,
    };
}

public enum StoredKind : byte
{
    Int,
    Float,
    Text,
}
