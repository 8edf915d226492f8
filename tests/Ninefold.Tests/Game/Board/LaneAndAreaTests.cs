/*
 * Checks the structures that cells are linked into: neighbours, lane links, whole lanes, lane
 * segments, bomb areas and colour groups. Tests of neighbour links and single arrows need only
 * `Boot`, since those links exist before a board is entered. Lane tests call `Enter` first,
 * because `GameBegin.Static_Line` walks the arrows from the origins of the current board.
 * `AllSplitLine` then cuts its lanes into segments and fills lists that the caller owns. Order is
 * part of most results, so the index sequences are compared exactly.
 */
using System.Numerics;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Board;

/// <summary>Neighbour links, lane links and lanes, segments, bomb areas and the colour flood fill on small boards.</summary>
public sealed class LaneAndAreaTests
{

    /// <summary>
    /// Up adds nine to the index and right adds one, with -1 standing for no neighbour. Column
    /// edges do not wrap: cell 9 starts row 1, so its left is -1 and not 8, although its down-right
    /// is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 9, -1, -1, 1, -1, 10, -1, -1)]
    [InlineData(8, 17, -1, 7, -1, 16, -1, -1, -1)]
    [InlineData(9, 18, 0, -1, 10, -1, 19, -1, 1)]
    [InlineData(40, 49, 31, 39, 41, 48, 50, 30, 32)]
    [InlineData(72, -1, 63, -1, 73, -1, -1, -1, 64)]
    [InlineData(80, -1, 71, 79, -1, -1, -1, 70, -1)]
    public void Neighbours_follow_the_index_rules_with_row_zero_at_the_bottom(int i, int up, int down, int left, int right, int upLeft, int upRight, int downLeft, int downRight)
    {
        using var f = new BoardFixture().Boot();
        var n = f[i].m_neighbor;
        Assert.Equal(
            [up, down, left, right, upLeft, upRight, downLeft, downRight],
            new[] { n.Up, n.Down, n.Left, n.Right, n.UpLeft, n.UpRight, n.DownLeft, n.DownRight }.Select(c => c?.Index ?? -1));
        Assert.Same(f[i], n.Owner);
    }

    /// <summary>
    /// The arrow is reduced modulo four: 4 gives 0 and 7 gives 3. Directions 0 to 3 link down, up,
    /// left and right. The step has the opposite sense to the link: linking left to 39 gives +66 in
    /// x, linking right to 41 gives -66.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 31, 0f, 66f)]
    [InlineData(5, 1, 49, 0f, -66f)]
    [InlineData(2, 2, 39, 66f, 0f)]
    [InlineData(7, 3, 41, -66f, 0f)]
    public void Arrow_values_wrap_to_a_direction_and_set_next_and_step(int arrow, int direction, int next, float dx, float dy)
    {
        using var f = new BoardFixture().Boot();
        var line = f[40].m_line;
        line.Resolve(f[40], arrow);
        Assert.Equal(direction, line.Direction);
        Assert.Equal(next, line.Next?.Index);
        // Links are two-way, so resolving one cell also writes `Last` on the cell it points to.
        Assert.Same(f[40], line.Next!.m_line.Last);
        Assert.Equal(new Vector3(dx, dy, 0), line.moveDistance);
    }

    [Fact]
    public void A_negative_arrow_has_no_link_and_keeps_the_previous_step()
    {
        using var f = new BoardFixture().Boot();
        var line = f[40].m_line;
        // A real direction is resolved first so that there is a step to keep. The -1 then clears
        // the link and the sources but leaves `moveDistance` at (66, 0, 0).
        line.Resolve(f[40], 2);
        line.Resolve(f[40], -1);
        Assert.Equal(-1, line.Direction);
        Assert.Null(line.Next);
        Assert.Empty(line._Source);
        Assert.Equal(new Vector3(66, 0, 0), line.moveDistance);
    }

    /// <summary>
    /// A cell is fed from the three cells on the side the flow comes from, here 75, 76 and 77 above
    /// 67. Cell 76 has nothing above it, so its left and right neighbours feed it. Missing cells
    /// are skipped: for flow to the right, cell 1 has only 0 and 9.
    /// </summary>
    [Fact]
    public void Feeding_cells_fall_back_to_the_sides_in_the_top_row()
    {
        using var f = new BoardFixture().Boot();
        Assert.Equal([75, 76, 77], f[67].m_neighbor.GetSourceList(MoveDirection.Down).Select(c => c.Index));
        Assert.Equal([75, 77], f[76].m_neighbor.GetSourceList(MoveDirection.Down).Select(c => c.Index));
        Assert.Equal([0, 9], f[1].m_neighbor.GetSourceList(MoveDirection.Right).Select(c => c.Index));
    }

    [Fact]
    public void Lanes_run_from_their_last_cell_up_to_the_origin_and_stop_before_a_hole()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            g#ggggggg
            ggggggggg
            ggggggggg
            """);
        var lanes = GameBegin.Static_Line();
        Assert.Equal(9, lanes.Count);
        Assert.Equal([0, 9, 18, 27, 36, 45, 54, 63, 72], lanes[0].Select(c => c.Index));
        // The hole is at 19, so the walk down from origin 73 ends at 28. Cells 10 and 1 below the
        // hole are not in this lane. Each list starts at the lane's end and finishes with its
        // origin.
        Assert.Equal([28, 37, 46, 55, 64, 73], lanes[1].Select(c => c.Index));
    }

    [Fact]
    public void Arrows_that_loop_end_the_lane_instead_of_spinning()
    {
        // 76 sends right to 77, 77 sends left back to 76: the lane from origin 76 holds both cells once.
        using var f = new BoardFixture().Boot().Enter(
            Open,
            arrows: """
                vvvv><vvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                vvvvvvvvv
                """,
            origins: """
                ....O....
                .........
                .........
                .........
                .........
                .........
                .........
                .........
                .........
                """);
        // With a single origin there is exactly one lane, listed end first, so 77 comes before 76.
        Assert.Equal([[77, 76]], GameBegin.Static_Line().Select(l => l.Select(c => c.Index).ToList()));
    }

    [Fact]
    public void Lanes_cut_at_obstacles_into_segments_flagged_by_whether_they_reach_the_origin()
    {
        using var f = new BoardFixture().Boot().Enter("""
            Xgggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggXgggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        var segments = new List<List<PositionItem>>();
        var flags = new List<bool>();
        var map = new Dictionary<PositionItem, List<PositionItem>>();
        // `segments` and `flags` are filled in step: `flags[i]` tells whether `segments[i]` still
        // includes the lane's origin. The map leads from a cell to its segment.
        GameBegin.AllSplitLine(GameBegin.Static_Line(), segments, flags, map);

        // Column 0: origin 72 is a box, so its only segment is cut off. Column 2: box at 29.
        Assert.Equal([0, 9, 18, 27, 36, 45, 54, 63], segments[0].Select(c => c.Index));
        Assert.False(flags[0]);
        Assert.Equal([2, 11, 20], segments[2].Select(c => c.Index));
        Assert.False(flags[2]);
        Assert.Equal([38, 47, 56, 65, 74], segments[3].Select(c => c.Index));
        Assert.True(flags[3]);
        Assert.True(flags[1]);
        // Column 0 gives one segment, column 2 gives two and the other seven columns one each,
        // which makes ten.
        Assert.Equal(10, segments.Count);
        Assert.Same(segments[3], map[f[56]]);
        // Obstacles belong to no segment, so the box at 29 has no entry and a plain index into the
        // map would throw.
        Assert.False(map.ContainsKey(f[29]));
        // Lane 2 holds a box and no ice, and the answer is still true, so do not read the method
        // name literally.
        Assert.True(GameBegin.IsLineHaveIce(GameBegin.Static_Line()[2]));
        // Cell 2 belongs to a segment cut off from its origin and is left out. Cell 74 ends a
        // segment that reaches its origin.
        Assert.DoesNotContain(f[2], GameBegin.FindLastLineItems(segments, flags));
        Assert.Contains(f[74], GameBegin.FindLastLineItems(segments, flags));
    }

    [Fact]
    public void A_cell_on_two_lanes_maps_to_the_later_segment_and_gaps_stay_in_lanes()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            g_ggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        var lane = GameBegin.Static_Line()[1];
        Assert.Contains(f[37], lane);
        Assert.DoesNotContain(f[37], GameBegin.MissAcrossList(lane));
        // The gap at 37 stays in the lane so that the lane can pass through it. `MissAcrossList`
        // drops it, leaving eight of nine cells.
        Assert.Equal(8, GameBegin.MissAcrossList(lane).Count);

        // These hand-made lanes share cell 0. Lanes are split in order and a later entry
        // overwrites an earlier one, so the map points to the second segment.
        List<List<PositionItem>> lanes = [[f[0], f[9]], [f[1], f[0]]];
        var segments = new List<List<PositionItem>>();
        var map = new Dictionary<PositionItem, List<PositionItem>>();
        GameBegin.AllSplitLine(lanes, segments, [], map);
        Assert.Same(segments[1], map[f[0]]);
    }

    /// <summary>
    /// From 40 the order is the cell, then up twice with the upper right and upper left, the same
    /// downwards, then left twice and right twice. In a corner the missing cells are skipped and
    /// the rest keep their order, so cell 0 has six.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 9, 18, 10, 1, 2 })]
    [InlineData(40, new[] { 40, 49, 58, 50, 48, 31, 22, 32, 30, 39, 38, 41, 42 })]
    public void Bomb_area_lists_cells_in_chain_order(int owner, int[] expected)
    {
        using var f = new BoardFixture().Boot();
        Assert.Equal(expected, f[owner].m_neighbor.SetBombArea().Select(c => c.Index));
    }

    [Fact]
    public void Bomb_areas_are_the_cells_within_two_and_three_steps_on_an_open_board()
    {
        using var f = new BoardFixture().Boot();
        // Distance counts rows plus columns, not diagonals. From the centre that gives 13 cells
        // within two steps and 25 within three, and both areas fit on the board without being
        // clipped.
        static int Distance(int a, int b) => Math.Abs((a / 9) - (b / 9)) + Math.Abs((a % 9) - (b % 9));
        var bomb = f[40].m_neighbor.SetBombArea().Select(c => c.Index).ToList();
        var big = f[40].m_neighbor.SetBigBombArea().Select(c => c.Index).ToList();
        Assert.Equal(Enumerable.Range(0, 81).Where(i => Distance(i, 40) <= 2).Order(), bomb.Order());
        Assert.Equal(Enumerable.Range(0, 81).Where(i => Distance(i, 40) <= 3).Order(), big.Order());
        Assert.Equal(big.Count, big.Distinct().Count());
    }

    [Fact]
    public void Flood_fill_is_depth_first_up_down_left_right_and_visits_each_cell_once()
    {
        using var f = new BoardFixture().Boot();
        // A ring of four around nothing plus a tail: 0-1-2 bottom, 9 and 11 above 0 and 2, 18-19-20 on top.
        int[] members = [0, 1, 2, 9, 11, 18, 19, 20];
        var list = members.Select(i => f[i]).ToList();
        var result = new List<PositionItem>();
        // From 0 the fill goes up to 9 and 18, right to 19 and 20, then down to 11 and 2, and
        // reaches 1 from the right. Cell 1 comes last although it touches the start, because the
        // upward branch is finished first. Cell 10 is not in the list and stays unmarked.
        f[0].m_neighbor.Infection(list, result);
        Assert.Equal([0, 9, 18, 19, 20, 11, 2, 1], result.Select(c => c.Index));
        Assert.True(f[1].IsInfection);
        Assert.False(f[10].IsInfection);
    }
}
