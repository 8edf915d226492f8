using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Decodes the big pictures of the content (the atlas pages and the full-screen backgrounds) on worker
/// threads while the window opens and the game loads, so the first screens only upload them. Each image
/// is decoded at the resolution the window is expected to need (see <see cref="RaylibRenderer.TextureScale"/>);
/// the renderer takes an image at most once and decodes anything else itself.
/// </summary>
internal sealed partial class ImagePrefetch : IDisposable
{
    /// <summary>Loose pictures at least this large (bytes on disk) are decoded ahead too.</summary>
    public const long LooseFromBytes = 64 * 1024;

    private readonly ConcurrentDictionary<string, Task<Image?>> pending = new(StringComparer.Ordinal);

    private ImagePrefetch()
    {
    }

    /// <summary>Starts decoding the content's atlas pages and large loose pictures for a window at <paramref name="canvasScale"/>.</summary>
    public static ImagePrefetch Start(string contentFolder, float canvasScale)
    {
        var prefetch = new ImagePrefetch();
        if (Environment.GetEnvironmentVariable("NINEFOLD_NO_PREFETCH") == "1")
        {
            return prefetch;
        }

        var full = RaylibRenderer.NeedsFullResolution(canvasScale);
        foreach (var (path, ppu) in Pictures(contentFolder))
        {
            var scale = RaylibRenderer.TextureScale(ppu, full);
            prefetch.pending[path] = Task.Run(() => Decode(path, scale));
        }

        return prefetch;
    }

    /// <summary>
    /// The decoded image of <paramref name="path"/> if it was decoded ahead at <paramref name="scale"/>
    /// (waiting for it if need be); the caller owns and unloads it. Null when it was not.
    /// </summary>
    public Image? Take(string path, float scale)
    {
        if (!pending.TryRemove(Path.GetFullPath(path), out var task))
        {
            return null;
        }

        var img = task.GetAwaiter().GetResult();
        if (img is { } i && Scale(i, path) != scale)
        {
            Raylib.UnloadImage(i);
            return null;
        }

        return img;
    }

    public void Dispose()
    {
        foreach (var task in pending.Values)
        {
            if (task.GetAwaiter().GetResult() is { } img)
            {
                Raylib.UnloadImage(img);
            }
        }

        pending.Clear();
    }

    // The decoded size against the stored one tells the scale it was decoded at.
    private static float Scale(Image img, string path)
    {
        var (w, _) = Ninefold.Engine.Assets.Png.ReadSize(path);
        return w > 0 ? MathF.Round(img.Width * 4f / w) / 4f : 1f;
    }

    private static Image? Decode(string path, float scale)
    {
        var img = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(img))
        {
            return null;
        }

        if (scale < 1f)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            img = ImageScaling.Halve(img, (int)MathF.Round(1f / scale));
        }

        return img;
    }

    /// <summary>The atlas pages (with their pixels per canvas unit) and the large loose pictures.</summary>
    private static IEnumerable<(string Path, float PixelsPerUnit)> Pictures(string content)
    {
        var atlases = Path.Combine(content, "SpriteAtlas");
        if (Directory.Exists(atlases))
        {
            foreach (var file in Directory.EnumerateFiles(atlases, "*.atlas"))
            {
                // Only the head of the file is needed: the page's name and density come before the frames.
                string head;
                using (var reader = new StreamReader(file))
                {
                    var buffer = new char[512];
                    head = new string(buffer, 0, reader.Read(buffer, 0, buffer.Length));
                }

                var texture = TextureField().Match(head);
                var ppu = DensityField().Match(head);
                if (texture.Success)
                {
                    var page = Path.GetFullPath(Path.Combine(atlases, texture.Groups[1].Value));
                    var density = ppu.Success && float.TryParse(ppu.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 1f;
                    if (File.Exists(page))
                    {
                        yield return (page, density);
                    }
                }
            }
        }

        var loose = Path.Combine(content, "Sprite");
        if (Directory.Exists(loose))
        {
            foreach (var file in Directory.EnumerateFiles(loose, "*.png"))
            {
                if (new FileInfo(file).Length >= LooseFromBytes)
                {
                    yield return (Path.GetFullPath(file), 1f);
                }
            }
        }
    }

    [GeneratedRegex("\"texture\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex TextureField();

    [GeneratedRegex("\"pixelsPerUnit\"\\s*:\\s*([0-9.]+)")]
    private static partial Regex DensityField();
}
