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

    private string content = string.Empty;
    // Characters set by SetFormatted and not yet made into a string (pendingLength < 0: none).
    private char[]? pending;
    private int pendingLength = -1;

    /// <summary>The text shown. A value set by <see cref="SetFormatted{T}"/> becomes a string here, at the first read.</summary>
    public string Content
    {
        get
        {
            if (pendingLength >= 0)
            {
                content = new string(pending!, 0, pendingLength);
                pendingLength = -1;
            }

            return content;
        }

        set
        {
            content = value;
            pendingLength = -1;
        }
    }

    /// <summary>
    /// Shows a formatted value without making a string for it: the characters go to the label's own buffer
    /// and <see cref="Content"/> makes the string when it is read (a drawn label is read when it is drawn).
    /// A value that formats to the text already shown changes nothing.
    /// </summary>
    public void SetFormatted<T>(T value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
        where T : ISpanFormattable
    {
        Span<char> scratch = stackalloc char[64];
        if (!value.TryFormat(scratch, out var length, format, provider))
        {
            Content = value.ToString(format.IsEmpty ? null : format.ToString(), provider);
            return;
        }

        var text = scratch[..length];
        var shown = pendingLength >= 0 ? pending.AsSpan(0, pendingLength) : content.AsSpan();
        if (shown.SequenceEqual(text))
        {
            return;
        }

        if (pending is null || pending.Length < length)
        {
            pending = new char[Math.Max(length, 16)];
        }

        text.CopyTo(pending);
        pendingLength = length;
    }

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
