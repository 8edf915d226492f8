namespace Ninefold.Engine.Rendering;

/// <summary>
/// An image known to the engine by file path (PNG). The renderer loads it on first use and keeps
/// its own handle in <see cref="RendererHandle"/>; headless runs never load the pixels.
/// </summary>
public sealed class Texture(string name, string path, int width, int height)
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Owned by the renderer (for example a GPU texture id); null until it first draws this texture.</summary>
    public object? RendererHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
