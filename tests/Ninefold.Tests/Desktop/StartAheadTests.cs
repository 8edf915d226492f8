/*
 * Covers the work done before a window exists. StartAhead.Begin builds the game host and runs its
 * frames while the caller carries on, and Finish stops them and hands the host over, or throws
 * what the building threw. DecodeAhead is tested apart from that, with a hand-made draw list and
 * small pictures written to a temporary content folder. No test here opens a window.
 */
using System.Numerics;
using Ninefold.Desktop;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.UI;
using Raylib_cs;
using EngineColor = Ninefold.Engine.Rendering.Color;

namespace Ninefold.Tests.Desktop;

/// <summary>The game's start while the window opens: frames before the window, pictures decoded ahead.</summary>
public sealed class StartAheadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder, and Dispose removes
    /// it with the pictures in it.
    /// </summary>
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("ninefold-start-ahead-");

    public void Dispose() => content.Delete(recursive: true);

    [Fact]
    public void The_game_runs_frames_until_the_window_is_open_and_none_after_it_is_handed_over()
    {
        using var renderer = new RaylibRenderer(content.FullName);
        var start = StartAhead.Begin(_ => new GameHost(new HostOptions { Renderer = renderer }), renderer, 720, 1280, () => false);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Waits for three frames but gives up after ten seconds, so a start that never runs fails
        // at the assertion below with its count instead of hanging.
        while (start.Frames < 3 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }

        var host = start.Finish();
        // Read only after Finish has returned; the same count 100 ms later shows that nothing goes
        // on running frames behind the new owner's back.
        var frames = start.Frames;
        Assert.True(frames >= 3, $"Only {frames} frames ran before the window was there.");
        Assert.Same(host, start.Host);
        // Last is a time on Clock, in seconds, so it must be above 0 and cannot lie ahead of the
        // clock's present reading.
        Assert.True(start.Clock.IsRunning && start.Last > 0 && start.Last <= start.Clock.Elapsed.TotalSeconds);
        Thread.Sleep(100);
        Assert.Equal(frames, start.Frames);
    }

    [Fact]
    public void What_the_game_throws_while_it_is_built_is_thrown_where_the_window_takes_it_over()
    {
        using var renderer = new RaylibRenderer(content.FullName);
        // Begin has to return normally although the factory throws; the exception is kept until
        // Finish, where the caller can handle it.
        var start = StartAhead.Begin(_ => throw new InvalidOperationException("no scene"), renderer, 720, 1280, () => false);
        var e = Assert.Throws<InvalidOperationException>(() => start.Finish());
        Assert.Equal("no scene", e.Message);
        Assert.Equal(0, start.Frames);
    }

    [Fact]
    public void Only_the_pictures_the_first_frame_would_show_are_decoded_ahead()
    {
        // An opaque picture over the whole canvas hides what is drawn before it; a sprite off the canvas and
        // a fully transparent one are not drawn at all. What is drawn after the cover is.
        var cover = Picture("cover", opaque: true);
        var list = new DrawList();
        // List order is drawing order, so this full-canvas picture has to be added before the
        // cover to be hidden by it.
        list.Add(Quad(Picture("under", opaque: true), Vector2.Zero, new Vector2(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight)));
        list.Add(Quad(cover, Vector2.Zero, new Vector2(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight)));
        list.Add(Quad(Picture("button", opaque: false), new Vector2(0, -300), new Vector2(200, 80)));
        list.Add(Quad(Picture("offcanvas", opaque: false), new Vector2(10000, 0), new Vector2(200, 80)));
        // Alpha 0 in the command's colour hides the sprite whatever its picture holds, and it
        // comes after the cover, so only the transparency can rule it out.
        list.Add(Quad(Picture("faded", opaque: false), Vector2.Zero, new Vector2(200, 80)) with { Color = new EngineColor(1, 1, 1, 0) });

        using var renderer = new RaylibRenderer(content.FullName);
        renderer.DecodeAhead(list, CanvasFit.For(720, 1280), 720, 1280);

        // Decoded pictures are looked up by file path, so these paths must be built just as
        // Picture builds them.
        Assert.True(renderer.HasDecodedAhead(Path.Combine(content.FullName, "cover.png")));
        Assert.True(renderer.HasDecodedAhead(Path.Combine(content.FullName, "button.png")));
        Assert.False(renderer.HasDecodedAhead(Path.Combine(content.FullName, "under.png")));
        Assert.False(renderer.HasDecodedAhead(Path.Combine(content.FullName, "offcanvas.png")));
        Assert.False(renderer.HasDecodedAhead(Path.Combine(content.FullName, "faded.png")));
    }

    /// <summary>
    /// Writes a real 16 x 16 PNG, since the decoder reads from disk. The non-opaque kind has alpha
    /// 128, so it is visible but hides nothing. The image is native memory and is unloaded once
    /// exported.
    /// </summary>
    private Sprite Picture(string name, bool opaque)
    {
        var path = Path.Combine(content.FullName, name + ".png");
        var image = Raylib.GenImageColor(16, 16, opaque ? Raylib_cs.Color.Blue : new Raylib_cs.Color(0, 0, 255, 128));
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
        return new Sprite(name, new Texture(name, path, 16, 16), new PixelRect(0, 0, 16, 16));
    }

    /// <summary>
    /// The pivot of one half makes "at" the quad's centre: at x 10000 with width 200 it spans 9900
    /// to 10100, far outside the canvas.
    /// </summary>
    private static DrawCommand Quad(Sprite sprite, Vector2 at, Vector2 size) => new()
    {
        Kind = DrawKind.Quad,
        World = Matrix4x4.CreateTranslation(at.X, at.Y, 0),
        Size = size,
        Pivot = new Vector2(0.5f, 0.5f),
        Color = new EngineColor(1, 1, 1, 1),
        Sprite = sprite,
    };
}
