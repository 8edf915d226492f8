using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// The level-select art: level tiles in their three states, the padlock, and the group header
/// with its star-progress ring, fold arrow and state badges.
/// </summary>
internal static class LevelSelectArt
{
    public const float TileW = 112f;
    public const float TileH = 120f;

    /// <summary>A level tile: a raised rounded square; the number, icon and stars are the entry's own widgets.</summary>
    public static void DrawTile(SKCanvas c, Tone tone, bool locked)
    {
        var box = new SKRect(4f, 3f, TileW - 4f, TileH - 5f);
        UiKit.RaisedShape(c, UiKit.Rounded(24f), box, tone, false, locked ? 4f : Buttons.Depth);

        // A lighter disc behind where the level icon sits keeps any icon colour readable on the tile.
        var centre = UiKit.FaceCentre(box, false, locked ? 4f : Buttons.Depth);
        using var disc = Fx.Circle(centre.X, centre.Y - 6f, 30f);
        Fx.FillPath(c, disc, locked ? Fx.Black(30) : Fx.White(70));
        if (locked)
        {
            // Locked tiles are flat and a touch darker so the open ones lead the eye.
            using var face = Fx.RoundRect(box.Left, box.Top, box.Right, box.Bottom - 4f, 24f);
            Fx.FillPath(c, face, new SKColor(0x30, 0x3A, 0x66, 50));
        }
    }

    /// <summary>The padlock: a gold body with a keyhole under a steel shackle.</summary>
    public static void DrawLock(SKCanvas c, float w, float h)
    {
        var cx = w / 2f;
        using (var shackle = new SKPathBuilder())
        {
            var r = w * 0.24f;
            shackle.MoveTo(cx - r, h * 0.52f);
            shackle.LineTo(cx - r, h * 0.34f);
            shackle.ArcTo(new SKRect(cx - r, (h * 0.34f) - r, cx + r, (h * 0.34f) + r), 180f, 180f, false);
            shackle.LineTo(cx + r, h * 0.52f);
            Fx.StrokePath(c, shackle, UiKit.Ink, 9f);
            using var steel = Fx.Stroke(new SKColor(0xC8, 0xD2, 0xE8), 5.5f);
            using var steelShade = Fx.Linear(cx - r, 0, cx + r, 0, [new SKColor(0xF4, 0xF7, 0xFF), new SKColor(0x8C, 0x98, 0xB8)]);
            steel.Shader = steelShade;
            Fx.DrawPath(c, shackle, steel);
        }

        using var body = Fx.RoundRect(4f, h * 0.44f, w - 4f, h - 4f, 9f);
        Fx.Shadow(c, body, 0, 2f, 2f, 90);
        using (var gold = Fx.Linear(0, h * 0.44f, 0, h - 4f, [Palette.GoldLight, Palette.Gold, Palette.GoldDark], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(c, body, gold);
        }

        using (var gloss = Fx.RoundRect(8f, (h * 0.44f) + 3f, w - 8f, h * 0.62f, 6f))
        {
            Fx.Gloss(c, gloss, 150, 10, h * 0.44f, h * 0.62f);
        }

        Fx.StrokePath(c, body, UiKit.Ink, 2.4f);
        using var keyhole = new SKPathBuilder();
        keyhole.AddCircle(cx, h * 0.66f, w * 0.09f);
        keyhole.AddRoundRect(new SKRect(cx - (w * 0.045f), h * 0.66f, cx + (w * 0.045f), h * 0.84f), 2f, 2f);
        Fx.FillPath(c, keyhole, Palette.GoldInk);
    }

    /// <summary>The group header plate: a wide panel with room for the ring at the left and the arrow at the right.</summary>
    public static void DrawHeader(SKCanvas c, float w, float h)
    {
        UiKit.Panel(c, new SKRect(5f, 4f, w - 5f, h - 9f), 30f, UiKit.Rim, UiKit.Body, 8f, 90);
    }

    /// <summary>The unfolded grid's backdrop: a soft translucent tray under the tiles.</summary>
    public static void DrawGridTray(SKCanvas c, float w, float h)
    {
        using var tray = Fx.RoundRect(4f, 4f, w - 4f, h - 4f, 30f);
        using (var fill = Fx.Linear(0, 0, 0, h, [new SKColor(0x1E, 0x2C, 0x7A, 120), new SKColor(0x1E, 0x2C, 0x7A, 80)]))
        {
            Fx.FillPath(c, tray, fill);
        }

        UiKit.InnerShadow(c, tray, 0, 3f, 4f, 90);
        Fx.StrokePath(c, tray, Fx.White(70), 2f);
    }

    /// <summary>The ring trough the star progress fills.</summary>
    public static void DrawRingTrough(SKCanvas c, float size)
    {
        var cx = size / 2f;
        using var outer = Fx.Circle(cx, cx, cx - 3f);
        using var hole = Fx.Circle(cx, cx, cx - 15f);
        using var ring = outer.Op(hole, SKPathOp.Difference) ?? new SKPath();
        UiKit.Well(c, ring, new SKColor(0x1C, 0x28, 0x6E), new SKColor(0x2F, 0x42, 0x9E), 140);
        Fx.StrokePath(c, outer, UiKit.Ink, 2f);
        using (var face = Fx.Linear(0, 15f, 0, size - 15f, [SKColors.White, new SKColor(0xDD, 0xE6, 0xFF)]))
        {
            Fx.FillPath(c, hole, face);
        }

        Fx.StrokePath(c, hole, UiKit.Ink, 2f);
    }

    /// <summary>The ring fill: a gold band exactly over the trough's channel, for a radial fill amount.</summary>
    public static void DrawRingFill(SKCanvas c, float size)
    {
        var cx = size / 2f;
        using var outer = Fx.Circle(cx, cx, cx - 5f);
        using var hole = Fx.Circle(cx, cx, cx - 13f);
        using var ring = outer.Op(hole, SKPathOp.Difference) ?? new SKPath();
        using (var gold = Fx.Linear(0, 0, 0, size, [Palette.GoldLight, Palette.Gold, new SKColor(0xFF, 0x9C, 0x1A)]))
        {
            Fx.FillPath(c, ring, gold);
        }

        using var shine = Fx.Stroke(Fx.White(150), 1.5f);
        using var mid = Fx.Circle(cx, cx, cx - 7.5f);
        c.DrawPath(mid, shine);
    }

    /// <summary>A fold arrow, white chevron with a navy edge; <paramref name="down"/> points it down, else right.</summary>
    public static void DrawArrow(SKCanvas c, float size, bool down)
    {
        var cx = size / 2f;
        using var line = new SKPathBuilder();
        if (down)
        {
            line.MoveTo(cx - (size * 0.28f), cx - (size * 0.12f));
            line.LineTo(cx, cx + (size * 0.16f));
            line.LineTo(cx + (size * 0.28f), cx - (size * 0.12f));
        }
        else
        {
            line.MoveTo(cx - (size * 0.12f), cx - (size * 0.28f));
            line.LineTo(cx + (size * 0.16f), cx);
            line.LineTo(cx - (size * 0.12f), cx + (size * 0.28f));
        }

        using var path = UiKit.StrokeToPath(line, size * 0.17f);
        Fx.StrokePath(c, path, UiKit.Ink, 3f);
        UiKit.Glyph(c, path, 0);
    }

    /// <summary>A state badge of a group header: a small pill with a symbol at its left end, text by the game.</summary>
    public static void DrawStateBadge(SKCanvas c, float w, float h, Tone tone, Func<float, float, float, SKPath>? glyph)
    {
        var box = new SKRect(3f, 3f, w - 3f, h - 4f);
        UiKit.RaisedShape(c, UiKit.Pill, box, tone, false, 4f);
        if (glyph is not null)
        {
            var centre = UiKit.FaceCentre(box, false, 4f);
            var r = (box.Height - 4f) / 2f;
            using var spot = Fx.Circle(box.Left + r + 2f, centre.Y, r - 4f);
            Fx.FillPath(c, spot, Fx.Alpha(tone.Dark, 150));
            using var path = glyph(box.Left + r + 2f, centre.Y, (r - 4f) * 1.5f);
            UiKit.Glyph(c, path, 0);
        }
    }

    /// <summary>Three dots: "in progress".</summary>
    public static SKPath Dots(float cx, float cy, float s)
    {
        using var builder = new SKPathBuilder();
        for (var i = -1; i <= 1; i++)
        {
            builder.AddCircle(cx + (i * 0.3f * s), cy, 0.11f * s);
        }

        return builder.Detach();
    }
}
