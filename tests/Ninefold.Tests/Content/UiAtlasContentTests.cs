/*
 * Checks the committed UI art from three sides: the frame lists against their pages, the names
 * expected here against what the lists and the sprite folder hold, and the committed files against
 * a fresh run of the generator. ExpectedFrames drives the two theories, so an atlas added there is
 * tested by both. The remaining tests read the UIAtlas page, the loose sprites or the generator's
 * output directly. Apart from a temporary folder, which is removed again, nothing is written.
 */
using System.Text.Json;
using Ninefold.Tools;
using Ninefold.Tools.UiArt;
using SkiaSharp;

namespace Ninefold.Tests.Content;

/// <summary>
/// The committed UI art ("UIAtlas", "LevelSelect" and the loose sprites in content/Sprite): frame lists agree
/// with their PNGs, every sprite the screens ask for is there (buttons with their pressed twins), and the files
/// are exactly what `ui-art` draws now.
/// </summary>
public class UiAtlasContentTests
{
    private static readonly string ContentDir = RepoPaths.Content();

    /// <summary>
    /// Both ends are included: Range("item", 1, 5) takes 5 - 1 + 1 = 5 numbers and gives item1 to
    /// item5.
    /// </summary>
    private static IEnumerable<string> Range(string prefix, int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(i => prefix + i);

    /// <summary>
    /// Flattens the lists and puts the twin right after each name: "home" gives "home",
    /// "home_pressed". The four lists passed below hold 10 + 4 + 5 + 5 = 24 names and so expect 48
    /// frames.
    /// </summary>
    private static IEnumerable<string> Pressable(params IEnumerable<string>[] names) =>
        names.SelectMany(n => n).SelectMany(n => new[] { n, n + "_pressed" });

    /// <summary>Every frame name the screens look up, per atlas.</summary>
    private static readonly Dictionary<string, string[]> ExpectedFrames = new()
    {
        ["UIAtlas"] =
        [
            "logo",
            "top1", "top2", "top3", "top4", "top5", "top6", "星星", "星星槽", "Tick",
            "itemNum_frame", "item_frame", "加号",
            "iteminfo_hammer", "iteminfo_rocket", "iteminfo_bomb", "iteminfo_windmil", "iteminfo_change",
            "tittle_frame", "tittle_frame1", "win_star", "win_starbg",
            .. Range("guide_level", 1, 5),
            .. Pressable(
                ["bt_set", "bt_next", "bt_close", "replay", "home", "resume", "music", "music_off", "sound", "sound_off"],
                ["bt_blue", "bt_green", "bt_red", "黄按钮"],
                Range("Button", 1, 5),
                Range("item", 1, 5)),
        ],
        ["LevelSelect"] =
        [
            "LevelItem00", "LevelItem01", "LevelItem02", "锁",
            "底框1", "底框2", "内框", "圆形进度", "详情按钮", "详情箭头向下", "详情箭头正常", "已通关", "通关中", "未通关",
        ],
    };

    /// <summary>Sprites set by id alone (no atlas), each a whole texture in content/Sprite.</summary>
    private static readonly string[] ExpectedLoose =
    [
        "startbg", "bg", "star", "starBg", "top", "bottom", "顶部框",
        "_0001_frame_common", "_0002_frame_common", "_0002_title", "_0003_frame_common", "_0004_frame_common", "_0005_frame_common",
    ];

    /// <summary>
    /// The atlas names are the keys of ExpectedFrames, which is why the theories can index it
    /// without a check.
    /// </summary>
    public static TheoryData<string> Atlases => new(ExpectedFrames.Keys);

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_MatchesPng_AndFramesLieInsideWithoutTouching(string atlas)
    {
        var list = AtlasFrameList.Read(atlas);
        using var png = list.DecodePage();
        list.AssertGeometry(atlas, png);

        // Phones and older desktop GPUs stop at 4096 px per side.
        Assert.True(png.Width <= 4096 && png.Height <= 4096, $"{atlas} is {png.Width}x{png.Height}; keep pages within 4096 px.");
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void FrameList_HoldsEverySpriteTheScreensAskFor(string atlas)
    {
        var names = AtlasFrameList.Read(atlas).Frames.Keys.ToHashSet(StringComparer.Ordinal);
        // Looks one way only: a name missing from the atlas fails, while a frame that is in the
        // atlas but not expected here passes.
        var missing = ExpectedFrames[atlas].Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{atlas} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void PressedTwins_MatchTheirButtonsInSize_AndDiffer()
    {
        // A pressed frame is swapped in on press: same rectangle, different pixels.
        var list = AtlasFrameList.Read("UIAtlas");
        using var png = SKBitmap.Decode(Path.Combine(ContentDir, "Texture", "UIAtlasTexture.png"));
        // The twins come from the atlas itself and not from ExpectedFrames, so a pressed frame
        // that no list here names is compared too.
        var twins = list.Frames.Keys.Where(n => n.EndsWith("_pressed", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(twins);
        foreach (var pressed in twins)
        {
            // Cuts the suffix off the end: "home_pressed" looks up "home".
            var name = pressed[..^"_pressed".Length];
            Assert.True(list.Frames.TryGetValue(name, out var up), $"{pressed} has no {name}.");
            var down = list.Frames[pressed];
            // Must come before SamePixels, which walks both rectangles with the size of the first.
            Assert.Equal((up.W, up.H), (down.W, down.H));
            Assert.False(SamePixels(png, up, down), $"{pressed} looks exactly like {name}.");
        }
    }

    [Fact]
    public void LooseSprites_ArePngsAtOnePixelPerUnit()
    {
        // The loader makes a whole-texture sprite at 1 px per canvas unit, so the backgrounds must be canvas-sized.
        foreach (var name in ExpectedLoose)
        {
            // A loose sprite has no frame list to vouch for it, so its file name is all that ties
            // it to its id.
            var file = Path.Combine(ContentDir, "Sprite", name + ".png");
            Assert.True(File.Exists(file), $"content/Sprite/{name}.png is missing.");
        }

        foreach (var name in new[] { "startbg", "bg" })
        {
            using var png = SKBitmap.Decode(Path.Combine(ContentDir, "Sprite", name + ".png"));
            Assert.Equal((720, 1280), (png.Width, png.Height));
        }
    }

    [Fact]
    public void CommittedUiArt_IsWhatTheGeneratorDrawsNow()
    {
        // The generator writes into a folder of its own, so the committed files stay as they are
        // and can be compared.
        var temp = Directory.CreateTempSubdirectory("ninefold-ui-art-");
        try
        {
            var atlases = UiSprites.BuildAtlases();
            var loose = UiSprites.LooseSprites();
            UiArtCommand.Write(atlases, loose, temp.FullName);
            // These names are relative and hold under both roots: each is looked for in the
            // content folder and in the temporary one.
            var files = atlases.SelectMany(a => new[] { a.PngFileName, a.FrameListFileName }).Concat(loose.Select(s => UiArtCommand.LooseFileName(s.Name)));
            foreach (var file in files)
            {
                var committed = Path.Combine(ContentDir, file);
                // Checked before reading, so that a missing file fails with the command to run
                // instead of a file exception.
                Assert.True(File.Exists(committed), $"content/{file} is missing: run `dotnet run --project tools/Ninefold.Tools -- ui-art` and commit the result.");
                var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, file));
                // Compares whole files byte by byte, not decoded pixels: a PNG with the same
                // picture but another encoding counts as stale, and so does a frame list that
                // differs in white space.
                Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(fresh), $"content/{file} is stale: run `dotnet run --project tools/Ninefold.Tools -- ui-art` and commit the result.");
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so a stale file leaves no folder behind.
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Compares two areas of one page by the same offset from each corner and stops at the first
    /// difference. Both must have the size of a; b's own size is not looked at.
    /// </summary>
    private static bool SamePixels(SKBitmap png, AtlasFrameRect a, AtlasFrameRect b)
    {
        for (var y = 0; y < a.H; y++)
        {
            for (var x = 0; x < a.W; x++)
            {
                if (png.GetPixel(a.X + x, a.Y + y) != png.GetPixel(b.X + x, b.Y + y))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
