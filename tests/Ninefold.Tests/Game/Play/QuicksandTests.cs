using System.Numerics;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.Play;

/// <summary>Quicksand slides into cells cut off below obstacles: diagonal slides, chains, claims, and boards that must not lock or hang.</summary>
public sealed class QuicksandTests
{
    // A box over column 4 leaves row 4 of that column cut off from the lane origin.
    private const string BoxOverEmpty = """
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrXrgrg
        rgrg0grgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        """;

    [Fact]
    public void ACellBelowABoxIsFilledByOneDiagonalSlideAndTheFeedingLaneDrops()
    {
        using var b = new RefillBoard(BoxOverEmpty);
        var feeder = b[5, 3];
        var colour = feeder.m_content.m_Colour;
        var above = b[6, 3].m_content.m_Colour;
        var cell = b[4, 4];
        // The search's first level is [UpLeft, UpRight] (the box above is skipped); UpLeft is fed from its origin.
        Assert.Equal([cell, feeder], FreshPath(b, cell));

        b.Pass();
        Assert.False(b.Board.isClickable);
        Assert.Equal([new Vector3(-66, 66, 0), Vector3.Zero], cell.m_movePosition);
        Assert.Equal(colour, cell.m_content.m_Colour);
        Assert.Single(b.Board.m_uesdLine);
        Assert.Equal(above, feeder.m_content.m_Colour);

        b.Settle();
        Assert.Equal(1, b.MoveEnds);
        Assert.True(b.Board.isClickable);
        Assert.Empty(b.Board.m_uesdLine);
        Assert.Empty(b.Board.m_dicSubstep);
        Assert.Equal(-1, cell.UesdIndex);
        Assert.All(b.Board.m_PositionItem, c => Assert.False(c.IsAllNull));
    }

    [Fact]
    public void ATwoStepChainMovesTheWholeColumnOfPiecesOneCellPerStep()
    {
        // Row 4 col 4 is cut off below one box; row 3 col 5 below another, reachable only through row 4 col 4.
        using var b = new RefillBoard("""
            rgrgrgrgr
            grgrgrgrg
            rgrgrgrgr
            grgrXrgrg
            rgrg0XXgr
            grgrg0grg
            rgrgrgrgr
            grgrgrgrg
            rgrgrgrgr
            """);
        var first = b[5, 3].m_content.m_Colour;
        var second = b[6, 3].m_content.m_Colour;
        b.Pass();
        var head = b[4, 4];
        Assert.Equal(2, head.substep.Count);
        Assert.Equal([b[4, 4], b[3, 5], b[5, 3], b[4, 4]], head.substep[1]);
        Assert.Same(head.substep, b.Board.m_dicSubstep[head.SceneObject.Name]);

        // Step 1 ends: the first piece is in the head cell and the chain's second step has started.
        Assert.True(b.Fx.Host.RunUntil(() => head.substep.Count == 1, 120));
        Assert.Equal(first, b[3, 5].m_content.m_Colour);
        Assert.Equal(second, b[4, 4].m_content.m_Colour);
        Assert.Equal([new Vector3(-66, 66, 0), Vector3.Zero], b[3, 5].m_movePosition);

        b.Settle();
        Assert.Equal(1, b.MoveEnds);
        Assert.Equal(first, b[3, 5].m_content.m_Colour);
        Assert.Empty(b.Board.m_dicSubstep);
        Assert.All(b.Board.m_PositionItem, c => Assert.False(c.IsAllNull));
    }

    [Fact]
    public void EmptyCellsNoChainCanStartEndTheRefillInsteadOfLockingTheBoard()
    {
        using var b = new RefillBoard(BoxOverEmpty);
        // Every segment is already claimed by a chain (left over): no chain can start this pass.
        GameBegin.AllSplitLine(b.Board.m_Line, b.Board.m_splitAllLine, b.Board.m_lastLine, b.Board.m_itemToLine);
        b.Board.m_uesdLine.AddRange(Enumerable.Range(0, b.Board.m_splitAllLine.Count));
        b.Board.isClickable = false;
        b.Pass();
        Assert.Equal(1, b.MoveEnds);
        Assert.True(b.Board.isClickable);
        Assert.True(b[4, 4].IsAllNull);
    }

    [Fact]
    public void FeedingLinksThatLoopNeitherHangTheSearchesNorKeepTheRefillGoing()
    {
        // Row 5 col 4 points up, row 4 col 4 down, boxes all round: the two cells feed only each other.
        using var b = new RefillBoard(
            """
            rgrgrgrgr
            grgrgrgrg
            rgrgXgrgr
            grgX0Xgrg
            rgrXrXrgr
            grgrgrgrg
            rgrgrgrgr
            grgrgrgrg
            rgrgrgrgr
            """,
            """
            vvvvvvvvv
            vvvvvvvvv
            vvvvvvvvv
            vvvv^vvvv
            vvvvvvvvv
            vvvvvvvvv
            vvvvvvvvv
            vvvvvvvvv
            vvvvvvvvv
            """);
        var cell = b[5, 4];
        Assert.Equal([b[4, 4]], cell.m_line.GetSourceMiss());
        Assert.Equal([cell], b[4, 4].m_line.GetSourceMiss());
        GameBegin.AllSplitLine(b.Board.m_Line, b.Board.m_splitAllLine, b.Board.m_lastLine, b.Board.m_itemToLine);
        var lastLine = new HashSet<PositionItem>(GameBegin.FindLastLineItems(b.Board.m_splitAllLine, b.Board.m_lastLine));
        Assert.DoesNotContain(cell, lastLine);
        Assert.False(GameBegin.DisableFillItem(cell, lastLine, []));
        Assert.Null(GameBegin.FindBestLine(cell, lastLine));
        Assert.Empty(GameBegin.PositionAllLine(cell, lastLine));

        b.Pass();
        Assert.Equal(1, b.MoveEnds);
        Assert.True(cell.IsAllNull);
    }

    [Fact]
    public void AGoldCupsFootprintIsNeverFilledByQuicksand()
    {
        using var b = new RefillBoard("""
            rgrgrgrgr
            grgrgrgrg
            rgrgrgrgr
            grgrXrgrg
            rgrg0grgr
            grgrgrgrg
            rgrgrgrgr
            grgUUrgrg
            rgrUUgrgr
            """);
        GameBegin.AllSplitLine(b.Board.m_Line, b.Board.m_splitAllLine, b.Board.m_lastLine, b.Board.m_itemToLine);
        var disabled = b.Board.DisableFill(GameBegin.FindLastLineItems(b.Board.m_splitAllLine, b.Board.m_lastLine));
        Assert.Contains(b[0, 3], disabled);
        Assert.Contains(b[1, 4], disabled);
        Assert.DoesNotContain(b[4, 4], disabled);
    }

    private static List<PositionItem> FreshPath(RefillBoard b, PositionItem cell)
    {
        GameBegin.AllSplitLine(b.Board.m_Line, b.Board.m_splitAllLine, b.Board.m_lastLine, b.Board.m_itemToLine);
        var lastLine = new HashSet<PositionItem>(GameBegin.FindLastLineItems(b.Board.m_splitAllLine, b.Board.m_lastLine));
        return GameBegin.FindBestLine(cell, lastLine) ?? [];
    }
}
