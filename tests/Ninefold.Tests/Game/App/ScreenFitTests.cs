/*
 * Checks how the canvas is sized for a window and how objects are placed on it. The size rules are
 * called directly with numbers, while the other tests build a `HeadlessHost`, run frames and read
 * positions and parents from the scene. `UICanvas`, `BoardLayers` and `LoadManager` are reached
 * through static members, so game state is reset before and after each case. Many effects appear
 * only after a frame, which is why `RunFrames` stands between a change and its check.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.App;

/// <summary>The UI root and its areas, fitting the canvas to the window's shape, the board's layers and atlas sprites by name.</summary>
public sealed class ScreenFitTests : IDisposable
{
    /// <summary>
    /// Runs before every case, since xUnit makes a new instance for each; without the reset, a root
    /// left by an earlier scene could be found by the test that expects none.
    /// </summary>
    public ScreenFitTests()
    {
        GameStatics.Reset();
        EngineLog.Sink = new MemoryLogSink();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
    }

    [Theory]
    [InlineData(1080, 1920, 640f, 640f / 1080f * 1920f)] // taller than 640 x 1136: the width stays
    [InlineData(1536, 2048, 852f, 1136f)] // a tablet, wider: the height stays, ⌊1536 × 1136 / 2048⌋
    [InlineData(640, 1136, 640f, 1136f)]
    [InlineData(1136, 640, 2016f, 1136f)] // ⌊1136 × 1136 / 640⌋ = 2016 (integer division)
    public void The_canvas_keeps_the_standard_width_on_tall_screens_and_the_standard_height_on_wide_ones(int w, int h, float width, float height)
    {
        var size = CanvasFullScreen.Static_FitSize(w, h);
        // Compared to three decimals because a tall window gives a fraction: 640 / 1080 × 1920 is
        // about 1137.778.
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
    }

    /// <summary>
    /// The choice rests on the whole-number ratio of height to width. In the changed rows the
    /// height becomes 1000, and the width matches ⌊w × 1136 / h⌋: 2048 × 1136 / 1536 gives 1514.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 852f, 1000f)] // ⌊2048 / 1536⌋ = 1: changed
    [InlineData(1080, 2340, 640f, 1136f)] // ⌊2340 / 1080⌋ = 2: kept
    [InlineData(2048, 1536, 1514f, 1000f)]
    public void A_short_screen_gets_a_new_reference_resolution_and_a_tall_one_keeps_its_own(int w, int h, float x, float y) =>
        Assert.Equal(new Vector2(x, y), CanvasWidth.Static_ReferenceResolution(w, h, new Vector2(640f, 1136f)));

    /// <summary>
    /// One side of the design shape is kept and the other follows the window: 1080 × 2340 keeps 720
    /// and gets 720 × 2340 / 1080 = 1560, while 1920 × 1080 keeps 700 and gets ⌊700 × 1920 / 1080⌋
    /// = 1244.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 720f, 1280f)] // the design shape: nothing moves
    [InlineData(1080, 2340, 720f, 1560f)] // a tall window: the areas move to its edges
    [InlineData(900, 1200, 960f, 1280f)] // a wider one: a wider canvas
    [InlineData(1920, 1080, 1244f, 700f)] // landscape: its own design shape, 1240 × 700, the height kept
    [InlineData(1280, 1024, 1240f, 992f)] // a squarer landscape window: the width kept
    public void The_real_scene_fits_its_canvas_and_areas_to_the_window_and_taps_land_where_they_are_drawn(int w, int h, float width, float height)
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());
        // The window is resized after the scene is built but before its frames run, so the fit
        // must use the new size and not the one at creation.
        host.SetWindowSize(w, h);
        Assert.True(GameScene.WaitForBoard(host, board));

        Assert.Equal(new Vector2(width, height), host.CanvasSize);
        var root = UICanvas.transf!;
        Assert.Equal(host.CanvasSize, root.Size);
        // The canvas has its origin in the middle and y pointing up, so a height of 1560 puts the
        // top area at 780 and the bottom one at -780.
        Assert.Equal(height / 2f, UICanvas.topCentent!.LocalPosition.Y);
        Assert.Equal(-height / 2f, UICanvas.buttomCentent!.LocalPosition.Y);
        Assert.Equal(host.CanvasSize, root.Find("Backdrop")!.Size);

        // The window's corners are the canvas's corners (or, beside a square canvas, bars).
        var corner = host.Fit.WindowToCanvas(new Vector2(0, 0));
        // Compares the canvas width with the width that would fill the window exactly. For 1920 ×
        // 1080 that is about 1244.4; 1244 + 1 isn't below it, so the lost fraction doesn't count
        // as a bar.
        var bars = width + 1f < height * w / h; // the integer width leaves less than a unit, no bar
        // Probes one pixel in from the left edge at half height, a point outside the canvas only
        // when there is a bar.
        Assert.Equal(bars, !host.Fit.Contains(new Vector2(1, h / 2f)));
        if (!bars)
        {
            // Rounded to whole units, as the width lost its fraction: 1244 and 1244.4 put the
            // corner at -622 and -622.2.
            Assert.Equal(-width / 2f, corner.X, 0);
            Assert.Equal(height / 2f, corner.Y, 1);
        }
    }

    [Fact]
    public void The_areas_are_found_by_name_below_the_root_and_a_scene_without_a_root_has_none()
    {
        var host = new HeadlessHost();
        Assert.Null(UICanvas.transf);
        Assert.Null(UICanvas.topCentent);

        var root = host.CreateObject("Canvas");
        // The area sits two levels below the root, so a search through direct children alone would
        // miss it.
        var top = root.CreateChild("Safe").CreateChild("TopCentent");
        root.AddComponent<UICanvas>();

        Assert.Same(root, UICanvas.transf);
        Assert.Same(top, UICanvas.topCentent);
        Assert.Null(UICanvas.buttomCentent);

        LoadManager.Host = host;
        Assert.Same(root, UIManager.Instance.Canvas);
        Assert.Null(UIManager.Instance.UIRoot);
    }

    /// <summary>
    /// Once loaded, the parts hang below their layers and no longer below the cell, so hiding,
    /// moving and destroying the cell must be passed on to them.
    /// </summary>
    [Fact]
    public void A_part_goes_with_its_cell_hidden_and_destroyed_and_the_layers_keep_their_drawing_order()
    {
        var host = new HeadlessHost();
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        var cell = host.CreateObject("Cell");
        cell.LocalPosition = new Vector3(40, 50, 0);
        var bubble = cell.CreateChild("Bubble").AddComponent(new ChangeCanvas { m_type = CanvasType.Bubble });
        var border = cell.CreateChild("Border").AddComponent(new ChangeCanvas { m_type = CanvasType.Border });
        // Asks for the move into the layer directly; the next test covers a part for which nobody
        // does.
        bubble.Loading();
        border.Loading();
        host.RunFrames(1);

        Assert.Equal(BoardLayers.Order.Select(o => o.Name), host.Scene.Roots.Where(r => r.Name.StartsWith("Canvas@", StringComparison.Ordinal)).Select(r => r.Name));
        // One object stands between the layer and the part, hence the two steps up.
        Assert.Same(BoardLayers.Find(CanvasType.Bubble)!.SceneObject, bubble.SceneObject.Parent!.Parent);
        // The part must stay where its cell is although its parent has changed.
        Assert.Equal(new Vector3(40, 50, 0), bubble.SceneObject.WorldPosition);

        cell.SetActive(false);
        host.RunFrames(1);
        Assert.False(bubble.SceneObject.ActiveInHierarchy);
        Assert.False(border.SceneObject.ActiveInHierarchy);

        cell.SetActive(true);
        cell.LocalPosition = new Vector3(-10, 0, 0);
        host.RunFrames(1);
        Assert.True(bubble.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(-10, 0, 0), border.SceneObject.WorldPosition);

        cell.Destroy();
        host.RunFrames(1);
        Assert.True(bubble.SceneObject.IsDestroyed);
        Assert.True(border.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_part_nobody_moved_goes_into_its_layer_one_physics_step_after_its_first_frame()
    {
        // At 10 ms a frame, the delay can be seen: after one frame the part is still below its
        // cell, and four frames (40 ms) later it must be in its layer.
        var host = new HeadlessHost(frameTime: 1f / 100f);
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        var cell = host.CreateObject("Cell");
        var part = cell.CreateChild("Arrow").AddComponent(new ChangeCanvas { m_type = CanvasType.Arrow });

        host.RunFrames(1);
        Assert.Same(cell, part.SceneObject.Parent);
        host.RunFrames(4);
        Assert.True(part.isManualLoading);
        Assert.Same(BoardLayers.Find(CanvasType.Arrow)!.SceneObject, part.SceneObject.Parent!.Parent);
    }

    [Fact]
    public void An_image_takes_its_atlas_sprite_by_name_when_it_starts()
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        GameScene.Build(host, new AppSettings());
        var obj = host.CreateObject("Logo");
        var image = obj.AddComponent<Image>();
        obj.AddComponent(new ChangeSpriteAtlas { m_atlas = "UIAtlas", m_id = "logo" });
        host.RunFrames(1);

        Assert.Equal("logo", image.Sprite?.Name);
        // The name alone isn't enough, since a sprite could carry it and still show the
        // placeholder texture.
        Assert.NotSame(LoadManager.MissingTexture, image.Sprite!.Texture);
    }
}
