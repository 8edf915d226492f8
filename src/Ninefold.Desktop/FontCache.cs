using System.Globalization;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Fonts loaded for drawing, by file. Raylib rasterises only the code points it is given, so each face's
/// atlas holds the printable ASCII range and the other characters the game has drawn so far (of those
/// listed in the ".codepoints.txt" file beside it), at <see cref="BaseSize"/> pixels: a screen showing new
/// characters rebuilds it once, before anything of that frame is drawn (see <see cref="Prepare"/>).
/// Titles drawn much larger than that use a second, larger atlas of the printable ASCII range only,
/// so big Latin text stays sharp without a huge atlas of ideographs.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Pixel size of the full atlas: the line height of text drawn 1:1.</summary>
    public const int BaseSize = 64;

    /// <summary>Pixel size of the ASCII atlas used for big titles.</summary>
    public const int LargeSize = 160;

    /// <summary>Drawn above this many pixels of line height, text uses the large atlas when it can.</summary>
    public const float LargeFrom = BaseSize * 1.25f;

    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly string defaultPath;
    private LoadedFont? builtin;

    public FontCache(string defaultFontPath)
    {
        defaultPath = defaultFontPath;
    }

    /// <summary>Set when an atlas was built since it was last cleared (the host then returns freed memory).</summary>
    public bool LoadedSinceTrim { get; set; }

    /// <summary>
    /// Makes sure every character the texts of <paramref name="span"/> need is in its face's atlas, rebuilding
    /// an atlas at most once. Call before drawing anything of the frame: a rebuilt atlas is a new texture.
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> span, float canvasScale)
    {
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            if (c.Kind != DrawKind.Text || string.IsNullOrEmpty(c.Text))
            {
                continue;
            }

            var face = FaceOf(c.Font?.Path);
            if (face.Failed)
            {
                continue;
            }

            var worldScale = new System.Numerics.Vector2(c.World.M11, c.World.M12).Length();
            if (c.FontSize * worldScale * canvasScale > LargeFrom && IsAscii(c.Text))
            {
                continue;
            }

            face.Want(c.Text);
        }

        foreach (var face in faces.Values)
        {
            if (face.Missing && !face.Failed)
            {
                face.Normal?.Unload();
                face.Normal = Load(face.Path, BaseSize, face.Wanted(), face);
                face.Missing = false;
                LoadedSinceTrim = true;
            }
        }
    }

    /// <summary>The font to draw <paramref name="text"/> of the given face at <paramref name="pixelSize"/> line height.</summary>
    public LoadedFont Get(string? path, float pixelSize, string text)
    {
        path ??= defaultPath;
        var face = FaceOf(path);

        if (face.Failed)
        {
            return path == defaultPath ? Builtin() : Get(null, pixelSize, text);
        }

        if (pixelSize > LargeFrom && IsAscii(text))
        {
            face.Large ??= Load(path, LargeSize, AsciiRange(), face);
            if (face.Large is not null)
            {
                return face.Large;
            }
        }

        if (face.Normal is null)
        {
            // Text drawn without a Prepare of its frame: whatever it needs that the atlas lacks draws as the
            // replacement glyph until the next Prepare.
            face.Want(text);
            face.Normal = Load(path, BaseSize, face.Wanted(), face);
            face.Missing = false;
            LoadedSinceTrim = true;
        }

        return face.Normal ?? (path == defaultPath ? Builtin() : Get(null, pixelSize, text));
    }

    private Face FaceOf(string? path)
    {
        path ??= defaultPath;
        if (!faces.TryGetValue(path, out var face))
        {
            face = new Face(path, ReadCodepoints(path));
            faces[path] = face;
        }

        return face;
    }

    public void Dispose()
    {
        foreach (var face in faces.Values)
        {
            face.Normal?.Unload();
            face.Large?.Unload();
        }

        faces.Clear();
    }

    private static bool IsAscii(string text)
    {
        foreach (var ch in text)
        {
            if (ch is not ('\n' or (>= ' ' and <= '~')))
            {
                return false;
            }
        }

        return true;
    }

    private static int[] AsciiRange() => Enumerable.Range(0x20, 0x7F - 0x20).ToArray();

    /// <summary>The face's own code point list; the printable ASCII range when the list is missing.</summary>
    private static int[] ReadCodepoints(string fontPath)
    {
        var listPath = Path.ChangeExtension(fontPath, ".codepoints.txt");
        if (!File.Exists(listPath))
        {
            EngineLog.Warning($"No code point list at {listPath}; the font draws printable ASCII only.");
            return AsciiRange();
        }

        var result = new List<int>();
        var lineNumber = 0;
        foreach (var line in File.ReadLines(listPath))
        {
            lineNumber++;
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#'))
            {
                continue;
            }

            if (int.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp) && cp > 0)
            {
                result.Add(cp);
            }
            else
            {
                EngineLog.Warning($"{listPath}:{lineNumber}: '{t}' is not a hex code point; skipped.");
            }
        }

        return result.Count > 0 ? result.ToArray() : AsciiRange();
    }

    private static LoadedFont? Load(string path, int size, int[] codepoints, Face face)
    {

        if (!File.Exists(path))
        {
            face.Failed = true;
            EngineLog.Warning($"Font file {path} is missing; text draws with the built-in font.");
            return null;
        }

        // Raylib warns about the few glyphs taller than the line box (they still draw whole): keep that quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var at = LoadTrace.Now();
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LoadTrace.Mark($"font atlas {System.IO.Path.GetFileName(path)} at {size} px, {codepoints.Length} characters, {font.Texture.Width} x {font.Texture.Height}", at);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            face.Failed = true;
            EngineLog.Warning($"Font file {path} could not be read; text draws with the built-in font.");
            return null;
        }

        // Bilinear only: text is drawn between half and twice the atlas size, where it holds up, and mipmaps
        // for a 2048-pixel atlas would add a sixth of a second to the start.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return new LoadedFont(font, owned: true);
    }

    /// <summary>
    /// Frees the loader's copy of every glyph's bitmap: drawing reads the atlas texture only, and the copies
    /// (one per character, a few kilobytes each) would stay for the atlas's life.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
                image = default;
            }
        }
    }

    private LoadedFont Builtin() => builtin ??= new LoadedFont(Raylib.GetFontDefault(), owned: false);

    private sealed class Face(string path, int[] listed)
    {
        private readonly HashSet<int> allowed = [.. listed];
        private readonly HashSet<int> wanted = [.. AsciiRange()];

        public string Path { get; } = path;

        /// <summary>Set when a text asked for a listed character the atlas lacks.</summary>
        public bool Missing { get; set; }

        /// <summary>Adds the characters of <paramref name="text"/> this face lists to what its atlas must hold.</summary>
        public void Want(string text)
        {
            for (var k = 0; k < text.Length; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
                {
                    cp = char.ConvertToUtf32(text[k], text[k + 1]);
                    k++;
                }

                if (!wanted.Contains(cp) && allowed.Contains(cp))
                {
                    wanted.Add(cp);
                    Missing = true;
                }
            }
        }

        /// <summary>The characters the atlas is to hold, in code point order.</summary>
        public int[] Wanted()
        {
            var a = wanted.ToArray();
            Array.Sort(a);
            return a;
        }

        public LoadedFont? Normal { get; set; }

        public LoadedFont? Large { get; set; }

        public bool Failed { get; set; }
    }
}

/// <summary>A Raylib font with its glyph table copied out, so drawing looks glyphs up without native calls.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, int> index;
    private readonly bool owned;
    private readonly int fallback;

    public LoadedFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
        index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }

        fallback = index.TryGetValue(0xFFFD, out var r) ? r : index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    public int BaseSize => Font.BaseSize;

    public int Padding => Font.GlyphPadding;

    public Texture2D Texture => Font.Texture;

    /// <summary>Index of a code point's glyph; the replacement glyph when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

    public GlyphInfo Glyph(int i) => Font.Glyphs[i];

    public Rectangle Rect(int i) => Font.Recs[i];

    /// <summary>Advance of a glyph in atlas pixels.</summary>
    public float Advance(int i)
    {
        var g = Font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
    }

    public void Unload()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
