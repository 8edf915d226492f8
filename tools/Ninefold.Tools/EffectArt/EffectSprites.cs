/*
 * Describes each effect picture as a Sprite with a name, a size, a description and a drawing
 * callback. EffectArtCommand passes the list from All to AtlasPacker.Pack, which makes the atlas
 * from it. The drawing methods share no state: each paints on the canvas it is given, using Fx for
 * paints and Palette for the cube colours. Their coordinates run to half the declared size, so a
 * size and the numbers in its drawing method have to change together.
 */
using Ninefold.Tools.Art;
using SkiaSharp;
using Sprite = Ninefold.Tools.Art.Sprite;

namespace Ninefold.Tools.EffectArt;

/// <summary>
/// The particle pictures of the board effects. Most are white or grey so an emitter's colour over life
/// tints them; the cube shards and windmill petals come in each cube colour (1 … 6, and 0 for the
/// colourless ball: a rainbow of the six). Sizes are canvas units on a 2 px-per-unit page.
/// </summary>
internal static class EffectSprites
{
    public const string AtlasName = "EffectAtlas";

    /// <summary>
    /// Builds a new list on each call: eleven single pictures, then a shard and a petal for each
    /// colour from 0 to 6, 25 in all.
    /// </summary>
    public static IReadOnlyList<Sprite> All()
    {
        // The radius passed to a round picture is a quarter of its declared size: Glow is declared
        // 128 wide, its drawing space is 64 units, and a radius of 32 centred at 32 just fills it.
        var list = new List<Sprite>
        {
            new("Glow", 128, 128, "soft round glow, white", c => Glow(c, 32f)),
            new("Flash", 192, 192, "bright flash with a hot core and a wide halo", c => Flash(c, 48f)),
            new("Sparkle", 96, 96, "four-pointed sparkle star, white", c => Sparkle(c, 24f)),
            new("Ring", 192, 192, "thin shock ring, white, soft on both sides", c => Ring(c, 48f)),
            new("Smoke", 128, 128, "grey smoke puff, lumpy", c => Smoke(c, 32f)),
            new("Streak", 128, 32, "flame / trail streak along +x, hot head at the right", Streak),
            new("Splinter", 64, 24, "wood splinter", Splinter),
            new("IceShard", 64, 64, "ice shard, pale blue with a white edge", IceShard),
            new("BubbleRing", 128, 128, "bubble ring with a highlight", c => BubbleRing(c, 32f)),
            new("Dot", 32, 32, "small hard dot, white", c => Dot(c, 8f)),
            new("RocketHalf", 132, 132, "half of a fired rocket flying towards +x, flame behind", RocketHalf),
        };

        for (var colour = 0; colour <= 6; colour++)
        {
            var (light, body, dark) = Tones(colour);
            // The callbacks capture variables, not values, and a for loop has one counter for all
            // its rounds. Without this copy, a callback run after the loop would see colour as 7.
            var n = colour;
            list.Add(new Sprite("Shard" + n, 64, 64, $"cube shard, colour {n}", c => Shard(c, light, body, dark, n)));
            list.Add(new Sprite("Petal" + n, 64, 64, $"windmill swirl petal, colour {n}", c => Petal(c, light, body, dark, n)));
        }

        return list;
    }

    /// <summary>Light, body and shade of a cube colour; colour 0 is white with a pale gold shade.</summary>
    public static (SKColor Light, SKColor Body, SKColor Dark) Tones(int colour)
    {
        // Any number outside 1 to 6, not only 0, falls through to the white and gold set instead
        // of failing.
        if (colour is >= 1 and <= 6)
        {
            var c = Palette.Of(colour);
            return (c.Light, c.Base, c.Dark);
        }

        return (SKColors.White, new SKColor(0xFF, 0xF4, 0xDC), Palette.Gold);
    }

    /// <summary>
    /// Uses r as both centre and radius, so the circle touches the canvas edges. The last stop is
    /// fully clear, which leaves no visible rim there.
    /// </summary>
    private static void Glow(SKCanvas c, float r)
    {
        using var p = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(255), Fx.White(150), Fx.White(45), Fx.White(0)], [0f, 0.25f, 0.6f, 1f]));
        c.DrawCircle(r, r, r, p);
    }

    /// <summary>
    /// Nearly opaque out to 12 % of the radius, then a quick drop and a long faint tail; this makes
    /// the core look hot.
    /// </summary>
    private static void Flash(SKCanvas c, float r)
    {
        using var p = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(255), Fx.White(235), Fx.White(90), Fx.White(20), Fx.White(0)], [0f, 0.12f, 0.35f, 0.7f, 1f]));
        c.DrawCircle(r, r, r, p);
    }

    private static void Sparkle(SKCanvas c, float r)
    {
        // Calls the overload with a separate centre: a faint halo of radius 13.2 around (24, 24)
        // when r is 24. It is drawn first so that the star lies on top.
        Glow(c, r * 0.55f, r);
        using var path = new SKPathBuilder();
        const int points = 4;
        for (var i = 0; i < points * 2; i++)
        {
            // Eight corners at 45° steps, beginning at −90°, which is straight up because y grows
            // downwards. Even corners are tips and odd ones notches: with r = 24 they lie 23.52
            // and 3.84 from the centre, which gives thin points.
            var a = (i * MathF.PI / points) - (MathF.PI / 2f);
            var d = i % 2 == 0 ? r * 0.98f : r * 0.16f;
            var x = r + (MathF.Cos(a) * d);
            var y = r + (MathF.Sin(a) * d);
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }

        path.Close();
        using var fill = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(255), Fx.White(255), Fx.White(160)], [0f, 0.4f, 1f]));
        using var shape = path.Detach();
        c.DrawPath(shape, fill);
    }

    /// <summary>
    /// Unlike the overload above, this one keeps radius and centre apart, so the glow can be
    /// smaller than the picture. Mind the order of the two floats, as swapping them still compiles.
    /// </summary>
    private static void Glow(SKCanvas c, float radius, float centre)
    {
        using var p = Fx.Fill(Fx.Radial(centre, centre, radius, [Fx.White(170), Fx.White(0)]));
        c.DrawCircle(centre, centre, radius, p);
    }

    private static void Ring(SKCanvas c, float r)
    {
        // The first two stops are both clear, which keeps the middle empty out to 62 % of the
        // radius. With r = 48 the ring starts at about 29.8, peaks at about 41.3 and is gone at
        // 48.
        using var p = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(0), Fx.White(0), Fx.White(90), Fx.White(255), Fx.White(120), Fx.White(0)], [0f, 0.62f, 0.78f, 0.86f, 0.93f, 1f]));
        c.DrawCircle(r, r, r, p);
    }

    private static void Smoke(SKCanvas c, float r)
    {
        // A few overlapping soft lumps: reads as a puff, not a disc.
        (float X, float Y, float R, byte A)[] lumps =
        [
            (0.50f, 0.55f, 0.55f, 200), (0.32f, 0.45f, 0.38f, 170), (0.68f, 0.42f, 0.40f, 170),
            (0.50f, 0.30f, 0.36f, 150), (0.40f, 0.68f, 0.34f, 140), (0.66f, 0.66f, 0.32f, 140),
        ];
        // Positions are fractions of the full width (2r), but lump sizes are fractions of r. With
        // r = 32 the first lump sits at (32, 35.2) with radius 17.6. Each lump fades to clear at
        // its own rim, so the overlaps show no hard edges.
        foreach (var (x, y, lr, a) in lumps)
        {
            var cx = x * 2f * r;
            var cy = y * 2f * r;
            var rr = lr * r;
            using var p = Fx.Fill(Fx.Radial(cx, cy, rr, [new SKColor(0xE6, 0xE6, 0xEE, a), new SKColor(0xC0, 0xC2, 0xCC, (byte)(a / 2)), new SKColor(0xB0, 0xB2, 0xBC, 0)], [0f, 0.55f, 1f]));
            c.DrawCircle(cx, cy, rr, p);
        }
    }

    private static void Streak(SKCanvas c)
    {
        const float w = 64f, h = 16f;
        // The gradient runs along x from clear to opaque, so the tail at the left melts away and
        // the head at the right is brightest.
        using var body = Fx.Fill(Fx.Linear(0, 0, w, 0, [Fx.White(0), Fx.White(90), Fx.White(230), Fx.White(255)], [0f, 0.45f, 0.85f, 1f]));
        using var path = new SKPathBuilder();
        path.MoveTo(0, h / 2f);
        path.QuadTo(w * 0.6f, h * 0.1f, w - (h / 2f), h * 0.12f);
        // Half an ellipse from its top, round the right side, to its bottom. Passing false joins
        // it to the current outline; starting a new contour here would split the shape. The head
        // ends at x = 60.16, inside the 64 units.
        path.ArcTo(new SKRect(w - h, h * 0.12f, w - (h * 0.24f), h * 0.88f), -90f, 180f, false);
        path.QuadTo(w * 0.6f, h * 0.9f, 0, h / 2f);
        path.Close();
        using var shape = path.Detach();
        c.DrawPath(shape, body);
    }

    private static void Splinter(SKCanvas c)
    {
        const float w = 32f, h = 12f;
        using var path = new SKPathBuilder();
        // The end points stay 1 unit from the left and right borders, because the edge stroke is
        // centred on the outline and half of its width falls outside.
        path.MoveTo(1, h * 0.55f);
        path.LineTo(w * 0.3f, h * 0.15f);
        path.LineTo(w - 1, h * 0.35f);
        path.LineTo(w * 0.7f, h * 0.85f);
        path.LineTo(w * 0.2f, h * 0.9f);
        path.Close();
        using var shape = path.Detach();
        using var fill = Fx.Fill(Fx.Linear(0, 0, 0, h, [new SKColor(0xF2, 0xC0, 0x7A), new SKColor(0xC9, 0x82, 0x3E), new SKColor(0x8A, 0x50, 0x22)]));
        c.DrawPath(shape, fill);
        // The grain goes over the fill but under the edge, so the dark outline is painted last and
        // stays unbroken.
        using var grain = Fx.Stroke(new SKColor(0x7A, 0x44, 0x1C, 160), 0.8f);
        c.DrawLine(w * 0.25f, h * 0.5f, w * 0.8f, h * 0.45f, grain);
        using var edge = Fx.Stroke(new SKColor(0x5C, 0x33, 0x14, 220), 1f);
        c.DrawPath(shape, edge);
    }

    private static void IceShard(SKCanvas c)
    {
        const float s = 32f;
        using var path = new SKPathBuilder();
        // The top and bottom corners keep 1 unit of margin, room for the outer half of the 1.1
        // wide edge stroke.
        path.MoveTo(s * 0.5f, 1);
        path.LineTo(s * 0.86f, s * 0.38f);
        path.LineTo(s * 0.62f, s - 1);
        path.LineTo(s * 0.22f, s * 0.72f);
        path.LineTo(s * 0.16f, s * 0.3f);
        path.Close();
        using var shape = path.Detach();
        using var fill = Fx.Fill(Fx.Linear(0, 0, s, s, [new SKColor(0xF4, 0xFD, 0xFF, 250), new SKColor(0xA8, 0xE4, 0xFF, 235), new SKColor(0x5C, 0xB4, 0xEC, 230)]));
        c.DrawPath(shape, fill);
        using var facet = Fx.Stroke(Fx.White(200), 1.1f);
        // Two joined lines from just below the top corner to just above the bottom one make a
        // crease, so the flat outline reads as two faces.
        c.DrawLine(s * 0.5f, 2, s * 0.45f, s * 0.6f, facet);
        c.DrawLine(s * 0.45f, s * 0.6f, s * 0.62f, s - 2, facet);
        using var edge = Fx.Stroke(new SKColor(0x3A, 0x8C, 0xD0, 230), 1.1f);
        c.DrawPath(shape, edge);
    }

    private static void BubbleRing(SKCanvas c, float r)
    {
        // The centre is clear and the white peak lies at 90 % of the radius, so whatever is behind
        // the bubble shows through its middle.
        using var body = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(0), new SKColor(0xC8, 0xF0, 0xFF, 30), new SKColor(0xB8, 0xEA, 0xFF, 140), Fx.White(255), Fx.White(0)], [0f, 0.6f, 0.82f, 0.9f, 1f]));
        c.DrawCircle(r, r, r, body);
        using var shine = Fx.Stroke(Fx.White(230), r * 0.09f);
        // Angles count clockwise from +x, as y points down, so 200° to 255° lies at the upper
        // left. The box puts the arc at 0.55 of the radius, well inside the ring.
        c.DrawArc(new SKRect(r * 0.45f, r * 0.45f, r * 1.55f, r * 1.55f), 200f, 55f, false, shine);
    }

    private static void Dot(SKCanvas c, float r)
    {
        // Solid white out to 60 % of the radius and then a short fade: with r = 8, 4.8 units are
        // solid and the remaining 3.2 soften the rim.
        using var p = Fx.Fill(Fx.Radial(r, r, r, [Fx.White(255), Fx.White(255), Fx.White(0)], [0f, 0.6f, 1f]));
        c.DrawCircle(r, r, r, p);
    }

    private static void Shard(SKCanvas c, SKColor light, SKColor body, SKColor dark, int colour)
    {
        const float s = 32f;
        using var path = new SKPathBuilder();
        path.MoveTo(s * 0.12f, s * 0.2f);
        path.LineTo(s * 0.78f, s * 0.08f);
        path.LineTo(s * 0.92f, s * 0.62f);
        path.LineTo(s * 0.4f, s * 0.94f);
        path.Close();
        using var shape = path.Detach();
        // Colour 0 runs through the light tones of all the palette's cubes instead of the three
        // tones passed in. The other colours go from light at the top left to dark at the bottom
        // right.
        var shader = colour == 0
            ? Fx.Linear(0, 0, s, s, [.. Palette.Cubes.Select(p => p.Light)])
            : Fx.Linear(0, 0, s, s, [light, body, dark], [0f, 0.45f, 1f]);
        using var fill = Fx.Fill(shader);
        c.DrawPath(shape, fill);
        using var gloss = Fx.Fill(Fx.White(150));
        c.DrawCircle(s * 0.36f, s * 0.28f, s * 0.09f, gloss);
        // The rainbow has no single shade that suits its outline, so colour 0 gets dark gold.
        using var edge = Fx.Stroke(colour == 0 ? Palette.GoldDark : dark, 1.4f);
        c.DrawPath(shape, edge);
    }

    private static void Petal(SKCanvas c, SKColor light, SKColor body, SKColor dark, int colour)
    {
        // A curved blade pointing along +x: spun and thrown out it reads as a windmill's swirl.
        const float s = 32f;
        using var path = new SKPathBuilder();
        path.MoveTo(s * 0.08f, s * 0.55f);
        // Out along the upper curve to the tip at about (30.4, 11.2), then back along a flatter
        // one to the start. The difference between the two curves gives the blade its width.
        path.CubicTo(s * 0.3f, s * 0.05f, s * 0.8f, s * 0.02f, s * 0.95f, s * 0.35f);
        path.CubicTo(s * 0.7f, s * 0.3f, s * 0.4f, s * 0.45f, s * 0.08f, s * 0.55f);
        path.Close();
        using var shape = path.Detach();
        // The tones run the other way from the shard's, dark at the root and light towards the
        // tip. Colour 0 uses the base tones of the cubes, straight along x.
        var shader = colour == 0
            ? Fx.Linear(0, 0, s, 0, [.. Palette.Cubes.Select(p => p.Base)])
            : Fx.Linear(0, 0, s, s * 0.5f, [dark, body, light], [0f, 0.5f, 1f]);
        using var fill = Fx.Fill(shader);
        c.DrawPath(shape, fill);
        using var glow = Fx.Stroke(Fx.White(170), 1.2f);
        c.DrawPath(shape, glow);
    }

    private static void RocketHalf(SKCanvas c)
    {
        const float s = 66f;
        var cy = s / 2f;
        // The flame behind (to the left), then the body with its nose towards +x.
        using var flame = Fx.Fill(Fx.Linear(4, 0, s * 0.5f, 0, [new SKColor(0xFF, 0x5A, 0x1E, 0), new SKColor(0xFF, 0x9A, 0x2E, 200), new SKColor(0xFF, 0xF0, 0x9C, 255)], [0f, 0.55f, 1f]));
        using var flamePath = new SKPathBuilder();
        // The flame's flat end reaches x = 31.68, while the body starts at 27.72 and is 1 unit
        // taller on each side. The body, painted later, therefore hides that end, and no gap shows
        // between them.
        flamePath.MoveTo(s * 0.48f, cy - 9f);
        flamePath.QuadTo(s * 0.2f, cy - 8f, 4f, cy);
        flamePath.QuadTo(s * 0.2f, cy + 8f, s * 0.48f, cy + 9f);
        flamePath.Close();
        using var flameShape = flamePath.Detach();
        c.DrawPath(flameShape, flame);

        using var bodyPath = new SKPathBuilder();
        bodyPath.MoveTo(s * 0.42f, cy - 10f);
        bodyPath.LineTo(s * 0.72f, cy - 10f);
        // The nose ends at x = 64.02 of 66, which leaves space for half of the 1.4 wide outline.
        bodyPath.QuadTo(s * 0.92f, cy - 9f, s * 0.97f, cy);
        bodyPath.QuadTo(s * 0.92f, cy + 9f, s * 0.72f, cy + 10f);
        bodyPath.LineTo(s * 0.42f, cy + 10f);
        bodyPath.Close();
        using var bodyShape = bodyPath.Detach();
        var red = Palette.Of(1);
        using var body = Fx.Fill(Fx.Linear(0, cy - 10f, 0, cy + 10f, [red.Light, red.Base, red.Dark]));
        c.DrawPath(bodyShape, body);
        using var band = Fx.Fill(Fx.Linear(0, cy - 10f, 0, cy + 10f, [Palette.GoldLight, Palette.Gold, Palette.GoldDark]));
        // The band is exactly as high as the body, from cy − 10 to cy + 10, and sits on its
        // straight part, so it does not stick out over the curved nose.
        c.DrawRect(new SKRect(s * 0.5f, cy - 10f, s * 0.56f, cy + 10f), band);
        using var window = Fx.Fill(new SKColor(0xDD, 0xF4, 0xFF));
        c.DrawCircle(s * 0.68f, cy, 4f, window);
        using var fin = Fx.Fill(Palette.GoldDark);
        using var fins = new SKPathBuilder();
        fins.MoveTo(s * 0.42f, cy - 10f);
        fins.LineTo(s * 0.36f, cy - 16f);
        fins.LineTo(s * 0.5f, cy - 10f);
        // A second MoveTo starts the lower fin as its own triangle, a mirror image of the upper
        // one about cy. Neither is closed by hand, since filling closes open contours by itself.
        fins.MoveTo(s * 0.42f, cy + 10f);
        fins.LineTo(s * 0.36f, cy + 16f);
        fins.LineTo(s * 0.5f, cy + 10f);
        using var finShape = fins.Detach();
        c.DrawPath(finShape, fin);
        // The outline comes last, so it runs over the ends of the band and the roots of the fins.
        // It follows the body only; flame and fins have no outline.
        using var edge = Fx.Stroke(Fx.Ink, 1.4f);
        c.DrawPath(bodyShape, edge);
    }
}
