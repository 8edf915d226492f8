using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>Where one frame sits in its atlas PNG, in pixels, origin top-left.</summary>
internal sealed record AtlasFrame(string Name, int X, int Y, int W, int H);

/// <summary>A packed atlas: the PNG bytes and the frame list that goes beside it.</summary>
internal sealed record PackedAtlas(string Name, int Width, int Height, IReadOnlyList<AtlasFrame> Frames, byte[] Png, string FrameList)
{
    /// <summary>Where the texture page goes, relative to the content folder.</summary>
    public string PngFileName => "Texture/" + Name + "Texture.png";

    /// <summary>Where the frame list goes, relative to the content folder (the atlas resource itself).</summary>
    public string FrameListFileName => "SpriteAtlas/" + Name + ".atlas";
}

/// <summary>
/// Shelf packer for the board atlases. Frames are 2 px apart; each frame's edge pixels are
/// copied 1 px outwards into that gap so bilinear sampling at a frame's rim never pulls in a
/// neighbour or transparent black. Output depends only on the sprite list, so it is byte-stable.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>Atlas pixels per canvas unit: a 66-unit cell is 132 px.</summary>
    public const int PixelsPerUnit = 2;

    public const int Gap = 2;
    public const int Margin = 1;
    public const int MaxWidth = 2048;

    public static PackedAtlas Pack(string name, IReadOnlyList<Sprite> sprites)
    {
        var duplicate = sprites.GroupBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidOperationException($"Atlas {name}: frame name '{duplicate.Key}' is defined twice.");
        }

        // Tallest first keeps the shelves tight; the stable sort keeps definition order within a height.
        var order = sprites.Select((s, i) => (Sprite: s, Index: i)).OrderByDescending(p => p.Sprite.HeightPx).ThenBy(p => p.Index).ToList();
        var placed = new AtlasFrame[sprites.Count];
        int x = Margin, y = Margin, shelf = 0, width = 0;
        foreach (var (sprite, index) in order)
        {
            if (x + sprite.WidthPx + Margin > MaxWidth)
            {
                x = Margin;
                y += shelf + Gap;
                shelf = 0;
            }

            placed[index] = new AtlasFrame(sprite.Name, x, y, sprite.WidthPx, sprite.HeightPx);
            x += sprite.WidthPx + Gap;
            shelf = Math.Max(shelf, sprite.HeightPx);
            width = Math.Max(width, x - Gap + Margin);
        }

        var height = y + shelf + Margin;
        width = RoundUp(width, 4);
        height = RoundUp(height, 4);

        using var atlas = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(atlas))
        using (var copy = new SKPaint { BlendMode = SKBlendMode.Src, IsAntialias = false })
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < sprites.Count; i++)
            {
                using var bitmap = sprites[i].Render();
                using var image = SKImage.FromBitmap(bitmap);
                Blit(canvas, image, placed[i], copy);
            }

            canvas.Flush();
        }

        using var encoded = SKImage.FromBitmap(atlas);
        using var data = encoded.Encode(SKEncodedImageFormat.Png, 100);
        var png = data.ToArray();
        return new PackedAtlas(name, width, height, placed, png, WriteFrameList(name, width, height, placed));
    }

    private static void Blit(SKCanvas canvas, SKImage image, AtlasFrame f, SKPaint copy)
    {
        var w = f.W;
        var h = f.H;
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
        canvas.DrawImage(image, SKRect.Create(0, 0, w, h), SKRect.Create(f.X, f.Y, w, h), sampling, copy);

        // Extrude: edge rows and columns, then the four corner pixels.
        canvas.DrawImage(image, SKRect.Create(0, 0, w, 1), SKRect.Create(f.X, f.Y - 1, w, 1), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(0, h - 1, w, 1), SKRect.Create(f.X, f.Y + h, w, 1), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(0, 0, 1, h), SKRect.Create(f.X - 1, f.Y, 1, h), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(w - 1, 0, 1, h), SKRect.Create(f.X + w, f.Y, 1, h), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(0, 0, 1, 1), SKRect.Create(f.X - 1, f.Y - 1, 1, 1), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(w - 1, 0, 1, 1), SKRect.Create(f.X + w, f.Y - 1, 1, 1), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(0, h - 1, 1, 1), SKRect.Create(f.X - 1, f.Y + h, 1, 1), sampling, copy);
        canvas.DrawImage(image, SKRect.Create(w - 1, h - 1, 1, 1), SKRect.Create(f.X + w, f.Y + h, 1, 1), sampling, copy);
    }

    /// <summary>The frame list, one frame per line, in definition order.</summary>
    private static string WriteFrameList(string name, int width, int height, IReadOnlyList<AtlasFrame> frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"{{\"texture\":\"../Texture/{name}Texture.png\",\"width\":{width},\"height\":{height},\"pixelsPerUnit\":{PixelsPerUnit},\"frames\":{{\n");
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            text.Append(inv, $"  \"{f.Name}\":{{\"x\":{f.X},\"y\":{f.Y},\"w\":{f.W},\"h\":{f.H}}}");
            text.Append(i + 1 < frames.Count ? ",\n" : "\n");
        }

        text.Append("}}\n");
        return text.ToString();
    }

    private static int RoundUp(int value, int multiple) => (value + multiple - 1) / multiple * multiple;
}
