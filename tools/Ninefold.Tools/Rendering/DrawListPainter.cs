using System.Numerics;
using Ninefold.Engine.Rendering;
using SkiaSharp;

namespace Ninefold.Tools.Rendering;

/// <summary>
/// Paints an engine draw list into a bitmap with SkiaSharp, the way the desktop renderer shows it: the
/// 720 × 1280 canvas (origin at its centre, +y up) scaled by <see cref="Scale"/> pixels per canvas unit,
/// entries back to front, sprites tinted and greyed by their material value, cut by their fill, text in
/// the game font. A texture whose file is missing is drawn as a magenta checker so gaps in the art show.
/// </summary>
public sealed class DrawListPainter : IDisposable
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    private readonly Dictionary<string, SKImage?> images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKTypeface> typefaces = new(StringComparer.Ordinal);
    private readonly SKTypeface defaultTypeface;
    private readonly bool ownsDefaultTypeface;

    /// <param name="scale">Output pixels per canvas unit (1 gives a 720 × 1280 image).</param>
    /// <param name="defaultFont">Font file for text entries without a font; null for the game font in content/Font.</param>
    public DrawListPainter(float scale = 1f, string? defaultFont = null)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number of pixels per canvas unit.");
        }

        Scale = scale;
        var path = defaultFont ?? Path.Combine(RepoPaths.Content(), "Font", "Ninefold-Regular.ttf");
        var loaded = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        ownsDefaultTypeface = loaded is not null;
        defaultTypeface = loaded ?? SKTypeface.Default;
    }

    public float Scale { get; }

    public int WidthPx => (int)MathF.Round(CanvasWidth * Scale);

    public int HeightPx => (int)MathF.Round(CanvasHeight * Scale);

    /// <summary>Colour the canvas is cleared to before the entries are drawn.</summary>
    public SKColor Background { get; set; } = new(0x4A, 0x6F, 0xC9);

    /// <summary>Paints the list into a new bitmap of <see cref="WidthPx"/> × <see cref="HeightPx"/>.</summary>
    public SKBitmap Paint(ReadOnlySpan<DrawCommand> commands)
    {
        var bitmap = new SKBitmap(new SKImageInfo(WidthPx, HeightPx, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Background);
        foreach (ref readonly var command in commands)
        {
            canvas.Save();
            canvas.SetMatrix(LocalToPixels(command.World));
            if (command.Kind == DrawKind.Text)
            {
                DrawText(canvas, command);
            }
            else
            {
                DrawQuad(canvas, command);
            }

            canvas.Restore();
        }

        return bitmap;
    }

    /// <summary>Paints the list and writes it as a PNG file.</summary>
    public void PaintToPng(ReadOnlySpan<DrawCommand> commands, string path)
    {
        using var bitmap = Paint(commands);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// The matrix from an entry's drawing space to output pixels. Entries are drawn in a y-down copy of their
    /// local rectangle (so texture rows land the right way up); this folds that flip, the entry's world matrix
    /// (canvas units, +y up, origin at the centre) and the canvas-to-pixel step into one Skia matrix.
    /// </summary>
    public SKMatrix LocalToPixels(in Matrix4x4 world)
    {
        var s = Scale;
        return new SKMatrix
        {
            ScaleX = s * world.M11,
            SkewX = -s * world.M21,
            TransX = s * (world.M41 + (CanvasWidth / 2f)),
            SkewY = -s * world.M12,
            ScaleY = s * world.M22,
            TransY = s * ((CanvasHeight / 2f) - world.M42),
            Persp2 = 1f,
        };
    }

    /// <summary>The entry's rectangle in its y-down drawing space.</summary>
    private static SKRect LocalRect(in DrawCommand c)
    {
        var left = -c.Pivot.X * c.Size.X;
        var top = -(1f - c.Pivot.Y) * c.Size.Y;
        return SKRect.Create(left, top, c.Size.X, c.Size.Y);
    }

    private void DrawQuad(SKCanvas canvas, in DrawCommand c)
    {
        var rect = LocalRect(c);
        if (rect.Width <= 0 || rect.Height <= 0 || c.Color.A <= 0)
        {
            return;
        }

        if (c.Fill != FillMethod.None)
        {
            if (c.FillAmount <= 0f)
            {
                return;
            }

            if (c.FillAmount < 1f)
            {
                using var clip = FillClip(rect, c.Fill, c.FillOrigin, c.FillAmount);
                canvas.ClipPath(clip, SKClipOperation.Intersect, antialias: true);
            }
        }

        using var paint = new SKPaint { IsAntialias = true, BlendMode = c.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver };
        if (c.Sprite is null)
        {
            paint.Color = Tinted(c.Color, c.MaterialValue);
            canvas.DrawRect(rect, paint);
            return;
        }

        var image = Image(c.Sprite.Texture);
        if (image is null)
        {
            DrawMissing(canvas, rect, c.Color.A);
            return;
        }

        paint.ColorFilter = SKColorFilter.CreateColorMatrix(ColourMatrix(c.Color, c.MaterialValue));
        var src = c.Sprite.Source;
        canvas.DrawImage(image, SKRect.Create(src.X, src.Y, src.Width, src.Height), rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>
    /// The part of the rectangle a fill keeps: horizontal from the left (origin 1: the right), vertical from the
    /// bottom (origin 1: the top), radial clockwise from the top (origin 1: counter-clockwise).
    /// </summary>
    private static SKPath FillClip(SKRect r, FillMethod method, byte origin, float amount)
    {
        using var path = new SKPathBuilder();
        switch (method)
        {
            case FillMethod.Horizontal:
                var w = r.Width * amount;
                path.AddRect(origin == 0 ? SKRect.Create(r.Left, r.Top, w, r.Height) : SKRect.Create(r.Right - w, r.Top, w, r.Height), SKPathDirection.Clockwise);
                break;
            case FillMethod.Vertical:
                // Drawing space is y-down: the bottom of the picture is the larger y.
                var h = r.Height * amount;
                path.AddRect(origin == 0 ? SKRect.Create(r.Left, r.Bottom - h, r.Width, h) : SKRect.Create(r.Left, r.Top, r.Width, h), SKPathDirection.Clockwise);
                break;
            default:
                // A pie big enough to cover the corners, swept from 12 o'clock.
                var radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height));
                var oval = SKRect.Create(r.MidX - radius, r.MidY - radius, radius * 2, radius * 2);
                path.MoveTo(r.MidX, r.MidY);
                path.ArcTo(oval, -90f, (origin == 0 ? 360f : -360f) * amount, false);
                path.Close();
                break;
        }

        return path.Detach();
    }

    private void DrawText(SKCanvas canvas, in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || c.FontSize <= 0)
        {
            return;
        }

        using var font = new SKFont(Typeface(c.Font), c.FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var rect = LocalRect(c);
        var metrics = font.Metrics;
        var lines = c.Text.Split('\n');
        var lineHeight = metrics.Descent - metrics.Ascent + metrics.Leading;
        // Centred vertically inside the rectangle, as the text widget lays it out.
        var firstBaseline = rect.MidY - (lineHeight * lines.Length / 2f) - metrics.Ascent;
        var (align, x) = c.Align switch
        {
            TextAlign.Left => (SKTextAlign.Left, rect.Left),
            TextAlign.Right => (SKTextAlign.Right, rect.Right),
            _ => (SKTextAlign.Center, rect.MidX),
        };

        using var fill = new SKPaint { IsAntialias = true, Color = Tinted(c.Color, 0f) };
        using var outline = c.OutlineWidth > 0 && c.OutlineColor.A > 0
            ? new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = c.OutlineWidth * 2f, StrokeJoin = SKStrokeJoin.Round, Color = Tinted(c.OutlineColor, 0f) }
            : null;
        for (var k = 0; k < lines.Length; k++)
        {
            var y = firstBaseline + (k * lineHeight);
            if (outline is not null)
            {
                canvas.DrawText(lines[k], x, y, align, font, outline);
            }

            canvas.DrawText(lines[k], x, y, align, font, fill);
        }
    }

    /// <summary>The placeholder of a texture that has no file: a magenta and black checker of 8 units.</summary>
    private static void DrawMissing(SKCanvas canvas, SKRect rect, float alpha)
    {
        const float Square = 8f;
        var a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255, a) };
        using var black = new SKPaint { Color = new SKColor(0, 0, 0, a) };
        canvas.Save();
        canvas.ClipRect(rect);
        for (var y = 0; rect.Top + (y * Square) < rect.Bottom; y++)
        {
            for (var x = 0; rect.Left + (x * Square) < rect.Right; x++)
            {
                canvas.DrawRect(SKRect.Create(rect.Left + (x * Square), rect.Top + (y * Square), Square, Square), ((x + y) & 1) == 0 ? magenta : black);
            }
        }

        canvas.Restore();
    }

    /// <summary>
    /// The colour matrix of a sprite: first greyed by the material value (0 as drawn, 1 fully grey, by
    /// luminance), then multiplied by the tint, alpha included.
    /// </summary>
    public static float[] ColourMatrix(Color tint, float material)
    {
        var m = Math.Clamp(material, 0f, 1f);
        const float Lr = 0.299f, Lg = 0.587f, Lb = 0.114f;
        float[] grey =
        [
            (1 - m) + (m * Lr), m * Lg, m * Lb,
            m * Lr, (1 - m) + (m * Lg), m * Lb,
            m * Lr, m * Lg, (1 - m) + (m * Lb),
        ];
        float[] t = [tint.R, tint.G, tint.B];
        var result = new float[20];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                result[(row * 5) + col] = grey[(row * 3) + col] * t[row];
            }
        }

        result[18] = tint.A;
        return result;
    }

    private static SKColor Tinted(Color c, float material)
    {
        var m = Math.Clamp(material, 0f, 1f);
        var l = (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        return new SKColor(B(c.R + ((l - c.R) * m)), B(c.G + ((l - c.G) * m)), B(c.B + ((l - c.B) * m)), B(c.A));
    }

    private SKImage? Image(Texture texture)
    {
        if (images.TryGetValue(texture.Path, out var cached))
        {
            return cached;
        }

        SKImage? image = null;
        if (texture.Path.Length > 0 && File.Exists(texture.Path))
        {
            using var bitmap = SKBitmap.Decode(texture.Path);
            image = bitmap is null ? null : SKImage.FromBitmap(bitmap);
        }

        images[texture.Path] = image;
        return image;
    }

    private SKTypeface Typeface(FontAsset? font)
    {
        if (font is null || font.Path.Length == 0 || !File.Exists(font.Path))
        {
            return defaultTypeface;
        }

        if (!typefaces.TryGetValue(font.Path, out var face))
        {
            face = SKTypeface.FromFile(font.Path) ?? defaultTypeface;
            typefaces[font.Path] = face;
        }

        return face;
    }

    public void Dispose()
    {
        foreach (var image in images.Values)
        {
            image?.Dispose();
        }

        foreach (var face in typefaces.Values.Where(f => f != defaultTypeface))
        {
            face.Dispose();
        }

        if (ownsDefaultTypeface)
        {
            defaultTypeface.Dispose();
        }

        images.Clear();
        typefaces.Clear();
    }
}
