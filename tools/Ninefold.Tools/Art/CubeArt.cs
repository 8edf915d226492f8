using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>Hint overlay of a cube: the special piece its group would leave when tapped now.</summary>
internal enum CubeHint
{
    None = 0,
    Rocket = 1,
    Bomb = 2,
    Windmill = 3,
}

/// <summary>
/// The coloured cubes: a rounded block with a glossy top and its colour's embossed shape mark.
/// A hinted cube keeps its mark and gets a white rim plus a corner badge showing the piece it would make.
/// </summary>
internal static class CubeArt
{
    public const float Cell = 66f;

    public static void Draw(SKCanvas canvas, CubeColour colour, CubeHint hint)
    {
        const float left = 4f, top = 4f, right = 62f, bottom = 62f, radius = 14f;

        using var outline = Fx.RoundRect(left, top, right, bottom, radius);
        Fx.Shadow(canvas, outline, 0, 2.2f, 1.8f, 90);

        // The shade shows as a rim along the bottom: the face sits 3 units higher.
        using (var rim = Fx.Linear(0, top, 0, bottom, [colour.Base, colour.Dark]))
        {
            Fx.FillPath(canvas, outline, rim);
        }

        using var face = Fx.RoundRect(left, top, right, bottom - 3.2f, radius);
        using (var body = Fx.Linear(0, top, 0, bottom - 3f, [colour.Light, colour.Base, Fx.Mix(colour.Base, colour.Dark, 0.35f)], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(canvas, face, body);
        }

        // Soft inner bevel: light along the top edge, fading out by the middle.
        using (var bevel = Fx.Stroke(SKColors.White, 1.6f))
        using (var bevelShader = Fx.Linear(0, top, 0, 36f, [Fx.White(150), Fx.White(0)]))
        using (var inner = Fx.RoundRect(left + 1.2f, top + 1.2f, right - 1.2f, bottom - 4.4f, radius - 1.2f))
        {
            bevel.Shader = bevelShader;
            canvas.DrawPath(inner, bevel);
        }

        using (var gloss = Fx.RoundRect(left + 5f, top + 2.6f, right - 5f, 30f, 10f))
        {
            Fx.Gloss(canvas, gloss, 170, 18, top + 2.6f, 30f);
        }

        DrawMark(canvas, colour, 33f, 34.5f, 27f);

        using (var glint = Fx.Oval(15.5f, 12.5f, 4.2f, 2.4f))
        {
            canvas.Save();
            canvas.RotateDegrees(-35f, 15.5f, 12.5f);
            Fx.FillPath(canvas, glint, Fx.White(215));
            canvas.Restore();
        }

        if (hint != CubeHint.None)
        {
            // A bright rim makes hinted groups visible at a glance across the board.
            using (var rimLine = Fx.RoundRect(left + 0.6f, top + 0.6f, right - 0.6f, bottom - 0.6f, radius - 0.6f))
            {
                Fx.StrokePath(canvas, rimLine, Fx.White(235), 2.2f);
            }

            DrawHintBadge(canvas, colour, hint, 50.5f, 15.5f, 13.5f);
        }
    }

    /// <summary>The embossed colour mark: a shade offset below, a pale face and a thin darker edge.</summary>
    public static void DrawMark(SKCanvas canvas, CubeColour colour, float cx, float cy, float size)
    {
        using var mark = ShapeMarks.Build(colour.Mark, cx, cy, size);
        canvas.Save();
        canvas.Translate(0, 1.8f);
        Fx.FillPath(canvas, mark, Fx.Alpha(colour.Dark, 210));
        canvas.Restore();

        using (var face = Fx.Linear(0, cy - (size / 2), 0, cy + (size / 2), [Fx.Mix(colour.Light, SKColors.White, 0.75f), Fx.Mix(colour.Light, SKColors.White, 0.25f)]))
        {
            Fx.FillPath(canvas, mark, face);
        }

        Fx.StrokePath(canvas, mark, Fx.Alpha(colour.Dark, 110), 0.9f);
    }

    /// <summary>The round hint badge with a small copy of the special piece inside.</summary>
    public static void DrawHintBadge(SKCanvas canvas, CubeColour colour, CubeHint hint, float cx, float cy, float radius)
    {
        using var disc = Fx.Circle(cx, cy, radius);
        Fx.Shadow(canvas, disc, 0, 1.2f, 1.2f, 110);
        using (var fill = Fx.Radial(cx - 3, cy - 4, radius * 1.4f, [SKColors.White, new SKColor(0xE6, 0xEC, 0xFF)]))
        {
            Fx.FillPath(canvas, disc, fill);
        }

        Fx.StrokePath(canvas, disc, colour.Dark, 1.6f);

        canvas.Save();
        using (var clip = Fx.Circle(cx, cy, radius - 1f))
        {
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        var scale = radius * 2f / Cell * (hint == CubeHint.Windmill ? 1.15f : 1.3f);
        canvas.Translate(cx, cy);
        canvas.Scale(scale);
        canvas.Translate(-Cell / 2, -Cell / 2);
        switch (hint)
        {
            case CubeHint.Rocket:
                canvas.RotateDegrees(-45f, Cell / 2, Cell / 2);
                PieceArt.DrawRocketPair(canvas, badge: true);
                break;
            case CubeHint.Bomb:
                PieceArt.DrawBomb(canvas);
                break;
            case CubeHint.Windmill:
                PieceArt.DrawRainbowWindmill(canvas, badge: true);
                break;
        }

        canvas.Restore();
    }
}
