/*
 * Tests a list that shows many entries with a few items: when the container has scrolled a full
 * step, it jumps back and the items take the data of the neighbouring entries. The constructor
 * starts a headless game with a finished board, and MakeList builds the object tree around a pool
 * and gives it data. Items appear only with ReSet, after which the tests move the grid, run frames
 * and read the index, the position and the texts. The draggable image is tested on the same host
 * with objects of its own.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>The recycling list (geometry, items, refills on scrolling), its level item and the draggable image.</summary>
public sealed class LoopPoolTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameBegin board;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own board. The statics
    /// are reset before the build as well as in Dispose, so leftovers from other test classes do
    /// not leak in.
    /// </summary>
    public LoopPoolTests()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
        host = new HeadlessHost(seed: 2, contentFolder: TestPaths.Content);
        board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// First row: a step is 90 + 10 = 100, ten items make 1000, the overflow is 1000 - 600 = 400
    /// and one step is 100 / 400 = 0.25 of it. Nine items would already leave three rows, but with
    /// a share of 1/3, so the upper limit on the share can ask for one more.
    /// </summary>
    [Theory]
    // Visible length, cell length, spacing → items and the share of one cell in the overflow.
    [InlineData(600f, 90f, 10f, 10, 0.25f)]
    [InlineData(500f, 110f, 10f, 8, 120f / 460f)]
    [InlineData(100f, 100f, 0f, 5, 0.25f)]
    [InlineData(1000f, 64f, 0f, 19, 64f / 216f)]
    public void ThePoolCoversTheAreaWithAtLeastThreeRowsOfOverflow(float panel, float cell, float spacing, int count, float delta)
    {
        foreach (var movement in new[] { LoopPool.Movement.Vertical, LoopPool.Movement.Horizontal })
        {
            // No entries are needed, because the pool size depends only on the panel, the cell and
            // the spacing.
            var (pool, grid, _) = MakeList(movement, panel, cell, spacing, 0);
            pool.SetDeltaValue();
            Assert.Equal(count, pool.m_poolCount);
            Assert.Equal(delta, pool.deltaValue, 4);
            Assert.True(pool.deltaValue <= LoopPool.MaxDelta);
            Assert.True((pool.GridSize * pool.m_poolCount) - panel >= 3 * pool.GridSize);
            var along = movement == LoopPool.Movement.Vertical ? grid.Size.Y : grid.Size.X;
            Assert.Equal(pool.GridSize * count, along, 3);
        }
    }

    [Fact]
    public void ItemsAreMadeOnlyForEntriesThatExistAndShowTheirData()
    {
        var (pool, _, _) = MakeList(LoopPool.Movement.Vertical, 600f, 90f, 10f, 3);
        host.RunFrames(1);
        pool.ReSet();

        Assert.Equal(3, pool.m_pool.Count);
        Assert.False(pool.isFull);
        // Three entries fit into the ten places of the pool, so there is nothing to recycle and
        // the highest start index is 0.
        Assert.False(pool.isUpdate);
        Assert.Equal(0, pool.m_indexMax);
        Assert.Equal(["1", "2", "3"], pool.m_pool.Select(i => ((LevelSelectItem)i).m_text!.Content));

        // Starting from index 1 the items show entries 2 and 3. The third item has no entry left
        // and is hidden, not destroyed.
        pool.Updateinfo(1);
        Assert.Equal([true, true, false], pool.m_pool.Select(i => i.SceneObject.ActiveSelf));
        Assert.Equal("3", ((LevelSelectItem)pool.m_pool[1]).m_text!.Content);
    }

    [Fact]
    public void ScrollingPastAStepShowsTheNextEntryAndJumpsTheContainerBack()
    {
        var (pool, grid, _) = MakeList(LoopPool.Movement.Vertical, 600f, 90f, 10f, 50);
        host.RunFrames(1);
        pool.ReSet();
        Assert.Equal(10, pool.m_pool.Count);
        Assert.True(pool.isUpdate);
        // The last start index that still fills every item: 50 entries - 10 items = 40.
        Assert.Equal(40, pool.m_indexMax);
        var start = grid.LocalPosition;

        // Up by 150: one step on; the container comes back down by 100.
        grid.LocalPosition = start + new Vector3(0, 150, 0);
        host.RunFrames(1);
        Assert.Equal(1, pool.m_index);
        Assert.Equal(start.Y + 50, grid.LocalPosition.Y, 3);
        Assert.Equal("2", ((LevelSelectItem)pool.m_pool[0]).m_text!.Content);

        // Down past a step: back one entry.
        grid.LocalPosition = start - new Vector3(0, 150, 0);
        host.RunFrames(1);
        Assert.Equal(0, pool.m_index);
        Assert.Equal(start.Y - 50, grid.LocalPosition.Y, 3);
        Assert.Equal("1", ((LevelSelectItem)pool.m_pool[0]).m_text!.Content);

        // At the first entry it goes no further back.
        host.RunFrames(1);
        Assert.Equal(0, pool.m_index);
        Assert.Equal(start.Y - 50, grid.LocalPosition.Y, 3);
    }

    [Fact]
    public void ABlockPoolThatIsFullOnlyRefillsWhereItStands()
    {
        var (pool, _, _) = MakeList(LoopPool.Movement.Vertical, 600f, 90f, 10f, 50);
        pool.m_UpdateType = LoopPool.UpdateType.Blockupdate;
        host.RunFrames(1);
        pool.ReSet();
        // The first ReSet filled the pool, so the second must keep this index and only replace the
        // data: index 7 of a list that starts at 101 is 108.
        pool.m_index = 7;
        pool.SetList([.. Enumerable.Range(101, 50).Select(i => (object)i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        pool.ReSet();

        Assert.Equal(7, pool.m_index);
        Assert.Equal("108", ((LevelSelectItem)pool.m_pool[0]).m_text!.Content);
    }

    [Fact]
    public void ALevelItemEntersItsLevelAndClosesTheScreenFiveLevelsUp()
    {
        var (pool, _, screen) = MakeList(LoopPool.Movement.Vertical, 600f, 90f, 10f, 12);
        host.RunFrames(1);
        pool.ReSet();
        // Index 3 holds the fourth id, "4". From the item the way up is grid, view, list, panel,
        // screen, and that fifth object is the one that must be destroyed.
        var item = (LevelSelectItem)pool.m_pool[3];
        item.SceneObject.GetComponent<Button>()!.Press();
        host.RunFrames(2);

        Assert.Equal(4, GameBegin.Static_LevelConfig!.mapCount);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void ADraggedImageKeepsItsOffsetFromThePointerAndShrinksWhileHovered()
    {
        var parent = host.CreateObject("DragCanvas");
        parent.LocalPosition = new Vector3(100, 50, 0);
        var obj = parent.CreateChild("Draggable");
        obj.Size = new Vector2(80, 80);
        obj.LocalPosition = new Vector3(20, 10, 0);
        obj.AddComponent<Image>();
        var drag = obj.AddComponent<MyDrag>();
        host.RunFrames(1);

        // Pressed 5 right of and 5 below the centre (canvas 125, 55), then dragged by (+30, +40).
        host.Input.PostPointerMove(new Vector2(125, 55));
        // Hovering alone, before any press, is enough to shrink the image.
        host.RunFrames(1);
        Assert.Equal(drag.imgReduceScale, obj.LocalScale);
        host.Input.PostPointerDown(new Vector2(125, 55));
        host.Input.PostPointerMove(new Vector2(155, 95));
        host.RunFrames(1);
        // The image's centre starts at (120, 60) on the canvas, so the pointer offset is (5, -5).
        // With the pointer at (155, 95) the centre goes to (150, 100), which is (50, 50) relative
        // to the parent at (100, 50).
        Assert.Equal(new Vector3(50, 50, 0), obj.LocalPosition);
        host.Input.PostPointerUp(new Vector2(155, 95));
        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, drag.m_offset);

        host.Input.PostPointerMove(new Vector2(600, 600));
        host.RunFrames(1);
        Assert.Equal(drag.imgNormalScale, obj.LocalScale);
    }

    /// <summary>screen / panel / list / view (the pool) / grid, with <paramref name="entries"/> level ids as data.</summary>
    private (LoopPool Pool, SceneObject Grid, SceneObject Screen) MakeList(LoopPool.Movement movement, float panel, float cell, float spacing, int entries)
    {
        // The nesting depth matters: the level item closes the object five levels above itself, so
        // removing a layer here would make it close the wrong one.
        var screen = host.CreateObject("ListScreen");
        var view = screen.CreateChild("Panel").CreateChild("List").CreateChild("View");
        // Only the size along the scroll direction is under test; the other side is fixed at 400.
        view.Size = movement == LoopPool.Movement.Vertical ? new Vector2(400, panel) : new Vector2(panel, 400);
        var gridObj = view.CreateChild("Grid");
        gridObj.Size = view.Size;
        var grid = gridObj.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(spacing, spacing);
        var pool = view.AddComponent(new LoopPool
        {
            ItemName = "LevelSelectItem@01",
            m_scrollView = view,
            m_grid = grid,
            m_movement = movement,
        });
        // Supplies data only. The ids are strings boxed as objects, and items are made from them
        // when a test calls ReSet.
        pool.SetList([.. Enumerable.Range(1, entries).Select(i => (object)i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        return (pool, gridObj, screen);
    }
}
