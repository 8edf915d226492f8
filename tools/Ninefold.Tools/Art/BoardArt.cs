/*
 * Lists the frames of the board's two atlases and has them packed. IconSprites and BorderSprites
 * each build a list of sprites, pairing a frame name and size with a callback that draws the
 * picture; BuildAtlases hands each list to AtlasPacker.Pack, which renders the sprites and returns
 * the PNG with its frame list. Drawing therefore happens after the lists are complete, so a
 * callback must not capture a loop counter that is still changing. Names must be unique within an
 * atlas, or Pack throws. List order is also output order: it sets the order of the frame list and
 * breaks ties between sprites of equal height.
 */
namespace Ninefold.Tools.Art;

/// <summary>
/// The board's two atlases and every frame in them. "IconAtlas" holds the pieces, obstacles,
/// collectables and cell marks; "BorderAtlas" the back plates, the outline pieces and the
/// collect-exit arrows. Frame names are the names the board code asks for.
/// </summary>
internal static class BoardArt
{
    /// <summary>
    /// Pack builds the output paths from this name, here Texture/IconAtlasTexture.png and
    /// SpriteAtlas/IconAtlas.atlas, so changing it moves both files.
    /// </summary>
    public const string IconAtlas = "IconAtlas";
    public const string BorderAtlas = "BorderAtlas";

    /// <summary>
    /// Indexed by the same number that is cast to CubeHint, so the order here has to follow that
    /// enum or the descriptions will disagree with the pictures.
    /// </summary>
    private static readonly string[] HintNames = ["plain", "rocket hint", "bomb hint", "windmill hint"];
    /// <summary>
    /// Indexed by the direction number that ends the CollectTips names and is passed to
    /// DrawCollectTip; the words appear only in descriptions.
    /// </summary>
    private static readonly string[] DirectionNames = ["Down", "Up", "Left", "Right"];

    /// <summary>
    /// Renders and encodes both atlases anew on each call, so a caller that needs the result twice
    /// should keep it, as ArtCommand does for writing and preview.
    /// </summary>
    public static IReadOnlyList<PackedAtlas> BuildAtlases() =>
    [
        AtlasPacker.Pack(IconAtlas, IconSprites()),
        AtlasPacker.Pack(BorderAtlas, BorderSprites()),
    ];

    /// <summary>
    /// Builds the list for the icon atlas without drawing anything. Most frames are one cell in
    /// size; the few made with new Sprite give their own size in pixels.
    /// </summary>
    public static IReadOnlyList<Sprite> IconSprites()
    {
        var sprites = new List<Sprite>();

        // "Icon" + (colour + 6 × hint): Icon1 … Icon6 plain, then rocket, bomb and windmill hints.
        for (var hint = 0; hint < 4; hint++)
        {
            // Colour types start at 1, so colour 3 with the bomb hint (2) becomes 3 + 6 × 2 =
            // Icon15, and the last frame is Icon24. A seventh colour would run into the next
            // hint's numbers.
            foreach (var colour in Palette.Cubes)
            {
                var h = (CubeHint)hint;
                sprites.Add(Sprite.Cell(
                    "Icon" + (colour.ColourType + (6 * hint)),
                    $"{colour.Name} cube ({colour.Mark.ToString().ToLowerInvariant()} mark), {HintNames[hint]}",
                    c => CubeArt.Draw(c, colour, h)));
            }
        }

        sprites.Add(Sprite.Cell("Rocket0", "horizontal rocket: two rockets back to back pointing left and right", c => PieceArt.DrawRocketPair(c)));
        sprites.Add(Sprite.Cell("Rocket1", "vertical rocket: two rockets back to back pointing up and down", c =>
        {
            // The turn must come before the drawing, since a canvas transform affects only later
            // calls. The pivot 33, 33 is the middle of the 66-unit cell, which keeps the pair
            // centred.
            c.RotateDegrees(90, 33, 33);
            PieceArt.DrawRocketPair(c);
        }));
        // This spelling and the next are different keys to the packer, so the same picture takes
        // two places in the atlas and can be looked up by either name.
        sprites.Add(Sprite.Cell("RocketCorss", "cross rocket: four rocket heads, clears row and column", PieceArt.DrawRocketCross));
        sprites.Add(Sprite.Cell("RocketCross", "the cross rocket again under its piece-kind name", PieceArt.DrawRocketCross));
        sprites.Add(Sprite.Cell("Bomb0", "bomb: glossy navy ball, metal cap, lit fuse", PieceArt.DrawBomb));
        // Suffix 0 is free for the colourless piece because the colour types begin at 1; Ball_0
        // relies on the same gap.
        sprites.Add(Sprite.Cell("Windmill0", "colourless windmill: six rainbow blades, sparkling hub", c => PieceArt.DrawRainbowWindmill(c)));
        foreach (var colour in Palette.Cubes)
        {
            sprites.Add(Sprite.Cell("Windmill" + colour.ColourType, $"{colour.Name} windmill: four {colour.Name} blades, {colour.Mark.ToString().ToLowerInvariant()} on the hub", c => PieceArt.DrawWindmill(c, colour)));
        }

        for (var hp = 1; hp <= 3; hp++)
        {
            // A for loop has one counter shared by all its lambdas. Without this copy each crate
            // would be drawn after the loop ended, with hp at 4. The foreach loops need no copy,
            // as their variable is new in each pass.
            var hitPoints = hp;
            var look = hp switch { 3 => "two iron straps and corner plates", 2 => "one iron strap", _ => "bare wood, snapped brace and cracks" };
            sprites.Add(Sprite.Cell("Box" + hp, $"wooden crate with {hp} hit point{(hp > 1 ? "s" : "")} left: {look}", c => ObstacleArt.DrawBox(c, hitPoints)));
        }

        sprites.Add(Sprite.Cell("Stone", "stone block: grey rock with lit facets, indestructible", ObstacleArt.DrawStone));
        sprites.Add(Sprite.Cell("Mianbaoji", "key obstacle: a mint toaster with two slices of toast in its slots", ObstacleArt.DrawToaster));
        sprites.Add(Sprite.Cell("Mianbao", "a slice of toast (goal icon of toaster hits)", c => ObstacleArt.DrawToastSlice(c, 12f, 8f, 42f, 52f, 0f)));
        foreach (var colour in Palette.Cubes)
        {
            sprites.Add(Sprite.Cell("ColourBox_" + colour.ColourType, $"{colour.Name} colour box: {colour.Name} crate, {colour.Mark.ToString().ToLowerInvariant()} on a white badge", c => ObstacleArt.DrawColourBox(c, colour)));
        }

        // A null colour selects the any-colour drawing, here and for Ball_0.
        sprites.Add(Sprite.Cell("ColourBox_all", "colour box of any colour (goal icon): rainbow crate, six colour dots on the badge", c => ObstacleArt.DrawColourBox(c, null)));
        sprites.Add(Sprite.Cell("Ball_0", "ball that breaks to any colour: rainbow beach ball", c => ObstacleArt.DrawBall(c, null)));
        foreach (var colour in Palette.Cubes)
        {
            sprites.Add(Sprite.Cell("Ball_" + colour.ColourType, $"{colour.Name} ball with a white {colour.Mark.ToString().ToLowerInvariant()}", c => ObstacleArt.DrawBall(c, colour)));
        }

        sprites.Add(Sprite.Cell("Ball_all", "balls of any colour (goal icon): a heap of three balls", ObstacleArt.DrawBallHeap));
        sprites.Add(Sprite.Cell("Ice1", "thin ice over a piece (1 hit left): light, cracked", c => ObstacleArt.DrawIce(c, 1)));
        sprites.Add(Sprite.Cell("Ice2", "thick ice over a piece (2 hits left): frosted, double rim", c => ObstacleArt.DrawIce(c, 2)));
        sprites.Add(Sprite.Cell("Bubble", "bubble overlay: clear soap bubble with a rainbow rim", ObstacleArt.DrawBubble));
        sprites.Add(Sprite.Cell("Collect1", "collectable 1: a rubber duck", CollectableArt.DrawDuck));
        sprites.Add(Sprite.Cell("Collect2", "collectable 2: a cupcake", CollectableArt.DrawCupcake));
        sprites.Add(Sprite.Cell("Dianhua", "collectable telephone: a red rotary phone", CollectableArt.DrawTelephone));
        sprites.Add(Sprite.Cell("Arrow", "lane arrow, pointing up at rotation 0: two soft white chevrons", CollectableArt.DrawLaneArrow));
        sprites.Add(Sprite.Cell("Collect", "collect exit mark: green arrow pointing down", c => BorderArt.DrawExitArrow(c, 33f, 33f, 1.6f)));
        sprites.Add(Sprite.Cell("null", "placeholder for a goal without an icon: grey coin with a question mark", CollectableArt.DrawMissing));

        // Two cells each way: 132 px per cell gives 264 px.
        const int quadPx = Sprite.CellPx * 2;
        sprites.Add(new Sprite("GoldCup", quadPx, quadPx, "2 x 2 gold cup: a trophy with a star; centre = the block's centre", CollectableArt.DrawGoldCup));
        sprites.Add(new Sprite("Baolingbox", quadPx, quadPx, "2 x 2 gold block: bevelled gold slab with a ruby; the pip frame goes on its lower strip", CollectableArt.DrawGoldBlock));
        sprites.Add(new Sprite("BaolingFrame", Px(CollectableArt.PipFrameWidth), Px(CollectableArt.PipFrameHeight), "gold block pip frame: dark bar with ten sockets", CollectableArt.DrawPipFrame));
        sprites.Add(new Sprite("Baoling", Px(CollectableArt.PipSize), Px(CollectableArt.PipSize), "one lit hit-point pip of the gold block", CollectableArt.DrawPip));
        return sprites;
    }

    /// <summary>
    /// Builds the list for the border atlas: back plates, edges, corners, exit arrows, then the
    /// outline primitives. The number at the end of a name is the index passed to the drawing
    /// method, so reordering a variant table changes what an existing name shows.
    /// </summary>
    public static IReadOnlyList<Sprite> BorderSprites()
    {
        var sprites = new List<Sprite>
        {
            Sprite.Cell("BackBlack", "back plate of a board cell: opaque navy with a faint socket", c => BorderArt.DrawPlate(c, 0)),
            new("BackBlackTop", Sprite.CellPx, Px(66f + BorderArt.Band), "back plate of a column's top cell (66 x 80 units): the cell plate plus 14 units above it", c => BorderArt.DrawPlate(c, BorderArt.Band)),
        };

        const int f = BorderArt.FramePx;
        for (var v = 0; v < BorderArt.HorizontalVariants.Length; v++)
        {
            // Copied for the lambda, which runs once v has already reached the table's length.
            var variant = v;
            var (l, r) = BorderArt.HorizontalVariants[v];
            sprites.Add(new Sprite("BorderUp" + v, f, f, $"top edge, left end {l}, right end {r}", c => BorderArt.DrawEdge(c, BorderArt.Side.Up, variant)));
        }

        for (var v = 0; v < BorderArt.HorizontalVariants.Length; v++)
        {
            var variant = v;
            var (l, r) = BorderArt.HorizontalVariants[v];
            sprites.Add(new Sprite("BorderDown" + v, f, f, $"bottom edge, left end {l}, right end {r}", c => BorderArt.DrawEdge(c, BorderArt.Side.Down, variant)));
        }

        // The enum member's own name becomes part of the frame name, as in BorderLeft0, so
        // renaming a Side member renames frames.
        foreach (var side in new[] { BorderArt.Side.Left, BorderArt.Side.Right })
        {
            for (var v = 0; v < BorderArt.VerticalVariants.Length; v++)
            {
                var variant = v;
                var (t, b) = BorderArt.VerticalVariants[v];
                sprites.Add(new Sprite("Border" + side + v, f, f, $"{side.ToString().ToLowerInvariant()} edge, top end {t}, bottom end {b}", c => BorderArt.DrawEdge(c, side, variant)));
            }
        }

        // Position is the index given to DrawCorner: 0 to 3 are the outer corners and 4 to 7 the
        // inner ones, so Angle4 is the up-left inner corner.
        string[] corners = ["up-left outer", "up-right outer", "down-left outer", "down-right outer", "up-left inner", "up-right inner", "down-left inner", "down-right inner"];
        for (var i = 0; i < corners.Length; i++)
        {
            var index = i;
            sprites.Add(new Sprite("Angle" + i, f, f, $"{corners[i]} corner", c => BorderArt.DrawCorner(c, index)));
        }

        for (var d = 0; d < 4; d++)
        {
            var direction = d;
            sprites.Add(new Sprite("CollectTips" + d, BorderArt.TipFramePx, BorderArt.TipFramePx, $"collect-exit arrow for a lane moving {DirectionNames[d]}: sits past the outline on that side", c => BorderArt.DrawCollectTip(c, direction)));
        }

        // One unit more than the band: with a band of 14 units this is 15 units, or 30 px.
        var band = Px(BorderArt.Band + 1f);
        sprites.Add(new Sprite("Border0", Sprite.CellPx, band, "outline primitive: straight band one cell long, outer edge at the top", BorderArt.DrawStraightPrimitive));
        sprites.Add(new Sprite("Border1", band, band, "outline primitive: convex corner, board corner at bottom-right", BorderArt.DrawOuterPrimitive));
        sprites.Add(new Sprite("Border2", band, band, "outline primitive: concave (mitred) corner, board corner at bottom-left", BorderArt.DrawInnerPrimitive));
        return sprites;
    }

    /// <summary>
    /// Converts canvas units to whole pixels, two per unit. MathF.Round takes exact halves to the
    /// even number, so 7.25 units (14.5 px) gives 14 while 7.75 units (15.5 px) gives 16.
    /// </summary>
    private static int Px(float units) => (int)MathF.Round(units * AtlasPacker.PixelsPerUnit);
}
