using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// Buttons: glossy pills (labels are drawn by the game on top), round icon buttons and the small
/// badges. Every button comes twice, NAME and NAME + "_pressed"; the pressed frame has the same size,
/// so swapping sprites on press never moves the layout.
/// </summary>
internal static class Buttons
{
    public const string PressedSuffix = "_pressed";

    /// <summary>Depth of the shaded base under a button face, in canvas units.</summary>
    public const float Depth = 8f;

    /// <summary>The frame and its pressed twin.</summary>
    public static IEnumerable<Sprite> WithPressed(string name, float w, float h, string description, Action<SKCanvas, bool> draw)
    {
        yield return UiSprites.Make(name, w, h, description, c => draw(c, false));
        yield return UiSprites.Make(name + PressedSuffix, w, h, description + " (pressed: face sunk onto its base)", c => draw(c, true));
    }

    /// <summary>A label pill; the frame has 4 units of air round it for the outline and shadow.</summary>
    public static void DrawPill(SKCanvas c, float w, float h, Tone tone, bool pressed)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Pill, box, tone, pressed, Depth);
    }

    /// <summary>A round button with a white glyph; the frame is 8 units taller than wide for the base.</summary>
    public static void DrawRound(SKCanvas c, float w, float h, Tone tone, bool pressed, Func<float, float, float, SKPath> glyph, float glyphScale = 0.56f)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Disc, box, tone, pressed, Depth);
        var centre = UiKit.FaceCentre(box, pressed, Depth);
        using var path = glyph(centre.X, centre.Y, box.Width * glyphScale);
        UiKit.Glyph(c, path);
    }

    /// <summary>
    /// A pill with a glyph at its right end (the "next" button); the left two thirds stay clear for the
    /// game's label.
    /// </summary>
    public static void DrawPillGlyph(SKCanvas c, float w, float h, Tone tone, bool pressed, Func<float, float, float, SKPath> glyph)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Pill, box, tone, pressed, Depth);
        var centre = UiKit.FaceCentre(box, pressed, Depth);
        var faceH = box.Height - Depth;
        var gx = box.Right - (faceH * 0.62f);
        using (var spot = Fx.Circle(gx, centre.Y, faceH * 0.36f))
        {
            Fx.FillPath(c, spot, Fx.Alpha(tone.Dark, 110));
        }

        using var path = glyph(gx, centre.Y, faceH * 0.5f);
        UiKit.Glyph(c, path);
    }

    /// <summary>
    /// A switched-off sound or music button: the same button in grey with the symbol dimmed and a red
    /// slash across, so the pause screen's flag object can simply lie over the "on" button.
    /// </summary>
    public static void DrawOff(SKCanvas c, float w, float h, bool pressed, Func<float, float, float, SKPath> glyph)
    {
        var box = new SKRect(4f, 3f, w - 4f, h - 5f);
        UiKit.RaisedShape(c, UiKit.Disc, box, UiKit.Grey, pressed, Depth);
        var centre = UiKit.FaceCentre(box, pressed, Depth);
        using (var path = glyph(centre.X, centre.Y, box.Width * 0.56f))
        {
            UiKit.Glyph(c, path, 90);
        }

        using var slash = Glyphs.Slash(centre.X, centre.Y, box.Width * 0.62f);
        Fx.StrokePath(c, slash, UiKit.Ink, 3f);
        using var red = Fx.Linear(0, centre.Y - 20f, 0, centre.Y + 20f, [UiKit.Red.Light, UiKit.Red.Base]);
        Fx.FillPath(c, slash, red);
    }

    /// <summary>A small round badge with a white ring (the booster count, the plus of an empty stock, the goal tick).</summary>
    public static void DrawBadge(SKCanvas c, float size, Tone tone, Func<float, float, float, SKPath>? glyph)
    {
        var cx = size / 2f;
        var cy = size / 2f - 1f;
        var r = (size / 2f) - 3.5f;
        using var disc = Fx.Circle(cx, cy, r);
        Fx.Shadow(c, disc, 0, 1.5f, 1.5f, 90);
        using (var fill = Fx.Linear(0, cy - r, 0, cy + r, [tone.Light, tone.Base, tone.Dark], [0f, 0.45f, 1f]))
        {
            Fx.FillPath(c, disc, fill);
        }

        using (var gloss = Fx.Oval(cx, cy - (r * 0.45f), r * 0.62f, r * 0.36f))
        {
            Fx.Gloss(c, gloss, 150, 20, cy - (r * 0.8f), cy);
        }

        using (var ring = Fx.Circle(cx, cy, r - 1.6f))
        {
            Fx.StrokePath(c, ring, SKColors.White, 2.4f);
        }

        Fx.StrokePath(c, disc, UiKit.Ink, 2f);
        if (glyph is not null)
        {
            using var path = glyph(cx, cy, r * 1.25f);
            UiKit.Glyph(c, path, 110);
        }
    }
}
