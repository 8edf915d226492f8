/*
 * Checks what the board controller says to the screens and how it acts on their answers. Each
 * board test puts a recording fake in the board's PlayScreens, drives the board by entering a
 * level or tapping a cell, then reads the fake's call list or the board's state. When the fake
 * goes in matters: before the level is entered if the layout is under test, after it if the
 * layout's own calls must stay out of the list. The last two tests use the game's real screens and
 * the built-in default instead. Dispose resets the game's static state after each test.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Rules;

/// <summary>
/// The board controller tells and asks the screens only through the <see cref="IPlayScreens"/> it was
/// given: the goal preview, the flight recall and the level-start report at each layout, a refused
/// booster's tip, the pause that refuses taps, and the goals panel's wish for collectables.
/// </summary>
public sealed class PlayScreensTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void EveryLayoutOpensThePreviewRecallsTheFlightsAndReportsTheLevelStart()
    {
        using var f = new BoardFixture().Boot();
        var screens = new FakeScreens();
        f.Board.PlayScreens = screens;

        f.Enter(Boards.Open);
        // The whole list is compared, so the order counts too: flights are recalled before the
        // preview opens, and the level start is reported last.
        Assert.Equal(["recall", "preview", "entered"], screens.Calls);
        Assert.True(GameBegin.EntryLevel(9001));
        Assert.Equal(["recall", "preview", "entered", "recall", "preview", "entered"], screens.Calls);
    }

    [Fact]
    public void ABoosterRefusedOnACellShowsItsTipThroughTheScreens()
    {
        using var f = new BoardFixture().Boot().Enter("""
            ggggggggg
            ggggggggg
            ggggggggg
            ggggggggg
            gggggHggg
            gggg1gggg
            ggggggggg
            ggggggggg
            ggggggggg
            """);
        // Set only after the level was entered, so the layout's recall, preview and entered calls
        // are not in the list compared below.
        var screens = new FakeScreens();
        f.Board.PlayScreens = screens;
        var collectable = f.Cells.Single(c => c.m_content.m_type == ItemType.Collect);
        var rocket = f.Cells.Single(c => c.m_content.m_type == ItemType.Prop);

        f.Board.m_UISkill = UISkillType.hammer;
        GameBegin.Static_OnClickClearItem(collectable);
        f.Board.m_UISkill = UISkillType.bomb;
        f.Host.Advance(1);
        GameBegin.Static_OnClickClearItem(rocket);

        // The two refusals differ: the hammer on the collectable gives the fixed text, while the
        // bomb on the rocket gives a text that names the booster.
        Assert.Equal(["tip " + Strings.Get("tip.cannotHit"), "tip " + Strings.Format("tip.needsCube", Strings.Get("booster.bomb"))], screens.Calls);
        Assert.Equal(ItemType.Collect, collectable.m_content.m_type);
        Assert.Equal(ItemType.Prop, rocket.m_content.m_type);
    }

    [Fact]
    public void ATapIsRefusedWhileTheScreensHoldTheLevelAndTakenOnceTheyLetGo()
    {
        using var f = new BoardFixture().Boot().Enter(Boards.Open);
        var screens = new FakeScreens { Holds = true };
        f.Board.PlayScreens = screens;

        GameBegin.Static_OnClickClearItem(f[40]);
        // The board staying clickable is the sign of a refused tap; the same tap on the same cell
        // turns it false once Holds is dropped.
        Assert.True(f.Board.isClickable);
        Assert.Equal(ItemType.Normal, f[40].m_content.m_type);

        screens.Holds = false;
        GameBegin.Static_OnClickClearItem(f[40]);
        Assert.False(f.Board.isClickable);
    }

    [Fact]
    public void ACollectableIsQueuedOnlyWhenTheScreensWantIt()
    {
        using var f = new BoardFixture().Boot();
        var screens = new FakeScreens { Wanted = [PropType.Collect1] };
        f.Board.PlayScreens = screens;
        f.Enter(Boards.Open, collect: """
            ....N....
            .........
            .........
            .........
            .........
            .........
            .........
            .........
            E........
            """, goals: "410x3,416x2");

        f.Host.Advance(0.6);
        // The layout holds two collectables, N and E, but only the wanted type may reach the
        // queue.
        Assert.Equal([PropType.Collect1], f.Board.m_Collects);
    }

    public static TheoryData<PropType> Kinds => [.. Enum.GetValues<PropType>()];

    /// <summary>
    /// A board given no screens plays as the game's board does while no screen is up: the goals panel wants
    /// nothing and the pause clock holds nothing, so neither default changes a result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void WithNoScreenUpTheDefaultAnswersAsTheGamesScreens(PropType kind)
    {
        GameStatics.Reset();
        Assert.Equal(GameScreens.Instance.WantsCollectable(kind), IPlayScreens.None.WantsCollectable(kind));
        Assert.Equal(GameScreens.Instance.HoldsLevel, IPlayScreens.None.HoldsLevel);
        // Equality alone would also pass if both sides said true, so the shared answer is pinned
        // to false.
        Assert.False(IPlayScreens.None.WantsCollectable(kind));
    }

    [Fact]
    public void TheGameAndTheBoardFixtureHandTheGamesScreensToTheBoard()
    {
        using (var f = new BoardFixture())
        {
            Assert.Same(GameScreens.Instance, f.Board.PlayScreens);
        }

        var host = new HeadlessHost(contentFolder: BoardFixture.Content);
        Assert.Same(GameScreens.Instance, GameScene.Build(host, new AppSettings()).PlayScreens);
    }

    /// <summary>
    /// Records what it is told, in order, as short strings. The two questions, HoldsLevel and
    /// WantsCollectable, are answered from values the test sets and leave no entry in Calls.
    /// </summary>
    private sealed class FakeScreens : IPlayScreens
    {
        public List<string> Calls { get; } = [];

        public bool Holds { get; set; }

        public HashSet<PropType> Wanted { get; init; } = [];

        public bool HoldsLevel => Holds;

        public void ShowTip(GameHost host, string text) => Calls.Add("tip " + text);

        public void OpenGoalPreview(GameHost host) => Calls.Add("preview");

        public void RecallGoalFlights() => Calls.Add("recall");

        public void LevelEntered() => Calls.Add("entered");

        public bool WantsCollectable(PropType type) => Wanted.Contains(type);
    }
}
