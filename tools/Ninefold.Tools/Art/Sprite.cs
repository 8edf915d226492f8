using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// One frame of an atlas: its name as the game asks for it, its size in pixels, what it shows,
/// and the drawing. <see cref="Draw"/> gets a canvas already scaled to canvas units
/// (<see cref="AtlasPacker.PixelsPerUnit"/> pixels each), origin top-left, y down.
/// </summary>
internal sealed record Sprite(string Name, int WidthPx, int HeightPx, string Description, Action<SKCanvas> Draw)
{
    /// <summary>A sprite that covers one board cell (66 × 66 units).</summary>
    public static Sprite Cell(string name, string description, Action<SKCanvas> draw) =>
        new(name, CellPx, CellPx, description, draw);

    public const int CellPx = 132;

    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(WidthPx, HeightPx, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(AtlasPacker.PixelsPerUnit);
        Draw(canvas);
        canvas.Flush();
        return bitmap;
    }
}
