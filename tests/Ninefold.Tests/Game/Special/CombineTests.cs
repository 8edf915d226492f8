using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Combinations of touching special pieces: the kind chosen from the pieces' values, what each kind
/// clears on an open board, its effects, the score step and the hand-over to the refill. The fixture's
/// tuning is the default one (gathering 1 game second, every firing wait 1 game second).
/// </summary>
public sealed class CombineTests : IDisposable
{
    // No two touching cubes share a colour, so nothing groups. Red (Colour1) lies in the even rows at
    // The same without a single red cube.
    private const string NoRed = """
        ygbygbygb
        oypoypoyp
        ygbygbygb
        oypoypoyp
        ygbygbygb
        oypoypoyp
        ygbygbygb
        oypoypoyp
        ygbygbygb
        """;

    private readonly PlayFixture play = new();

    public CombineTests() => BoardEffects.Clear();

    public void Dispose() => play.Dispose();

    public static TheoryData<int[], CombinePropType, int> Table => new()
    {
        // Rockets only (horizontal 0, vertical 1, cross 2).
        { [0, 0], CombinePropType.Rocket, 5 },
        { [1, 0], CombinePropType.Rocket, 5 },
        { [2, 1, 0], CombinePropType.Rocket, 5 },
        // A bomb with a horizontal or cross rocket, with a vertical one.
        { [3, 0], CombinePropType.BombRocket0, 5 },
        { [2, 3], CombinePropType.BombRocket0, 5 },
        { [3, 1], CombinePropType.BombRocket1, 5 },
        // A rocket between a bomb and another rocket: only the two highest decide.
        { [0, 3, 1], CombinePropType.BombRocket1, 5 },
        { [0, 3, 0], CombinePropType.BombRocket0, 5 },
        { [3, 3], CombinePropType.BigBomb, 5 },
        { [3, 1, 3], CombinePropType.BigBomb, 5 },
        // A windmill with rockets, with a bomb (a rocket beside them changes nothing); its colour wins.
        { [7, 0], CombinePropType.WindmillRocket, 7 },
        { [1, 10, 2], CombinePropType.WindmillRocket, 10 },
        { [7, 3], CombinePropType.WindmillBomb, 7 },
        { [0, 3, 5], CombinePropType.WindmillBomb, 5 },
        { [9, 3, 0, 1], CombinePropType.WindmillBomb, 9 },
        // Two windmills of any colours, whatever else touches them.
        { [5, 9], CombinePropType.Windmill, 5 },
        { [3, 6, 10, 0], CombinePropType.Windmill, 5 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void TheTwoHighestPiecesChooseTheCombination(int[] props, CombinePropType expected, int windmill)
    {
        var kind = GameBegin.GetCombineProp([.. props], out var colour);

        Assert.Equal(expected, kind);
        Assert.Equal(windmill, colour);
    }

    [Fact]
    public void ALonePieceIsNoCombination() =>
        Assert.Throws<ArgumentException>(() => GameBegin.GetCombineProp([3], out _));

    public static TheoryData<string, string[], int[], string, int> Areas => new()
    {
        // Tapped piece on cell 40 (row 4, column 4); partners on the cells listed (41 right, 49 above,
        // 31 below, 39 left). The shape names the expected area around cell 40.
        { "H", ["V"], [41], "cross", 17 },
        { "V", ["H"], [31], "cross", 17 },
        { "V", ["M"], [49], "rows3", 45 },
        { "M", ["H"], [31], "rows3", 45 },
        // A rocket between a bomb above and a rocket on its left: all three go in.
        { "H", ["M", "H"], [49, 39], "rows3", 45 },
        { "M", ["M"], [39], "big", 25 },
        { "M", ["M", "V"], [39, 41], "big", 25 },
        { "W1", ["W4"], [41], "all", 81 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void EachCombinationClearsItsAreaOnAnOpenBoard(string tapped, string[] partners, int[] at, string shape, int size)
    {
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, tapped);
        for (var i = 0; i < at.Length; i++)
        {
            Place(at[i] / 9, at[i] % 9, partners[i]);
        }

        play.Board.ResetOnce();
        var centre = play.At(4, 4);
        play.Tap(4, 4);

        // Every combining piece leaves the board at the tap.
        Assert.All(at, i => Assert.Equal(ItemType.Null, play[i].m_content.m_type));
        var area = Watch();

        var expected = play.Board.m_PositionItem.Where(c => Inside(shape, c, centre)).Select(c => c.Index).Order().ToArray();
        Assert.Equal(size, expected.Length);
        Assert.Equal(expected, area);
        Settled();
    }

    [Theory]
    [InlineData(PropType.Rocket0, "H", "singleRocket@01")]
    [InlineData(PropType.Bomb0, "H", "CombineRocketBomb@01")]
    [InlineData(PropType.Rocket1, "M", "CombineRocketBomb@01")]
    [InlineData(PropType.Bomb0, "M", "CombineBombBomb@01")]
    [InlineData(PropType.Windmill2, "W3", "doubleWindmill@01")]
    [InlineData(PropType.Windmill1, "M", "singleWindmill@01")]
    public void EachKindPlaysItsEffectAfterTheGathering(PropType tapped, string partner, string effect)
    {
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, Letter(tapped));
        Place(4, 5, partner);
        play.Board.ResetOnce();
        var partnerCell = play.At(4, 5);

        play.Tap(4, 4);
        var host = play.Fx.Host;
        var blend = AppConfigDate.Instance.m_blendDur;

        // The partner's picture flies into the tapped cell over m_blendDur; the effect waits for it.
        Assert.True(partnerCell.m_CurveMove?.IsPlaying);
        host.RunFrames((int)(blend * 60) - 3);
        Assert.DoesNotContain(effect, BoardEffects.EffectNames());
        host.RunFrames(6);
        if (effect == "singleRocket@01")
        {
            // Two rockets show the cross picture first, then fire their four halves.
            Assert.Equal("IconAtlas:RocketCorss", play.At(4, 4).m_content.m_Icon?.Sprite?.Name);
            host.RunFrames((int)(AppConfigDate.Instance.m_blendwaitRR * 60) + 2);
        }

        Assert.Contains(effect, BoardEffects.EffectNames());
        Settled();
    }

    [Theory]
    [InlineData("M", 95, 190, 1f)]
    [InlineData("M", 95, 190, 0.5f)]
    [InlineData("W1", 195, 290 + (15 * 95), 1f)]
    public void TheCombinationScoresAtTwoPointEightGameSeconds(string tapped, int before, int after, float timeScale)
    {
        // The firing waits are stretched so that no refill spends the base score before the step.
        var tuning = AppConfigDate.Instance;
        tuning.m_blendwaitBB = tuning.m_blendwaitWRB = 5f;
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, tapped);
        Place(4, 5, "M");
        play.Board.ResetOnce();
        var host = play.Fx.Host;
        host.Time.TimeScale = timeScale;

        play.Tap(4, 4);
        var step = (int)(GameBegin.CombineScoreTime / timeScale * 60);
        host.RunFrames(step - 3);
        Assert.Equal(before, PositionItem.m_ScoreFlag.BaseScore);
        host.RunFrames(6);
        Assert.Equal(after, PositionItem.m_ScoreFlag.BaseScore);
    }

    [Fact]
    public void AWindmillWithBombsBlastsAroundEveryCubeOfItsColour()
    {
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, "W1");
        Place(4, 5, "M");
        play.Board.ResetOnce();
        var reds = play.Board.m_PositionItem.Where(c => c.m_content.m_type == ItemType.Normal && c.m_content.m_Colour == ColourType.Colour1).ToList();
        Assert.Equal(15, reds.Count);

        play.Tap(4, 4);
        Assert.All(reds, c => Assert.Equal(PropType.Bomb0, c.m_content.m_Prop));
        var area = Watch();

        var expected = play.Board.m_PositionItem
            .Where(c => c.Index is 40 or 41 || reds.Exists(r => Math.Abs(r.m_row - c.m_row) + Math.Abs(r.m_column - c.m_column) <= 2))
            .Select(c => c.Index).Order().ToArray();
        Assert.Equal(expected, area);
        Assert.Equal(15, BoardEffects.Requests.Count(r => r.Name == "singleBomb@01"));
        Settled();
    }

    [Fact]
    public void AWindmillWithARocketFiresEveryCubeOfItsColourAlongItsOwnLine()
    {
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, "W1");
        Place(5, 4, "V");
        play.Board.ResetOnce();

        play.Tap(4, 4);
        var rockets = play.Board.m_PositionItem.Where(c => c.m_content.m_type == ItemType.Prop).ToList();
        Assert.Equal(15, rockets.Count);
        var lines = rockets.Select(r => (r.m_row, r.m_column, r.m_content.m_Prop)).ToList();
        var area = Watch();

        var expected = play.Board.m_PositionItem
            .Where(c => c.Index is 40 or 49 || lines.Exists(l => l.m_Prop == PropType.Rocket0 ? l.m_row == c.m_row : l.m_column == c.m_column))
            .Select(c => c.Index).Order().ToArray();
        Assert.Equal(expected, area);
        Assert.Equal(30, BoardEffects.Requests.Count(r => r.Name == "singleRocket@01"));
        Settled();
    }

    [Theory]
    [InlineData("M")]
    [InlineData("H")]
    public void AWindmillCombinationWithNoCubeOfItsColourStillEndsAndRefills(string partner)
    {
        play.Enter(NoRed);
        Place(4, 4, "W1");
        Place(4, 5, partner);
        play.Board.ResetOnce();

        play.Tap(4, 4);
        Assert.False(play.Board.isClickable);
        Settled();
        Assert.Equal(ItemType.Normal, play.At(4, 4).m_content.m_type);
        Assert.Equal(ItemType.Normal, play.At(4, 5).m_content.m_type);
    }

    [Fact]
    public void AWaveThatReachesAnEmptiedPartnerDoesNotFireItAgain()
    {
        // The vertical rocket above is taken in; the cross's column wave later crosses its empty cell.
        play.Enter(PlayFixture.Stripes);
        Place(4, 4, "H");
        Place(5, 4, "V");
        play.Board.ResetOnce();

        play.Tap(4, 4);
        Watch();

        Assert.Equal(4, BoardEffects.Requests.Count(r => r.Name == "singleRocket@01"));
        Assert.All(BoardEffects.Requests.Where(r => r.Name == "singleRocket@01"), r => Assert.Equal(play.At(4, 4), r.At));
        Settled();
    }

    private static bool Inside(string shape, PositionItem c, PositionItem centre)
    {
        var dr = Math.Abs(c.m_row - centre.m_row);
        var dc = Math.Abs(c.m_column - centre.m_column);
        return shape switch
        {
            "cross" => dr == 0 || dc == 0,
            "rows3" => dr <= 1 || dc <= 1,
            "big" => dr + dc <= 3,
            _ => true,
        };
    }

    private static string Letter(PropType prop) => prop switch
    {
        PropType.Rocket0 => "H",
        PropType.Rocket1 => "V",
        PropType.Bomb0 => "M",
        _ => "W" + (prop - PropType.Windmill0),
    };

    // Puts a special piece on a cell: H V M rockets and bomb, W1 .. W6 windmills of Colour1 .. Colour6.
    private void Place(int row, int column, string piece)
    {
        var cell = play.At(row, column);
        var prop = piece switch
        {
            "H" => PropType.Rocket0,
            "V" => PropType.Rocket1,
            "M" => PropType.Bomb0,
            _ => PropType.Windmill0 + (piece[1] - '0'),
        };
        cell.m_content.ChangeProp(prop);
    }

    // Runs the activation until the refill starts and returns every cell it planned to clear or emptied:
    // a cell is counted when it stands on the pending list or the cleared list, or its piece is hidden.
    private int[] Watch()
    {
        var host = play.Fx.Host;
        var board = play.Board;
        var seen = new HashSet<int>();
        var started = false;
        for (var frame = 0; frame < 1500; frame++)
        {
            if (board.m_ClearCell.Count > 0)
            {
                started = true;
            }
            else if (started)
            {
                return [.. seen.Order()];
            }

            foreach (var cell in board.m_PositionItem)
            {
                if (!cell.m_content.IsShown || board.m_normalColour.Contains(cell) || board.m_ClearCell.Contains(cell))
                {
                    seen.Add(cell.Index);
                }
            }

            host.RunFrames(1);
        }

        Assert.Fail("the combination never handed over to the refill");
        return [];
    }

    // The combination hands over to the refill and the board takes taps again with nothing pending.
    private void Settled()
    {
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd) && play.Board.isClickable, 1500), "the combination never handed over to the refill");
        Assert.Empty(play.Board.m_normalColour);
        Assert.Empty(play.Board.m_extraEliminate);
    }
}
