using System.Text.Json;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// Whole games on the real start-up with the shipped content and a data folder of their own: title, level
/// select, level 1 played by scripted taps to a win or a loss, and a second start on the same data folder.
/// </summary>
public sealed class PlaythroughTests : IDisposable
{
    // Level 1: red cubes to collect (goal id 2) within its move limit.
    private const int Level = 1;
    private const string GoalEvent = "GOALItem2";

    private static int Moves => ConfigManager.GetLevelConfigByID(Level)!.moveCount;

    private readonly string data = Path.Combine(Path.GetTempPath(), "ninefold-play-" + Guid.NewGuid().ToString("N"));

    public PlaythroughTests()
    {
        GameStatics.Reset();
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Level1WonByTapsShowsItsStarsOpensLevel2AndASecondStartShowsThePass()
    {
        var host = Start();
        var entry = Entry(host, Level);
        Assert.True(entry.isOpen);
        Assert.False(entry.isPass);
        Assert.False(Entry(host, Level + 1).isOpen);
        entry.OnStartLevel();
        var top = InLevel(host);

        // Each settled board: the biggest red group, else the biggest group of another colour.
        var taps = PlayUntil(host, () => Component.IsAlive(top.m_winPlane), preferGoal: true);
        Assert.InRange(taps, 1, Moves);
        var win = top.m_winPlane!;
        var score = ScoreManager.GetScore();
        var stars = ConfigManager.GetLevelConfigByID(Level)!.GetStar(score);
        host.Advance(1.5);
        Assert.Equal(stars, win.m_starCount);
        Assert.Equal(stars, win.m_stars.Count(s => s.ActiveSelf));
        Assert.Equal(stars, LocalDataManager.GetInt(TopUIView.BestStarKey(Level), -1));
        Assert.Single(host.Scene.Roots.SelectMany(r => CommonFunction.GetComponentsInChildren<WinPlane>(r)));
        Assert.Equal(1, Reports(AttributionEvents.EventNames[3 + stars]));
        Assert.Equal(0, Reports(AttributionEvents.Lose));

        // Home: the level select shows the pass, the stars and the next level open.
        win.OnHome();
        host.RunFrames(2);
        AssertProgress(host, stars);
        LocalDataManager.Save();

        // A new start on the same data folder reads the same progress back.
        GameStatics.Reset();
        var again = Start();
        AssertProgress(again, stars);
    }

    [Fact]
    public void Level1LostByTapsOpensOneLoseScreenAndReportsOneLoss()
    {
        var host = Start();
        Entry(host, Level).OnStartLevel();
        var top = InLevel(host);

        // Small groups of other colours wherever the board has them: the reds stay far short of the goal.
        var taps = PlayUntil(host, () => top.moves <= 0 && GameBegin._instance!.isClickable, preferGoal: false);
        Assert.Equal(Moves, taps);
        host.Advance(5);

        Assert.Single(host.Scene.Roots.SelectMany(r => CommonFunction.GetComponentsInChildren<OverPlane>(r)));
        Assert.Empty(host.Scene.Roots.SelectMany(r => CommonFunction.GetComponentsInChildren<WinPlane>(r)));
        Assert.Equal(1, Reports(AttributionEvents.Lose));
        Assert.Equal(0, Reports(AttributionEvents.Win));
        Assert.NotEmpty(GOALItem.m_CollectList);
    }

    private static void AssertProgress(HeadlessHost host, int stars)
    {
        var passed = Entry(host, Level);
        Assert.True(passed.isPass);
        Assert.Equal(LevelGroupDetalItem.PassedSprite, passed.m_BgType!.Sprite!.Name);
        Assert.Equal(stars, passed.m_Starts.Count(s => s.Sprite?.Name == LevelGroupDetalItem.StarSprite));
        var next = Entry(host, Level + 1);
        Assert.True(next.isOpen);
        Assert.False(next.isPass);
        Assert.Equal(LevelGroupDetalItem.OpenSprite, next.m_BgType!.Sprite!.Name);
        Assert.False(Entry(host, Level + 2).isOpen);
    }

    private static LevelGroupDetalItem Entry(HeadlessHost host, int level)
    {
        Assert.True(host.RunUntil(() => LevelSelectPlane._instance is { IsDestroyed: false }, 60), "no level select");
        return LevelSelectPlane._instance!.m_groups.SelectMany(g => g.m_groupItem!.m_items).Single(e => e.m_id == level);
    }

    // The board laid out with the level and the top bar counting its moves.
    private static TopUIView InLevel(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => GameBegin.Static_LevelConfig?.mapCount == Level && TopUIView._instance?.m_level?.mapCount == Level, 120), "level 1 never started");
        var top = TopUIView._instance!;
        Assert.Equal(Moves, top.moves);
        return top;
    }

    // Plays taps until the condition holds; returns the number of moves played.
    private static int PlayUntil(HeadlessHost host, Func<bool> done, bool preferGoal)
    {
        var board = GameBegin._instance!;
        var top = TopUIView._instance!;
        var played = 0;
        for (var guard = 0; guard < 60 && !done(); guard++)
        {
            // Wait for the board to take taps again (the cool-down included), or for the end.
            host.RunUntil(() => done() || (board.isClickable && !board.isGameStop && top.moves > 0), 900);
            host.RunFrames(30);
            if (done())
            {
                break;
            }

            if (board.isGameStop || top.moves <= 0)
            {
                host.RunFrames(60);
                continue;
            }

            var cell = PickTap(board, preferGoal);
            Assert.NotNull(cell);
            var before = top.moves;
            cell.Btn_OnCilck();
            if (top.moves < before)
            {
                played++;
            }
        }

        Assert.True(host.RunUntil(done, 1200), "the game never reached the expected end");
        return played;
    }

    private static PositionItem? PickTap(GameBegin board, bool preferGoal)
    {
        var groups = board.m_DicItemToList
            .Where(p => p.Value.Count >= 2 && p.Key.m_content.m_type == ItemType.Normal)
            .Select(p => p.Value)
            .Distinct()
            .ToList();
        bool IsGoal(List<PositionItem> g) => g[0].m_content.GOALID == GoalEvent;
        if (preferGoal)
        {
            // A special piece first (it clears a line, an area or a colour), else the biggest red group.
            var piece = board.m_PositionItem.FirstOrDefault(c => c.m_content.m_type == ItemType.Prop && !c.IsAllNull && c.m_shield != ShieldType.Shield);
            if (piece is not null)
            {
                return piece;
            }

            var best = groups.OrderByDescending(g => (IsGoal(g) ? 100 : 0) + g.Count).FirstOrDefault();
            return best?[0];
        }

        // Best a group under the rocket threshold and not of the goal's colour; failing that any other
        // colour's group; failing that the smallest red one (a few reds are far from the goal).
        var safe = groups.OrderBy(g => (IsGoal(g) ? 2000 : 0) + (g.Count < AppConfigDate.Instance.SkillType_Rocket ? 0 : 1000) + g.Count).FirstOrDefault();
        return safe?[0];
    }

    // How many attribution reports of that name the data folder's report file holds.
    private int Reports(string name)
    {
        var file = Path.Combine(data, "reports.jsonl");
        if (!File.Exists(file))
        {
            return 0;
        }

        return File.ReadAllLines(file).Count(line =>
        {
            if (line.Length == 0)
            {
                return false;
            }

            var e = JsonDocument.Parse(line).RootElement;
            return e.TryGetProperty("service", out var service) && service.GetString() == "attribution"
                && e.TryGetProperty("name", out var n) && n.GetString() == name;
        });
    }

    [Fact]
    public void AutoPlay_PlaysALevelToItsEnd_AndGoesOnToTheNextLevel()
    {
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 30f, store: new FileKeyValueStore(Path.Combine(data, "store.json")), contentFolder: TestPaths.Content, dataFolder: data)
        {
            DrawEachFrame = false,
        };
        var player = GameLauncher.Start(host, new AppSettings(), level: Level).SceneObject.AddComponent<AutoPlay>();

        Assert.True(host.RunUntil(() => player.LevelsFinished >= 1, 30 * 120), $"no level finished after {player.Taps} taps");
        Assert.True(player.Taps > 0);
        host.RunFrames(5);
        Assert.True(GameLauncher.InLevel);
        Assert.Equal(Level + 1, GameBegin._instance!.levelConfig!.mapCount);
    }

    [Fact]
    public void AutoPlay_LeavesABoardThatOffersNoTap_ForTheNextLevel()
    {
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 30f, store: new FileKeyValueStore(Path.Combine(data, "store.json")), contentFolder: TestPaths.Content, dataFolder: data)
        {
            DrawEachFrame = false,
        };
        GameLauncher.Start(host, new AppSettings(), level: Level);
        Assert.True(host.RunUntil(() => GameLauncher.BoardAtRest, 600), "the level's board never came to rest");
        // No group and no special piece left to tap: what a stuck board offers.
        var board = GameBegin._instance!;
        board.m_DicItemToList.Clear();
        Assert.DoesNotContain(board.m_PositionItem, c => c.m_content.m_type == ItemType.Prop);
        var player = host.CreateObject("Player").AddComponent<AutoPlay>();

        host.RunFrames(30 * 3);
        Assert.Equal(0, player.LevelsFinished);
        Assert.True(host.RunUntil(() => player.LevelsFinished == 1, 30 * 5), "the self-player stayed on the stuck board");
        host.RunFrames(5);
        Assert.Equal(0, player.Taps);
        Assert.Equal(Level + 1, GameBegin._instance!.levelConfig!.mapCount);
    }

    [Fact]
    public void AutoPlay_ClosesTheTeachingCardsItMeets_SoNoneStayOverTheBoard()
    {
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 30f, contentFolder: TestPaths.Content, dataFolder: data)
        {
            DrawEachFrame = false,
        };
        // Level 3 opens the rocket card.
        var player = GameLauncher.Start(host, new AppSettings(), level: 3).SceneObject.AddComponent<AutoPlay>();
        bool CardOpen() => GameBegin.UiRoot(host)!.Children.Any(c => c.Name == "GuidePlane" && !c.IsDestroyPending && !c.IsDestroyed);
        Assert.True(host.RunUntil(CardOpen, 30 * 20), "level 3 opened no card");
        var taps = player.Taps;
        Assert.True(host.RunUntil(() => !CardOpen(), 30 * 5), "the self-player left the card open");
        Assert.True(host.RunUntil(() => player.Taps > taps + 2, 30 * 30), "the self-player stopped tapping after the card");
    }

    [Fact]
    public void BoardAtRest_HoldsOnlyWhileTheLevelsBoardTakesTaps()
    {
        var host = new HeadlessHost(seed: 5, store: new FileKeyValueStore(Path.Combine(data, "store.json")), contentFolder: TestPaths.Content, dataFolder: data)
        {
            DrawEachFrame = false,
        };
        GameLauncher.Start(host, new AppSettings(), level: Level);
        Assert.True(host.RunUntil(() => GameLauncher.BoardAtRest, 600), "the level's board never came to rest");

        var board = GameBegin._instance!;
        var group = board.m_DicItemToList.First(kv => kv.Value.Count >= 2 && !kv.Key.IsAllNull).Key;
        GameBegin.Static_OnClickClearItem(group);
        host.RunFrames(1);
        Assert.False(GameLauncher.BoardAtRest, "a clear is resolving");
        Assert.True(host.RunUntil(() => GameLauncher.BoardAtRest, 600), "the board did not settle after the clear");

        // Back on the level select the board behind it is not what is shown.
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        host.RunFrames(1);
        Assert.False(GameLauncher.BoardAtRest);
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(seed: 11, store: new FileKeyValueStore(Path.Combine(data, "store.json")), contentFolder: TestPaths.Content, dataFolder: data);
        GameLauncher.Start(host, new AppSettings(), level: null);
        Assert.True(host.RunUntil(() => Title(host)?.m_play is not null && GameBegin._instance?.CreateIndex == GameBegin.CellCount, 400), "no title");
        Title(host)!.m_play!.Press();
        host.RunFrames(2);
        return host;
    }

    private static StartPlane? Title(HeadlessHost host) =>
        host.Scene.Roots.Select(r => CommonFunction.GetComponentInChildren<StartPlane>(r)).FirstOrDefault(t => t is { IsDestroyed: false });
}
