/*
 * Bakes a small content folder made for the test and asks BakedArt for the results, comparing
 * decoded pixels with what ImageScaling.Reduce or the source itself gives. The constructor writes
 * one atlas page and one loose picture, and xUnit builds a new instance for each test case, so a
 * case can change or delete files without touching another. Each test follows the same order:
 * write sources, Bake, then Open the folder and look files up by source path and reduction. After
 * a source changes, the folder is opened again before the next lookup.
 */
using Ninefold.Desktop;
using Raylib_cs;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The art the build bakes: an atlas page stored at two pixels per unit comes out reduced exactly as the
/// renderer reduces it, a loose picture at its stored size with the source's opacity, and a baked file is
/// used only while its source is unchanged.
/// </summary>
public sealed class BakedArtTests : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so cases and parallel runs cannot meet
    /// in it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ninefold-baked-" + Guid.NewGuid().ToString("N"));
    private readonly string content;

    public BakedArtTests()
    {
        content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Texture"));
        Directory.CreateDirectory(Path.Combine(content, "SpriteAtlas"));
        Directory.CreateDirectory(Path.Combine(content, "Sprite"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // A 6 x 4 page with a different colour and alpha in every pixel, in an atlas at 2 pixels per unit.
        WritePng(Path.Combine(content, "Texture", "Page.png"), 6, 4, (x, y) => new Color(x * 40, y * 60, (x * y * 13) % 256, 255 - (x * 30) - (y * 5)), rgb: false);
        File.WriteAllText(Path.Combine(content, "SpriteAtlas", "Page.atlas"),
            """{"texture":"../Texture/Page.png","width":6,"height":4,"pixelsPerUnit":2,"frames":{"a":{"x":0,"y":0,"w":6,"h":4}}}""");
        // An opaque loose picture (no alpha channel).
        WritePng(Path.Combine(content, "Sprite", "Back.png"), 4, 4, (x, y) => new Color(10 * x, 20 * y, 30, 255), rgb: true);
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_two_pixel_page_is_baked_reduced_as_the_renderer_reduces_it_and_a_loose_picture_keeps_its_size_and_opacity()
    {
        // Two files: the atlas page and the loose picture written by the constructor.
        Assert.Equal(2, BakedArt.Bake(content, TextWriter.Null));
        var art = BakedArt.Open(content);
        var page = Path.Combine(content, "Texture", "Page.png");

        var bakedPage = art.Find(page, 2, out var pageOpaque);
        Assert.NotNull(bakedPage);
        // The alpha of the page falls with x and y, from 255 in the first pixel to 255 - 150 - 15
        // = 90 in the last, so it cannot count as opaque.
        Assert.False(pageOpaque);
        // The reduction is part of the lookup: the page was baked at half size, so asking for it
        // unreduced finds nothing.
        Assert.Null(art.Find(page, 1, out _));
        var source = Pixels(page, out var w, out var h);
        // Halves round up, so an odd edge would keep its last pixel. Here 6 x 4 gives 3 x 2
        // pixels, 24 bytes of RGBA.
        var expected = new byte[((w + 1) / 2) * ((h + 1) / 2) * 4];
        ImageScaling.Reduce(source, w, h, expected, 2);
        Assert.Equal(expected, Pixels(bakedPage, out var bw, out var bh));
        Assert.Equal((3, 2), (bw, bh));

        var back = Path.Combine(content, "Sprite", "Back.png");
        var bakedBack = art.Find(back, 1, out var backOpaque);
        Assert.NotNull(bakedBack);
        Assert.True(backOpaque);
        // Pixels gives RGBA for both files, so a difference in their stored format does not matter
        // here.
        Assert.Equal(Pixels(back, out _, out _), Pixels(bakedBack, out _, out _));

        // Not from the content folder (a pack's page): never baked.
        Assert.Null(art.Find(Path.Combine(root, "Page.png"), 2, out _));
    }

    [Fact]
    public void A_large_page_is_also_cut_into_one_piece_per_frame_with_a_pixel_of_its_neighbours()
    {
        // 12 x 8 at 2 pixels per unit, reduced to 6 x 4; frames at odd and even places, one at the edge.
        WritePng(Path.Combine(content, "Texture", "Cut.png"), 12, 8, (x, y) => new Color(x * 20, y * 30, (x + y) * 9, 100 + x + y), rgb: false);
        File.WriteAllText(Path.Combine(content, "SpriteAtlas", "Cut.atlas"),
            """{"texture":"../Texture/Cut.png","width":12,"height":8,"pixelsPerUnit":2,"frames":{"a":{"x":1,"y":1,"w":4,"h":3},"b":{"x":6,"y":2,"w":6,"h":6}}}""");
        var cut = Path.Combine(content, "Texture", "Cut.png");

        // Below the size that is cut: the page alone.
        Assert.Equal(3, BakedArt.Bake(content, TextWriter.Null));
        // Null, not an empty set, tells that a page has no pieces.
        Assert.Null(BakedArt.Open(content).PiecesOf(cut, 2));

        // The reduced 6 x 4 page takes exactly 6 * 4 * 4 = 96 bytes and is cut, while the
        // constructor's page, reduced to 3 x 2, takes 24 and stays whole. The two extra files are
        // the two frames of the cut page.
        Assert.Equal(3 + 2, BakedArt.Bake(content, TextWriter.Null, piecesFrom: 6 * 4 * 4));
        var art = BakedArt.Open(content);
        var pieces = art.PiecesOf(cut, 2);
        Assert.NotNull(pieces);
        Assert.Equal(2, pieces.Count);
        Assert.Null(art.PiecesOf(Path.Combine(content, "Texture", "Page.png"), 2));

        var page = Pixels(art.Find(cut, 2, out _)!, out var pw, out _);
        // Each frame is in stored pixels, its area in reduced ones: halve, round outwards, add a
        // pixel on each side, clip to the page. Frame a spans x 0.5 to 2.5, so 0 to 3, then -1 to
        // 4, clipped to 0 to 4: width 4. Frame b spans x 3 to 6, widened to 2 to 7 and clipped at
        // 6: width 4 from x = 2.
        foreach (var (frame, area) in new[] { (new Ninefold.Engine.Rendering.PixelRect(1, 1, 4, 3), new Ninefold.Engine.Rendering.PixelRect(0, 0, 4, 3)), (new(6, 2, 6, 6), new(2, 0, 4, 4)) })
        {
            var piece = pieces[frame];
            Assert.Equal(area, piece.Area);
            var got = Pixels(piece.File, out var w, out var h);
            Assert.Equal((area.Width, area.Height), (w, h));
            for (var y = 0; y < h; y++)
            {
                // Compares row by row, since the piece is narrower than the page. For frame b, row
                // 0 starts at byte (0 * 6 + 2) * 4 = 8 of the page and at byte 0 of the piece.
                Assert.Equal(page.AsSpan(((((area.Y + y) * pw) + area.X) * 4), w * 4).ToArray(), got.AsSpan(y * w * 4, w * 4).ToArray());
            }
        }

        // The page changed since: its pieces are not used either.
        File.SetLastWriteTimeUtc(cut, File.GetLastWriteTimeUtc(cut).AddSeconds(3));
        Assert.Null(BakedArt.Open(content).PiecesOf(cut, 2));
    }

    public static TheoryData<string> Changes => ["rewritten", "touched", "baked file removed"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_baked_file_is_not_used_once_its_source_changed(string change)
    {
        Assert.Equal(2, BakedArt.Bake(content, TextWriter.Null));
        var back = Path.Combine(content, "Sprite", "Back.png");
        // Shows that the baked file was in use before the change; otherwise the null at the end
        // would prove nothing.
        Assert.NotNull(BakedArt.Open(content).Find(back, 1, out _));
        var written = File.GetLastWriteTimeUtc(back);
        switch (change)
        {
            case "rewritten":
                // Other pixels (another length) under the same time stamp.
                WritePng(back, 5, 4, (x, y) => new Color(1, 2, 3, 255), rgb: true);
                File.SetLastWriteTimeUtc(back, written);
                break;
            case "touched":
                // The pixels stay the same: a different time stamp alone is enough to turn the
                // baked file down.
                File.SetLastWriteTimeUtc(back, written.AddSeconds(3));
                break;
            default:
                // Find returns the path of the baked file, which is deleted here while its source
                // stays unchanged. The next lookup must give null and not a path to nothing.
                File.Delete(BakedArt.Open(content).Find(back, 1, out _)!);
                break;
        }

        Assert.Null(BakedArt.Open(content).Find(back, 1, out _));
    }

    /// <summary>
    /// Draws the picture pixel by pixel from the function and saves it as PNG. With rgb set, the
    /// image is converted before export, so the file has no alpha channel.
    /// </summary>
    private static void WritePng(string path, int w, int h, Func<int, int, Color> color, bool rgb)
    {
        var img = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Raylib.ImageDrawPixel(ref img, x, y, color(x, y));
            }
        }

        if (rgb)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        }

        Assert.True(Raylib.ExportImage(img, path));
        // The image lives in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Decodes a file to RGBA rows from the top, four bytes a pixel, whatever its stored format; a
    /// picture without alpha reads as 255. In a 6 pixel wide image, pixel (2, 1) starts at (1 * 6 +
    /// 2) * 4 = 32.
    /// </summary>
    private static byte[] Pixels(string path, out int w, out int h)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(img), path);
        w = img.Width;
        h = img.Height;
        var bytes = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                var o = ((y * w) + x) * 4;
                (bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        Raylib.UnloadImage(img);
        return bytes;
    }
}
