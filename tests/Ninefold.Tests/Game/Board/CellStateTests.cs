/*
 * Exercises single cells and their pieces on small text boards: a test boots a `BoardFixture`,
 * enters a board, calls a setter on a cell and reads back the type, flags and shown sprite. Cells
 * are indexed as row times nine plus column from the bottom left, so 0 is the bottom-left corner,
 * 40 the centre and 72 the top-left corner. Later tests cover clearing, the lane direction of a
 * block, and the borders and back plates that depend on neighbouring cells. `Enter` has to come
 * before the setters, because it fills the board they change.
 */
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Board;

/// <summary>The cell and piece setters, their drawing, and the outline pieces chosen from the neighbours.</summary>
public sealed class CellStateTests
{

    [Theory]
    [InlineData(0, ItemType.Normal, "Icon4")]
    [InlineData(2, ItemType.Normal, "Icon1")]
    [InlineData(5, ItemType.Normal, "Icon2")]
    [InlineData(410, ItemType.Collect, "Collect2")]
    [InlineData(417, ItemType.Collect, "Dianhua")]
    public void Layout_codes_place_cubes_and_collectables_with_their_sprites(int code, ItemType type, string sprite)
    {
        // A checkerboard: no cube has a same-colour neighbour, so no special-piece preview changes the icon.
        using var f = new BoardFixture().Boot().Enter(Checker);
        var cell = f[40];
        cell.SetLayout(code);
        Assert.Equal(type, cell.m_content.m_type);
        Assert.Equal(sprite, cell.m_content.IconName);
    }

    /// <summary>
    /// `piece` is fetched once and stays valid, since the setters change the piece in place instead
    /// of replacing it. Code 20 shows only the part for its prop and hides the plain icon. Code 7
    /// matches nothing, so the rocket set before it must survive.
    /// </summary>
    [Fact]
    public void Props_show_their_part_and_an_unknown_code_leaves_the_piece()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var piece = f[40].m_content;
        f[40].SetLayout(20);
        Assert.Equal((ItemType.Prop, PropType.Rocket1), (piece.m_type, piece.m_Prop));
        Assert.True(piece.m_PropList[2]!.ActiveSelf);
        Assert.False(piece.m_PropList[1]!.ActiveSelf);
        Assert.False(piece.m_Icon!.SceneObject.ActiveSelf);

        f[40].SetLayout(7);
        Assert.Equal((ItemType.Prop, PropType.Rocket1), (piece.m_type, piece.m_Prop));

        piece.ChangeProp(PropType.Windmill3);
        Assert.True(piece.isWindmill);
        Assert.Equal("Windmill3", ContentItem.SpriteName(piece.m_windmill));
        // `Windmill0` is a prop value that does not count as a windmill, so changing to it clears
        // `isWindmill`.
        piece.ChangeProp(PropType.Windmill0);
        Assert.False(piece.isWindmill);
    }

    /// <summary>
    /// The lengths sit at the edges of the bands: 4 is still a plain cube, 5 already previews a
    /// rocket, 8 is still a bomb and 9 is a windmill. For this green cube each step up adds six to
    /// the icon number: 4, 10, 16, 22. The goal id does not follow the preview and stays
    /// `GOALItem0`.
    /// </summary>
    [Theory]
    [InlineData(4, SkillType.Normal, "Icon4")]
    [InlineData(5, SkillType.Rocket, "Icon10")]
    [InlineData(8, SkillType.Bomb, "Icon16")]
    [InlineData(9, SkillType.Windmill, "Icon22")]
    public void Group_size_picks_the_preview_icon(int length, SkillType skill, string sprite)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        f[40].SetSkillType(length);
        Assert.Equal(skill, f[40].m_content.m_skillType);
        Assert.Equal(sprite, f[40].m_content.IconName);
        Assert.Equal("GOALItem0", f[40].m_content.GOALID);
    }

    /// <summary>
    /// The index is a position in the level's weight list, not a colour number. Values outside the
    /// list, such as 9 and -1, give `Colour2`, the same as index 5, and do not throw.
    /// </summary>
    [Theory]
    [InlineData(0, ColourType.Colour4)]
    [InlineData(3, ColourType.Colour3)]
    [InlineData(4, ColourType.Colour6)]
    [InlineData(5, ColourType.Colour2)]
    [InlineData(9, ColourType.Colour2)]
    [InlineData(-1, ColourType.Colour2)]
    public void Weight_index_maps_to_the_level_colour_order(int index, ColourType colour) =>
        Assert.Equal(colour, ContentItem.ColourForWeightIndex(index));

    /// <summary>
    /// Ice covers a piece without replacing it: the cell becomes fixed and the type becomes `Ice`,
    /// while `m_beforeType` keeps the old type and the piece stays visible. Three hit points fall
    /// back to the `Ice1` sprite.
    /// </summary>
    [Theory]
    [InlineData(1, "Ice1")]
    [InlineData(2, "Ice2")]
    [InlineData(3, "Ice1")]
    public void Ice_shows_two_cracks_only_at_two_hit_points(int hp, string sprite)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        cell.SetLayout2((int)Layout2Type.Ice, hp);
        Assert.Equal(sprite, PositionItem.Shown(cell.m_Ice));
        Assert.Equal((FillType.Fixed, ItemType.Ice, ItemType.Normal), (cell.m_Fill, cell.m_content.m_type, cell.m_content.m_beforeType));
        Assert.True(cell.m_content.IsShown);
    }

    /// <summary>
    /// How the second argument is used depends on the obstacle. A box puts it straight into the
    /// sprite name, so 3 gives `Box3`. A stone ignores its 9, and a colour box given 2 shows
    /// `ColourBox_6` because the number goes through a lookup first.
    /// </summary>
    [Theory]
    [InlineData(Layout2Type.Box, 3, ItemType.Box, "Box3", FillType.Fixed)]
    [InlineData(Layout2Type.Stone, 9, ItemType.Stone, "Stone", FillType.Fixed)]
    [InlineData(Layout2Type.Key, 1, ItemType.Key, "Mianbaoji", FillType.Fixed)]
    [InlineData(Layout2Type.ColourBox, 2, ItemType.ColourBox, "ColourBox_6", FillType.Fixed)]
    public void Fixed_obstacles_hide_the_piece_and_draw_their_layer(Layout2Type code, int prop, ItemType type, string sprite, FillType fill)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        cell.SetLayout2((int)code, prop);
        Assert.Equal((type, fill), (cell.m_content.m_type, cell.m_Fill));
        Assert.Equal(sprite, PositionItem.Shown(cell.m_Layout2));
        Assert.False(cell.m_content.IsShown);
    }

    [Fact]
    public void A_cell_that_takes_a_gold_cup_leaves_the_cleared_cell_list_and_an_emptied_one_joins_it()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        // The cell is put on the list by hand first; otherwise its absence after the cup is placed
        // would prove nothing.
        GameBegin.Static_AddClearItem(f[40]);
        f[40].SetLayout2Quad((int)Layout2Type.GoldCup, isCore: true, 0, f[40]);
        Assert.DoesNotContain(f[40], f.Board.m_ClearCell);

        f[41].RestorePosition();
        Assert.Contains(f[41], f.Board.m_ClearCell);
    }

    /// <summary>
    /// The number passed in is a key and not the colour itself: ball 4 becomes colour 1 and colour
    /// box 5 becomes colour 2. A ball is drawn as the piece's own icon, which leaves the obstacle
    /// layer empty, whereas the fixed obstacles draw on that layer.
    /// </summary>
    [Fact]
    public void Balls_and_colour_boxes_take_their_colour_from_the_tuning_table()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        f[40].SetLayout2((int)Layout2Type.Ball, 4);
        Assert.Equal((ItemType.Ball, 1, "Ball_1"), (f[40].m_content.m_type, f[40].m_content.m_extra, f[40].m_content.IconName));
        Assert.Equal(string.Empty, PositionItem.Shown(f[40].m_Layout2));

        f[41].SetLayout2((int)Layout2Type.ColourBox, 5);
        Assert.Equal((2, 2), (f[41].m_content.m_extra, f[41].m_PropHP));
    }

    [Fact]
    public void Emptying_a_cell_scores_cubes_and_obstacles_but_never_special_pieces()
    {
        // The last two lines are rows 1 and 0. That puts ice at 10, the collectable at 12, special
        // piece H at 14, a box at 16 and the hole at 1.
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            gIg1gHgXg
            g#ggggggg
            """);
        // Ice, collectable and hole: untouched, no flag.
        foreach (var i in new[] { 10, 12, 1 })
        {
            var before = f[i].m_content.m_type;
            f[i].ClearContentItem();
            Assert.Equal(before, f[i].m_content.m_type);
            Assert.False(f[i].IsCanScore || f[i].IsNull);
        }

        // Emptying a special piece leaves the cell wholly empty but unscored. The box at 16 scores
        // without the cell reporting `IsAllNull`, so the two flags must be read separately.
        f[14].ClearContentItem();
        Assert.Equal((ItemType.Null, false, true), (f[14].m_content.m_type, f[14].IsCanScore, f[14].IsAllNull));
        f[16].ClearContentItem();
        Assert.True(f[16].IsCanScore);
        Assert.False(f[16].IsAllNull);
        f[0].ClearContentItem();
        Assert.True(f[0].IsCanScore);
        Assert.False(f[0].m_content.IsShown);

        // Already empty: no score the second time.
        f[0].IsCanScore = false;
        f[0].ClearContentItem();
        Assert.False(f[0].IsCanScore);
    }

    /// <summary>
    /// `m_HP[0]` is shown even at zero hit points and is not a pip, so the count skips it. Pips are
    /// entries 1 to 10, and entry 10 is lit whenever any hit points remain. With 3, entry 10 is one
    /// of the three lit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    public void Gold_pips_count_down_from_the_right(int hp, int shown)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var piece = f[40].m_content;
        piece.SetGoldHp(hp);
        Assert.True(piece.m_HP[0]!.ActiveSelf);
        Assert.Equal(shown, piece.m_HP.Skip(1).Count(p => p!.ActiveSelf));
        if (hp > 0)
        {
            Assert.True(piece.m_HP[10]!.ActiveSelf);
        }
    }

    /// <summary>
    /// The block is the cell with its right, upper and upper-right neighbours. Cell 40 points to 2,
    /// but 41, 49 and 50 still have the default 0, so 0 wins with three votes. Below three votes
    /// the cell's own direction is the answer.
    /// </summary>
    [Fact]
    public void Weighted_direction_of_a_block_needs_three_votes_among_existing_cells()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        f[40].m_line.Resolve(f[40], 2);
        Assert.Equal(0, f[40].GetWeightMoveDirection());

        // Top-right corner: only the cell itself exists, so it decides alone.
        f[80].m_line.Resolve(f[80], 3);
        Assert.Equal(3, f[80].GetWeightMoveDirection());

        // Top row: the cell and its Right (2 of 2 present) do not reach three.
        f[75].m_line.Resolve(f[75], 1);
        f[76].m_line.Resolve(f[76], 2);
        Assert.Equal(1, f[75].GetWeightMoveDirection());
    }

    [Fact]
    public void Lane_arrow_turns_to_the_direction()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        // The calls share one cell, so each reads the angle after all earlier turns. The -1 is
        // read straight after 3 and leaves 270.
        float Turn(int arrow)
        {
            f[40].m_line.Resolve(f[40], arrow);
            return f[40].m_Arrow!.SceneObject.LocalRotationZ;
        }

        Assert.Equal([180f, 0f, 90f, 270f, 270f], new[] { Turn(0), Turn(1), Turn(2), Turn(3), Turn(-1) });
    }

    /// <summary>
    /// Cell 31 has the hole above it and the gap to its right, and shows an upper border with two
    /// angles. Cell 41 has the hole to its left and the gap below, and shows a lower border with
    /// two angles. The hole at 40 draws no outline itself, and neither does 22, whose neighbours
    /// are all present.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "BorderDown2", "BorderLeft5", "Angle2" })]
    [InlineData(4, new[] { "BorderDown1" })]
    [InlineData(80, new[] { "BorderUp3", "BorderRight4", "Angle1" })]
    [InlineData(31, new[] { "BorderUp1", "Angle4", "Angle5" })]
    [InlineData(39, new[] { "BorderRight0" })]
    [InlineData(40, new string[0])]
    [InlineData(41, new[] { "BorderDown2", "Angle6", "Angle7" })]
    [InlineData(49, new[] { "BorderDown0", "Angle6", "Angle7" })]
    [InlineData(22, new string[0])]
    public void Outline_pieces_follow_the_neighbour_pattern(int cell, string[] parts)
    {
        // A hole at 40 and a gap at 32 (drawn as off the board).
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            gggg#gggg
            ggggg_ggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        // Both lists are sorted, so drawing order is free, but a missing or extra piece fails.
        Assert.Equal(parts.Order(), f[cell].ShownBorderParts().Order());
    }

    /// <summary>
    /// A cell counts as the top of its column when no board cell lies directly above it. That holds
    /// for 73 in the top row and also for 63, which sits under the hole at 72. Cell 64 has 73 above
    /// it and gets the plain cell height.
    /// </summary>
    [Fact]
    public void Back_plates_are_taller_at_the_top_of_a_column_and_hidden_off_the_board()
    {
        using var f = new BoardFixture().Boot().Enter("""
            #gggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        var tuning = AppConfigDate.Instance;
        Assert.False(f[72].m_BackBalck!.SceneObject.ActiveSelf);
        Assert.Equal(tuning.m_BlackLength, f[63].m_BackBalck!.SceneObject.Size.Y);
        Assert.Equal(tuning.m_BlackLength, f[73].m_BackBalck!.SceneObject.Size.Y);
        Assert.Equal(tuning.Cell, f[64].m_BackBalck!.SceneObject.Size.Y);
        Assert.Equal("BackBlackTop", PositionItem.Shown(f[63].m_BackBalck));
    }
}
