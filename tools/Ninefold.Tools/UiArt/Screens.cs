using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// Art of the screens laid over the game: dialog panels, title plates and ribbon, the big result
/// stars, the hint bubble and the tutorial pictures of the first five levels.
/// </summary>
internal static class Screens
{
    /// <summary>Warm panel body of the dialogs: cream, a little warmer at the bottom.</summary>
    public static readonly Tone Cream = new(new SKColor(0xFF, 0xFD, 0xF6), new SKColor(0xFF, 0xF4, 0xDC), new SKColor(0xF9, 0xE2, 0xB6));

    public static void DrawDialog(SKCanvas c, float w, float h, Tone rim, Tone body)
    {
        UiKit.Panel(c, new SKRect(6f, 4f, w - 6f, h - 10f), 40f, rim, body, 14f, 110);
    }

    /// <summary>An inner well of a dialog (goal copies, score), light blue on the cream body.</summary>
    public static void DrawInnerWell(SKCanvas c, float w, float h)
    {
        using var well = Fx.RoundRect(3f, 3f, w - 3f, h - 3f, 26f);
        UiKit.Well(c, well, new SKColor(0xD4, 0xE1, 0xFF), new SKColor(0xE9, 0xF0, 0xFF), 90);
        Fx.StrokePath(c, well, new SKColor(0xA4, 0xB8, 0xEC), 2f);
    }

    /// <summary>A title plate: a raised pill in the given tone for the screen's heading text.</summary>
    public static void DrawTitlePlate(SKCanvas c, float w, float h, Tone tone)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Rounded(28f), box, tone, false, 7f);
    }

    /// <summary>
    /// The banner across the top of the win panel: a gold ribbon with folded tails; the heading is
    /// drawn by the game on its middle band.
    /// </summary>
    public static void DrawRibbon(SKCanvas c, float w, float h)
    {
        var tail = 70f;
        var bandTop = 14f;
        var bandBottom = h - 26f;
        var fold = 12f;

        // Tails first, behind the band: a notched strip lower than the band on each side.
        for (var side = 0; side < 2; side++)
        {
            c.Save();
            if (side == 1)
            {
                c.Scale(-1, 1);
                c.Translate(-w, 0);
            }

            using var tailPath = Fx.RoundedPolygon(
                [
                    new SKPoint(4f, bandTop + fold + 6f),
                    new SKPoint(tail + 24f, bandTop + fold + 6f),
                    new SKPoint(tail + 24f, bandBottom + fold + 8f),
                    new SKPoint(4f, bandBottom + fold + 8f),
                    new SKPoint(24f, ((bandTop + bandBottom) / 2f) + fold + 7f),
                ],
                3f);
            Fx.Shadow(c, tailPath, 0, 3f, 3f, 90);
            using (var tailFill = Fx.Linear(0, bandTop, 0, bandBottom + fold, [UiKit.Orange.Base, UiKit.Orange.Dark]))
            {
                Fx.FillPath(c, tailPath, tailFill);
            }

            Fx.StrokePath(c, tailPath, UiKit.Ink, 2.6f);

            // The fold: a dark triangle where the band turns under into the tail.
            using var foldPath = Fx.RoundedPolygon([new SKPoint(tail, bandBottom), new SKPoint(tail + 24f, bandBottom), new SKPoint(tail + 24f, bandBottom + fold + 8f)], 1f);
            Fx.FillPath(c, foldPath, Fx.Mix(UiKit.Orange.Dark, SKColors.Black, 0.35f));
            Fx.StrokePath(c, foldPath, UiKit.Ink, 2f);
            c.Restore();
        }

        using var band = new SKPathBuilder();
        band.MoveTo(tail, bandTop + 6f);
        band.QuadTo(w / 2f, bandTop - 10f, w - tail, bandTop + 6f);
        band.LineTo(w - tail, bandBottom);
        band.QuadTo(w / 2f, bandBottom - 16f, tail, bandBottom);
        band.Close();
        using var bandPath = band.Detach();
        Fx.Shadow(c, bandPath, 0, 4f, 4f, 100);
        using (var fill = Fx.Linear(0, bandTop, 0, bandBottom, [UiKit.Yellow.Light, UiKit.Yellow.Base, UiKit.Orange.Base], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(c, bandPath, fill);
        }

        using (var gloss = Fx.Linear(0, bandTop, 0, (bandTop + bandBottom) / 2f, [Fx.White(150), Fx.White(0)]))
        {
            c.Save();
            c.ClipPath(bandPath, SKClipOperation.Intersect, true);
            using var glossPaint = Fx.Fill(gloss);
            c.DrawRect(0, bandTop - 10f, w, ((bandBottom - bandTop) / 2f) + 6f, glossPaint);
            c.Restore();
        }

        // Stitching just inside the long edges.
        using (var stitch = new SKPathBuilder())
        {
            stitch.MoveTo(tail + 8f, bandTop + 12f);
            stitch.QuadTo(w / 2f, bandTop - 3f, w - tail - 8f, bandTop + 12f);
            stitch.MoveTo(tail + 8f, bandBottom - 7f);
            stitch.QuadTo(w / 2f, bandBottom - 22f, w - tail - 8f, bandBottom - 7f);
            using var dash = Fx.Stroke(Fx.White(170), 1.6f);
            dash.PathEffect = SKPathEffect.CreateDash([6f, 5f], 0);
            Fx.DrawPath(c, stitch, dash);
        }

        Fx.StrokePath(c, bandPath, UiKit.Ink, UiKit.Outline);
    }

    /// <summary>A big result star with a burst of sparkles.</summary>
    public static void DrawWinStar(SKCanvas c, float size)
    {
        var cx = size / 2f;
        var cy = size / 2f;
        using (var halo = Fx.Circle(cx, cy, cx - 1f))
        using (var glow = Fx.Radial(cx, cy, cx - 1f, [new SKColor(0xFF, 0xF4, 0xB0, 150), new SKColor(0xFF, 0xD8, 0x50, 60), new SKColor(0xFF, 0xC0, 0x30, 0)], [0f, 0.6f, 1f]))
        {
            Fx.FillPath(c, halo, glow);
        }

        UiKit.GoldStar(c, cx, cy + 2f, size * 0.74f);
        DrawSparkle(c, size * 0.2f, size * 0.2f, size * 0.07f);
        DrawSparkle(c, size * 0.84f, size * 0.3f, size * 0.05f);
        DrawSparkle(c, size * 0.78f, size * 0.84f, size * 0.04f);
    }

    /// <summary>The empty socket a result star lands in.</summary>
    public static void DrawWinStarSocket(SKCanvas c, float size)
    {
        UiKit.StarSocket(c, size / 2f, (size / 2f) + 2f, size * 0.74f);
    }

    /// <summary>A four-point twinkle.</summary>
    public static void DrawSparkle(SKCanvas c, float cx, float cy, float r)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx, cy, cx + r, cy);
        path.QuadTo(cx, cy, cx, cy + r);
        path.QuadTo(cx, cy, cx - r, cy);
        path.QuadTo(cx, cy, cx, cy - r);
        path.Close();
        Fx.FillPath(c, path, Fx.White(240));
    }

    /// <summary>A speech bubble for the hint and tip texts: white, rounded, with a tail at the lower left.</summary>
    public static void DrawBubble(SKCanvas c, float w, float h)
    {
        var tail = 26f;
        using var body = Fx.RoundRect(5f, 4f, w - 5f, h - tail - 4f, 30f);
        using var tip = Fx.RoundedPolygon([new SKPoint(70f, h - tail - 12f), new SKPoint(120f, h - tail - 12f), new SKPoint(66f, h - 6f)], 3f);
        using var shape = body.Op(tip, SKPathOp.Union) ?? new SKPath();
        Fx.Shadow(c, shape, 0, 4f, 4f, 90);
        using (var fill = Fx.Linear(0, 0, 0, h, [SKColors.White, new SKColor(0xEE, 0xF3, 0xFF)]))
        {
            Fx.FillPath(c, shape, fill);
        }

        Fx.StrokePath(c, shape, UiKit.Ink, UiKit.Outline);
    }

    /// <summary>Size of the tutorial pictures.</summary>
    public const float GuideW = 360f;

    public const float GuideH = 180f;

    /// <summary>
    /// The picture of tutorial level n: what to tap on the left, an arrow, and what it gives on the right.
    /// 1: a pair of cubes bursts; 2 to 4: five, seven and nine cubes leave a rocket, a bomb, a windmill;
    /// 5: a rocket beside a bomb combines into a cross blast.
    /// </summary>
    public static void DrawGuide(SKCanvas c, int level)
    {
        using (var card = Fx.RoundRect(3f, 3f, GuideW - 3f, GuideH - 3f, 24f))
        {
            UiKit.Well(c, card, new SKColor(0x2F, 0x45, 0xA8), new SKColor(0x4A, 0x6C, 0xD6), 120);
            Fx.StrokePath(c, card, UiKit.Ink, 2.5f);
        }

        var colour = level switch { 1 => Palette.Of(1), 2 => Palette.Of(5), 3 => Palette.Of(4), 4 => Palette.Of(3), _ => Palette.Of(6) };
        var cells = level switch
        {
            1 => new (int X, int Y)[] { (1, 1), (2, 1) },
            2 => [(0, 1), (1, 1), (2, 1), (3, 1), (1, 0)],
            3 => [(0, 1), (1, 1), (2, 1), (3, 1), (1, 0), (2, 0), (2, 2)],
            4 => [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)],
            _ => [],
        };

        const float cell = 44f;
        const float left = 18f;
        const float top = 24f;
        if (level == 5)
        {
            DrawPiece(c, left + 10f, top + cell, cell * 1.1f, PieceArt.DrawBomb);
            DrawPiece(c, left + 10f + (cell * 1.1f), top + cell, cell * 1.1f, cv => PieceArt.DrawRocketPair(cv));
            DrawTap(c, left + 10f + (cell * 1.65f), top + (cell * 1.55f));
        }
        else
        {
            foreach (var (x, y) in cells)
            {
                DrawPiece(c, left + (x * cell), top + (y * cell) + (level == 1 ? 0f : 0f), cell, cv => CubeArt.Draw(cv, colour, CubeHint.None));
            }

            var (tx, ty) = cells[0];
            DrawTap(c, left + (tx * cell) + (cell * 0.55f), top + (ty * cell) + (cell * 0.6f));
        }

        using (var arrow = Glyphs.ArrowRight(226f, 90f, 48f))
        {
            UiKit.Glyph(c, arrow);
        }

        var rx = 262f;
        var ry = 46f;
        const float big = 88f;
        switch (level)
        {
            case 1:
                for (var i = 0; i < 6; i++)
                {
                    var a = (i * 60f) * MathF.PI / 180f;
                    DrawSparkle(c, rx + 44f + (30f * MathF.Cos(a)), ry + 44f + (30f * MathF.Sin(a)), 9f);
                }

                DrawSparkle(c, rx + 44f, ry + 44f, 20f);
                break;
            case 2:
                DrawPiece(c, rx, ry, big, cv => PieceArt.DrawRocketPair(cv));
                break;
            case 3:
                DrawPiece(c, rx, ry, big, PieceArt.DrawBomb);
                break;
            case 4:
                DrawPiece(c, rx, ry, big, cv => PieceArt.DrawWindmill(cv, colour));
                break;
            default:
                DrawPiece(c, rx, ry, big, PieceArt.DrawRocketCross);
                break;
        }
    }

    private static void DrawPiece(SKCanvas c, float x, float y, float size, Action<SKCanvas> draw)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(size / CubeArt.Cell);
        draw(c);
        c.Restore();
    }

    /// <summary>The tap mark: two white rings round the tapped spot.</summary>
    private static void DrawTap(SKCanvas c, float cx, float cy)
    {
        foreach (var (r, a) in new[] { (10f, (byte)240), (17f, (byte)150) })
        {
            using var ring = Fx.Circle(cx, cy, r);
            Fx.StrokePath(c, ring, UiKit.Ink, 5f);
            Fx.StrokePath(c, ring, Fx.White(a), 3f);
        }
    }
}
