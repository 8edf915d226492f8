using System.Text.Json;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Engine.Assets;

/// <summary>
/// The explicit list of component types a template may name. Each entry makes a component and applies the
/// template's settings to it before it is attached (so its creation step already sees them). The engine's
/// widgets are registered from the start; the game adds its own types one by one. Nothing is found by
/// reflection over type names.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Func<Component> Create, Action<Component, JsonElement, TemplateContext>? Configure)> entries = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        Register<Image>("Image", ConfigureImage);
        Register<Text>("Text", ConfigureText);
        Register<Button>("Button", static (b, e, _) => b.Interactable = Json.Bool(e, "interactable", true));
        Register<Slider>("Slider", static (s, e, _) =>
        {
            s.MinValue = Json.Float(e, "min", 0);
            s.MaxValue = Json.Float(e, "max", 1);
            s.WholeNumbers = Json.Bool(e, "wholeNumbers", false);
        });
        Register<Scrollbar>("Scrollbar", static (s, e, _) => s.Vertical = Json.Bool(e, "vertical", true));
        Register<GridLayout>("GridLayout", static (g, e, _) =>
        {
            if (e.TryGetProperty("cellSize", out var c))
            {
                g.CellSize = Json.Vector2(c);
            }

            if (e.TryGetProperty("spacing", out var s))
            {
                g.Spacing = Json.Vector2(s);
            }

            g.Columns = Json.Int(e, "columns", 0);
            g.CenterHorizontally = Json.Bool(e, "center", false);
            g.Enabled = Json.Bool(e, "enabled", true);
        });
    }

    public IEnumerable<string> Names => entries.Keys;

    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>Registers a component type under a template name, with an optional settings reader.</summary>
    public void Register<T>(string name, Action<T, JsonElement, TemplateContext>? configure = null)
        where T : Component, new()
    {
        entries[name] = (static () => new T(), configure is null ? null : (c, e, ctx) => configure((T)c, e, ctx));
    }

    /// <summary>A configured component of the registered type; null when no type of that name is registered.</summary>
    internal Component? TryCreate(string name, JsonElement settings, TemplateContext context)
    {
        if (!entries.TryGetValue(name, out var entry))
        {
            return null;
        }

        var component = entry.Create();
        entry.Configure?.Invoke(component, settings, context);
        return component;
    }

    private static void ConfigureImage(Image image, JsonElement e, TemplateContext ctx)
    {
        var sprite = Json.String(e, "sprite");
        if (sprite is not null)
        {
            image.Sprite = ctx.ResolveSprite(sprite);
        }

        var color = Json.String(e, "color");
        if (color is not null)
        {
            image.Color = Color.FromHex(color);
        }

        image.RaycastTarget = Json.Bool(e, "raycastTarget", true);
        image.PreserveAspect = Json.Bool(e, "preserveAspect", false);
        image.MaterialValue = Json.Float(e, "material", 0);
        if (e.TryGetProperty("fill", out var fill) && fill.ValueKind == JsonValueKind.String)
        {
            image.FillMethod = Enum.Parse<FillMethod>(fill.GetString()!, ignoreCase: true);
        }

        image.FillOrigin = (byte)Json.Int(e, "fillOrigin", 0);
        image.FillAmount = Json.Float(e, "fillAmount", 1);
        image.Enabled = Json.Bool(e, "enabled", true);
    }

    private static void ConfigureText(Text text, JsonElement e, TemplateContext ctx)
    {
        text.Content = Json.String(e, "text") ?? string.Empty;
        text.FontSize = Json.Float(e, "fontSize", 32);
        var font = Json.String(e, "font");
        text.Font = ctx.ResolveFont(font);
        var color = Json.String(e, "color");
        if (color is not null)
        {
            text.Color = Color.FromHex(color);
        }

        var outline = Json.String(e, "outline");
        if (outline is not null)
        {
            text.OutlineColor = Color.FromHex(outline);
            text.OutlineWidth = Json.Float(e, "outlineWidth", 2);
        }

        var align = Json.String(e, "align");
        if (align is not null)
        {
            text.Align = Enum.Parse<TextAlign>(align, ignoreCase: true);
        }
    }
}

/// <summary>What a template needs from the game while it is instantiated: sprites and fonts by name.</summary>
public sealed class TemplateContext(Func<string, Sprite?> resolveSprite, Func<string?, FontAsset?> resolveFont)
{
    /// <summary>A sprite by "Atlas:Frame" or by a loose sprite's name; null when missing (the image draws a placeholder).</summary>
    public Sprite? ResolveSprite(string reference) => resolveSprite(reference);

    /// <summary>A font by name; null for the default font.</summary>
    public FontAsset? ResolveFont(string? name) => resolveFont(name);
}
