using System.Numerics;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.UI;

/// <summary>A text label drawn inside its object's rectangle, centred vertically.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Content { get; set; } = string.Empty;

    /// <summary>The font; null draws with the renderer's default font.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public override void Draw(DrawList list, in Matrix4x4 world)
    {
        if (Color.A <= 0f || Content.Length == 0)
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            World = world,
            Size = SceneObject.Size,
            Pivot = SceneObject.Pivot,
            Color = Color,
            Text = Content,
            Font = Font,
            FontSize = FontSize,
            Align = Align,
            OutlineColor = OutlineColor,
            OutlineWidth = OutlineWidth,
            Source = SceneObject,
        });
    }
}
