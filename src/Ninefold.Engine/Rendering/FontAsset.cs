namespace Ninefold.Engine.Rendering;

/// <summary>A font file (TTF/OTF) by name; the renderer loads the glyphs it needs.</summary>
public sealed class FontAsset(string name, string path)
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    /// <summary>Owned by the renderer; null until it first draws with this font.</summary>
    public object? RendererHandle { get; set; }
}
