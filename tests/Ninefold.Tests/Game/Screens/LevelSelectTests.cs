/*
 * Runs the real game headless with the shipped content and checks the title and the level select
 * from outside. StartToTitle waits for the title and a built board, StartToLevelSelect presses
 * Play, and the tests then read the plane's groups, grids and entries. Progress lives in the
 * key-value store: Win writes it through LocalDataManager, so the game must be started first, and
 * a screen already built shows it only after the Reset event. The plane, the current level config
 * and the logged sounds are reached through statics, so a second start within one test has to
 * reset them before it builds anything.
 */
using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// The title and the level-select screen on the real start-up with the shipped content: groups, headers,
/// entry states from the store, folding, starting levels, and what a damaged store reads as.
/// </summary>
public sealed class LevelSelectTests : SceneTest
{
    /// <summary>
    /// Needs no host, because SplitGroup works on plain strings. 45 ids give 20, 20 and a rest of
    /// 5; an exact multiple such as 40 must not add an empty group, and no ids give no groups.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 20, 20, 5 })]
    [InlineData(40, new[] { 20, 20 })]
    [InlineData(21, new[] { 20, 1 })]
    [InlineData(20, new[] { 20 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    public void LevelsSplitIntoRunsOfTwentyInTableOrder(int count, int[] sizes)
    {
        // Ids out of numeric order: groups follow the table, not the numbers.
        var ids = Enumerable.Range(1, count).Select(i => (1000 - i).ToString(CultureInfo.InvariantCulture)).ToList();
        // For a count of 45 the ids run from 999 down to 955, so a split that sorted them would be
        // caught.
        var groups = LevelSelectPlane.SplitGroup(ids);
        Assert.Equal(sizes, groups.Select(g => g.Count));
        // Joining the groups again must give back the same sequence, which rules out dropped,
        // repeated and reordered ids that the sizes alone would miss.
        Assert.Equal(ids, groups.SelectMany(g => g));
    }

    [Fact]
    public void PlayOnTheTitleBuildsTheLevelSelectAndRemovesTheTitle()
    {
        var (host, title) = StartToTitle(new MemoryKeyValueStore());
        Assert.NotNull(title.m_play!.PressedSprite);
        Assert.Equal("Button1_pressed", title.m_play.PressedSprite!.Name);

        // The music starts with the title (and plays on after it); Play clicks.
        var music = title.SceneObject.GetComponent<PlayAudio>()!;
        Assert.Equal((AudioType.BGM, AudioPlayMode.Show, true), (music.AudioType, music.m_mode, music.m_loop));
        Assert.Equal("Audio/背景音乐.wav", music.m_clip);
        var click = title.m_play.SceneObject.GetComponent<PlayAudio>()!;
        Assert.Equal((AudioType.Sound, AudioPlayMode.OnClick, "Audio/按钮音.wav"), (click.AudioType, click.m_mode, click.m_clip));

        // The press is handled over the next frames, so the plane is looked up only after two of
        // them.
        title.m_play.Press();
        host.RunFrames(2);

        Assert.True(title.IsDestroyed);
        var plane = LevelSelectPlane._instance;
        Assert.NotNull(plane);
        Assert.True(plane!.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, plane.m_groups.Count);
        Assert.Contains("Title button pressed", Log.Messages(LogLevel.Info));
        // The draw list holds what the last frame drew, so a sprite that fell back to the missing
        // texture shows up here even if nothing was logged.
        Assert.DoesNotContain(host.DrawList.AsSpan().ToArray(), d => d.Sprite?.Texture == LoadManager.MissingTexture);
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void FreshInstallOpensOnlyLevelOneAndFoldsEveryGroup()
    {
        // The store is kept in a variable because the test later reads the key that the screen
        // itself wrote.
        var store = new MemoryKeyValueStore();
        var (host, plane) = StartToLevelSelect(store);

        Assert.Equal(["1 - 20", "21 - 40"], plane.m_groups.Select(g => g.m_desLevel!.Content));
        // The maximum is three stars for each of the group's 20 levels, 20 × 3 = 60.
        Assert.Equal(["0/60", "0/60"], plane.m_groups.Select(g => g.m_desStar!.Content));
        // A group is unlocked by an open level in it. Level 1 opens the first group, while nothing
        // in 21 to 40 is open yet.
        Assert.Equal([false, true], plane.m_groups.Select(g => g.m_isLock));
        Assert.Equal([false, true], plane.m_groups.Select(g => g.m_Lock!.ActiveSelf));
        Assert.All(plane.m_gos, grid => Assert.False(grid.ActiveSelf));
        Assert.All(plane.m_groups, g => Assert.Equal(LevelGroupItem.FoldedArrow, g.m_Arrow!.LocalRotationZ));

        // Building the screen is what opens level 1, in the store itself.
        Assert.Equal(1, store.GetInt("LevelGroupDetalItemId001", 0));
        AssertEntry(Entry(plane, 1), LevelGroupDetalItem.OpenSprite, litStars: 0);
        AssertLocked(Entry(plane, 2));
        AssertLocked(Entry(plane, 21));
        // The bar counts from the top: 1 is the start of the list and 0 its end.
        Assert.Equal(1f, plane.m_bar!.Value);
        host.RunFrames(1);
    }

    /// <summary>
    /// Each row holds the wins in the order they happen, the level to look at, its expected sprite
    /// and its lit stars. A win opens the following level, so (1, 2) leaves level 2 open with 0
    /// stars. A win with 0 stars still counts as passed, and (20, 2) opens level 21 across the
    /// group border.
    /// </summary>
    public static TheoryData<(int Level, int Stars)[], int, string, int> WinCases => new()
    {
        // Wins written as the win screen writes them; then the entry of one level is checked.
        { [(1, 2)], 1, LevelGroupDetalItem.PassedSprite, 2 },
        { [(1, 2)], 2, LevelGroupDetalItem.OpenSprite, 0 },
        { [(1, 3), (2, 1)], 2, LevelGroupDetalItem.PassedSprite, 1 },
        { [(1, 3), (2, 1)], 3, LevelGroupDetalItem.OpenSprite, 0 },
        { [(1, 3), (2, 0)], 2, LevelGroupDetalItem.PassedSprite, 0 },
        // A later win with fewer stars keeps the best.
        { [(1, 3), (1, 1)], 1, LevelGroupDetalItem.PassedSprite, 3 },
        { [(20, 2)], 21, LevelGroupDetalItem.OpenSprite, 0 },
    };

    [Theory]
    [MemberData(nameof(WinCases))]
    public void WinsShowOnTheEntriesAfterTheReset((int Level, int Stars)[] wins, int level, string sprite, int lit)
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        foreach (var (won, stars) in wins)
        {
            Win(won, stars);
        }

        // Win touches only the store. The entries were filled when the screen was built and keep
        // their old look until this event makes them read it again.
        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        host.RunFrames(1);
        AssertEntry(Entry(plane, level), sprite, lit);
    }

    [Fact]
    public void HardLevelsCarryTheirBadgeLockedOrOpenAndNoOtherLevelDoes()
    {
        var (_, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        var entries = plane.m_groups.SelectMany(g => g.m_groupItem!.m_items).ToList();
        // The expected set comes from the config table, so the test follows the shipped levels
        // instead of naming them.
        var hard = entries.Where(e => ConfigManager.GetLevelConfigByID(e.m_id)!.isHard).Select(e => e.m_id).ToList();
        // Without a hard level in the table the comparison below would pass with no badge ever
        // shown.
        Assert.NotEmpty(hard);
        Assert.All(entries, e => Assert.Equal(hard.Contains(e.m_id), e.m_Hard!.ActiveSelf));
        // On an empty store only level 1 is open, so a locked hard level among these proves that
        // the lock does not hide the badge.
        Assert.Contains(hard, id => Entry(plane, id).isLock);
    }

    [Theory]
    [InlineData("gold-vault hard", true)]
    [InlineData("hard", true)]
    [InlineData("hardly-any", false)]
    [InlineData("first-taps", false)]
    [InlineData("", false)]
    public void ALevelIsHardWhenItsNoteHoldsTheWordHard(string note, bool hard)
    {
        // The note is column 16 of the row. The other columns stay at "0", so the note alone
        // decides the result: "hardly-any" contains the letters but not the separate word, and is
        // not hard.
        var row = Enumerable.Repeat("0", 20).ToList();
        row[16] = note;
        Assert.Equal(hard, new LevelConfig(row).isHard);
    }

    [Fact]
    public void HeadersSumTheBestStarsAndUnlockWhenALevelOpens()
    {
        // No frame is run in this test after the start: the headers must be up to date as soon as
        // the Reset dispatch returns.
        var (_, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        Win(1, 2);
        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        Assert.Equal("2/60", plane.m_groups[0].m_desStar!.Content);
        // The ball fills by the same ratio as the text, 2 / 60 = 0.0333, compared to four
        // decimals.
        Assert.Equal(2 / 60f, plane.m_groups[0].m_BallProgress!.FillAmount, 4);
        // Winning level 1 opens level 2, which lies in the first group, so the second group has no
        // open level yet.
        Assert.True(plane.m_groups[1].m_isLock);

        // Level 1 keeps its 2 stars and the other 19 levels get 3 each: 2 + 19 × 3 = 59. Winning
        // level 20 also opens level 21, which unlocks the second group while its own sum is still
        // 0.
        for (var id = 2; id <= 20; id++)
        {
            Win(id, 3);
        }

        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        Assert.Equal("59/60", plane.m_groups[0].m_desStar!.Content);
        Assert.False(plane.m_groups[1].m_isLock);
        Assert.False(plane.m_groups[1].m_Lock!.ActiveSelf);
        Assert.Equal("0/60", plane.m_groups[1].m_desStar!.Content);
    }

    [Fact]
    public void AShortLastGroupReadsItsRangeAndItsOwnMaximum()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        // The shipped table splits into two full groups, so a short one is built by hand from the
        // same templates with the ids 41 to 45.
        var ids = Enumerable.Range(41, 5).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        var header = GameBegin.LoadUnder(LevelSelectPlane.GroupTemplate, plane.m_content)!.GetComponent<LevelGroupItem>()!;
        var grid = GameBegin.LoadUnder(LevelSelectPlane.GridTemplate, plane.m_content)!.GetComponent<LevelGroupDetal>()!;
        // The grid is filled first and then handed to the header that folds it. The header gets
        // the same ids for its range and its maximum of 5 × 3 = 15.
        grid.OnInit(ids);
        header.OnInit(ids, grid, plane.m_bar, isLast: true);
        host.RunFrames(1);

        Assert.Equal("41 - 45", header.m_desLevel!.Content);
        Assert.Equal("0/15", header.m_desStar!.Content);
        Assert.True(header.m_isLock);
        // One row of five: the grid is shorter than a full group's four rows.
        Assert.Equal(5, grid.m_items.Count);
        Assert.True(grid.SceneObject.Size.Y < plane.m_gos[0].Size.Y / 2f);
    }

    [Fact]
    public void HeadersFoldAndUnfoldAndTheLastOneScrollsToTheEndAStepLater()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        var first = plane.m_groups[0];
        // OnOpen is a toggle: the first call shows the grid and turns the arrow to 0, the second
        // hides it and puts the arrow back to the folded angle.
        first.OnOpen();
        Assert.True(plane.m_gos[0].ActiveSelf);
        Assert.Equal(0f, first.m_Arrow!.LocalRotationZ);
        first.OnOpen();
        Assert.False(plane.m_gos[0].ActiveSelf);
        Assert.Equal(LevelGroupItem.FoldedArrow, first.m_Arrow.LocalRotationZ);

        // The last group, opened by a win in the group before it.
        Win(20, 1);
        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        // With the first group unfolded too, the list is longer than the visible band and has an
        // end to scroll to.
        first.OnOpen();
        plane.m_groups[1].OnOpen();
        Assert.True(plane.m_gos[1].ActiveSelf);
        // Still at the top directly after the call: the jump to the end is put off to a later
        // step, so code that reads the bar at once sees the old value.
        Assert.Equal(1f, plane.m_bar!.Value);
        host.RunFrames(3);
        Assert.Equal(0f, plane.m_bar.Value);

        // At the end of the list the last grid's bottom sits on the bottom of the visible band.
        host.RunFrames(1);
        // Positions are centres, so the bottom edge is Y minus half the height. The extra frame
        // lets the new bar value move the objects.
        var last = plane.m_gos[1];
        Assert.Equal(LevelSelectPlane.ViewBottom, last.LocalPosition.Y - (last.Size.Y / 2f), 1);
    }

    [Fact]
    public void DraggingTheListScrollsItAndTheReleaseStartsNothing()
    {
        // Both groups unfolded: longer than the band, and scrolled to its end by the last header.
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        // Wins on 1 to 5 open level 6, the entry that is pressed below, and the win on 20 unlocks
        // the second group so that its header can unfold.
        foreach (var level in new[] { 1, 2, 3, 4, 5, 20 })
        {
            Win(level, 1);
        }

        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        plane.m_groups[0].OnOpen();
        plane.m_groups[1].OnOpen();
        // The delayed scroll has to finish before the entry's position is read, otherwise the
        // pointer would aim at where the entry used to be.
        host.RunFrames(3);
        Assert.Equal(0f, plane.m_bar!.Value);
        var entry = Entry(plane, 6);
        var at = new Vector2(entry.SceneObject.WorldPosition.X, entry.SceneObject.WorldPosition.Y);

        // Down and back up again: the release lands on the same entry, but the gesture was a drag.
        host.Input.PostPointerDown(at);
        // Moving the pointer down by 80 pulls the content down with it, towards the start of the
        // list, so the bar rises above 0.
        host.Input.PostPointerMove(at - new Vector2(0, 80));
        host.RunFrames(1);
        Assert.True(plane.m_bar.Value > 0f);
        host.Input.PostPointerMove(at);
        host.RunFrames(1);
        Assert.Equal(0f, plane.m_bar.Value);
        // Shows that the entry really is under the pointer at the release. If the level does not
        // start, that is because of the drag and not because of a miss.
        Assert.Equal(entry.SceneObject, host.Events.HitTest(at));
        host.Input.PostPointerUp(at);
        host.RunFrames(2);
        Assert.True(plane.SceneObject.ActiveSelf);
        Assert.False(GameLauncher.InLevel);

        // A plain tap on it afterwards starts the level.
        host.Input.PostPointerDown(at);
        host.Input.PostPointerUp(at);
        host.RunFrames(2);
        Assert.True(GameLauncher.InLevel);
        Assert.Equal(6, GameBegin.Static_LevelConfig!.mapCount);
    }

    [Fact]
    public void ATallerCanvasMovesTheTitleAndTheListBandToItsEdges()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        var canvas = GameBegin.UiRoot(host)!;
        // The canvas origin is its centre, so a height of 1560 puts the edges at +780 and -780,
        // and the list band lies between them less the title and bottom bands.
        canvas.Size = new Vector2(720, 1560);
        host.RunFrames(1);

        Assert.Equal(780f - LevelSelectPlane.TitleBand, plane.m_viewTop);
        Assert.Equal(-780f + LevelSelectPlane.BottomBand, plane.m_viewBottom);
        Assert.Equal(canvas.Size, plane.SceneObject.Find("Background")!.Size);
        var header = plane.m_groups[0].SceneObject;
        // The list is at its start, so the top edge of the first header, centre plus half its
        // height, must touch the top of the band.
        Assert.Equal(plane.m_viewTop, header.LocalPosition.Y + (header.Size.Y / 2f), 3);
        Assert.True(plane.SceneObject.Find("Title")!.LocalPosition.Y > plane.m_viewTop);
    }

    [Fact]
    public void AnEntryWhoseIdIsNotANumberIsLevelZeroAndLogsTheConversion()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        var entry = GameBegin.LoadUnder(LevelGroupDetal.EntryTemplate, plane.m_content)!.GetComponent<LevelGroupDetalItem>()!;
        // The whole string has to be a number: "7a" becomes 0 and not 7, and the failure is logged
        // instead of thrown.
        entry.OnInit("7a");
        host.RunFrames(1);

        Assert.Equal(0, entry.m_id);
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.Contains("--(⊙︿⊙)--<string>强转<int>失败", StringComparison.Ordinal));
        // No win or start-up step here opens level 0, so the entry takes the locked look.
        AssertLocked(entry);
        Assert.False(entry.m_Icon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LockedHeadersAndLevelsRefuseWithTheErrorSound()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        // The final check compares the whole list of sounds, so those made during start-up, such
        // as the click on Play, have to go first.
        BoardEffects.Clear();

        plane.m_groups[1].OnOpen();
        // The entry sits in a folded grid, but calling its handler directly does not need it to be
        // visible. Level 2 is closed on an empty store, so it refuses.
        Entry(plane, 2).OnStartLevel();
        host.RunFrames(1);

        Assert.Equal([GameBegin.ErrorSound, GameBegin.ErrorSound], BoardEffects.SoundNames());
        Assert.False(plane.m_gos[1].ActiveSelf);
        Assert.True(plane.SceneObject.ActiveSelf);
        Assert.False(GameLauncher.InLevel);
    }

    [Fact]
    public void AnOpenEntryStartsItsLevelAndHidesTheScreen()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        // Unfolding matters for the end of the test: the hit test there can only find an entry
        // whose grid is active.
        plane.m_groups[0].OnOpen();
        Entry(plane, 1).OnStartLevel();
        host.RunFrames(2);

        Assert.False(plane.SceneObject.ActiveSelf);
        Assert.True(GameLauncher.InLevel);
        Assert.Equal(1, GameBegin.Static_LevelConfig!.mapCount);
        Assert.DoesNotContain(GameBegin.ErrorSound, BoardEffects.SoundNames());

        // Shown again (home, back): drawn over the board and the bars made since, and reachable by taps.
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        host.RunFrames(1);
        var canvas = GameBegin.UiRoot(host)!;
        // Later siblings draw on top, so being the last child of the canvas is what puts the
        // screen over the board.
        Assert.Equal(canvas.Children.Count - 1, plane.SceneObject.SiblingIndex);
        var entry = Entry(plane, 1).SceneObject;
        Assert.Equal(entry, host.Events.HitTest(new Vector2(entry.WorldPosition.X, entry.WorldPosition.Y)));
    }

    [Fact]
    public void TheLevelTapModeOpensLockedGroupsAndStartsLockedLevels()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        // In this mode the locks are not consulted. The store is empty, so group two and level 25
        // are both locked, yet both presses go through.
        AppConfig.getInstance!.m_点击操作 = 点击操作.进关卡;
        BoardEffects.Clear();

        plane.m_groups[1].OnOpen();
        Assert.True(plane.m_gos[1].ActiveSelf);
        Entry(plane, 25).OnStartLevel();
        host.RunFrames(2);

        // Both presses are accepted: a click each, no refusal.
        Assert.Equal([LevelSelectPlane.ButtonSound, LevelSelectPlane.ButtonSound], BoardEffects.SoundNames());
        Assert.Equal(25, GameBegin.Static_LevelConfig!.mapCount);
        Assert.False(plane.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EscInALevelClosesItsScreensThenPausesAndEscFromTheLevelSelectLeadsOutThroughTheTitle()
    {
        var (host, plane) = StartToLevelSelect(new MemoryKeyValueStore());
        Entry(plane, 1).OnStartLevel();
        host.RunFrames(2);
        Assert.True(GameLauncher.InLevel);

        // The goal preview and the first level's hint close first; then the pause screen opens.
        var canvas = GameBegin.UiRoot(host);
        // Stops as soon as the pause screen is on top, because one more Esc would act on that
        // screen. The limit of four presses turns a pause screen that does not come into a failed
        // assertion instead of an endless loop.
        for (var i = 0; i < 4 && GameExitManager.TopScreen(canvas)?.Name != "PausePlane"; i++)
        {
            host.Input.PostKey(Key.Escape);
            host.RunFrames(2);
        }

        var pause = GameExitManager.TopScreen(canvas)?.GetComponent<PausePlane>();
        Assert.NotNull(pause);
        Assert.False(host.QuitPending);

        pause.Btn_Home();
        host.RunFrames(2);
        Assert.True(plane.SceneObject.ActiveSelf);

        // Level select → title → the quit question → quit; nothing quits before the last Esc.
        foreach (var expected in new[] { "StartPlane", "QuitPlane" })
        {
            host.Input.PostKey(Key.Escape);
            host.RunFrames(2);
            Assert.Equal(expected, GameExitManager.TopScreen(canvas)?.Name);
            Assert.False(host.QuitPending);
        }

        // Going back to the title destroys the level select instead of hiding it, unlike entering
        // a level, which only deactivates it.
        Assert.False(SceneObject.IsAlive(plane.SceneObject));
        host.Input.PostKey(Key.Escape);
        host.RunFrames(2);
        Assert.True(host.QuitPending);
    }

    [Fact]
    public void ALevelFromTheCommandLineStartsWithTheLevelSelectBehindIt()
    {
        var host = new HeadlessHost(seed: 5, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: 7);
        // The config is null until a level is loaded, hence the null-conditional. Both conditions
        // are needed: the right level chosen and the game actually in it.
        Assert.True(host.RunUntil(() => GameBegin.Static_LevelConfig?.mapCount == 7 && GameLauncher.InLevel, 400));
        host.RunFrames(2);
        Assert.Null(FindTitle(host));
        // The plane exists but is inactive, so leaving the level has a screen to return to. The
        // missing log line below shows that it was not reached by a press on Play.
        Assert.False(LevelSelectPlane._instance!.SceneObject.ActiveSelf);
        Assert.DoesNotContain("Title button pressed", Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ProgressSurvivesARestartOnTheSameDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-select-");
        try
        {
            var path = Path.Combine(dir.FullName, "store.json");
            StartToLevelSelect(new FileKeyValueStore(path));
            Win(1, 3);
            Win(2, 1);

            // Drops the static state of the first run, so whatever the second start knows about
            // progress can only come from the file, read by a new store object.
            GameStatics.Reset();
            var (_, plane) = StartToLevelSelect(new FileKeyValueStore(path));
            AssertEntry(Entry(plane, 1), LevelGroupDetalItem.PassedSprite, 3);
            AssertEntry(Entry(plane, 2), LevelGroupDetalItem.PassedSprite, 1);
            AssertEntry(Entry(plane, 3), LevelGroupDetalItem.OpenSprite, 0);
            // Only a win opens the following level: 2 was won, so 3 is open, but 3 was not, so 4
            // stays locked.
            AssertLocked(Entry(plane, 4));
            Assert.Equal("4/60", plane.m_groups[0].m_desStar!.Content);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The key ending in 2 holds the stars, 002 the open flag and 012 the passed flag. Numbers
    /// outside 0 to 3 are not clamped: 99 stars must count as 0 and not as 3, or the header would
    /// not read 0/60.
    /// </summary>
    public static TheoryData<string, StoredValue> GarbageCases => new()
    {
        // Level 2's keys holding what no writer writes: each reads as its default (0 stars, closed, not passed).
        { "LevelGroupDetalItemId2", StoredValue.Of("three") },
        { "LevelGroupDetalItemId2", StoredValue.Of(99) },
        { "LevelGroupDetalItemId2", StoredValue.Of(-4) },
        { "LevelGroupDetalItemId002", StoredValue.Of("yes") },
        { "LevelGroupDetalItemId002", StoredValue.Of(7) },
        { "LevelGroupDetalItemId012", StoredValue.Of("passed") },
        { "LevelGroupDetalItemId012", StoredValue.Of(0.5f) },
    };

    [Theory]
    [MemberData(nameof(GarbageCases))]
    public void GarbageInAProgressKeyReadsAsTheDefault(string key, StoredValue value)
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-select-");
        try
        {
            // Written straight into the file, as a damaged or hand-edited store would hold it.
            var path = Path.Combine(dir.FullName, "store.json");
            var seed = new FileKeyValueStore(path);
            // The value is written with its own kind, so a string or a float really does arrive
            // where the game expects an integer.
            switch (value.Kind)
            {
                case StoredKind.Int: seed.SetInt(key, (int)value.Int); break;
                case StoredKind.Float: seed.SetFloat(key, (float)value.Float); break;
                default: seed.SetString(key, value.Text!); break;
            }

            var (host, plane) = StartToLevelSelect(new FileKeyValueStore(path));
            // Holds for every row, including those that damage the passed flag: a value that is
            // not a proper flag must neither open the level nor mark it as passed.
            AssertLocked(Entry(plane, 2));
            Assert.Equal("0/60", plane.m_groups[0].m_desStar!.Content);

            // The game goes on: level 1 still starts.
            Entry(plane, 1).OnStartLevel();
            host.RunFrames(2);
            Assert.True(GameLauncher.InLevel);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>What the win screen stores for a won level: best stars only when higher, passed, next level open.</summary>
    private static void Win(int level, int stars)
    {
        var id = level.ToString(CultureInfo.InvariantCulture);
        // Strictly greater, so 3 stars followed by 1 stay 3. With 0 stars on a new level no star
        // key is written at all, and only the passed flag tells that the level was won.
        if (stars > LocalDataManager.GetInt(LevelGroupDetalItem.StarKey(id), 0))
        {
            LocalDataManager.SetInt(LevelGroupDetalItem.StarKey(id), stars);
        }

        LocalDataManager.SetBool(LevelGroupDetalItem.PassKey(id), true);
        // The next level comes from the table and not from adding 1. The level must exist in the
        // table, since the lookup result is used without a null check.
        var next = ConfigManager.GetLevelConfigByID(level)!.nextId;
        LocalDataManager.SetBool(LevelGroupDetalItem.OpenKey(next.ToString(CultureInfo.InvariantCulture)), true);
    }

    private static void AssertEntry(LevelGroupDetalItem entry, string sprite, int litStars)
    {
        Assert.Equal(sprite, entry.m_BgType!.Sprite!.Name);
        // Lit and unlit stars differ only by sprite. The three star objects stay active on an
        // unlocked entry, so counting active ones would always give 3.
        Assert.Equal(litStars, entry.m_Starts.Count(s => s.Sprite!.Name == LevelGroupDetalItem.StarSprite));
        Assert.Equal(3, entry.m_Starts.Count);
        Assert.All(entry.m_Starts, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.False(entry.m_Lock!.ActiveSelf);
        Assert.True(entry.m_LevelID!.SceneObject.ActiveSelf);
        Assert.Equal(entry.m_id.ToString(CultureInfo.InvariantCulture), entry.m_LevelID.Content);
    }

    private static void AssertLocked(LevelGroupDetalItem entry)
    {
        Assert.Equal(LevelGroupDetalItem.LockedSprite, entry.m_BgType!.Sprite!.Name);
        Assert.True(entry.m_Lock!.ActiveSelf);
        Assert.False(entry.m_LevelID!.SceneObject.ActiveSelf);
        Assert.All(entry.m_Starts, s => Assert.False(s.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Goes through the item lists and not the visible objects, so entries in folded grids are
    /// found too. Single throws when the level is missing or appears twice.
    /// </summary>
    private static LevelGroupDetalItem Entry(LevelSelectPlane plane, int level) =>
        plane.m_groups.SelectMany(g => g.m_groupItem!.m_items).Single(e => e.m_id == level);

    private static (HeadlessHost Host, StartPlane Title) StartToTitle(IKeyValueStore store)
    {
        var host = new HeadlessHost(seed: 5, store: store, contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: null);
        // The title and the board get ready separately, so both are awaited: the Play button has
        // to exist and the board's creation index has to reach the cell count. Running into the
        // limit fails here and not later as a null reference in some test.
        Assert.True(host.RunUntil(() => FindTitle(host)?.m_play is not null && GameBegin._instance?.CreateIndex == GameBegin.CellCount, 400));
        return (host, FindTitle(host)!);
    }

    /// <summary>
    /// The store passed in decides what the screen shows. The plane is the static instance, so
    /// after a second start only the newly returned one is valid.
    /// </summary>
    private static (HeadlessHost Host, LevelSelectPlane Plane) StartToLevelSelect(IKeyValueStore store)
    {
        var (host, title) = StartToTitle(store);
        title.m_play!.Press();
        // Two frames: the grids fold one physics step after the build.
        host.RunFrames(2);
        return (host, LevelSelectPlane._instance!);
    }

    private static StartPlane? FindTitle(HeadlessHost host)
    {
        foreach (var root in host.Scene.Roots)
        {
            // The pattern rejects both a missing title and one that is already destroyed, so null
            // means that no live title is left.
            if (CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title)
            {
                return title;
            }
        }

        return null;
    }
}
