/*
 * Paints the special pieces as vector shapes on a canvas the caller supplies. Layers go down back
 * to front, since each fill covers what lies under it: glow or shadow first, then the bodies, then
 * their highlights. Both rocket pieces repeat one half rocket through canvas transforms, and both
 * windmills run the blade painter and then the hub painter. DrawSpark ends the bomb's fuse and
 * also fills the colourless hub. Transforms and clips sit between Save and Restore, so the caller
 * gets its canvas state back.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// The special pieces: rockets (two rockets back to back along the line they clear), the bomb and
/// the windmills (a pinwheel in its colour with the colour's mark on the hub; the colourless one is a rainbow).
/// </summary>
internal static class PieceArt
{
    /// <summary>
    /// Half a cell, used as both x and y of the centre. Shapes placed by it follow CubeArt.Cell;
    /// their radii and the bomb's coordinates are fixed numbers.
    /// </summary>
    private const float C = CubeArt.Cell / 2;

    private static readonly SKColor RocketRed = new(0xF2, 0x3D, 0x4F);
    private static readonly SKColor RocketRedDark = new(0xB0, 0x17, 0x35);

    /// <summary>Two rockets back to back along x (horizontal rocket); rotate the canvas for the vertical one.</summary>
    public static void DrawRocketPair(SKCanvas canvas, bool badge = false)
    {
        if (!badge)
        {
            DrawExhaustGlow(canvas);
        }

        canvas.Save();
        canvas.Translate(C, C);
        DrawRocketHalf(canvas);
        // Mirroring x alone leaves y as it is, so both halves stay lit from the same side.
        canvas.Scale(-1, 1);
        DrawRocketHalf(canvas);
        canvas.Restore();
    }

    /// <summary>The cross rocket: a horizontal and a vertical pair over one glow.</summary>
    public static void DrawRocketCross(SKCanvas canvas)
    {
        DrawExhaustGlow(canvas);
        canvas.Save();
        // The vertical pair goes first, so the horizontal one lies on top. Turning about the cell
        // centre and then moving the origin there makes local +x point down. At scale 0.92 the
        // noses end 29.5 × 0.92 ≈ 27.1 units out.
        canvas.RotateDegrees(90, C, C);
        canvas.Translate(C, C);
        canvas.Scale(0.92f);
        DrawRocketHalf(canvas);
        canvas.Scale(-1, 1);
        DrawRocketHalf(canvas);
        canvas.Restore();
        canvas.Save();
        canvas.Translate(C, C);
        canvas.Scale(0.92f);
        DrawRocketHalf(canvas);
        canvas.Scale(-1, 1);
        DrawRocketHalf(canvas);
        canvas.Restore();
    }

    private static void DrawExhaustGlow(SKCanvas canvas)
    {
        // The last colour has alpha 0 at the circle's own radius, so the glow fades without a rim.
        // It goes under the rockets and shows between their tails, which begin about 2.5 units
        // from the centre.
        using var glow = Fx.Circle(C, C, 13f);
        using var shader = Fx.Radial(C, C, 13f, [new SKColor(0xFF, 0xFB, 0xD0), new SKColor(0xFF, 0xB8, 0x2E, 200), new SKColor(0xFF, 0x6A, 0x00, 0)], [0f, 0.45f, 1f]);
        Fx.FillPath(canvas, glow, shader);
    }

    /// <summary>One rocket in local units, tail at the origin, nose towards +x (tip at x = 29).</summary>
    private static void DrawRocketHalf(SKCanvas canvas)
    {
        using var body = new SKPathBuilder();
        body.MoveTo(3.5f, -7.2f);
        body.LineTo(18f, -7.2f);
        body.CubicTo(23.5f, -7.2f, 27.5f, -3.2f, 29.5f, 0f);
        body.CubicTo(27.5f, 3.2f, 23.5f, 7.2f, 18f, 7.2f);
        body.LineTo(3.5f, 7.2f);
        body.QuadTo(1.5f, 0f, 3.5f, -7.2f);
        body.Close();

        // The inner edges lie at y = ±6, inside the body's ±7.2, so the body painted later hides
        // the fin roots.
        using var finTop = Fx.RoundedPolygon([new SKPoint(4f, -6f), new SKPoint(12.5f, -6f), new SKPoint(3f, -14.5f)], 1.4f);
        using var finBottom = Fx.RoundedPolygon([new SKPoint(4f, 6f), new SKPoint(12.5f, 6f), new SKPoint(3f, 14.5f)], 1.4f);
        using (var fin = Fx.Linear(0, -14, 0, 14, [RocketRed, RocketRedDark, RocketRed]))
        {
            Fx.FillPath(canvas, finTop, fin);
            Fx.FillPath(canvas, finBottom, fin);
        }

        Fx.StrokePath(canvas, finTop, Fx.Ink, 1.3f);
        Fx.StrokePath(canvas, finBottom, Fx.Ink, 1.3f);

        using (var metal = Fx.Linear(0, -7.2f, 0, 7.2f, [SKColors.White, new SKColor(0xE4, 0xEA, 0xF6), new SKColor(0xA9, 0xB6, 0xD2)], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(canvas, body, metal);
        }

        // Red nose cone: the body clipped to its front.
        canvas.Save();
        // Refilling the body path under a clip keeps the cone exactly on the rocket's outline. The
        // clip must end before the window at x = 12 is drawn, since nothing left of x = 19 would
        // show.
        canvas.ClipRect(new SKRect(19f, -10f, 32f, 10f), SKClipOperation.Intersect, true);
        using (var nose = Fx.Linear(0, -7.2f, 0, 7.2f, [new SKColor(0xFF, 0x86, 0x8E), RocketRed, RocketRedDark], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, body, nose);
        }

        canvas.Restore();
        using (var seam = new SKPathBuilder())
        {
            seam.MoveTo(19f, -6.9f);
            seam.QuadTo(20.2f, 0f, 19f, 6.9f);
            Fx.StrokePath(canvas, seam, Fx.Alpha(Fx.Ink, 200), 1.1f);
        }

        Fx.StrokePath(canvas, body, Fx.Ink, 1.4f);

        using var window = Fx.Circle(12f, 0f, 3.6f);
        using (var glass = Fx.Radial(11f, -1.2f, 4.2f, [new SKColor(0xBF, 0xF3, 0xFF), new SKColor(0x2E, 0x9B, 0xF0)]))
        {
            Fx.FillPath(canvas, window, glass);
        }

        Fx.StrokePath(canvas, window, Fx.Ink, 1.2f);
        using (var shine = Fx.Oval(11f, -1.4f, 1.3f, 0.8f))
        {
            Fx.FillPath(canvas, shine, Fx.White(230));
        }

        using (var stripe = Fx.Oval(10f, -4.4f, 5.5f, 1f))
        {
            Fx.FillPath(canvas, stripe, Fx.White(200));
        }
    }

    public static void DrawBomb(SKCanvas canvas)
    {
        // The ball spans x 10 to 52 and y 16.5 to 58.5, leaving the upper right for fuse and
        // spark. The spark at (55.5, 9) with radius 8.5 reaches no further than x = 64 and y =
        // 0.5.
        const float cx = 31f, cy = 37.5f, r = 21f;
        using var ball = Fx.Circle(cx, cy, r);
        Fx.Shadow(canvas, ball, 0, 2.4f, 2f, 90);

        // Fuse first so the cap covers its root.
        using (var fuse = new SKPathBuilder())
        {
            fuse.MoveTo(45f, 19f);
            fuse.CubicTo(48f, 12f, 52f, 13f, 54.5f, 9.5f);
            // Two strokes on one path make a rimmed cord: 2.2 wide over 4.2 leaves 1 unit of ink
            // on each side.
            Fx.StrokePath(canvas, fuse, Fx.Ink, 4.2f);
            Fx.StrokePath(canvas, fuse, new SKColor(0xE8, 0xC7, 0x8B), 2.2f);
        }

        // The gradient centre is shifted up and left to place the light. Its radius of 31.5 nearly
        // equals the distance to the farthest rim point, 10.6 + 21 = 31.6, so the darkest tone
        // falls at the lower right.
        using (var shade = Fx.Radial(cx - 7f, cy - 8f, r * 1.5f, [new SKColor(0x7C, 0x8A, 0xC0), new SKColor(0x34, 0x3E, 0x6E), new SKColor(0x15, 0x1A, 0x33)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, ball, shade);
        }

        Fx.StrokePath(canvas, ball, Fx.Ink, 1.4f);

        using (var gloss = Fx.Oval(cx - 7f, cy - 10f, 9f, 5.5f))
        {
            canvas.Save();
            // The shader is used in the rotated space too, so the fade tilts with the oval.
            canvas.RotateDegrees(-30f, cx - 7f, cy - 10f);
            using var shader = Fx.Linear(0, cy - 16f, 0, cy - 4f, [Fx.White(190), Fx.White(10)]);
            Fx.FillPath(canvas, gloss, shader);
            canvas.Restore();
        }

        using (var dot = Fx.Circle(cx - 11f, cy - 12f, 2f))
        {
            Fx.FillPath(canvas, dot, Fx.White(230));
        }

        // Metal cap where the fuse leaves the bomb.
        canvas.Save();
        // The pivot (44, 21) is the middle of the cap, so it tilts in place and still covers the
        // fuse root at (45, 19).
        canvas.RotateDegrees(40f, 44f, 21f);
        using (var cap = Fx.RoundRect(38.5f, 17f, 49.5f, 25f, 2f))
        using (var metal = Fx.Linear(0, 17f, 0, 25f, [new SKColor(0xF0, 0xF3, 0xFA), new SKColor(0x9A, 0xA6, 0xC0)]))
        {
            Fx.FillPath(canvas, cap, metal);
            Fx.StrokePath(canvas, cap, Fx.Ink, 1.3f);
        }

        canvas.Restore();
        DrawSpark(canvas, 55.5f, 9f, 8.5f);
    }

    /// <summary>A burning spark: an eight-point burst with a hot white core.</summary>
    public static void DrawSpark(SKCanvas canvas, float cx, float cy, float radius)
    {
        var points = new SKPoint[16];
        for (var i = 0; i < 16; i++)
        {
            // Even points take the full radius, odd ones 0.42 of it, 22.5 degrees apart from
            // straight up. With radius 8.5, point 0 lies 8.5 above the centre, point 1 is 3.57 out
            // and point 4 is 8.5 to the right.
            var rr = (i % 2 == 0 ? 1f : 0.42f) * radius;
            var a = ((22.5f * i) - 90f) * MathF.PI / 180f;
            points[i] = new SKPoint(cx + (rr * MathF.Cos(a)), cy + (rr * MathF.Sin(a)));
        }

        using var burst = Fx.RoundedPolygon(points, 0.6f);
        using (var fire = Fx.Radial(cx, cy, radius, [new SKColor(0xFF, 0xFF, 0xE0), new SKColor(0xFF, 0xD2, 0x3A), new SKColor(0xFF, 0x73, 0x12)], [0f, 0.4f, 1f]))
        {
            Fx.FillPath(canvas, burst, fire);
        }
    }

    /// <summary>A four-blade pinwheel in one colour with the colour's mark on the hub.</summary>
    public static void DrawWindmill(SKCanvas canvas, CubeColour colour)
    {
        SKColor[] light = [colour.Light, colour.Light, colour.Light, colour.Light];
        SKColor[] dark = [colour.Base, colour.Base, colour.Base, colour.Base];
        DrawPinwheel(canvas, light, dark, colour.Dark);
        DrawHub(canvas, colour);
    }

    /// <summary>The colourless windmill: six rainbow blades and a plain sparkling hub.</summary>
    public static void DrawRainbowWindmill(SKCanvas canvas, bool badge = false)
    {
        // Blade count and order come from Palette.Cubes, so a change to that list changes this
        // wheel.
        var light = Palette.Cubes.Select(c => c.Light).ToArray();
        var dark = Palette.Cubes.Select(c => c.Base).ToArray();
        DrawPinwheel(canvas, light, dark, Fx.Ink, badge);
        DrawHub(canvas, null);
    }

    private static void DrawPinwheel(SKCanvas canvas, SKColor[] light, SKColor[] dark, SKColor edge, bool badge = false)
    {
        // The array length sets the blade count, so light and dark must be equally long. Four
        // blades stand 90 degrees apart and each spans 40; six stand 60 apart and span 30, which
        // leaves gaps between them.
        var blades = light.Length;
        var step = 360f / blades;
        var length = blades == 4 ? 29f : 28f;
        var spread = blades == 4 ? 40f : 30f;

        using var disc = Fx.Circle(C, C + 1f, 27f);
        if (!badge)
        {
            // One disc casts the shadow for the whole wheel; a shadow per blade would fall on the
            // blades already drawn.
            Fx.Shadow(canvas, disc, 0, 2f, 2.5f, 60);
        }

        for (var i = 0; i < blades; i++)
        {
            canvas.Save();
            canvas.Translate(C, C);
            // The angle is absolute because Restore undoes it after each blade: four blades stand
            // at 20, 110, 200 and 290 degrees.
            canvas.RotateDegrees(20f + (step * i));

            // A blade: a long leading edge to the tip and a curled trailing edge back to the hub.
            var tip = new SKPoint(0, -length);
            var a = spread * MathF.PI / 180f;
            // The trailing corner lies spread degrees clockwise from the tip at 78% of the length.
            // For four blades that is 22.6 units out, at about (14.5, −17.3).
            var back = new SKPoint(length * 0.78f * MathF.Sin(a), -length * 0.78f * MathF.Cos(a));
            using var blade = new SKPathBuilder();
            blade.MoveTo(0, 0);
            blade.LineTo(tip);
            blade.QuadTo(back.X * 1.15f, tip.Y * 0.95f, back.X, back.Y);
            blade.Close();

            using (var fold = new SKPathBuilder())
            {
                fold.MoveTo(0, 0);
                fold.LineTo(tip);
                fold.LineTo(back.X * 0.45f, back.Y * 0.62f);
                fold.Close();
                Fx.FillPath(canvas, blade, dark[i]);
                using var shader = Fx.Linear(0, 0, 0, -length, [Fx.Mix(light[i], SKColors.White, 0.2f), light[i]]);
                Fx.FillPath(canvas, fold, shader);
            }

            Fx.StrokePath(canvas, blade, edge, 1.4f);
            canvas.Restore();
        }
    }

    private static void DrawHub(SKCanvas canvas, CubeColour? colour)
    {
        // A null colour means the rainbow wheel: a small hub that holds only a spark. A coloured
        // hub is wider, so that the 13-unit mark fits inside its diameter of 21.
        var radius = colour is null ? 7f : 10.5f;
        using var hub = Fx.Circle(C, C, radius);
        using (var fill = Fx.Radial(C - 2f, C - 3f, radius * 1.5f, [SKColors.White, new SKColor(0xDD, 0xE4, 0xF5)]))
        {
            Fx.FillPath(canvas, hub, fill);
        }

        Fx.StrokePath(canvas, hub, Fx.Ink, 1.4f);
        if (colour is null)
        {
            DrawSpark(canvas, C, C, 4.6f);
            return;
        }

        using var mark = ShapeMarks.Build(colour.Mark, C, C + 0.3f, 13f);
        Fx.FillPath(canvas, mark, colour.Base);
        Fx.StrokePath(canvas, mark, colour.Dark, 0.9f);
    }
}
