using System.Numerics;

namespace Ninefold.Engine.Rendering;

/// <summary>
/// A rectangle of a texture: a frame of an atlas, or a whole texture. <see cref="Source"/> is in texture
/// pixels with the origin at the top left; <see cref="Size"/> is the natural size in canvas units.
/// </summary>
public sealed class Sprite(string name, Texture texture, PixelRect source, float pixelsPerUnit = 1f)
{
    public string Name { get; } = name;

    public Texture Texture { get; } = texture;

    public PixelRect Source { get; } = source;

    public float PixelsPerUnit { get; } = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;

    public Vector2 Size => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 1f) =>
        new(texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height), pixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>A rectangle in pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
