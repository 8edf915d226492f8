/*
 * Turns a level's data into a list of draw commands. The constructor loads the atlases and the
 * font; Build wraps the level in a LevelBoard, works out where the container sits, and fills the
 * list from back to front, so the order of its passes matters. Holes, gaps and positions off the
 * grid are treated alike through the local OnBoard test, which also steers the outlines. One
 * seeded random source runs through the cell pass, so changing the number or order of its draws
 * changes the colours of later random cubes.
 */
using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Randomness;
using Ninefold.Engine.Rendering;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tools.Level;

/// <summary>
/// A draw list of a level as it looks when laid out, built from the level data with the game's atlases
/// and layout rules: the board container centred on its visible rows and columns, back plates (the taller
/// one on a top edge), outline pieces chosen by the neighbour pattern, then pieces, obstacle layers, ice,
/// bubbles, 2 × 2 blocks and exit arrows in the board's drawing order. Random cubes take colours drawn by
/// the level's weights from a seeded source, so the same level always renders the same.
/// </summary>
public sealed class LevelPreview
{
    // Tuning values the layout reads (canvas units).
    private const float Cell = 66f;
    /// <summary>
    /// Height of the plate on a top edge: 14 units more than a cell, all of it above the cell.
    /// </summary>
    private const float BlackLength = 80f;
    private const float CententOffset = 0f;
    /// <summary>
    /// Added to the vertical origin; y grows upwards, so the board sits 40 units below the canvas
    /// centre.
    /// </summary>
    private const float CententOffset1 = -40f;

    // Outline variant by the four-cell pattern (first cell the high bit); −1 draws no edge piece.
    private static readonly int[] TopVariant = [0, 2, 1, 0, 3, 1, 1, 3, 1, 1, 1, 3, 0, 2, 2, 0];
    /// <summary>
    /// Indexed like TopVariant but with the cells below. A straight bottom edge gives 0101 = 5 and
    /// so BorderDown1; a left end gives 1101 = 13 and BorderDown2.
    /// </summary>
    private static readonly int[] BottomVariant = [0, 2, 3, 0, 3, 1, 3, 3, 2, 2, 2, 2, 0, 2, 2, 0];
    /// <summary>
    /// Shared by the left and right sides; the bits are above, diagonal above, below, diagonal
    /// below. The −1 entries are exactly the patterns where the cell above or below is off the
    /// board while the diagonal next to it is on the board.
    /// </summary>
    private static readonly int[] SideVariant = [0, 7, -1, 1, 8, 6, -1, 5, -1, -1, -1, -1, 2, 4, -1, 3];

    private readonly SpriteAtlas icons;
    private readonly SpriteAtlas borders;
    private readonly FontAsset font;
    /// <summary>
    /// Maps the code of a ball or colour box to the number that ends its sprite's name.
    /// </summary>
    private readonly int[] changeColour;

    public LevelPreview(string contentFolder, int[]? changeColour = null)
    {
        icons = SpriteAtlas.Load("IconAtlas", Path.Combine(contentFolder, "SpriteAtlas", "IconAtlas.atlas"));
        borders = SpriteAtlas.Load("BorderAtlas", Path.Combine(contentFolder, "SpriteAtlas", "BorderAtlas.atlas"));
        font = new FontAsset("Ninefold-Regular", Path.Combine(contentFolder, "Font", "Ninefold-Regular.ttf"));
        this.changeColour = changeColour ?? LevelChecker.ShippedChangeColour;
    }

    public List<DrawCommand> Build(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var b = new LevelBoard(level);
        var list = new List<DrawCommand>();
        bool OnBoard(int cell) => cell >= 0 && !b.IsHole(cell) && !b.IsGap(cell);

        // Board container: centred on the rows and columns that hold board cells.
        int down = Count(r => Enumerable.Range(0, 9).All(c => !OnBoard((r * 9) + c)), 0, 1);
        // Rows are counted inwards from the edge, so an empty row between two filled ones does not
        // shift the board.
        int up = Count(r => Enumerable.Range(0, 9).All(c => !OnBoard((r * 9) + c)), 8, -1);
        int left = Count(c => Enumerable.Range(0, 9).All(r => !OnBoard((r * 9) + c)), 0, 1);
        int right = Count(c => Enumerable.Range(0, 9).All(r => !OnBoard((r * 9) + c)), 8, -1);
        // Half the difference between opposite margins moves the visible part to the middle. With
        // columns 7 and 8 empty, right − left = 2 gives x = 66; the middle column 3 then lies at
        // −66 + 66 = 0. On a board without any cells the four counts are 9 and cancel out.
        var origin = new Vector2((Cell * (right - left) * 0.5f) + CententOffset, (Cell * (up - down) * 0.5f) + CententOffset1);
        Vector2 Centre(int cell) => origin + new Vector2(((cell % 9) - 4) * Cell, ((cell / 9) - 4) * Cell);

        // The seed is the level number, with zero and negative numbers raised to 1 before the cast
        // to an unsigned type.
        var random = new SeededRandom((ulong)Math.Max(1, level.mapCount));
        Header(list, level);

        // Back plates, then outlines.
        for (var i = 0; i < 81; i++)
        {
            if (!OnBoard(i))
            {
                continue;
            }

            // In row 8 Neighbour returns −1, which OnBoard rejects, so the grid's own rim counts
            // as a top edge. The taller plate is raised by (80 − 66) / 2 = 7, which keeps its
            // lower side level with the cell's.
            var topEdge = !OnBoard(Neighbour(i, Up));
            Put(list, borders, topEdge ? "BackBlackTop" : "BackBlack", Centre(i) + new Vector2(0, topEdge ? (BlackLength - Cell) / 2f : 0f), new Vector2(Cell, topEdge ? BlackLength : Cell));
        }

        // A second pass, so that no plate of a neighbouring cell comes after an outline in the
        // list.
        for (var i = 0; i < 81; i++)
        {
            if (OnBoard(i))
            {
                Outline(list, i, Centre(i), OnBoard);
            }
        }

        // Pieces, obstacle layers, ice and bubbles, cell by cell.
        var hiddenByBlock = b.Blocks.Values.SelectMany(l => l).SelectMany(x => x).ToHashSet();
        for (var i = 0; i < 81; i++)
        {
            // Cells under a block are skipped before PieceSprite is reached, so they take no draw
            // from the random source.
            if (!OnBoard(i) || hiddenByBlock.Contains(i))
            {
                continue;
            }

            var at = Centre(i);
            switch (b.Obstacle(i))
            {
                case Box:
                    Put(list, icons, "Box" + b.Prop(i).ToString(CultureInfo.InvariantCulture), at);
                    break;
                case Stone:
                    Put(list, icons, "Stone", at);
                    break;
                case Key:
                    Put(list, icons, "Mianbaoji", at);
                    break;
                case ColourBox:
                    Put(list, icons, "ColourBox_" + Colour(b.Prop(i)), at);
                    break;
                case Ball:
                    Put(list, icons, "Ball_" + Colour(b.Prop(i)), at);
                    break;
                case Empty:
                    break;
                // Cells without an obstacle and ice cells both show their piece. The piece is
                // added before the ice so that the ice lies over it.
                default:
                    Put(list, icons, PieceSprite(level, b.Piece(i), random), at);
                    if (b.Obstacle(i) == Ice)
                    {
                        Put(list, icons, b.Prop(i) == 2 ? "Ice2" : "Ice1", at);
                    }

                    break;
            }
        }

        // 2 × 2 blocks over their four cells, the picture on the lower-left core.
        foreach (var block in b.Blocks[GoldCup])
        {
            // The core's centre plus half a cell each way is the point where the four cells meet;
            // the size of 132 covers them all.
            Put(list, icons, "GoldCup", Centre(block[0]) + new Vector2(Cell / 2, Cell / 2), new Vector2(2 * Cell, 2 * Cell));
        }

        foreach (var block in b.Blocks[Gold])
        {
            var centre = Centre(block[0]) + new Vector2(Cell / 2, Cell / 2);
            Put(list, icons, "Baolingbox", centre, new Vector2(2 * Cell, 2 * Cell));
            var frame = centre + new Vector2(0, -Cell * 0.62f);
            Put(list, icons, "BaolingFrame", frame);
            var hp = b.Prop(block[0]);
            for (var k = 1; k <= 10; k++)
            {
                // The row empties from the left: with 3 hit points, k = 8, 9 and 10 are drawn, at
                // x offsets 26.5, 37.1 and 47.7. Zero draws none, and 10 or more draws all ten.
                if (k > 10 - hp)
                {
                    Put(list, icons, "Baoling", frame + new Vector2((k - 5.5f) * 10.6f, 0));
                }
            }
        }

        // Runs after the blocks and does not consult hiddenByBlock, so a bubble on a block's cell
        // is still drawn, on top of it.
        for (var i = 0; i < 81; i++)
        {
            if (OnBoard(i) && b.IsBubble(i))
            {
                Put(list, icons, "Bubble", Centre(i));
            }

            // An exit whose arrow is negative has no direction and gets no picture; an arrow of 6
            // gives direction 2 and CollectTips2.
            if (OnBoard(i) && b.Collect(i) == Exit && Direction(b.Arrow(i)) >= 0)
            {
                Put(list, borders, "CollectTips" + Direction(b.Arrow(i)).ToString(CultureInfo.InvariantCulture), Centre(i));
            }
        }

        return list;
    }

    /// <summary>
    /// Counts the empty lines from start in the direction of step and stops at the first filled one
    /// or at the grid's edge.
    /// </summary>
    private static int Count(Func<int, bool> empty, int start, int step)
    {
        var n = 0;
        for (var k = start; k is >= 0 and < 9 && empty(k); k += step)
        {
            n++;
        }

        return n;
    }

    private void Header(List<DrawCommand> list, LevelConfig level)
    {
        var goals = string.Join("   ", level.passTatgets.Select(g => $"{GoalName(g.id)} {g.count}"));
        Text(list, $"Level {level.mapCount}", new Vector2(0, 520), 56f);
        Text(list, $"{level.moveCount} moves   ★ {string.Join(" / ", level.scores)}", new Vector2(0, 455), 30f);
        Text(list, goals, new Vector2(0, 405), 30f);
    }

    private void Text(List<DrawCommand> list, string text, Vector2 at, float size) => list.Add(new DrawCommand
    {
        Kind = DrawKind.Text,
        World = Matrix4x4.CreateTranslation(at.X, at.Y, 0),
        Size = new Vector2(680, size * 1.4f),
        Pivot = new Vector2(0.5f, 0.5f),
        Color = Color.White,
        Text = text,
        Font = font,
        FontSize = size,
        Align = TextAlign.Center,
        OutlineColor = new Color(0.1f, 0.15f, 0.35f),
        OutlineWidth = 2f,
    });

    private void Outline(List<DrawCommand> list, int i, Vector2 at, Func<int, bool> onBoard)
    {
        // Offset gives −1 beyond the grid, so onBoard has to accept −1 and answer false.
        int Off(int dr, int dc) => onBoard(Offset(i, dr, dc)) ? 0 : 1;
        // The first argument is the high bit: (1, 1, 0, 1) becomes 8 + 4 + 1 = 13.
        static int Pattern(int a, int b, int c, int d) => (a << 3) | (b << 2) | (c << 1) | d;
        void Border(string name) => Put(list, borders, name, at);
        if (Off(1, 0) == 1)
        {
            Border("BorderUp" + TopVariant[Pattern(Off(0, -1), Off(1, -1), Off(0, 1), Off(1, 1))]);
            // The cell above is off the board but its diagonal neighbour is on it, so the outline
            // turns inwards here and needs a joining piece.
            if (Off(1, -1) == 0) Border("Angle4");
            if (Off(1, 1) == 0) Border("Angle5");
        }

        if (Off(-1, 0) == 1)
        {
            Border("BorderDown" + BottomVariant[Pattern(Off(0, -1), Off(-1, -1), Off(0, 1), Off(-1, 1))]);
            if (Off(-1, -1) == 0) Border("Angle6");
            if (Off(-1, 1) == 0) Border("Angle7");
        }

        // The table is read only when the left neighbour is off the board, and the pattern filters
        // out −1 before a name is formed.
        if (Off(0, -1) == 1 && SideVariant[Pattern(Off(1, 0), Off(1, -1), Off(-1, 0), Off(-1, -1))] is var l and >= 0)
        {
            Border("BorderLeft" + l);
        }

        if (Off(0, 1) == 1 && SideVariant[Pattern(Off(1, 0), Off(1, 1), Off(-1, 0), Off(-1, 1))] is var r and >= 0)
        {
            Border("BorderRight" + r);
        }

        // Outer corners need both adjoining sides and the diagonal between them off the board.
        if (Off(0, -1) == 1 && Off(1, 0) == 1 && Off(1, -1) == 1) Border("Angle0");
        if (Off(1, 0) == 1 && Off(0, 1) == 1 && Off(1, 1) == 1) Border("Angle1");
        if (Off(-1, 0) == 1 && Off(0, -1) == 1 && Off(-1, -1) == 1) Border("Angle2");
        if (Off(-1, 0) == 1 && Off(0, 1) == 1 && Off(-1, 1) == 1) Border("Angle3");
    }

    /// <summary>
    /// Colour codes go through IndexToColourType, so green, code 0, becomes Icon4. A random cube is
    /// the one case that takes a draw.
    /// </summary>
    private string PieceSprite(LevelConfig level, int code, IRandomSource random) => code switch
    {
        >= 0 and <= 5 => "Icon" + IndexToColourType[code].ToString(CultureInfo.InvariantCulture),
        Rocket0 => "Rocket0",
        Rocket1 => "Rocket1",
        Bomb0 => "Bomb0",
        Collect1 => "Collect1",
        Collect2 => "Collect2",
        Dianhua => "Dianhua",
        // A random cube, or a code the board ignores (it keeps the reset piece: a cube of colour 1).
        RandomCube => "Icon" + RandomColour(level, random).ToString(CultureInfo.InvariantCulture),
        _ => "Icon1",
    };

    private static int RandomColour(LevelConfig level, IRandomSource random)
    {
        var index = CommonFunction.RandomIndexByWeight(level.m_weight, random);
        // An index outside 0 to 4 gives 2, which is orange, the same value the table holds at
        // index 5.
        return index is >= 0 and <= 4 ? IndexToColourType[index] : 2;
    }

    /// <summary>
    /// A code outside the table gives 0.
    /// </summary>
    private string Colour(int code) => (code >= 0 && code < changeColour.Length ? changeColour[code] : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>A sprite centred at a canvas point; at its natural size unless a size is given. A missing frame draws the placeholder.</summary>
    private static void Put(List<DrawCommand> list, SpriteAtlas atlas, string name, Vector2 at, Vector2? size = null)
    {
        // A placeholder has no useful natural size, so without an explicit size it is drawn one
        // cell large.
        var sprite = atlas.GetSprite(name) ?? LoadManager.MissingSprite(atlas.Name + ":" + name);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            World = Matrix4x4.CreateTranslation(at.X, at.Y, 0),
            Size = size ?? (sprite.Texture == LoadManager.MissingTexture ? new Vector2(Cell, Cell) : sprite.Size),
            Pivot = new Vector2(0.5f, 0.5f),
            Color = Color.White,
            Sprite = sprite,
            FillAmount = 1f,
        });
    }
}
