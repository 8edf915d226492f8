using System.Text.Json.Serialization;

namespace Ninefold.Engine.Assets;

/// <summary>
/// A keyframed curve evaluated at a progress value: cubic Hermite between keys, using each key's
/// out-tangent and the next key's in-tangent; constant before the first and after the last key.
/// Curves drive falls, gathers, pulses and flights; they are stored as lists of keys in data assets.
/// </summary>
public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    [JsonConstructor]
    public Curve(IReadOnlyList<Keyframe> keys)
        : this([.. keys])
    {
    }

    public IReadOnlyList<Keyframe> Keys
    {
        get => keys;
        init => keys = Sorted([.. value]);
    }

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    /// <summary>Slow start, slow end, from (0, 0) to (1, 1).</summary>
    public static Curve EaseInOut() => new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));

    /// <summary>Fast start, slow end.</summary>
    public static Curve EaseOut() => new(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0));

    /// <summary>Slow start, fast end.</summary>
    public static Curve EaseIn() => new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (float.IsNaN(time) || time <= k[0].Time)
        {
            return k[0].Value;
        }

        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }

        var hi = 1;
        while (k[hi].Time < time)
        {
            hi++;
        }

        var a = k[hi - 1];
        var b = k[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2 * t3) - (3 * t2) + 1;
        var h10 = t3 - (2 * t2) + t;
        var h01 = (-2 * t3) + (3 * t2);
        var h11 = t3 - t2;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            // An infinite tangent is a step: hold the first value until the next key.
            return a.Value;
        }

        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static Keyframe[] Sorted(Keyframe[] input)
    {
        var copy = (Keyframe[])input.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
