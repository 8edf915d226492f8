/*
 * Drives the board controller through its start-up, level entry and static queries, and checks the
 * cells, log messages and positions that result. Each test makes its own BoardFixture; Boot brings
 * cell creation to its end, and Enter then lays a text map over the cells, so tests that skip Boot
 * are the ones watching creation itself. Maps are written top row first while index 0 is the
 * bottom left cell, so the last line of a map holds cells 0 to 8 and index i stands at row i / 9,
 * column i % 9. Positions on screen are read back from the host's draw list through Find.
 */
using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Rules;

/// <summary>Start-up, cell creation, level entry and layout, centring and the class-level queries of the board controller.</summary>
public sealed class BoardConstructionTests
{

    [Fact]
    public void Cells_appear_one_per_frame_named_by_index_and_drawn_row_zero_at_the_bottom()
    {
        using var f = new BoardFixture();
        // Stops at the first frame that has made a cell, so the count taken before each of the
        // following frames starts at exactly 1.
        Assert.True(f.Host.RunUntil(() => f.Board.CreateIndex > 0, 10));
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            counts.Add(f.Board.CreateIndex);
            f.Host.RunFrames(1);
        }

        Assert.Equal([1, 2, 3, 4, 5], counts);
        f.Boot();
        Assert.Equal(Enumerable.Range(0, 81).Select(i => "P" + i), f.Cells.Select(c => c.SceneObject.Name));
        // Until a level is entered the grid is parked far off to the right; entry moves it to its
        // centred place.
        Assert.Equal(new Vector3(10000, 0, 0), f.Board.m_grid!.SceneObject.LocalPosition);

        f.Enter(Open);
        f.Host.RunFrames(1);
        var grid = new Vector2(20, 20);
        foreach (var i in new[] { 0, 8, 40, 72, 80 })
        {
            // Cells are 66 apart and 264 is four cells, so the middle cell 40 lands on the grid
            // position itself. Cell 8 (row 0, column 8) gives 20 + 264 = 284 across and 20 - 264 =
            // -244 up.
            var expected = grid + new Vector2(-264 + (66 * (i % 9)), -264 + (66 * (i / 9)));
            var icon = f[i].m_content.m_Icon!.SceneObject;
            var drawn = Find(f, icon);
            Assert.True(Vector2.Distance(expected, drawn) < 0.01f, $"P{i} icon drawn at {drawn}, expected {expected}");
            // Top-row plates are taller and grow upwards only.
            var plateLift = i / 9 == 8 ? 7f : 0f;
            Assert.True(Vector2.Distance(expected + new Vector2(0, plateLift), Find(f, f[i].m_BackBalck!.SceneObject)) < 0.01f);
        }

        Assert.Equal([27, 28, 29, 30, 31, 32, 33, 34, 35], GameBegin.Static_GetRow(3).Select(c => c.Index));
        Assert.Equal([4, 13, 22, 31, 40, 49, 58, 67, 76], GameBegin.Static_GetColumn(4).Select(c => c.Index));
    }

    [Fact]
    public void Entering_while_cells_are_still_coming_completes_them_now_and_lays_out_one_physics_step_later()
    {
        using var f = new BoardFixture();
        Assert.True(f.Host.RunUntil(() => f.Board.CreateIndex >= 10, 50));
        // Only the bottom row is blue. A cell that has not been laid out already reads as Colour1,
        // the same as red, so cell 0 is where the layout can be seen to arrive.
        BoardFixture.AddLevel(9001, """
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            rrrrrrrrr
            bbbbbbbbb
            """);
        GameBegin.EntryLevel(9001);
        // No frame has run since the entry: the remaining cells must be made and linked inside the
        // call, while the colour of cell 0 still shows that the layout has not happened.
        Assert.Equal(81, f.Board.CreateIndex);
        Assert.Same(f[80], f[71].m_neighbor.Up);
        Assert.Equal(ItemType.Normal, f[0].m_content.m_type);
        Assert.Equal(ColourType.Colour1, f[0].m_content.m_Colour);

        f.Host.RunFrames(3);
        Assert.Equal(ColourType.Colour5, f[0].m_content.m_Colour);
        Assert.False(f.Board.m_grid!.Enabled);
        // The per-frame creation must not carry on after the entry has completed the cells, or the
        // index would pass 81.
        Assert.Equal(81, f.Board.CreateIndex);
    }

    [Fact]
    public void Entering_after_creation_lays_out_at_once_and_replay_lays_out_again()
    {
        using var f = new BoardFixture().Boot();
        var events = new List<string>();
        // The handlers write to one list, so the order between different events is checked as well
        // as their arguments.
        foreach (var name in new[] { "TopUIViewReStart", "UISkillButtonAddSkill", "游戏中", "ChangeCanvasPositionUpdate" })
        {
            DispathMethod.registerEvent(name, p => events.Add(name + ":" + p));
        }

        f.Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            Xgggggggg
            """);
        Assert.Equal(ItemType.Box, f[0].m_content.m_type);
        var config = GameBegin.Static_LevelConfig;
        Assert.Equal(["TopUIViewReStart:" + config, "ChangeCanvasPositionUpdate:", "UISkillButtonAddSkill:1", "游戏中:True"], events);

        // Spoils both the laid-out box and the stop flag, so that the checks below pass only if
        // the replay really restores them. The replay raises the same number of events as the
        // entry, taking the list from four to eight.
        f[0].SetLayout2((int)Layout2Type.Stone, 0);
        f.Board.isGameStop = true;
        DispathMethod.dispathEvent(GameBegin.Replay);
        Assert.Equal(ItemType.Box, f[0].m_content.m_type);
        Assert.False(f.Board.isGameStop);
        Assert.Equal(8, events.Count);
    }

    [Fact]
    public void Layout_applies_obstacles_gaps_holes_bubbles_and_two_by_two_blocks()
    {
        using var f = new BoardFixture().Boot().Enter("""
            #rgybpoHV
            MXSIKLC0g
            UUgggGGgg
            UUgggGGgg
            g_ggg*ggg
            ggg12Dggg
            ggggggggg
            GGGgggggg
            GGGgggggg
            """);
        // The text read back differs from the map in two ways: the bubble at 41 reads as the green
        // cube under it, and the gold marks at 2 and 11 read as plain green because they complete
        // no block.
        Assert.Equal(BoardFixture.Normalise("""
            #rgybpoHV
            MXSIKLC0g
            UUgggGGgg
            UUgggGGgg
            g_ggggggg
            ggg12Dggg
            ggggggggg
            GGggggggg
            GGggggggg
            """), f.Text());

        // Gold block at 0: core 0 carries 5 hit points and the picture; the others are hidden quarters.
        Assert.All(new[] { 0, 1, 9, 10 }, i => Assert.Same(f[0], f[i].m_CorePos));
        Assert.Equal(5, f[0].m_PropHP);
        Assert.Equal("Baolingbox", PositionItem.Shown(f[0].m_content.m_quadruple));
        Assert.False(f[1].m_content.IsShown);
        // The cells sharing an edge with the block at 0, 1, 9 and 10 point back to its core. Cell
        // 20 touches it only at a corner and stays unlinked.
        Assert.All(new[] { 18, 19, 2, 11 }, i => Assert.Same(f[0], f[i].m_CorePosAround));
        Assert.Null(f[20].m_CorePosAround);

        // Cells 2 and 11 were marked gold but form no block: reported, left as plain cubes.
        Assert.Contains("配置出错  错误 : 419  位置 2", f.Log.Messages(LogLevel.Error));

        // The gold cup at 45: core shows the cup, IsQuadCore; its quarters point at it.
        Assert.True(f[45].m_content.IsQuadCore);
        Assert.Same(f[45], f[55].m_CorePos);

        Assert.True(f[37].IsAcross);
        Assert.Equal(BorderType.Null, f[37].m_BorderType);
        Assert.Equal(BubbleType.Bubble, f[41].m_Bubble);
        Assert.True(f[41].m_BubbleLayout!.ActiveSelf);
        Assert.True(f[70].IsNull && f[70].IsQuicksand);

        Assert.False(f[72].m_content.IsShown);
        // The hole at 72 is left out of the cell list, while the gap at 37 and the emptied cell at
        // 70 still count, hence 80.
        Assert.DoesNotContain(f[72], GameBegin.Static_PositionItem());
        Assert.Equal(80, GameBegin.Static_PositionItem().Count);
        Assert.True(GameBegin.Static_IsLayoutType(PropType.Collect1));
        Assert.False(GameBegin.Static_IsLayoutType(PropType.Windmill6));
    }

    [Fact]
    public void Stray_two_by_two_marks_are_reported_one_by_one_and_blocks_never_wrap_rows()
    {
        using var f = new BoardFixture().Boot();
        var layout = Enumerable.Repeat(0, 81).ToList();
        // By index alone 8, 9, 17 and 18 have the shape of a block (i, i + 1, i + 9, i + 10), but
        // 8 and 17 end their rows while 9 and 18 begin theirs. The only true block is 0, 1, 9 and
        // 10.
        foreach (var i in new[] { 0, 1, 9, 10, 11, 20, 8, 17, 18, 27 })
        {
            layout[i] = 419;
        }

        var blocks = f.Board.Quadruple(layout, 419);
        Assert.Equal([[0, 1, 9, 10]], blocks[419]);
        // The position is cut out of each message and sorted, so each stray mark must be reported
        // once but in no particular order.
        Assert.Equal(
            [8, 11, 17, 18, 20, 27],
            f.Log.Messages(LogLevel.Error).Select(m => int.Parse(m.Split("位置 ")[1], System.Globalization.CultureInfo.InvariantCulture)).Order());
        Assert.Contains("配置出错  错误 : 419  位置 11", f.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The numbers are the empty rows below and above, then the empty columns left and right. Half
    /// a cell is 33, so two empty rows below give y = 20 - 66 = -46 and one empty column on the
    /// left gives x = 20 - 33 = -13; space above or on the right shifts the other way.
    /// </summary>
    [Theory]
    [InlineData("bottom two rows and left column out", 2, 0, 1, 0, -13f, -46f)]
    [InlineData("top row and right two columns out", 0, 1, 0, 2, 86f, 53f)]
    [InlineData("open board", 0, 0, 0, 0, 20f, 20f)]
    public void Centring_shifts_half_a_cell_per_empty_outer_row_and_column(string name, int down, int up, int left, int right, float x, float y)
    {
        _ = name;
        var rows = new char[9][];
        for (var r = 0; r < 9; r++)
        {
            rows[r] = new char[9];
            for (var c = 0; c < 9; c++)
            {
                var outside = r < down || r > 8 - up || c < left || c > 8 - right;
                // Holes and gaps alternate in the outer area, so both kinds must count as empty
                // for the totals to come out.
                rows[r][c] = outside ? (((r + c) % 2 == 0) ? '#' : '_') : 'g';
            }
        }

        // The rows were filled from the bottom up, and the map text wants the top row first.
        using var f = new BoardFixture().Boot().Enter(string.Join("\n", rows.Reverse().Select(r => new string(r))));
        var all = GameBegin.Static_All();
        Assert.Equal((up, down, left, right), (all.up, all.down, all.left, all.right));
        Assert.Equal(new Vector3(x, y, 0), f.Board.m_grid!.SceneObject.LocalPosition);
    }

    [Fact]
    public void A_board_entirely_outside_counts_nine_everywhere_and_sits_at_the_offsets()
    {
        using var f = new BoardFixture().Boot().Enter(string.Join("\n", Enumerable.Repeat("#########", 9)));
        var all = GameBegin.Static_All();
        // With no cell inside, each side counts all nine lines, and opposite shifts cancel to
        // leave the bare offset of 20.
        Assert.Equal((9, 9, 9, 9), (all.up, all.down, all.left, all.right));
        Assert.Equal(new Vector3(20, 20, 0), f.Board.m_grid!.SceneObject.LocalPosition);
    }

    [Fact]
    public void Collect_exits_show_their_arrow_and_goals_queue_missing_collectables_half_a_second_later()
    {
        using var f = new BoardFixture().Boot();
        var wanted = new HashSet<PropType> { PropType.Collect2 };
        // Narrows the wanted collectables to one type, so the other goals of the level must add
        // nothing to the queue.
        GameBegin.IsCollectWanted = wanted.Contains;
        f.Enter(
            Open,
            collect: """
                ....N....
                .........
                .........
                .........
                .........
                .........
                .........
                .........
                E........
                """,
            goals: "410x3,416x2,0x10");
        Assert.Equal(CollectType.Collect, f[0].m_collect);
        Assert.Equal(CollectType.Create, f[76].m_collect);
        Assert.Contains("CollectTips0", f[0].ShownBorderParts());
        Assert.Empty(f.Board.m_Collects);

        // The two steps fall on either side of the half second: nothing is queued at 0.45, and the
        // piece is there by 0.55.
        f.Host.Advance(0.45);
        Assert.Empty(f.Board.m_Collects);
        f.Host.Advance(0.1);
        Assert.Equal([PropType.Collect2], f.Board.m_Collects);
    }

    [Fact]
    public void Queries_are_neutral_without_a_controller_and_rows_of_three_take_each_cell_once()
    {
        // With no controller the queries return empty, null or false. The last two calls have no
        // result to check; they pass by not throwing. This fixture is disposed before the next one
        // brings a controller.
        using (var none = new BoardFixture(withController: false))
        {
            Assert.Empty(GameBegin.Static_PositionItem());
            Assert.Empty(GameBegin.Static_GetRow(3));
            Assert.Empty(GameBegin.Static_GetColumn3(3));
            Assert.Empty(GameBegin.Static_GetColourSort(ColourType.Colour2));
            Assert.Null(GameBegin.Static_LevelConfig);
            Assert.False(GameBegin.Static_IsLayoutType(PropType.Rocket0));
            GameBegin.Static_CheckCollect();
            GameBegin.EntryLevel(1);
        }

        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            HVMXrgbpo
            """);
        // Row 0 has no row beneath it, so only rows 0 and 1 are returned, 18 cells in all.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17], GameBegin.Static_GetRow3(0).Select(c => c.Index));
        Assert.Equal(27, GameBegin.Static_GetColumn3(4).Count);
        // The middle column comes first and fills entries 0 to 8; entry 9 then opens the column to
        // its left.
        Assert.Equal(4, GameBegin.Static_GetColumn3(4)[0].Index);
        Assert.Equal(3, GameBegin.Static_GetColumn3(4)[9].Index);
        // The box at 3 is dropped, while the special pieces at 0 to 2 and the cubes from 4 on are
        // kept in their order.
        Assert.Equal([0, 1, 2, 4, 5], GameBegin.KeepNormalProp(GameBegin.Static_GetRow(0)).Select(c => c.Index).Take(5));
        Assert.True(GameBegin.AllNullByList([]));
    }

    /// <summary>
    /// Returns the canvas centre of the first draw command issued for the object. An object that
    /// was not drawn throws, so a hidden icon fails the test by name instead of yielding a false
    /// position.
    /// </summary>
    private static Vector2 Find(BoardFixture f, Ninefold.Engine.Scene.SceneObject source)
    {
        foreach (var command in f.Host.DrawList.AsSpan())
        {
            if (command.Source == source)
            {
                return command.CanvasCenter;
            }
        }

        throw new Xunit.Sdk.XunitException($"{source} was not drawn.");
    }
}
