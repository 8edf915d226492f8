using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// The in-game heads-up art: the top bar with its level plate, move counter, score bar and goals
/// panel, and the booster bar with its buttons, count badges and the use panel's icons.
/// </summary>
internal static class Hud
{
    public const float BarWidth = 720f;
    public const float TopHeight = 176f;
    public const float BottomHeight = 168f;

    /// <summary>The top bar's backing: full canvas width, flat top (it runs off the screen), rounded lower corners.</summary>
    public static void DrawTopBar(SKCanvas c)
    {
        const float bottom = TopHeight - 10f;
        using var shape = Fx.RoundRect(-40f, -40f, BarWidth + 40f, bottom, 40f);
        using var clipped = Fx.RoundRect(3f, -40f, BarWidth - 3f, bottom, 38f);
        Fx.Shadow(c, clipped, 0, 5f, 5f, 100);
        using (var fill = Fx.Linear(0, 0, 0, bottom, [new SKColor(0x5A, 0x86, 0xF5), new SKColor(0x3A, 0x5E, 0xD6), new SKColor(0x2B, 0x44, 0xAE)], [0f, 0.55f, 1f]))
        {
            Fx.FillPath(c, clipped, fill);
        }

        // A lighter inner field framed by the rim, so the plates read as sitting in a tray.
        using var field = Fx.RoundRect(14f, -40f, BarWidth - 14f, bottom - 12f, 30f);
        using (var fieldFill = Fx.Linear(0, 0, 0, bottom, [new SKColor(0x7A, 0xA4, 0xFF, 90), new SKColor(0x4F, 0x77, 0xE8, 60)]))
        {
            Fx.FillPath(c, field, fieldFill);
        }

        using (var lip = Fx.Stroke(Fx.White(90), 2f))
        {
            c.DrawPath(field, lip);
        }

        Fx.StrokePath(c, clipped, UiKit.Ink, UiKit.Outline);
    }

    /// <summary>The booster bar's backing: the top bar turned upside down, a shade deeper.</summary>
    public static void DrawBottomBar(SKCanvas c)
    {
        const float top = 10f;
        using var clipped = Fx.RoundRect(3f, top, BarWidth - 3f, BottomHeight + 40f, 38f);
        Fx.Shadow(c, clipped, 0, -3f, 5f, 90);
        using (var fill = Fx.Linear(0, top, 0, BottomHeight, [new SKColor(0x55, 0x80, 0xF0), new SKColor(0x35, 0x56, 0xC8), new SKColor(0x26, 0x3B, 0x9C)], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(c, clipped, fill);
        }

        using (var gloss = Fx.RoundRect(10f, top + 3f, BarWidth - 10f, top + 40f, 30f))
        {
            Fx.Gloss(c, gloss, 70, 0, top, top + 40f);
        }

        Fx.StrokePath(c, clipped, UiKit.Ink, UiKit.Outline);
    }

    /// <summary>A dark recessed plate (the level number, labels) with a light lower lip.</summary>
    public static void DrawPlate(SKCanvas c, float w, float h)
    {
        using var plate = UiKit.Pill(3f, 3f, w - 3f, h - 3f);
        UiKit.Well(c, plate, new SKColor(0x1A, 0x27, 0x6E, 210), new SKColor(0x2A, 0x3E, 0x9A, 210));
        Fx.StrokePath(c, plate, Fx.Alpha(UiKit.Ink, 220), 2f);
    }

    /// <summary>The move counter: a white medallion in a gold ring; the number is the game's text.</summary>
    public static void DrawMoves(SKCanvas c, float size)
    {
        var cx = size / 2f;
        var cy = (size / 2f) - 2f;
        var r = (size / 2f) - 6f;
        using var outer = Fx.Circle(cx, cy, r);
        Fx.Shadow(c, outer, 0, 4f, 4f, 110);
        using (var ring = Fx.Linear(0, cy - r, 0, cy + r, [Palette.GoldLight, Palette.Gold, Palette.GoldDark], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(c, outer, ring);
        }

        using (var ringGloss = Fx.Oval(cx, cy - (r * 0.62f), r * 0.6f, r * 0.28f))
        {
            Fx.Gloss(c, ringGloss, 170, 0, cy - r, cy - (r * 0.35f));
        }

        using var face = Fx.Circle(cx, cy, r - 11f);
        UiKit.Well(c, face, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xDC, 0xE6, 0xFF), 90);
        Fx.StrokePath(c, face, Palette.GoldInk, 2f);
        Fx.StrokePath(c, outer, UiKit.Ink, UiKit.Outline);
    }

    /// <summary>The score bar's trough (the fill image lies in it, 4 units in from each side).</summary>
    public static void DrawBarFrame(SKCanvas c, float w, float h)
    {
        using var outer = UiKit.Pill(2f, 2f, w - 2f, h - 2f);
        Fx.FillPath(c, outer, UiKit.Ink);
        using var trough = UiKit.Pill(4.5f, 4.5f, w - 4.5f, h - 4.5f);
        UiKit.Well(c, trough, new SKColor(0x14, 0x1D, 0x52), new SKColor(0x27, 0x36, 0x86), 160);
    }

    /// <summary>The score bar's fill: a glossy lime-to-gold band; the game crops it with the fill amount.</summary>
    public static void DrawBarFill(SKCanvas c, float w, float h)
    {
        using var band = UiKit.Pill(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        using (var fill = Fx.Linear(0, 0, w, 0, [new SKColor(0x7A, 0xE0, 0x3C), new SKColor(0xC8, 0xEE, 0x32), new SKColor(0xFF, 0xCE, 0x2E)]))
        {
            Fx.FillPath(c, band, fill);
        }

        using (var shade = Fx.Linear(0, 0, 0, h, [Fx.White(0), Fx.White(0), Fx.Black(60)], [0f, 0.55f, 1f]))
        {
            Fx.FillPath(c, band, shade);
        }

        using (var gloss = UiKit.Pill(4f, 2f, w - 4f, h * 0.45f))
        {
            Fx.Gloss(c, gloss, 190, 60, 2f, h * 0.45f);
        }

        // Soft diagonal stripes make the fill read as moving stuff, not a flat block.
        c.Save();
        c.ClipPath(band, SKClipOperation.Intersect, true);
        using (var stripes = new SKPathBuilder())
        {
            for (var x = -h; x < w + h; x += h * 1.4f)
            {
                stripes.MoveTo(x, h);
                stripes.LineTo(x + (h * 0.6f), h);
                stripes.LineTo(x + (h * 1.2f), 0);
                stripes.LineTo(x + (h * 0.6f), 0);
                stripes.Close();
            }

            Fx.FillPath(c, stripes, Fx.White(40));
        }

        c.Restore();
    }

    /// <summary>The star mark's empty slot on the score bar: a navy disc with a recessed star.</summary>
    public static void DrawBarStarSlot(SKCanvas c, float size)
    {
        var cx = size / 2f;
        var cy = size / 2f;
        using var disc = Fx.Circle(cx, cy, (size / 2f) - 2.5f);
        Fx.Shadow(c, disc, 0, 1.5f, 1.5f, 90);
        using (var fill = Fx.Linear(0, 0, 0, size, [new SKColor(0x40, 0x5C, 0xC8), new SKColor(0x24, 0x33, 0x8A)]))
        {
            Fx.FillPath(c, disc, fill);
        }

        Fx.StrokePath(c, disc, UiKit.Ink, 2f);
        UiKit.StarSocket(c, cx, cy + 0.5f, size * 0.62f);
    }

    /// <summary>The goals panel of the top bar; the goal slots sit in its light body.</summary>
    public static void DrawGoalsPanel(SKCanvas c, float w, float h)
    {
        UiKit.Panel(c, new SKRect(4f, 3f, w - 4f, h - 7f), 22f, UiKit.Rim, UiKit.Body, 7f, 80);
    }

    /// <summary>One goal slot: a soft blue tile for the goal icon, the count sits over its lower edge.</summary>
    public static void DrawGoalSlot(SKCanvas c, float w, float h)
    {
        using var tile = Fx.RoundRect(3f, 3f, w - 3f, h - 3f, 16f);
        UiKit.Well(c, tile, new SKColor(0xC9, 0xD8, 0xFF), new SKColor(0xE4, 0xEC, 0xFF), 70);
        Fx.StrokePath(c, tile, new SKColor(0x8C, 0xA6, 0xE8), 1.6f);
    }

    /// <summary>Light face for the booster buttons, so the coloured booster pieces stand out.</summary>
    public static readonly Tone BoosterFace = new(new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xE3, 0xEC, 0xFF), new SKColor(0x7D, 0x96, 0xDA));

    /// <summary>A booster button: light rounded tile on a blue base with the booster's piece on it.</summary>
    public static void DrawBoosterButton(SKCanvas c, float w, float h, Action<SKCanvas> icon, bool pressed)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Rounded(26f), box, BoosterFace, pressed, Buttons.Depth);
        var centre = UiKit.FaceCentre(box, pressed, Buttons.Depth);
        c.Save();
        var scale = (box.Width - 22f) / CubeArt.Cell;
        c.Translate(centre.X - (CubeArt.Cell * scale / 2f), centre.Y - (CubeArt.Cell * scale / 2f));
        c.Scale(scale);
        icon(c);
        c.Restore();
    }

    /// <summary>The armed marker: a glowing gold rim that lies round a booster button.</summary>
    public static void DrawArmedFrame(SKCanvas c, float w, float h)
    {
        using var ring = Fx.RoundRect(7f, 6f, w - 7f, h - 8f, 32f);
        using (var glow = Fx.Stroke(new SKColor(0xFF, 0xE8, 0x6A, 200), 12f))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            c.DrawPath(ring, glow);
        }

        Fx.StrokePath(c, ring, UiKit.Ink, 9f);
        using var gold = Fx.Stroke(Palette.Gold, 6f);
        using var goldShade = Fx.Linear(0, 0, 0, h, [Palette.GoldLight, Palette.Gold, Palette.GoldDark]);
        gold.Shader = goldShade;
        c.DrawPath(ring, gold);
        using var shine = Fx.Stroke(Fx.White(160), 1.5f);
        using var inner = Fx.RoundRect(9.5f, 8.5f, w - 9.5f, h - 10.5f, 30f);
        c.DrawPath(inner, shine);
    }

    /// <summary>An icon of the use panel: the booster's piece large, on a soft radial glow.</summary>
    public static void DrawInfoIcon(SKCanvas c, float size, Action<SKCanvas> icon)
    {
        var cx = size / 2f;
        using (var glow = Fx.Circle(cx, cx, cx - 2f))
        using (var shader = Fx.Radial(cx, cx, cx - 2f, [new SKColor(0xFF, 0xF6, 0xC0, 220), new SKColor(0xFF, 0xD8, 0x60, 90), new SKColor(0xFF, 0xC0, 0x30, 0)], [0f, 0.55f, 1f]))
        {
            Fx.FillPath(c, glow, shader);
        }

        c.Save();
        var scale = (size - 18f) / CubeArt.Cell;
        c.Translate(9f, 9f);
        c.Scale(scale);
        icon(c);
        c.Restore();
    }

    /// <summary>The hammer booster: a steel head with a gold band on a wooden handle, tilted to strike.</summary>
    public static void DrawHammer(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-38f, 33f, 33f);
        using (var handle = Fx.RoundRect(29f, 24f, 37f, 62f, 4f))
        {
            Fx.Shadow(c, handle, 1.5f, 1.5f, 1.5f, 80);
            using var wood = Fx.Linear(29f, 0, 37f, 0, [new SKColor(0xF2, 0xB8, 0x6A), new SKColor(0xC9, 0x7A, 0x2C), new SKColor(0x8E, 0x4E, 0x16)]);
            Fx.FillPath(c, handle, wood);
            Fx.StrokePath(c, handle, Fx.Ink, 1.6f);
        }

        using (var grip = Fx.RoundRect(28f, 46f, 38f, 60f, 3.5f))
        using (var red = Fx.Linear(28f, 0, 38f, 0, [UiKit.Red.Light, UiKit.Red.Base, UiKit.Red.Dark]))
        {
            Fx.FillPath(c, grip, red);
            Fx.StrokePath(c, grip, Fx.Ink, 1.4f);
        }

        using (var head = Fx.RoundRect(12f, 8f, 54f, 28f, 5f))
        {
            Fx.Shadow(c, head, 1.5f, 2f, 2f, 90);
            using var steel = Fx.Linear(0, 8f, 0, 28f, [new SKColor(0xF4, 0xF7, 0xFF), new SKColor(0xB4, 0xC0, 0xD8), new SKColor(0x6C, 0x78, 0x98)], [0f, 0.5f, 1f]);
            Fx.FillPath(c, head, steel);
            using var face = Fx.RoundRect(12f, 8f, 18f, 28f, 3f);
            Fx.FillPath(c, face, new SKColor(0x8A, 0x96, 0xB4));
            Fx.StrokePath(c, head, Fx.Ink, 1.8f);
        }

        using (var band = Fx.RoundRect(28f, 7f, 38f, 29f, 2f))
        using (var gold = Fx.Linear(28f, 0, 38f, 0, [Palette.GoldLight, Palette.Gold, Palette.GoldDark]))
        {
            Fx.FillPath(c, band, gold);
            Fx.StrokePath(c, band, Fx.Ink, 1.4f);
        }

        using (var glint = Fx.RoundRect(20f, 10.5f, 50f, 13.5f, 1.5f))
        {
            Fx.FillPath(c, glint, Fx.White(190));
        }

        c.Restore();
    }

    /// <summary>The change booster: two rainbow arrows chasing round three little cubes.</summary>
    public static void DrawChange(SKCanvas c)
    {
        using var arrows = Glyphs.Shuffle(33f, 33f, 62f);
        Fx.Shadow(c, arrows, 0, 1.8f, 1.5f, 90);
        using (var rainbow = SKShader.CreateSweepGradient(new SKPoint(33f, 33f), [UiKit.Red.Base, UiKit.Orange.Base, UiKit.Yellow.Base, UiKit.Green.Base, UiKit.Blue.Base, UiKit.Purple.Base, UiKit.Red.Base]))
        {
            Fx.FillPath(c, arrows, rainbow);
        }

        using (var gloss = Fx.Linear(0, 10f, 0, 40f, [Fx.White(120), Fx.White(0)]))
        {
            Fx.FillPath(c, arrows, gloss);
        }

        Fx.StrokePath(c, arrows, Fx.Ink, 1.6f);

        // Three mini cubes in the middle, the colours being swapped.
        (int Colour, float X, float Y)[] cubes = [(1, 24f, 27f), (5, 42f, 27f), (4, 33f, 41f)];
        foreach (var (colour, x, y) in cubes)
        {
            c.Save();
            c.Translate(x - 6.6f, y - 6.6f);
            c.Scale(0.2f);
            CubeArt.Draw(c, Palette.Of(colour), CubeHint.None);
            c.Restore();
        }
    }

    /// <summary>The rocket booster: the horizontal rocket pair turned to a rising diagonal.</summary>
    public static void DrawRocketBooster(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-45f, 33f, 33f);
        c.Translate(33f, 33f);
        c.Scale(1.12f);
        c.Translate(-33f, -33f);
        PieceArt.DrawRocketPair(c);
        c.Restore();
    }
}
