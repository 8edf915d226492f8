using System.Numerics;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Play;

/// <summary>
/// A booted text board for refill tests: passes are started by hand (as the tap flow does once its clears
/// are on the cleared-cell list), and the events sent are traced.
/// </summary>
internal sealed class RefillBoard : IDisposable
{
    public RefillBoard(string board, string? arrows = null, string? collect = null)
    {
        Fx = new BoardFixture();
        PositionItem.m_ScoreFlag = new ScoreFlag();
        Fx.Boot().Enter(board, arrows, collect: collect);
        DispathMethod.Observer = Events.Add;
    }

    public BoardFixture Fx { get; }

    public GameBegin Board => Fx.Board;

    public List<string> Events { get; } = [];

    public int MoveEnds => Events.Count(e => e == GameBegin.MoveEnd);

    public PositionItem this[int row, int column] => Fx[(row * 9) + column];

    /// <summary>Real seconds since the host started.</summary>
    public double Now => Fx.Host.Time.UnscaledTime;

    /// <summary>One refill pass now.</summary>
    public void Pass() => Board.OnAnimatorMoveEnd();

    /// <summary>Runs frames until the refill has ended (or fails after <paramref name="seconds"/>).</summary>
    public void Settle(double seconds = 20)
    {
        Assert.True(Fx.Host.RunUntil(() => MoveEnds > 0, (int)(seconds * 60)), "the refill never ended");
    }

    /// <summary>A column of the board written bottom first (row 0 first), the other cells alternating cubes.</summary>
    public static string Column(int column, string bottomFirst, char fill = 'r')
    {
        var lines = new List<string>();
        for (var row = 8; row >= 0; row--)
        {
            var chars = new char[9];
            for (var c = 0; c < 9; c++)
            {
                chars[c] = c == column ? bottomFirst[row] : ((row + c) % 2 == 0 ? fill : 'g');
            }

            lines.Add(new string(chars));
        }

        return string.Join("\n", lines);
    }

    public void Dispose()
    {
        DispathMethod.Observer = null;
        PositionItem.m_ScoreFlag = new ScoreFlag();
        Fx.Dispose();
    }
}

/// <summary>Normal and 2 x 2 refill passes: step counts with gaps, who starts the next pass, spawners, fall timing, showing, gold cups.</summary>
public sealed class RefillTests
{
    /// <summary>Steps each cell of column 0 falls by (−1: not a cell of the fill), for a column written bottom first.</summary>
    public static TheoryData<string, int[], int> StepCases => new()
    {
        // One cleared cell above a full one: everything above falls one cell, one new piece enters.
        { "r0rrrrrrr", [0, 1, 1, 1, 1, 1, 1, 1, 1], 1 },
        // A gap between the cleared cell and the piece above: that piece crosses it (2 steps).
        { "r0_rrrrrr", [0, 2, -1, 1, 1, 1, 1, 1, 1], 1 },
        { "00rrrrrrr", [2, 2, 2, 2, 2, 2, 2, 2, 2], 0 },
        // Empty cells at the top around a gap: the first new piece also crosses the gap, later ones do not.
        { "rrrrrr0_0", [0, 0, 0, 0, 0, 0, 3, -1, 2], 6 },
        { "0r0r0r0r0", [1, 2, 3, 4, 5, 5, 5, 5, 5], 4 },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void NormalFillStepsAndTheCellWithTheLongestPathStartsTheNextPass(string column, int[] steps, int flagRow)
    {
        using var b = new RefillBoard(RefillBoard.Column(0, column));
        b.Pass();
        for (var row = 0; row < 9; row++)
        {
            if (steps[row] >= 0)
            {
                Assert.True(steps[row] == b[row, 0].m_movePosition.Count - 1, $"row {row}: {b[row, 0].m_movePosition.Count - 1} steps, expected {steps[row]}");
            }
        }

        Assert.Same(b[flagRow, 0], b.Board.m_moveEndFlag);
        Assert.Single(b.Board.m_PositionItem, c => c.m_normalEndDel is not null);
        // The path of a piece crossing a gap runs through it: two cells up, straight down.
        Assert.All(Enumerable.Range(0, 9).Where(r => steps[r] > 0), r => Assert.Equal(new Vector3(0, 66 * steps[r], 0), b[r, 0].m_movePosition[0]));
        Assert.DoesNotContain(b.Board.m_PositionItem, c => c.IsAllNull && !c.IsAcross);
    }

    [Fact]
    public void AClearThatLeavesNothingEmptyEndsTheRefillInTheFirstPass()
    {
        using var b = new RefillBoard(RefillBoard.Column(0, "rrrrrrrrr"));
        b.Board.isClickable = false;
        b.Pass();
        Assert.Equal(1, b.MoveEnds);
        Assert.True(b.Board.isClickable);
        Assert.Null(b.Board.m_moveEndFlag);
    }

    [Fact]
    public void ClearedCellsAreEmptiedAndRefilledUntilTheBoardSettles()
    {
        using var b = new RefillBoard(RefillBoard.Column(4, "rrrrrrrrr"));
        b.Board.isClickable = false;
        GameBegin.Static_AddClearItem(b[3, 4]);
        GameBegin.Static_AddClearItem(b[4, 4]);
        GameBegin.Static_AddClearItem(b[2, 5]);
        b.Pass();
        Assert.Empty(b.Board.m_ClearCell);
        Assert.Equal(0, b.MoveEnds);
        Assert.False(b.Board.isClickable);
        b.Settle();
        Assert.Equal(1, b.MoveEnds);
        Assert.True(b.Board.isClickable);
        Assert.All(b.Board.m_PositionItem, c => Assert.False(c.IsAllNull));
        // The pass ends with the longest fall; pieces that started later land (and bounce) a little after.
        b.Fx.Host.Advance(1.5);
        Assert.All(b.Board.m_PositionItem, c => Assert.Equal(Vector3.Zero, c.m_content.SceneObject.LocalPosition));
        Assert.All(b.Board.m_PositionItem, c => Assert.True(c.m_content.IsShown));
    }

    [Fact]
    public void SpawnersHandOutQueuedCollectablesOldestFirst()
    {
        var lines = RefillBoard.Column(0, "rrrrrrr00").Split('\n');
        lines[0] = "00" + lines[0][2..];
        using var b = new RefillBoard(
            string.Join("\n", lines),
            collect: """
                NNxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                xxxxxxxxx
                """);
        b.Board.m_Collects.AddRange([PropType.Collect1, PropType.Collect2, PropType.Collect1]);
        b.Pass();
        // Column 0 fills row 7 (no spawner: a cube) and then its spawner; column 1's spawner takes the next.
        Assert.Equal(ItemType.Normal, b[7, 0].m_content.m_type);
        Assert.Equal((ItemType.Collect, PropType.Collect1), (b[8, 0].m_content.m_type, b[8, 0].m_content.m_Prop));
        Assert.Equal((ItemType.Collect, PropType.Collect2), (b[8, 1].m_content.m_type, b[8, 1].m_content.m_Prop));
        Assert.Equal([PropType.Collect1], b.Board.m_Collects);
    }

    [Fact]
    public void FallsStartStaggeredAndLandWhenTheSpeedLawHasCoveredThePath()
    {
        var cfg = new AppConfigDate();
        using var b = new RefillBoard(RefillBoard.Column(0, "r0rrrrrrr"));
        var start = b.Now;
        b.Pass();
        var started = new double[9];
        var landed = new double[9];
        b.Fx.Host.RunUntil(
            () =>
            {
                for (var r = 1; r < 9; r++)
                {
                    var cell = b[r, 0];
                    if (started[r] == 0 && cell.IsFalling)
                    {
                        started[r] = b.Now - start;
                    }

                    if (started[r] > 0 && landed[r] == 0 && !cell.IsFalling)
                    {
                        landed[r] = b.Now - start;
                    }
                }

                return landed[8] > 0;
            },
            300);

        // One cell at 40 units/s growing by 20 t² until 200 units/s: 40 t + 20 t² = 66.
        var fall = (-40 + Math.Sqrt((40 * 40) + (4 * 20 * 66))) / (2 * 20);
        var frame = 1 / 60.0;
        for (var r = 1; r < 9; r++)
        {
            // Lane position r starts r × the drag interval later than the bottom one.
            var due = r * cfg.m_DragInterval;
            Assert.InRange(started[r], due, due + (2 * frame) + 1e-6);
            Assert.InRange(landed[r], due + fall, due + fall + (3 * frame) + 1e-6);
        }
    }

    [Theory]
    [InlineData(0.5f, 40f, 20f, 200f, 25f)]
    [InlineData(2f, 40f, 20f, 200f, 160f)]
    // Capped: a t reaches the top speed at t = 10 s; from t1 = (200 − 40) / 20 = 8 s it moves at 200.
    [InlineData(12f, 40f, 20f, 200f, (200f * 4f) + (40f * 8f) + (20f * 64f))]
    // Top speed below the initial speed: the capped branch from the start (t1 = −5 s), i.e. 200 t.
    [InlineData(1f, 300f, 20f, 200f, 200f)]
    public void DistanceBySpeedAccTimeFollowsTheFallLaw(float t, float u, float a, float w, float expected)
    {
        Assert.Equal(expected, PositionItem.DistanceBySpeedAccTime(t, u, a, w), 3);
    }

    [Fact]
    public void NewPiecesStayHiddenUntilTheyHaveEnteredTheBoard()
    {
        using var b = new RefillBoard(RefillBoard.Column(0, "rrrrrr000"));
        b.Pass();
        var newCells = new[] { b[6, 0], b[7, 0], b[8, 0] };
        Assert.All(newCells, c => Assert.False(c.m_content.IsShown));
        var shownAt = new float[3];
        Array.Fill(shownAt, -1f);
        b.Fx.Host.RunUntil(
            () =>
            {
                for (var k = 0; k < 3; k++)
                {
                    var cell = newCells[k];
                    if (shownAt[k] < 0 && cell.m_content.IsShown)
                    {
                        shownAt[k] = 198f - cell.m_content.SceneObject.LocalPosition.Y;
                    }
                }

                return shownAt.All(s => s >= 0);
            },
            300);

        // The k-th new piece shows after travelling k cells: as it passes one cell above the top row.
        for (var k = 0; k < 3; k++)
        {
            Assert.InRange(shownAt[k], 66f * k, (66f * k) + 8f);
        }
    }

    [Fact]
    public void AGoldCupSlidesAsABlockAsFarAsTheCellsBelowItAreEmpty()
    {
        using var b = new RefillBoard("""
            rgrgrgrgr
            grgrgrgrg
            rgrgrgrgr
            UUrgrgrgr
            UUgrgrgrg
            00rgrgrgr
            00grgrgrg
            00rgrgrgr
            rgrgrgrgr
            """);
        var core = b[4, 0];
        Assert.True(core.m_content.IsQuadCore);
        b.Pass();
        var target = b[1, 0];
        Assert.True(target.m_content.IsQuadCore);
        Assert.False(core.m_content.IsQuadCore);
        Assert.Equal([new Vector3(0, 198, 0), new Vector3(0, 132, 0), new Vector3(0, 66, 0), Vector3.Zero], target.m_movePosition);
        Assert.NotNull(target.m_normalEndDel);
        Assert.All(new[] { b[1, 0], b[1, 1], b[2, 0], b[2, 1] }, c => Assert.Equal(FillType.Fixed, c.m_Fill));
        b.Settle();
        Assert.Equal(ItemType.GoldCup, b[2, 1].m_content.m_type);
        Assert.All(b.Board.m_PositionItem, c => Assert.False(c.IsAllNull));
        Assert.All(new[] { b[3, 0], b[4, 1], b[5, 0], b[8, 1] }, c => Assert.Equal(ItemType.Normal, c.m_content.m_type));
    }

    [Fact]
    public void TheFallFrameOfAFullColumnAllocatesNothing()
    {
        using var b = new RefillBoard(RefillBoard.Column(0, "000000000"));
        b.Pass();
        b.Fx.Host.RunFrames(40);
        var column = Enumerable.Range(0, 9).Select(r => b[r, 0]).ToArray();
        Assert.All(column, c => Assert.True(c.IsFalling));
        foreach (var cell in column)
        {
            cell.OnAnimatorMove2();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            foreach (var cell in column)
            {
                cell.OnAnimatorMove2();
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// The one fill loop and its two motions: the refill's fall and the quicksand's step fill the same cells
/// with the same pieces and differ only in hiding cut-off cells and new pieces, and in the move started.
/// </summary>
public sealed class FillMotionTests
{
    public static TheoryData<GameBegin.FillMotion, bool> Motions => new()
    {
        { GameBegin.FillMotion.Fall, true },
        { GameBegin.FillMotion.Fall, false },
        { GameBegin.FillMotion.Step, true },
        { GameBegin.FillMotion.Step, false },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void BothMotionsFillTheSameCellsAndDifferOnlyInHidingAndTheMoveStarted(GameBegin.FillMotion motion, bool fed)
    {
        // Column 0, bottom first: a full cell, an empty one, then seven pieces of known colours.
        using var b = new RefillBoard(RefillBoard.Column(0, "r0gbyprgb"));
        var above = Enumerable.Range(2, 7).Select(r => b[r, 0].m_content.m_Colour).ToList();
        var lines = new List<List<PositionItem>>();
        GameBegin.AllSplitLine(b.Board.m_Line, lines, [], []);
        var column = lines.Single(l => l.Contains(b[1, 0]));
        b.Board.m_moveEndFlag = null;
        if (motion == GameBegin.FillMotion.Fall)
        {
            b.Board.m_lastLine = [fed];
            b.Board.FillNormalLine([column]);
        }
        else
        {
            b.Board.FastFillNormalLine([column], fed);
        }

        // The same in both: every piece above the gap comes down one cell, in order.
        Assert.Equal(above, Enumerable.Range(1, 7).Select(r => b[r, 0].m_content.m_Colour));
        var top = b[8, 0];
        Assert.Equal(!fed, top.IsQuicksand);
        var fall = motion == GameBegin.FillMotion.Fall;
        if (fed)
        {
            // A new piece at the top: hidden until it has entered with a fall, shown at once with a step.
            Assert.Equal(ItemType.Normal, top.m_content.m_type);
            Assert.Equal(!fall, top.m_content.IsShown);
        }
        else
        {
            // A cut-off cell: a fall empties and hides it; a step leaves it for the quicksand as it was.
            Assert.Equal(fall, top.IsNull);
            Assert.Equal(!fall, top.m_content.IsShown);
        }

        // The move: a step starts at once; a fall starts from the scheduler (staggered by row), and only a fall
        // takes part in choosing the cell that starts the next pass.
        Assert.Equal(!fall, b[1, 0].IsFastMoving);
        Assert.Equal(fall, b.Board.m_moveEndFlag is not null);
        Assert.Equal(fall, b.Fx.Host.RunUntil(() => b[1, 0].IsFalling, 30));
    }
}

/// <summary>The refill's one entry: a pass asked for while one runs is kept, never lost and never run inside it.</summary>
public sealed class RefillEntryTests
{
    [Fact]
    public void APassAskedForDuringAPassRunsOnceRightAfterItAndNeverInsideIt()
    {
        using var b = new RefillBoard(RefillBoard.Column(0, "r0rrrrrrr"));
        var board = b.Board;
        var before = board.RefillPassesRun;
        var nestedRuns = new List<int>();
        var asked = 0;
        GameBegin.ClearObserver = _ =>
        {
            // Inside the pass, while it empties its cells: ask twice more.
            Assert.True(board.IsInRefillPass);
            var runs = board.RefillPassesRun;
            board.RequestRefillPass();
            board.RequestRefillPass();
            asked += 2;
            nestedRuns.Add(board.RefillPassesRun - runs);
        };
        try
        {
            b.Board.m_ClearCell.Add(b[1, 0]);
            board.RequestRefillPass();
        }
        finally
        {
            GameBegin.ClearObserver = null;
        }

        Assert.Equal(2, asked);
        Assert.Equal([0], nestedRuns);
        Assert.False(board.IsInRefillPass);
        // The pass asked for, then the kept request: two passes, one after the other (not one per request).
        Assert.Equal(2, board.RefillPassesRun - before);
        b.Settle();
        Assert.Equal(1, b.MoveEnds);
    }
}
