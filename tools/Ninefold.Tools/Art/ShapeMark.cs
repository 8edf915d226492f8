/*
 * Builds the outline that marks each cube colour, scaled from fractions of the requested size
 * around a given centre. Build picks one construction per enum value and returns a path that the
 * caller owns and must dispose, as the windmill hub does. It draws nothing itself, so fill and
 * stroke are the caller's choice.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// The shape each cube colour carries, so the six colours stay apart without relying on hue.
/// Windmills, colour boxes and balls of a colour carry the same mark.
/// </summary>
internal enum ShapeMark
{
    /// <summary>
    /// Each value needs its own case in Build; one without a case throws there.
    /// </summary>
    Heart,
    Triangle,
    Star,
    Circle,
    Diamond,
    Moon,
}

internal static class ShapeMarks
{
    /// <summary>The mark as a path centred on (cx, cy), fitting a box of about size × size units.</summary>
    public static SKPath Build(ShapeMark mark, float cx, float cy, float size)
    {
        var s = size;
        switch (mark)
        {
            case ShapeMark.Heart:
                {
                    using var path = new SKPathBuilder();
                    // The notch between the lobes. The right half repeats the left with the x
                    // offsets negated, so the heart stays symmetric only if both are edited
                    // together.
                    var top = cy - (0.24f * s);
                    path.MoveTo(cx, cy + (0.46f * s));
                    path.CubicTo(cx - (0.12f * s), cy + (0.34f * s), cx - (0.53f * s), cy + (0.08f * s), cx - (0.53f * s), cy - (0.15f * s));
                    path.CubicTo(cx - (0.53f * s), cy - (0.43f * s), cx - (0.12f * s), cy - (0.52f * s), cx, top);
                    path.CubicTo(cx + (0.12f * s), cy - (0.52f * s), cx + (0.53f * s), cy - (0.43f * s), cx + (0.53f * s), cy - (0.15f * s));
                    path.CubicTo(cx + (0.53f * s), cy + (0.08f * s), cx + (0.12f * s), cy + (0.34f * s), cx, cy + (0.46f * s));
                    path.Close();
                    // Detach hands the finished path to the caller, so disposing the builder does
                    // not affect it.
                    return path.Detach();
                }

            case ShapeMark.Triangle:
                return Fx.RoundedPolygon(
                    [new SKPoint(cx, cy - (0.5f * s)), new SKPoint(cx + (0.53f * s), cy + (0.42f * s)), new SKPoint(cx - (0.53f * s), cy + (0.42f * s))],
                    0.1f * s);

            case ShapeMark.Star:
                {
                    var points = new SKPoint[10];
                    for (var i = 0; i < 10; i++)
                    {
                        var radius = (i % 2 == 0 ? 0.55f : 0.25f) * s;
                        var angle = (-90f + (36f * i)) * MathF.PI / 180f;
                        // A five-pointed star reaches 0.55 up but only 0.55 × cos 36° ≈ 0.445
                        // down. Shifting it by 0.05 evens that out to about 0.5 each way.
                        points[i] = new SKPoint(cx + (radius * MathF.Cos(angle)), cy + (0.05f * s) + (radius * MathF.Sin(angle)));
                    }

                    return Fx.RoundedPolygon(points, 0.05f * s);
                }

            case ShapeMark.Circle:
                return Fx.Circle(cx, cy, 0.42f * s);

            case ShapeMark.Diamond:
                return Fx.RoundedPolygon(
                    [new SKPoint(cx, cy - (0.53f * s)), new SKPoint(cx + (0.4f * s), cy), new SKPoint(cx, cy + (0.53f * s)), new SKPoint(cx - (0.4f * s), cy)],
                    0.07f * s);

            case ShapeMark.Moon:
                {
                    using var outer = Fx.Circle(cx, cy, 0.46f * s);
                    // The bite reaches past the upper right rim, since 0.28 + 0.37 exceeds 0.46,
                    // so the crescent opens there. It is thickest at the lower left, about 0.37 of
                    // the size.
                    using var bite = Fx.Circle(cx + (0.24f * s), cy - (0.14f * s), 0.37f * s);
                    // Op returns null when it fails; an empty path then keeps the result non-null.
                    return outer.Op(bite, SKPathOp.Difference) ?? new SKPath();
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(mark), mark, "Unknown shape mark.");
        }
    }
}
