using System.Numerics;

namespace Ninefold.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A textured (or plain, when the sprite is null) rectangle.</summary>
    Quad,

    /// <summary>A run of text laid out inside a rectangle.</summary>
    Text,
}

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod : byte
{
    None,

    /// <summary>Keeps the left part (or the right, with <see cref="DrawCommand.FillOrigin"/> 1).</summary>
    Horizontal,

    /// <summary>Keeps the bottom part (or the top, with origin 1).</summary>
    Vertical,

    /// <summary>A pie, clockwise from the top (counter-clockwise with origin 1).</summary>
    Radial360,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One entry of the draw list. <see cref="World"/> maps the local rectangle (from −pivot × size to
/// (1 − pivot) × size, canvas units, +y up) to canvas space.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix4x4 World;
    public Vector2 Size;
    public Vector2 Pivot;
    public Color Color;
    public Sprite? Sprite;
    public FillMethod Fill;
    public byte FillOrigin;
    public float FillAmount;
    public float MaterialValue;
    public string? Text;
    public FontAsset? Font;
    public float FontSize;
    public TextAlign Align;
    public Color OutlineColor;
    public float OutlineWidth;

    /// <summary>Added onto what is under it instead of blended over it (glows and flashes).</summary>
    public bool Additive;

    /// <summary>The object that drew this entry (for tests asking "where is cell P40 drawn").</summary>
    public Scene.SceneObject Source;

    /// <summary>Centre of the entry's rectangle in canvas units.</summary>
    public readonly Vector2 CanvasCenter
    {
        get
        {
            var local = new Vector2((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y);
            return Vector2.Transform(local, World);
        }
    }
}
