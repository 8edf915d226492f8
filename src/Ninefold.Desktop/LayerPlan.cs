namespace Ninefold.Desktop;

/// <summary>
/// Decides, frame by frame, which parts of the draw list can come from pictures kept from earlier frames.
/// When only a run in the middle of the list changes from frame to frame (the lane-arrow wave fading arrows
/// in their board layer, between the unchanged cells below and the unchanged pieces above; effects over an
/// unchanged background), the commands before it are kept drawn in one picture (<see cref="Plan.Below"/>)
/// and those after it in another (<see cref="Plan.Above"/>, with transparency): a frame then copies the two
/// pictures and draws only the run. A part is kept once it has stayed the same for three frames in a row and
/// covers at least the area its copy costs, and is used while the list still starts (or ends) with exactly
/// the commands it holds; anything else draws the frame whole, as before.
/// </summary>
internal sealed class LayerPlan
{
    private ulong[] previous = [];
    private int previousCount;
    private int lastPrefix;
    private int lastSuffix;
    private readonly Kept below = new();
    private readonly Kept above = new();

    /// <summary>What to draw this frame.</summary>
    public readonly record struct Plan(int Below, bool RebuildBelow, int Above, bool RebuildAbove)
    {
        /// <summary>Draw everything directly.</summary>
        public static Plan Whole => new(0, false, 0, false);
    }

    /// <summary>Whether the picture below holds exactly the commands <paramref name="hashes"/>.</summary>
    public bool BelowHolds(ReadOnlySpan<ulong> hashes) => below.Count == hashes.Length && below.Matches(hashes, fromEnd: false);

    /// <summary>
    /// Records that the picture below now holds the commands <paramref name="hashes"/>, drawn ahead of time (while
    /// the window is idle), so that the next frame that starts with them takes them from it instead of drawing
    /// the picture again then.
    /// </summary>
    public void KeepBelow(ReadOnlySpan<ulong> hashes) => below.Keep(hashes);

    /// <summary>Forgets the kept pictures (the window changed size or the pictures were lost).</summary>
    public void Reset()
    {
        below.Count = 0;
        above.Count = 0;
        previousCount = 0;
        lastPrefix = 0;
        lastSuffix = 0;
    }

    /// <summary>
    /// Copying a kept picture costs about this much of drawing the same area from the commands (one
    /// unfiltered quad instead of many filtered, blended ones).
    /// </summary>
    public const float CopyCost = 0.5f;

    /// <summary>
    /// The plan for a list whose commands have the given hashes, drawn areas and window rectangles (in
    /// window pixels); the picture of the commands below is copied whole (<paramref name="windowArea"/>),
    /// the one above over the rectangle its commands cover.
    /// </summary>
    public Plan Decide(ReadOnlySpan<ulong> hashes, ReadOnlySpan<float> areas, ReadOnlySpan<Raylib_cs.Rectangle> bounds, float windowArea)
    {
        var copyArea = windowArea * CopyCost;
        var n = hashes.Length;
        var prev = previous.AsSpan(0, previousCount);

        var common = Math.Min(n, prev.Length);
        var prefix = 0;
        while (prefix < common && hashes[prefix] == prev[prefix])
        {
            prefix++;
        }

        var suffix = 0;
        while (suffix < common - prefix && hashes[n - 1 - suffix] == prev[prev.Length - 1 - suffix])
        {
            suffix++;
        }

        // Unchanged over the last three lists: this one, the one before and the one before that.
        var stablePrefix = Math.Min(prefix, lastPrefix);
        var stableSuffix = Math.Min(suffix, lastSuffix);
        lastPrefix = prefix;
        lastSuffix = suffix;
        Remember(hashes);

        var belowCount = 0;
        var rebuildBelow = false;
        if (below.Matches(hashes, fromEnd: false) && !Worth(areas, below.Count, stablePrefix, copyArea / 2))
        {
            belowCount = below.Count;
        }
        else if (Worth(areas, 0, stablePrefix, copyArea))
        {
            below.Keep(hashes[..stablePrefix]);
            belowCount = stablePrefix;
            rebuildBelow = true;
        }
        else
        {
            below.Count = 0;
        }

        var aboveCount = 0;
        var rebuildAbove = false;
        var room = n - belowCount;
        if (above.Count <= room && above.Matches(hashes, fromEnd: true) && !Worth(areas, n - Math.Min(stableSuffix, room), n - above.Count, copyArea / 2))
        {
            aboveCount = above.Count;
        }
        else if (Math.Min(stableSuffix, room) is var s && s > 0 && Worth(areas, n - s, n, BoundsArea(bounds[(n - s)..]) * CopyCost))
        {
            above.Keep(hashes[(n - s)..]);
            aboveCount = s;
            rebuildAbove = true;
        }
        else
        {
            above.Count = 0;
        }

        return new Plan(belowCount, rebuildBelow, aboveCount, rebuildAbove);
    }

    /// <summary>The area of the rectangle around all of <paramref name="bounds"/>.</summary>
    public static float BoundsArea(ReadOnlySpan<Raylib_cs.Rectangle> bounds) =>
        Extent(bounds, out var x0, out var y0, out var x1, out var y1) ? (x1 - x0) * (y1 - y0) : 0f;

    /// <summary>
    /// The edges of the rectangle around all of <paramref name="bounds"/> that have an area; false when none has.
    /// </summary>
    public static bool Extent(ReadOnlySpan<Raylib_cs.Rectangle> bounds, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = float.MaxValue;
        y0 = float.MaxValue;
        x1 = float.MinValue;
        y1 = float.MinValue;
        foreach (var b in bounds)
        {
            if (b.Width <= 0 || b.Height <= 0)
            {
                continue;
            }

            x0 = MathF.Min(x0, b.X);
            y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.X + b.Width);
            y1 = MathF.Max(y1, b.Y + b.Height);
        }

        return x1 > x0 && y1 > y0;
    }

    // Whether the commands from..to draw at least the given area.
    private static bool Worth(ReadOnlySpan<float> areas, int from, int to, float area)
    {
        if (to <= from)
        {
            return false;
        }

        var sum = 0f;
        for (var i = from; i < to; i++)
        {
            sum += areas[i];
            if (sum >= area)
            {
                return true;
            }
        }

        return false;
    }

    private void Remember(ReadOnlySpan<ulong> hashes)
    {
        if (previous.Length < hashes.Length)
        {
            previous = new ulong[Math.Max(hashes.Length, previous.Length * 2)];
        }

        hashes.CopyTo(previous);
        previousCount = hashes.Length;
    }

    private sealed class Kept
    {
        private ulong[] hashes = [];

        public int Count { get; set; }

        public void Keep(ReadOnlySpan<ulong> source)
        {
            if (hashes.Length < source.Length)
            {
                hashes = new ulong[Math.Max(source.Length, hashes.Length * 2)];
            }

            source.CopyTo(hashes);
            Count = source.Length;
        }

        public bool Matches(ReadOnlySpan<ulong> list, bool fromEnd)
        {
            if (Count == 0 || Count > list.Length)
            {
                return false;
            }

            var part = fromEnd ? list[(list.Length - Count)..] : list[..Count];
            return part.SequenceEqual(hashes.AsSpan(0, Count));
        }
    }
}
