/*
 * Wraps SkiaSharp so that art code can fill, stroke, shade or shadow a path in one call. The
 * drawing helpers make a paint, use it and dispose it before returning, while shaders, paints and
 * paths returned by the factories belong to the caller. Drawing overloads that take an
 * SKPathBuilder snapshot it first, so the builder can still be extended or drawn again afterwards.
 * Nothing is remembered between calls, and a helper that shifts the canvas restores it.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// Small paint and shader helpers shared by the board art. All sizes are canvas units
/// (the sprite canvases are pre-scaled by the atlas's pixels per unit).
/// </summary>
internal static class Fx
{
    /// <summary>Outline colour of props, obstacles and collectables: a deep navy reads on light and dark plates.</summary>
    public static readonly SKColor Ink = new(0x22, 0x2B, 0x5C);

    public static SKPaint Fill(SKColor colour) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };

    /// <summary>
    /// The shader supplies the colours, so Color stays unset. Disposing the paint does not dispose
    /// the caller's shader object.
    /// </summary>
    public static SKPaint Fill(SKShader shader) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    /// <summary>
    /// The width straddles the path: 1.5 reaches 0.75 to either side. Round caps also lengthen an
    /// open line by half the width at both ends.
    /// </summary>
    public static SKPaint Stroke(SKColor colour, float width) =>
        new()
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            Color = colour,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };

    /// <summary>
    /// Null stops space the colours evenly; otherwise there must be one stop per colour. Clamp
    /// continues the end colours past the two points, and equal x values give a purely vertical
    /// fade whatever the shape's width.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colours, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colours, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float radius, SKColor[] colours, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, colours, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Blends channel by channel, alpha included: t = 0 gives a, t = 1 gives b.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Bytes widen to int, so q - p may be negative. From 142 to 214 at 0.35 gives 167.2,
        // stored as 167; the clamp stops a t outside 0 to 1 from wrapping the byte.
        static byte Lerp(byte p, byte q, float t) => (byte)Math.Clamp((int)MathF.Round(p + ((q - p) * t)), 0, 255);
        return new SKColor(Lerp(a.Red, b.Red, t), Lerp(a.Green, b.Green, t), Lerp(a.Blue, b.Blue, t), Lerp(a.Alpha, b.Alpha, t));
    }

    /// <summary>
    /// Replaces the alpha outright; it does not scale the alpha the colour already had.
    /// </summary>
    public static SKColor Alpha(SKColor colour, byte alpha) => colour.WithAlpha(alpha);

    public static SKColor White(byte alpha) => new(255, 255, 255, alpha);

    public static SKColor Black(byte alpha) => new(0, 0, 0, alpha);

    /// <summary>A soft shadow under a shape, offset downwards; blur is in canvas units.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dx, float dy, float blur, byte alpha)
    {
        using var paint = Fill(Black(alpha));
        // The blur softens the whole silhouette and spills past its edge, so the shadow has to be
        // drawn before the shape that covers its middle.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        canvas.Save();
        // Moving the canvas instead of the path leaves the caller's path in place for the fill
        // that follows.
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    public static void Shadow(SKCanvas canvas, SKPathBuilder path, float dx, float dy, float blur, byte alpha)
    {
        using var snapshot = path.Snapshot();
        Shadow(canvas, snapshot, dx, dy, blur, alpha);
    }

    public static void FillPath(SKCanvas canvas, SKPathBuilder path, SKColor colour)
    {
        using var snapshot = path.Snapshot();
        FillPath(canvas, snapshot, colour);
    }

    public static void FillPath(SKCanvas canvas, SKPathBuilder path, SKShader shader)
    {
        using var snapshot = path.Snapshot();
        FillPath(canvas, snapshot, shader);
    }

    public static void StrokePath(SKCanvas canvas, SKPathBuilder path, SKColor colour, float width)
    {
        using var snapshot = path.Snapshot();
        StrokePath(canvas, snapshot, colour, width);
    }

    public static void DrawPath(SKCanvas canvas, SKPathBuilder path, SKPaint paint)
    {
        using var snapshot = path.Snapshot();
        canvas.DrawPath(snapshot, paint);
    }

    public static void Append(SKPathBuilder target, SKPathBuilder part)
    {
        using var snapshot = part.Snapshot();
        target.AddPath(snapshot);
    }

    public static void Append(SKPathBuilder target, SKPath part) => target.AddPath(part);

    public static void FillPath(SKCanvas canvas, SKPath path, SKColor colour)
    {
        using var paint = Fill(colour);
        canvas.DrawPath(path, paint);
    }

    public static void FillPath(SKCanvas canvas, SKPath path, SKShader shader)
    {
        using var paint = Fill(shader);
        canvas.DrawPath(path, paint);
    }

    public static void StrokePath(SKCanvas canvas, SKPath path, SKColor colour, float width)
    {
        using var paint = Stroke(colour, width);
        canvas.DrawPath(path, paint);
    }

    public static SKPath RoundRect(float left, float top, float right, float bottom, float radius)
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRect(left, top, right, bottom), radius, radius);
        // Detach hands the finished path over, so it outlives the builder disposed here.
        return path.Detach();
    }

    public static SKPath Circle(float cx, float cy, float radius)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(cx, cy, radius);
        return path.Detach();
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        using var path = new SKPathBuilder();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path.Detach();
    }

    /// <summary>A closed polygon whose corners are rounded with tangent arcs of the given radius.</summary>
    public static SKPath RoundedPolygon(IReadOnlyList<SKPoint> points, float radius)
    {
        using var path = new SKPathBuilder();
        var n = points.Count;
        // An empty list throws here, because the index becomes -1.
        var last = points[n - 1];
        var first = points[0];
        // Starting halfway along the closing edge gives the first corner a straight run-in, so it
        // is rounded like the rest.
        path.MoveTo((last.X + first.X) / 2, (last.Y + first.Y) / 2);
        for (var i = 0; i < n; i++)
        {
            var corner = points[i];
            var next = points[(i + 1) % n];
            // Draws a line to the tangent point, then the arc that turns towards next; the modulo
            // turns the last corner towards the first point. At a right angle the tangent points
            // lie one radius from the corner, so edges need room for the arcs at both ends.
            path.ArcTo(corner, next, radius);
        }

        path.Close();
        return path.Detach();
    }

    /// <summary>The usual glossy highlight of a rounded piece: a white band fading downwards.</summary>
    public static void Gloss(SKCanvas canvas, SKPath shape, byte topAlpha, byte bottomAlpha, float top, float bottom)
    {
        // The fade follows the given top and bottom, not the shape's bounds, so callers pass the
        // shape's own vertical limits.
        using var shader = Linear(0, top, 0, bottom, [White(topAlpha), White(bottomAlpha)]);
        FillPath(canvas, shape, shader);
    }
}
