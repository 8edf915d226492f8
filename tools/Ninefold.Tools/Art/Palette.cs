using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>One cube colour: three tones for light, body and shade, and its shape mark.</summary>
internal sealed record CubeColour(int ColourType, string Name, SKColor Light, SKColor Base, SKColor Dark, ShapeMark Mark);

/// <summary>
/// The six cube colours, indexed by colour type 1 … 6 (red, orange, yellow, green, blue, purple).
/// Sprite numbers follow the colour type, so "Icon3" is the yellow cube and "Windmill3" the yellow windmill.
/// </summary>
internal static class Palette
{
    public static readonly IReadOnlyList<CubeColour> Cubes =
    [
        new(1, "red", new SKColor(0xFF, 0x8C, 0x7E), new SKColor(0xEE, 0x3B, 0x3B), new SKColor(0xA8, 0x16, 0x2B), ShapeMark.Heart),
        new(2, "orange", new SKColor(0xFF, 0xC8, 0x6B), new SKColor(0xFF, 0x8A, 0x1E), new SKColor(0xC6, 0x4E, 0x07), ShapeMark.Triangle),
        new(3, "yellow", new SKColor(0xFF, 0xF5, 0x9C), new SKColor(0xFF, 0xD0, 0x2E), new SKColor(0xD0, 0x8E, 0x00), ShapeMark.Star),
        new(4, "green", new SKColor(0xA6, 0xF2, 0x7C), new SKColor(0x45, 0xC4, 0x4A), new SKColor(0x1D, 0x83, 0x33), ShapeMark.Circle),
        new(5, "blue", new SKColor(0x8F, 0xD0, 0xFF), new SKColor(0x34, 0x8B, 0xF2), new SKColor(0x1A, 0x4C, 0xB8), ShapeMark.Diamond),
        new(6, "purple", new SKColor(0xD8, 0xA8, 0xFF), new SKColor(0x9B, 0x58, 0xE6), new SKColor(0x62, 0x2A, 0xAE), ShapeMark.Moon),
    ];

    public static CubeColour Of(int colourType) => Cubes[colourType - 1];

    public static readonly SKColor GoldLight = new(0xFF, 0xF6, 0xB8);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2C);
    public static readonly SKColor GoldDark = new(0xC7, 0x7C, 0x00);
    public static readonly SKColor GoldInk = new(0x7A, 0x45, 0x00);
}
