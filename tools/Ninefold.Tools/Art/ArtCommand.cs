using Ninefold.Tools.Art;

namespace Ninefold.Tools;

/// <summary>
/// `art [--out DIR] [--preview FILE]`: draws the board atlases and writes each as Texture/NAMETexture.png plus
/// SpriteAtlas/NAME.atlas under DIR (default: the repository's content folder). With --preview it also
/// lays every frame out on a labelled sheet, with a sample board built from the border pieces.
/// </summary>
internal static class ArtCommand
{
    public static int Run(string[] args)
    {
        if (ArtOptions.Parse("art", "art [--out DIR] [--preview FILE.png]", args, "--out", "--preview") is not { } options)
        {
            return 2;
        }

        var outDir = options.GetValueOrDefault("--out") ?? RepoPaths.Content();
        var preview = options.GetValueOrDefault("--preview");

        var atlases = BoardArt.BuildAtlases();
        Write(atlases, outDir);
        foreach (var atlas in atlases)
        {
            Console.WriteLine($"art: {Path.Combine(outDir, atlas.PngFileName)} {atlas.Width}x{atlas.Height}, {atlas.Frames.Count} frames");
        }

        if (preview is not null)
        {
            PreviewSheet.Write(atlases, preview);
            Console.WriteLine($"art: preview {preview}");
        }

        return 0;
    }

    /// <summary>Writes the PNG and frame list of every atlas into <paramref name="outDir"/>.</summary>
    public static void Write(IReadOnlyList<PackedAtlas> atlases, string outDir)
    {
        foreach (var atlas in atlases)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(outDir, atlas.PngFileName))!);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(outDir, atlas.FrameListFileName))!);
            File.WriteAllBytes(Path.Combine(outDir, atlas.PngFileName), atlas.Png);
            File.WriteAllText(Path.Combine(outDir, atlas.FrameListFileName), atlas.FrameList, new System.Text.UTF8Encoding(false));
        }
    }
}
