/*
 * Holds an immutable colour whose channels are stored unclamped; tinting and alpha changes return
 * new values, and FromHex maps each byte to 0 to 1.
 */
namespace Ninefold.Engine.Rendering;

/// <summary>A colour with alpha; each channel from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Channel-wise product (tints).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From a hex text "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.AsSpan();
        s = s.StartsWith('#') ? s[1..] : s;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            throw new FormatException($"'{hex}' is not a colour; expected #RRGGBB or #RRGGBBAA.");
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so opaque is appended: 0xFF8000 becomes 0xFF8000FF, and
            // both forms share one RRGGBBAA layout below.
            v = (v << 8) | 0xFF;
        }

        // Red sits in the top byte; dividing by 255 makes 0x80 about 0.502 and 0xFF exactly 1.
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
