using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Randomness;
using Ninefold.Engine.Scene;

namespace Ninefold.Game.Core;

/// <summary>Path following, tween helpers, weighted choice, refill step lists, angles and screen space.</summary>
public static partial class CommonFunction
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Reference canvas width the screen positions are scaled to.</summary>
    private const int ReferenceScreenWidth = 720;

    private static IRandomSource? randomSource;

    /// <summary>
    /// The random source of the weighted draws: the one set here (start-up sets the host's), else the
    /// running scheduler's host source. Game code never makes its own, so runs replay from their seed.
    /// </summary>
    public static IRandomSource? RandomSource
    {
        get => randomSource ?? DelayFunction._instance?.Host.Random;
        set => randomSource = value;
    }

    /// <summary>Sum of the segment lengths; 0 for fewer than two points.</summary>
    public static float NavDistance(IReadOnlyList<Vector3>? path)
    {
        var total = 0f;
        if (path is null)
        {
            return total;
        }

        for (var i = 1; i < path.Count; i++)
        {
            total += Vector3.Distance(path[i - 1], path[i]);
        }

        return total;
    }

    /// <summary>Per point, the length travelled up to it as a fraction of the whole (0 for the first point).</summary>
    public static List<float> GetPointPercent(IReadOnlyList<Vector3>? path)
    {
        var result = new List<float>();
        if (path is null || path.Count == 0)
        {
            return result;
        }

        // Accumulated exactly as NavDistance does, so the last fraction is exactly 1.
        var total = NavDistance(path);
        var travelled = 0f;
        result.Add(0f);
        for (var i = 1; i < path.Count; i++)
        {
            travelled += Vector3.Distance(path[i - 1], path[i]);
            result.Add(travelled / total);
        }

        return result;
    }

    /// <summary>
    /// The point at <paramref name="percent"/> of the path: on the first segment whose end fraction is at
    /// least <paramref name="percent"/>, linearly between its ends. The origin when no segment qualifies
    /// (fewer than two points, or beyond the end).
    /// </summary>
    public static Vector3 GetVector3ByPercent(IReadOnlyList<Vector3>? path, float percent)
    {
        if (path is null || path.Count < 2)
        {
            return Vector3.Zero;
        }

        var fractions = GetPointPercent(path);
        for (var i = 0; i + 1 < path.Count; i++)
        {
            if (percent <= fractions[i + 1])
            {
                var span = fractions[i + 1] - fractions[i];
                // A zero-length segment has equal ends: any t gives the same point, 0 avoids 0 / 0.
                var t = span > 0f ? (percent - fractions[i]) / span : 0f;
                return Vector3.Lerp(path[i], path[i + 1], t);
            }
        }

        return Vector3.Zero;
    }

    /// <summary>Tween speed (progress per second) for a duration: 1 for a negative duration, else 1 / duration.</summary>
    public static float DurationToSpeed(float dur) => dur < 0f || float.IsNaN(dur) ? 1f : 1f / dur;

    /// <summary>The curve at <paramref name="value"/> clamped to 0 .. 1; the clamped value itself without a curve.</summary>
    public static float CurveValue(Curve? curve, float value)
    {
        var clamped = Math.Clamp(value, 0f, 1f);
        return curve is null ? clamped : curve.Evaluate(clamped);
    }

    /// <summary>from + (to − from) × value, componentwise, not clamped.</summary>
    public static Vector3 Vector3Lerp(float fromX, float fromY, float fromZ, float toX, float toY, float toZ, float value) =>
        new(fromX + ((toX - fromX) * value), fromY + ((toY - fromY) * value), fromZ + ((toZ - fromZ) * value));

    /// <summary>
    /// An index drawn by weight from running sums (for example 2, 2, 5: weights 2, 0, 3): r uniform in
    /// [0, last], the first index whose sum exceeds r, and 0 when r is exactly the last sum.
    /// </summary>
    public static int RandomIndexByWeight(List<int> cumulative, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (cumulative is null || cumulative.Count == 0)
        {
            return 0;
        }

        var r = random.Range(0f, cumulative[^1]);
        for (var i = 0; i < cumulative.Count; i++)
        {
            if (r < cumulative[i])
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>As the other overload, drawing from <see cref="RandomSource"/>.</summary>
    public static int RandomIndexByWeight(List<int> cumulative) =>
        RandomIndexByWeight(cumulative, RandomSource ?? throw new InvalidOperationException("No random source: set CommonFunction.RandomSource to the host's."));

    /// <summary>
    /// How far each cell of a lane moves: k − v per entry (in the map's order), padded up to
    /// <paramref name="length"/> with the last one (0 for an empty map). A longer list is not cut.
    /// </summary>
    public static List<int> ChangeList2(IEnumerable<KeyValuePair<int, int>> dic, int length)
    {
        var result = new List<int>();
        var last = 0;
        foreach (var (k, v) in dic)
        {
            last = k - v;
            result.Add(last);
        }

        while (result.Count < length)
        {
            result.Add(last);
        }

        return result;
    }

    /// <summary>As <see cref="ChangeList2"/>, each step plus the across steps between v and k; padding without them.</summary>
    public static List<int> ChangeList3(IEnumerable<KeyValuePair<int, int>> dic, IReadOnlyDictionary<int, int> dic2, int length)
    {
        var result = new List<int>();
        var last = 0;
        foreach (var (k, v) in dic)
        {
            last = k - v;
            result.Add(last + AcrossStep(v, k, dic2));
        }

        while (result.Count < length)
        {
            result.Add(last);
        }

        return result;
    }

    /// <summary>Sum of the values stored under the keys start + 1 .. end (inclusive); 0 when start ≥ end.</summary>
    public static int AcrossStep(int start, int end, IReadOnlyDictionary<int, int> dic)
    {
        var sum = 0;
        if (dic is null)
        {
            return sum;
        }

        for (var j = start + 1; j <= end; j++)
        {
            if (dic.TryGetValue(j, out var v))
            {
                sum += v;
            }
        }

        return sum;
    }

    /// <summary>(sin a, cos a) × force, with the angle in degrees measured from +y towards +x.</summary>
    public static Vector2 AngleForceToXY(float angle, float force)
    {
        var a = angle * Deg2Rad;
        return new Vector2(MathF.Sin(a) * force, MathF.Cos(a) * force);
    }

    /// <summary>The direction from t2 back to t1 in degrees, in (0, 360].</summary>
    public static float PostionToAngle2(SceneObject t1, SceneObject t2)
    {
        var p1 = t1.WorldPosition;
        var p2 = t2.WorldPosition;
        var angle = MathF.Atan2(-(p2.X - p1.X), -(p2.Y - p1.Y)) * Rad2Deg;
        return angle <= 0f ? angle + 360f : angle;
    }

    /// <summary><paramref name="item"/>'s world position in <paramref name="parent"/>'s local space.</summary>
    public static Vector3 InverseTransformPoint(SceneObject parent, SceneObject item) =>
        SceneObject.InverseTransformPoint(parent, item.WorldPosition);

    /// <summary>Turns <paramref name="item"/> about z (world rotation) to atan2(Δy, Δx) + 270 degrees, so that its +y axis points at the target.</summary>
    public static void UILookAtTarget(SceneObject? item, SceneObject? target)
    {
        if (item is null || target is null)
        {
            return;
        }

        var d = target.WorldPosition - item.WorldPosition;
        var world = (MathF.Atan2(d.Y, d.X) * Rad2Deg) + 270f;
        var parentRotation = item.Parent?.WorldRotationZ ?? 0f;
        item.LocalRotationZ = world - parentRotation;
    }

    /// <summary>
    /// The target's screen position scaled to a 720-wide reference: x = sx ÷ W × 720,
    /// y = sy ÷ H × ⌊H × 720 ÷ W⌋ (whole pixels), z = 0; screen origin at the bottom left.
    /// The canvas is flat and faces the viewer, so nothing is ever behind the camera.
    /// </summary>
    public static Vector3 Pos3DToScreenPosition(SceneObject? target)
    {
        if (target is null)
        {
            return Vector3.Zero;
        }

        var fit = target.Host.Fit;
        var width = (fit.CanvasWidth * fit.Scale) + (2f * fit.OffsetX);
        var height = (fit.CanvasHeight * fit.Scale) + (2f * fit.OffsetY);
        var world = target.WorldPosition;
        var window = fit.CanvasToWindow(new Vector2(world.X, world.Y));
        var screenX = window.X;
        var screenY = height - window.Y;
        var pixelWidth = Math.Max(1, (int)width);
        var referenceHeight = (int)height * ReferenceScreenWidth / pixelWidth;
        return new Vector3(screenX / width * ReferenceScreenWidth, screenY / height * referenceHeight, 0f);
    }

    /// <summary>Shows object i of n when the progress (clamped to 0 .. 1) is at least (i + 1) ÷ n, else hides it.</summary>
    public static void SetObjcetProgress(IReadOnlyList<SceneObject?>? objects, float progress)
    {
        if (objects is null)
        {
            return;
        }

        var p = Math.Clamp(progress, 0f, 1f);
        var n = objects.Count;
        for (var i = 0; i < n; i++)
        {
            var obj = objects[i];
            if (SceneObject.IsAlive(obj))
            {
                obj!.SetActive(p >= (i + 1f) / n);
            }
        }
    }
}
