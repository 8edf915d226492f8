using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Combinations played with the shipped tuning, where most of them hand over to the refill well before
/// 2.8 game seconds: the move that fires one scores all of it (its groups and the combination's base, not
/// the tapped piece's base), nothing of it reaches the next move, gold it strikes takes its hits inside
/// the move, and every plain cube it clears counts for its goal exactly once.
/// </summary>
public sealed class CombineCountTests : IDisposable
{
    // Stripes without red, and two lone reds in opposite corners: a windmill of red converts only two cubes.
    private const string TwoReds = """
        ygbygbygr
        oypoypoyp
        ygbygbygb
        oypoypoyp
        ygbygbygb
        oypoypoyp
        ygbygbygb
        oypoypoyp
        rgbygbygb
        """;

    // Stripes with a gold block right of the centre: the combination's step strikes it from the tapped cell.
    private const string StripesWithGold = """
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        oypoyGGyp
        rgbrgGGgb
        oypoypoyp
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        """;

    private PlayFixture play = new();

    public void Dispose() => play.Dispose();

    /// <summary>The pieces of one combination: the tapped piece on the centre (row 4, column 4) and its partners.</summary>
    public sealed record Setup(string Board, string Tapped, string[] Partners, int[] At, CombinePropType Kind)
    {
        public override string ToString() => $"{Tapped}+{string.Join("+", Partners)} ({Kind}{(Board == TwoReds ? ", two cubes to convert" : string.Empty)})";
    }

    public static TheoryData<Setup, int> Kinds => new()
    {
        { new(PlayFixture.Stripes, "H", ["V"], [41], CombinePropType.Rocket), 90 },
        { new(PlayFixture.Stripes, "M", ["H"], [41], CombinePropType.BombRocket0), 130 },
        { new(PlayFixture.Stripes, "V", ["M"], [49], CombinePropType.BombRocket1), 130 },
        { new(PlayFixture.Stripes, "M", ["M"], [39], CombinePropType.BigBomb), 190 },
        { new(TwoReds, "W1", ["H"], [41], CombinePropType.WindmillRocket), 240 + (2 * 45) },
        { new(TwoReds, "W1", ["M"], [41], CombinePropType.WindmillBomb), 290 + (2 * 95) },
        { new(PlayFixture.Stripes, "W1", ["V"], [49], CombinePropType.WindmillRocket), 240 + (15 * 45) },
        { new(PlayFixture.Stripes, "W1", ["M"], [41], CombinePropType.WindmillBomb), 290 + (15 * 95) },
        { new(PlayFixture.Stripes, "W1", ["W4"], [41], CombinePropType.Windmill), 450 },
        // Three pieces: a rocket between a bomb above and a rocket on its left.
        { new(PlayFixture.Stripes, "H", ["M", "H"], [49, 39], CombinePropType.BombRocket0), 130 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheMoveThatFiresACombinationScoresAllOfItAndTheNextMoveNothing(Setup setup, int combinationBase)
    {
        ShippedTuning.Use();
        var centre = Lay(setup);
        var totals = new List<int>();
        var atMoveEnd = new List<int>();
        DispathMethod.registerEvent(ScoreManager.ScoreEvent, p => totals.Add((int)p!));
        DispathMethod.registerEvent(GameBegin.MoveEnd, _ => atMoveEnd.Add(ScoreManager.GetScore()));

        play.Tap(centre.m_row, centre.m_column);
        Ready();

        // The first amount of the first pass is the base: the combination's, in place of the tapped piece's.
        var steps = totals.Zip([0, .. totals], (now, before) => now - before).ToList();
        Assert.Equal(combinationBase, steps[0]);
        var score = ScoreManager.GetScore();
        Assert.Equal(score, atMoveEnd[0]);

        // Long after 2.8 game seconds nothing is left to add, and nothing waits for the next move.
        play.Fx.Host.RunFrames(240);
        Assert.Equal(score, ScoreManager.GetScore());
        Assert.Equal(0, PositionItem.m_ScoreFlag.BaseScore);
        Assert.Empty(PositionItem.m_ScoreFlag.ListScore);

        // The next move, a small plain group on the refilled board, scores that group and nothing else.
        var (cell, group) = play.Board.m_DicItemToList.First(g => g.Value.Count is >= 2 and < 5);
        var n = group.Count;
        play.Tap(cell.m_row, cell.m_column);
        Ready();
        Assert.Equal(score + ScoreFlag.GroupValue(n), ScoreManager.GetScore());
    }

    [Fact]
    public void TheBuiltInDurationsScoreAtTwoPointEightSecondsInsideTheActivationAndGiveTheSameTotal()
    {
        // Rocket + bomb: with the built-in durations the waves still run at 2.8 game seconds, with the
        // shipped ones the refill has long started. Both must come to the same total.
        var setup = new Setup(PlayFixture.Stripes, "M", ["H"], [41], CombinePropType.BombRocket0);
        var centre = Lay(setup);
        play.Tap(centre.m_row, centre.m_column);
        var host = play.Fx.Host;
        host.RunFrames((int)(GameBegin.CombineScoreTime * 60) + 2);
        Assert.DoesNotContain(GameBegin.MoveEnd, play.Events);
        Assert.NotEmpty(play.Board.m_ClearCell);
        Assert.Equal(130, PositionItem.m_ScoreFlag.BaseScore);
        Ready();
        var builtIn = ScoreManager.GetScore();

        play.Dispose();
        play = new PlayFixture();
        ShippedTuning.Use();
        centre = Lay(setup);
        var tapped = play.Fx.Host.Time.Time;
        play.Tap(centre.m_row, centre.m_column);
        Ready();

        Assert.True(play.Fx.Host.Time.Time - tapped < GameBegin.CombineScoreTime, "the shipped tuning should settle this move before 2.8 game seconds");
        Assert.Equal(builtIn, ScoreManager.GetScore());
    }

    [Fact]
    public void GoldStruckByACombinationTakesItsHitsAndBreaksInsideTheMove()
    {
        ShippedTuning.Use();
        var centre = Lay(new Setup(StripesWithGold, "M", ["M"], [39], CombinePropType.BigBomb));
        var core = play.At(4, 5);
        Assert.Equal(ItemType.Gold, core.m_content.m_type);
        core.m_PropHP = 1;
        var broke = false;
        DispathMethod.registerEvent(CollectEvent.GoldCup, _ => broke = true);

        play.Tap(centre.m_row, centre.m_column);
        Ready();

        // The block borders the tapped cell: the step's one hit breaks a block with one hit point left.
        Assert.True(broke, "the gold block did not break within the move");
        Assert.Equal(1, play.Events.Count(e => e == CollectEvent.Gold));
        Assert.All(new[] { play.At(4, 5), play.At(4, 6), play.At(5, 5), play.At(5, 6) }, c => Assert.NotEqual(ItemType.Gold, c.m_content.m_type));

        play.Fx.Host.RunFrames(240);
        Assert.Equal(1, play.Events.Count(e => e == CollectEvent.Gold));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPlainCubeACombinationClearsCountsForItsGoalOnce(Setup setup, int combinationBase)
    {
        _ = combinationBase;
        ShippedTuning.Use();
        var centre = Lay(setup);
        var combining = setup.At.Append(40).ToHashSet();
        var reds = play.Board.m_PositionItem.Where(c => c.m_content.m_type == ItemType.Normal && c.m_content.m_Colour == ColourType.Colour1).ToList();
        var counted = new List<int>();
        for (var colour = 0; colour < 6; colour++)
        {
            DispathMethod.registerEvent("GOALItem" + colour, p => counted.Add(((PositionItem)p!).Index));
        }

        play.Tap(centre.m_row, centre.m_column);
        // A windmill with rockets turns each cube of its colour into a rocket of a random direction.
        var lines = reds.Select(r => (r.m_row, r.m_column, r.m_content.m_Prop)).ToList();
        Ready();

        var expected = play.Board.m_PositionItem
            .Where(c => !combining.Contains(c.Index) && Cleared(setup.Kind, c, centre, lines))
            .Select(c => c.Index).Order().ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, counted.Order().ToArray());
    }

    // What each kind clears on a board of plain cubes, the combining cells aside.
    private static bool Cleared(CombinePropType kind, PositionItem c, PositionItem centre, List<(int Row, int Column, PropType Prop)> reds)
    {
        var dr = Math.Abs(c.m_row - centre.m_row);
        var dc = Math.Abs(c.m_column - centre.m_column);
        return kind switch
        {
            CombinePropType.Rocket => dr == 0 || dc == 0,
            CombinePropType.BombRocket0 or CombinePropType.BombRocket1 => dr <= 1 || dc <= 1,
            CombinePropType.BigBomb => dr + dc <= 3,
            CombinePropType.WindmillBomb => reds.Exists(r => Math.Abs(r.Row - c.m_row) + Math.Abs(r.Column - c.m_column) <= 2),
            CombinePropType.WindmillRocket => reds.Exists(r => r.Prop == PropType.Rocket0 ? r.Row == c.m_row : r.Column == c.m_column),
            _ => true,
        };
    }

    private PositionItem Lay(Setup setup)
    {
        play.Enter(setup.Board);
        Place(play.At(4, 4), setup.Tapped);
        for (var i = 0; i < setup.At.Length; i++)
        {
            Place(play[setup.At[i]], setup.Partners[i]);
        }

        play.Board.ResetOnce();
        var props = new List<int> { (int)play.At(4, 4).m_content.m_Prop };
        props.AddRange(setup.At.Select(i => (int)play[i].m_content.m_Prop));
        Assert.Equal(setup.Kind, GameBegin.GetCombineProp(props, out _));
        return play.At(4, 4);
    }

    // H V M rockets and bomb, W1 .. W6 windmills of Colour1 .. Colour6.
    private static void Place(PositionItem cell, string piece) => cell.m_content.ChangeProp(piece switch
    {
        "H" => PropType.Rocket0,
        "V" => PropType.Rocket1,
        "M" => PropType.Bomb0,
        _ => PropType.Windmill0 + (piece[1] - '0'),
    });

    // The board takes the next tap: the refill has settled, no gold block is breaking, the cool-down is over.
    private void Ready()
    {
        var board = play.Board;
        play.Fx.Host.RunFrames(1);
        Assert.True(
            play.Fx.Host.RunUntil(() => board.isClickable && board.m_CollectAnimition.Count == 0 && board.m_coolTime.IsCan(), 3000),
            "the move never settled");
    }
}
