using System.Numerics;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>Base of drawn widgets: a colour with alpha and whether pointer presses hit it.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Alpha of <see cref="Color"/> on its own.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether pointer presses stop at this widget (a transparent cover still catches them).</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Draw(DrawList list, in Matrix4x4 world);

    /// <summary>The rectangle to draw: the object's size, or <paramref name="natural"/> when the object has none.</summary>
    protected Vector2 DrawSize(Vector2 natural)
    {
        var size = SceneObject.Size;
        return size == Vector2.Zero ? natural : size;
    }
}
