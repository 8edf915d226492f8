/*
 * Checks how widgets react to pointer and key input, and the layout, canvas mapping and draw list
 * around them, in a HeadlessHost without a window. Tests post events to host.Input and then run a
 * frame, since the queue is worked off by frames, and read the result from the widget, the hover
 * or the draw list. Objects are centred on their position, in canvas units with y pointing up, and
 * the coordinates below rely on that.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Tests.Engine;

public class WidgetInputTests
{
    /// <summary>
    /// Runs one frame before returning, so the button has been through a frame before a test posts
    /// input to it.
    /// </summary>
    private static (HeadlessHost Host, Button Button, SceneObject Obj) MakeButton(Vector2 position, Vector2 size)
    {
        var host = new HeadlessHost();
        var obj = host.CreateObject("button");
        obj.LocalPosition = new Vector3(position, 0);
        obj.Size = size;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        host.RunFrame(1 / 60.0);
        return (host, button, obj);
    }

    /// <summary>
    /// The button spans x 50 to 150 and y 75 to 125. The last row goes down near one corner and up
    /// near the opposite one, both just inside, and is still one press; a point at x = 300 misses,
    /// and then neither end alone counts.
    /// </summary>
    [Theory]
    // press at, release at, expected presses
    [InlineData(100f, 100f, 100f, 100f, 1)]
    [InlineData(100f, 100f, 300f, 100f, 0)]
    [InlineData(300f, 100f, 100f, 100f, 0)]
    [InlineData(149f, 124f, 51f, 76f, 1)]
    public void PressAndReleaseOverTheButtonIsOnePress(float downX, float downY, float upX, float upY, int expected)
    {
        var (host, button, _) = MakeButton(new Vector2(100, 100), new Vector2(100, 50));
        var presses = 0;
        button.AddListener(() => presses++);
        host.Input.PostPointerDown(new Vector2(downX, downY));
        host.RunFrame(1 / 60.0);
        host.Input.PostPointerUp(new Vector2(upX, upY));
        host.RunFrame(1 / 60.0);
        Assert.Equal(expected, presses);
        // Holds for the misses too: a release outside must not leave the button stuck in its
        // pressed state.
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The press shows as a scale below 1, and the release must bring back exactly 1 and a white
    /// image, so that repeated presses leave no drift.
    /// </summary>
    [Fact]
    public void PressedStateShrinksAndRestores()
    {
        var (host, button, obj) = MakeButton(Vector2.Zero, new Vector2(100, 100));
        host.Input.PostPointerDown(Vector2.Zero);
        host.RunFrame(1 / 60.0);
        Assert.True(button.IsPressed);
        Assert.True(obj.LocalScale.X < 1f);
        host.Input.PostPointerUp(Vector2.Zero);
        host.RunFrame(1 / 60.0);
        Assert.Equal(Vector3.One, obj.LocalScale);
        Assert.Equal(Color.White, obj.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The cover is created later and so lies on top, and it takes the press although its image is
    /// fully transparent. Deactivating it takes it out of hit testing, so the second tap is the
    /// first one the button counts.
    /// </summary>
    [Fact]
    public void TopMostTargetTakesThePressAndHiddenOnesDoNot()
    {
        var (host, below, _) = MakeButton(Vector2.Zero, new Vector2(200, 200));
        var cover = host.CreateObject("cover");
        cover.Size = new Vector2(200, 200);
        cover.AddComponent<Image>().Color = Color.Clear;
        var belowPresses = 0;
        below.AddListener(() => belowPresses++);

        Tap(host, Vector2.Zero);
        Assert.Equal(0, belowPresses);

        cover.SetActive(false);
        Tap(host, Vector2.Zero);
        Assert.Equal(1, belowPresses);
    }

    [Fact]
    public void TheHoverFollowsWhatOpensClosesOrMovesUnderAStillPointer()
    {
        var (host, _, below) = MakeButton(Vector2.Zero, new Vector2(200, 200));
        host.Input.PostPointerMove(new Vector2(10, 10));
        host.RunFrame(1 / 60.0);
        Assert.Same(below, host.Events.Hovered);
        // An infinite deadline means that no further frame is asked for while nothing changes; 0
        // means that one is wanted at once.
        Assert.Equal(double.PositiveInfinity, host.NextDeadline());

        // A cover made over the still pointer takes the hover at the end of the frame.
        var cover = host.CreateObject("cover");
        cover.Size = new Vector2(200, 200);
        cover.AddComponent<Image>().Color = Color.Clear;
        host.RunFrame(1 / 60.0);
        Assert.Same(cover, host.Events.Hovered);

        // Hidden again a frame later, the button has it back within a few frames, which are asked for meanwhile.
        cover.SetActive(false);
        host.RunFrame(1 / 60.0);
        Assert.Same(cover, host.Events.Hovered);
        Assert.Equal(0, host.NextDeadline());
        // Hiding an object does not move the hover in the same frame; the hover is looked up again
        // within RefreshFrames frames, which is why the check waits that long.
        host.RunFrames(EventSystem.RefreshFrames);
        Assert.Same(below, host.Events.Hovered);
        Assert.Equal(double.PositiveInfinity, host.NextDeadline());

        // Moved away from under the pointer, the button loses it.
        below.LocalPosition = new Vector3(500, 0, 0);
        host.RunFrames(EventSystem.RefreshFrames);
        Assert.Null(host.Events.Hovered);
    }

    /// <summary>
    /// A press belongs to the button it started on until the release, even when a new object covers
    /// that button. The hover is free to change, and after the release it is on the cover.
    /// </summary>
    [Fact]
    public void AHeldPressKeepsItsButtonPressedWhileTheSceneChangesUnderIt()
    {
        var (host, button, _) = MakeButton(Vector2.Zero, new Vector2(200, 200));
        host.Input.PostPointerDown(Vector2.Zero);
        host.RunFrame(1 / 60.0);
        var cover = host.CreateObject("cover");
        cover.Size = new Vector2(200, 200);
        cover.AddComponent<Image>();
        host.RunFrame(1 / 60.0);
        Assert.True(button.IsPressed);
        host.Input.PostPointerUp(Vector2.Zero);
        host.RunFrame(1 / 60.0);
        Assert.False(button.IsPressed);
        Assert.Same(cover, host.Events.Hovered);
    }

    public static TheoryData<bool, int> KeyAndClickOrders => new()
    {
        // the key first, presses the button gets
        { true, 0 },
        { false, 1 },
    };

    /// <summary>
    /// With the key first, the click has to find the cover that the key opened, so it counts 0
    /// presses; with the click first, the button is still uncovered and counts 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyAndClickOrders))]
    public void AKeyAndAClickQueuedForOneFrameActInTheOrderTheyCame(bool keyFirst, int expected)
    {
        // The key opens a cover over the button, as Esc opens the pause screen over the board.
        var (host, button, _) = MakeButton(Vector2.Zero, new Vector2(200, 200));
        var cover = host.CreateObject("cover");
        cover.Size = new Vector2(200, 200);
        cover.AddComponent<Image>().Color = Color.Clear;
        cover.SetActive(false);
        var opener = host.CreateObject("opener").AddComponent<OpensOnEscape>();
        opener.Target = cover;
        // The opener gets a frame before the input is queued, with the cover still hidden.
        host.RunFrame(1 / 60.0);

        if (keyFirst)
        {
            host.Input.PostKey(Key.Escape);
        }

        host.Input.PostPointerDown(Vector2.Zero);
        host.Input.PostPointerUp(Vector2.Zero);
        if (!keyFirst)
        {
            host.Input.PostKey(Key.Escape);
        }

        host.RunFrame(1 / 60.0);
        Assert.True(cover.ActiveSelf);
        // With the key first, the click stays queued after this frame, so that Update can open the
        // cover before the click is delivered, and the deadline of 0 asks for the frame that
        // delivers it. With the click first, the whole queue fits into one frame.
        Assert.Equal(keyFirst, host.Input.HasPending);
        Assert.Equal(keyFirst ? 0 : double.PositiveInfinity, host.NextDeadline());
        host.RunFrame(1 / 60.0);
        Assert.False(host.Input.HasPending);
        Assert.Equal(expected, button.PressCount);
    }

    /// <summary>
    /// Opens its target from Update, which makes the change visible to input only after the frame
    /// that carried the key.
    /// </summary>
    private sealed class OpensOnEscape : Component
    {
        public SceneObject? Target { get; set; }

        protected internal override void Update()
        {
            if (Host.Input.WasPressed(Key.Escape))
            {
                Target?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// The track runs from x -100 to 100, so x = 0 is (0 + 100) / 200 = 0.5 and x = 500 is held at
    /// 1. The press at -100 gives 0 and raises no change. Both moves are reported although they
    /// share one frame, so queued moves are not merged into the last.
    /// </summary>
    [Fact]
    public void SliderFollowsDrag()
    {
        var host = new HeadlessHost();
        var obj = host.CreateObject("slider");
        obj.Size = new Vector2(200, 20);
        obj.AddComponent<Image>();
        var fill = obj.CreateChild("fill").AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        slider.FillImage = fill;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        host.RunFrame(1 / 60.0);

        host.Input.PostPointerDown(new Vector2(-100, 0));
        host.Input.PostPointerMove(new Vector2(0, 0));
        host.Input.PostPointerMove(new Vector2(500, 0));
        host.Input.PostPointerUp(new Vector2(500, 0));
        host.RunFrame(1 / 60.0);
        Assert.Equal([0.5f, 1f], seen);
        Assert.Equal(1f, fill.FillAmount);
    }

    /// <summary>
    /// Three columns of 100 in a width of 300 have their centres at x -100, 0 and 100, with the top
    /// row at y = 100; the fourth child wraps to the next row at y = 0. Once the layout is
    /// disabled, a position set by hand survives the frame.
    /// </summary>
    [Fact]
    public void GridLayoutPlacesChildrenUntilSwitchedOff()
    {
        var host = new HeadlessHost();
        var grid = host.CreateObject("grid");
        grid.Size = new Vector2(300, 300);
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(100, 100);
        layout.Columns = 3;
        var items = Enumerable.Range(0, 4).Select(i => grid.CreateChild($"i{i}")).ToList();
        host.RunFrame(1 / 60.0);
        Assert.Equal(new Vector3(-100, 100, 0), items[0].LocalPosition);
        Assert.Equal(new Vector3(100, 100, 0), items[2].LocalPosition);
        Assert.Equal(new Vector3(-100, 0, 0), items[3].LocalPosition);

        layout.Enabled = false;
        items[0].LocalPosition = new Vector3(5, 5, 0);
        host.RunFrame(1 / 60.0);
        Assert.Equal(new Vector3(5, 5, 0), items[0].LocalPosition);
    }

    /// <summary>
    /// The canvas is 720 by 1280 units, scaled by the smaller ratio and centred. A window of 360 by
    /// 640 has scale 0.5, so its top left corner is (-360, 640). At 1000 by 1280 the scale is 1 and
    /// a bar of (1000 - 720) / 2 = 140 pixels is left at each side, so x = 140 is the canvas edge
    /// -360. At 720 by 2560 the bars are 640 high.
    /// </summary>
    [Theory]
    // window w, h, window point x, y, expected canvas x, y
    [InlineData(720f, 1280f, 360f, 640f, 0f, 0f)]
    [InlineData(360f, 640f, 0f, 0f, -360f, 640f)]
    [InlineData(1000f, 1280f, 140f, 1280f, -360f, -640f)]
    [InlineData(720f, 2560f, 720f, 640f, 360f, 640f)]
    public void CanvasFitMapsWindowPixelsToCanvasUnits(float w, float h, float px, float py, float cx, float cy)
    {
        var fit = CanvasFit.For(w, h);
        var c = fit.WindowToCanvas(new Vector2(px, py));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        // Mapping back must give the same window point, so the two directions cannot drift apart.
        var back = fit.CanvasToWindow(c);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    /// <summary>
    /// A parent is drawn before its child, and the inactive root is left out. A frame without
    /// changes is reported as unchanged, and moving one object by a single unit is enough to end
    /// that.
    /// </summary>
    [Fact]
    public void DrawListFollowsTreeOrderAndSkipsInactive()
    {
        var host = new HeadlessHost();
        var a = host.CreateObject("a");
        a.AddComponent<Image>();
        var b = a.CreateChild("b");
        b.LocalPosition = new Vector3(10, 20, 0);
        b.AddComponent<Ninefold.Engine.UI.Text>().Content = "hi";
        var c = host.CreateObject("c");
        c.AddComponent<Image>();
        c.SetActive(false);
        host.RunFrame(1 / 60.0);
        var list = host.DrawList.AsSpan().ToArray();
        Assert.Equal(["a", "b"], list.Select(d => d.Source.Name));
        Assert.Equal(new Vector2(10, 20), list[1].CanvasCenter);

        host.RunFrame(1 / 60.0);
        Assert.True(host.LastFrameUnchanged);
        b.LocalPosition = new Vector3(11, 20, 0);
        host.RunFrame(1 / 60.0);
        Assert.False(host.LastFrameUnchanged);
    }

    /// <summary>
    /// Posts both halves of the click before the frame, so one frame handles the whole tap.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.PostPointerDown(at);
        host.Input.PostPointerUp(at);
        host.RunFrame(1 / 60.0);
    }
}
