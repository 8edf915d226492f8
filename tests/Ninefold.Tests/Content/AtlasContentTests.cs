using System.Text.Json;
using Ninefold.Tools;
using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tests.Content;

/// <summary>
/// The committed board atlases (content/SpriteAtlas and content/Texture): frame lists agree with their PNGs, every
/// sprite the board asks for is there, and the files are exactly what the art generator draws now.
/// </summary>
public class AtlasContentTests
{
    private static readonly string AtlasDir = Path.Combine(
        ArtCommand.FindRepoRoot(AppContext.BaseDirectory) ?? ArtCommand.FindRepoRoot(Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("Ninefold.slnx not found above the test binaries or the working directory."),
        "content");

    private static IEnumerable<string> Range(string prefix, int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(i => prefix + i);

    /// <summary>Every frame name the board code looks up, per atlas.</summary>
    private static readonly Dictionary<string, string[]> ExpectedFrames = new()
    {
        ["IconAtlas"] =
        [
            .. Range("Icon", 1, 24),
            "Rocket0", "Rocket1", "RocketCorss", "RocketCross", "Bomb0",
            .. Range("Windmill", 0, 6),
            "Box1", "Box2", "Box3", "Stone", "Mianbaoji", "Mianbao",
            .. Range("ColourBox_", 1, 6), "ColourBox_all",
            .. Range("Ball_", 0, 6), "Ball_all",
            "Ice1", "Ice2", "Bubble", "Collect1", "Collect2", "Dianhua",
            "GoldCup", "Baolingbox", "BaolingFrame", "Baoling",
            "Arrow", "Collect", "null",
        ],
        ["BorderAtlas"] =
        [
            "BackBlack", "BackBlackTop",
            .. Range("BorderUp", 0, 3), .. Range("BorderDown", 0, 3),
            .. Range("BorderLeft", 0, 8), .. Range("BorderRight", 0, 8),
            .. Range("Angle", 0, 7),
            .. Range("CollectTips", 0, 3),
            "Border0", "Border1", "Border2",
        ],
    };

    public static TheoryData<string> Atlases => new(ExpectedFrames.Keys);

    private sealed record FrameList(string Texture, int Width, int Height, int PixelsPerUnit, Dictionary<string, FrameRect> Frames);

    private sealed record FrameRect(int X, int Y, int W, int H);

    private static FrameList ReadFrameList(string atlas)
    {
        var json = File.ReadAllText(Path.Combine(AtlasDir, "SpriteAtlas", atlas + ".atlas"));
        return JsonSerializer.Deserialize<FrameList>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))
            ?? throw new InvalidDataException($"{atlas}.atlas is empty.");
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_MatchesPng_AndFramesLieInsideWithoutTouching(string atlas)
    {
        var list = ReadFrameList(atlas);
        Assert.Equal("../Texture/" + atlas + "Texture.png", list.Texture);
        Assert.Equal(2, list.PixelsPerUnit);

        using var png = SKBitmap.Decode(Path.Combine(AtlasDir, "SpriteAtlas", list.Texture));
        Assert.Equal((list.Width, list.Height), (png.Width, png.Height));

        var frames = list.Frames.ToList();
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

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_HoldsEverySpriteTheBoardAsksFor(string atlas)
    {
        var names = ReadFrameList(atlas).Frames.Keys.ToHashSet(StringComparer.Ordinal);
        var missing = ExpectedFrames[atlas].Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{atlas} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void FrameSizes_FollowTheirAnchors()
    {
        // Cell sprites are one 66-unit cell; outline pieces all share one frame centred on the cell,
        // so a cell can draw whichever piece it shows at its own centre.
        var icons = ReadFrameList("IconAtlas").Frames;
        foreach (var name in ExpectedFrames["IconAtlas"].Where(n => n.StartsWith("Icon", StringComparison.Ordinal) || n.StartsWith("Windmill", StringComparison.Ordinal)))
        {
            Assert.Equal((132, 132), (icons[name].W, icons[name].H));
        }

        Assert.Equal((264, 264), (icons["GoldCup"].W, icons["GoldCup"].H));
        Assert.Equal((264, 264), (icons["Baolingbox"].W, icons["Baolingbox"].H));

        var borders = ReadFrameList("BorderAtlas").Frames;
        var outline = borders.Where(p => p.Key.StartsWith("BorderUp", StringComparison.Ordinal) || p.Key.StartsWith("BorderDown", StringComparison.Ordinal)
            || p.Key.StartsWith("BorderLeft", StringComparison.Ordinal) || p.Key.StartsWith("BorderRight", StringComparison.Ordinal) || p.Key.StartsWith("Angle", StringComparison.Ordinal));
        Assert.All(outline, p => Assert.Equal((BorderArt.FramePx, BorderArt.FramePx), (p.Value.W, p.Value.H)));
        Assert.Equal((132, 132), (borders["BackBlack"].W, borders["BackBlack"].H));
        Assert.Equal((132, 160), (borders["BackBlackTop"].W, borders["BackBlackTop"].H));
    }

    [Fact]
    public void CommittedAtlases_AreWhatTheGeneratorDrawsNow()
    {
        var temp = Directory.CreateTempSubdirectory("ninefold-atlas-");
        try
        {
            var atlases = BoardArt.BuildAtlases();
            ArtCommand.Write(atlases, temp.FullName);
            foreach (var atlas in atlases)
            {
                foreach (var file in new[] { atlas.PngFileName, atlas.FrameListFileName })
                {
                    var committed = File.ReadAllBytes(Path.Combine(AtlasDir, file));
                    var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, file));
                    Assert.True(committed.AsSpan().SequenceEqual(fresh), $"content/{file} is stale: run `dotnet run --project tools/Ninefold.Tools -- art` and commit the result.");
                }
            }
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
