/*
 * Tests how a board's cells react to hits, blasts, clears and exits, using a booted fixture board
 * without a tap except in the last group test. Each test enters a board text, prepares cells,
 * starts the event log, sets the static cause where the rule depends on it, calls the rule and
 * then compares cell state, the board's lists and the logged events. Cells are indexed from the
 * bottom left, nine to a row, so f[0] is the corner, f[9] lies above it and f[40] is the centre,
 * while board texts are written top row first. The cause is shared static state, so a test whose
 * rule reads it must set it before the hit. Delayed work moves on only when the test advances the
 * fixture's host.
 */
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Play;

/// <summary>Hits on cells: the damage rule of every obstacle under each cause, what it leaves, and the events it sends.</summary>
public sealed class HitTests
{
    /// <summary>
    /// Record registers a handler for these names and no others. An event missing from this list
    /// leaves no trace in the log, so a test for a new event needs its name added here first, and
    /// an empty log speaks only for these names.
    /// </summary>
    private static readonly string[] Watched =
    [
        "GOALItem0", "GOALItem1", "GOALItem2", "GOALItem3", "GOALItem4", "GOALItem5",
        "GOALItem201", "GOALItem400", "GOALItem410", "GOALItem411", "GOALItem416", "GOALItem417", "GOALItem419",
        "GOALItem421", "GOALItem422", "GOALItem431", "GOALItem447",
        CollectEvent.Collect1, CollectEvent.Collect2, CollectEvent.Dianhua, CollectEvent.Key, CollectEvent.Box,
        CollectEvent.Ball, CollectEvent.ColourBox, CollectEvent.GoldCup, CollectEvent.Gold, CollectEvent.Bubble,
    ];

    /// <summary>
    /// Obstacle at the centre cell, cause, hit points (or level colour code: 4 is red, 0 any colour), map value
    /// → the piece type left, the hit points left and the events in order.
    /// </summary>
    public static TheoryData<string, OnClickType, int, int, ItemType, int, string> Cases => new()
    {
        // Boxes: damage 2 only for value 3; one unit per hit point really lost.
        { "box", OnClickType.Colour4, 1, 1, ItemType.Normal, 0, "GOALItem400 CollectEventBox" },
        { "box", OnClickType.Colour4, 1, 3, ItemType.Normal, -1, "GOALItem400 CollectEventBox" },
        { "box", OnClickType.Colour4, 2, 3, ItemType.Normal, 0, "GOALItem400 GOALItem400 CollectEventBox" },
        { "box", OnClickType.Colour4, 3, 3, ItemType.Box, 1, "GOALItem400 GOALItem400" },
        { "box", OnClickType.Colour4, 3, 2, ItemType.Box, 2, "GOALItem400" },
        { "box", OnClickType.Bomb, 2, 1, ItemType.Box, 1, "GOALItem400" },

        // Balls: a colour group of the ball's colour (or any colour for colour 0); windmills only by point hits.
        { "ball", OnClickType.Colour1, 4, 1, ItemType.Normal, 1, "GOALItem422 CollectEventBall" },
        { "ball", OnClickType.Colour2, 4, 1, ItemType.Ball, 1, "" },
        { "ball", OnClickType.Colour5, 0, 1, ItemType.Normal, 0, "GOALItem422 CollectEventBall" },
        { "ball", OnClickType.Colour5, 0, 2, ItemType.Normal, 0, "GOALItem422 CollectEventBall" },
        { "ball", OnClickType.Bomb, 4, 1, ItemType.Normal, 1, "GOALItem422 CollectEventBall" },
        { "ball", OnClickType.CombineWindmill, 4, 2, ItemType.Normal, 1, "GOALItem422 CollectEventBall" },
        { "ball", OnClickType.Windmill, 0, 1, ItemType.Ball, 0, "" },
        { "ball", OnClickType.Windmill, 0, 2, ItemType.Normal, 0, "GOALItem422 CollectEventBall" },

        // Colour boxes: rockets and bombs break them with side hits only; no colour matches all.
        { "colourbox", OnClickType.Colour1, 4, 1, ItemType.Normal, 1, "CollectEventColourBox GOALItem431" },
        { "colourbox", OnClickType.Colour1, 4, 2, ItemType.Normal, 1, "CollectEventColourBox GOALItem431" },
        { "colourbox", OnClickType.Colour2, 4, 3, ItemType.ColourBox, 1, "" },
        { "colourbox", OnClickType.Colour1, 0, 1, ItemType.ColourBox, 0, "" },
        { "colourbox", OnClickType.Bomb, 4, 1, ItemType.Normal, 1, "CollectEventColourBox GOALItem431" },
        { "colourbox", OnClickType.Bomb, 4, 2, ItemType.ColourBox, 1, "" },
        { "colourbox", OnClickType.CombineWindmill, 4, 2, ItemType.Normal, 1, "CollectEventColourBox GOALItem431" },
        { "colourbox", OnClickType.Windmill, 4, 1, ItemType.ColourBox, 1, "" },

        // Keys count every hit and stay; a colour group always deals 1.
        { "key", OnClickType.Colour3, 1, 3, ItemType.Key, 1, "CollectEventKey:1 GOALItem421" },
        { "key", OnClickType.Bomb, 1, 3, ItemType.Key, 1, "CollectEventKey:2 GOALItem421 GOALItem421" },
        { "key", OnClickType.Bomb, 1, 1, ItemType.Key, 1, "CollectEventKey:1 GOALItem421" },
        { "key", OnClickType.Windmill, 1, 2, ItemType.Key, 1, "CollectEventKey:1 GOALItem421" },

        // Ice over a cube: 1 left redraws it; 0 frees the cube; 2 or more left breaks ice and cube together.
        { "ice", OnClickType.Colour4, 2, 1, ItemType.Ice, 1, "" },
        { "ice", OnClickType.Colour4, 2, 2, ItemType.Ice, 1, "" },
        { "ice", OnClickType.Colour4, 2, 3, ItemType.Normal, 0, "GOALItem411" },
        { "ice", OnClickType.Bomb, 1, 1, ItemType.Normal, 0, "GOALItem411" },
        { "ice", OnClickType.Colour4, 3, 1, ItemType.Normal, 2, "GOALItem411" },

        // No reaction from stones or plain cubes.
        { "stone", OnClickType.Bomb, 1, 3, ItemType.Stone, 1, "" },
        { "cube", OnClickType.Bomb, 1, 3, ItemType.Normal, 1, "" },
    };

    /// <summary>
    /// Runs one row of Cases on the centre cell. The row gives the state before and after the hit,
    /// and the checks on the clear list, score flag, fill and sound are derived from that same row,
    /// so a new obstacle must fit those derivations too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Obstacles_take_the_damage_of_their_rule(string obstacle, OnClickType cause, int hp, int value, ItemType type, int hpLeft, string events)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Place(cell, obstacle, hp);
        // The log and the effects list are started after the obstacle is placed, so only what the
        // hit itself causes is compared.
        var log = Record();
        BoardEffects.Clear();
        // ActionSideEliminate takes only the map value. Which rule applies depends on this static
        // cause, so it must be set before the call.
        PositionItem.m_onClickType = cause;

        cell.ActionSideEliminate(value);

        Assert.Equal(type, cell.m_content.m_type);
        // Balls and colour boxes are checked by m_extra, which holds their colour rather than a
        // count: a ball placed with code 4 shows 1 both when a Colour2 group leaves it alone and
        // when a Colour1 group breaks it. The other obstacles are checked by their remaining hit
        // points.
        Assert.Equal(hpLeft, obstacle is "ball" or "colourbox" ? cell.m_content.m_extra : cell.m_PropHP);
        // The log is flattened into one string so that order and repeats count. Only the key's
        // tally carries its payload: a bomb hit of value 3 must read as CollectEventKey:2 followed
        // by two GOALItem421.
        Assert.Equal(events, string.Join(" ", log.Select(e => e.Name + (e.Name == CollectEvent.Key ? ":" + e.Payload : string.Empty))));
        // Goal events must carry the hit cell itself as payload; the tally events are not held to
        // this.
        Assert.All(log.Where(e => e.Name.StartsWith("GOALItem", StringComparison.Ordinal)), e => Assert.Same(cell, e.Payload));

        // Whatever broke is left for the refill to empty and counts for the score; a cube freed from ice
        // stays, and ice broken with hit points to spare goes with its cube (scored when the refill empties it).
        var broke = type == ItemType.Normal && obstacle is not "cube";
        // Ice with 1 point hit for 1 ends at 0. The cube under it stays on the board, so the cell
        // must not be on the cleared list although it can score.
        var freedCube = obstacle == "ice" && hpLeft <= 0;
        // Ice with 3 points hit for 1 ends at 2. Ice and cube go together, so the cell is on the
        // cleared list but is not yet marked for scoring.
        var iceWithCube = obstacle == "ice" && hpLeft >= 2;
        Assert.Equal(broke && !freedCube, f.Board.m_ClearCell.Contains(cell));
        Assert.Equal(broke && !iceWithCube, cell.IsCanScore);
        if (broke)
        {
            // A broken cell must be fillable again, and the break plays exactly one sound, however
            // many hit points were lost.
            Assert.Equal(FillType.Normal, cell.m_Fill);
            Assert.Single(BoardEffects.SoundNames());
        }
    }

    /// <summary>
    /// Follows one box through two hits. Value 1 takes 3 points to 2 and the picture to Box2; value
    /// 3 deals 2 damage, which takes it to 0, blanks the picture and plays one effect and one
    /// sound. The effects list is cleared only before the first hit, so the single entries also
    /// show that the damaging hit plays nothing.
    /// </summary>
    [Fact]
    public void Boxes_show_their_hit_points_and_break_with_their_effect()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Place(cell, "box", 3);
        BoardEffects.Clear();
        PositionItem.m_onClickType = OnClickType.Colour4;

        cell.ActionSideEliminate(1);
        Assert.Equal("Box2", PositionItem.Shown(cell.m_Layout2));
        cell.ActionSideEliminate(3);
        Assert.Equal(string.Empty, PositionItem.Shown(cell.m_Layout2));
        Assert.Equal(0, cell.m_content.m_extra);
        Assert.Equal(["Box@00"], BoardEffects.EffectNames());
        Assert.Equal(["箱子消除"], BoardEffects.SoundNames());
    }

    /// <summary>
    /// Puts a bubble over a key and hits the cell for 1. With a colour group or a windmill as the
    /// cause the bubble stays, and with a bomb it is removed and reported once.
    /// </summary>
    [Theory]
    [InlineData(OnClickType.Colour4, true)]
    [InlineData(OnClickType.Windmill, true)]
    [InlineData(OnClickType.Bomb, false)]
    public void A_bubble_over_an_obstacle_goes_only_under_a_rocket_or_bomb(OnClickType cause, bool survives)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Place(cell, "key", 1);
        cell.SetBubblePosition();
        var log = Record();
        PositionItem.m_onClickType = cause;

        cell.ActionSideEliminate(1);

        Assert.Equal(survives ? BubbleType.Bubble : BubbleType.Normal, cell.m_Bubble);
        Assert.Equal(survives, cell.m_BubbleLayout!.ActiveSelf);
        // The key under the bubble can send its own events on the same hit, so the bubble's events
        // are counted by name instead of comparing the whole log.
        Assert.Equal(survives ? 0 : 1, log.Count(e => e.Name == CollectEvent.Bubble));
        Assert.Equal(survives ? 0 : 1, log.Count(e => e.Name == "GOALItem201" && ReferenceEquals(e.Payload, cell)));
    }

    /// <summary>
    /// The two stars are cells 39 and 40; cell 41 is a plain cube without a bubble.
    /// </summary>
    [Fact]
    public void Bubbles_over_cleared_cells_pop_once_each()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggg**gggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        var log = Record();
        BoardEffects.Clear();
        List<PositionItem> cleared = [f[39], f[40], f[41]];

        PositionItem.BubbleEliminate(cleared);
        // The second call gets the same cells again. The expected events, effects and sounds are
        // those of two bubbles, not four, so a bubble already popped must stay silent.
        PositionItem.BubbleEliminate(cleared);

        Assert.Equal([f[39], f[40]], log.Where(e => e.Name == "GOALItem201").Select(e => e.Payload));
        Assert.Equal(["CollectEventBubble", "GOALItem201", "CollectEventBubble", "GOALItem201"], log.Select(e => e.Name));
        Assert.Equal(["effectBubble@01", "effectBubble@01"], BoardEffects.EffectNames());
        Assert.Equal(["气泡消除", "气泡消除"], BoardEffects.SoundNames());
    }

    /// <summary>
    /// A collectable under ice differs from a plain cube: breaking the ice leaves it in place and
    /// able to fall, with the ice picture switched off. The hit reports only the ice goal, requests
    /// no effect or sound and keeps the cell off the cleared list.
    /// </summary>
    [Theory]
    [InlineData(PropType.Collect1)]
    [InlineData(PropType.Collect2)]
    public void A_collectable_frozen_in_ice_is_freed_not_cleared(PropType prop)
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Freeze(cell, prop, 1);
        var log = Record();
        BoardEffects.Clear();
        PositionItem.m_onClickType = OnClickType.Colour4;

        cell.ActionSideEliminate(1);

        Assert.Equal((ItemType.Collect, prop, FillType.Normal), (cell.m_content.m_type, cell.m_content.m_Prop, cell.m_Fill));
        Assert.False(cell.m_Ice!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(cell, f.Board.m_ClearCell);
        Assert.Equal(["GOALItem411"], log.Select(e => e.Name));
        Assert.Empty(BoardEffects.Requests);
    }

    /// <summary>
    /// Unlike the other collectables, a dianhua goes with its ice. Value 3 deals 2 damage, so 2
    /// points of ice break in one hit; the ice goal comes first, then the dianhua's tally and its
    /// goal, and the cell is put on the cleared list.
    /// </summary>
    [Fact]
    public void A_dianhua_freed_from_ice_counts_for_its_goal_and_goes()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Freeze(cell, PropType.Dianhua, 2);
        var log = Record();
        BoardEffects.Clear();
        PositionItem.m_onClickType = OnClickType.Bomb;

        cell.ActionSideEliminate(3);

        Assert.Contains(cell, f.Board.m_ClearCell);
        Assert.Equal(FillType.Normal, cell.m_Fill);
        Assert.Equal(["GOALItem411", CollectEvent.Dianhua, "GOALItem417"], log.Select(e => e.Name));
        Assert.Equal(["effectIce@01"], BoardEffects.EffectNames());
    }

    /// <summary>
    /// Value 2 deals only 1 damage, so ice with 2 points drops to 1 and is drawn as Ice1. The cell
    /// stays fixed, which means it does not fall while ice is left.
    /// </summary>
    [Fact]
    public void Ice_at_one_hit_point_is_redrawn()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var cell = f[40];
        Freeze(cell, PropType.Rocket0, 2);
        Assert.Equal("Ice2", PositionItem.Shown(cell.m_Ice));
        PositionItem.m_onClickType = OnClickType.Colour4;

        cell.ActionSideEliminate(2);

        Assert.Equal("Ice1", PositionItem.Shown(cell.m_Ice));
        Assert.Equal(FillType.Fixed, cell.m_Fill);
    }

    /// <summary>
    /// One gold block fills the two by two corner at the bottom left: cells 0, 1, 9 and 10. Cell 0
    /// is its core, which holds the hit points and the pictures for the whole block.
    /// </summary>
    private const string GoldBoard = """
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        GGggggggg
        GGggggggg
        """;

    /// <summary>
    /// Each bordering cell of the group is a hit of its own, so three of the four cells take the
    /// block from 5 points to 2, with one tally and one goal event per hit.
    /// </summary>
    [Fact]
    public void A_group_bordering_a_gold_block_with_three_cells_deals_three_hits()
    {
        using var f = new BoardFixture().Boot().Enter(GoldBoard);
        var core = f[0];
        Assert.Equal(5, core.m_PropHP);
        var log = Record();

        // Cells 2, 11 and 18 border the block; 20 does not.
        PositionItem.NormalGoldEliminate([f[2], f[11], f[18], f[20]]);

        Assert.Equal(2, core.m_PropHP);
        Assert.Equal(3, log.Count(e => e.Name == CollectEvent.Gold));
        Assert.Equal(3, log.Count(e => e.Name == "GOALItem419" && ReferenceEquals(e.Payload, core)));
        // Entry 0 is left out of the check. With 2 points left, entries 1 to 8 are hidden and only
        // 9 and 10 are still shown.
        Assert.Equal([false, false, false, false, false, false, false, false, true, true], core.m_content.m_HP.Skip(1).Select(p => p!.ActiveSelf));
    }

    /// <summary>
    /// A blast counts the block's own quarters instead of its neighbours: cells 0 and 1 are
    /// quarters and deal one hit each, while cell 2 lies outside and deals none. The second part
    /// follows the broken block through its break time, until its four cells are released.
    /// </summary>
    [Fact]
    public void A_blast_through_two_quarters_deals_two_hits_and_a_broken_block_is_released_after_its_break()
    {
        using var f = new BoardFixture().Boot().Enter(GoldBoard);
        var core = f[0];
        // Lowered by hand so that the two hits are just enough to bring the block to 0.
        core.m_PropHP = 2;
        var log = Record();

        PositionItem.PorpGoldEliminate([f[0], f[1], f[2]]);

        Assert.Equal(0, core.m_PropHP);
        Assert.True(core.IsCanScore);
        Assert.True(core.IsCollectAnimition);
        Assert.Equal([core], f.Board.m_CollectAnimition);
        Assert.All(core.m_content.m_HP, p => Assert.False(p!.ActiveSelf));
        Assert.Equal(2, log.Count(e => e.Name == "GOALItem419"));

        // Hits during the break do nothing.
        PositionItem.NormalGoldEliminate([f[2]]);
        // The count is still 2, so a hit on a block that is already breaking adds no goal event.
        Assert.Equal(2, log.Count(e => e.Name == "GOALItem419"));
        Assert.DoesNotContain(log, e => e.Name == "GOALItem447");

        // Marks the board as busy before the break ends. Otherwise the release would start a
        // refill, and the cells checked below would leave the cleared list.
        f.Board.isClickable = false;
        f.Host.Advance(PositionItem.GoldBreakTime + 0.05);
        Assert.False(core.IsCollectAnimition);
        // The first four entries are the tally and the goal of the two hits. What follows belongs
        // to the end of the break: the gold cup tally and its goal, with the core as payload.
        Assert.Equal([CollectEvent.GoldCup, "GOALItem447"], log.Skip(4).Select(e => e.Name));
        Assert.Same(core, log[^1].Payload);
        // The block is released as a whole, so all four quarters must be normal, fillable and
        // waiting on the cleared list, not just the core.
        Assert.All(new[] { 0, 1, 9, 10 }, i =>
        {
            Assert.Equal(ItemType.Normal, f[i].m_content.m_type);
            Assert.Equal(FillType.Normal, f[i].m_Fill);
            Assert.Contains(f[i], f.Board.m_ClearCell);
        });

        // The list of running break animations is checked only after a few more frames, separately
        // from the core's own flag, which is already off when the break time has passed.
        f.Host.RunFrames(3);
        Assert.Empty(f.Board.m_CollectAnimition);

        // A board busy elsewhere is not refilled from here: the cells wait on the cleared-cell list.
        Assert.Contains(core, f.Board.m_ClearCell);
    }

    /// <summary>
    /// Counterpart of the busy board above. Here the board stays idle, so the end of the break has
    /// to start the refill itself; the core leaving the cleared list shows that the refill took it.
    /// </summary>
    [Fact]
    public void A_broken_gold_block_on_an_idle_board_starts_the_refill()
    {
        using var f = new BoardFixture().Boot().Enter(GoldBoard);
        f[0].m_PropHP = 1;
        PositionItem.NormalGoldEliminate([f[2]]);

        f.Host.Advance(PositionItem.GoldBreakTime + 0.1);

        Assert.Empty(f.Board.m_CollectAnimition);
        Assert.DoesNotContain(f[0], f.Board.m_ClearCell);
    }

    /// <summary>
    /// Checks both stages of leaving by an exit: the piece is hidden and reported at once, and its
    /// cell is released later. The last argument is the piece expected in the queue afterwards;
    /// null means that none is queued, as for the dianhua.
    /// </summary>
    [Theory]
    [InlineData('1', CollectEvent.Collect1, "GOALItem416", PropType.Collect1)]
    [InlineData('2', CollectEvent.Collect2, "GOALItem410", PropType.Collect2)]
    [InlineData('D', CollectEvent.Dianhua, "GOALItem417", null)]
    public void A_collectable_on_an_exit_is_collected_and_another_one_queued(char piece, string tally, string goal, PropType? queued)
    {
        using var f = new BoardFixture().Boot();
        // The bottom row is the last nine characters of the board text, so position Length - 9 is
        // cell 0. The collect marks make that same cell the only exit.
        f.Enter(Open.Remove(Open.Length - 9, 1).Insert(Open.Length - 9, piece.ToString()), collect: Exits("E........"));
        // Answers yes for every piece, so whether another one is queued depends on the kind of
        // piece and not on the goals of the level.
        GameBegin.IsCollectWanted = _ => true;
        var cell = f[0];
        var log = Record();
        var passes = f.Board.RefillPassesRun;

        cell.CheakCollcet();

        // The piece is hidden at once, but its cell keeps the collect type until the delayed
        // release.
        Assert.False(cell.m_content.IsShown);
        Assert.Equal([tally, goal], log.Select(e => e.Name));
        Assert.Same(cell, log[1].Payload);
        Assert.Equal(ItemType.Collect, cell.m_content.m_type);

        // The collection itself must not start a refill; the pass is expected only after the time
        // advanced below.
        Assert.Equal(passes, f.Board.RefillPassesRun);

        f.Host.Advance(0.6);
        Assert.NotEqual(ItemType.Collect, cell.m_content.m_type);
        Assert.Equal(queued is { } p ? new List<PropType> { p } : new List<PropType>(), f.Board.m_Collects);
        // The released cell asks for the refill itself: nothing else would fill it on an idle board.
        Assert.True(f.Board.RefillPassesRun > passes, "the exit released its cell but no refill pass ran");
    }

    /// <summary>
    /// The bottom row starts with a plain cube on the exit and a collectable beside it, off the
    /// exit. Neither meets both conditions, so no event is sent and the collectable stays visible,
    /// even after a few frames.
    /// </summary>
    [Fact]
    public void Pieces_off_an_exit_and_plain_cubes_on_one_are_not_collected()
    {
        using var f = new BoardFixture().Boot();
        f.Enter(Open.Remove(Open.Length - 9, 2).Insert(Open.Length - 9, "g1"), collect: Exits("E........"));
        var log = Record();

        f[0].CheakCollcet();
        f[1].CheakCollcet();
        f.Host.RunFrames(3);

        Assert.Empty(log);
        Assert.True(f[1].m_content.IsShown);
        Assert.Equal(ItemType.Collect, f[1].m_content.m_type);
    }

    /// <summary>
    /// The cup covers cells 0, 1, 9 and 10, and both of its lower cells stand on exits. The
    /// parameter says which of the two reports its landing first, and the result must be one
    /// collection in either order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_gold_cup_reaching_an_exit_is_collected_through_its_core(int landed)
    {
        using var f = new BoardFixture().Boot();
        // Counted from the end, a row takes nine characters and a line break one, so Length - 19
        // is cell 9 and Length - 9 is cell 0. Each replacement swaps two characters for two, which
        // keeps the second position valid.
        f.Enter(Open.Remove(Open.Length - 19, 2).Insert(Open.Length - 19, "UU").Remove(Open.Length - 9, 2).Insert(Open.Length - 9, "UU"), collect: Exits("EE......."));
        var log = Record();

        f[landed].CheakCollcet();
        // The other half arrives when the cup is already collected, so it must add no event. The
        // goal's payload is therefore the cell that landed first.
        f[1 - landed].CheakCollcet();

        Assert.Equal([CollectEvent.GoldCup, "GOALItem447"], log.Select(e => e.Name));
        Assert.Same(f[landed], log[1].Payload);
        Assert.All(new[] { 0, 1, 9, 10 }, i =>
        {
            Assert.Equal(ItemType.Normal, f[i].m_content.m_type);
            Assert.Contains(f[i], f.Board.m_ClearCell);
        });
    }

    [Fact]
    public void Cleared_pieces_are_reported_after_the_delay_with_flights_from_the_gathering_cell()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var log = Record();
        List<PositionItem> cleared = [f[39], f[41]];

        PositionItem.Static_NoticeCollect(cleared, f[40], 0.3f);
        // The caller's list is emptied before the delay is over. All pieces must still be
        // reported, so the pending notice may not depend on this list.
        cleared.Clear();
        Assert.Empty(log);

        f.Host.Advance(0.35);
        Assert.Equal(["GOALItem0", "GOALItem0", "GOALItem0"], log.Select(e => e.Name));
        // The cleared cells come in list order and the gathering cell last, although it was not in
        // the list. Only the other two get a flight origin, because the gathering cell is where
        // the flights start.
        Assert.Equal([f[39], f[41], f[40]], log.Select(e => e.Payload));
        Assert.Same(f[40].SceneObject, f[39].CollectOrigin);
        Assert.Same(f[40].SceneObject, f[41].CollectOrigin);
        Assert.Null(f[40].CollectOrigin);
    }

    /// <summary>
    /// Without a gathering cell and with no delay the events are sent inside the call, so the host
    /// is not advanced. Cell 37 is the red cube and cell 38 the blue one, reported in list order
    /// and with no flight origin.
    /// </summary>
    [Fact]
    public void Cleared_pieces_without_a_gathering_cell_are_reported_at_once()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            grbgggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        var log = Record();

        PositionItem.Static_NoticeCollect([f[37], f[38]], null, 0f);

        Assert.Equal(["GOALItem2", "GOALItem1"], log.Select(e => e.Name));
        Assert.Equal([f[37], f[38]], log.Select(e => e.Payload));
        Assert.Null(f[37].CollectOrigin);
    }

    /// <summary>
    /// A side hit adds 1 to each neighbour and a point hit adds 2. Cell 49 borders only cell 40 and
    /// gets 1 + 2 = 3; cell 42 borders only cell 41 and gets 1; cell 48 touches cell 40 only by its
    /// corner and gets nothing.
    /// </summary>
    [Fact]
    public void Side_and_point_hits_add_up_to_three_next_to_the_forming_piece()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        var map = new Dictionary<PositionItem, int>();
        f[40].SideEliminate(map);
        f[41].SideEliminate(map);
        f[40].SideEliminateDian(map);

        Assert.Equal(3, map[f[49]]);
        Assert.Equal(3, map[f[31]]);
        Assert.Equal(3, map[f[41]]);
        Assert.Equal(3, map[f[39]]);
        Assert.Equal(1, map[f[40]]);
        Assert.Equal(1, map[f[42]]);
        Assert.Equal(1, map[f[50]]);
        Assert.False(map.ContainsKey(f[48]));

        // A corner cell has two neighbours only.
        var corner = new Dictionary<PositionItem, int>();
        f[0].SideEliminateDian(corner);
        // The order matters in this comparison: the cell above is entered first, then the one to
        // the right.
        Assert.Equal([f[9], f[1]], corner.Keys);
    }

    /// <summary>
    /// Covers two blasts on one board. The rocket at 36 sweeps row 4 and meets the rocket at 40,
    /// which adds column 4; the windmill at 44 lies in that row but must not fire under a bomb
    /// cause.
    /// </summary>
    [Fact]
    public void A_rocket_blast_follows_rockets_in_its_row_and_a_windmill_blast_is_its_colour_surroundings()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        f[36].m_content.ChangeProp(PropType.Rocket0);
        f[40].m_content.ChangeProp(PropType.Rocket1);
        f[44].m_content.ChangeProp(PropType.Windmill2);
        f[4].m_content.ChangeColour(ColourType.Colour2);
        f.Board.ResetOnce();

        PositionItem.m_onClickType = OnClickType.Bomb;
        var map = new Dictionary<PositionItem, int>();
        f[36].PropSideEliminate(map);
        var expected = GameBegin.Static_GetRow(4).Union(GameBegin.Static_GetColumn(4)).ToHashSet();
        Assert.Equal(expected, map.Keys.ToHashSet());
        // Cell 40 lies in both the row and the column, yet it counts 1 like the others, so
        // overlapping blasts do not add up.
        Assert.All(map.Values, v => Assert.Equal(1, v));

        // Under a windmill cause the windmill's area drops what the map held: only the orange cube's sides remain.
        foreach (var cell in f.Cells)
        {
            // The first blast leaves marks on the cells it went through. They are taken off so
            // that the second blast starts fresh on the same board.
            cell.IsNeedClearProp = false;
        }

        PositionItem.m_onClickType = OnClickType.Windmill;
        // Cell 80 is put in beforehand to show that the windmill's blast discards earlier entries.
        // The orange cube is cell 4 on the bottom row, so its neighbours are 13, 3 and 5.
        map = new Dictionary<PositionItem, int> { [f[80]] = 1 };
        f[44].PropSideEliminate(map);
        Assert.Equal(new HashSet<PositionItem> { f[13], f[3], f[5] }, map.Keys.ToHashSet());
    }

    /// <summary>
    /// In row 4 the rocket at 36 reaches the rocket at 38, the box at 41 and the windmill at 43.
    /// The second rocket fires and adds column 2, while box and windmill stay off the cleared list
    /// and appear in the side list as cells to be hit.
    /// </summary>
    [Fact]
    public void A_rocket_chain_clears_each_cell_once_and_hits_a_windmill_without_firing_it()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            gggggXggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        f[36].m_content.ChangeProp(PropType.Rocket0);
        f[38].m_content.ChangeProp(PropType.Rocket1);
        f[43].m_content.ChangeProp(PropType.Windmill1);
        f.Board.ResetOnce();
        // The score flag is static, so a new one is needed for the count at the end to cover this
        // chain alone.
        PositionItem.m_ScoreFlag = new ScoreFlag();
        PositionItem.m_onClickType = OnClickType.Bomb;
        List<PositionItem> list = [], gold = [], windmill = [], side = [], rocket = [], bomb = [];

        f[36].AddClear(list, gold, windmill, side, rocket, bomb);

        var row = GameBegin.Static_GetRow(4);
        var column = GameBegin.Static_GetColumn(2);
        Assert.Equal(list.Count, list.Distinct().Count());
        Assert.Equal(row.Where(c => c != f[41] && c != f[43]).Union(column).ToHashSet(), list.ToHashSet());
        Assert.Equal([f[36], f[38]], rocket);
        Assert.Empty(bomb);
        Assert.Empty(windmill);
        Assert.Contains(f[43], side);
        Assert.Contains(f[41], side);

        // A single rocket's whole row is examined for gold, obstacles included.
        Assert.Equal(row.Union(column), gold);
        // Row and column share cell 38, which gives 17 cells. The comparison is ordered: the row
        // first, then the rest of the column.
        Assert.Equal(row.Union(column), side);
        Assert.Equal(4, PositionItem.m_ScoreFlag.ListScore.Count);
    }

    [Fact]
    public void A_windmill_fires_only_when_a_windmill_is_the_cause()
    {
        using var f = new BoardFixture().Boot().Enter(Open);
        f[40].m_content.ChangeProp(PropType.Windmill4);
        f[0].m_content.ChangeColour(ColourType.Colour1);
        f.Board.ResetOnce();
        List<PositionItem> list = [], gold = [], windmill = [], side = [], rocket = [], bomb = [];

        PositionItem.m_onClickType = OnClickType.Bomb;
        f[40].AddClear(list, gold, windmill, side, rocket, bomb);
        Assert.Equal([f[40]], list);

        // The first call marked the windmill as cleared. Mark and list are reset so that the
        // second call can take it again with the other cause.
        f[40].IsNeedClear = false;
        list.Clear();
        PositionItem.m_onClickType = OnClickType.Windmill;
        f[40].AddClear(list, gold, windmill, side, rocket, bomb);
        // The windmill itself and the 79 green cubes; the red cube stays.
        Assert.Equal(80, list.Count);
        Assert.DoesNotContain(f[0], list);
        // Of the 81 cells, the windmill itself and the red cube are left out. The windmill list
        // was not reset between the calls, so 79 also shows that the bomb call added nothing to
        // it.
        Assert.Equal(79, windmill.Count);
        Assert.Empty(side);
    }

    /// <summary>
    /// The blue cubes are cells 0, 6, 20 and 40. Cell 6 is handed over as one to leave out, so
    /// three are changed, and the extra score is 3 × 45 = 135 with rockets or 3 × 95 = 285 with
    /// bombs.
    /// </summary>
    [Theory]
    [InlineData(CombinePropType.WindmillRocket, 45)]
    [InlineData(CombinePropType.WindmillBomb, 95)]
    public void A_windmill_combination_turns_its_colour_into_hidden_special_pieces(CombinePropType kind, int perCube)
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggbgggg
            ggggggggg
            ggbgggggg
            ggggggggg
            bgggggbgg
            """);
        f.Board.ResetOnce();
        var remove = new List<PositionItem> { f[6] };
        List<PositionItem> list = [], gold = [], windmill = [], side = [], change = [], rocket = [], bomb = [];
        var extra = 0;
        PositionItem.m_onClickType = OnClickType.Windmill;

        f[40].CobmbineAddClear(kind, ColourType.Colour5, remove, list, gold, windmill, side, ref extra, change, rocket, bomb);

        // The call itself switches the cause from windmill to bomb, so whatever runs after it
        // follows the bomb rules.
        Assert.Equal(OnClickType.Bomb, PositionItem.m_onClickType);
        Assert.Equal([f[0], f[20], f[40]], change);
        Assert.Equal(3 * perCube, extra);
        Assert.All(change, c => Assert.Equal(ItemType.Prop, c.m_content.m_type));
        Assert.All(change, c => Assert.True(kind == CombinePropType.WindmillBomb ? c.m_content.m_Prop == PropType.Bomb0 : c.m_content.m_Prop is PropType.Rocket0 or PropType.Rocket1));
        Assert.Equal(ItemType.Normal, f[6].m_content.m_type);
        // A changed cube must also leave the board's list of blue cells, or it could still be
        // picked by its old colour.
        Assert.False(f.Board.m_ColourSort.TryGetValue(ColourType.Colour5, out var blues) && blues.Contains(f[0]));
        Assert.Equal(change, kind == CombinePropType.WindmillBomb ? bomb : rocket);
        Assert.Equal(list.Count, list.Distinct().Count());
    }

    [Fact]
    public void Two_windmills_clear_the_whole_board_and_score_it_as_one()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggXgggg
            ggggggggg
            ggggggggg
            ggggggggg
            ######ggg
            """);
        f.Board.ResetOnce();
        // Cell 80 is in the gold list from the start, so adding it a second time would show in the
        // count of 74 below.
        List<PositionItem> list = [], gold = [f[80]], windmill = [], side = [], change = [], rocket = [], bomb = [];
        var extra = 0;

        f[40].CobmbineAddClear(CombinePropType.Windmill, ColourType.Colour4, [], list, gold, windmill, side, ref extra, change, rocket, bomb);

        Assert.Equal(OnClickType.CombineWindmill, PositionItem.m_onClickType);
        Assert.True(PositionItem.m_ScoreFlag.IsFullScreen);
        // The six gaps in the bottom row leave 75 cells, and all of them are hit from the side.
        // The box at 40 is an obstacle and not a cleared piece, so the gold and cleared lists hold
        // 74.
        Assert.Equal(75, side.Count);
        Assert.Equal(74, gold.Count);
        Assert.DoesNotContain(f[40], gold);
        Assert.Equal(gold, list);
        Assert.Equal(0, extra);
    }

    /// <summary>
    /// Row 4 and column 4 make 17 cells, with the box at 37 among them. The box is hit from the
    /// side but not examined for gold, which leaves 16; a single rocket differs, as it examines
    /// obstacles too.
    /// </summary>
    [Fact]
    public void A_rocket_combination_examines_only_the_kept_cells_for_gold()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            gXggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        List<PositionItem> list = [], gold = [], windmill = [], side = [], change = [], rocket = [], bomb = [];
        var extra = 0;
        PositionItem.m_onClickType = OnClickType.Bomb;

        f[40].CobmbineAddClear(CombinePropType.Rocket, ColourType.Colour4, [], list, gold, windmill, side, ref extra, change, rocket, bomb);

        Assert.Equal(17, side.Count);
        Assert.Contains(f[37], side);
        Assert.DoesNotContain(f[37], gold);
        Assert.Equal(16, gold.Count);
        Assert.Equal(gold, list);
    }

    /// <summary>
    /// Goes through the real tap instead of calling a rule directly. The group is the five red
    /// cubes 37, 38, 39, 40 and 47, and the rocket forms on the tapped cell 37, so that cell's
    /// neighbours get the point hit as well.
    /// </summary>
    [Fact]
    public void A_tapped_group_that_forms_a_rocket_hits_its_surroundings_by_side_and_point()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            gXrgggggg
            Krrrrgggg
            gCggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        // The box (46) borders the tapped cube (37) and a cleared one (47): side and point, 2 damage.
        f[46].m_PropHP = 2;
        f[46].SetBoxPosition();
        f.Board.ResetOnce();
        var log = Record();

        GameBegin.Static_OnClickClearItem(f[37]);

        Assert.Equal(ItemType.Prop, f[37].m_content.m_type);
        Assert.Equal(ItemType.Normal, f[46].m_content.m_type);
        // The box had 2 points and reports one goal event for each point lost.
        Assert.Equal(2, log.Count(e => e.Name == "GOALItem400" && ReferenceEquals(e.Payload, f[46])));

        // The key (36) and the red colour box (28) only border the tapped cube: a point hit each.
        Assert.Equal(1, log.Count(e => e.Name == "GOALItem421"));
        Assert.Equal(ItemType.Normal, f[28].m_content.m_type);
        Assert.Equal(1, log.Count(e => e.Name == "GOALItem431"));
    }

    /// <summary>
    /// Turns the obstacle names of the tests into a layout call. The number is passed on as it is:
    /// hit points for boxes, keys and ice, but the level's colour code for balls and colour boxes.
    /// A name without a case, such as cube, leaves the cell as the board text made it.
    /// </summary>
    private static void Place(PositionItem cell, string obstacle, int hp)
    {
        switch (obstacle)
        {
            case "box":
                cell.SetLayout2((int)Layout2Type.Box, hp);
                break;
            case "ball":
                cell.SetLayout2((int)Layout2Type.Ball, hp);
                break;
            case "colourbox":
                cell.SetLayout2((int)Layout2Type.ColourBox, hp);
                break;
            case "key":
                cell.SetLayout2((int)Layout2Type.Key, hp);
                break;
            case "ice":
                cell.SetLayout2((int)Layout2Type.Ice, hp);
                break;
            case "stone":
                cell.SetLayout2((int)Layout2Type.Stone, hp);
                break;
        }
    }

    /// <summary>
    /// Lays ice over a cell, first changing the piece below if one of the three collectables is
    /// asked for. Other kinds are not placed: with Rocket0 the ice lies over the cube the board
    /// already had.
    /// </summary>
    private static void Freeze(PositionItem cell, PropType prop, int hp)
    {
        if (prop is PropType.Collect1 or PropType.Collect2 or PropType.Dianhua)
        {
            cell.m_content.ChangeCollect(prop);
        }

        cell.SetLayout2((int)Layout2Type.Ice, hp);
    }

    /// <summary>A collect-mark board with the given bottom row (the rest unmarked).</summary>
    private static string Exits(string bottom) => string.Concat(Enumerable.Repeat(".........\n", 8)) + bottom;

    /// <summary>
    /// Returns a live list: the handlers keep adding to it after this returns, so tests call it
    /// before the action and read it afterwards. All names share one list, which keeps the order of
    /// events across different names.
    /// </summary>
    private static List<(string Name, object? Payload)> Record()
    {
        var log = new List<(string, object?)>();
        foreach (var name in Watched)
        {
            // The loop variable is new in each round, so each handler logs the name it was
            // registered for.
            DispathMethod.registerEvent(name, payload => log.Add((name, payload)));
        }

        return log;
    }
}
