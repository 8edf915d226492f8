using Ninefold.Tools.Art;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// `ui-art [--out DIR] [--preview FILE] [--mockups FILE]`: draws the UI atlases ("UIAtlas", "LevelSelect")
/// into DIR/Texture and DIR/SpriteAtlas and the loose UI sprites into DIR/Sprite (DIR defaults to the
/// repository's content folder). --preview writes a labelled sheet of every frame; --mockups a
/// composition of the title, level-select and win screens on the 720 x 1280 canvas. With --preview
/// alone the mock-ups go beside the sheet as ui-mockups.png.
/// </summary>
internal static class UiArtCommand
{
    public static int Run(string[] args)
    {
        if (ArtOptions.Parse("ui-art", "ui-art [--out DIR] [--preview FILE.png] [--mockups FILE.png]", args, "--out", "--preview", "--mockups") is not { } options)
        {
            return 2;
        }

        var outDir = options.GetValueOrDefault("--out") ?? RepoPaths.Content();
        var preview = options.GetValueOrDefault("--preview");
        var mockups = options.GetValueOrDefault("--mockups");

        var atlases = UiSprites.BuildAtlases();
        var loose = UiSprites.LooseSprites();
        Write(atlases, loose, outDir);
        foreach (var atlas in atlases)
        {
            Console.WriteLine($"ui-art: {Path.Combine(outDir, atlas.PngFileName)} {atlas.Width}x{atlas.Height}, {atlas.Frames.Count} frames");
        }

        Console.WriteLine($"ui-art: {loose.Count} loose sprites in {Path.Combine(outDir, "Sprite")}");

        if (preview is not null)
        {
            UiPreview.WriteSheet(atlases, loose, preview);
            Console.WriteLine($"ui-art: preview {preview}");
            mockups ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preview)) ?? ".", "ui-mockups.png");
        }

        if (mockups is not null)
        {
            UiPreview.WriteMockups(atlases, loose, mockups);
            Console.WriteLine($"ui-art: mock-ups {mockups}");
        }

        return 0;
    }

    /// <summary>Where a loose sprite goes, relative to the content folder.</summary>
    public static string LooseFileName(string name) => "Sprite/" + name + ".png";

    /// <summary>Writes the atlases (through the board art's writer, same layout) and the loose sprites.</summary>
    public static void Write(IReadOnlyList<PackedAtlas> atlases, IReadOnlyList<Sprite> loose, string outDir)
    {
        ArtCommand.Write(atlases, outDir);
        Directory.CreateDirectory(Path.Combine(outDir, "Sprite"));
        foreach (var sprite in loose)
        {
            File.WriteAllBytes(Path.Combine(outDir, LooseFileName(sprite.Name)), UiSprites.EncodePng(sprite));
        }
    }
}
