using System.Text.Json;
using SkiaSharp;

namespace Ninefold.Tests.Content;

/// <summary>A committed atlas frame list as the content tests read it, and the geometry every atlas must keep.</summary>
internal sealed record AtlasFrameList(string Texture, int Width, int Height, int PixelsPerUnit, Dictionary<string, AtlasFrameRect> Frames)
{
    public static AtlasFrameList Read(string atlas)
    {
        var json = File.ReadAllText(Path.Combine(TestPaths.Content, "SpriteAtlas", atlas + ".atlas"));
        return JsonSerializer.Deserialize<AtlasFrameList>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))
            ?? throw new InvalidDataException($"{atlas}.atlas is empty.");
    }

    /// <summary>The page file next to the frame list; the caller disposes the bitmap.</summary>
    public SKBitmap DecodePage() => SKBitmap.Decode(Path.Combine(TestPaths.Content, "SpriteAtlas", Texture));

    /// <summary>Names its page after the atlas, matches the page's size, and keeps every frame inside it and 2 px from the others.</summary>
    public void AssertGeometry(string atlas, SKBitmap png)
    {
        Assert.Equal("../Texture/" + atlas + "Texture.png", Texture);
        Assert.Equal(2, PixelsPerUnit);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var frames = Frames.ToList();
        foreach (var (name, f) in frames)
        {
            Assert.True(f.W > 0 && f.H > 0, $"{atlas}/{name} has an empty rectangle.");
            Assert.True(f.X >= 0 && f.Y >= 0 && f.X + f.W <= png.Width && f.Y + f.H <= png.Height, $"{atlas}/{name} {f} lies outside the {png.Width}x{png.Height} PNG.");
        }

        // Inflating every frame by 1 px and finding no overlap proves at least 2 px between any two frames.
        for (var i = 0; i < frames.Count; i++)
        {
            for (var j = i + 1; j < frames.Count; j++)
            {
                var (a, fa) = frames[i];
                var (b, fb) = frames[j];
                var apart = fa.X + fa.W + 1 <= fb.X - 1 || fb.X + fb.W + 1 <= fa.X - 1 || fa.Y + fa.H + 1 <= fb.Y - 1 || fb.Y + fb.H + 1 <= fa.Y - 1;
                Assert.True(apart, $"{atlas}: {a} {fa} and {b} {fb} overlap or are closer than 2 px.");
            }
        }
    }
}

internal sealed record AtlasFrameRect(int X, int Y, int W, int H);
