using System.Text.Json;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.Assets;

/// <summary>
/// A texture with named frames, read from a frame list:
/// <c>{"texture":"IconAtlas.png","width":W,"height":H,"pixelsPerUnit":2,"frames":{"Icon1":{"x":0,"y":0,"w":132,"h":132}}}</c>.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> frames;

    private SpriteAtlas(string name, Texture texture, Dictionary<string, Sprite> frames)
    {
        Name = name;
        Texture = texture;
        this.frames = frames;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public IEnumerable<string> FrameNames => frames.Keys;

    public int Count => frames.Count;

    /// <summary>A frame by its exact name; null when the atlas has no such frame.</summary>
    public Sprite? GetSprite(string name) => frames.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Reads a frame list; its texture path is resolved relative to the frame list's folder and must stay
    /// inside <paramref name="contentRoot"/> (by default the folder above the frame list's, the content
    /// folder of the shipped layout "SpriteAtlas/NAME.atlas" with pages in "Texture/"), then handed to
    /// <paramref name="resolveTexture"/> when given (a pack looks for the page in the packs it needs).
    /// </summary>
    public static SpriteAtlas Load(string name, string frameListPath, string? contentRoot = null, Func<string, string>? resolveTexture = null)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(frameListPath));
        var root = doc.RootElement;
        var textureFile = Json.String(root, "texture") ?? throw new FormatException($"{frameListPath}: no \"texture\".");
        var listFolder = Path.GetDirectoryName(Path.GetFullPath(frameListPath))!;
        var confine = contentRoot ?? Path.GetDirectoryName(listFolder) ?? listFolder;
        var texturePath = ContentPath.TryResolve(confine, textureFile, listFolder, out var reason)
            ?? throw new FormatException($"{frameListPath}: page '{textureFile}' is not opened: {reason}.");
        if (resolveTexture is not null)
        {
            texturePath = resolveTexture(texturePath);
        }

        var width = Json.Int(root, "width", 0);
        var height = Json.Int(root, "height", 0);
        var ppu = Json.Float(root, "pixelsPerUnit", 1);
        var texture = new Texture(name, texturePath, width, height);
        var frames = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var f in root.GetProperty("frames").EnumerateObject())
        {
            var r = new PixelRect(Json.Int(f.Value, "x", 0), Json.Int(f.Value, "y", 0), Json.Int(f.Value, "w", 0), Json.Int(f.Value, "h", 0));
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || (width > 0 && r.X + r.Width > width) || (height > 0 && r.Y + r.Height > height))
            {
                throw new FormatException($"{frameListPath}: frame '{f.Name}' lies outside the {width}x{height} texture.");
            }

            frames[f.Name] = new Sprite(f.Name, texture, r, ppu);
        }

        return new SpriteAtlas(name, texture, frames);
    }
}
