/*
 * Paints small vector pictures onto a Skia canvas with hard-coded coordinates, measured in units
 * from the frame's top-left with y pointing down, so the caller must set origin and scale first.
 * The methods keep no state and can be called in any order. Within a method the order of calls is
 * the layering: the larger figures cast one shadow, then lay fills, details and outlines over each
 * other. The two gold pieces share one gradient helper, and the pip bar and the lit pip share size
 * constants so that they fit together. Where a clip or transform is set, it is undone before the
 * later layers are drawn.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>Collectables, the 2 × 2 gold pieces and their pips, and the small cell marks (lane arrow, exit, missing icon).</summary>
internal static class CollectableArt
{
    /// <summary>Pip sockets of the gold block: ten in one row, <see cref="PipPitch"/> units apart, centred on the frame.</summary>
    public const float PipPitch = 11f;
    /// <summary>
    /// Ten pitches of 11 take 110 units; the other 6 are split between the two ends of the bar.
    /// </summary>
    public const float PipFrameWidth = 116f;
    /// <summary>
    /// Centred 43 below the block's centre at y 66, a 16-unit bar spans y 101 to 117. That fits the
    /// strip DrawGoldBlock leaves between its face, ending at 96, and the slab's edge at 127.
    /// </summary>
    public const float PipFrameHeight = 16f;
    /// <summary>
    /// The full width of a pip's frame. The drawn circle is 0.6 smaller in radius, which leaves
    /// room for its outline.
    /// </summary>
    public const float PipSize = 10f;

    /// <summary>Where the pip frame's centre sits below the 2 × 2 block's centre, in units.</summary>
    public const float PipFrameBelowCentre = 43f;

    /// <summary>
    /// Vertical gradient between two absolute y positions, so pass the top and bottom of the part
    /// being filled or the light and dark ends fall outside it. The middle gold sits at 45%: for
    /// the bowl, 18 to 82, that is y 46.8. The caller disposes the shader.
    /// </summary>
    private static SKShader GoldShader(float top, float bottom) =>
        Fx.Linear(0, top, 0, bottom, [Palette.GoldLight, Palette.Gold, Palette.GoldDark], [0f, 0.45f, 1f]);

    /// <summary>The 2 × 2 gold cup (132 × 132 units): a trophy with a star.</summary>
    public static void DrawGoldCup(SKCanvas canvas)
    {
        // The right side runs down to the lowest point (66, 82) and the left side mirrors it about
        // x = 66 back to the start. Move both curves together to keep the cup symmetrical.
        using var bowl = new SKPathBuilder();
        bowl.MoveTo(30f, 18f);
        bowl.LineTo(102f, 18f);
        bowl.CubicTo(102f, 60f, 88f, 78f, 66f, 82f);
        bowl.CubicTo(44f, 78f, 30f, 60f, 30f, 18f);
        bowl.Close();
        using var handles = new SKPathBuilder();
        // Angles run clockwise from the right because y points down. Starting at 90° (bottom) and
        // sweeping 180° gives the left half of the oval; the next line starts at 270° (top) and
        // gives the right half. Each arc is its own contour, so no line joins the two handles.
        handles.AddArc(new SKRect(12f, 26f, 40f, 58f), 90f, 180f);
        handles.AddArc(new SKRect(92f, 26f, 120f, 58f), 270f, 180f);
        // Overlaps its neighbours by 2 units: the bowl ends at 82 and the plinth starts at 98,
        // while the stem spans 80 to 100. Both are filled after it and hide the joints.
        using var stem = Fx.RoundedPolygon([new(58f, 80f), new(74f, 80f), new(78f, 100f), new(54f, 100f)], 2f);
        using var plinth = Fx.RoundRect(34f, 98f, 98f, 122f, 6f);
        // Only the bowl and plinth go into the shadow outline; the stem and handles cast none.
        using var all = new SKPathBuilder();
        Fx.Append(all, bowl);
        Fx.Append(all, plinth);
        Fx.Shadow(canvas, all, 0, 3f, 3f, 100);

        // A wide dark stroke under a narrower gold one makes an outlined tube: (9 − 5.4) / 2
        // leaves 1.8 units of ink on either side. Swapping the two lines would hide the gold.
        Fx.StrokePath(canvas, handles, Palette.GoldInk, 9f);
        Fx.StrokePath(canvas, handles, Palette.Gold, 5.4f);
        using (var gold = GoldShader(80f, 100f))
        {
            Fx.FillPath(canvas, stem, gold);
        }

        Fx.StrokePath(canvas, stem, Palette.GoldInk, 2f);
        using (var gold = GoldShader(98f, 122f))
        {
            Fx.FillPath(canvas, plinth, gold);
        }

        using (var label = Fx.RoundRect(46f, 105f, 86f, 115f, 3f))
        {
            Fx.FillPath(canvas, label, Fx.Alpha(Palette.GoldInk, 150));
        }

        Fx.StrokePath(canvas, plinth, Palette.GoldInk, 2f);
        using (var gold = GoldShader(18f, 82f))
        {
            Fx.FillPath(canvas, bowl, gold);
        }

        // Reaches 3 units past the bowl on both sides and is filled after it, so it covers the
        // bowl's flat top at y 18.
        using (var rim = Fx.RoundRect(27f, 13f, 105f, 22f, 4f))
        using (var gold = GoldShader(13f, 22f))
        {
            Fx.FillPath(canvas, rim, gold);
            Fx.StrokePath(canvas, rim, Palette.GoldInk, 2f);
        }

        using (var star = ShapeMarks.Build(ShapeMark.Star, 66f, 46f, 30f))
        {
            // The same star is filled first in translucent ink, 1.8 units lower, so a dark lip
            // shows beneath the bright one. The restore has to come before the second fill, or
            // both would land in the same place.
            canvas.Save();
            canvas.Translate(0, 1.8f);
            Fx.FillPath(canvas, star, Fx.Alpha(Palette.GoldInk, 170));
            canvas.Restore();
            Fx.FillPath(canvas, star, new SKColor(0xFF, 0xFB, 0xE0));
        }

        using (var shine = new SKPathBuilder())
        {
            shine.MoveTo(40f, 27f);
            shine.CubicTo(40f, 50f, 46f, 62f, 56f, 72f);
            Fx.StrokePath(canvas, shine, Fx.White(190), 4f);
        }

        Fx.StrokePath(canvas, bowl, Palette.GoldInk, 2.2f);
        PieceArt.DrawSpark(canvas, 104f, 14f, 8f);
    }

    /// <summary>The 2 × 2 gold block (132 × 132 units): a bevelled gold slab with a gem; its lower strip holds the pip frame.</summary>
    public static void DrawGoldBlock(SKCanvas canvas)
    {
        // The 5-unit margin inside the 132-unit frame leaves room for the shadow, which is shifted
        // 3 units down.
        using var slab = Fx.RoundRect(5f, 5f, 127f, 127f, 16f);
        Fx.Shadow(canvas, slab, 0, 3f, 3f, 100);
        using (var gold = GoldShader(5f, 127f))
        {
            Fx.FillPath(canvas, slab, gold);
        }

        // Stops at y 96 rather than near the slab's lower edge, to keep the strip below free for
        // the pip frame.
        using var face = Fx.RoundRect(16f, 16f, 116f, 96f, 10f);
        using (var shader = Fx.Linear(0, 16, 0, 96, [Palette.Gold, Palette.GoldLight, Palette.Gold]))
        {
            Fx.FillPath(canvas, face, shader);
        }

        Fx.StrokePath(canvas, face, Fx.Alpha(Palette.GoldInk, 170), 1.6f);

        // Bevel facets at the corners catch the light.
        using (var bevel = new SKPathBuilder())
        {
            bevel.MoveTo(8f, 8f);
            bevel.LineTo(17f, 17f);
            bevel.MoveTo(124f, 8f);
            bevel.LineTo(115f, 17f);
            Fx.StrokePath(canvas, bevel, Fx.White(170), 1.6f);
        }

        using var gem = Fx.RoundedPolygon([new(66f, 28f), new(92f, 50f), new(66f, 84f), new(40f, 50f)], 3f);
        using (var shader = Fx.Linear(40, 28, 92, 84, [new SKColor(0xFF, 0xC2, 0xD4), new SKColor(0xF0, 0x3A, 0x6A), new SKColor(0x9A, 0x10, 0x3C)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, gem, shader);
        }

        // Lights the upper half of the gem only: its base lies on y 50, the gem's widest line. The
        // point (66, 50) is on that base, so the shape is really a triangle.
        using (var facet = Fx.RoundedPolygon([new(66f, 31f), new(86f, 50f), new(66f, 50f), new(46f, 50f)], 1f))
        {
            Fx.FillPath(canvas, facet, Fx.White(110));
        }

        Fx.StrokePath(canvas, gem, Fx.Alpha(Palette.GoldInk, 220), 2f);
        using (var gloss = Fx.RoundRect(12f, 8f, 120f, 30f, 10f))
        {
            Fx.Gloss(canvas, gloss, 140, 0, 8f, 30f);
        }

        // Stroked after the gloss so that the highlight does not wash out the slab's edge.
        Fx.StrokePath(canvas, slab, Palette.GoldInk, 2.4f);
        PieceArt.DrawSpark(canvas, 96f, 34f, 6f);
    }

    /// <summary>The pip frame: a dark rounded bar with ten empty sockets.</summary>
    public static void DrawPipFrame(SKCanvas canvas)
    {
        // The half-unit inset matches half of the 1-unit outline stroked below, so the outline's
        // outer edge lands on the frame's border instead of being cut off.
        using var bar = Fx.RoundRect(0.5f, 0.5f, PipFrameWidth - 0.5f, PipFrameHeight - 0.5f, PipFrameHeight / 2);
        using (var shader = Fx.Linear(0, 0, 0, PipFrameHeight, [new SKColor(0x3A, 0x22, 0x08), new SKColor(0x6A, 0x40, 0x10)]))
        {
            Fx.FillPath(canvas, bar, shader);
        }

        for (var k = 1; k <= 10; k++)
        {
            // 5.5 is the middle of 1 to 10, which centres the row. Socket 1 is at 58 − 49.5 = 8.5
            // and socket 10 at 107.5. Code that places lit pips must use the same formula to hit
            // the sockets.
            var x = (PipFrameWidth / 2) + ((k - 5.5f) * PipPitch);
            // Radius 4.4, the same as the circle in DrawPip, so a lit pip centred here covers its
            // socket. Change both together.
            using var socket = Fx.Circle(x, PipFrameHeight / 2, (PipSize / 2) - 0.6f);
            Fx.FillPath(canvas, socket, Fx.Black(110));
        }

        Fx.StrokePath(canvas, bar, Palette.GoldLight, 1f);
    }

    /// <summary>One lit hit-point pip of the gold block.</summary>
    public static void DrawPip(SKCanvas canvas)
    {
        const float c = PipSize / 2;
        // Radius 4.4 plus half of the 0.8 outline reaches 4.8, just inside the 5 units from centre
        // to frame edge.
        using var pip = Fx.Circle(c, c, c - 0.6f);
        // The highlight sits up and left of the centre. The far edge of the pip is about 6.2 units
        // from it, or 0.89 of the gradient's radius of 7, so the rim is mostly dark gold without
        // quite reaching the last colour.
        using (var shader = Fx.Radial(c - 1.2f, c - 1.4f, c * 1.4f, [SKColors.White, Palette.GoldLight, Palette.Gold, Palette.GoldDark], [0f, 0.25f, 0.6f, 1f]))
        {
            Fx.FillPath(canvas, pip, shader);
        }

        Fx.StrokePath(canvas, pip, Palette.GoldInk, 0.8f);
    }

    /// <summary>Collectable 1: a rubber duck.</summary>
    public static void DrawDuck(SKCanvas canvas)
    {
        var yellow = new SKColor(0xFF, 0xD8, 0x2A);
        var yellowDark = new SKColor(0xE0, 0x98, 0x00);
        using var body = new SKPathBuilder();
        body.MoveTo(8f, 38f);
        body.CubicTo(8f, 30f, 18f, 32f, 26f, 35f);
        body.CubicTo(32f, 37f, 44f, 34f, 50f, 30f);
        body.CubicTo(60f, 32f, 62f, 44f, 56f, 52f);
        body.CubicTo(50f, 60f, 20f, 62f, 12f, 54f);
        body.CubicTo(8f, 50f, 7f, 44f, 8f, 38f);
        body.Close();
        using var head = Fx.Circle(40f, 22f, 13f);
        // Body and head cast a single shadow from one joined outline, before either is filled.
        // Separate shadows would darken twice where they overlap, and the head's would fall on the
        // body.
        using var all = new SKPathBuilder();
        Fx.Append(all, body);
        Fx.Append(all, head);
        Fx.Shadow(canvas, all, 0, 2f, 2f, 90);
        using (var shader = Fx.Linear(0, 28, 0, 60, [new SKColor(0xFF, 0xF0, 0x8A), yellow, yellowDark], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, body, shader);
        }

        // Stroked before the head is filled, so the head hides the part of this line that runs
        // behind it.
        Fx.StrokePath(canvas, body, Fx.Ink, 1.5f);
        using (var shader = Fx.Radial(36f, 17f, 16f, [new SKColor(0xFF, 0xF6, 0xB0), yellow, yellowDark], [0f, 0.6f, 1f]))
        {
            Fx.FillPath(canvas, head, shader);
        }

        Fx.StrokePath(canvas, head, Fx.Ink, 1.5f);
        using (var wing = new SKPathBuilder())
        {
            wing.MoveTo(22f, 42f);
            wing.CubicTo(28f, 38f, 38f, 40f, 40f, 46f);
            wing.CubicTo(34f, 50f, 26f, 49f, 22f, 42f);
            wing.Close();
            Fx.FillPath(canvas, wing, yellowDark);
            Fx.StrokePath(canvas, wing, Fx.Alpha(Fx.Ink, 170), 1.1f);
        }

        using (var beak = new SKPathBuilder())
        {
            // Starts at x 50, inside the head, whose edge is near 53 at this height. Drawn after
            // the head, the beak overlaps it and no gap can show.
            beak.MoveTo(50f, 21f);
            beak.CubicTo(56f, 19f, 61f, 21f, 61f, 24f);
            beak.CubicTo(58f, 28f, 53f, 28f, 50f, 27f);
            beak.Close();
            Fx.FillPath(canvas, beak, new SKColor(0xFF, 0x7A, 0x1A));
            Fx.StrokePath(canvas, beak, Fx.Ink, 1.2f);
        }

        using (var eye = Fx.Circle(44f, 18f, 2.6f))
        {
            Fx.FillPath(canvas, eye, Fx.Ink);
        }

        // Offset 0.8 up and right of the eye's centre; with radius 0.9 it still lies wholly inside
        // the eye.
        using (var glint = Fx.Circle(44.8f, 17.2f, 0.9f))
        {
            Fx.FillPath(canvas, glint, SKColors.White);
        }

        using (var shine = Fx.Oval(35f, 14f, 4f, 2.2f))
        {
            Fx.FillPath(canvas, shine, Fx.White(200));
        }
    }

    /// <summary>Collectable 2: a cupcake with pink icing and a cherry.</summary>
    public static void DrawCupcake(SKCanvas canvas)
    {
        using var cup = Fx.RoundedPolygon([new(14f, 36f), new(52f, 36f), new(46f, 61f), new(20f, 61f)], 2.5f);
        // Its lower edge hangs to about y 42, below the cup's top at 36, and it is filled later,
        // so it covers the rim and the upper ends of the pleats.
        using var icing = new SKPathBuilder();
        icing.MoveTo(10f, 38f);
        icing.CubicTo(6f, 30f, 12f, 22f, 20f, 24f);
        icing.CubicTo(20f, 14f, 34f, 10f, 38f, 18f);
        icing.CubicTo(46f, 14f, 58f, 22f, 54f, 30f);
        icing.CubicTo(60f, 32f, 58f, 40f, 54f, 40f);
        icing.CubicTo(40f, 43f, 24f, 43f, 10f, 38f);
        icing.Close();
        using var all = new SKPathBuilder();
        Fx.Append(all, cup);
        Fx.Append(all, icing);
        Fx.Shadow(canvas, all, 0, 2f, 2f, 90);
        using (var shader = Fx.Linear(14, 0, 52, 0, [new SKColor(0x6E, 0xC8, 0xFF), new SKColor(0x2E, 0x86, 0xE0)]))
        {
            Fx.FillPath(canvas, cup, shader);
        }

        canvas.Save();
        // The pleats run to y 62 while the cup ends at 61, so the clip trims them to its slanted
        // outline. A clip can only shrink until it is restored; without the restore below, the
        // icing and cherry would be cut to the cup as well.
        canvas.ClipPath(cup, SKClipOperation.Intersect, true);
        for (var x = 16f; x < 52f; x += 7f)
        {
            using var pleat = new SKPathBuilder();
            pleat.MoveTo(x, 36f);
            // Moves the lower end a fifth of the way towards the middle at x 33, so pleats lean
            // inwards like the cup's sides. The first goes from 16 to 19.4, the last from 51 to
            // 47.4.
            pleat.LineTo(x + ((33f - x) * 0.2f), 62f);
            Fx.StrokePath(canvas, pleat, Fx.White(120), 1.4f);
        }

        canvas.Restore();
        Fx.StrokePath(canvas, cup, Fx.Ink, 1.5f);
        using (var shader = Fx.Linear(0, 12, 0, 43, [new SKColor(0xFF, 0xD6, 0xEA), new SKColor(0xFF, 0x86, 0xB8), new SKColor(0xE0, 0x4A, 0x8E)], [0f, 0.55f, 1f]))
        {
            Fx.FillPath(canvas, icing, shader);
        }

        Fx.StrokePath(canvas, icing, Fx.Ink, 1.5f);
        // Paired by index with the spots below. A spot added without a colour would run past the
        // end of this array.
        SKColor[] sprinkles = [Palette.Of(3).Base, Palette.Of(5).Base, Palette.Of(4).Base, SKColors.White, Palette.Of(6).Base];
        (float X, float Y, float A)[] spots = [(18f, 30f, 30f), (28f, 24f, -20f), (44f, 27f, 50f), (34f, 34f, 10f), (48f, 35f, -40f)];
        for (var i = 0; i < spots.Length; i++)
        {
            canvas.Save();
            // Turns the canvas about the sprinkle's own centre, so the shape can be built level
            // and stays in place. Saving and restoring on every pass keeps the angles from adding
            // up.
            canvas.RotateDegrees(spots[i].A, spots[i].X, spots[i].Y);
            using var s = Fx.RoundRect(spots[i].X - 2.4f, spots[i].Y - 0.9f, spots[i].X + 2.4f, spots[i].Y + 0.9f, 0.9f);
            Fx.FillPath(canvas, s, sprinkles[i]);
            canvas.Restore();
        }

        using (var stalk = new SKPathBuilder())
        {
            // Starts inside the cherry, which is drawn afterwards and hides the stalk's lower end.
            stalk.MoveTo(36f, 12f);
            stalk.QuadTo(38f, 5f, 44f, 3f);
            Fx.StrokePath(canvas, stalk, new SKColor(0x5A, 0x8A, 0x2A), 1.6f);
        }

        using var cherry = Fx.Circle(35f, 14f, 5.5f);
        using (var shader = Fx.Radial(33.5f, 12.5f, 7f, [new SKColor(0xFF, 0x9A, 0x9A), new SKColor(0xE0, 0x1A, 0x2E)]))
        {
            Fx.FillPath(canvas, cherry, shader);
        }

        Fx.StrokePath(canvas, cherry, Fx.Ink, 1.2f);
        using (var glint = Fx.Circle(33.5f, 12f, 1.3f))
        {
            Fx.FillPath(canvas, glint, SKColors.White);
        }
    }

    /// <summary>Collectable "Dianhua": a red rotary telephone.</summary>
    public static void DrawTelephone(SKCanvas canvas)
    {
        var red = new SKColor(0xF2, 0x44, 0x44);
        var redDark = new SKColor(0xA8, 0x16, 0x22);
        using var body = Fx.RoundedPolygon([new(16f, 28f), new(50f, 28f), new(60f, 60f), new(6f, 60f)], 6f);
        using var handset = new SKPathBuilder();
        handset.MoveTo(6f, 22f);
        handset.CubicTo(6f, 12f, 14f, 9f, 20f, 12f);
        handset.LineTo(46f, 12f);
        handset.CubicTo(52f, 9f, 60f, 12f, 60f, 22f);
        handset.CubicTo(60f, 27f, 52f, 28f, 49f, 24f);
        handset.LineTo(47f, 20f);
        handset.LineTo(19f, 20f);
        handset.LineTo(17f, 24f);
        handset.CubicTo(14f, 28f, 6f, 27f, 6f, 22f);
        handset.Close();
        using var all = new SKPathBuilder();
        Fx.Append(all, body);
        Fx.Append(all, handset);
        Fx.Shadow(canvas, all, 0, 2f, 2f, 90);
        using (var shader = Fx.Linear(0, 28, 0, 60, [new SKColor(0xFF, 0x8E, 0x8E), red, redDark], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, body, shader);
        }

        Fx.StrokePath(canvas, body, Fx.Ink, 1.5f);
        using var dial = Fx.Circle(33f, 44f, 11.5f);
        using (var shader = Fx.Radial(31f, 41f, 14f, [SKColors.White, new SKColor(0xE4, 0xE8, 0xF2)]))
        {
            Fx.FillPath(canvas, dial, shader);
        }

        Fx.StrokePath(canvas, dial, Fx.Ink, 1.3f);
        for (var i = 0; i < 8; i++)
        {
            // Eight of ten positions 36° apart, from −200° (lower left) clockwise over the top to
            // 52° (lower right). The two positions left out make the gap at the bottom of the
            // dial.
            var a = ((i * 36f) - 200f) * MathF.PI / 180f;
            // A ring of radius 7.4 keeps the holes between 5.5 and 9.3 units from the centre,
            // clear of both the hub at 2.6 and the dial's edge at 11.5.
            using var hole = Fx.Circle(33f + (7.4f * MathF.Cos(a)), 44f + (7.4f * MathF.Sin(a)), 1.9f);
            Fx.FillPath(canvas, hole, Fx.Alpha(Fx.Ink, 200));
        }

        using (var hub = Fx.Circle(33f, 44f, 2.6f))
        {
            Fx.FillPath(canvas, hub, red);
        }

        using (var shader = Fx.Linear(0, 9, 0, 28, [new SKColor(0xFF, 0x9A, 0x9A), red, redDark], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(canvas, handset, shader);
        }

        Fx.StrokePath(canvas, handset, Fx.Ink, 1.5f);
        using (var shine = Fx.RoundRect(22f, 13.5f, 44f, 15.5f, 1f))
        {
            Fx.FillPath(canvas, shine, Fx.White(170));
        }
    }

    /// <summary>The lane arrow, pointing up (the game turns it to the lane): two soft white chevrons.</summary>
    public static void DrawLaneArrow(SKCanvas canvas)
    {
        // Each pair is the y of a chevron's tip and its opacity. The rear one is fainter, which
        // helps the mark read as pointing up.
        foreach (var (y, alpha) in new[] { (20f, (byte)230), (36f, (byte)150) })
        {
            using var chevron = new SKPathBuilder();
            chevron.MoveTo(19f, y + 12f);
            chevron.LineTo(33f, y);
            chevron.LineTo(47f, y + 12f);
            // A wider, blurred stroke at a third of the opacity (230 gives 76, 150 gives 50) goes
            // beneath the sharp one to soften its edge. The division yields an int, hence the cast
            // back to byte.
            using (var glow = Fx.Stroke(Fx.White((byte)(alpha / 3)), 9f))
            {
                glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
                Fx.DrawPath(canvas, chevron, glow);
            }

            Fx.StrokePath(canvas, chevron, Fx.White(alpha), 5f);
        }
    }

    /// <summary>"null": shown for a goal without an icon. A grey coin with a question mark.</summary>
    public static void DrawMissing(SKCanvas canvas)
    {
        using var coin = Fx.Circle(33f, 33f, 24f);
        using (var shader = Fx.Linear(0, 9, 0, 57, [new SKColor(0xE4, 0xE8, 0xF0), new SKColor(0x9A, 0xA3, 0xB8)]))
        {
            Fx.FillPath(canvas, coin, shader);
        }

        Fx.StrokePath(canvas, coin, Fx.Ink, 1.5f);
        using var hook = new SKPathBuilder();
        // Starts at the left of the oval and sweeps 220° over the top to 40° past the right, near
        // (40, 31). The next line continues the same contour, bending back to the middle above the
        // dot.
        hook.AddArc(new SKRect(24f, 18f, 42f, 34f), 180f, 220f);
        hook.LineTo(33f, 38f);
        Fx.StrokePath(canvas, hook, Fx.Ink, 4.4f);
        using var dot = Fx.Circle(33f, 46f, 2.8f);
        Fx.FillPath(canvas, dot, Fx.Ink);
    }
}
