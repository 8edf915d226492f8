using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.UI;
using Raylib_cs;
using EngineColor = Ninefold.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Ninefold.Desktop;

/// <summary>
/// Draws the engine's draw list with Raylib, straight at the window's resolution: every vertex goes
/// through the command's world matrix and then the canvas fit, so text and sprites stay sharp at any
/// window size and rotation costs nothing extra. The canvas is clipped to its letterbox; the bars are
/// plain <see cref="BarColor"/>.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    public static readonly RlColor BarColor = new(16, 17, 22, 255);

    // Greys an image by its material value: 0 keeps the colours, 1 leaves only their luminance
    // (slightly darkened, so a greyed button also reads as "not now").
    private const string GreyShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grey;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114)) * 0.85;
            finalColor = vec4(mix(c.rgb, vec3(l), grey), c.a);
        }
        """;

    private readonly Dictionary<string, RlTexture> texturesByPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> failedTextures = new(StringComparer.Ordinal);
    private readonly FontCache fonts;
    private readonly Vector2[] fan = new Vector2[8];
    private RlTexture white;
    private RlTexture checker;
    private Shader greyShader;
    private int greyLocation = -1;
    private bool shaderOk;
    private float currentGrey;
    private bool fullResolution;
    private int generation;
    private bool loadedSinceTrim;

    public RaylibRenderer(string contentFolder)
    {
        fonts = new FontCache(Path.Combine(contentFolder, "Font", "Ninefold-Regular.ttf"));
    }

    /// <summary>The list of the last frame the host ran; drawn when the host decides to draw.</summary>
    public DrawList? Pending { get; private set; }

    /// <summary>Called by the engine at the end of every frame. Drawing waits for <see cref="Draw"/>: idle frames draw nothing.</summary>
    public void Render(DrawList drawList) => Pending = drawList;

    /// <summary>Loads what every frame needs. Call once the window (and its GL context) exists.</summary>
    public void Load()
    {
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        img = Raylib.GenImageChecked(64, 64, 16, 16, RlColor.Magenta, RlColor.Black);
        checker = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

        greyShader = Raylib.LoadShaderFromMemory(null, GreyShaderSource);
        shaderOk = Raylib.IsShaderValid(greyShader) && greyShader.Id != Rlgl.GetShaderIdDefault();
        if (shaderOk)
        {
            greyLocation = Raylib.GetShaderLocation(greyShader, "grey");
        }
        else
        {
            EngineLog.Warning("The grey-out shader did not compile; greyed images are tinted instead.");
        }
    }

    /// <summary>Draws <paramref name="list"/> into the back buffer, between BeginDrawing and the buffer swap.</summary>
    public void Draw(DrawList list, CanvasFit fit, int windowWidth, int windowHeight)
    {
        if (!fullResolution && NeedsFullResolution(fit.Scale))
        {
            UseFullResolution();
        }

        fonts.Prepare(list, fit.Scale);
        Raylib.ClearBackground(BarColor);
        // A flip anywhere in a world matrix turns a quad's winding around; draw both faces.
        Rlgl.DisableBackfaceCulling();

        var x0 = (int)MathF.Floor(fit.OffsetX);
        var y0 = (int)MathF.Floor(fit.OffsetY);
        var x1 = (int)MathF.Ceiling(fit.OffsetX + (fit.CanvasWidth * fit.Scale));
        var y1 = (int)MathF.Ceiling(fit.OffsetY + (fit.CanvasHeight * fit.Scale));
        Raylib.BeginScissorMode(Math.Max(0, x0), Math.Max(0, y0), Math.Min(windowWidth, x1) - Math.Max(0, x0), Math.Min(windowHeight, y1) - Math.Max(0, y0));

        // Canvas units (origin at the centre, +y up) to window pixels (origin top left, +y down).
        var toWindow = new Matrix4x4(
            fit.Scale, 0, 0, 0,
            0, -fit.Scale, 0, 0,
            0, 0, 1, 0,
            fit.OffsetX + (fit.CanvasWidth * fit.Scale / 2f), fit.OffsetY + (fit.CanvasHeight * fit.Scale / 2f), 0, 1);

        var span = list.AsSpan();
        // Blend changes flush the batch, so only switch when it changes: a burst's particles come together.
        var additive = false;
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            if (c.Additive != additive)
            {
                additive = c.Additive;
                if (additive)
                {
                    Raylib.BeginBlendMode(BlendMode.Additive);
                }
                else
                {
                    Raylib.EndBlendMode();
                }
            }

            var m = c.World * toWindow;
            if (c.Kind == DrawKind.Quad)
            {
                DrawQuad(c, m);
            }
            else
            {
                DrawText(c, m, fit.Scale);
            }
        }

        if (additive)
        {
            Raylib.EndBlendMode();
        }

        SetGrey(0f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Called after a frame has been shown: memory freed by decoding images and fonts goes back to the
    /// system (a large decode raises the C library's threshold for returning it, so it would stay).
    /// </summary>
    public void AfterPresent()
    {
        if (loadedSinceTrim || fonts.LoadedSinceTrim)
        {
            loadedSinceTrim = false;
            fonts.LoadedSinceTrim = false;
            ProcessMemory.ReturnFreed();
        }
    }

    /// <summary>The window has grown past 1:1: the art is loaded again at its stored resolution, once.</summary>
    private void UseFullResolution()
    {
        fullResolution = true;
        generation++;
        foreach (var t in texturesByPath.Values)
        {
            if (t.Id != checker.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }

        texturesByPath.Clear();
        failedTextures.Clear();
        EngineLog.Info("The window shows the canvas larger than 1:1: art is loaded at its stored resolution.");
    }

    public void Dispose()
    {
        foreach (var t in texturesByPath.Values)
        {
            if (t.Id != checker.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }

        texturesByPath.Clear();
        fonts.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(checker);
        if (shaderOk)
        {
            Raylib.UnloadShader(greyShader);
        }
    }

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void Vertex(Vector2 local, in Matrix4x4 m, float u, float v)
    {
        var p = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawQuad(in DrawCommand c, in Matrix4x4 m)
    {
        if (c.Size.X == 0 || c.Size.Y == 0 || c.Color.A <= 0)
        {
            return;
        }

        var color = c.Color;
        var grey = Math.Clamp(c.MaterialValue, 0f, 1f);
        if (!shaderOk && grey > 0)
        {
            var l = ((color.R * 0.299f) + (color.G * 0.587f) + (color.B * 0.114f)) * 0.85f;
            color = new EngineColor(
                color.R + ((l - color.R) * grey), color.G + ((l - color.G) * grey), color.B + ((l - color.B) * grey), color.A);
            grey = 0;
        }

        SetGrey(grey);

        RlTexture tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Sprite is null)
        {
            tex = white;
        }
        else
        {
            var texture = c.Sprite.Texture;
            tex = TextureOf(texture, c.Sprite.PixelsPerUnit);
            // Sources are in the stored image's pixels, whatever resolution it was loaded at.
            float tw = texture.Width > 0 ? texture.Width : tex.Width, th = texture.Height > 0 ? texture.Height : tex.Height;
            if (tex.Id != checker.Id && tw > 0 && th > 0)
            {
                var s = c.Sprite.Source;
                u0 = s.X / tw;
                v0 = s.Y / th;
                u1 = (s.X + s.Width) / tw;
                v1 = (s.Y + s.Height) / th;
            }
        }

        // The local rectangle, +y up: v0 (the top of the source) belongs to maxY.
        var minX = -c.Pivot.X * c.Size.X;
        var minY = -c.Pivot.Y * c.Size.Y;
        var maxX = minX + c.Size.X;
        var maxY = minY + c.Size.Y;
        var fill = Math.Clamp(c.FillAmount, 0f, 1f);
        var rl = ToRl(color);

        Rlgl.SetTexture(tex.Id);
        if (c.Fill == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(m, rl, tex.Id, fill, c.FillOrigin == 1, minX, minY, maxX, maxY, u0, v0, u1, v1);
            Rlgl.SetTexture(0);
            return;
        }

        if (c.Fill == FillMethod.Horizontal)
        {
            if (c.FillOrigin == 1)
            {
                minX = maxX - ((maxX - minX) * fill);
                u0 = u1 - ((u1 - u0) * fill);
            }
            else
            {
                maxX = minX + ((maxX - minX) * fill);
                u1 = u0 + ((u1 - u0) * fill);
            }
        }
        else if (c.Fill == FillMethod.Vertical)
        {
            if (c.FillOrigin == 1)
            {
                minY = maxY - ((maxY - minY) * fill);
                v1 = v0 + ((v1 - v0) * fill);
            }
            else
            {
                maxY = minY + ((maxY - minY) * fill);
                v0 = v1 - ((v1 - v0) * fill);
            }
        }

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        Vertex(new Vector2(minX, maxY), m, u0, v0);
        Vertex(new Vector2(minX, minY), m, u0, v1);
        Vertex(new Vector2(maxX, minY), m, u1, v1);
        Vertex(new Vector2(maxX, maxY), m, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A pie of the rectangle: from the top centre, clockwise (or counter-clockwise) through
    /// <paramref name="fill"/> of a turn, as a fan of triangles around the centre whose outer points run
    /// along the rectangle's edge. Texture coordinates follow the positions, so the sprite is cut, not squeezed.
    /// </summary>
    private void DrawRadial(Matrix4x4 m, RlColor rl, uint textureId, float fill, bool counterClockwise, float minX, float minY, float maxX, float maxY, float u0, float v0, float u1, float v1)
    {
        if (fill <= 0)
        {
            return;
        }

        var cx = (minX + maxX) / 2f;
        var cy = (minY + maxY) / 2f;
        var hw = (maxX - minX) / 2f;
        var hh = (maxY - minY) / 2f;
        var end = fill * MathF.Tau;

        // Angles measured clockwise from straight up; the corners in that order: top right, bottom right,
        // bottom left, top left.
        var corner = MathF.Atan2(hw, hh);
        ReadOnlySpan<float> cornerAngles = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        ReadOnlySpan<Vector2> corners = [new(hw, hh), new(hw, -hh), new(-hw, -hh), new(-hw, hh)];

        var n = 0;
        fan[n++] = new Vector2(0, hh);
        for (var i = 0; i < 4; i++)
        {
            if (cornerAngles[i] < end)
            {
                fan[n++] = corners[i];
            }
        }

        var d = new Vector2(MathF.Sin(end), MathF.Cos(end));
        var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        fan[n++] = d * t;

        Rlgl.Begin(DrawMode.Triangles);
        // A change of draw mode starts a new batch entry with the default (white) texture, so the
        // sprite's texture is set again after Begin; set before it, the pie draws plain white.
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        for (var i = 0; i + 1 < n; i++)
        {
            FanVertex(Vector2.Zero);
            FanVertex(fan[i]);
            FanVertex(fan[i + 1]);
        }

        Rlgl.End();

        void FanVertex(Vector2 offset)
        {
            if (counterClockwise)
            {
                offset.X = -offset.X;
            }

            var local = new Vector2(cx + offset.X, cy + offset.Y);
            var u = u0 + ((local.X - minX) / (maxX - minX) * (u1 - u0));
            var v = v0 + ((maxY - local.Y) / (maxY - minY) * (v1 - v0));
            Vertex(local, m, u, v);
        }
    }

    private void DrawText(in DrawCommand c, in Matrix4x4 m, float canvasScale)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0 || c.Color.A <= 0)
        {
            return;
        }

        SetGrey(0f);

        // The pixel height the text will have on screen picks the atlas.
        var worldScale = new Vector2(c.World.M11, c.World.M12).Length();
        var font = fonts.Get(c.Font?.Path, c.FontSize * worldScale * canvasScale, text);
        var s = c.FontSize / font.BaseSize;

        var minX = -c.Pivot.X * c.Size.X;
        var minY = -c.Pivot.Y * c.Size.Y;
        var maxX = minX + c.Size.X;
        var maxY = minY + c.Size.Y;
        var lineCount = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lineCount++;
            }
        }

        var lineHeight = c.FontSize;
        var top = ((minY + maxY) / 2f) + (lineCount * lineHeight / 2f);

        if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
        {
            var outline = ToRl(c.OutlineColor.WithAlpha(c.OutlineColor.A * c.Color.A));
            var pixels = c.OutlineWidth * worldScale * canvasScale;
            var steps = pixels > 2.5f ? 16 : 8;
            for (var k = 0; k < steps; k++)
            {
                var a = k * MathF.Tau / steps;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * c.OutlineWidth;
                DrawLines(text, font, s, c.Align, minX, maxX, top, lineHeight, offset, m, outline);
            }
        }

        DrawLines(text, font, s, c.Align, minX, maxX, top, lineHeight, Vector2.Zero, m, ToRl(c.Color));
    }

    private static void DrawLines(string text, LoadedFont font, float s, TextAlign align, float minX, float maxX, float top, float lineHeight, Vector2 offset, in Matrix4x4 m, RlColor color)
    {
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        var pad = font.Padding;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);

        var lineStart = 0;
        var lineTop = top + offset.Y;
        while (lineStart <= text.Length)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = text.Length;
            }

            var line = text.AsSpan(lineStart, lineEnd - lineStart);
            var width = 0f;
            for (var k = 0; k < line.Length; k++)
            {
                var cp = NextCodepoint(line, ref k);
                if (cp >= 0)
                {
                    width += font.Advance(font.GlyphIndex(cp)) * s;
                }
            }

            var penX = align switch
            {
                TextAlign.Left => minX,
                TextAlign.Right => maxX - width,
                _ => ((minX + maxX) / 2f) - (width / 2f),
            } + offset.X;

            for (var k = 0; k < line.Length; k++)
            {
                var cp = NextCodepoint(line, ref k);
                if (cp < 0)
                {
                    continue;
                }

                var i = font.GlyphIndex(cp);
                if (cp != ' ')
                {
                    var g = font.Glyph(i);
                    var r = font.Rect(i);
                    var gx0 = penX + ((g.OffsetX - pad) * s);
                    var gy0 = lineTop - ((g.OffsetY - pad) * s);
                    var gx1 = gx0 + ((r.Width + (2 * pad)) * s);
                    var gy1 = gy0 - ((r.Height + (2 * pad)) * s);
                    var su0 = (r.X - pad) / tw;
                    var sv0 = (r.Y - pad) / th;
                    var su1 = (r.X + r.Width + pad) / tw;
                    var sv1 = (r.Y + r.Height + pad) / th;
                    Vertex(new Vector2(gx0, gy0), m, su0, sv0);
                    Vertex(new Vector2(gx0, gy1), m, su0, sv1);
                    Vertex(new Vector2(gx1, gy1), m, su1, sv1);
                    Vertex(new Vector2(gx1, gy0), m, su1, sv0);
                }

                penX += font.Advance(i) * s;
            }

            lineTop -= lineHeight;
            lineStart = lineEnd + 1;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The code point at <paramref name="k"/> (advancing past a surrogate pair); -1 for a carriage return.</summary>
    private static int NextCodepoint(ReadOnlySpan<char> line, ref int k)
    {
        if (char.IsHighSurrogate(line[k]) && k + 1 < line.Length && char.IsLowSurrogate(line[k + 1]))
        {
            var cp = char.ConvertToUtf32(line[k], line[k + 1]);
            k++;
            return cp;
        }

        return line[k] == '\r' ? -1 : line[k];
    }

    private void SetGrey(float grey)
    {
        if (!shaderOk || grey == currentGrey)
        {
            return;
        }

        // The value is a uniform: everything batched so far must be drawn with the old one.
        Rlgl.DrawRenderBatchActive();
        if (grey > 0)
        {
            if (currentGrey <= 0)
            {
                Raylib.BeginShaderMode(greyShader);
            }

            Raylib.SetShaderValue(greyShader, greyLocation, grey, ShaderUniformDataType.Float);
        }
        else
        {
            Raylib.EndShaderMode();
        }

        currentGrey = grey;
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/>, loaded on first use at the resolution the window needs
    /// (see <see cref="TextureScale"/>); a checker when it cannot be read.
    /// </summary>
    private RlTexture TextureOf(Texture texture, float pixelsPerUnit)
    {
        if (texture.RendererHandle is TextureSlot slot && slot.Owner == this && slot.Generation == generation)
        {
            return slot.Gpu;
        }

        if (!texturesByPath.TryGetValue(texture.Path, out var gpu))
        {
            gpu = LoadTexture(texture, TextureScale(pixelsPerUnit, fullResolution));
            texturesByPath[texture.Path] = gpu;
        }

        texture.RendererHandle = new TextureSlot(this, gpu, generation);
        return gpu;
    }

    /// <summary>
    /// The fraction of its stored resolution a texture is loaded at. Art stored at more than one pixel per
    /// canvas unit (the atlases: two) is loaded at one pixel per unit while the window shows the canvas at
    /// most 1:1, which is then pixel for pixel; a bigger window gets the stored resolution.
    /// </summary>
    internal static float TextureScale(float pixelsPerUnit, bool fullResolution) =>
        fullResolution || pixelsPerUnit <= 1f ? 1f : 1f / pixelsPerUnit;

    /// <summary>
    /// Whether a window drawn at <paramref name="canvasScale"/> pixels per canvas unit needs the stored
    /// resolution of the art; once it has been loaded, it is kept (a window made smaller again does not reload).
    /// </summary>
    internal static bool NeedsFullResolution(float canvasScale) => canvasScale > 1.001f;

    private RlTexture LoadTexture(Texture texture, float scale)
    {
        RlTexture gpu = default;
        if (File.Exists(texture.Path))
        {
            var img = Raylib.LoadImage(texture.Path);
            if (Raylib.IsImageValid(img))
            {
                if (scale < 1f)
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    img = ImageScaling.Halve(img, (int)MathF.Round(1f / scale));
                }

                gpu = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                loadedSinceTrim = true;
            }
        }

        if (!Raylib.IsTextureValid(gpu))
        {
            if (failedTextures.Add(texture.Path))
            {
                EngineLog.Warning($"Texture '{texture.Name}' could not be loaded from {texture.Path}; a checker stands in for it.");
            }

            return checker;
        }

        // No mipmaps: the art is drawn at or a little under the resolution it is loaded at, where bilinear
        // filtering holds up, and mipmaps would cost start-up time and a third more texture memory.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    private sealed record TextureSlot(RaylibRenderer Owner, RlTexture Gpu, int Generation);
}
