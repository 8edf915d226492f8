using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Play;

/// <summary>Colour groups, the tap guards and cool-down, the special piece a group leaves, and the hit map of a clear.</summary>
public sealed class TapTests : IDisposable
{
    // Rows are written top first; row 0 (the bottom) is the last line.

    private readonly PlayFixture play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void DiagonalCubesNeverJoinAndHolesBelongToNoGroup()
    {
        play.Enter(Checker);
        Assert.All(play.Board.m_PositionItem, c => Assert.Single(play.Board.m_DicItemToList[c]));

        play.Enter("""
            #bbybyyyy
            rbbyyyyyy
            rrgyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            """);
        Assert.False(play.Board.m_DicItemToList.ContainsKey(play.At(8, 0)));
        Assert.Equal(3, play.Board.m_DicItemToList[play.At(6, 0)].Count);
        Assert.Equal(4, play.Board.m_DicItemToList[play.At(8, 1)].Count);
        Assert.Single(play.Board.m_DicItemToList[play.At(8, 4)]);
        Assert.Same(play.Board.m_DicItemToList[play.At(8, 1)], play.Board.m_DicItemToList[play.At(7, 2)]);

        // Flood order: Up, Down, Left, Right from each unvisited cube in index order.
        var red = play.Board.mColourConnectSort[ColourType.Colour1].Single();
        Assert.Equal([play.At(6, 0), play.At(7, 0), play.At(6, 1)], red);
        Assert.Equal(SkillType.Normal, play.At(6, 0).m_content.m_skillType);
    }

    [Fact]
    public void ATapsClearedSetOutlivesTheNextRegroupingAndGroupsAreRebuiltWhole()
    {
        // The regrouping refills its lists in place: the cleared set a tap hands on is read again after it
        // (for the score), so it must be a set of its own; and a second regrouping of a changed board must
        // leave no member of an earlier group behind.
        play.Enter("""
            rrrrryyyy
            bbyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            """);
        var board = play.Board;
        var tapped = play.At(8, 0);
        var cleared = board.CreateProp(tapped, out var formsProp);
        Assert.True(formsProp);
        var before = cleared.ToList();
        Assert.Equal(4, before.Count);
        Assert.NotSame(board.m_DicItemToList[play.At(8, 1)], cleared);

        foreach (var cell in board.m_PositionItem)
        {
            cell.m_content.ChangeColour(cell.Index % 2 == 0 ? ColourType.Colour1 : ColourType.Colour4);
        }

        board.ResetOnce();
        Assert.Equal(before, cleared);
        Assert.All(board.m_PositionItem, c => Assert.Single(board.m_DicItemToList[c]));
        Assert.Equal(board.m_PositionItem.Count, board.mColourConnectSort.Values.Sum(groups => groups.Count));
    }

    [Fact]
    public void AnEmptiedCellThatStillLooksLikeACubeJoinsNoGroup()
    {
        // A cut-off segment empties its upper cells and leaves their pieces as they were, hidden: such a
        // cell beside a pair of its old colour must not make the pair a group of three.
        play.Enter("""
            rrrbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            """);
        var ghost = play.At(8, 2);
        ghost.IsNull = true;
        ghost.IsQuicksand = true;
        ghost.m_content.Hide();
        play.Board.ResetOnce();
        Assert.False(play.Board.m_DicItemToList.ContainsKey(ghost));
        Assert.DoesNotContain(ghost, GameBegin.Static_GetColourSort(ColourType.Colour1));

        // The pair alone is cleared and scored (a group of three would be 75).
        Assert.Equal(2, play.Board.m_DicItemToList[play.At(8, 0)].Count);
        play.Tap(8, 0);
        play.Settle();
        Assert.Equal(ScoreFlag.GroupValue(2), ScoreManager.GetScore());
    }

    [Theory]
    [InlineData(4, SkillType.Normal)]
    [InlineData(5, SkillType.Rocket)]
    [InlineData(7, SkillType.Bomb)]
    [InlineData(9, SkillType.Windmill)]
    public void EveryMemberPreviewsThePieceItsGroupWouldMake(int size, SkillType expected)
    {
        play.Enter(Row(size, 'b'));
        for (var c = 0; c < size; c++)
        {
            Assert.Equal(expected, play.At(8, c).m_content.m_skillType);
        }
    }

    public static TheoryData<string, int, int> BadTaps => new()
    {
        { "hole", 8, 0 },
        { "gap", 8, 1 },
        { "empty", 8, 2 },
        { "box", 8, 3 },
        { "stone", 8, 4 },
        { "lone cube", 7, 0 },
    };

    [Theory]
    [MemberData(nameof(BadTaps))]
    public void TapsOnHolesGapsEmptyCellsObstaclesAndLoneCubesChangeNothingAndCostNoMove(string what, int row, int column)
    {
        play.Enter("""
            #_0XSbbyy
            ryyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            """);
        var before = play.Fx.Text();
        var ex = Record.Exception(() =>
        {
            play.Tap(row, column);
            play.Settle();
        });

        Assert.Null(ex);
        Assert.Equal(before, play.Fx.Text());
        Assert.Equal(0, play.Moves);
        Assert.True(play.Board.isClickable, what);
        Assert.DoesNotContain(GameBegin.TopUIViewMoves, play.Events);
        Assert.Empty(play.Board.m_ClearCell);
    }

    [Fact]
    public void AnObstacleTapPassesTheCoolDownGateButResolvesNothing()
    {
        play.Enter(Row(2, 'b').Replace("bby", "bbX", StringComparison.Ordinal));
        play.Tap(8, 2);
        Assert.Equal([GameBegin.ArrowWaveSetTiming], play.Events);

        // The gate is closed now: a valid group waits for the cool-down.
        play.Tap(8, 0);
        Assert.Equal(ItemType.Normal, play.At(8, 0).m_content.m_type);
        Assert.True(play.At(8, 0).m_content.IsShown);
        Assert.Equal(0, play.Moves);
    }

    [Fact]
    public void ATapIsDroppedWhileBusyStoppedCollectingOrCoolingDown()
    {
        play.Enter(Row(3, 'b'));
        var board = play.Board;

        board.isClickable = false;
        play.Tap(8, 0);
        board.isClickable = true;
        board.isGameStop = true;
        play.Tap(8, 0);
        board.isGameStop = false;
        GameBegin.Static_AddCollectAnimition(play.At(0, 8));
        play.Tap(8, 0);
        GameBegin.Static_RemoveCollectAnimition(play.At(0, 8));
        board.m_coolTime.SetTime(0.3f);
        play.Tap(8, 0);
        Assert.Empty(play.Events);
        Assert.True(play.At(8, 0).m_content.IsShown);

        play.Fx.Host.RunFrames(20);
        play.Tap(8, 0);
        Assert.Equal(GameBegin.ArrowWaveSetTiming, play.Events[0]);
        Assert.Equal(GameBegin.TopUIViewMoves, play.Events[^1]);
        Assert.Equal(1, play.Moves);
        Assert.False(board.isClickable);

        // A second tap inside the cool-down, on another valid group, does nothing either.
        play.Events.Clear();
        board.isClickable = true;
        play.Tap(0, 0);
        Assert.Empty(play.Events);
    }

    [Fact]
    public void APlainGroupIsHiddenAtOnceAndEmptiedAfterTheDragDelay()
    {
        play.Enter(Row(3, 'b'));
        play.Tap(8, 1);
        Assert.Equal((OnClickType)(int)ColourType.Colour5, PositionItem.m_onClickType);
        Assert.All(new[] { 0, 1, 2 }, c => Assert.False(play.At(8, c).m_content.IsShown));
        Assert.Equal(3, Effects().Count(e => e.StartsWith("Bomb@0", StringComparison.Ordinal)));

        play.Fx.Host.RunFrames(25);
        Assert.All(new[] { 0, 1, 2 }, c => Assert.False(play.At(8, c).IsNull));
        play.Fx.Host.RunFrames(10);
        Assert.Empty(play.Board.m_ClearCell);
        Assert.Equal(1, play.Moves);
    }

    [Theory]
    [InlineData(5, 0, PropType.Rocket0)]
    [InlineData(6, 3, PropType.Rocket1)]
    [InlineData(7, 6, PropType.Bomb0)]
    [InlineData(8, 2, PropType.Bomb0)]
    [InlineData(9, 4, PropType.Windmill3)]
    public void AGroupLeavesItsSpecialPieceInTheTappedCell(int size, int tapped, PropType expected)
    {
        play.Enter(Row(size, 'y'));
        play.Tap(8, tapped);

        var piece = play.At(8, tapped).m_content;
        Assert.Equal(ItemType.Prop, piece.m_type);
        Assert.Equal(expected, piece.m_Prop);
        Assert.True(piece.IsShown);
        for (var c = 0; c < size; c++)
        {
            Assert.Equal(c == tapped, play.At(8, c).m_content.IsShown);
        }

        // The creation effect comes on game time, no clear bursts with a special piece.
        Assert.DoesNotContain(Effects(), e => e.StartsWith("Bomb@0", StringComparison.Ordinal));
        play.Settle();
        Assert.Contains("CombineProp@02", Effects());
        Assert.Equal(expected, play.At(8, tapped).m_content.m_Prop);
        Assert.Equal(ItemType.Prop, play.At(8, tapped).m_content.m_type);
        Assert.Equal(1, play.Moves);
    }

    [Theory]
    [InlineData(5, PropType.Rocket0)]
    [InlineData(6, PropType.Rocket1)]
    [InlineData(7, PropType.Bomb0)]
    [InlineData(9, PropType.Windmill1)]
    [InlineData(12, PropType.Windmill1)]
    [InlineData(4, null)]
    public void GroupSizesMapToPieces(int n, PropType? expected) => Assert.Equal(expected, GameBegin.PropForGroup(n, ColourType.Colour1));

    [Fact]
    public void UnlimitedClearingTakesALoneCubeForAMove()
    {
        var config = play.Fx.Host.CreateObject("AppConfig").AddComponent<AppConfig>();
        config.Apply(new AppSettings { unlimitedClear = true });
        try
        {
            play.Enter(Checker);
            play.Tap(4, 4);
            Assert.False(play.At(4, 4).m_content.IsShown);
            Assert.Equal(1, play.Moves);
        }
        finally
        {
            // The settings component outlives this host as the class-wide instance; leave it harmless.
            config.is无限制清除 = false;
        }
    }

    [Fact]
    public void TheHitMapGivesOneSideHitPerNeighbourAndAPointHitBesideTheNewPiece()
    {
        // Five blue cubes in an L around the box at (7, 1); the tapped cube (8, 1) makes a rocket.
        play.Enter("""
            bbbbyyyyy
            bXyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            yyyyyyyyy
            """);
        var board = play.Board;
        var tapped = play.At(8, 1);
        var cleared = board.CreateProp(tapped, out var formsProp);
        Assert.True(formsProp);
        Assert.DoesNotContain(tapped, cleared);

        var hits = GameBegin.SideEliminate(cleared);
        tapped.SideEliminateDian(hits);
        Assert.Equal(3, hits[play.At(7, 1)]);    // beside the cleared (7, 0) and the tapped cell
        Assert.Equal(3, hits[play.At(8, 2)]);    // a cleared member beside the tapped cell
        Assert.Equal(1, hits[play.At(7, 2)]);    // beside the cleared (8, 2) only
        Assert.Equal(1, hits[play.At(6, 0)]);    // beside the cleared (7, 0) only
        Assert.False(hits.ContainsKey(play.At(6, 1)));

        // Beside the tapped cell only: a point hit alone.
        play.Enter(Row(5, 'b'));
        var rocketCell = play.At(8, 0);
        var straight = play.Board.CreateProp(rocketCell, out _);
        var hits2 = GameBegin.SideEliminate(straight);
        rocketCell.SideEliminateDian(hits2);
        Assert.Equal(2, hits2[play.At(7, 0)]);
        Assert.Equal(1, hits2[play.At(7, 1)]);
        Assert.Equal(1, hits2[play.At(8, 5)]);

        var listHits = GameBegin.SideEliminateListToDic(cleared);
        Assert.All(cleared, c => Assert.Equal(1, listHits[c]));
    }

    private static List<string> Effects() => Ninefold.Game.Effects.BoardEffects.EffectNames();

    /// <summary>A board of yellow with <paramref name="n"/> cubes of <paramref name="colour"/> along the top row (wrapping onto the next).</summary>
    private static string Row(int n, char colour)
    {
        var cells = Enumerable.Repeat('y', 81).ToArray();
        if (colour == 'y')
        {
            Array.Fill(cells, 'r');
        }

        for (var i = 0; i < n; i++)
        {
            cells[i] = colour;
        }

        return string.Join("\n", Enumerable.Range(0, 9).Select(r => new string(cells, r * 9, 9)));
    }
}
