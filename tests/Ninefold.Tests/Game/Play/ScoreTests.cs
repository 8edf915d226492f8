/*
 * Checks scoring at two levels: a real tap played through the fixture, and direct calls on the
 * score flag. The direct tests follow one path: set a base score, register groups of cells, mark
 * which cells may score, then call Execute, which pays the total into ScoreManager. Every expected
 * group value fits n × (10 + 5n), so 2 cells give 40, 4 give 120 and 8 give 400. The flag is
 * static, while xUnit builds a new instance, and so a new fixture, for each case.
 */
using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Play;

/// <summary>The score flag's totals for plain groups, rockets, bombs and combinations, and the score keeper's events.</summary>
public sealed class ScoreTests : IDisposable
{
    private readonly PlayFixture play = new();

    public void Dispose() => play.Dispose();

    private static ScoreFlag Flag => PositionItem.m_ScoreFlag;

    [Theory]
    [InlineData(2, 40)]          // 2 × 20, no bonus: the pass counted the cells first
    [InlineData(4, 120)]
    [InlineData(5, 125)]         // the tapped cell stays as a rocket: 4 × 30, + 5 for the special piece
    [InlineData(7, 6 * 40 + 5)]
    public void ATappedGroupScoresItsClearedCellsAsOneGroupPlusTheBonus(int size, int expected)
    {
        play.Enter(Row(size));
        play.Tap(8, 0);
        play.Settle();
        Assert.Equal(expected, ScoreManager.GetScore());
    }

    /// <summary>
    /// At column 4 the halves hold 4 cells each and are valued apart, 120 + 120. At either end one
    /// half is empty and adds nothing, and the other holds 8 cells for 400. The 45 is the rocket's
    /// base.
    /// </summary>
    [Theory]
    [InlineData(0, 45 + 400)]
    [InlineData(4, 45 + 120 + 120)]
    [InlineData(8, 45 + 400)]
    public void AHorizontalRocketScoresItsBaseAndEachHalfOfTheRow(int column, int expected)
    {
        play.Enter(Open);
        var rocket = play.At(3, column);
        rocket.m_content.ChangeProp(PropType.Rocket0);
        Flag.SetBaseScore(rocket);
        Flag.FlagRocket0(rocket);
        // The rocket's own cell is left out because its base score already stands for it.
        MarkScorable(GameBegin.Static_GetRow(3), except: rocket);

        Flag.Execute();
        Assert.Equal(expected, ScoreManager.GetScore());
        // Execute must leave no groups and no base behind, or the next move would be paid for them
        // again.
        Assert.Empty(Flag.ListScore);
        Assert.Equal(0, Flag.BaseScore);
    }

    [Fact]
    public void AVerticalRocketScoresBelowThenAbove()
    {
        play.Enter(Open);
        var rocket = play.At(2, 5);
        rocket.m_content.ChangeProp(PropType.Rocket1);
        Flag.SetBaseScore(rocket);
        Flag.FlagRocket1(rocket);
        // Rows 0 and 1 lie below row 2, and the six cells of rows 3 to 8 lie above, giving 40 and
        // 240 on top of the base of 45.
        Assert.Equal([play.At(0, 5), play.At(1, 5)], Flag.ListScore[0]);
        Assert.Equal(6, Flag.ListScore[1].Count);
        MarkScorable(GameBegin.Static_GetColumn(5), except: rocket);
        Flag.Execute();
        Assert.Equal(45 + 40 + 6 * 40, ScoreManager.GetScore());
    }

    [Fact]
    public void ACellInTwoGroupsCountsOnlyInTheFirst()
    {
        play.Enter(Open);
        var rocket = play.At(4, 0);
        var bomb = play.At(4, 4);
        Flag.FlagRocket0(rocket);                       // left: none; right: (4, 1) .. (4, 8)
        var area = bomb.m_neighbor.SetBombArea();       // 13 cells, 5 of them in the row
        // The order of registration decides the total: with the bomb first, its 13 cells would
        // give 975 and the 3 left in the row 75, not 400 + 400. No base is set, so only the groups
        // count.
        Flag.FlagBomb(area);
        MarkScorable(GameBegin.Static_GetRow(4), except: rocket);
        MarkScorable(area, except: null);

        Flag.Execute();
        // Row right half: 8 cells; bomb area: the 8 cells off the row.
        Assert.Equal(ScoreFlag.GroupValue(8) + ScoreFlag.GroupValue(8), ScoreManager.GetScore());
    }

    [Fact]
    public void TwoWindmillsScoreTheWholeBoardAsOneGroup()
    {
        play.Enter(Open);
        Flag.SetBaseScore2(CombinePropType.Windmill, 0);
        Flag.IsFullScreen = true;
        // 80 cells remain without the centre, and 80 × 410 gives 32,800.
        MarkScorable(play.Board.m_PositionItem, except: play.At(4, 4));
        Flag.Execute();
        Assert.Equal(450 + 32_800, ScoreManager.GetScore());
    }

    /// <summary>
    /// The extra is added on top of the combination's own base: three rockets' worth, 3 × 45 = 135,
    /// lifts 240 to 375.
    /// </summary>
    [Theory]
    [InlineData(CombinePropType.Rocket, 0, 90)]
    [InlineData(CombinePropType.BombRocket1, 0, 130)]
    [InlineData(CombinePropType.BigBomb, 0, 190)]
    [InlineData(CombinePropType.WindmillRocket, 3 * 45, 240 + 135)]
    [InlineData(CombinePropType.WindmillBomb, 2 * 95, 290 + 190)]
    public void CombinationsCarryTheirBaseScore(CombinePropType type, int extra, int expected)
    {
        Flag.SetBaseScore2(type, extra);
        Assert.Equal(expected, Flag.BaseScore);
    }

    [Theory]
    [InlineData(PropType.Rocket1, 45)]
    [InlineData(PropType.Bomb0, 95)]
    [InlineData(PropType.Windmill4, 195)]
    [InlineData(PropType.RocketCross, 7)]
    [InlineData(PropType.Collect1, 7)]
    public void FiredPiecesCarryTheirBaseScore(PropType prop, int expected)
    {
        play.Enter(Open);
        play.At(0, 0).m_content.ChangeProp(prop);
        // The 7 is a marker: pieces without a base of their own, here RocketCross and Collect1,
        // must leave it untouched.
        Flag.BaseScore = 7;
        Flag.SetBaseScore(play.At(0, 0));
        Assert.Equal(expected, Flag.BaseScore);
    }

    /// <summary>
    /// The same size pays more when a special piece was formed: 8 cells give 100 without one and
    /// 200 with one.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 5)]
    [InlineData(3, true, 20)]
    [InlineData(4, true, 50)]
    [InlineData(6, true, 100)]
    [InlineData(8, false, 100)]
    [InlineData(8, true, 200)]
    public void ThePlainClearBonusStepsWithTheGroupSize(int scorable, bool formedProp, int expected)
    {
        play.Enter(Open);
        var cells = play.Board.m_PositionItem.Take(scorable).ToList();
        MarkScorable(cells, except: null);
        Flag.NormalAddScore(cells, formedProp);
        Assert.Equal(expected, ScoreManager.GetScore());
    }

    [Fact]
    public void OnlyRealChangesAreAnnounced()
    {
        play.Enter(Open);
        Assert.Equal(0, ScoreManager.GetScore());
        var payloads = new List<object?>();
        // Registered after the board is entered, so the list holds only what the calls below
        // announce.
        Ninefold.Game.Core.DispathMethod.registerEvent(ScoreManager.ScoreEvent, payloads.Add);

        Flag.Execute();                  // nothing registered, nothing scorable
        ScoreManager.AddScore(0);
        Assert.Empty(payloads);

        ScoreManager.AddScore(40);
        ScoreManager.AddScore(15);
        ScoreManager.RePlay();
        // Each payload is the new total, not the amount added: 40, then 40 + 15 = 55, then 0 after
        // the replay.
        Assert.Equal(new object?[] { 40, 55, 0 }, payloads);
    }

    private static void MarkScorable(IEnumerable<PositionItem> cells, PositionItem? except)
    {
        foreach (var cell in cells)
        {
            cell.IsCanScore = cell != except;
        }
    }

    private static string Row(int n)
    {
        var cells = Enumerable.Repeat('r', 81).ToArray();
        for (var i = 0; i < n; i++)
        {
            cells[i] = 'b';
        }

        // Break the red up so no red group touches the blue row: a checker of red and green below it.
        for (var i = 9; i < 81; i++)
        {
            // Side-by-side cells differ in parity, so no two of them share a colour: cell 9 is
            // green, cell 10 red.
            cells[i] = (i / 9 + i % 9) % 2 == 0 ? 'r' : 'g';
        }

        return string.Join("\n", Enumerable.Range(0, 9).Select(r => new string(cells, r * 9, 9)));
    }
}
