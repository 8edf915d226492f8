/*
 * Builds each symbol from fractions of one size s, in canvas coordinates where y grows downwards
 * and positive angles turn clockwise. Line symbols collect open strokes in a builder and let
 * UiKit.StrokeToPath turn them into a fillable outline; solid ones are rounded polygons, with
 * holes cut by path operations; compound ones append their parts to one builder and finish through
 * Simplify. The symbol methods share the (cx, cy, s) signature, so the button painters can take
 * them as a delegate. No state is kept between calls, and the caller disposes the path it
 * receives.
 */
using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// The one-colour symbols printed on buttons, as fillable paths centred on (cx, cy) and about
/// <c>s</c> units across. They are drawn white over a navy drop by <see cref="UiKit.Glyph"/>.
/// </summary>
internal static class Glyphs
{
    /// <summary>
    /// The tip reaches 0.44s to the right but the flat side only 0.32s to the left, because a
    /// triangle's weight lies near its flat side; centring its bounding box would make it look
    /// pushed left.
    /// </summary>
    public static SKPath Play(float cx, float cy, float s) =>
        Fx.RoundedPolygon([new SKPoint(cx - (0.32f * s), cy - (0.42f * s)), new SKPoint(cx + (0.44f * s), cy), new SKPoint(cx - (0.32f * s), cy + (0.42f * s))], 0.09f * s);

    public static SKPath ArrowRight(float cx, float cy, float s)
    {
        using var line = new SKPathBuilder();
        line.MoveTo(cx - (0.42f * s), cy);
        // The shaft stops at 0.3s, short of the head's point at 0.36s, so its end stays inside the
        // head's corner.
        line.LineTo(cx + (0.3f * s), cy);
        line.MoveTo(cx + (0.02f * s), cy - (0.32f * s));
        line.LineTo(cx + (0.36f * s), cy);
        line.LineTo(cx + (0.02f * s), cy + (0.32f * s));
        return UiKit.StrokeToPath(line, 0.2f * s);
    }

    /// <summary>
    /// The arms run d both across and down, so each reaches about 0.42s from the centre, against
    /// 0.3s for Plus.
    /// </summary>
    public static SKPath Cross(float cx, float cy, float s)
    {
        using var line = new SKPathBuilder();
        var d = 0.3f * s;
        line.MoveTo(cx - d, cy - d);
        line.LineTo(cx + d, cy + d);
        line.MoveTo(cx + d, cy - d);
        line.LineTo(cx - d, cy + d);
        return UiKit.StrokeToPath(line, 0.2f * s);
    }

    public static SKPath Tick(float cx, float cy, float s)
    {
        using var line = new SKPathBuilder();
        line.MoveTo(cx - (0.34f * s), cy + (0.02f * s));
        // Both arms belong to one contour, so the stroke makes a join at this low corner instead
        // of two loose ends.
        line.LineTo(cx - (0.1f * s), cy + (0.26f * s));
        line.LineTo(cx + (0.36f * s), cy - (0.24f * s));
        return UiKit.StrokeToPath(line, 0.2f * s);
    }

    public static SKPath Plus(float cx, float cy, float s)
    {
        using var line = new SKPathBuilder();
        line.MoveTo(cx - (0.3f * s), cy);
        line.LineTo(cx + (0.3f * s), cy);
        line.MoveTo(cx, cy - (0.3f * s));
        line.LineTo(cx, cy + (0.3f * s));
        return UiKit.StrokeToPath(line, 0.2f * s);
    }

    /// <summary>A circular arrow, open at the top right, head pointing clockwise.</summary>
    public static SKPath Replay(float cx, float cy, float s)
    {
        var r = 0.3f * s;
        // The arc starts at -40 degrees (upper right) and sweeps 290 clockwise to 250, leaving a
        // 70 degree gap over the top right. Butt caps end the band exactly at those angles, so the
        // head's base sits flush on it.
        using var arc = new SKPathBuilder();
        arc.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), -40f, 290f, true);
        using var ring = UiKit.StrokeToPath(arc, 0.17f * s, SKStrokeCap.Butt);

        // Arrow head at the arc's start (angle -40), pointing along the clockwise tangent reversed (the arc runs clockwise from it).
        var a = -40f * MathF.PI / 180f;
        var tip = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        // At -40 degrees this is about (-0.64, -0.77), up and to the left, so the head extends
        // from the arc's start into the gap.
        var tangent = new SKPoint(MathF.Sin(a), -MathF.Cos(a));
        var normal = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        var h = 0.24f * s;
        var head = Fx.RoundedPolygon(
            [
                new SKPoint(tip.X + (tangent.X * h * 0.9f), tip.Y + (tangent.Y * h * 0.9f)),
                new SKPoint(tip.X + (normal.X * h * 0.75f), tip.Y + (normal.Y * h * 0.75f)),
                new SKPoint(tip.X - (normal.X * h * 0.75f), tip.Y - (normal.Y * h * 0.75f)),
            ],
            0.03f * s);
        using (head)
        {
            // Op gives null when the path operation fails; an empty path then draws nothing, and
            // callers never receive null.
            return ring.Op(head, SKPathOp.Union) ?? new SKPath();
        }
    }

    public static SKPath Home(float cx, float cy, float s)
    {
        using var roof = Fx.RoundedPolygon(
            [
                new SKPoint(cx, cy - (0.44f * s)),
                new SKPoint(cx + (0.46f * s), cy - (0.02f * s)),
                new SKPoint(cx + (0.32f * s), cy - (0.02f * s)),
                new SKPoint(cx + (0.32f * s), cy + (0.38f * s)),
                new SKPoint(cx - (0.32f * s), cy + (0.38f * s)),
                new SKPoint(cx - (0.32f * s), cy - (0.02f * s)),
                new SKPoint(cx - (0.46f * s), cy - (0.02f * s)),
            ],
            0.05f * s);
        // The door reaches down to 0.42s, past the wall's foot at 0.38s, so the subtraction leaves
        // a doorway open at the bottom rather than a closed hole.
        using var door = Fx.RoundRect(cx - (0.1f * s), cy + (0.08f * s), cx + (0.1f * s), cy + (0.42f * s), 0.05f * s);
        return roof.Op(door, SKPathOp.Difference) ?? new SKPath();
    }

    public static SKPath Gear(float cx, float cy, float s)
    {
        const int teeth = 8;
        var points = new List<SKPoint>();
        for (var i = 0; i < teeth; i++)
        {
            var baseAngle = 360f / teeth * i;
            // Offsets in degrees and radii for one tooth: root, tip, tip, root. Tooth 1 is centred
            // on 45 and gives points at 31, 36, 54 and 59; tooth 0 ended at 14, so the angles keep
            // rising and the outline does not cross itself. More or wider teeth must keep that
            // order.
            foreach (var (da, rr) in new[] { (-14f, 0.33f), (-9f, 0.46f), (9f, 0.46f), (14f, 0.33f) })
            {
                var a = (baseAngle + da) * MathF.PI / 180f;
                points.Add(new SKPoint(cx + (rr * s * MathF.Cos(a)), cy + (rr * s * MathF.Sin(a))));
            }
        }

        using var body = Fx.RoundedPolygon(points, 0.03f * s);
        using var hole = Fx.Circle(cx, cy, 0.14f * s);
        return body.Op(hole, SKPathOp.Difference) ?? new SKPath();
    }

    /// <summary>Two beamed quavers.</summary>
    public static SKPath Music(float cx, float cy, float s)
    {
        using var builder = new SKPathBuilder();
        using (var left = Fx.Oval(cx - (0.24f * s), cy + (0.26f * s), 0.14f * s, 0.11f * s))
        using (var right = Fx.Oval(cx + (0.2f * s), cy + (0.18f * s), 0.14f * s, 0.11f * s))
        {
            builder.AddPath(left);
            builder.AddPath(right);
        }

        // The stems start at about the height of the note heads' centres, so they overlap the
        // heads and leave no gap.
        using var stems = new SKPathBuilder();
        stems.MoveTo(cx - (0.12f * s), cy + (0.25f * s));
        stems.LineTo(cx - (0.12f * s), cy - (0.3f * s));
        stems.MoveTo(cx + (0.32f * s), cy + (0.17f * s));
        stems.LineTo(cx + (0.32f * s), cy - (0.38f * s));
        using (var stemPath = UiKit.StrokeToPath(stems, 0.08f * s, SKStrokeCap.Butt))
        {
            builder.AddPath(stemPath);
        }

        // The beam's ends at -0.16s and 0.36s line up with the outer sides of the stems, which lie
        // at -0.12s and 0.32s and are 0.08s wide.
        using (var beam = Fx.RoundedPolygon(
            [
                new SKPoint(cx - (0.16f * s), cy - (0.26f * s)),
                new SKPoint(cx + (0.36f * s), cy - (0.42f * s)),
                new SKPoint(cx + (0.36f * s), cy - (0.26f * s)),
                new SKPoint(cx - (0.16f * s), cy - (0.1f * s)),
            ],
            0.02f * s))
        {
            builder.AddPath(beam);
        }

        using var all = builder.Detach();
        return Simplify(all);
    }

    /// <summary>A loudspeaker with two sound waves.</summary>
    public static SKPath Speaker(float cx, float cy, float s)
    {
        using var builder = new SKPathBuilder();
        using (var cone = Fx.RoundedPolygon(
            [
                new SKPoint(cx - (0.4f * s), cy - (0.12f * s)),
                new SKPoint(cx - (0.22f * s), cy - (0.12f * s)),
                new SKPoint(cx + (0.02f * s), cy - (0.34f * s)),
                new SKPoint(cx + (0.02f * s), cy + (0.34f * s)),
                new SKPoint(cx - (0.22f * s), cy + (0.12f * s)),
                new SKPoint(cx - (0.4f * s), cy + (0.12f * s)),
            ],
            0.04f * s))
        {
            builder.AddPath(cone);
        }

        using var waves = new SKPathBuilder();
        foreach (var r in new[] { 0.2f, 0.36f })
        {
            var rr = r * s;
            var ox = cx + (0.02f * s);
            // Both arcs are centred on the cone's mouth and span 45 degrees either side of the
            // horizontal. The final true starts a new contour; without it a line would join the
            // first wave to the second.
            waves.ArcTo(new SKRect(ox - rr, cy - rr, ox + rr, cy + rr), -45f, 90f, true);
        }

        using (var wavePath = UiKit.StrokeToPath(waves, 0.08f * s))
        {
            builder.AddPath(wavePath);
        }

        using var all = builder.Detach();
        return Simplify(all);
    }

    /// <summary>Two curved arrows chasing each other round a circle: the shuffle of the change booster.</summary>
    public static SKPath Shuffle(float cx, float cy, float s)
    {
        var r = 0.3f * s;
        using var builder = new SKPathBuilder();
        for (var k = 0; k < 2; k++)
        {
            // The arcs run from -200 to -75 and from -20 to 105, half a turn apart, leaving 55
            // degree gaps. A head of length 0.2s on radius 0.3s takes up about 34 degrees, so it
            // clears the other arrow's tail.
            var start = -200f + (180f * k);
            using var arc = new SKPathBuilder();
            arc.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), start, 125f, true);
            using var band = UiKit.StrokeToPath(arc, 0.15f * s, SKStrokeCap.Butt);
            builder.AddPath(band);
            var a = (start + 125f) * MathF.PI / 180f;
            var tip = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            // The head sits at the arc's end here, so the tangent follows the clockwise sweep,
            // opposite in sign to the one in Replay.
            var tangent = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
            var normal = new SKPoint(MathF.Cos(a), MathF.Sin(a));
            var h = 0.2f * s;
            using var head = Fx.RoundedPolygon(
                [
                    new SKPoint(tip.X + (tangent.X * h), tip.Y + (tangent.Y * h)),
                    new SKPoint(tip.X + (normal.X * h * 0.8f), tip.Y + (normal.Y * h * 0.8f)),
                    new SKPoint(tip.X - (normal.X * h * 0.8f), tip.Y - (normal.Y * h * 0.8f)),
                ],
                0.02f * s);
            builder.AddPath(head);
        }

        // Hud.DrawChange strokes this outline as well as filling it, so unmerged parts would show
        // their inner edges.
        using var all = builder.Detach();
        return Simplify(all);
    }

    /// <summary>A diagonal bar (the "off" slash over a switched-off sound or music button).</summary>
    public static SKPath Slash(float cx, float cy, float s)
    {
        // Thinner than the other line symbols; Buttons.DrawOff asks for it slightly larger than
        // the symbol beneath and paints it red itself.
        using var line = new SKPathBuilder();
        line.MoveTo(cx - (0.36f * s), cy - (0.36f * s));
        line.LineTo(cx + (0.36f * s), cy + (0.36f * s));
        return UiKit.StrokeToPath(line, 0.13f * s);
    }

    /// <summary>Overlapping parts merged into one outline, so a translucent fill or drop has no darker overlaps.</summary>
    public static SKPath Simplify(SKPath path)
    {
        // A union with nothing adds no area but makes Skia resolve the overlaps. The result is a
        // new path, so the caller still disposes the one passed in.
        using var empty = new SKPath();
        return path.Op(empty, SKPathOp.Union) ?? new SKPath();
    }
}
