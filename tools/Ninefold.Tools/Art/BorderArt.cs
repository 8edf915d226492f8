using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>How one end of an edge piece meets the rest of the outline.</summary>
internal enum EdgeEnd
{
    /// <summary>The neighbour along the edge draws the same edge: run 2 units past the cell corner so the two overlap.</summary>
    Continue,

    /// <summary>Top and bottom edges at a corner of either kind: stop one band width short; the corner piece fills the rest.</summary>
    Terminated,

    /// <summary>Left and right edges at a convex corner: stop at the cell corner; the rounded corner piece lies beyond.</summary>
    Outer,

    /// <summary>Left and right edges at a concave corner: run to the cell corner, cut along the mitre.</summary>
    Inner,
}

/// <summary>
/// The board outline. It is a band <see cref="Band"/> units wide just outside the playable cells,
/// drawn by per-cell edge and corner pieces. Every piece paints the band's colour as a function of
/// the distance from the board's edge only, so wherever two pieces overlap they paint the same
/// pixels and draw order does not matter.
///
/// Every outline frame is <see cref="FrameUnits"/> units square and centred on its cell
/// (the cell is the middle 66 units), so a cell draws each shown piece at its own centre.
/// </summary>
internal static class BorderArt
{
    /// <summary>Band width in units. The back plate of a column's top cell is 80 units tall (66 + 14): the extra lies under the top band.</summary>
    public const float Band = 14f;

    /// <summary>Half a cell.</summary>
    private const float H = 33f;

    /// <summary>Overlap where two pieces meet, so bilinear edges never leave a seam.</summary>
    private const float Overlap = 2f;

    /// <summary>The band also reaches 1 unit into the cell, over the back plate, for the same reason.</summary>
    private const float Inset = 1f;

    public const float FrameUnits = 98f;
    public const int FramePx = (int)FrameUnits * AtlasPacker.PixelsPerUnit;

    /// <summary>Collect-exit arrows stick out past the band, so their frames are larger (still centred on the cell).</summary>
    public const float TipFrameUnits = 120f;
    public const int TipFramePx = (int)TipFrameUnits * AtlasPacker.PixelsPerUnit;

    public static readonly SKColor PlateColour = new(0x25, 0x33, 0x6E);
    private static readonly SKColor SocketColour = new(0x31, 0x44, 0x92);

    // Band colour by distance d from the board edge (units, -1 … Band): dark seam, bright face, blue shoulder, navy rim.
    private static readonly (float D, SKColor Colour)[] Profile =
    [
        (-1f, new SKColor(0x18, 0x22, 0x52)),
        (1.0f, new SKColor(0x18, 0x22, 0x52)),
        (2.4f, new SKColor(0xDD, 0xE7, 0xFF)),
        (5.5f, new SKColor(0xFF, 0xFF, 0xFF)),
        (9.0f, new SKColor(0xC4, 0xD3, 0xFF)),
        (11.2f, new SKColor(0x86, 0x9B, 0xE6)),
        (12.4f, new SKColor(0x2A, 0x38, 0x80)),
        (14f, new SKColor(0x22, 0x2E, 0x6E)),
    ];

    /// <summary>Edge ends (left, right) of the four top/bottom variants.</summary>
    public static readonly (EdgeEnd Left, EdgeEnd Right)[] HorizontalVariants =
    [
        (EdgeEnd.Terminated, EdgeEnd.Terminated),
        (EdgeEnd.Continue, EdgeEnd.Continue),
        (EdgeEnd.Terminated, EdgeEnd.Continue),
        (EdgeEnd.Continue, EdgeEnd.Terminated),
    ];

    /// <summary>Edge ends (top, bottom) of the nine left/right variants.</summary>
    public static readonly (EdgeEnd Top, EdgeEnd Bottom)[] VerticalVariants =
    [
        (EdgeEnd.Inner, EdgeEnd.Inner),
        (EdgeEnd.Inner, EdgeEnd.Outer),
        (EdgeEnd.Outer, EdgeEnd.Inner),
        (EdgeEnd.Outer, EdgeEnd.Outer),
        (EdgeEnd.Outer, EdgeEnd.Continue),
        (EdgeEnd.Continue, EdgeEnd.Outer),
        (EdgeEnd.Continue, EdgeEnd.Continue),
        (EdgeEnd.Inner, EdgeEnd.Continue),
        (EdgeEnd.Continue, EdgeEnd.Inner),
    ];

    public enum Side
    {
        Up,
        Down,
        Left,
        Right,
    }

    /// <summary>Draws the edge piece of one side with the given variant into a frame canvas.</summary>
    public static void DrawEdge(SKCanvas canvas, Side side, int variant)
    {
        using var _ = CellSpace(canvas, FrameUnits, side);
        switch (side)
        {
            case Side.Up or Side.Down:
                {
                    var (left, right) = HorizontalVariants[variant];
                    CanonicalBand(canvas, left, right);
                    break;
                }

            case Side.Left:
                {
                    // After turning the top edge to the left side its left end is the bottom end.
                    var (top, bottom) = VerticalVariants[variant];
                    CanonicalBand(canvas, bottom, top);
                    break;
                }

            default:
                {
                    var (top, bottom) = VerticalVariants[variant];
                    CanonicalBand(canvas, top, bottom);
                    break;
                }
        }
    }

    /// <summary>Corner piece i of a cell: 0 … 3 outer (up-left, up-right, down-left, down-right), 4 … 7 inner in the same order.</summary>
    public static void DrawCorner(SKCanvas canvas, int index)
    {
        using var _ = CellSpace(canvas, FrameUnits, null);
        var quarter = index % 4;
        canvas.Scale(quarter is 1 or 3 ? -1 : 1, quarter is 2 or 3 ? -1 : 1);
        if (index < 4)
        {
            OuterCorner(canvas);
        }
        else
        {
            InnerCorner(canvas);
        }
    }

    /// <summary>A straight band one cell long, outer edge at the top of the frame.</summary>
    public static void DrawStraightPrimitive(SKCanvas canvas)
    {
        canvas.Save();
        canvas.Translate(H, Band);
        canvas.Scale(1, -1);
        canvas.Translate(0, -H);
        CanonicalBand(canvas, EdgeEnd.Outer, EdgeEnd.Outer);
        canvas.Restore();
    }

    /// <summary>A convex corner: quarter ring whose centre (the board's corner) is the frame's bottom-right.</summary>
    public static void DrawOuterPrimitive(SKCanvas canvas)
    {
        canvas.Save();
        canvas.Translate(Band + H, Band - H);
        canvas.Scale(1, -1);
        canvas.ClipRect(new SKRect(-H - Band, H, -H, H + Band));
        OuterCorner(canvas);
        canvas.Restore();
    }

    /// <summary>A concave corner: the mitred square; the board's corner is the frame's bottom-left.</summary>
    public static void DrawInnerPrimitive(SKCanvas canvas)
    {
        canvas.Save();
        canvas.Translate(H, Band + H);
        canvas.Scale(1, -1);
        canvas.ClipRect(new SKRect(-H, H, -H + Band, H + Band));
        InnerCorner(canvas);
        canvas.Restore();
    }

    /// <summary>Collect-exit arrow for a lane direction (0 Down, 1 Up, 2 Left, 3 Right), past the cell's outline on that side.</summary>
    public static void DrawCollectTip(SKCanvas canvas, int direction)
    {
        using var _ = CellSpace(canvas, TipFrameUnits, null);
        switch (direction)
        {
            case 1:
                canvas.Scale(1, -1);
                break;
            case 2:
                canvas.Concat(new SKMatrix(0, 1, 0, -1, 0, 0, 0, 0, 1));
                break;
            case 3:
                canvas.Concat(new SKMatrix(0, -1, 0, 1, 0, 0, 0, 0, 1));
                break;
        }

        // Canonical arrow points down, centred on the bottom band.
        canvas.Translate(0, -(H + (Band / 2f) + 2f));
        canvas.Scale(1, -1);
        DrawExitArrow(canvas, 0, 0, 1f);
    }

    /// <summary>The exit arrow itself, pointing down (y down), centred on (cx, cy).</summary>
    public static void DrawExitArrow(SKCanvas canvas, float cx, float cy, float scale)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Scale(scale);
        using var arrow = Fx.RoundedPolygon(
            [
                new SKPoint(-6.5f, -13f), new SKPoint(6.5f, -13f), new SKPoint(6.5f, -1f), new SKPoint(14f, -1f),
                new SKPoint(0f, 14f), new SKPoint(-14f, -1f), new SKPoint(-6.5f, -1f),
            ],
            2.2f);
        Fx.Shadow(canvas, arrow, 0, 1.5f, 1.5f, 120);
        Fx.StrokePath(canvas, arrow, Fx.Ink, 5f);
        Fx.StrokePath(canvas, arrow, SKColors.White, 2.6f);
        using (var fill = Fx.Linear(0, -13, 0, 14, [new SKColor(0xC8, 0xFF, 0x6A), new SKColor(0x3C, 0xC8, 0x4C), new SKColor(0x17, 0x8F, 0x3A)], [0f, 0.5f, 1f]))
        {
            Fx.FillPath(canvas, arrow, fill);
        }

        using (var shine = Fx.RoundRect(-4.5f, -11.5f, -1.5f, -2.5f, 1.5f))
        {
            Fx.FillPath(canvas, shine, Fx.White(150));
        }

        canvas.Restore();
    }

    /// <summary>Back plate of a board cell: opaque, edge to edge, with a faint socket.</summary>
    public static void DrawPlate(SKCanvas canvas, float extraTop)
    {
        using (var plate = Fx.Fill(PlateColour))
        {
            canvas.DrawRect(0, 0, 66, 66 + extraTop, plate);
        }

        using var socket = Fx.RoundRect(3f, extraTop + 3f, 63f, extraTop + 63f, 9f);
        using (var shader = Fx.Linear(0, extraTop + 3f, 0, extraTop + 63f, [Fx.Mix(SocketColour, PlateColour, 0.6f), SocketColour]))
        {
            Fx.FillPath(canvas, socket, shader);
        }

        canvas.Save();
        canvas.ClipPath(socket, SKClipOperation.Intersect, true);
        using (var shade = Fx.RoundRect(3f, extraTop + 0.5f, 63f, extraTop + 5f, 9f))
        {
            Fx.FillPath(canvas, shade, Fx.Black(40));
        }

        canvas.Restore();
    }

    /// <summary>
    /// Switches the canvas to cell space: origin at the cell centre, y up, units; for an edge
    /// also turns the top side onto the requested side.
    /// </summary>
    private static CanvasState CellSpace(SKCanvas canvas, float frameUnits, Side? side)
    {
        var state = new CanvasState(canvas);
        canvas.Translate(frameUnits / 2, frameUnits / 2);
        canvas.Scale(1, -1);
        switch (side)
        {
            case Side.Down:
                canvas.Scale(1, -1);
                break;
            case Side.Left:
                // (x, y) → (−y, x): the top side turns onto the left side.
                canvas.Concat(new SKMatrix(0, -1, 0, 1, 0, 0, 0, 0, 1));
                break;
            case Side.Right:
                // (x, y) → (y, −x): the top side turns onto the right side.
                canvas.Concat(new SKMatrix(0, 1, 0, -1, 0, 0, 0, 0, 1));
                break;
        }

        return state;
    }

    /// <summary>The top band of a cell with the given end treatments, in cell space.</summary>
    private static void CanonicalBand(SKCanvas canvas, EdgeEnd left, EdgeEnd right)
    {
        using var path = new SKPathBuilder();
        var bottom = H - Inset;
        var top = H + Band;
        AddEnd(path, left, -1f, bottom, top, first: true);
        AddEnd(path, right, 1f, bottom, top, first: false);
        path.Close();
        using var shader = LinearProfile(new SKPoint(0, H), new SKPoint(0, H + Band));
        Fx.FillPath(canvas, path, shader);
    }

    // Adds the two corners of one end of the band (x sign: −1 left, +1 right), going round the band.
    private static void AddEnd(SKPathBuilder path, EdgeEnd end, float sign, float bottom, float top, bool first)
    {
        SKPoint low, high;
        switch (end)
        {
            case EdgeEnd.Continue:
                low = new SKPoint(sign * (H + Overlap), bottom);
                high = new SKPoint(sign * (H + Overlap), top);
                break;
            case EdgeEnd.Terminated:
                low = new SKPoint(sign * (H - Band), bottom);
                high = new SKPoint(sign * (H - Band), top);
                break;
            case EdgeEnd.Outer:
                low = new SKPoint(sign * H, bottom);
                high = new SKPoint(sign * H, top);
                break;
            default:
                // Mitre from the seam's inner corner to the band's outer corner.
                low = new SKPoint(sign * (H + Inset), bottom);
                high = new SKPoint(sign * (H - Band), top);
                break;
        }

        if (first)
        {
            path.MoveTo(high);
            path.LineTo(low);
        }
        else
        {
            path.LineTo(low);
            path.LineTo(high);
        }
    }

    /// <summary>Up-left convex corner in cell space: the end of the top band, the rounded corner and the top of the left band.</summary>
    private static void OuterCorner(SKCanvas canvas)
    {
        using (var topEnd = new SKPathBuilder())
        using (var shader = LinearProfile(new SKPoint(0, H), new SKPoint(0, H + Band)))
        {
            topEnd.AddRect(new SKRect(-H, H - Inset, -H + Band + Overlap, H + Band));
            Fx.FillPath(canvas, topEnd, shader);
        }

        using (var leftEnd = new SKPathBuilder())
        using (var shader = LinearProfile(new SKPoint(-H, 0), new SKPoint(-H - Band, 0)))
        {
            leftEnd.AddRect(new SKRect(-H - Band, H - Overlap, -H + Inset, H));
            Fx.FillPath(canvas, leftEnd, shader);
        }

        // The rounded corner: the band's profile as a radial gradient about the board's corner,
        // reaching a hair over both straight parts.
        canvas.Save();
        canvas.ClipRect(new SKRect(-H - Band - 1f, H - 0.6f, -H + 0.6f, H + Band + 1f), SKClipOperation.Intersect, true);
        using (var disc = Fx.Circle(-H, H, Band))
        using (var shader = RadialProfile(new SKPoint(-H, H)))
        {
            Fx.FillPath(canvas, disc, shader);
        }

        canvas.Restore();
    }

    /// <summary>Up-left concave corner in cell space: the mitred square where the top band meets the band coming down from above-left.</summary>
    private static void InnerCorner(SKCanvas canvas)
    {
        // The top band's half, a little past the diagonal so the other half's soft edge lands on it.
        using (var low = new SKPathBuilder())
        using (var shader = LinearProfile(new SKPoint(0, H), new SKPoint(0, H + Band)))
        {
            low.MoveTo(-H - Inset - 0.8f, H - Inset);
            low.LineTo(-H + Band + Overlap, H - Inset);
            low.LineTo(-H + Band + Overlap, H + Band);
            low.LineTo(-H + Band - 0.8f, H + Band);
            low.Close();
            Fx.FillPath(canvas, low, shader);
        }

        using (var high = new SKPathBuilder())
        using (var shader = LinearProfile(new SKPoint(-H, 0), new SKPoint(-H + Band, 0)))
        {
            high.MoveTo(-H - Inset, H - Inset);
            high.LineTo(-H + Band, H + Band);
            high.LineTo(-H + Band, H + Band + Overlap);
            high.LineTo(-H - Inset, H + Band + Overlap);
            high.Close();
            Fx.FillPath(canvas, high, shader);
        }
    }

    // The profile along a line from the board edge (d = 0 at 'edge') outwards (d = Band at 'outer').
    private static SKShader LinearProfile(SKPoint edge, SKPoint outer)
    {
        var dir = new SKPoint((outer.X - edge.X) / Band, (outer.Y - edge.Y) / Band);
        var start = new SKPoint(edge.X + (dir.X * Profile[0].D), edge.Y + (dir.Y * Profile[0].D));
        var span = Band - Profile[0].D;
        var colours = Profile.Select(p => p.Colour).ToArray();
        var stops = Profile.Select(p => (p.D - Profile[0].D) / span).ToArray();
        return Fx.Linear(start.X, start.Y, outer.X, outer.Y, colours, stops);
    }

    private static SKShader RadialProfile(SKPoint centre)
    {
        var points = Profile.Where(p => p.D >= 0).ToList();
        var colours = new List<SKColor> { ColourAt(0) };
        var stops = new List<float> { 0f };
        foreach (var (d, colour) in points.Where(p => p.D > 0))
        {
            colours.Add(colour);
            stops.Add(d / Band);
        }

        return Fx.Radial(centre.X, centre.Y, Band, colours.ToArray(), stops.ToArray());
    }

    private static SKColor ColourAt(float d)
    {
        for (var i = 1; i < Profile.Length; i++)
        {
            if (d <= Profile[i].D)
            {
                var (d0, c0) = Profile[i - 1];
                var (d1, c1) = Profile[i];
                return Fx.Mix(c0, c1, (d - d0) / (d1 - d0));
            }
        }

        return Profile[^1].Colour;
    }

    /// <summary>Restores the canvas when disposed.</summary>
    private readonly struct CanvasState : IDisposable
    {
        private readonly SKCanvas canvas;
        private readonly int count;

        public CanvasState(SKCanvas canvas)
        {
            this.canvas = canvas;
            count = canvas.Save();
        }

        public void Dispose() => canvas.RestoreToCount(count);
    }
}
