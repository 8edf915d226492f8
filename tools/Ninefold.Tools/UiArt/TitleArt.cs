using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// The title art: the "Ninefold" logo lettered in the game's bold face, and the two full-screen
/// backgrounds (title screen, play and level select).
/// </summary>
internal static class TitleArt
{
    public const string GameName = "Ninefold";

    public const float LogoW = 640f;
    public const float LogoH = 300f;

    public const float ScreenW = 720f;
    public const float ScreenH = 1280f;

    /// <summary>The bold game font, taken from content/ so the logo and the game's texts share one face.</summary>
    public static SKTypeface BoldFace()
    {
        var path = Path.Combine(RepoPaths.Content(), "Font", "Ninefold-Bold.ttf");
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("The logo needs the game font.", path);
    }

    /// <summary>
    /// The logo: each letter a cube colour in turn, thick white border, navy outline and a navy
    /// extrusion below, letters bobbing a little; a 3 × 3 cube emblem sits over the middle.
    /// </summary>
    public static void DrawLogo(SKCanvas c)
    {
        using var face = BoldFace();
        using var font = new SKFont(face, 150f) { Subpixel = true, Edging = SKFontEdging.Antialias };

        var letters = GameName.Select(ch => ch.ToString()).ToArray();
        var widths = letters.Select(l => font.MeasureText(l)).ToArray();
        const float tracking = -4f;
        var total = widths.Sum() + (tracking * (letters.Length - 1));
        var scale = MathF.Min(1f, (LogoW - 70f) / total);
        var x = (LogoW - (total * scale)) / 2f;
        const float baseline = 258f;

        // Colour order walks the palette so neighbours always differ: red, orange, yellow, green, blue, purple, red, orange.
        var paths = new List<(SKPath Path, CubeColour Colour)>();
        for (var i = 0; i < letters.Length; i++)
        {
            var bob = (i % 2 == 0 ? -1f : 1f) * 6f;
            var tilt = (i % 2 == 0 ? -1f : 1f) * 3.5f;
            using var raw = font.GetTextPath(letters[i], new SKPoint(0, 0));
            var matrix = SKMatrix.CreateScale(scale, scale);
            var centre = widths[i] * scale / 2f;
            matrix = matrix.PostConcat(SKMatrix.CreateRotationDegrees(tilt, centre, -40f * scale));
            matrix = matrix.PostConcat(SKMatrix.CreateTranslation(x, baseline + bob));
            using var builder = new SKPathBuilder();
            builder.AddPath(raw, in matrix, SKPathAddMode.Append);
            paths.Add((builder.Detach(), Palette.Cubes[i % Palette.Cubes.Count]));
            x += (widths[i] + tracking) * scale;
        }

        try
        {
            // Union of all letters for the shared border, extrusion and shadow.
            using var all = new SKPathBuilder();
            foreach (var (p, _) in paths)
            {
                all.AddPath(p);
            }

            using var union = all.Detach();
            using var borderPaint = Fx.Stroke(SKColors.White, 22f);
            using var border = borderPaint.GetFillPath(union) ?? new SKPath();
            using var merged = border.Op(union, SKPathOp.Union) ?? new SKPath();

            Fx.Shadow(c, merged, 0, 16f, 8f, 110);
            for (var d = 12f; d > 0f; d -= 2f)
            {
                c.Save();
                c.Translate(0, d);
                Fx.FillPath(c, merged, Fx.Mix(new SKColor(0x1A, 0x2A, 0x7A), Fx.Ink, d / 12f));
                c.Restore();
            }

            Fx.StrokePath(c, merged, Fx.Ink, 5f);
            using (var white = Fx.Linear(0, 110f, 0, baseline + 20f, [SKColors.White, new SKColor(0xE4, 0xEC, 0xFF)]))
            {
                Fx.FillPath(c, merged, white);
            }

            foreach (var (p, colour) in paths)
            {
                var b = p.Bounds;
                using (var fill = Fx.Linear(0, b.Top, 0, b.Bottom, [colour.Light, colour.Base, colour.Dark], [0f, 0.5f, 1f]))
                {
                    Fx.FillPath(c, p, fill);
                }

                // Gloss on the top half of each letter, clipped to the letter.
                c.Save();
                c.ClipPath(p, SKClipOperation.Intersect, true);
                using (var gloss = Fx.Linear(0, b.Top, 0, b.MidY, [Fx.White(170), Fx.White(20)]))
                using (var glossPaint = Fx.Fill(gloss))
                {
                    c.DrawRect(b.Left - 4f, b.Top - 4f, b.Width + 8f, (b.Height / 2f) + 2f, glossPaint);
                }

                c.Restore();
                Fx.StrokePath(c, p, Fx.Mix(colour.Dark, Fx.Ink, 0.4f), 2.5f);
            }
        }
        finally
        {
            foreach (var (p, _) in paths)
            {
                p.Dispose();
            }
        }

        DrawEmblem(c, LogoW / 2f, 62f, 28f);
        Screens.DrawSparkle(c, 44f, 96f, 16f);
        Screens.DrawSparkle(c, LogoW - 40f, 120f, 12f);
        Screens.DrawSparkle(c, LogoW - 70f, 60f, 8f);
    }

    /// <summary>The nine cubes of the emblem, 3 × 3, on a navy plate, each cell <paramref name="cell"/> units.</summary>
    public static void DrawEmblem(SKCanvas c, float cx, float cy, float cell)
    {
        var size = (cell * 3f) + 12f;
        using var plate = Fx.RoundRect(cx - (size / 2f), cy - (size / 2f), cx + (size / 2f), cy + (size / 2f), 14f);
        c.Save();
        c.RotateDegrees(-6f, cx, cy);
        Fx.Shadow(c, plate, 0, 4f, 3f, 110);
        using (var navy = Fx.Linear(0, cy - (size / 2f), 0, cy + (size / 2f), [new SKColor(0x3A, 0x52, 0xB8), new SKColor(0x1E, 0x2A, 0x6E)]))
        {
            Fx.FillPath(c, plate, navy);
        }

        Fx.StrokePath(c, plate, SKColors.White, 4f);
        Fx.StrokePath(c, plate, Fx.Ink, 1.6f);
        int[] colours = [1, 3, 5, 4, 6, 2, 5, 1, 3];
        for (var i = 0; i < 9; i++)
        {
            var gx = cx - (cell * 1.5f) + (cell * (i % 3));
            var gy = cy - (cell * 1.5f) + (cell * (i / 3));
            c.Save();
            c.Translate(gx, gy);
            c.Scale(cell / CubeArt.Cell);
            CubeArt.Draw(c, Palette.Of(colours[i]), CubeHint.None);
            c.Restore();
        }

        c.Restore();
    }

    /// <summary>
    /// The title screen's background: a bright sky-to-deep-blue gradient, soft rays behind the logo
    /// and floating cube silhouettes at fixed spots (no randomness: the bytes must be repeatable).
    /// </summary>
    public static void DrawTitleBackground(SKCanvas c)
    {
        using (var sky = Fx.Linear(0, 0, 0, ScreenH, [new SKColor(0x8C, 0xC4, 0xFF), new SKColor(0x5A, 0x86, 0xEE), new SKColor(0x3A, 0x55, 0xC2), new SKColor(0x26, 0x34, 0x8E)], [0f, 0.35f, 0.7f, 1f]))
        using (var skyPaint = Fx.Fill(sky))
        {
            c.DrawRect(0, 0, ScreenW, ScreenH, skyPaint);
        }

        // Sun-burst rays centred behind the logo.
        var centre = new SKPoint(ScreenW / 2f, 380f);
        using (var rays = new SKPathBuilder())
        {
            for (var i = 0; i < 16; i++)
            {
                var a0 = ((i * 22.5f) - 4.5f) * MathF.PI / 180f;
                var a1 = ((i * 22.5f) + 4.5f) * MathF.PI / 180f;
                rays.MoveTo(centre);
                rays.LineTo(centre.X + (1400f * MathF.Cos(a0)), centre.Y + (1400f * MathF.Sin(a0)));
                rays.LineTo(centre.X + (1400f * MathF.Cos(a1)), centre.Y + (1400f * MathF.Sin(a1)));
                rays.Close();
            }

            using var fade = Fx.Radial(centre.X, centre.Y, 760f, [Fx.White(70), Fx.White(18), Fx.White(0)], [0f, 0.5f, 1f]);
            Fx.FillPath(c, rays, fade);
        }

        using (var glow = Fx.Circle(centre.X, centre.Y, 340f))
        using (var glowShade = Fx.Radial(centre.X, centre.Y, 340f, [Fx.White(110), Fx.White(30), Fx.White(0)], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(c, glow, glowShade);
        }

        DrawFloatingCubes(c, TitleCubes, 46);

        // A low rolling hill of cubes along the bottom gives the play button a stage.
        using (var hill = new SKPathBuilder())
        {
            hill.MoveTo(0, 1060f);
            hill.CubicTo(200f, 1000f, 520f, 1000f, ScreenW, 1050f);
            hill.LineTo(ScreenW, ScreenH);
            hill.LineTo(0, ScreenH);
            hill.Close();
            using var shade = Fx.Linear(0, 1000f, 0, ScreenH, [new SKColor(0x2C, 0x3E, 0xA6, 200), new SKColor(0x1A, 0x24, 0x6A, 240)]);
            Fx.FillPath(c, hill, shade);
            using var rim = Fx.Stroke(Fx.White(60), 3f);
            using var top = new SKPathBuilder();
            top.MoveTo(0, 1060f);
            top.CubicTo(200f, 1000f, 520f, 1000f, ScreenW, 1050f);
            Fx.DrawPath(c, top, rim);
        }
    }

    /// <summary>The in-game and level-select background: the board's backdrop blue with a faint cube lattice.</summary>
    public static void DrawPlayBackground(SKCanvas c)
    {
        using (var sky = Fx.Linear(0, 0, 0, ScreenH, [new SKColor(0x6A, 0x8E, 0xE6), new SKColor(0x4A, 0x6F, 0xC9), new SKColor(0x36, 0x4F, 0xA6)], [0f, 0.5f, 1f]))
        using (var skyPaint = Fx.Fill(sky))
        {
            c.DrawRect(0, 0, ScreenW, ScreenH, skyPaint);
        }

        // A diagonal lattice of rounded squares, barely there, so large empty areas are not flat.
        const float step = 90f;
        using (var lattice = new SKPathBuilder())
        {
            for (var row = -1; row < (ScreenH / step) + 1; row++)
            {
                for (var col = -1; col < (ScreenW / step) + 1; col++)
                {
                    var x = (col * step) + (row % 2 == 0 ? 0f : step / 2f);
                    var y = row * step;
                    lattice.AddRoundRect(new SKRect(x + 20f, y + 20f, x + 70f, y + 70f), 14f, 14f);
                }
            }

            Fx.FillPath(c, lattice, Fx.White(12));
        }

        using (var vignette = Fx.Radial(ScreenW / 2f, ScreenH * 0.45f, ScreenH * 0.75f, [Fx.Black(0), Fx.Black(0), Fx.Black(70)], [0f, 0.6f, 1f]))
        using (var vignettePaint = Fx.Fill(vignette))
        {
            c.DrawRect(0, 0, ScreenW, ScreenH, vignettePaint);
        }
    }

    /// <summary>Cube silhouettes floating on the title screen: centre x, centre y, size, tilt, opacity.</summary>
    private static readonly (float X, float Y, float S, float Tilt, byte A)[] TitleCubes =
    [
        (70f, 120f, 60f, -14f, 40), (640f, 90f, 44f, 18f, 36), (600f, 640f, 70f, 12f, 34), (100f, 700f, 52f, -22f, 32),
        (330f, 40f, 30f, 8f, 30), (680f, 880f, 40f, -10f, 30), (40f, 930f, 66f, 16f, 30), (520f, 930f, 34f, 26f, 26),
        (210f, 860f, 28f, -30f, 24), (470f, 720f, 24f, 0f, 22),
    ];

    private static void DrawFloatingCubes(SKCanvas c, (float X, float Y, float S, float Tilt, byte A)[] cubes, byte outline)
    {
        foreach (var (x, y, s, tilt, a) in cubes)
        {
            c.Save();
            c.RotateDegrees(tilt, x, y);
            using var cube = Fx.RoundRect(x - (s / 2f), y - (s / 2f), x + (s / 2f), y + (s / 2f), s * 0.24f);
            Fx.FillPath(c, cube, Fx.White(a));
            Fx.StrokePath(c, cube, Fx.White(outline), 2f);
            using var gloss = Fx.RoundRect(x - (s * 0.36f), y - (s * 0.42f), x + (s * 0.36f), y - (s * 0.05f), s * 0.16f);
            Fx.FillPath(c, gloss, Fx.White((byte)(a / 2)));
            c.Restore();
        }
    }
}
