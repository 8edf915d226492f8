/*
 * Paints obstacle sprites in code on a cell of about 66 by 66 units centred on (33, 33), with y
 * growing downwards. The public methods work back to front: shadow where there is one, body,
 * details, then the outline, so reordering the steps changes what covers what. State such as hit
 * points or colour arrives as a parameter and picks branches, and a null colour selects the
 * rainbow variant. Clips and rotations sit between Save and Restore, so the canvas comes back as
 * it was given. Fx supplies paints and basic shapes, and Palette and ShapeMarks supply cube
 * colours and marks.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>Obstacle layers and overlays: boxes, stone, toaster (key), colour boxes, balls, ice and bubble.</summary>
internal static class ObstacleArt
{
    private static readonly SKColor WoodLight = new(0xF2, 0xB8, 0x6A);
    private static readonly SKColor Wood = new(0xD6, 0x8A, 0x3E);
    private static readonly SKColor WoodDark = new(0x8E, 0x4E, 0x1C);
    private static readonly SKColor Steel = new(0xB9, 0xC4, 0xD8);
    private static readonly SKColor SteelDark = new(0x5E, 0x6B, 0x88);

    /// <summary>A wooden crate; more hit points show as more iron: 3 two straps and corner plates, 2 one strap, 1 cracked bare wood.</summary>
    public static void DrawBox(SKCanvas canvas, int hitPoints)
    {
        // The outline path serves three times: for the shadow, the frame fill and the closing ink
        // line.
        using var outline = Fx.RoundRect(3.5f, 3.5f, 62.5f, 62.5f, 7f);
        Fx.Shadow(canvas, outline, 0, 2f, 1.8f, 90);
        // Below 3 hit points the frame is 35% of the way from WoodDark to Wood; red, for example,
        // goes from 142 to 167.
        var frameTone = hitPoints >= 3 ? WoodDark : Fx.Mix(WoodDark, Wood, 0.35f);
        using (var frame = Fx.Linear(0, 3.5f, 0, 62.5f, [Fx.Mix(frameTone, WoodLight, 0.35f), frameTone]))
        {
            Fx.FillPath(canvas, outline, frame);
        }

        // Three planks inside the frame.
        for (var i = 0; i < 3; i++)
        {
            // Tops fall at 10.5, 25.5 and 40.5. With planks 14 high, a gap of 1 unit stays between
            // them where the dark frame shows through.
            var top = 10.5f + (i * 15f);
            using var plank = Fx.RoundRect(10.5f, top, 55.5f, top + 14f, 2f);
            var tone = hitPoints == 1 ? Fx.Mix(WoodLight, SKColors.White, 0.15f) : WoodLight;
            using var shader = Fx.Linear(0, top, 0, top + 14f, [tone, Wood]);
            Fx.FillPath(canvas, plank, shader);
            Fx.StrokePath(canvas, plank, Fx.Alpha(WoodDark, 160), 0.9f);
            using var grain = new SKPathBuilder();
            // The offsets depend on i so that the three grain lines differ: they start at x 14, 21
            // and 28 and end at 34, 38 and 42.
            grain.MoveTo(14f + (i * 7f), top + 5f);
            grain.QuadTo(24f + (i * 5f), top + 3.5f, 34f + (i * 4f), top + 6f);
            Fx.StrokePath(canvas, grain, Fx.Alpha(WoodDark, 90), 0.8f);
        }

        // Diagonal brace.
        using (var brace = new SKPathBuilder())
        {
            brace.MoveTo(12f, 50f);
            brace.LineTo(54f, 16f);
            // Only exactly 1 counts as cracked. Zero or less takes the whole brace here and gets
            // no straps further down.
            if (hitPoints == 1)
            {
                // A cracked box: the brace is snapped in the middle.
                using var broken = new SKPathBuilder();
                broken.MoveTo(12f, 50f);
                // Both pieces lie on the unbroken line from (12, 50) to (54, 16). The gap between
                // their ends is about 10.2 long, and the round ink caps take 4.3 from either side,
                // so roughly 1.6 stays open. A wider stroke would close the break.
                broken.LineTo(29f, 36.2f);
                broken.MoveTo(37f, 29.8f);
                broken.LineTo(54f, 16f);
                // The wide ink stroke goes first; the 6-wide wood on top leaves 1.3 of it visible
                // along both sides as an outline.
                Fx.StrokePath(canvas, broken, Fx.Ink, 8.6f);
                Fx.StrokePath(canvas, broken, Wood, 6f);
            }
            else
            {
                Fx.StrokePath(canvas, brace, Fx.Ink, 8.6f);
                // The gradient needs its own paint, because the StrokePath helpers accept a plain
                // colour only.
                using var paint = Fx.Stroke(Wood, 6f);
                using var shader = Fx.Linear(0, 16, 0, 50, [WoodLight, Wood]);
                paint.Shader = shader;
                Fx.DrawPath(canvas, brace, paint);
            }
        }

        if (hitPoints == 1)
        {
            using var crack = new SKPathBuilder();
            crack.MoveTo(44f, 60f);
            crack.LineTo(47f, 52f);
            crack.LineTo(43f, 47f);
            crack.LineTo(48f, 41f);
            Fx.StrokePath(canvas, crack, Fx.Alpha(Fx.Ink, 200), 1.4f);
            using var crack2 = new SKPathBuilder();
            crack2.MoveTo(6f, 22f);
            crack2.LineTo(13f, 25f);
            crack2.LineTo(17f, 21f);
            Fx.StrokePath(canvas, crack2, Fx.Alpha(Fx.Ink, 200), 1.3f);
        }

        if (hitPoints >= 2)
        {
            // Two straps sit at 19 and 47, mirrored about the centre line x = 33; a single strap
            // sits on it. They are drawn after the brace so that the iron crosses over the wood.
            float[] straps = hitPoints >= 3 ? [19f, 47f] : [33f];
            foreach (var x in straps)
            {
                // The strap runs from 2.5 to 63.5, 1 unit past the crate at top and bottom, so it
                // looks wrapped round the edges.
                using var strap = Fx.RoundRect(x - 4f, 2.5f, x + 4f, 63.5f, 1.5f);
                using var shader = Fx.Linear(x - 4f, 0, x + 4f, 0, [SKColors.White, Steel, SteelDark]);
                Fx.FillPath(canvas, strap, shader);
                Fx.StrokePath(canvas, strap, Fx.Ink, 1.1f);
                foreach (var y in new[] { 8f, 58f })
                {
                    Rivet(canvas, x, y);
                }
            }
        }

        if (hitPoints >= 3)
        {
            // The plates replace the corner rivets of the weaker crates. They sit further in, at 9
            // instead of 7.5, because their radius is 4.2 against a rivet's 1.8.
            foreach (var (x, y) in new[] { (9f, 9f), (57f, 9f), (9f, 57f), (57f, 57f) })
            {
                using var plate = Fx.Circle(x, y, 4.2f);
                using var shader = Fx.Radial(x - 1, y - 1, 5f, [SKColors.White, Steel, SteelDark]);
                Fx.FillPath(canvas, plate, shader);
                Fx.StrokePath(canvas, plate, Fx.Ink, 1f);
            }
        }
        else
        {
            foreach (var (x, y) in new[] { (7.5f, 7.5f), (58.5f, 7.5f), (7.5f, 58.5f), (58.5f, 58.5f) })
            {
                Rivet(canvas, x, y);
            }
        }

        // Drawn last so that the edge line stays unbroken over straps, plates and frame.
        Fx.StrokePath(canvas, outline, Fx.Ink, 1.5f);
    }

    private static void Rivet(SKCanvas canvas, float x, float y)
    {
        using var rivet = Fx.Circle(x, y, 1.8f);
        // The highlight sits 0.6 up and left of the centre, which makes the flat disc look domed
        // and lit from the top left.
        using var shader = Fx.Radial(x - 0.6f, y - 0.6f, 2.2f, [SKColors.White, SteelDark]);
        Fx.FillPath(canvas, rivet, shader);
    }

    /// <summary>An indestructible stone block: chunky grey rock with lit top facets.</summary>
    public static void DrawStone(SKCanvas canvas)
    {
        SKPoint[] rock =
        [
            new(6f, 20f), new(16f, 6f), new(38f, 4f), new(56f, 9f), new(62f, 28f), new(60f, 52f), new(46f, 62f), new(20f, 62f), new(5f, 50f),
        ];
        // The same rounded path is shadow, fill, clip and outline, so changing the rock's points
        // moves them together. The facets below have their own coordinates and must be adjusted by
        // hand.
        using var body = Fx.RoundedPolygon(rock, 5f);
        Fx.Shadow(canvas, body, 0, 2.2f, 2f, 100);
        using (var shader = Fx.Linear(0, 4, 0, 62, [new SKColor(0xC9, 0xD0, 0xDC), new SKColor(0x8D, 0x97, 0xA9), new SKColor(0x5D, 0x66, 0x78)], [0f, 0.55f, 1f]))
        {
            Fx.FillPath(canvas, body, shader);
        }

        canvas.Save();
        // The clip keeps the facets inside the rock: the bottom shade reaches y = 64, while the
        // rock ends at 62.
        canvas.ClipPath(body, SKClipOperation.Intersect, true);
        using (var facet = Fx.RoundedPolygon([new(12f, 18f), new(20f, 9f), new(40f, 8f), new(50f, 14f), new(42f, 25f), new(22f, 27f)], 3f))
        using (var light = Fx.Linear(0, 8, 0, 27, [new SKColor(0xF2, 0xF5, 0xFA), new SKColor(0xBF, 0xC7, 0xD4)]))
        {
            Fx.FillPath(canvas, facet, light);
        }

        using (var side = Fx.RoundedPolygon([new(50f, 16f), new(58f, 26f), new(56f, 46f), new(46f, 40f), new(44f, 27f)], 3f))
        {
            Fx.FillPath(canvas, side, Fx.White(45));
        }

        using (var bottomShade = Fx.RoundedPolygon([new(8f, 46f), new(28f, 50f), new(46f, 48f), new(58f, 52f), new(50f, 64f), new(12f, 64f)], 3f))
        {
            Fx.FillPath(canvas, bottomShade, Fx.Black(45));
        }

        canvas.Restore();
        using (var crack = new SKPathBuilder())
        {
            crack.MoveTo(24f, 34f);
            crack.LineTo(30f, 40f);
            crack.LineTo(27f, 47f);
            // Jumping back to (30, 40), a point already on the crack, starts a second branch
            // there, giving a fork instead of one long line.
            crack.MoveTo(30f, 40f);
            crack.LineTo(37f, 42f);
            Fx.StrokePath(canvas, crack, Fx.Alpha(Fx.Ink, 170), 1.4f);
        }

        using (var speck = Fx.Circle(45f, 33f, 1.6f))
        {
            Fx.FillPath(canvas, speck, Fx.Black(60));
        }

        Fx.StrokePath(canvas, body, Fx.Ink, 1.5f);
    }

    /// <summary>The key obstacle: a toaster with two slices of toast in its slots.</summary>
    public static void DrawToaster(SKCanvas canvas)
    {
        using var body = Fx.RoundRect(6f, 24f, 60f, 59f, 12f);
        Fx.Shadow(canvas, body, 0, 2.2f, 2f, 90);

        // The slices are drawn before the body, which hides their lower ends: they reach down to y
        // = 30 and 31 before tilting, while the body starts at 24. Their centres, 22.5 and 43.5,
        // lie evenly about x = 33.
        DrawToastSlice(canvas, 14f, 8f, 17f, 22f, -6f);
        DrawToastSlice(canvas, 35f, 11f, 17f, 20f, 5f);

        using (var shader = Fx.Linear(0, 24, 0, 59, [new SKColor(0xB6, 0xF0, 0xE6), new SKColor(0x4C, 0xC2, 0xB2), new SKColor(0x2A, 0x8C, 0x86)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, body, shader);
        }

        // The dark strip is painted over the body just below its top edge, where the toast
        // disappears, so it reads as the slot opening.
        using (var slots = Fx.RoundRect(11f, 24.5f, 55f, 29f, 2f))
        {
            Fx.FillPath(canvas, slots, Fx.Alpha(Fx.Ink, 170));
        }

        using (var band = Fx.RoundRect(6.5f, 40f, 59.5f, 46f, 0f))
        using (var chrome = Fx.Linear(0, 40, 0, 46, [SKColors.White, Steel, SteelDark]))
        {
            canvas.Save();
            canvas.ClipPath(body, SKClipOperation.Intersect, true);
            Fx.FillPath(canvas, band, chrome);
            canvas.Restore();
        }

        // The highlight fades to nothing at y = 36, above the chrome band that starts at 40.
        using (var gloss = Fx.RoundRect(11f, 27f, 55f, 36f, 5f))
        {
            Fx.Gloss(canvas, gloss, 150, 0, 27f, 36f);
        }

        // Lever and dial.
        using (var lever = Fx.RoundRect(55f, 30f, 63f, 35f, 2.2f))
        {
            Fx.FillPath(canvas, lever, new SKColor(0xFF, 0x6B, 0x6B));
            Fx.StrokePath(canvas, lever, Fx.Ink, 1.2f);
        }

        using (var dial = Fx.Circle(33f, 52f, 4f))
        using (var shader = Fx.Radial(32f, 51f, 5f, [SKColors.White, Steel]))
        {
            Fx.FillPath(canvas, dial, shader);
            Fx.StrokePath(canvas, dial, Fx.Ink, 1.1f);
        }

        using (var tick = new SKPathBuilder())
        {
            tick.MoveTo(33f, 52f);
            tick.LineTo(35f, 49.5f);
            Fx.StrokePath(canvas, tick, Fx.Ink, 1.2f);
        }

        foreach (var x in new[] { 14f, 52f })
        {
            // The feet overlap the body's bottom edge at y = 59 by 1.5, so no gap shows beneath
            // it.
            using var foot = Fx.RoundRect(x - 4f, 57.5f, x + 4f, 62f, 2f);
            Fx.FillPath(canvas, foot, SteelDark);
            Fx.StrokePath(canvas, foot, Fx.Ink, 1f);
        }

        // Stroked after the lever and feet, so the body's edge line runs across them.
        Fx.StrokePath(canvas, body, Fx.Ink, 1.5f);
    }

    /// <summary>A slice of toast: golden crust round a pale crumb, two lobes on top.</summary>
    public static void DrawToastSlice(SKCanvas canvas, float left, float top, float width, float height, float tilt)
    {
        canvas.Save();
        // The pivot is the middle of the slice's bottom edge, so tilting swings the top and leaves
        // the base where the caller placed it.
        canvas.RotateDegrees(tilt, left + (width / 2), top + height);
        using var slice = new SKPathBuilder();
        var r = width * 0.3f;
        slice.MoveTo(left + (width * 0.1f), top + height);
        slice.LineTo(left + (width * 0.1f), top + (r * 1.3f));
        // The two curves mirror each other and meet in the middle at top + r * 0.25, which forms
        // the dip between the lobes. Control points beyond the straight sides, at -0.08 and 1.08
        // of the width, make the lobes bulge outwards.
        slice.CubicTo(left - (width * 0.08f), top + (r * 0.6f), left + (width * 0.1f), top - (r * 0.2f), left + (width * 0.5f), top + (r * 0.25f));
        slice.CubicTo(left + (width * 0.9f), top - (r * 0.2f), left + (width * 1.08f), top + (r * 0.6f), left + (width * 0.9f), top + (r * 1.3f));
        slice.LineTo(left + (width * 0.9f), top + height);
        slice.Close();
        using (var crust = Fx.Linear(0, top, 0, top + height, [new SKColor(0xE7, 0x9B, 0x45), new SKColor(0xB8, 0x66, 0x22)]))
        {
            Fx.FillPath(canvas, slice, crust);
        }

        canvas.Save();
        // Shrinks the same path about its centre: points are first moved to the origin, then
        // scaled, then moved back 1.5 lower. For a height of 22 that leaves about 3.9 of crust
        // above the crumb and 0.9 below.
        canvas.Translate(left + (width / 2), top + (height / 2) + 1.5f);
        canvas.Scale(0.74f, 0.78f);
        canvas.Translate(-(left + (width / 2)), -(top + (height / 2)));
        Fx.FillPath(canvas, slice, new SKColor(0xFF, 0xE7, 0xB0));
        // Drops the shrink but keeps the tilt, so the outline below follows the full-size crust.
        canvas.Restore();
        Fx.StrokePath(canvas, slice, Fx.Ink, 1.3f);
        canvas.Restore();
    }

    /// <summary>A box that only breaks to its colour: a painted crate with the colour's mark on a white badge.</summary>
    public static void DrawColourBox(SKCanvas canvas, CubeColour? colour)
    {
        using var outline = Fx.RoundRect(3.5f, 3.5f, 62.5f, 62.5f, 9f);
        Fx.Shadow(canvas, outline, 0, 2f, 1.8f, 90);
        if (colour is null)
        {
            // The first colour is repeated at the end so that the sweep closes without a hard seam
            // where it starts and finishes.
            using var rainbow = SKShader.CreateSweepGradient(new SKPoint(33, 33), [.. Palette.Cubes.Select(c => c.Base), Palette.Cubes[0].Base]);
            Fx.FillPath(canvas, outline, rainbow);
        }
        else
        {
            using var shader = Fx.Linear(0, 3.5f, 0, 62.5f, [colour.Base, colour.Dark]);
            Fx.FillPath(canvas, outline, shader);
        }

        using var panel = Fx.RoundRect(10f, 10f, 56f, 56f, 5f);
        var panelTop = colour is null ? SKColors.White : Fx.Mix(colour.Light, SKColors.White, 0.3f);
        var panelBottom = colour is null ? new SKColor(0xD8, 0xDE, 0xF0) : colour.Light;
        using (var shader = Fx.Linear(0, 10, 0, 56, [panelTop, panelBottom]))
        {
            Fx.FillPath(canvas, panel, shader);
        }

        Fx.StrokePath(canvas, panel, Fx.Alpha(Fx.Ink, 150), 1.1f);

        // Cross slats behind the badge make it read as a crate rather than a cube.
        using (var slats = new SKPathBuilder())
        {
            slats.MoveTo(12f, 12f);
            slats.LineTo(54f, 54f);
            slats.MoveTo(54f, 12f);
            slats.LineTo(12f, 54f);
            var slat = colour?.Base ?? new SKColor(0x9A, 0xA8, 0xD0);
            canvas.Save();
            // The round ends of the slats reach about 1.3 units beyond the panel, so without the
            // clip they would spill onto the frame.
            canvas.ClipPath(panel, SKClipOperation.Intersect, true);
            // Both slats are inked in one stroke before either is coloured, so the coloured cross
            // has no ink lines through its middle.
            Fx.StrokePath(canvas, slats, Fx.Alpha(Fx.Ink, 150), 6.6f);
            Fx.StrokePath(canvas, slats, Fx.Mix(slat, SKColors.White, 0.25f), 4.6f);
            canvas.Restore();
        }

        using var badge = Fx.Circle(33f, 33f, 14f);
        using (var shader = Fx.Radial(30f, 29f, 18f, [SKColors.White, new SKColor(0xE2, 0xE8, 0xF8)]))
        {
            Fx.FillPath(canvas, badge, shader);
        }

        Fx.StrokePath(canvas, badge, Fx.Ink, 1.4f);
        if (colour is null)
        {
            for (var i = 0; i < 6; i++)
            {
                // Steps of 60 degrees from -90 put the first dot at the top, at (33, 25.8), and
                // the others clockwise after it. Neighbouring centres are 7.2 apart, so dots of
                // radius 3.2 with 0.4 of outer stroke just touch. Palette.Cubes must hold at least
                // six entries.
                var a = ((60f * i) - 90f) * MathF.PI / 180f;
                using var dot = Fx.Circle(33f + (7.2f * MathF.Cos(a)), 33f + (7.2f * MathF.Sin(a)), 3.2f);
                Fx.FillPath(canvas, dot, Palette.Cubes[i].Base);
                Fx.StrokePath(canvas, dot, Palette.Cubes[i].Dark, 0.8f);
            }
        }
        else
        {
            using var mark = ShapeMarks.Build(colour.Mark, 33f, 33.5f, 17f);
            Fx.FillPath(canvas, mark, colour.Base);
            Fx.StrokePath(canvas, mark, colour.Dark, 1f);
        }

        foreach (var (x, y) in new[] { (7f, 7f), (59f, 7f), (7f, 59f), (59f, 59f) })
        {
            Rivet(canvas, x, y);
        }

        // Comes after the rivets, so the shine also passes over the upper two.
        using (var gloss = Fx.RoundRect(6f, 5f, 60f, 14f, 6f))
        {
            Fx.Gloss(canvas, gloss, 110, 0, 5f, 14f);
        }

        Fx.StrokePath(canvas, outline, Fx.Ink, 1.5f);
    }

    /// <summary>A ball of one colour with its mark, or (no colour) the rainbow ball that breaks to any colour.</summary>
    public static void DrawBall(SKCanvas canvas, CubeColour? colour, float cx = 33f, float cy = 34f, float r = 25f)
    {
        // Sizes and offsets scale with r, apart from the wedge margin, so one routine serves the
        // full cell and the small balls of the heap.
        using var ball = Fx.Circle(cx, cy, r);
        Fx.Shadow(canvas, ball, 0, r * 0.09f, r * 0.08f, 90);
        if (colour is null)
        {
            canvas.Save();
            canvas.ClipPath(ball, SKClipOperation.Intersect, true);
            for (var i = 0; i < 6; i++)
            {
                using var wedge = new SKPathBuilder();
                wedge.MoveTo(cx, cy);
                // Wedge i is centred on 60 * i - 90 degrees, so the first spans -120 to -60 at the
                // top, in the same order as the dots of the rainbow box. The arc is 2 units larger
                // than the ball and the clip trims it, which leaves one smooth edge. Passing false
                // joins the centre to the arc with a line.
                wedge.ArcTo(new SKRect(cx - r - 2, cy - r - 2, cx + r + 2, cy + r + 2), (60f * i) - 120f, 60f, false);
                wedge.Close();
                Fx.FillPath(canvas, wedge, Palette.Cubes[i].Base);
            }

            using (var shade = Fx.Radial(cx - (r * 0.3f), cy - (r * 0.35f), r * 1.5f, [Fx.White(90), Fx.White(0), Fx.Black(90)], [0f, 0.5f, 1f]))
            {
                Fx.FillPath(canvas, ball, shade);
            }

            canvas.Restore();
            // The white hub covers the point where the six wedges meet.
            using var hub = Fx.Circle(cx, cy, r * 0.24f);
            Fx.FillPath(canvas, hub, SKColors.White);
            Fx.StrokePath(canvas, hub, Fx.Ink, r * 0.05f);
        }
        else
        {
            using (var shader = Fx.Radial(cx - (r * 0.32f), cy - (r * 0.38f), r * 1.55f, [Fx.Mix(colour.Light, SKColors.White, 0.3f), colour.Base, colour.Dark], [0f, 0.5f, 1f]))
            {
                Fx.FillPath(canvas, ball, shader);
            }

            using var mark = ShapeMarks.Build(colour.Mark, cx, cy + (r * 0.06f), r * 0.95f);
            canvas.Save();
            // The darker copy lies 0.06 r lower, 1.5 units at the default radius, and peeks out
            // below the pale mark as an embossed edge.
            canvas.Translate(0, r * 0.06f);
            Fx.FillPath(canvas, mark, Fx.Alpha(colour.Dark, 200));
            canvas.Restore();
            Fx.FillPath(canvas, mark, Fx.White(235));
        }

        using (var gloss = Fx.Oval(cx - (r * 0.3f), cy - (r * 0.5f), r * 0.5f, r * 0.26f))
        {
            canvas.Save();
            // Rotates about the highlight's own centre, so it tilts without moving. The Restore
            // must come before the outline, which would otherwise be rotated away from its place.
            canvas.RotateDegrees(-25f, cx - (r * 0.3f), cy - (r * 0.5f));
            Fx.FillPath(canvas, gloss, Fx.White(170));
            canvas.Restore();
        }

        // Gives 1.5 at the default radius, and 0.9 at radius 15 so that small balls do not look
        // heavy.
        Fx.StrokePath(canvas, ball, Fx.Ink, r * 0.06f);
    }

    /// <summary>The goal icon for balls of any colour: three balls in a heap.</summary>
    public static void DrawBallHeap(SKCanvas canvas)
    {
        // Order sets the overlap: the left ball covers 4 units of the right one (centres 26 apart,
        // radii adding up to 30), and the upper ball lies over both.
        DrawBall(canvas, Palette.Of(5), 46f, 42f, 15f);
        DrawBall(canvas, Palette.Of(1), 20f, 42f, 15f);
        DrawBall(canvas, Palette.Of(3), 33f, 22f, 15f);
    }

    /// <summary>Ice over a piece: 2 thick frosted ice, 1 thin cracked ice. Mostly translucent so the piece shows.</summary>
    public static void DrawIce(SKCanvas canvas, int hitPoints)
    {
        // Anything below 2, zero included, is drawn as thin cracked ice.
        var thick = hitPoints >= 2;
        using var block = Fx.RoundRect(2f, 2f, 64f, 64f, 11f);
        using (var shader = Fx.Linear(0, 2, 66, 64, [new SKColor(0xE8, 0xFA, 0xFF, (byte)(thick ? 200 : 140)), new SKColor(0x9C, 0xDD, 0xFA, (byte)(thick ? 150 : 90)), new SKColor(0x6C, 0xC0, 0xF0, (byte)(thick ? 190 : 120))], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, block, shader);
        }

        canvas.Save();
        canvas.ClipPath(block, SKClipOperation.Intersect, true);
        foreach (var (x, w) in thick ? new[] { (10f, 9f), (25f, 4f), (44f, 7f) } : new[] { (14f, 6f), (40f, 3f) })
        {
            using var streak = new SKPathBuilder();
            // The slanted band starts below the block and ends above it, shifted 44 to the right,
            // and the clip cuts both ends flush with the ice edge. The first thick streak runs
            // from x 10-19 at the bottom to 54-63 at the top.
            streak.MoveTo(x, 70f);
            streak.LineTo(x + w, 70f);
            streak.LineTo(x + w + 44f, -4f);
            streak.LineTo(x + 44f, -4f);
            streak.Close();
            Fx.FillPath(canvas, streak, Fx.White((byte)(thick ? 110 : 80)));
        }

        canvas.Restore();

        if (thick)
        {
            using var inner = Fx.RoundRect(7f, 7f, 59f, 59f, 7f);
            Fx.StrokePath(canvas, inner, Fx.White(150), 1.4f);
            foreach (var (x, y) in new[] { (11f, 11f), (55f, 55f) })
            {
                DrawFrost(canvas, x, y, 4.5f);
            }
        }
        else
        {
            using var crack = new SKPathBuilder();
            crack.MoveTo(20f, 2f);
            crack.LineTo(28f, 20f);
            crack.LineTo(22f, 31f);
            crack.LineTo(35f, 42f);
            crack.LineTo(31f, 64f);
            crack.MoveTo(28f, 20f);
            crack.LineTo(46f, 24f);
            crack.LineTo(64f, 18f);
            crack.MoveTo(35f, 42f);
            crack.LineTo(52f, 48f);
            // The wide white line goes under a thin blue one, so the crack shows a dark core with
            // bright edges on light and dark pieces.
            Fx.StrokePath(canvas, crack, Fx.White(230), 1.6f);
            Fx.StrokePath(canvas, crack, new SKColor(0x3A, 0x8C, 0xC8, 120), 0.6f);
        }

        Fx.StrokePath(canvas, block, Fx.White(235), thick ? 3f : 2f);
        // The narrower blue line leaves white on both sides: 0.9 on thick ice and 0.55 on thin.
        Fx.StrokePath(canvas, block, new SKColor(0x3E, 0x9C, 0xD8, 220), thick ? 1.2f : 0.9f);
    }

    private static void DrawFrost(SKCanvas canvas, float x, float y, float r)
    {
        using var star = new SKPathBuilder();
        for (var i = 0; i < 3; i++)
        {
            // Three lines through the centre, at 0, 60 and 120 degrees, give six arms of length r.
            var a = (60f * i) * MathF.PI / 180f;
            star.MoveTo(x - (r * MathF.Cos(a)), y - (r * MathF.Sin(a)));
            star.LineTo(x + (r * MathF.Cos(a)), y + (r * MathF.Sin(a)));
        }

        Fx.StrokePath(canvas, star, Fx.White(230), 1.2f);
    }

    /// <summary>A soap bubble over a cell: clear middle, blue-violet rim and a bright highlight.</summary>
    public static void DrawBubble(SKCanvas canvas)
    {
        using var bubble = Fx.Circle(33f, 33f, 30f);
        // Opacity rises from 10 at the centre to 50 at 21 units out and 170 at the edge, so the
        // cell's contents stay visible through the middle.
        using (var shader = Fx.Radial(33f, 33f, 30f, [new SKColor(0xFF, 0xFF, 0xFF, 10), new SKColor(0xB8, 0xE4, 0xFF, 50), new SKColor(0x9E, 0xB8, 0xFF, 170)], [0f, 0.7f, 1f]))
        {
            Fx.FillPath(canvas, bubble, shader);
        }

        // The first and last colours match, so the sheen runs round the rim without a visible
        // join.
        using (var sheen = SKShader.CreateSweepGradient(new SKPoint(33, 33), [new SKColor(0xFF, 0x9E, 0xE0, 150), new SKColor(0x9E, 0xFF, 0xE8, 150), new SKColor(0xA8, 0xB4, 0xFF, 150), new SKColor(0xFF, 0x9E, 0xE0, 150)]))
        using (var rim = Fx.Stroke(SKColors.White, 2.2f))
        {
            rim.Shader = sheen;
            canvas.DrawPath(bubble, rim);
        }

        using (var arc = new SKPathBuilder())
        {
            // Angles run clockwise from the right, so 195 to 265 degrees is the upper left. The
            // box gives a radius of 24, which keeps the highlight 6 units inside the rim.
            arc.AddArc(new SKRect(9f, 9f, 57f, 57f), 195f, 70f);
            Fx.StrokePath(canvas, arc, Fx.White(220), 3.2f);
        }

        using (var dot = Fx.Circle(47f, 17f, 2.6f))
        {
            Fx.FillPath(canvas, dot, Fx.White(220));
        }

        Fx.StrokePath(canvas, bubble, Fx.White(200), 0.9f);
    }
}
