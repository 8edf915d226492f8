/*
 * Guards the committed atlases in three ways: geometry, names and sizes, and freshness. The two
 * tests fed by Atlases read an atlas's frame list by name, one checking it against its decoded
 * page and the other against ExpectedFrames. The size test reads both lists again for the
 * dimensions that drawing relies on. The last test runs each generator into a temporary folder and
 * compares the output with the committed files byte for byte. No test writes to the content
 * folder, and none depends on another having run.
 */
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
    private static readonly string AtlasDir = RepoPaths.Content();

    /// <summary>
    /// Both ends are inclusive, hence the + 1: Range("Windmill", 0, 6) asks for 7 names, Windmill0
    /// to Windmill6.
    /// </summary>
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

    /// <summary>
    /// Rows come from the dictionary's keys, so an atlas added to ExpectedFrames is picked up by
    /// both theories that use this.
    /// </summary>
    public static TheoryData<string> Atlases => new(ExpectedFrames.Keys);

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_MatchesPng_AndFramesLieInsideWithoutTouching(string atlas)
    {
        var list = AtlasFrameList.Read(atlas);
        using var png = list.DecodePage();
        list.AssertGeometry(atlas, png);
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_HoldsEverySpriteTheBoardAsksFor(string atlas)
    {
        // Ordinal comparison makes case count: "icon1" would not satisfy "Icon1".
        var names = AtlasFrameList.Read(atlas).Frames.Keys.ToHashSet(StringComparer.Ordinal);
        // Collects all missing names before asserting, so one failure lists the whole gap. Extra
        // frames in the atlas are allowed.
        var missing = ExpectedFrames[atlas].Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{atlas} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void FrameSizes_FollowTheirAnchors()
    {
        // Cell sprites are one 66-unit cell; outline pieces all share one frame centred on the cell,
        // so a cell can draw whichever piece it shows at its own centre.
        var icons = AtlasFrameList.Read("IconAtlas").Frames;
        // The prefixes select Icon1 to Icon24 and Windmill0 to Windmill6, 31 frames. At 132 pixels
        // for a 66-unit cell, the art holds two pixels per unit.
        foreach (var name in ExpectedFrames["IconAtlas"].Where(n => n.StartsWith("Icon", StringComparison.Ordinal) || n.StartsWith("Windmill", StringComparison.Ordinal)))
        {
            Assert.Equal((132, 132), (icons[name].W, icons[name].H));
        }

        // 264 is twice 132, so these two pieces span two cells each way.
        Assert.Equal((264, 264), (icons["GoldCup"].W, icons["GoldCup"].H));
        Assert.Equal((264, 264), (icons["Baolingbox"].W, icons["Baolingbox"].H));

        var borders = AtlasFrameList.Read("BorderAtlas").Frames;
        // Filters the atlas's own names, not ExpectedFrames, so an extra outline piece must obey
        // the shared size too. Border0 to Border2 and the CollectTips frames match no prefix and
        // stay out.
        var outline = borders.Where(p => p.Key.StartsWith("BorderUp", StringComparison.Ordinal) || p.Key.StartsWith("BorderDown", StringComparison.Ordinal)
            || p.Key.StartsWith("BorderLeft", StringComparison.Ordinal) || p.Key.StartsWith("BorderRight", StringComparison.Ordinal) || p.Key.StartsWith("Angle", StringComparison.Ordinal));
        Assert.All(outline, p => Assert.Equal((BorderArt.FramePx, BorderArt.FramePx), (p.Value.W, p.Value.H)));
        Assert.Equal((132, 132), (borders["BackBlack"].W, borders["BackBlack"].H));
        // As wide as a cell but 28 pixels taller.
        Assert.Equal((132, 160), (borders["BackBlackTop"].W, borders["BackBlackTop"].H));
    }

    // Each atlas generator with the tools command that runs it.
    public static TheoryData<string> Generators => new("art", "effect-art");

    [Theory]
    [MemberData(nameof(Generators))]
    public void CommittedAtlases_AreWhatTheGeneratorDrawsNow(string command)
    {
        // A uniquely named folder keeps test processes running side by side from overwriting each
        // other's output.
        var temp = Directory.CreateTempSubdirectory("ninefold-atlas-");
        try
        {
            // Every command except "art" takes the second branch, so a new entry in Generators
            // needs its own case here.
            IReadOnlyList<PackedAtlas> atlases = command == "art"
                ? BoardArt.BuildAtlases()
                : [AtlasPacker.Pack(Ninefold.Tools.EffectArt.EffectSprites.AtlasName, Ninefold.Tools.EffectArt.EffectSprites.All())];
            ArtCommand.Write(atlases, temp.FullName);
            foreach (var atlas in atlases)
            {
                foreach (var file in new[] { atlas.PngFileName, atlas.FrameListFileName })
                {
                    var committed = File.ReadAllBytes(Path.Combine(AtlasDir, file));
                    var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, file));
                    // SequenceEqual also fails on differing lengths. The first stale file ends the
                    // test, and the message names the command that redraws it.
                    Assert.True(committed.AsSpan().SequenceEqual(fresh), $"content/{file} is stale: run `dotnet run --project tools/Ninefold.Tools -- {command}` and commit the result.");
                }
            }
        }
        finally
        {
            // Runs after a failed assertion too; recursive because the folder still holds the
            // generated files.
            temp.Delete(recursive: true);
        }
    }
}
