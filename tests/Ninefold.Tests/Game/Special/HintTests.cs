using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Combination hint markers: which special pieces carry one (touching on a side, never by a corner), how
/// they follow the board after a move, and the one regrouping of a windmill conversion that leaves them
/// alone.
/// </summary>
public sealed class HintTests : IDisposable
{
    private readonly PlayFixture play = new();

    public void Dispose() => play.Dispose();

    public static TheoryData<string, int[]> Layouts => new()
    {
        // Cells are row * 9 + column, row 0 at the bottom; the expected cells carry a marker.
        { "side by side", [40, 41] },
        { "one above the other", [40, 49] },
        { "corner only", [] },
        { "rocket between two bombs", [39, 40, 41] },
        { "apart by one cube", [] },
        { "a row of three", [39, 40, 41] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void OnlyPiecesTouchingOnASideCarryAMarker(string layout, int[] marked)
    {
        var board = layout switch
        {
            "side by side" => PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (4, 5, 'V')),
            "one above the other" => PlayFixture.With(PlayFixture.Stripes, (4, 4, 'M'), (5, 4, 'H')),
            "corner only" => PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (5, 5, 'M')),
            "rocket between two bombs" => PlayFixture.With(PlayFixture.Stripes, (4, 3, 'M'), (4, 4, 'H'), (4, 5, 'M')),
            "apart by one cube" => PlayFixture.With(PlayFixture.Stripes, (4, 3, 'M'), (4, 5, 'V')),
            _ => PlayFixture.With(PlayFixture.Stripes, (4, 3, 'V'), (4, 4, 'V'), (4, 5, 'V')),
        };
        play.Enter(board);

        Assert.Equal(marked, Marked());
        Assert.Equal(marked.Length, play.Board.m_BlendTipsList.Count);
        Assert.All(marked, i =>
        {
            var tips = play[i].m_content.m_blendTips!;
            Assert.Equal("CombineTips", tips.Name);
            // On the piece's prop root: it draws over the picture and moves and hides with the piece.
            Assert.Same(play[i].m_content.m_PropList[0], tips.Parent);
            Assert.Same(play[i], play.Board.m_BlendTipsList[tips]);
        });
    }

    [Fact]
    public void ARegroupingKeepsOneMarkerPerPiece()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (4, 5, 'V')));
        var first = play[40].m_content.m_blendTips;

        play.Board.ResetOnce();
        play.Board.ResetOnce();

        Assert.Same(first, play[40].m_content.m_blendTips);
        Assert.Equal(2, play.Board.m_BlendTipsList.Count);
        Assert.Equal(2, play.Board.m_PositionItem.Sum(c => c.m_content.m_PropList[0]!.Children.Count(o => o.Name == "CombineTips" && !o.IsDestroyPending)));
    }

    [Fact]
    public void APartnerFiredByAWaveFromElsewhereTakesTheOtherMarkerWithIt()
    {
        // Rockets side by side at (2, 4) and (2, 5); a vertical rocket up column 4 strikes the first one.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (2, 4, 'V'), (2, 5, 'H'), (7, 4, 'V')));
        Assert.Equal([22, 23], Marked());

        play.Tap(7, 4);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd) && play.Board.isClickable, 1500), "the activation never handed over to the refill");

        Assert.Equal(ItemType.Prop, play.At(2, 5).m_content.m_type);
        Assert.Empty(Marked());
        Assert.Empty(play.Board.m_BlendTipsList);
    }

    [Fact]
    public void AMoveThatBringsTwoPiecesTogetherMarksBoth()
    {
        // Five reds in a row at the bottom make a rocket beside the bomb at (0, 5).
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (0, 1, 'r'), (0, 2, 'r'), (0, 4, 'r'), (0, 5, 'M')));
        Assert.Empty(Marked());

        play.Tap(0, 4);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd) && play.Board.isClickable, 1500), "the move never settled");

        Assert.Equal(ItemType.Prop, play.At(0, 4).m_content.m_type);
        Assert.Equal([4, 5], Marked());
    }

    [Fact]
    public void ACombinationRemovesTheMarkersOfItsPiecesAtTheTap()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (4, 5, 'V'), (7, 0, 'M'), (7, 1, 'M')));
        Assert.Equal([40, 41, 63, 64], Marked());

        play.Tap(4, 4);

        Assert.Equal([63, 64], Marked());
        Assert.Equal(2, play.Board.m_BlendTipsList.Count);
    }

    [Fact]
    public void AWindmillConversionLeavesTheMarkersAloneUntilTheNextRegrouping()
    {
        // Two reds touch at (6, 3) and (7, 3): once converted they touch as special pieces.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (7, 3, 'r'), (4, 5, 'M')));
        play.At(4, 4).m_content.ChangeProp(PropType.Windmill1);
        play.Board.ResetOnce();
        Assert.Equal([40, 41], Marked());

        play.Tap(4, 4);

        // The conversion's regrouping skipped the refresh and put the switch back for the next one.
        Assert.Equal(PropType.Bomb0, play.At(7, 3).m_content.m_Prop);
        Assert.True(play.Board.isCheakBlendTipsEffect);
        Assert.Empty(Marked());
        Assert.Empty(play.Board.m_BlendTipsList);

        play.Board.ResetOnce();
        Assert.Contains(57, Marked());
        Assert.Contains(66, Marked());
    }

    [Fact]
    public void APieceTellsTheBoardWhenItsMarkerMovesOnOrGoes()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (4, 5, 'V')));
        var moved = play[41].m_content.m_blendTips!;

        // A fall into the cell above carries the marker with the piece: the board's entry follows it.
        play[50].m_content.DeepClone(play[41].m_content);
        Assert.Same(play[50], play.Board.m_BlendTipsList[moved]);

        // A piece that drops its marker takes it off the list at once, not at the next regrouping.
        var dropped = play[40].m_content.m_blendTips!;
        play[40].m_content.HideBlendTips();
        Assert.False(play.Board.m_BlendTipsList.ContainsKey(dropped));
        Assert.Single(play.Board.m_BlendTipsList);
    }

    [Fact]
    public void AStaleEntryWhosePieceLostItsMarkerIsDropped()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'H'), (4, 5, 'V')));
        var tips = play[41].m_content.m_blendTips!;
        // The piece forgets its marker without telling the board (as a destroyed marker reads).
        play[41].m_content.m_blendTips = null;
        play[41].m_content.ChangeColour(ColourType.Colour2);

        play.Board.ResetOnce();

        Assert.Empty(play.Board.m_BlendTipsList);
        Assert.True(tips.IsDestroyPending || !SceneObject.IsAlive(tips));
        Assert.Empty(Marked());
    }

    private int[] Marked() => [.. play.Board.m_PositionItem.Where(c => SceneObject.IsAlive(c.m_content.m_blendTips)).Select(c => c.Index)];

    // The board text with some cells replaced; rows counted from the bottom.
}
