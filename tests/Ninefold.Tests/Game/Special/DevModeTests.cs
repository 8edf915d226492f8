/*
 * Drives the board's developer features through a play fixture and checks the state they leave
 * behind. Board tests enter a text board, write a tap mode into the AppConfig component or call
 * the board directly, run frames with Tap and Settle, then read cells, colour groups and the
 * recorded event names. The key test posts keys to the host's input and gives the DevKeys
 * component a frame to react. The replay tests need no board: they check how ReplayCommand parses
 * its arguments and, for bad ones, what Run returns and writes.
 */
using Ninefold.Engine.Input;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.DevTools;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;
using Ninefold.Tools.Replay;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Developer tap modes, toggles, the board shuffle and the piece swap, the window's developer keys, and
/// the replay options that drive boosters and modes.
/// </summary>
public sealed class DevModeTests : IDisposable
{
    private readonly PlayFixture play = new();
    /// <summary>
    /// The tap mode lives on this component; tests set it after entering the board and before the
    /// tap that should use it.
    /// </summary>
    private readonly AppConfig settings;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a mode chosen in one case does not carry
    /// over to the next through this object.
    /// </summary>
    public DevModeTests()
    {
        settings = play.Fx.Host.CreateObject("AppConfig").AddComponent<AppConfig>();
    }

    public void Dispose()
    {
        settings.SceneObject.Destroy();
        // Destroying is completed by the host's frame, so one frame runs while the host still
        // exists; disposing the fixture has to come last.
        play.Fx.Host.RunFrames(1);
        play.Dispose();
    }

    public static TheoryData<点击操作, int> LineModes => new()
    {
        { 点击操作.火箭炸掉整行, 9 },
        { 点击操作.火箭炸掉整列, 9 },
        // Row and column share the tapped cell: 9 + 8.
        { 点击操作.火箭炸掉整列和整列, 17 },
    };

    /// <summary>
    /// Taps cell (4, 4), so the cleared lines are row 4 and column 4 and the count of empty cells
    /// tells the modes apart: 9 for one line, 17 for both.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineModes))]
    public void LineModesEmptyTheirCellsWithoutAMoveOrGoalReports(点击操作 mode, int emptied)
    {
        // The count below works only if cleared cells stay empty, so the board is entered with no
        // lanes and no origins to refill from.
        play.Fx.Enter(PlayFixture.Stripes, arrows: NoLanes, origins: NoOrigins);
        // Drops whatever entering the board recorded, so the checks for missing events speak of
        // the tap alone.
        play.Events.Clear();
        settings.m_点击操作 = mode;
        play.Tap(4, 4);
        play.Settle(1f);

        var empty = play.Board.m_PositionItem.Where(c => c.m_content.m_type == ItemType.Null).ToList();
        Assert.Equal(emptied, empty.Count);
        Assert.All(empty, c => Assert.True(c.m_row == 4 || c.m_column == 4));
        // The union check above would also accept a cleared column; only this one ties the row
        // mode to row 4.
        if (mode == 点击操作.火箭炸掉整行)
        {
            Assert.All(empty, c => Assert.Equal(4, c.m_row));
        }

        Assert.DoesNotContain(play.Events, e => e.StartsWith("GOALItem", StringComparison.Ordinal));
        Assert.DoesNotContain(GameBegin.TopUIViewMoves, play.Events);
        Assert.DoesNotContain(GameBegin.ArrowWaveSetTiming, play.Events);
        // The clear still runs through to the end-of-move event, although no move is counted and
        // no goal is reported.
        Assert.Contains(GameBegin.MoveEnd, play.Events);
        Assert.True(play.Board.isClickable);
    }

    public static TheoryData<点击操作, ItemType, PropType[]> PieceModes => new()
    {
        { 点击操作.换水平火箭, ItemType.Prop, [PropType.Rocket0] },
        { 点击操作.换竖直火箭, ItemType.Prop, [PropType.Rocket1] },
        { 点击操作.换随机火箭, ItemType.Prop, [PropType.Rocket0, PropType.Rocket1] },
        { 点击操作.换炸弹, ItemType.Prop, [PropType.Bomb0] },
        // Cell 40 of the stripes is a green (Colour4) cube.
        { 点击操作.换风车, ItemType.Prop, [PropType.Windmill4] },
        { 点击操作.放冰块, ItemType.Ice, [] },
    };

    /// <summary>
    /// There is no Settle after the tap: the piece, the groups and the event list are read straight
    /// away, so the change has to happen within the tap itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(PieceModes))]
    public void PieceModesChangeTheLoneTappedCubeWithoutFeedbackOrMove(点击操作 mode, ItemType type, PropType[] props)
    {
        play.Enter(PlayFixture.Stripes);
        settings.m_点击操作 = mode;
        var cell = play.At(4, 4);
        play.Tap(4, 4);

        Assert.Equal(type, cell.m_content.m_type);
        // Ice has no prop kind to compare, so its row passes an empty list. The random rocket mode
        // passes two kinds because either result is valid.
        if (props.Length > 0)
        {
            Assert.Contains(cell.m_content.m_Prop, props);
        }

        // Regrouped at once: the changed cell is in no colour group any more.
        Assert.False(play.Board.m_DicItemToList.ContainsKey(cell));
        // The tap must not start the cool time either, or the next tap could be refused.
        Assert.True(play.Board.m_coolTime.IsCan());
        Assert.Null(cell.m_content.SceneObject.GetComponent<Ninefold.Game.Effects.Tweens.CurveRotate>());
        Assert.Empty(play.Events);
        Assert.True(play.Board.isClickable);
    }

    [Theory]
    [InlineData(点击操作.无限制清除)]
    [InlineData(点击操作.进关卡)]
    public void ModesForOtherScreensLeaveTheBoardAlone(点击操作 mode)
    {
        // With the red already at (4, 3) these two make a row of three reds, a group that a normal
        // tap could clear. An unchanged board text therefore shows that the mode held the tap
        // back.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'r'), (4, 5, 'r')));
        var before = play.Fx.Text();
        settings.m_点击操作 = mode;
        play.Tap(4, 4);
        play.Settle(1f);
        Assert.Equal(before, play.Fx.Text());
        Assert.Empty(play.Events);
    }

    /// <summary>
    /// Uses two taps on one cell: the first, in the windmill mode, turns the red cube into a
    /// windmill of its own colour, and the second fires it.
    /// </summary>
    [Fact]
    public void WindmillMadeByTheModeClearsItsColourInNormalPlay()
    {
        play.Enter(PlayFixture.Stripes);
        var red = play.At(0, 0).m_content.GOALID;
        settings.m_点击操作 = 点击操作.换风车;
        play.Tap(4, 3);
        Assert.Equal(PropType.Windmill1, play.At(4, 3).m_content.m_Prop);

        // Without going back to the normal mode the second tap would be handled as another piece
        // change and nothing would fire.
        settings.m_点击操作 = 点击操作.正常;
        play.Tap(4, 3);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 2400));
        // The other 14 red cubes report to the red goal.
        Assert.Equal(14, play.Events.Count(e => e == red));
    }

    /// <summary>
    /// Three cubes of different colours that must all move leave just two results: r b g becomes b
    /// g r or g r b.
    /// </summary>
    [Fact]
    public void ShuffleOfThreeCubesMovesEveryCubeAndKeepsEachColourOnce()
    {
        // Rows are counted from the bottom, so the last text line is row 0 and the three cubes sit
        // at (0, 0), (0, 1) and (0, 2).
        var board = string.Join("\n", Enumerable.Repeat("SSSSSSSSS", 8).Append("rbgSSSSSS"));
        play.Enter(board);
        var cubes = new[] { play.At(0, 0), play.At(0, 1), play.At(0, 2) };
        var before = cubes.Select(c => c.m_content.m_Colour).ToArray();
        // Remembers which goal belongs to which colour, to prove later that the goal id travels
        // with the colour and does not stay with the cell.
        var goalOf = cubes.ToDictionary(c => c.m_content.m_Colour, c => c.m_content.GOALID);

        play.Board.RandomChange();
        // The call only starts the shuffle: one shake per cube is requested and taps are locked,
        // while the colours stay as they were until the wait is over.
        Assert.Equal(3, BoardEffects.Requests.Count(r => r.Name == GameBegin.ChangeShakeEffect));
        Assert.False(play.Board.isClickable);
        Assert.Equal(before, cubes.Select(c => c.m_content.m_Colour));
        play.Settle(1.5f);

        var after = cubes.Select(c => c.m_content.m_Colour).ToArray();
        Assert.Equal(before.Order(), after.Order());
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual(before[i], after[i]));
        Assert.All(cubes, c => Assert.Equal(goalOf[c.m_content.m_Colour], c.m_content.GOALID));
        Assert.True(play.Board.isClickable);
        Assert.False(play.Board.IsShuffling);
    }

    /// <summary>
    /// The parameter does not seed the generator. It is the number of values drawn beforehand, 1 or
    /// 7, so that the shuffle starts from a different point of the random sequence.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    public void ShuffleKeepsColourCountsAndLeavesEverythingElseInPlace(ulong seed)
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (0, 0, 'H'), (3, 3, 'X'), (5, 5, 'M'), (8, 8, 'S'), (6, 1, '#')));
        for (var i = 0; i < (int)seed; i++)
        {
            play.Fx.Host.Random.Range(0, 2);
        }

        // Pieces that are not cubes, and cubes under a shield, must keep their place. They are
        // recorded with their cell index, so a piece that only changed cells would show up as
        // well.
        var others = play.Board.m_PositionItem.Where(c => c.m_content.m_type != ItemType.Normal || c.m_shield == ShieldType.Shield)
            .Select(c => (c.Index, c.m_content.m_type, c.m_content.m_Prop)).ToList();
        var counts = Counts();
        var colours = play.Board.m_PositionItem.Select(c => c.m_content.m_Colour).ToArray();

        play.Board.RandomChange();
        play.Settle(1.5f);

        Assert.Equal(counts, Counts());
        Assert.Equal(others, play.Board.m_PositionItem.Where(c => c.m_content.m_type != ItemType.Normal || c.m_shield == ShieldType.Shield)
            .Select(c => (c.Index, c.m_content.m_type, c.m_content.m_Prop)).ToList());
        // Equal counts alone would also hold if nothing had moved; at least one cell must show
        // another colour.
        Assert.NotEqual(colours, play.Board.m_PositionItem.Select(c => c.m_content.m_Colour).ToArray());
        // Regrouped on the shuffled board.
        Assert.All(play.Board.m_DicItemToList, p => Assert.All(p.Value, m => Assert.Equal(p.Key.m_content.m_Colour, m.m_content.m_Colour)));
    }

    [Fact]
    public void SwapExchangesPieceStatesAndRegroups()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (0, 0, 'H')));
        // These variables name cells, not pieces: after the swap the cell called rocket holds the
        // cube, and the cell called cube holds the rocket.
        var rocket = play.At(0, 0);
        var cube = play.At(4, 4);
        var colour = cube.m_content.m_Colour;
        var goal = cube.m_content.GOALID;
        play.Board.SwapPosition(rocket, cube);
        Assert.Equal(ItemType.Normal, rocket.m_content.m_type);
        Assert.Equal(colour, rocket.m_content.m_Colour);
        Assert.Equal(goal, rocket.m_content.GOALID);
        Assert.Equal(ItemType.Prop, cube.m_content.m_type);
        Assert.Equal(PropType.Rocket0, cube.m_content.m_Prop);
        // The groups are keyed by cell, so the entry must now exist for (0, 0), which received the
        // cube, and be gone for (4, 4), which received the rocket.
        Assert.True(play.Board.m_DicItemToList.ContainsKey(rocket));
        Assert.False(play.Board.m_DicItemToList.ContainsKey(cube));
    }

    [Fact]
    public void TogglesRunOnceOnTheNextFrameAndClearThemselves()
    {
        play.Enter(PlayFixture.Stripes);
        // The flags are only requests; the board picks them up in its next frame and resets them,
        // so one frame is enough to see all three handled.
        play.Board.随机交换 = true;
        play.Board.减速 = true;
        play.Board.测试随机 = true;
        play.Fx.Host.RunFrames(1);
        Assert.False(play.Board.随机交换);
        Assert.False(play.Board.减速);
        Assert.False(play.Board.测试随机);
        Assert.True(play.Board.IsShuffling);
        Assert.Equal(0.1f, play.Fx.Host.Time.TimeScale);
        // The shuffle waits real seconds: the slowed game does not hold it up.
        play.Settle(1.2f);
        Assert.False(play.Board.IsShuffling);
    }

    [Fact]
    public void DeveloperKeysArmBoostersCycleTheModeAndShuffle()
    {
        play.Enter(PlayFixture.Stripes);
        var host = play.Fx.Host;
        host.CreateObject("Keys").AddComponent<DevKeys>();
        host.RunFrames(1);

        (Key, UISkillType)[] keys = [(Key.D1, UISkillType.hammer), (Key.D2, UISkillType.rocket), (Key.D3, UISkillType.bomb), (Key.D4, UISkillType.windmill), (Key.D5, UISkillType.change), (Key.D0, UISkillType.none)];
        // Each key replaces the booster armed before it, and D0 comes last to show that it
        // disarms. A key needs one frame to be read.
        foreach (var (key, booster) in keys)
        {
            host.Input.PostKey(key);
            host.RunFrames(1);
            Assert.Equal(booster, play.Board.m_UISkill);
        }

        Assert.Contains(play.Fx.Log.Messages(Ninefold.Engine.Logging.LogLevel.Info), m => m == "Booster armed: windmill");

        // F7 and F8 do nothing until the developer shortcuts are live.
        host.Input.PostKey(DevKeys.StepModeKey);
        host.Input.PostKey(DevKeys.ShuffleKey);
        host.RunFrames(1);
        Assert.Equal(点击操作.正常, settings.m_点击操作);
        Assert.False(play.Board.IsShuffling);

        // Makes the developer shortcuts live, so the same F7 and F8 keys that were ignored above
        // now act.
        TestClear.AlwaysOn = true;
        host.Input.PostKey(DevKeys.StepModeKey);
        host.RunFrames(1);
        Assert.Equal(点击操作.火箭炸掉整行, settings.m_点击操作);
        Assert.Contains(play.Fx.Log.Messages(Ninefold.Engine.Logging.LogLevel.Info), m => m.Contains("火箭炸掉整行", StringComparison.Ordinal));
        // The cycle wraps: the step after 进关卡 leads back to the normal mode.
        Assert.Equal(点击操作.正常, DevKeys.NextMode(点击操作.进关卡));

        host.Input.PostKey(DevKeys.ShuffleKey);
        host.RunFrames(1);
        Assert.True(play.Board.IsShuffling);
    }

    public static TheoryData<string[], string> BadReplayOptions => new()
    {
        { ["--booster", "axe@40"], "hammer, rocket, bomb, windmill, change" },
        { ["--booster", "none@40"], "unknown booster 'none'" },
        { ["--booster", "hammer"], "NAME@CELL" },
        { ["--booster", "hammer@81"], "not a cell index" },
        { ["--booster", "hammer@41"], "no tap on cell 41" },
        { ["--booster", "hammer@40", "--booster", "bomb@40"], "no tap on cell 40" },
        { ["--mode", "换炸鸡"], "换炸弹 (7)" },
        { ["--mode", "12"], "is not a tap mode" },
        { ["--mode"], "--mode needs a value" },
    };

    /// <summary>
    /// The arguments hold a single tap on cell 40. That is why hammer@41 finds no tap, and why a
    /// second booster for cell 40 fails once the first has claimed it. Cell 81 is out of range
    /// because indices run from 0 to 80.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplayOptions))]
    public void ReplayRejectsUnknownBoostersAndModesNamingTheValidOnes(string[] extra, string expected)
    {
        string[] args = ["--level", "1", "--taps", "40", .. extra];
        Assert.False(ReplayCommand.TryParse(args, out _, out var problem));
        Assert.Contains(expected, problem, StringComparison.Ordinal);

        var error = new StringWriter();
        // Run must report the same problem on the error writer and return 2, not just leave it to
        // the parser's caller.
        Assert.Equal(2, ReplayCommand.Run(args, TextWriter.Null, error));
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ReplayArmsEachBoosterForItsOwnTapInOrder()
    {
        Assert.True(ReplayCommand.TryParse(["--level", "1", "--taps", "40,10,40", "--booster", "bomb@40", "--booster", "Hammer@40", "--mode", "7"], out var options, out _));
        // The keys are positions in the tap list, not cells. Taps 40, 10, 40 have positions 0, 1,
        // 2: the bomb claims the first tap on 40 and the hammer the next unclaimed one, at
        // position 2. The name Hammer matches regardless of case.
        Assert.Equal(new Dictionary<int, UISkillType> { [0] = UISkillType.bomb, [2] = UISkillType.hammer }, options.Boosters);
        Assert.Equal(点击操作.换炸弹, options.Mode);
        // A mode can be given by number, as 7 above, or by its name.
        Assert.True(ReplayCommand.TryParse(["--level", "1", "--taps", "40", "--mode", "换风车"], out options, out _));
        Assert.Equal(点击操作.换风车, options.Mode);
    }

    /// <summary>
    /// Tallies unshielded cubes by colour, the complement of the pieces that the shuffle test
    /// records as having to stay in place.
    /// </summary>
    private Dictionary<ColourType, int> Counts() => play.Board.m_PositionItem
        .Where(c => c.m_content.m_type == ItemType.Normal && c.m_shield != ShieldType.Shield)
        .GroupBy(c => c.m_content.m_Colour).ToDictionary(g => g.Key, g => g.Count());

}
