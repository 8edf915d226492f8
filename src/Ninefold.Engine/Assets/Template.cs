using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Ninefold.Engine.Assets;

/// <summary>
/// A template: a tree of scene objects with their components, kept as data (JSON) and instantiated by name.
/// Components are named by their registry name and made by the registry's factories, so a template can
/// only create component types the game has registered: content from a pack stays data.
/// <code>
/// { "name": "Cell", "size": [66, 66], "pivot": [0.5, 0.5], "position": [0, 0, 0], "rotation": 0,
///   "scale": [1, 1, 1], "active": true,
///   "components": [ { "type": "Image", "sprite": "IconAtlas:Box1", "color": "#FFFFFFFF" } ],
///   "children": [ { "name": "Arrow", ... } ] }
/// </code>
/// </summary>
public sealed class Template
{
    private Template(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public TemplateNode Root { get; }

    /// <summary>Parses a template; a malformed one throws <see cref="FormatException"/> naming the template and the problem.</summary>
    public static Template Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return new Template(name, TemplateNode.Read(doc.RootElement, "$"));
        }
        catch (JsonException e)
        {
            throw new FormatException($"Template '{name}': not valid JSON ({e.Message}).", e);
        }
    }
}

/// <summary>One object of a template.</summary>
public sealed class TemplateNode
{
    public string Name { get; private init; } = "Object";

    public Vector3 Position { get; private init; }

    public float Rotation { get; private init; }

    public Vector3 Scale { get; private init; } = Vector3.One;

    public Vector2 Size { get; private init; }

    public Vector2 Pivot { get; private init; } = new(0.5f, 0.5f);

    public bool Active { get; private init; } = true;

    /// <summary>Component descriptions in order: registry name and the raw JSON of its settings.</summary>
    public IReadOnlyList<(string Type, JsonElement Settings)> Components { get; private init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; private init; } = [];

    internal static TemplateNode Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where}: expected an object.");
        }

        var components = new List<(string, JsonElement)>();
        if (e.TryGetProperty("components", out var list))
        {
            var i = 0;
            foreach (var c in list.EnumerateArray())
            {
                if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"{where}.components[{i}]: a component needs a \"type\".");
                }

                components.Add((t.GetString()!, c.Clone()));
                i++;
            }
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var kids))
        {
            var i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                children.Add(Read(k, $"{where}.children[{i++}]"));
            }
        }

        return new TemplateNode
        {
            Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object",
            Position = e.TryGetProperty("position", out var p) ? Json.Vector3(p, Vector3.Zero) : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var r) ? r.GetSingle() : 0f,
            Scale = e.TryGetProperty("scale", out var s) ? Json.Vector3(s, Vector3.One) : Vector3.One,
            Size = e.TryGetProperty("size", out var z) ? Json.Vector2(z) : Vector2.Zero,
            Pivot = e.TryGetProperty("pivot", out var v) ? Json.Vector2(v) : new Vector2(0.5f, 0.5f),
            Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Components = components,
            Children = children,
        };
    }
}

/// <summary>Small readers of template values.</summary>
public static class Json
{
    public static Vector2 Vector2(JsonElement e) =>
        e.GetArrayLength() >= 2 ? new Vector2(e[0].GetSingle(), e[1].GetSingle()) : throw new FormatException("expected [x, y]");

    public static Vector3 Vector3(JsonElement e, Vector3 fallback)
    {
        var n = e.GetArrayLength();
        return n switch
        {
            >= 3 => new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()),
            2 => new Vector3(e[0].GetSingle(), e[1].GetSingle(), fallback.Z),
            _ => throw new FormatException("expected [x, y, z]"),
        };
    }

    /// <summary>
    /// A text setting, or null when absent or not a text. Templates are read at every copy, so each text
    /// read is kept: the same characters give the same string (strings never change), up to a few thousand
    /// texts. Texts with escapes or longer than 128 characters are made anew.
    /// </summary>
    public static string? String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Text(v) : null;

    private const int KeptTextLength = 128;
    private const int KeptTexts = 4096;

    private static readonly ConcurrentDictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> TextLookup = Texts.GetAlternateLookup<ReadOnlySpan<char>>();

    private static string Text(JsonElement v)
    {
        // The raw value is the text between its quotes as it stands in the file.
        var raw = JsonMarshal.GetRawUtf8Value(v);
        raw = raw.Length >= 2 ? raw[1..^1] : raw;
        if (raw.Length > KeptTextLength || raw.IndexOf((byte)'\\') >= 0)
        {
            return v.GetString()!;
        }

        Span<char> chars = stackalloc char[KeptTextLength];
        var length = Encoding.UTF8.GetChars(raw, chars);
        if (TextLookup.TryGetValue(chars[..length], out var kept))
        {
            return kept;
        }

        kept = new string(chars[..length]);
        return Texts.Count < KeptTexts ? Texts.GetOrAdd(kept, kept) : kept;
    }

    public static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;
}
