/*
 * Drives the booster buttons, the use panel and the board together in a headless build of the
 * game's scene. The nested Scene builds everything on a given store; a test enters a text board,
 * presses buttons or taps cells, lets time run, then compares button stock, stored stock, markers,
 * panel position and sounds. The store belongs to the test and outlives a Scene, so building a
 * second Scene on it stands for a restart. Level entry itself changes stock, which is why tests
 * that need a certain count set it after Enter, or seed the store before building the scene.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Storage;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Game.Board;
using Ninefold.Tests.Game.Play;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// The booster bar and the use panel on the real scene with the shipped templates: stock in the store,
/// arming and disarming, the press throttle, the change booster's shuffle and the panel's slides.
/// </summary>
public sealed class BoosterBarTests : IDisposable
{
    private const int LevelId = 9101;

    // Row 4, column 4 holds a stone: every booster but the hammer refuses it.
    private static readonly string StoneInTheMiddle = PlayFixture.With(PlayFixture.Stripes, (4, 4, 'S'));

    /// <summary>
    /// Shared by every Scene a test builds, which is what lets stock carry over from one to the
    /// next.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private Scene scene;

    public BoosterBarTests()
    {
        scene = new Scene(store);
    }

    /// <summary>
    /// Building a Scene changes static game state and the engine's log sink, so both are put back
    /// for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    [Fact]
    public void FreshInstallShowsTenOfEveryBoosterAndALevelStartKeepsTen()
    {
        foreach (var button in scene.Buttons.Values)
        {
            Assert.Equal(10, button.m_num);
            Assert.Equal("10", button.m_desNum!.Content);
        }

        scene.Enter(PlayFixture.Stripes);

        foreach (var (kind, button) in scene.Buttons)
        {
            Assert.Equal(10, button.m_num);
            // The fallback of -1 makes a missing key fail here instead of passing for a count.
            Assert.Equal(10, store.GetInt(UISkillButton.StockKey(kind), -1));
            Assert.False(button.m_Flag!.ActiveSelf);
        }

        // The loops above would pass on an empty dictionary; this count rules that out.
        Assert.Equal(5, scene.Buttons.Count);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    [InlineData(0, 1)]
    [InlineData(-3, 0)]
    public void LevelStartAddsOneUpToTenAndTheBadgeFollows(int stored, int afterStart)
    {
        // The scene made in the constructor has already read its stock, so the value is seeded
        // first and a new scene is built to pick it up. Level start then adds one and clamps the
        // sum to 0 to 10: 10 gives 11 and is cut to 10, while -3 gives -2 and is raised to 0.
        store.SetInt("LocalKeySkillrocket", stored);
        scene = new Scene(store);
        var rocket = scene.Buttons[UISkillType.rocket];
        // The count badge always shows, 0 included: nothing in the game refills a booster on demand.
        Assert.True(Badge(rocket, "Num"));
        Assert.False(Badge(rocket, "Add"));

        scene.Enter(PlayFixture.Stripes);

        Assert.Equal(afterStart, rocket.m_num);
        Assert.Equal(afterStart, store.GetInt("LocalKeySkillrocket", -1));
        Assert.True(Badge(rocket, "Num"));
        Assert.False(Badge(rocket, "Add"));
        Assert.Equal(afterStart.ToString(System.Globalization.CultureInfo.InvariantCulture), rocket.m_desNum!.Content);
        // Only the -3 case ends at zero and so checks the empty tint.
        Assert.Equal(afterStart > 0 ? Color.White : UISkillButton.EmptyTint, rocket.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void BombArmedAndUsedOnACubeSpendsOneStoresItAndSlidesThePanelBack()
    {
        scene.Enter(PlayFixture.Stripes);
        // Done after Enter, because the level start would have turned 3 into 4.
        SetStock(UISkillType.bomb, 3);
        var rest = scene.PanelY;

        scene.Press(UISkillType.bomb);
        Assert.Equal(UISkillType.bomb, scene.Board.m_UISkill);
        Assert.True(scene.Buttons[UISkillType.bomb].m_Flag!.ActiveSelf);
        // The slide lasts m_UesDur; the extra tenth of a second makes sure it has ended before the
        // position is compared.
        scene.Seconds(AppConfigDate.Instance.m_UesDur + 0.1f);
        Assert.Equal(rest - itemUsePlane.SlideDistance, scene.PanelY, 3);
        Assert.True(scene.Panel.isStatic);
        Assert.Equal("Bomb", ShownTitle());
        Assert.Equal("iteminfo_bomb", scene.Panel.m_icon!.Sprite?.Name);

        scene.Tap(2, 2);
        scene.Seconds(AppConfigDate.Instance.m_UesDur + 0.1f);

        var bomb = scene.Buttons[UISkillType.bomb];
        // Arming cost nothing; the one booster was spent by the tap on the cube, 3 to 2.
        Assert.Equal(2, bomb.m_num);
        Assert.Equal("2", bomb.m_desNum!.Content);
        Assert.Equal(2, store.GetInt("LocalKeySkillbomb", -1));
        Assert.False(bomb.m_Flag!.ActiveSelf);
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.False(scene.Panel.isStatic);
        Assert.Equal(rest, scene.PanelY, 3);
    }

    [Theory]
    [InlineData(UISkillType.rocket)]
    [InlineData(UISkillType.bomb)]
    [InlineData(UISkillType.windmill)]
    public void BoosterRefusedByTheCellPlaysTheErrorSoundKeepsTheStockAndDisarms(UISkillType kind)
    {
        scene.Enter(StoneInTheMiddle);
        var rest = scene.PanelY;
        scene.Press(kind);
        scene.Seconds(0.5f);
        // Drops the sounds of the press, so the error sound found below can only come from the
        // refused tap.
        BoardEffects.Clear();

        scene.Tap(4, 4);
        scene.Seconds(0.5f);

        Assert.Contains(GameBegin.ErrorSound, BoardEffects.SoundNames());
        // The expected text is the enum name with its first letter raised, so rocket becomes
        // "Rocket".
        Assert.Equal($"The {kind.ToString()[..1].ToUpperInvariant()}{kind.ToString()[1..]} needs a plain cube", scene.Tip());
        Assert.Equal(10, scene.Buttons[kind].m_num);
        Assert.Equal(10, store.GetInt(UISkillButton.StockKey(kind), 10));
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.All(scene.Buttons.Values, b => Assert.False(b.m_Flag!.ActiveSelf));
        Assert.Equal(rest, scene.PanelY, 3);
    }

    [Fact]
    public void SecondPressDisarmsAtOnceButAThirdWithinTheCoolDownOfTheFirstIsIgnored()
    {
        scene.Enter(PlayFixture.Stripes);
        var rest = scene.PanelY;
        var hammer = scene.Buttons[UISkillType.hammer];

        // Time zero for the throttle. The later presses come at about 0.4 s, 1.0 s and 1.6 s,
        // against a cool-down of 1.5 s. The last one arms only because neither the disarming press
        // nor the ignored one restarts the count: counted from 0.4 s it would run to 1.9 s.
        scene.Press(UISkillType.hammer);
        scene.Seconds(0.4f);
        scene.Press(UISkillType.hammer);
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.False(hammer.m_Flag!.ActiveSelf);

        // Still inside 1.5 s of the first press: the arm step is throttled.
        scene.Seconds(0.6f);
        scene.Press(UISkillType.hammer);
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.False(hammer.m_Flag.ActiveSelf);
        scene.Seconds(0.4f);
        Assert.Equal(rest, scene.PanelY, 3);

        // Past it, the button arms again.
        scene.Seconds(0.2f);
        scene.Press(UISkillType.hammer);
        Assert.Equal(UISkillType.hammer, scene.Board.m_UISkill);
        Assert.True(hammer.m_Flag.ActiveSelf);
        // Arming and disarming leave the stock alone; only use on a cell spends it.
        Assert.Equal(10, hammer.m_num);
    }

    [Fact]
    public void EmptyStockPlaysTheErrorSoundArmsNothingAndStillStartsTheThrottle()
    {
        scene.Enter(PlayFixture.Stripes);
        SetStock(UISkillType.windmill, 0);
        var rest = scene.PanelY;
        BoardEffects.Clear();

        scene.Press(UISkillType.windmill);
        // Falls within the throttle the first press started, so it adds no second error sound to
        // the list checked below.
        scene.Press(UISkillType.windmill);
        scene.Seconds(0.5f);

        Assert.Equal([GameBegin.ErrorSound], BoardEffects.SoundNames());
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.False(scene.Buttons[UISkillType.windmill].m_Flag!.ActiveSelf);
        Assert.Equal(rest, scene.PanelY, 3);
        Assert.False(Badge(scene.Buttons[UISkillType.windmill], "Add"));
        Assert.Equal("0", scene.Buttons[UISkillType.windmill].m_desNum!.Content);
        Assert.Equal("No Windmill left", scene.Tip());
        Assert.Equal(UISkillButton.EmptyTint, scene.Buttons[UISkillType.windmill].SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ChangeShufflesSpendsOneLocksTapsForThreeSecondsAndKeepsItsMarkerLitBriefly()
    {
        scene.Enter(PlayFixture.Stripes);
        var rest = scene.PanelY;
        // A text picture of the cells, compared after the shuffle to show that the layout really
        // changed.
        var before = BoardText.Print(scene.Board.m_PositionItem);
        var change = scene.Buttons[UISkillType.change];

        scene.Press(UISkillType.change);

        Assert.True(scene.Board.IsShuffling);
        Assert.Equal([LevelSelectPlane.ButtonSound, GameBegin.ChangeSound], BoardEffects.SoundNames());
        // Unlike the other boosters, change is spent by the press itself and needs no cell, so
        // nothing stays armed afterwards.
        Assert.Equal(9, change.m_num);
        Assert.Equal(9, store.GetInt("LocalKeySkillchange", -1));
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.True(change.m_Flag!.ActiveSelf);
        Assert.False(scene.Panel.isStatic);
        var pitch = scene.Events.IndexOf(itemUsePlane.ItemUsePlanePitch);
        // IndexOf gives -1 for an event that was not sent. The first half rules that out for the
        // way down; the second then fails both for a missing cancel and for one sent too early.
        Assert.True(pitch >= 0 && scene.Events.IndexOf(GameBegin.ItemUsePlaneCancel) > pitch, "the panel was not sent down and back up");

        // Marker: real seconds; the tap lock: game seconds. Both counted from the press.
        scene.Seconds(1.4f);
        Assert.True(change.m_Flag.ActiveSelf);
        scene.Seconds(0.2f);
        Assert.False(change.m_Flag.ActiveSelf);
        Assert.Equal(rest, scene.PanelY, 3);
        Assert.NotEqual(before, BoardText.Print(scene.Board.m_PositionItem));

        // Brings the total to about 2.8 s, where taps are still locked; 0.3 s more passes the
        // three-second mark and frees them.
        scene.Seconds(1.2f);
        Assert.False(scene.Board.m_coolTime.IsCan());
        scene.Seconds(0.3f);
        Assert.True(scene.Board.m_coolTime.IsCan());
    }

    [Fact]
    public void ArmingAnotherBoosterSwitchesTheMarkerAndThePanelWithoutASecondSlide()
    {
        scene.Enter(PlayFixture.Stripes);
        var rest = scene.PanelY;
        scene.Press(UISkillType.bomb);
        scene.Seconds(0.5f);
        scene.Press(UISkillType.windmill);
        scene.Seconds(0.5f);

        Assert.Equal(UISkillType.windmill, scene.Board.m_UISkill);
        Assert.Equal([UISkillType.windmill], scene.Buttons.Where(b => b.Value.m_Flag!.ActiveSelf).Select(b => b.Key));
        // One slide distance below rest, not two: the second booster found the panel already down
        // and did not move it again.
        Assert.Equal(rest - itemUsePlane.SlideDistance, scene.PanelY, 3);
        var moves = new List<AddMove>();
        scene.Panel.SceneObject.GetComponents(moves);
        // No move component is left on the panel, so no slide is still under way.
        Assert.Empty(moves);
        Assert.Equal("Windmill", ShownTitle());
        // The sprite name ends in a single l, and the comparison is letter for letter.
        Assert.Equal("iteminfo_windmil", scene.Panel.m_icon!.Sprite?.Name);
        Assert.Single(scene.Panel.m_Des, d => d.ActiveSelf);
    }

    [Fact]
    public void PressesAreIgnoredOnceTheGoalsAreMet()
    {
        scene.Enter(PlayFixture.Stripes);
        // Set by hand in place of playing the level to its goals. The rocket press then covers a
        // booster that would arm, the change press one that would act at once.
        scene.Board.isGameStop = true;

        scene.Press(UISkillType.rocket);
        scene.Press(UISkillType.change);

        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.Equal(10, scene.Buttons[UISkillType.change].m_num);
        Assert.False(scene.Board.IsShuffling);
        Assert.False(scene.Panel.isStatic);
    }

    [Fact]
    public void StockSurvivesARestartOnTheSameStore()
    {
        scene.Enter(PlayFixture.Stripes);
        scene.Press(UISkillType.hammer);
        scene.Tap(0, 0);
        scene.Seconds(1f);
        Assert.Equal(9, scene.Buttons[UISkillType.hammer].m_num);

        GameStatics.Reset();
        scene = new Scene(store);

        // Read before any level is entered, since a level start would top 9 up to 10 and hide
        // whether the stock was kept.
        Assert.Equal(9, scene.Buttons[UISkillType.hammer].m_num);
        Assert.Equal("9", scene.Buttons[UISkillType.hammer].m_desNum!.Content);
        Assert.Equal(10, scene.Buttons[UISkillType.rocket].m_num);
    }

    [Fact]
    public void DeveloperKeysPressTheRealButtons()
    {
        scene.Enter(PlayFixture.Stripes);
        var rest = scene.PanelY;
        scene.Host.CreateObject("Keys").AddComponent<DevKeys>();
        // Gives the new component a frame to start before the first key is posted.
        scene.Host.RunFrames(1);

        scene.Key(Key.D3);
        Assert.Equal(UISkillType.bomb, scene.Board.m_UISkill);
        Assert.True(scene.Buttons[UISkillType.bomb].m_Flag!.ActiveSelf);
        Assert.True(scene.Panel.isStatic);

        scene.Key(Key.D0);
        Assert.Equal(UISkillType.none, scene.Board.m_UISkill);
        Assert.False(scene.Buttons[UISkillType.bomb].m_Flag!.ActiveSelf);
        scene.Seconds(0.5f);
        Assert.Equal(rest, scene.PanelY, 3);

        // D5 reaches the change button, which acts at once, so its stock falls without a tap on a
        // cell.
        scene.Key(Key.D5);
        Assert.Equal(9, scene.Buttons[UISkillType.change].m_num);
    }

    private static bool Badge(UISkillButton button, string name) => button.SceneObject.Find(name)!.ActiveSelf;

    /// <summary>
    /// Fails unless exactly one title is active, then returns its text, so a caller also learns
    /// that the previous booster's title was hidden.
    /// </summary>
    private string? ShownTitle()
    {
        var shown = scene.Panel.m_Title.Where(t => t.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0].GetComponent<Text>()?.Content;
    }

    private void SetStock(UISkillType kind, int n)
    {
        // The "+n" top-up is clamped, so a stock is set from 10 by spending.
        var button = scene.Buttons[kind];
        // Sends the button's own use event once per unit, so going from 10 to 3 takes seven
        // events. It can only lower the stock: with n at or above the present count nothing
        // happens. The loop ends only because each event takes one off m_num.
        while (button.m_num > n)
        {
            DispathMethod.dispathEvent(UISkillButton.UISkillButtonUseSkill + kind.ToString(), kind);
        }
    }

    /// <summary>The real scene built on a given store, its bar and panel found, and a text board to enter.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// The order matters: static state is reset before the scene is built, and the board must
        /// exist before the buttons and panel are looked up. The seed is fixed so that runs repeat.
        /// The event observer goes in last, which keeps the start-up's events out of the list.
        /// </summary>
        public Scene(IKeyValueStore store)
        {
            GameStatics.Reset();
            EngineLog.Sink = new MemoryLogSink();
            Host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content, store: store);
            Board = GameScene.Build(Host, new AppSettings());
            Assert.True(GameScene.WaitForBoard(Host, Board), "the board was not built");
            Host.RunFrames(1);
            var root = GameBegin.UiRoot(Host)!;
            // ToDictionary throws if two buttons share a type, and Single below throws unless
            // there is exactly one panel, so a wrong template fails here and not later in a test.
            Buttons = CommonFunction.GetComponentsInChildren<UISkillButton>(root).ToDictionary(b => b.type);
            Panel = CommonFunction.GetComponentsInChildren<itemUsePlane>(root).Single();
            DispathMethod.Observer = Events.Add;
        }

        public HeadlessHost Host { get; }

        public GameBegin Board { get; }

        public Dictionary<UISkillType, UISkillButton> Buttons { get; }

        public itemUsePlane Panel { get; }

        /// <summary>
        /// Names of the dispatched events in the order sent; Enter empties it, so a test sees only
        /// what followed the level start.
        /// </summary>
        public List<string> Events { get; } = [];

        public float PanelY => Panel.SceneObject.LocalPosition.Y;

        public void Enter(string board)
        {
            // Registers the text board under LevelId first, because EntryLevel finds the level by
            // that id. The wait then runs up to 600 frames until the board takes taps; a test that
            // tapped earlier would be acting on a level not yet playable.
            BoardFixture.AddLevel(LevelId, board);
            GameBegin.EntryLevel(LevelId);
            Assert.True(Host.RunUntil(() => Board.isClickable, 600), "the level never became playable");
            Events.Clear();
        }

        /// <summary>Presses a booster button as a click does, and lets the frame finish.</summary>
        public void Press(UISkillType kind)
        {
            // Goes through the Button component and not the booster's methods, so the throttle and
            // the checks on the press apply as they do for a player.
            Buttons[kind].SceneObject.GetComponent<Button>()!.Press();
            Host.RunFrames(1);
        }

        /// <summary>Taps a cell (row 0 is the bottom row).</summary>
        public void Tap(int row, int column) => Board.m_PositionItem[(row * 9) + column].Btn_OnCilck();

        /// <summary>The text of the tip label showing now, or null.</summary>
        public string? Tip() => GameBegin.UiRoot(Host)!.Children
            .Where(c => c.Name == "TipsView" && !c.IsDestroyPending && !c.IsDestroyed)
            .Select(c => c.Find("Des")?.GetComponent<Text>()?.Content)
            .LastOrDefault();

        public void Key(Key key)
        {
            // A posted key is only queued; the frame that follows lets the input phase hand it to
            // the listening component.
            Host.Input.PostKey(key);
            Host.RunFrames(1);
        }

        public void Seconds(float seconds) => Host.Advance(seconds);
    }
}
