using Ninefold.Tools.Art;

namespace Ninefold.Tools.EffectArt;

/// <summary>
/// `effect-art [--out DIR] [--preview FILE]`: draws the particle pictures of the board effects and writes
/// Texture/EffectAtlasTexture.png plus SpriteAtlas/EffectAtlas.atlas under DIR (default: the repository's
/// content folder); with --preview also a labelled sheet of every frame.
/// </summary>
internal static class EffectArtCommand
{
    public static int Run(string[] args)
    {
        if (ArtOptions.Parse("effect-art", "effect-art [--out DIR] [--preview FILE.png]", args, "--out", "--preview") is not { } options)
        {
            return 2;
        }

        var outDir = options.GetValueOrDefault("--out") ?? RepoPaths.Content();
        var preview = options.GetValueOrDefault("--preview");

        var atlas = AtlasPacker.Pack(EffectSprites.AtlasName, EffectSprites.All());
        ArtCommand.Write([atlas], outDir);
        Console.WriteLine($"effect-art: {Path.Combine(outDir, atlas.PngFileName)} {atlas.Width}x{atlas.Height}, {atlas.Frames.Count} frames");
        if (preview is not null)
        {
            WritePreview(atlas, preview);
            Console.WriteLine($"effect-art: preview {preview}");
        }

        return 0;
    }

    // The page on the board's deep blue: white particles are invisible on a transparent viewer background.
    private static void WritePreview(PackedAtlas atlas, string path)
    {
        using var page = SkiaSharp.SKBitmap.Decode(atlas.Png);
        using var sheet = new SkiaSharp.SKBitmap(page.Width + 16, page.Height + 16);
        using (var canvas = new SkiaSharp.SKCanvas(sheet))
        {
            canvas.Clear(new SkiaSharp.SKColor(0x2C, 0x31, 0x68));
            using var image = SkiaSharp.SKImage.FromBitmap(page);
            canvas.DrawImage(image, 8, 8, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Nearest), null);
        }

        using var data = sheet.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
