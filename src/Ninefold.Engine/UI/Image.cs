using System.Numerics;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.UI;

/// <summary>
/// A sprite (or a plain colour when it has none) filling its object's rectangle, with a tint, a fill
/// amount for progress bars and cool-down pies, and one material value the renderer uses to grey the
/// image out (0 normal, 1 fully grey).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0: fill from the left / bottom / clockwise; 1: from the right / top / counter-clockwise.</summary>
    public byte FillOrigin { get; set; }

    /// <summary>From 0 to 1; clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float MaterialValue { get; set; }

    /// <summary>When true the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the object's size to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            SceneObject.Size = Sprite.Size;
        }
    }

    public override void Draw(DrawList list, in Matrix4x4 world)
    {
        if (Color.A <= 0f || (FillMethod != FillMethod.None && fillAmount <= 0f))
        {
            return;
        }

        var size = DrawSize(Sprite?.Size ?? Vector2.Zero);
        if (PreserveAspect && Sprite is not null && size.X > 0 && size.Y > 0)
        {
            var natural = Sprite.Size;
            var scale = MathF.Min(size.X / natural.X, size.Y / natural.Y);
            size = natural * scale;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            World = world,
            Size = size,
            Pivot = SceneObject.Pivot,
            Color = Color,
            Sprite = Sprite,
            Fill = FillMethod,
            FillOrigin = FillOrigin,
            FillAmount = fillAmount,
            MaterialValue = MaterialValue,
            Source = SceneObject,
        });
    }
}
