using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>The move-end decision, the victory rockets and the win and lose screens, on a real board with the shipped top bar.</summary>
public sealed class LevelFlowTests : IDisposable
{
    // Cell 72 is the top-left corner: the three reds, or the yellow pair.
    private const int Corner = 72;

    private readonly FlowFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void AWinOnTheLastMoveFiresNoRocketsAndOpensTheWinScreenThreeSecondsAfterTheWinStart()
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3", moves: 1);
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600), "the move never settled");
        var moveEnd = fx.MoveEnds[0];
        Assert.True(fx.Board.isGameStop);
        var scoreAtMoveEnd = ScoreManager.GetScore();

        Assert.True(fx.Host.RunUntil(() => fx.Screens("WinPlane").Any(), 600), "no win screen");
        var waited = fx.Host.Time.UnscaledTime - moveEnd;
        Assert.InRange(waited, TopUIView.WinStartDelay + TopUIView.WinScreenDelay, TopUIView.WinStartDelay + TopUIView.WinScreenDelay + (3 / 60.0));

        Assert.Equal(0, fx.Top.moves);
        Assert.Empty(fx.Top.ChangeItem);
        Assert.DoesNotContain(fx.Fx.Cells, c => c.m_content.m_type == ItemType.Prop);
        Assert.Equal(scoreAtMoveEnd, ScoreManager.GetScore());
        fx.Seconds(3);
        Assert.Single(fx.Screens("WinPlane"));
        Assert.Equal([AttributionEvents.Win, AttributionEvents.Stars0], fx.Reports);
    }

    [Fact]
    public void NextOnTheWinScreenLeadsHomeWhenTheNextLevelIsRefused()
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3", moves: 1);
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.Screens("WinPlane").Any(), 1200), "no win screen");
        fx.Seconds(3);
        var win = fx.Screens("WinPlane").Single().GetComponent<WinPlane>()!;
        var won = fx.Board.levelConfig;

        // The next level (the fixture's level follows itself) as a damaged table would give it: a lane cycle.
        GameBegin.AllowFaultyLanes = false;
        ConfigManager.Instance.m_dicLevelConfig[won!.nextId] = Ninefold.Tests.Game.Board.BoardFixture.Level(won.nextId, FlowFixture.ThreeReds,
            Ninefold.Tests.Game.Play.PlayFixture.With(string.Join("\n", Enumerable.Repeat("vvvvvvvvv", 9)), (4, 0, '>'), (4, 1, '<')));
        fx.Events.Clear();
        win.OnNext();
        fx.Host.RunFrames(2);

        Assert.Empty(fx.Screens("WinPlane"));
        Assert.Same(won, fx.Board.levelConfig);
        Assert.Contains(nameof(HideEvent.关卡选择), fx.Events);
        Assert.Contains(fx.Fx.Log.Messages(Ninefold.Engine.Logging.LogLevel.Error), m => m.Contains("is not played", StringComparison.Ordinal));
    }

    [Fact]
    public void ACombinationOnTheLastMoveIsCountedInFullBeforeTheWinScreenDecidesTheStars()
    {
        // A rocket + bomb on the centre takes the two reds in its rows and columns, the only goal, on
        // the level's last move. With the shipped tuning the move ends long before 2.8 game seconds.
        const string board = """
            gbgbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            bgbgbgbgb
            grgbgbgbg
            bgbgbgbgb
            gbgbgbgbg
            bgbgrgbgb
            gbgbgbgbg
            """;
        Ninefold.Tests.Game.Play.ShippedTuning.Use();
        fx.Enter(board, "2x2", moves: 1);
        fx.Fx[40].m_content.ChangeProp(PropType.Bomb0);
        fx.Fx[41].m_content.ChangeProp(PropType.Rocket0);
        fx.Board.ResetOnce();

        // 130 for the combination, then the triples: the column triples of row 4 give 7 × 75 + 2 × 40
        // (the emptied pair scores nothing), the row triples of column 4 add 6 × 75 outside rows 3 .. 5.
        // The bomb's own 95 in place of the 130 would make 1150: one star, not two.
        const int total = 130 + (7 * 75) + (2 * 40) + (6 * 75);
        fx.Board.levelConfig!.scores.Clear();
        fx.Board.levelConfig.scores.AddRange([1100, 1160, 5000]);
        fx.Tap(40);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600), "the move never settled");
        Assert.Equal(total, ScoreManager.GetScore());
        Assert.True(fx.Board.isGameStop);

        Assert.True(fx.Host.RunUntil(() => fx.Screens("WinPlane").Any(), 600), "no win screen");
        fx.Seconds(3);
        Assert.Equal(2, fx.Screens("WinPlane").Single().GetComponent<WinPlane>()!.m_starCount);
        Assert.Equal(total, ScoreManager.GetScore());
    }

    [Fact]
    public void AWinWithMovesLeftTurnsEachIntoARocketWorth500ThenOpensTheWinScreen()
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3", moves: 5);
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600), "the move never settled");
        Assert.Equal(4, fx.Top.moves);
        var moveEnd = fx.Host.Time.UnscaledTime;
        var before = ScoreManager.GetScore();

        // Nothing changes before the win start (0.5 s) plus the first rocket's 2.2 s.
        fx.Seconds(TopUIView.WinStartDelay + TopUIView.FirstRocketDelay - 0.05);
        Assert.Empty(fx.Top.ChangeItem);
        Assert.True(TopUIView.iswaitChange);

        // Then one rocket per m_VictoryChangeRocket: the moves text counts down and each adds 500.
        var shown = new List<string>();
        var scores = new List<int>();
        Assert.True(fx.Host.RunUntil(
            () =>
            {
                var text = fx.Top.m_moves!.Content;
                if (shown.Count == 0 || shown[^1] != text)
                {
                    shown.Add(text);
                    scores.Add(ScoreManager.GetScore());
                }

                return fx.Top.moves == 0;
            },
            120));
        Assert.Equal(["4", "3", "2", "1", "0"], shown);
        Assert.Equal([before, before + 500, before + 1000, before + 1500, before + 2000], scores);
        Assert.Equal(4, fx.Top.ChangeItem.Count);
        Assert.All(fx.Top.ChangeItem, c => Assert.Contains(c.m_content.m_Prop, new[] { PropType.Rocket0, PropType.Rocket1 }));
        Assert.Empty(fx.Screens("WinPlane"));

        // The rockets detonate, the board settles, and the win screen follows the second win start by 0.1 s.
        Assert.True(fx.Host.RunUntil(() => fx.Screens("WinPlane").Any(), 1200), "no win screen after the victory rockets");
        Assert.True(fx.MoveEnds.Count >= 2, "the detonation never settled into a move end");
        Assert.InRange(fx.Host.Time.UnscaledTime - fx.MoveEnds[^1], TopUIView.WinStartDelay + TopUIView.WinScreenDelayAfterRockets, TopUIView.WinStartDelay + TopUIView.WinScreenDelayAfterRockets + (3 / 60.0));
        Assert.False(TopUIView.iswaitChange);
        Assert.True(fx.Host.Time.UnscaledTime - moveEnd > TopUIView.WinStartDelay + TopUIView.FirstRocketDelay);
        fx.Seconds(4);
        Assert.Single(fx.Screens("WinPlane"));

        // A win report at each winning move end (before and after the rockets), then one star report.
        var stars = fx.Board.levelConfig!.GetStar(ScoreManager.GetScore());
        Assert.Equal([AttributionEvents.Win, AttributionEvents.Win, AttributionEvents.EventNames[3 + stars]], fx.Reports);
    }

    [Fact]
    public void ALevelStartedAgainWhileAWinIsOnItsWayGetsNoneOfTheOldLevelsRocketsOrWinScreen()
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3", moves: 5);
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600), "the move never settled");
        fx.Seconds(TopUIView.WinStartDelay + 1);
        Assert.True(TopUIView.iswaitChange);

        // Replay from the pause screen, say, before the first rocket.
        fx.Enter(FlowFixture.ThreeReds, "2x3");
        fx.Seconds(8);
        Assert.Empty(fx.Top.ChangeItem);
        Assert.DoesNotContain(fx.Fx.Cells, c => c.m_content.m_type == ItemType.Prop);
        Assert.Empty(fx.Screens("WinPlane"));
        Assert.Equal("20", fx.Top.m_moves!.Content);
        Assert.False(fx.Board.isGameStop);
    }

    [Fact]
    public void MovesRunningOutWithGoalsOpenOpenExactlyOneLoseScreenAndReportOneLoss()
    {
        fx.Enter(FlowFixture.YellowPair, "2x3", moves: 1);
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600), "the move never settled");
        Assert.Single(fx.Screens("OverPlane"));

        // Later move ends (a booster's refill, say) change nothing.
        DispathMethod.dispathEvent(GameBegin.MoveEnd);
        DispathMethod.dispathEvent(GameBegin.MoveEnd);
        fx.Seconds(4);
        Assert.Single(fx.Screens("OverPlane"));
        Assert.Empty(fx.Screens("WinPlane"));
        Assert.Equal([AttributionEvents.Lose], fx.Reports);
        Assert.False(fx.Board.isGameStop);
    }

    [Fact]
    public void AReplayAfterALossResetsMovesBarStarsAndGoals()
    {
        fx.Enter(FlowFixture.YellowPair, "2x3,0x4", moves: 1);
        ScoreManager.AddScore(250);
        Assert.Equal(["star", "star", "starBg"], fx.Top.m_Stars.Select(s => s.Sprite?.Name ?? string.Empty).Select(Short));
        fx.Tap(Corner);
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0, 600));

        fx.Enter(FlowFixture.YellowPair, "2x3");
        Assert.Equal("20", fx.Top.m_moves!.Content);
        Assert.Equal(0f, fx.Top.m_Progress!.value);
        Assert.All(fx.Top.m_Stars, s => Assert.Equal("starBg", Short(s.Sprite?.Name ?? string.Empty)));
        var goal = Assert.Single(fx.Goals);
        Assert.Equal("3", goal.m_count!.Content);
        Assert.Equal([goal], GOALItem.m_CollectList);
    }

    [Theory]
    [InlineData(3, 250, 3)] // two stars after a stored three: three stays
    [InlineData(1, 350, 3)] // three after a stored one: three
    [InlineData(0, 150, 1)]
    [InlineData(2, 50, 2)]
    public void TheWinScreenKeepsTheBestStarCount(int stored, int score, int expected)
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3");
        var key = TopUIView.BestStarKey(fx.Board.levelConfig!.mapCount);
        LocalDataManager.SetInt(key, stored);
        ScoreManager.AddScore(score);
        fx.Top.CreateGameWinPanel();
        Assert.Equal(expected, LocalDataManager.GetInt(key, -1));
        Assert.NotNull(fx.Top.m_winPlane);
    }

    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(101, 0.2f, 1)]
    [InlineData(250, 0.8f, 2)]
    [InlineData(301, 1f, 3)]
    public void TheBarAndStarMarksFollowEveryScoreChange(int score, float fill, int stars)
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3");
        fx.Host.RunFrames(2);
        ScoreManager.AddScore(score);
        Assert.Equal(fill, fx.Top.m_Progress!.Angle, 2);
        Assert.Equal(stars, fx.Top.m_Stars.Count(s => Short(s.Sprite?.Name ?? string.Empty) == "star"));
    }

    private static string Short(string name) => name.Contains(':', StringComparison.Ordinal) ? name[(name.IndexOf(':', StringComparison.Ordinal) + 1)..] : name;
}
