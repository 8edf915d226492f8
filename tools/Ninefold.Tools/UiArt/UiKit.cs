using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>Three tones of a UI surface: the lit top, the body and the shaded base.</summary>
internal sealed record Tone(SKColor Light, SKColor Base, SKColor Dark);

/// <summary>
/// The building blocks of the UI art: glossy 3D buttons, rounded panels with a rim, recessed wells and
/// stars. Everything is in canvas units on a canvas the sprite renderer has already scaled; the look
/// follows the board art (navy ink outline, soft drop shadow, white gloss on the upper half).
/// </summary>
internal static class UiKit
{
    public static readonly Tone Green = new(new SKColor(0xB4, 0xF5, 0x6E), new SKColor(0x4C, 0xC8, 0x3A), new SKColor(0x1E, 0x84, 0x2E));
    public static readonly Tone Blue = new(new SKColor(0x8F, 0xD6, 0xFF), new SKColor(0x35, 0x8F, 0xF2), new SKColor(0x1A, 0x4C, 0xB8));
    public static readonly Tone Red = new(new SKColor(0xFF, 0x9A, 0x86), new SKColor(0xEE, 0x44, 0x3F), new SKColor(0xA8, 0x16, 0x2B));
    public static readonly Tone Yellow = new(new SKColor(0xFF, 0xF3, 0x8A), new SKColor(0xFF, 0xC8, 0x2C), new SKColor(0xC7, 0x7C, 0x00));
    public static readonly Tone Orange = new(new SKColor(0xFF, 0xCB, 0x6B), new SKColor(0xFF, 0x8A, 0x1E), new SKColor(0xC6, 0x4E, 0x07));
    public static readonly Tone Purple = new(new SKColor(0xDC, 0xB0, 0xFF), new SKColor(0x9B, 0x58, 0xE6), new SKColor(0x62, 0x2A, 0xAE));
    public static readonly Tone Grey = new(new SKColor(0xD8, 0xDE, 0xEA), new SKColor(0x9C, 0xA6, 0xBE), new SKColor(0x62, 0x6C, 0x88));

    /// <summary>The deep blue of panel rims and bars; close to the board's back plates so the HUD sits with the board.</summary>
    public static readonly Tone Rim = new(new SKColor(0x6F, 0x9B, 0xFF), new SKColor(0x3C, 0x62, 0xD8), new SKColor(0x23, 0x37, 0x96));

    /// <summary>Panel body: near-white with a cool tint towards the bottom.</summary>
    public static readonly Tone Body = new(new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF1, 0xF5, 0xFF), new SKColor(0xD9, 0xE4, 0xFF));

    public static SKColor Ink => Fx.Ink;

    /// <summary>Width of the navy outline round buttons and panels.</summary>
    public const float Outline = 3f;

    /// <summary>
    /// A raised button of any outline: a shaded base <paramref name="depth"/> units deep under a glossy face.
    /// Pressed, the face sinks to a 2-unit base, so the same frame swapped in reads as pushed down.
    /// </summary>
    public static void RaisedShape(SKCanvas c, Func<float, float, float, float, SKPath> shape, SKRect box, Tone tone, bool pressed, float depth = 8f)
    {
        var sink = pressed ? depth - 2f : 0f;
        var faceTop = box.Top + sink;
        var faceBottom = box.Bottom - (pressed ? 2f : depth);
        using var whole = shape(box.Left, faceTop, box.Right, box.Bottom);
        Fx.Shadow(c, whole, 0, pressed ? 1.5f : 3f, pressed ? 2f : 3.5f, 80);
        using (var baseShade = Fx.Linear(0, faceTop, 0, box.Bottom, [tone.Dark, Fx.Mix(tone.Dark, SKColors.Black, 0.25f)]))
        {
            Fx.FillPath(c, whole, baseShade);
        }

        using var face = shape(box.Left, faceTop, box.Right, faceBottom);
        var mid = faceTop + ((faceBottom - faceTop) * 0.55f);
        using (var body = Fx.Linear(0, faceTop, 0, faceBottom, [tone.Light, tone.Base, Fx.Mix(tone.Base, tone.Dark, pressed ? 0.5f : 0.3f)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(c, face, body);
        }

        // Gloss band over the upper half, inset from the rim.
        var inset = MathF.Min(box.Width, faceBottom - faceTop) * 0.09f;
        using (var gloss = shape(box.Left + inset, faceTop + (inset * 0.6f), box.Right - inset, mid))
        {
            Fx.Gloss(c, gloss, pressed ? (byte)90 : (byte)150, 10, faceTop, mid);
        }

        using (var bevel = Fx.Stroke(Fx.White(110), 1.5f))
        using (var rim = shape(box.Left + 1.8f, faceTop + 1.8f, box.Right - 1.8f, faceBottom - 1.2f))
        using (var fade = Fx.Linear(0, faceTop, 0, mid, [Fx.White(170), Fx.White(0)]))
        {
            bevel.Shader = fade;
            c.DrawPath(rim, bevel);
        }

        Fx.StrokePath(c, whole, Ink, Outline);
    }

    public static SKPath Pill(float l, float t, float r, float b) => Fx.RoundRect(l, t, r, b, MathF.Min((b - t) / 2f, (r - l) / 2f));

    public static SKPath Disc(float l, float t, float r, float b) => Fx.Oval((l + r) / 2f, (t + b) / 2f, (r - l) / 2f, (b - t) / 2f);

    public static Func<float, float, float, float, SKPath> Rounded(float radius) => (l, t, r, b) => Fx.RoundRect(l, t, r, b, MathF.Min(radius, (b - t) / 2f));

    /// <summary>Where a glyph goes on a raised button: the face's centre, following the press.</summary>
    public static SKPoint FaceCentre(SKRect box, bool pressed, float depth = 8f)
    {
        var top = box.Top + (pressed ? depth - 2f : 0f);
        var bottom = box.Bottom - (pressed ? 2f : depth);
        return new SKPoint(box.MidX, (top + bottom) / 2f);
    }

    /// <summary>
    /// A panel: soft shadow, navy outline, a rim band in <paramref name="rim"/> and a light body
    /// inset by <paramref name="band"/> units, with a thin highlight along the body's top edge.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect box, float radius, Tone rim, Tone body, float band = 9f, byte shadow = 90)
    {
        using var outer = Fx.RoundRect(box.Left, box.Top, box.Right, box.Bottom, radius);
        Fx.Shadow(c, outer, 0, 5f, 6f, shadow);
        using (var rimShade = Fx.Linear(0, box.Top, 0, box.Bottom, [rim.Light, rim.Base, rim.Dark], [0f, 0.35f, 1f]))
        {
            Fx.FillPath(c, outer, rimShade);
        }

        using (var rimGloss = Fx.RoundRect(box.Left + 2f, box.Top + 2f, box.Right - 2f, box.Top + (band * 2.2f), radius - 2f))
        {
            Fx.Gloss(c, rimGloss, 120, 0, box.Top, box.Top + (band * 2.2f));
        }

        var inner = new SKRect(box.Left + band, box.Top + band, box.Right - band, box.Bottom - band - 2f);
        using var innerPath = Fx.RoundRect(inner.Left, inner.Top, inner.Right, inner.Bottom, MathF.Max(radius - band, 4f));
        using (var bodyShade = Fx.Linear(0, inner.Top, 0, inner.Bottom, [body.Light, body.Base, body.Dark], [0f, 0.4f, 1f]))
        {
            Fx.FillPath(c, innerPath, bodyShade);
        }

        InnerShadow(c, innerPath, 0, 2.5f, 3f, 70);
        Fx.StrokePath(c, innerPath, Fx.Mix(rim.Dark, Ink, 0.5f), 1.6f);
        Fx.StrokePath(c, outer, Ink, Outline);
    }

    /// <summary>A recessed well (trough, slot): darker fill with the shadow on its upper inside edge and a light lip below.</summary>
    public static void Well(SKCanvas c, SKPath shape, SKColor top, SKColor bottom, byte shade = 120)
    {
        var bounds = shape.Bounds;
        using (var fill = Fx.Linear(0, bounds.Top, 0, bounds.Bottom, [top, bottom]))
        {
            Fx.FillPath(c, shape, fill);
        }

        InnerShadow(c, shape, 0, 2.5f, 2.5f, shade);
        using var lip = Fx.Stroke(Fx.White(0), 1.6f);
        using var lipShade = Fx.Linear(0, bounds.Top, 0, bounds.Bottom, [Fx.White(0), Fx.White(0), Fx.White(150)], [0f, 0.6f, 1f]);
        lip.Shader = lipShade;
        c.DrawPath(shape, lip);
    }

    /// <summary>A shadow cast inside a shape from its edge, offset by (dx, dy).</summary>
    public static void InnerShadow(SKCanvas c, SKPath shape, float dx, float dy, float blur, byte alpha)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using var paint = Fx.Stroke(Fx.Black(alpha), blur * 2.4f);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Translate(dx, dy);
        c.DrawPath(shape, paint);
        c.Restore();
    }

    /// <summary>
    /// The UI star: five chunky points (inner radius 0.5 of the outer) with softly rounded tips,
    /// <paramref name="size"/> units across, its centre of mass on (cx, cy).
    /// </summary>
    public static SKPath StarShape(float cx, float cy, float size)
    {
        var outer = size * 0.52f;
        var inner = outer * 0.5f;
        var oy = cy + (outer * 0.08f);
        var points = new SKPoint[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-90f + (36f * i)) * MathF.PI / 180f;
            points[i] = new SKPoint(cx + (r * MathF.Cos(a)), oy + (r * MathF.Sin(a)));
        }

        return Fx.RoundedPolygon(points, size * 0.07f);
    }

    /// <summary>A lit gold star: navy outline, folded facets (each point's right half a shade darker) and a gloss.</summary>
    public static void GoldStar(SKCanvas c, float cx, float cy, float size, bool shadow = true)
    {
        using var star = StarShape(cx, cy, size);
        var b = star.Bounds;
        if (shadow)
        {
            Fx.Shadow(c, star, 0, size * 0.04f, size * 0.035f, 90);
        }

        using (var fill = Fx.Linear(0, b.Top, 0, b.Bottom, [Palette.GoldLight, Palette.Gold, new SKColor(0xFF, 0xA8, 0x1C)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(c, star, fill);
        }

        var outer = size * 0.52f;
        var oy = cy + (outer * 0.08f);
        using (var facet = new SKPathBuilder())
        {
            for (var i = 0; i < 5; i++)
            {
                var a = (-90f + (72f * i)) * MathF.PI / 180f;
                var a2 = (-90f + (72f * i) + 36f) * MathF.PI / 180f;
                facet.MoveTo(cx, oy);
                facet.LineTo(cx + (outer * 1.1f * MathF.Cos(a)), oy + (outer * 1.1f * MathF.Sin(a)));
                facet.LineTo(cx + (outer * 0.5f * 1.1f * MathF.Cos(a2)), oy + (outer * 0.5f * 1.1f * MathF.Sin(a2)));
                facet.Close();
            }

            c.Save();
            c.ClipPath(star, SKClipOperation.Intersect, true);
            Fx.FillPath(c, facet, new SKColor(0xE8, 0x82, 0x00, 80));
            c.Restore();
        }

        using (var gloss = Fx.Oval(cx - (size * 0.1f), cy - (size * 0.12f), size * 0.13f, size * 0.07f))
        {
            c.Save();
            c.RotateDegrees(-35f, cx - (size * 0.1f), cy - (size * 0.12f));
            Fx.FillPath(c, gloss, Fx.White(190));
            c.Restore();
        }

        using var outline = Fx.Stroke(Ink, MathF.Max(1.4f, size * 0.04f));
        c.DrawPath(star, outline);
    }

    /// <summary>An empty star socket: the same outline, recessed in translucent navy.</summary>
    public static void StarSocket(SKCanvas c, float cx, float cy, float size)
    {
        using var star = StarShape(cx, cy, size);
        // Light enough to read on the navy bars it sits on: the mark is there before it is lit.
        Well(c, star, new SKColor(0x8C, 0x9C, 0xD8, 235), new SKColor(0xB8, 0xC4, 0xEE, 235), 120);
        Fx.StrokePath(c, star, new SKColor(0xF2, 0xF5, 0xFF, 235), MathF.Max(1.6f, size * 0.05f));
    }

    /// <summary>A white glyph with a soft navy drop beneath it, the way icons sit on buttons.</summary>
    public static void Glyph(SKCanvas c, SKPath glyph, byte dropAlpha = 150)
    {
        using (var drop = Fx.Fill(Fx.Alpha(Ink, dropAlpha)))
        {
            c.Save();
            c.Translate(0, 2.2f);
            c.DrawPath(glyph, drop);
            c.Restore();
        }

        Fx.FillPath(c, glyph, SKColors.White);
    }

    /// <summary>A stroked glyph turned into a fillable outline.</summary>
    public static SKPath StrokeToPath(SKPathBuilder line, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var snapshot = line.Snapshot();
        using var paint = Fx.Stroke(SKColors.White, width);
        paint.StrokeCap = cap;
        using var result = new SKPathBuilder();
        paint.GetFillPath(snapshot, result);
        return result.Detach();
    }
}
