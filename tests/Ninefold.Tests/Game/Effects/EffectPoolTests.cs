/*
 * Builds the board scene in a headless host, enters level 1 and checks how EffectManager hands
 * out, times and draws effects. A test typically asks the manager for an effect by name at a cell,
 * steps the clock through Advance or RunFrames, then reads the idle lists, instance count,
 * positions or draw list. An instance leaves its name's list in m_objectPool while it plays and
 * rejoins it once EffectPool.DefaultTime has run out, so the waits are written against that
 * constant. Manager, board statics and log sink are static state, which the constructor sets up
 * and Dispose resets around each test.
 */
using Ninefold.Engine.Effects;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.Effects;

/// <summary>The board's effects on the real scene with the shipped templates: pooling by name, rockets, recycling on real time.</summary>
public sealed class EffectPoolTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly GameBegin board;

    /// <summary>
    /// The order matters: statics are reset before the scene is built so nothing from an earlier
    /// test leaks in, and the sink is set before the build so messages logged while loading are
    /// captured too.
    /// </summary>
    public EffectPoolTests()
    {
        GameStatics.Reset();
        EngineLog.Sink = log;
        host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board), "the board was not built");
        GameBegin.EntryLevel(1);
        host.RunFrames(3);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    private EffectManager Manager => EffectManager.Live ?? throw new InvalidOperationException("no effect manager in the scene");

    private SceneObject Cell(int index) => board.m_PositionItem[index].SceneObject;

    /// <summary>Every name the board asks for, with the numbers the levels use (colours 0 … 6, wooden box 0, colour boxes 1 … 6).</summary>
    public static TheoryData<string> BoardEffectNames()
    {
        var data = new TheoryData<string>
        {
            "singleBomb@01", "singleRocket@01", "CombineBombBomb@01", "CombineRocketBomb@01", "CombineProp@02",
            "doubleWindmill@01", "effectBubble@01", "effectIce@01", GameBegin.ChangeShakeEffect,
        };
        // Five prefixes with the numbers 0 to 6 give 35 names, from Box@00 to Windmill@06, on top
        // of the nine listed above.
        foreach (var prefix in new[] { "Box@0", "Ball@0", "Bomb@0", "singleWindmill@0", "Windmill@0" })
        {
            for (var n = 0; n <= 6; n++)
            {
                data.Add(prefix + n);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BoardEffectNames))]
    public void EveryBoardEffectHasATemplateThatPlaysParticles(string name)
    {
        var pool = Manager.PlayEffect(name, Cell(40));
        Assert.NotNull(pool);
        Assert.Same(Manager._effectRoot, pool.SceneObject.Parent);
        Assert.NotEmpty(pool.Emitters);
        Assert.All(pool.Emitters, e => Assert.All(e.Sprites, s => Assert.True(s is not null && s.Texture.Name != "missing", $"{name}: a particle sprite is missing")));
        // Particles reach the draw list only when frames run, so the check for a drawn descendant
        // of the pool has to come after this.
        host.RunFrames(3);
        Assert.Contains(host.DrawList.AsSpan().ToArray(), d => d.Source is { } s && IsUnder(s, pool.SceneObject));
        Assert.DoesNotContain(log.Lines, e => e.Message.Contains("missing", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("no template", StringComparison.Ordinal));
    }

    [Fact]
    public void FiveBombsMakeFiveInstancesThenTheFirstIdleOneIsReused()
    {
        var played = Enumerable.Range(0, 5).Select(i =>
        {
            // The plays fall at 0.5, 1.0 … 2.5 s, so at the checks below the first is 2 s old;
            // five distinct instances require DefaultTime to be longer than that.
            host.Advance(0.5);
            return Manager.PlayEffect("singleBomb@01", Cell(10 + i))!;
        }).ToList();
        Assert.Equal(5, played.Distinct().Count());
        Assert.Empty(Manager.m_objectPool["singleBomb@01"]);
        Assert.True(Manager.AnyPlaying);

        // Counted from the last play, so the other four have run out as well.
        host.Advance(EffectPool.DefaultTime + 0.1);
        var idle = Manager.m_objectPool["singleBomb@01"];
        // The idle list keeps the order of return, which here is the order of play; this is what
        // makes played[0] the next one handed out.
        Assert.Equal(played, idle);
        Assert.All(played, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(Manager.AnyPlaying);

        var next = Manager.PlayEffect("singleBomb@01", Cell(70));
        Assert.Same(played[0], next);
        // idle is still the manager's live list, so it shows the front entry gone without being
        // fetched again.
        Assert.Equal(played.Skip(1), idle);
        Assert.Equal(Cell(70).WorldPosition, next!.SceneObject.WorldPosition);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.All(next.Emitters, e => Assert.True(e.IsPlaying));
    }

    [Fact]
    public void EffectsReturnOnRealTimeWhileTheGameIsPaused()
    {
        host.Time.TimeScale = 0f;
        var pool = Manager.PlayEffect("Bomb@03", Cell(20))!;
        // Checked 0.1 s before the limit and 0.1 s after it; with TimeScale at 0, a return counted
        // in game time would never come.
        host.Advance(EffectPool.DefaultTime - 0.1);
        Assert.True(pool.IsPlaying);
        host.Advance(0.2);
        Assert.False(pool.IsPlaying);
        Assert.Contains(pool, Manager.m_objectPool["Bomb@03"]);
    }

    [Fact]
    public void ARocketHalfFliesAtTheStrikePaceShowsItsVariantAndStartsAgainFromTheNewCell()
    {
        // Turns the configured cell size into world units through the cell's horizontal scale; it
        // also measures the vertical flight below, which relies on the scale being equal on both
        // axes.
        var cellWidth = AppConfigDate.Instance.Cell * Cell(40).WorldMatrix.M11;
        var rocket = Manager.PlayEffectRocket("singleRocket@01", Cell(40), 3, WardType.Down)!;
        Assert.Same(rocket, Manager.m_RecketPool[rocket.SceneObject]);
        Assert.Equal([false, false, false, true], rocket.m_Items.Select(i => i.ActiveSelf));

        // The strikes walk one cell every 100 / m_rocketSpeed game seconds.
        var start = rocket.SceneObject.WorldPosition;
        // At a speed of 500, for example, a cell takes 0.2 s and the three cells below 0.6 s.
        var perCell = 100f / AppConfigDate.Instance.m_rocketSpeed;
        host.Advance(perCell * 3);
        Assert.Equal(start.Y - (3 * cellWidth), rocket.SceneObject.WorldPosition.Y, cellWidth * 0.1f);

        host.Advance(EffectPool.DefaultTime);

        // The level's layout warmed the pool: the instance comes round again after the idle ones.
        RocketEffect again;
        var plays = 0;
        // No time passes between plays, so each call takes another instance; the loop gives up
        // after ten plays, and the assertion after it then fails instead of the test hanging.
        do
        {
            again = Manager.PlayEffectRocket("singleRocket@01", Cell(2), 0, WardType.Left)!;
        }
        while (!ReferenceEquals(again, rocket) && ++plays < 10);
        Assert.Same(rocket, again);
        Assert.Equal(Cell(2).WorldPosition, again.SceneObject.WorldPosition);
        Assert.Equal([true, false, false, false], again.m_Items.Select(i => i.ActiveSelf));
        host.RunFrames(1);
        // A reused rocket may still carry the mover of its previous flight, so only one that is
        // neither destroyed nor stopped may remain.
        Assert.Single(again.SceneObject.Components.OfType<AddMove>(), m => !m.IsDestroyed && m.isRun);
        Assert.True(again.SceneObject.WorldPosition.X < Cell(2).WorldPosition.X);
        Assert.Equal(Cell(2).WorldPosition.Y, again.SceneObject.WorldPosition.Y, 0.01f);
    }

    [Fact]
    public void LayingOutALevelWarmsThePoolsItsBiggestClearNeeds()
    {
        // Level 1's colours each get an even share of a whole board, played then without making any.
        var level = ConfigManager.GetLevelConfigByID(1)!;
        // Division rounded up: 81 cells and 5 colours would give (81 + 4) / 5 = 17.
        var share = (GameBegin.CellCount + level.blockCount - 1) / level.blockCount;
        for (var c = 1; c <= level.blockCount; c++)
        {
            var idle = Manager.m_objectPool["Bomb@0" + c];
            Assert.Equal(share, idle.Count);
            Assert.All(idle, p => Assert.False(p.SceneObject.ActiveSelf));
        }

        var made = Manager.InstanceCount;
        for (var c = 1; c <= level.blockCount; c++)
        {
            for (var i = 0; i < share; i++)
            {
                // The clock stands still through both loops, so nothing returns and every warmed
                // instance is in use at once.
                Assert.NotNull(Manager.PlayEffect("Bomb@0" + c, Cell(i)));
            }
        }

        Assert.Equal(made, Manager.InstanceCount);

        // Laying the level out again makes no more than are missing.
        Assert.Equal(0, Manager.Warm("Bomb@01", share));
        // All the Bomb@01 instances are still playing here, so Warm must count busy ones as well
        // as idle ones: share asks for none, share + 2 for exactly two.
        Assert.Equal(2, Manager.Warm("Bomb@01", share + 2));
    }

    [Fact]
    public void TheBoardsRequestsArePlayedAboveThePiecesAndStillRecorded()
    {
        BoardEffects.Clear();
        board.m_PositionItem[30].PlayBombParticeSystem();
        Assert.Contains("singleBomb@01", BoardEffects.EffectNames());
        var pool = Assert.Single(Manager.m_objectPool.Keys, k => k == "singleBomb@01");
        Assert.NotNull(pool);

        host.RunFrames(2);
        var drawn = host.DrawList.AsSpan().ToArray();
        var lastPiece = Array.FindLastIndex(drawn, d => d.Source is { } s && Ancestor(s, BoardLayers.Find(CanvasType.Content)!.SceneObject));
        var firstEffect = Array.FindIndex(drawn, d => d.Source is { } s && Ancestor(s, Manager._effectRoot!));
        // The last piece before the first effect means every effect comes later in the list than
        // every piece. Both searches give -1 when nothing matches, so the lastPiece check stops an
        // empty piece layer from passing.
        Assert.True(lastPiece >= 0 && firstEffect > lastPiece, "effects are drawn over the pieces");
    }

    [Fact]
    public void AnEffectSitsOnItsCellAfterTheWindowChangesShape()
    {
        host.SetWindowSize(1600, 900);
        host.RunFrames(5);
        var pool = Manager.PlayEffect("Bomb@01", Cell(44))!;
        host.RunFrames(1);
        // Both centres are read from the draw list in canvas coordinates, so the comparison covers
        // where things are drawn after the resize, not just their scene positions.
        var drawnCell = host.DrawList.AsSpan().ToArray().First(d => d.Source == board.m_PositionItem[44].m_content.m_Icon?.SceneObject).CanvasCenter;
        var flash = host.DrawList.AsSpan().ToArray().First(d => d.Source is { } s && IsUnder(s, pool.SceneObject)).CanvasCenter;
        Assert.Equal(drawnCell.X, flash.X, 1f);
        Assert.Equal(drawnCell.Y, flash.Y, 1f);
    }

    [Fact]
    public void AWarmPoolMakesNoNewObjectsOverALongRun()
    {
        string[] names = ["Bomb@01", "Bomb@04", "singleBomb@01", "effectIce@01", "Box@00"];
        void Round(int round)
        {
            for (var i = 0; i < 12; i++)
            {
                // Twelve plays over five names use the first two names three times and the rest
                // twice, each on a different cell.
                Manager.PlayEffect(names[i % names.Length], Cell((i * 7 + round) % 81));
            }

            Manager.PlayEffectRocket("singleRocket@01", Cell(round % 81), 0, WardType.Left);
            Manager.PlayEffectRocket("singleRocket@01", Cell(round % 81), 1, WardType.Right);
            // Every effect has to be back in its pool before the next round, or that round would
            // need new instances.
            host.Advance(EffectPool.DefaultTime + 0.1);
        }

        // Two rounds fill the pools before the counts are taken; the 28 after them must add
        // nothing.
        Round(0);
        Round(1);
        var instances = Manager.InstanceCount;
        var objects = CountObjects();
        for (var r = 2; r < 30; r++)
        {
            Round(r);
        }

        Assert.Equal(instances, Manager.InstanceCount);
        Assert.Equal(objects, CountObjects());
    }

    /// <summary>
    /// Counts the effect root and all its descendants, which also catches objects piling up inside
    /// reused instances, where InstanceCount would stay the same.
    /// </summary>
    private int CountObjects()
    {
        var n = 0;
        void Walk(SceneObject o)
        {
            n++;
            foreach (var c in o.Children)
            {
                Walk(c);
            }
        }

        Walk(Manager._effectRoot!);
        return n;
    }

    private static bool IsUnder(SceneObject obj, SceneObject root) => Ancestor(obj, root);

    private static bool Ancestor(SceneObject obj, SceneObject root)
    {
        // Starts at the object itself, so a root counts as lying under itself, and ends with false
        // once the parents run out.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }
}
