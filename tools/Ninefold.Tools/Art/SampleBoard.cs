/*
 * Assembles a fixed 9 × 9 sample level from atlas frames on the preview canvas. Draw makes three
 * passes over the board: back plates, outline, then pieces. Finishing each pass before the next
 * keeps a neighbour's plate from covering an outline, and outlines from covering pieces. Layout is
 * the only input for the shape: On tells board from hole, Off turns that into bits for the variant
 * tables, and Piece maps a letter to frame names. Rows count from the bottom, while Layout lists
 * the top row first.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// A sample level drawn from the atlas frames the way a cell picks them: back plates, then each
/// cell's edge and corner pieces from the outline pattern table, then the pieces. Used by the
/// preview to show that the outline closes up on an irregular board.
/// </summary>
internal static class SampleBoard
{
    private const float Scale = 1.2f; // preview pixels per canvas unit
    /// <summary>
    /// Cell pitch in canvas units, which gives 66 × 1.2 = 79.2 sheet pixels per cell.
    /// </summary>
    private const float Cell = 66f;

    // Top row first; '#' hole, '.' board, letters are pieces (see Piece). The letters pick atlas frames
    // (every windmill, damage stage and ball colour), so they are this sheet's own, not the board letters.
    private static readonly string[] Layout =
    [
        "##.....##",
        "#...#...#",
        "..HSB12..",
        "abcdefABC",
        "TUVWXYZ.w",
        "rRqbxkI..",
        "#iIOoP..#",
        "..#.D.#..",
        "uvw.y.23v",
    ];

    // Edge variant by the four-cell pattern (first cell is the high bit), −1 for none.
    private static readonly int[] TopVariant = [0, 2, 1, 0, 3, 1, 1, 3, 1, 1, 1, 3, 0, 2, 2, 0];
    /// <summary>
    /// Indexed like the top table, but with the lower neighbours: left, lower left, right, lower
    /// right.
    /// </summary>
    private static readonly int[] BottomVariant = [0, 2, 3, 0, 3, 1, 3, 3, 2, 2, 2, 2, 0, 2, 2, 0];
    /// <summary>
    /// Indexed by above, diagonal above, below, diagonal below, with the diagonals on the side
    /// being drawn. The −1 entries are exactly the patterns where the cell above or below is off
    /// while the diagonal next to it is on; one of Angle4 to Angle7 is drawn at that corner.
    /// </summary>
    private static readonly int[] SideVariant = [0, 7, -1, 1, 8, 6, -1, 5, -1, -1, -1, -1, 2, 4, -1, 3];

    /// <summary>
    /// Nine cells plus a margin of 70 on each side, the same 70 that Draw adds to its origin: 712.8
    /// + 140, cut to 852.
    /// </summary>
    public static SKSizeI SizePx => new((int)((9 * Cell * Scale) + 140), (int)((9 * Cell * Scale) + 140));

    public static void Draw(SKCanvas canvas, float left, float top, IReadOnlyDictionary<string, (SKBitmap Bitmap, AtlasFrame Frame)> frames)
    {
        var originX = left + 70;
        var originY = top + 70;

        // Positions outside the grid count as holes, so the outer rim gets its outline by the same
        // rules as an inner hole. The 8 − row flips to Layout's top-first order.
        bool On(int row, int col) => row is >= 0 and < 9 && col is >= 0 and < 9 && Layout[8 - row][col] != '#';

        // Centre of cell (row 0 at the bottom) in sheet pixels.
        SKPoint Centre(int row, int col) => new(originX + (((col * Cell) + (Cell / 2)) * Scale), originY + ((((8 - row) * Cell) + (Cell / 2)) * Scale));

        void Put(string atlas, string name, SKPoint centre, float rotation = 0f, float offsetY = 0f)
        {
            // A name missing from the index throws here, so each frame used by this sheet must
            // exist in its atlas.
            var (bitmap, f) = frames[atlas + "/" + name];
            // Atlas pixels become canvas units and then sheet pixels. The cast to float avoids
            // integer division.
            var w = f.W / (float)AtlasPacker.PixelsPerUnit * Scale;
            var h = f.H / (float)AtlasPacker.PixelsPerUnit * Scale;
            using var image = SKImage.FromBitmap(bitmap);
            canvas.Save();
            // The offset is applied before the rotation, so it stays vertical whatever the angle;
            // negative moves up.
            canvas.Translate(centre.X, centre.Y + (offsetY * Scale));
            canvas.RotateDegrees(rotation);
            canvas.DrawImage(image, SKRect.Create(f.X, f.Y, f.W, f.H), SKRect.Create(-w / 2, -h / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear), null);
            canvas.Restore();
        }

        for (var row = 0; row < 9; row++)
        {
            for (var col = 0; col < 9; col++)
            {
                if (!On(row, col))
                {
                    continue;
                }

                // The top plate is 80 units tall with its lower 66 on the cell: its centre is 7 units up.
                if (On(row + 1, col))
                {
                    Put(BoardArt.BorderAtlas, "BackBlack", Centre(row, col));
                }
                else
                {
                    Put(BoardArt.BorderAtlas, "BackBlackTop", Centre(row, col), 0, -BorderArt.Band / 2);
                }
            }
        }

        for (var row = 0; row < 9; row++)
        {
            for (var col = 0; col < 9; col++)
            {
                if (!On(row, col))
                {
                    continue;
                }

                // 1 marks a hole or a position outside the board. A positive dr goes up, as rows
                // count from the bottom.
                int Off(int dr, int dc) => On(row + dr, col + dc) ? 0 : 1;
                int Pattern(int a, int b, int c, int d) => (a << 3) | (b << 2) | (c << 1) | d;
                var at = Centre(row, col);
                if (Off(1, 0) == 1)
                {
                    // Bits are left, upper left, right, upper right. For row 8, column 2 the left
                    // side and everything above are off but the right is on: 1101 = 13, and
                    // TopVariant[13] gives BorderUp2.
                    Put(BoardArt.BorderAtlas, "BorderUp" + TopVariant[Pattern(Off(0, -1), Off(1, -1), Off(0, 1), Off(1, 1))], at);
                    // The cell above is off but the diagonal one is on, so the outline turns
                    // inward here and needs a joining piece.
                    if (Off(1, -1) == 0) Put(BoardArt.BorderAtlas, "Angle4", at);
                    if (Off(1, 1) == 0) Put(BoardArt.BorderAtlas, "Angle5", at);
                }

                if (Off(-1, 0) == 1)
                {
                    Put(BoardArt.BorderAtlas, "BorderDown" + BottomVariant[Pattern(Off(0, -1), Off(-1, -1), Off(0, 1), Off(-1, 1))], at);
                    if (Off(-1, -1) == 0) Put(BoardArt.BorderAtlas, "Angle6", at);
                    if (Off(-1, 1) == 0) Put(BoardArt.BorderAtlas, "Angle7", at);
                }

                if (Off(0, -1) == 1)
                {
                    // For row 8, column 2 the cells above and upper left are off, those below and
                    // lower left are on: 1100 = 12, which gives BorderLeft2.
                    var v = SideVariant[Pattern(Off(1, 0), Off(1, -1), Off(-1, 0), Off(-1, -1))];
                    if (v >= 0) Put(BoardArt.BorderAtlas, "BorderLeft" + v, at);
                }

                if (Off(0, 1) == 1)
                {
                    var v = SideVariant[Pattern(Off(1, 0), Off(1, 1), Off(-1, 0), Off(-1, 1))];
                    if (v >= 0) Put(BoardArt.BorderAtlas, "BorderRight" + v, at);
                }

                // An outward corner needs both sides and the diagonal off. With the diagonal on,
                // the inward pieces above apply instead, so a corner never gets both kinds.
                if (Off(0, -1) == 1 && Off(1, 0) == 1 && Off(1, -1) == 1) Put(BoardArt.BorderAtlas, "Angle0", at);
                if (Off(1, 0) == 1 && Off(0, 1) == 1 && Off(1, 1) == 1) Put(BoardArt.BorderAtlas, "Angle1", at);
                if (Off(-1, 0) == 1 && Off(0, -1) == 1 && Off(-1, -1) == 1) Put(BoardArt.BorderAtlas, "Angle2", at);
                if (Off(-1, 0) == 1 && Off(0, 1) == 1 && Off(-1, 1) == 1) Put(BoardArt.BorderAtlas, "Angle3", at);
                if (row == 0 && col is 0 or 8) Put(BoardArt.BorderAtlas, "CollectTips0", at);
            }
        }

        for (var row = 0; row < 9; row++)
        {
            for (var col = 0; col < 9; col++)
            {
                var code = Layout[8 - row][col];
                if (code is '#' or '.')
                {
                    // Plain cells show the arrow, turned round in columns 1, 4 and 7.
                    if (code == '.' && On(row, col)) Put(BoardArt.IconAtlas, "Arrow", Centre(row, col), col % 3 == 1 ? 180f : 0f);
                    continue;
                }

                // Names are drawn in array order, so an overlay such as "Bubble" or "Ice2" must
                // come after its cube.
                foreach (var name in Piece(code))
                {
                    Put(BoardArt.IconAtlas, name, Centre(row, col));
                }
            }
        }
    }

    /// <summary>
    /// Case matters: 'c' is 'c' − 'a' + 1 = 3, hence "Icon3", while 'C' is "Icon15". An unlisted
    /// character also falls back to "Icon3". Names must match the atlas keys letter for letter.
    /// </summary>
    private static string[] Piece(char code) => code switch
    {
        >= 'a' and <= 'f' => ["Icon" + (code - 'a' + 1)],
        'A' => ["Icon7"],
        'B' => ["Box3"],
        'C' => ["Icon15"],
        'D' => ["Dianhua"],
        'H' => ["Box2"],
        'I' => ["Icon5", "Ice2"],
        'O' => ["Ball_3"],
        'o' => ["Ball_0"],
        'P' => ["ColourBox_2"],
        'q' => ["Icon22"],
        'r' => ["Rocket0"],
        'R' => ["Rocket1"],
        'S' => ["Stone"],
        'T' => ["Windmill1"],
        'U' => ["Windmill2"],
        'V' => ["Windmill3"],
        'W' => ["Windmill4"],
        'X' => ["Windmill5"],
        'Y' => ["Windmill6"],
        'Z' => ["Windmill0"],
        'w' => ["Icon2", "Bubble"],
        'x' => ["Bomb0"],
        'k' => ["Mianbaoji"],
        'i' => ["Icon4", "Ice1"],
        '1' => ["Collect1"],
        '2' => ["Collect2"],
        '3' => ["Box1"],
        'u' => ["Icon19"],
        'v' => ["Icon6"],
        'y' => ["RocketCorss"],
        _ => ["Icon3"],
    };
}
