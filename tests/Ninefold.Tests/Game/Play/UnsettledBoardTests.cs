using System.Globalization;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Game.Board;
using Ninefold.Tools.Level;
using Ninefold.Tools.Replay;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Play;

/// <summary>
/// Boards that could never settle. A level whose lanes run in a circle or leave a cell unfed is refused
/// before it is laid out (one log line, the level select stays, the tools give the checker's reason), and
/// a settle that goes on regardless is cut short with a warning: the board always takes the next tap.
/// </summary>
public sealed class UnsettledBoardTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{

    public void Dispose()
    {
        GameBegin.AllowFaultyLanes = false;
        PlaySession.End();
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    /// <summary>Arrows with some cells replaced: (row from the bottom, column, arrow).</summary>
    private static string Arrows(params (int Row, int Column, char Arrow)[] cells) => PlayFixture.With(Down, cells);

    public static TheoryData<string, string, string> FaultyLanes => new()
    {
        // case, arrows, the checker's words the refusal carries
        { "two arrows pointing at each other", Arrows((4, 0, '>'), (4, 1, '<')), "runs in a cycle at P36 (row 4, col 0)" },
        { "a column turned up into itself", Arrows((3, 5, '^')), "runs in a cycle at P41 (row 4, col 5)" },
        { "a column that leaves the board sideways", Arrows((2, 8, '>')), "P17 (row 1, col 8) is on no lane: it would never be refilled" },
        { "a column with no arrow out of its top", Arrows((8, 3, 'x')), "P3 (row 0, col 3) is on no lane" },
    };

    /// <summary>A table of two levels: level 1 sound, level 2 with the given arrows.</summary>
    private static string Table(string arrows)
    {
        var sound = LevelRows.OpenBoard();
        var faulty = LevelRows.OpenBoard();
        var rows = arrows.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).Reverse().ToList();
        for (var i = 0; i < 81; i++)
        {
            faulty[i][LevelCodes.SlotArrow] = rows[i / 9][i % 9] switch { '^' => 1, '<' => 2, '>' => 3, 'x' => -1, _ => 0 };
        }

        return LevelRows.Header + LevelRows.Line(1, sound) + "\r\n" + LevelRows.Line(2, faulty) + "\r\n";
    }

    [Theory]
    [MemberData(nameof(FaultyLanes))]
    public void ALevelWhoseLanesCannotSettleIsRefusedWithTheCheckersReason(string name, string arrows, string reason)
    {
        var table = Table(arrows);
        var log = new MemoryLogSink();
        var session = PlaySession.Start(1, seed: 3, BoardFixture.Content, table, "fixture.csv");
        EngineLog.Sink = log;

        Assert.False(GameBegin.EntryLevel(2), name);
        var refusal = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("Level 2 is not played", refusal, StringComparison.Ordinal);
        Assert.Contains(reason, refusal, StringComparison.Ordinal);

        // The board keeps level 1 and goes on taking taps.
        Assert.Equal(1, GameBegin.Static_LevelConfig!.mapCount);
        var group = session.Board.m_DicItemToList.First(p => p.Value.Count >= 2).Key.Index;
        Assert.True(session.Tap(group).Settled);

        // The level checker and the replay tool give the same reason.
        var problems = LevelChecker.CheckTable(LevelTable.Parse(table, "fixture.csv"), minLevels: 2);
        Assert.Contains(problems, p => p.Level == "2" && p.Message.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Level == "1");
        PlaySession.End();
        var replay = Assert.Throws<ArgumentException>(() => PlaySession.Start(2, seed: 3, BoardFixture.Content, table, "fixture.csv"));
        Assert.Contains(reason, replay.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLevelSelectStaysUsableWhenItsLevelIsRefused()
    {
        GameStatics.Reset();
        var log = new MemoryLogSink();
        EngineLog.Sink = log;
        var host = new HeadlessHost(seed: 5, store: new MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: null);
        Assert.True(host.RunUntil(() => FindTitle(host)?.m_play is not null && GameBegin._instance?.CreateIndex == GameBegin.CellCount, 400));
        FindTitle(host)!.m_play!.Press();
        host.RunFrames(2);
        var plane = LevelSelectPlane._instance!;
        plane.m_groups[0].OnOpen();
        var entry = plane.m_groups.SelectMany(g => g.m_groupItem!.m_items).Single(e => e.m_id == 1);

        // Level 1 as a damaged table would give it: a lane cycle in its fourth row.
        ConfigManager.Instance.m_dicLevelConfig[1] = BoardFixture.Level(1, PlayFixture.Stripes, Arrows((4, 0, '>'), (4, 1, '<')));
        BoardEffects.Clear();
        entry.OnStartLevel();
        host.RunFrames(2);

        Assert.True(plane.SceneObject.ActiveSelf);
        Assert.False(GameLauncher.InLevel);
        Assert.Contains(GameBegin.ErrorSound, BoardEffects.SoundNames());
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Level 1 is not played", StringComparison.Ordinal));

        // The same entry starts the level once it is sound again.
        ConfigManager.Instance.m_dicLevelConfig.Remove(1);
        entry.OnStartLevel();
        host.RunFrames(2);
        Assert.True(GameLauncher.InLevel);
    }

    [Fact]
    public void AFallThatWouldNeverLandIsLandedWithOneWarning_AndTheBoardTakesTapsAgain()
    {
        using var play = new PlayFixture();
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (0, 0, 'y'), (1, 0, 'y')));
        // A speed law of zero: every fall would last for ever.
        AppConfigDate.Instance.m_dropInitalVelocity = 0f;
        AppConfigDate.Instance.m_dropACC = 0f;
        play.Fx.Log.Clear();

        play.Tap(0, 0);
        play.Settle(5);
        Assert.False(play.Board.isClickable);
        Assert.True(play.Fx.Host.RunUntil(() => play.Board.isClickable, 60 * 30), "the board never took taps again");

        Assert.DoesNotContain(play.Board.m_PositionItem, c => c.IsFalling || c.IsFastMoving);
        var warning = Assert.Single(play.Fx.Log.Messages(LogLevel.Warning), m => m.Contains("did not settle", StringComparison.Ordinal));
        Assert.Contains("had not landed", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(play.Board.m_PositionItem, c => c.IsAllNull);

        // The next move is bounded the same way, without a second warning for the level.
        var group = play.Board.m_DicItemToList.First(p => p.Value.Count >= 2).Key;
        group.Btn_OnCilck();
        Assert.True(play.Fx.Host.RunUntil(() => play.Board.isClickable, 60 * 30));
        Assert.Single(play.Fx.Log.Messages(LogLevel.Warning), m => m.Contains("did not settle", StringComparison.Ordinal));
    }

    [Fact]
    public void ALaneCycleUnderAGoldBlockIsRefused_AndLaidOutRegardlessItSettlesAtTheBound()
    {
        // Found by the soak over the fuzz corpus (a shipped level with two arrows turned to point at each
        // other under a gold block): the two cut-off cells form two segments of opposite order, so with one
        // piece and one hole between them each pass moves the piece into the hole along one and back along
        // the other, for ever. Here that board on its own: a checker of green and blue (no group), a red
        // pair at P27 and P28 for the tap that opens the hole, the gold block over P28 and P29.
        var cells = LevelRows.OpenBoard();
        for (var i = 0; i < 81; i++)
        {
            cells[i][LevelCodes.SlotLayout] = (i / 9 + i % 9) % 2 == 0 ? (int)LayoutType.Green : (int)LayoutType.Blue;
        }

        cells[27][LevelCodes.SlotLayout] = cells[28][LevelCodes.SlotLayout] = (int)LayoutType.Red;
        foreach (var gold in new[] { 37, 38, 46, 47 })
        {
            cells[gold][LevelCodes.SlotLayout2] = LevelCodes.Gold;
            cells[gold][LevelCodes.SlotProp] = 5;
        }

        cells[28][LevelCodes.SlotArrow] = LevelCodes.Right;
        cells[29][LevelCodes.SlotArrow] = LevelCodes.Left;
        var table = LevelRows.Header + LevelRows.Line(1, cells) + "\r\n";
        Assert.Contains(LevelChecker.CheckTable(LevelTable.Parse(table, "loop.csv"), minLevels: 1), p => p.Message.Contains("runs in a cycle at P28 (row 3, col 1)", StringComparison.Ordinal));

        var refused = Assert.Throws<ArgumentException>(() => PlaySession.Start(1, seed: 3, BoardFixture.Content, table, "loop.csv"));
        Assert.Contains("runs in a cycle at P28 (row 3, col 1)", refused.Message, StringComparison.Ordinal);

        var log = new MemoryLogSink();
        var session = PlaySession.Start(1, seed: 3, BoardFixture.Content);
        ConfigManager.ResolveLevelConfig(table, "loop.csv");
        ConfigManager.Instance.m_dicLevelConfig.Clear();
        EngineLog.Sink = log;
        GameBegin.AllowFaultyLanes = true;
        Assert.True(GameBegin.EntryLevel(1));
        session.Host.RunFrames(2);

        var tap = session.Tap(27);

        Assert.True(tap.Accepted && tap.Settled, $"the board did not take taps again within {session.FrameCap} frames");
        var warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("did not settle", StringComparison.Ordinal));
        Assert.Contains($"{GameBegin.MaxPassesPerSettle} refill passes", warning, StringComparison.Ordinal);
        output.WriteLine($"the loop was cut after {tap.Frames} frames ({tap.Frames / 60.0:0.0} s)");
        var legal = session.Board.m_DicItemToList.First(p => p.Value.Count >= 2 && !p.Key.IsAllNull).Key.Index;
        Assert.True(session.Tap(legal).Settled);
    }

    [Fact]
    public void ASettleThatAsksForPassAfterPassIsCutAtTheBound()
    {
        using var play = new PlayFixture();
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (0, 0, 'y'), (1, 0, 'y')));
        play.Fx.Log.Clear();
        play.Tap(0, 0);
        play.Settle(0.6f);

        // Pass after pass while the first falls are still under way, as a feeding loop in the data would ask.
        for (var i = 0; i <= GameBegin.MaxPassesPerSettle; i++)
        {
            play.Board.OnAnimatorMoveEnd();
        }

        Assert.True(play.Board.isClickable);
        Assert.DoesNotContain(play.Board.m_PositionItem, c => c.IsFalling || c.IsFastMoving);
        var warning = Assert.Single(play.Fx.Log.Messages(LogLevel.Warning), m => m.Contains("did not settle", StringComparison.Ordinal));
        Assert.Contains($"{GameBegin.MaxPassesPerSettle} refill passes", warning, StringComparison.Ordinal);

        // The board goes on as usual.
        var group = play.Board.m_DicItemToList.First(p => p.Value.Count >= 2).Key;
        group.Btn_OnCilck();
        Assert.True(play.Fx.Host.RunUntil(() => play.Board.isClickable, 600));
    }

    private static StartPlane? FindTitle(HeadlessHost host)
    {
        foreach (var root in host.Scene.Roots)
        {
            if (Ninefold.Game.Core.CommonFunction.GetComponentInChildren<StartPlane>(root) is { IsDestroyed: false } title)
            {
                return title;
            }
        }

        return null;
    }
}
