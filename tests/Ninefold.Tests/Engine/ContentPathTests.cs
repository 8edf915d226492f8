/*
 * Pins the rule that a path written in data resolves inside the content folder or is refused,
 * first on ContentPath.TryResolve and then as seen through SpriteAtlas.Load and
 * AudioControl.LoadClip. The constructor builds a real folder tree for each test case, with a
 * readable file just above the content root, so an escaping path would find something to open.
 * EngineLog.Sink, AudioControl and GameStatics hold static state, which Dispose puts back before
 * the tree is deleted.
 */
using Ninefold.Engine.Assets;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Engine;

/// <summary>
/// Paths written in data stay inside the folder they belong to: a sound-table clip, an atlas page or a
/// pack's file never opens a file beside or above the content folder, whichever way the path is spelled.
/// </summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly string outside = Directory.CreateTempSubdirectory("ninefold-paths-").FullName;
    private readonly string root;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the swap.
    /// </summary>
    private readonly ILogSink oldSink = EngineLog.Sink;
    private readonly MemoryLogSink log = new();

    public ContentPathTests()
    {
        root = Path.Combine(outside, "content");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        Directory.CreateDirectory(Path.Combine(root, "SpriteAtlas"));
        Directory.CreateDirectory(Path.Combine(root, "Texture"));
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not content");
        File.WriteAllText(Path.Combine(root, "Texture", "Page.png"), "page");
        EngineLog.Sink = log;
    }

    public void Dispose()
    {
        // Static state is restored before the delete, so a delete that throws cannot leave this
        // test's sink installed.
        EngineLog.Sink = oldSink;
        AudioControl.ResetForTests();
        GameStatics.Reset();
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// Nothing creates Audio/a.wav, so the accepted rows also show that a path resolves without its
    /// file existing. From SpriteAtlas, "../Texture/Page.png" climbs one level to the root and is
    /// accepted, while "../../secret.txt" climbs two and is refused. "../content-other/x.wav"
    /// guards the comparison itself: its full path begins with the same text as the root, yet lies
    /// in a sibling folder.
    /// </summary>
    public static TheoryData<string, string?, string?> Paths => new()
    {
        // relative path, base folder under the root (null: the root), expected path under the root (null: refused)
        { "Audio/a.wav", null, "Audio/a.wav" },
        { "Audio/../Texture/Page.png", null, "Texture/Page.png" },
        { "../Texture/Page.png", "SpriteAtlas", "Texture/Page.png" },
        { "./Audio//a.wav", null, "Audio/a.wav" },
        { "Audio\\a.wav", null, "Audio/a.wav" },
        { "../secret.txt", null, null },
        { "Audio/../../secret.txt", null, null },
        { "..\\secret.txt", null, null },
        { "../../secret.txt", "SpriteAtlas", null },
        { "/etc/passwd", null, null },
        { "\\etc\\passwd", null, null },
        { "C:/Windows/win.ini", null, null },
        { "..", null, null },
        { ".", null, null },
        { "", null, null },
        { "Audio/a\0.wav", null, null },
        { "../content-other/x.wav", null, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void PathsResolveInsideTheRootOrAreRefused(string relative, string? baseFolder, string? expected)
    {
        var full = ContentPath.TryResolve(root, relative, baseFolder is null ? null : Path.Combine(root, baseFolder), out var reason);
        if (expected is null)
        {
            Assert.Null(full);
            // A refusal must also explain itself, because callers get only null as the result.
            Assert.NotEmpty(reason);
        }
        else
        {
            Assert.Equal(Path.Combine(root, expected), full);
        }
    }

    [Fact]
    public void ALinkInsideTheRootThatLeadsOutIsRefused_OneThatStaysInIsFollowed()
    {
        File.CreateSymbolicLink(Path.Combine(root, "Audio", "out.wav"), Path.Combine(outside, "secret.txt"));
        // This link sits in the middle of a path, so checking only the last part of
        // "up/secret.txt" would miss it.
        Directory.CreateSymbolicLink(Path.Combine(root, "up"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "Audio", "in.png"), Path.Combine(root, "Texture", "Page.png"));

        Assert.Null(ContentPath.TryResolve(root, "Audio/out.wav", null, out _));
        Assert.Null(ContentPath.TryResolve(root, "up/secret.txt", null, out _));
        // The result is the link's own path, not that of its target in Texture.
        Assert.Equal(Path.Combine(root, "Audio", "in.png"), ContentPath.TryResolve(root, "Audio/in.png", null, out _));
    }

    [Theory]
    [InlineData("../Texture/Page.png", true)]
    [InlineData("../../secret.txt", false)]
    [InlineData("/etc/hostname", false)]
    public void AnAtlasPageMustLieInsideTheContentFolder(string page, bool loads)
    {
        var list = Path.Combine(root, "SpriteAtlas", "A.atlas");
        // The page goes into the JSON unescaped, so new cases must not hold quotes or backslashes.
        File.WriteAllText(list, "{\"texture\":\"" + page + "\",\"width\":4,\"height\":4,\"frames\":{\"f\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2}}}");
        if (loads)
        {
            Assert.Equal(Path.Combine(root, "Texture", "Page.png"), SpriteAtlas.Load("A", list, root).Texture.Path);
            // Without a root argument the outcome must be the same: one folder above the list's
            // own is allowed, two are not.
            Assert.Equal(Path.Combine(root, "Texture", "Page.png"), SpriteAtlas.Load("A", list).Texture.Path);
        }
        else
        {
            var error = Assert.Throws<FormatException>(() => SpriteAtlas.Load("A", list, root));
            Assert.Contains(page, error.Message, StringComparison.Ordinal);
            Assert.Throws<FormatException>(() => SpriteAtlas.Load("A", list));
        }
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Audio/../../secret.txt")]
    public void ASoundTableClipOutsideTheContentFolderIsNotOpened_AndWarnsOnce(string clip)
    {
        GameStatics.Reset();
        AudioControl.ResetForTests();
        var host = new HeadlessHost(contentFolder: root);
        var control = host.CreateObject("Audio").AddComponent<AudioControl>();
        // Drops whatever creating the host and component logged, so the single warning below can
        // only come from LoadClip.
        log.Clear();

        Assert.Null(control.LoadClip(clip));
        // The repeat must fail again but stay silent.
        Assert.Null(control.LoadClip(clip));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(clip, warning, StringComparison.Ordinal);
        Assert.Empty(host.NullAudio.Played);
    }
}
