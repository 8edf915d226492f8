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

    private readonly Dictionary<string, LoadedTexture> texturesByPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> failedTextures = new(StringComparer.Ordinal);
    private readonly FontCache fonts;
    private readonly Vector2[] fan = new Vector2[8];
    private RlTexture white;
    private RlTexture checker;
    private Shader greyShader;
    private int greyLocation = -1;
    private bool shaderOk;
    private float currentGrey;
    private bool fullResolution = ReferenceArt;

    /// <summary>
    /// NINEFOLD_REFERENCE_ART=1 draws as this renderer used to, for comparing pictures: art at its stored
    /// resolution with mipmaps and trilinear filtering, every frame drawn whole.
    /// </summary>
    internal static readonly bool ReferenceArt = Environment.GetEnvironmentVariable("NINEFOLD_REFERENCE_ART") == "1";
    private int generation;
    private bool loadedSinceTrim;
    private readonly LayerPlan layers = new();
    private ulong[] hashes = [];
    private float[] areas = [];
    private Rectangle[] bounds = [];
    private RenderTexture2D belowPicture;
    private RenderTexture2D abovePicture;
    private Rectangle aboveBounds;
    private ulong presentedSignature;
    private DrawCommand[] visible = [];
    private int visibleCount;
    private readonly HashSet<string> opaqueTextures = new(StringComparer.Ordinal);
    private int presentedCount;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long drawCount;
    private long releasedCheckedAt;
    private int pictureWidth;
    private int pictureHeight;
    private CanvasFit pictureFit;

    // Partial frames: the kept pictures' identity (a new one whenever either is drawn again or dropped), what
    // the last drawn frame took from them and where its changing commands were, and what is to be shown.
    private PartialPresent? partial;
    private NearestSampler? nearest;
    private int pictureGeneration;
    private (int Generation, int Below, int Above) lastLayered = (-1, 0, 0);
    private Rectangle lastMiddle;
    private Rectangle presentArea;
    private Raylib_cs.Image verifyPrevious;
    private bool lastPartial;

    /// <summary>
    /// A frame is drawn and shown only where it changed when that part is at most this share of the window;
    /// above it, copying the whole window costs hardly more.
    /// </summary>
    public const float PartialAreaLimit = 0.7f;

    /// <summary>True when frames are shown by copying the part that changed (see <see cref="PartialPresent"/>).</summary>
    internal bool PartialFrames => partial is not null;

    /// <summary>Whether the last drawn frame was drawn and shown only where it changed.</summary>
    internal bool LastFramePartial => lastPartial;

    public RaylibRenderer(string contentFolder)
    {
        fonts = new FontCache(Path.Combine(contentFolder, "Font", "Ninefold-Regular.ttf"));
        // The reference drawing decodes the PNG files, as the renderer did before the build baked them.
        baked = ReferenceArt ? BakedArt.None : BakedArt.Open(contentFolder);
    }

    private readonly BakedArt baked;

    /// <summary>The list of the last frame the host ran; drawn when the host decides to draw.</summary>
    public DrawList? Pending { get; private set; }

    /// <summary>Called by the engine at the end of every frame. Drawing waits for <see cref="Draw"/>: idle frames draw nothing.</summary>
    public void Render(DrawList drawList) => Pending = drawList;

    /// <summary>Loads what every frame needs. Call once the window (and its GL context) exists.</summary>
    public void Load()
    {
        loaded = true;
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

        partial = ReferenceArt ? null : PartialPresent.Create();
        if (partial is not null)
        {
            nearest = NearestSampler.Create();
            EngineLog.Info("Software GL: frames are drawn and shown only where they changed.");
        }
    }

    /// <summary>
    /// Shows the frame drawn by the last <see cref="Draw"/> that returned true: the part of the window that
    /// changed where partial frames are on, else a buffer swap. Raylib's EndDrawing is not used: it would poll
    /// input and wait on its own clock.
    /// </summary>
    public void Present(int windowHeight)
    {
        if (partial is null || !lastPartial)
        {
            Raylib.SwapScreenBuffer();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        partial.Show(presentArea, windowHeight);
    }

    /// <summary>The window pixels the canvas covers, cut to the window.</summary>
    private static Rectangle CanvasClip(CanvasFit fit, int windowWidth, int windowHeight)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(fit.OffsetX));
        var y0 = Math.Max(0, (int)MathF.Floor(fit.OffsetY));
        var x1 = Math.Min(windowWidth, (int)MathF.Ceiling(fit.OffsetX + (fit.CanvasWidth * fit.Scale)));
        var y1 = Math.Min(windowHeight, (int)MathF.Ceiling(fit.OffsetY + (fit.CanvasHeight * fit.Scale)));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Canvas units (origin at the centre, +y up) to window pixels (origin top left, +y down).</summary>
    private static Matrix4x4 CanvasToWindow(CanvasFit fit) => new(
        fit.Scale, 0, 0, 0,
        0, -fit.Scale, 0, 0,
        0, 0, 1, 0,
        fit.OffsetX + (fit.CanvasWidth * fit.Scale / 2f), fit.OffsetY + (fit.CanvasHeight * fit.Scale / 2f), 0, 1);

    /// <summary>
    /// Draws <paramref name="list"/> into the back buffer, between BeginDrawing and the buffer swap. Returns
    /// false, having drawn nothing, when what the list shows is exactly what the last drawn frame showed
    /// (for example only something hidden behind a full-screen picture changed): the host then keeps the
    /// picture on screen. <paramref name="force"/> draws anyway (the window's pixels were lost or resized).
    /// </summary>
    public bool Draw(DrawList list, CanvasFit fit, int windowWidth, int windowHeight, bool force = true)
    {
        if (!fullResolution && NeedsFullResolution(fit.Scale))
        {
            UseFullResolution();
        }

        var clip = CanvasClip(fit, windowWidth, windowHeight);
        var toWindow = CanvasToWindow(fit);

        // What lies under an opaque picture covering the whole canvas is never seen: it is not drawn.
        // Nor is what lies entirely outside the canvas (a board being laid out off screen).
        var all = list.AsSpan();
        var first = FirstVisible(all, toWindow, clip);
        var signature = Measure(all[first..], toWindow, fit, clip, windowWidth, windowHeight, out var n);
        var span = new ReadOnlySpan<DrawCommand>(visible, 0, n);
        if (!force && signature == presentedSignature)
        {
            return false;
        }

        presentedSignature = signature;
        HiddenCommands = first;
        MarkTextures(all[..first], span);
        fonts.Prepare(span, fit.Scale);
        // A flip anywhere in a world matrix turns a quad's winding around; draw both faces.
        Rlgl.DisableBackfaceCulling();

        var plan = PlanLayers(span, toWindow, fit, windowWidth, windowHeight, clip);
        var window = new Rectangle(0, 0, windowWidth, windowHeight);
        var middle = PixelBounds(bounds.AsSpan(plan.Below, n - plan.Above - plan.Below), clip);
        if (plan.RebuildBelow || plan.RebuildAbove)
        {
            pictureGeneration++;
        }

        // Only where the picture changed: the kept pictures are the last frame's, so what differs from it is
        // where the commands between them are now or were then. The back buffer holds the last frame, so only
        // that rectangle is drawn; it alone is shown when it is small enough, else the whole buffer is swapped.
        var damage = default(Rectangle);
        var sameAsLast = false;
        var partialFrame = false;
        if (partial is not null && !force && plan.Below > 0 && lastLayered == (pictureGeneration, plan.Below, plan.Above))
        {
            damage = Intersect(Union(middle, lastMiddle), window);
            sameAsLast = true;
            partialFrame = damage.Width * damage.Height <= PartialAreaLimit * windowWidth * windowHeight;
        }

        if (firstAfterIdle && plan.Below > 0)
        {
            startSplit = plan.Below;
            firstAfterIdle = false;
        }

        lastLayered = plan.Below > 0 || plan.Above > 0 ? (pictureGeneration, plan.Below, plan.Above) : (-1, 0, 0);
        lastMiddle = middle;
        lastPartial = partialFrame;
        LastPlan = plan;
        if (sameAsLast)
        {
            presentArea = partialFrame ? damage : window;
            if (damage.Width > 0 && damage.Height > 0)
            {
                CopyPicture(belowPicture, damage, windowHeight, opaque: true);
                DrawRange(span, plan.Below, n - plan.Above, toWindow, fit.Scale, Intersect(clip, damage), intoPicture: false);
                if (plan.Above > 0)
                {
                    CopyPicture(abovePicture, Intersect(aboveBounds, damage), windowHeight, opaque: false);
                }
            }

            if (verifyLayers)
            {
                VerifyAgainstWhole(span, toWindow, fit.Scale, clip, plan, damage);
            }

            return true;
        }

        presentArea = window;
        if (plan.RebuildBelow)
        {
            Raylib.BeginTextureMode(belowPicture);
            Raylib.ClearBackground(BarColor);
            DrawRange(span, 0, plan.Below, toWindow, fit.Scale, clip, intoPicture: true);
            Raylib.EndTextureMode();
        }

        if (plan.RebuildAbove)
        {
            Raylib.BeginTextureMode(abovePicture);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            DrawRange(span, n - plan.Above, n, toWindow, fit.Scale, clip, intoPicture: true);
            Raylib.EndTextureMode();
        }

        if (plan.Below > 0)
        {
            CopyPicture(belowPicture, new Rectangle(0, 0, windowWidth, windowHeight), windowHeight, opaque: true);
        }
        else
        {
            Raylib.ClearBackground(BarColor);
        }

        DrawRange(span, plan.Below, n - plan.Above, toWindow, fit.Scale, clip, intoPicture: false);

        if (plan.Above > 0)
        {
            CopyPicture(abovePicture, aboveBounds, windowHeight, opaque: false);
        }

        if (verifyLayers)
        {
            VerifyAgainstWhole(span, toWindow, fit.Scale, clip, plan, null);
        }

        return true;
    }

    /// <summary>
    /// While the window is idle: draws the picture of the commands below the part that changed in the last
    /// animation (the lane-arrow wave between the cells and the pieces) for the list on screen now, if the kept
    /// one no longer shows them (a move changed the board). The next such animation then starts from it: its
    /// first frame would otherwise draw the whole board twice (into the picture and from it), the longest
    /// frame of a move whose effects run into the wave.
    /// </summary>
    // How many commands the first frame of the last busy stretch took from the picture below (a move's first
    // frame, the wave's: where the board's unchanged part ends), and whether the next drawn frame is such a one.
    private int startSplit;
    private bool firstAfterIdle = true;

    public void DrawAhead(DrawList list, CanvasFit fit, int windowWidth, int windowHeight)
    {
        if (partial is null || ReferenceArt || windowWidth != pictureWidth || windowHeight != pictureHeight || fit != pictureFit)
        {
            return;
        }

        firstAfterIdle = true;
        var split = startSplit;
        if (split <= 0)
        {
            return;
        }

        var clip = CanvasClip(fit, windowWidth, windowHeight);
        var toWindow = CanvasToWindow(fit);
        var all = list.AsSpan();
        var first = FirstVisible(all, toWindow, clip);
        _ = Measure(all[first..], toWindow, fit, clip, windowWidth, windowHeight, out var n);
        if (split >= n || layers.BelowHolds(hashes.AsSpan(0, split)) || !EnsurePicture(ref belowPicture))
        {
            return;
        }

        var span = new ReadOnlySpan<DrawCommand>(visible, 0, n);
        fonts.Prepare(span[..split], fit.Scale);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginTextureMode(belowPicture);
        Raylib.ClearBackground(BarColor);
        DrawRange(span, 0, split, toWindow, fit.Scale, clip, intoPicture: true);
        Raylib.EndTextureMode();
        // The software rasteriser draws when it must: now, while nothing waits, not in the next frame.
        PartialPresent.Finish();
        layers.KeepBelow(hashes.AsSpan(0, split));
        pictureGeneration++;
    }

    /// <summary>Commands of the last drawn list left out because an opaque full-canvas picture covers them.</summary>
    internal int HiddenCommands { get; private set; }

    /// <summary>
    /// The index of the last command that covers the whole canvas with an opaque picture (a screen's
    /// background): nothing before it shows. 0 when there is none.
    /// </summary>
    private int FirstVisible(ReadOnlySpan<DrawCommand> span, in Matrix4x4 toWindow, Rectangle clip)
    {
        for (var i = span.Length - 1; i > 0; i--)
        {
            ref readonly var c = ref span[i];
            if (c.Kind != DrawKind.Quad || c.Additive || c.Color.A < 1f || c.MaterialValue > 0f
                || (c.Fill != FillMethod.None && c.FillAmount < 1f) || c.Size.X == 0 || c.Size.Y == 0)
            {
                continue;
            }

            var m = c.World * toWindow;
            if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f)
            {
                continue;
            }

            var b = Bounds(c, m, 0f, pad: 0f);
            if (b.X > clip.X || b.Y > clip.Y || b.X + b.Width < clip.X + clip.Width || b.Y + b.Height < clip.Y + clip.Height)
            {
                continue;
            }

            if (c.Sprite is null || IsOpaque(c.Sprite))
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Whether a sprite covers a whole texture that has no transparent pixel (found out when it loads).</summary>
    private bool IsOpaque(Sprite sprite)
    {
        var t = sprite.Texture;
        if (sprite.Source != new PixelRect(0, 0, t.Width, t.Height))
        {
            return false;
        }

        if (decodingAhead)
        {
            DecodeAheadOf(t, sprite.PixelsPerUnit);
        }
        else
        {
            TextureOf(t, sprite.PixelsPerUnit);
        }

        return opaqueTextures.Contains(t.Path);
    }

    // Pictures decoded before the window (and its GL context) exists, by path, for their first load to upload.
    private readonly Dictionary<string, (Raylib_cs.Image Image, int Factor)> decodedAhead = new(StringComparer.Ordinal);
    private bool decodingAhead;

    /// <summary>
    /// Decodes the pictures <paramref name="list"/> would show in a window of this size (what the first
    /// <see cref="Draw"/> of it would load), without a GL context: the start-up thread calls it while the
    /// window opens, so the first frame only uploads them. Call only before the first Draw, never at the same
    /// time as anything else of the renderer.
    /// </summary>
    public void DecodeAhead(DrawList list, CanvasFit fit, int windowWidth, int windowHeight)
    {
        var full = fullResolution || NeedsFullResolution(fit.Scale);
        var clip = CanvasClip(fit, windowWidth, windowHeight);
        var toWindow = CanvasToWindow(fit);
        var all = list.AsSpan();
        decodingAhead = true;
        try
        {
            for (var i = FirstVisible(all, toWindow, clip); i < all.Length; i++)
            {
                ref readonly var c = ref all[i];
                if (c.Sprite is null || c.Kind != DrawKind.Quad || c.Size.X == 0 || c.Size.Y == 0 || c.Color.A <= 0)
                {
                    continue;
                }

                var b = Intersect(Bounds(c, c.World * toWindow, fit.Scale), clip);
                if (b.Width <= 0 || b.Height <= 0)
                {
                    continue;
                }

                // A frame of a page baked in pieces is drawn from its own piece (see PieceOf).
                var scale = TextureScale(c.Sprite.PixelsPerUnit, full);
                var factor = ReductionFactor(scale);
                if (factor > 1 && baked.PiecesOf(c.Sprite.Texture.Path, factor) is { } pieces && pieces.TryGetValue(c.Sprite.Source, out var piece))
                {
                    DecodePieceAhead(piece.File);
                }
                else
                {
                    DecodeAheadOf(c.Sprite.Texture, c.Sprite.PixelsPerUnit, full);
                }
            }
        }
        finally
        {
            decodingAhead = false;
        }
    }

    private void DecodeAheadOf(Texture texture, float pixelsPerUnit, bool? full = null)
    {
        var scale = TextureScale(pixelsPerUnit, full ?? fullResolution);
        var factor = ReductionFactor(scale);
        if (texturesByPath.ContainsKey(texture.Path) || failedTextures.Contains(texture.Path)
            || (decodedAhead.TryGetValue(texture.Path, out var ahead) && ahead.Factor == factor))
        {
            return;
        }

        if (ahead.Image.Width > 0)
        {
            Raylib.UnloadImage(ahead.Image);
        }

        decodedAhead[texture.Path] = Decode(texture, factor, out var img) ? (img, factor) : default;
    }

    private void DecodePieceAhead(string file)
    {
        if (texturesByPath.ContainsKey(file) || decodedAhead.ContainsKey(file))
        {
            return;
        }

        var at = LoadTrace.Now();
        var img = Raylib.LoadImage(file);
        decodedAhead[file] = Raylib.IsImageValid(img) ? (img, 1) : default;
        LoadTrace.Mark($"decoded piece {Path.GetFileName(file)}", at);
    }

    /// <summary>Whether the picture of <paramref name="path"/> has been decoded ahead and waits for its upload.</summary>
    internal bool HasDecodedAhead(string path) => decodedAhead.TryGetValue(path, out var ahead) && ahead.Image.Width > 0;

    /// <summary>Frees the pictures decoded ahead that no frame has loaded (the window came up another size).</summary>
    private void DropDecodedAhead()
    {
        foreach (var (image, _) in decodedAhead.Values)
        {
            if (image.Width > 0)
            {
                Raylib.UnloadImage(image);
            }
        }

        decodedAhead.Clear();
    }

    // NINEFOLD_VERIFY_LAYERS=1: every frame drawn from kept pictures is drawn again whole and the two
    // pictures compared; the largest difference is logged. For checking the renderer, slow.
    private readonly bool verifyLayers = Environment.GetEnvironmentVariable("NINEFOLD_VERIFY_LAYERS") == "1";

    // A partial frame (damage not null) is also checked outside its rectangle: there the picture must be
    // the last frame's, since only the rectangle is shown.
    private unsafe void VerifyAgainstWhole(ReadOnlySpan<DrawCommand> span, in Matrix4x4 toWindow, float canvasScale, Rectangle clip, LayerPlan.Plan plan, Rectangle? damage)
    {
        Rlgl.DrawRenderBatchActive();
        var layered = Raylib.LoadImageFromScreen();
        if (plan.Below == 0 && plan.Above == 0)
        {
            KeepForVerify(layered);
            return;
        }

        Raylib.ClearBackground(BarColor);
        DrawRange(span, 0, span.Length, toWindow, canvasScale, clip, intoPicture: false);
        var whole = Raylib.LoadImageFromScreen();
        var a = new ReadOnlySpan<byte>(layered.Data, layered.Width * layered.Height * 4);
        var b = new ReadOnlySpan<byte>(whole.Data, whole.Width * whole.Height * 4);
        int worst = 0, off = 0;
        for (var i = 0; i < a.Length && i < b.Length; i++)
        {
            var d = Math.Abs(a[i] - b[i]);
            if ((i & 3) != 3 && d > 0)
            {
                worst = Math.Max(worst, d);
                off += d > 2 ? 1 : 0;
            }
        }

        var outside = "";
        if (damage is { } shown && verifyPrevious.Width == whole.Width && verifyPrevious.Height == whole.Height)
        {
            // LoadImageFromScreen gives rows top first, as the window's pixels.
            var p = new ReadOnlySpan<byte>(verifyPrevious.Data, whole.Width * whole.Height * 4);
            int changed = 0;
            for (var y = 0; y < whole.Height; y++)
            {
                for (var x = 0; x < whole.Width; x++)
                {
                    if (x >= shown.X && x < shown.X + shown.Width && y >= shown.Y && y < shown.Y + shown.Height)
                    {
                        continue;
                    }

                    var i = ((y * whole.Width) + x) * 4;
                    for (var k = 0; k < 3; k++)
                    {
                        changed += Math.Abs(b[i + k] - p[i + k]) > 2 ? 1 : 0;
                    }
                }
            }

            outside = $"; shown {shown.Width}x{shown.Height} at {shown.X},{shown.Y}, {changed} channel values outside it changed by more than 2";
        }

        EngineLog.Info($"Layer check: below {plan.Below}{(plan.RebuildBelow ? " (new)" : "")}, above {plan.Above}{(plan.RebuildAbove ? " (new)" : "")} of {span.Length}: largest difference {worst}, {off} channel values off by more than 2{outside}.");
        Raylib.UnloadImage(layered);
        KeepForVerify(whole);
    }

    private void KeepForVerify(Raylib_cs.Image image)
    {
        if (verifyPrevious.Width > 0)
        {
            Raylib.UnloadImage(verifyPrevious);
        }

        verifyPrevious = image;
    }

    /// <summary>The whole-pixel rectangle around <paramref name="of"/>, inside <paramref name="clip"/>; empty when there is nothing.</summary>
    private static Rectangle PixelBounds(ReadOnlySpan<Rectangle> of, Rectangle clip)
    {
        if (!LayerPlan.Extent(of, out var x0, out var y0, out var x1, out var y1))
        {
            return default;
        }

        x0 = MathF.Max(clip.X, MathF.Floor(x0));
        y0 = MathF.Max(clip.Y, MathF.Floor(y0));
        x1 = MathF.Min(clip.X + clip.Width, MathF.Ceiling(x1));
        y1 = MathF.Min(clip.Y + clip.Height, MathF.Ceiling(y1));
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        if (a.Width <= 0 || a.Height <= 0)
        {
            return b;
        }

        if (b.Width <= 0 || b.Height <= 0)
        {
            return a;
        }

        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Whether <see cref="DrawnCommands"/> and <see cref="DrawnArea"/> are counted (a frame script runs).</summary>
    internal bool CountDrawn { get; set; }

    /// <summary>Commands drawn since the count was last reset (see <see cref="CountDrawn"/>).</summary>
    internal int DrawnCommands { get; set; }

    /// <summary>Window pixels those commands cover, overlaps counted as often as they are drawn.</summary>
    internal double DrawnArea { get; set; }

    /// <summary>
    /// Writes the visible commands of the last drawn list, one a line: where it drew (below, middle or above
    /// the kept pictures), kind, blending, alpha, window rectangle, area and sprite (for a frame script).
    /// </summary>
    internal void DumpLast(TextWriter to)
    {
        var plan = LastPlan;
        to.WriteLine("index\tpart\tkind\tadditive\talpha\tx\ty\tw\th\tarea\tsprite\ttexture\tsource\thash");
        for (var i = 0; i < visibleCount; i++)
        {
            ref readonly var c = ref visible[i];
            var part = i < plan.Below ? "below" : i >= visibleCount - plan.Above ? "above" : "middle";
            var b = bounds[i];
            to.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{i}\t{part}\t{c.Kind}\t{(c.Additive ? 1 : 0)}\t{c.Color.A:0.###}\t{b.X:0}\t{b.Y:0}\t{b.Width:0}\t{b.Height:0}\t{areas[i]:0}\t{c.Sprite?.Name}\t{(c.Sprite is null ? "" : Path.GetFileName(c.Sprite.Texture.Path))}\t{c.Source?.Name}\t{hashes[i]:x16}"));
        }
    }

    /// <summary>How the last frame was drawn (which parts came from kept pictures).</summary>
    internal LayerPlan.Plan LastPlan { get; private set; }

    private void DrawRange(ReadOnlySpan<DrawCommand> span, int from, int to, in Matrix4x4 toWindow, float canvasScale, Rectangle clip, bool intoPicture)
    {
        if (to <= from)
        {
            return;
        }

        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        if (CountDrawn)
        {
            for (var i = from; i < to; i++)
            {
                var b = Intersect(bounds[i], clip);
                if (b.Width > 0 && b.Height > 0)
                {
                    DrawnCommands++;
                    DrawnArea += MathF.Min(areas[i], b.Width * b.Height);
                }
            }
        }

        // Blend changes flush the batch, so only switch when it changes: a burst's particles come together.
        var additive = false;
        SetBlend(additive, intoPicture);
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref span[i];
            var b = bounds[i];
            if (b.X >= clip.X + clip.Width || b.Y >= clip.Y + clip.Height || b.X + b.Width <= clip.X || b.Y + b.Height <= clip.Y)
            {
                // Entirely outside what is being drawn (a partial frame's rectangle, a part of a picture).
                continue;
            }

            if (c.Additive != additive)
            {
                additive = c.Additive;
                SetBlend(additive, intoPicture);
            }

            var m = c.World * toWindow;
            if (c.Kind == DrawKind.Quad)
            {
                DrawQuad(c, m);
            }
            else
            {
                DrawText(c, m, canvasScale);
            }
        }

        SetGrey(0f);
        nearest?.Use(false);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    // GL blend factors and equation.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Plain or additive blending. Drawn into a kept picture, colours blend as on the screen while the
    /// picture's alpha accumulates coverage, so the picture holds premultiplied colour and can be laid over
    /// other drawing later with the same result as drawing its commands there.
    /// </summary>
    private static void SetBlend(bool additive, bool intoPicture)
    {
        if (!intoPicture)
        {
            if (additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            else
            {
                Raylib.EndBlendMode();
            }

            return;
        }

        if (additive)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        }
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        }

        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Copies the window rectangle <paramref name="area"/> of a kept picture onto the screen, pixel for pixel:
    /// replacing what is there (<paramref name="opaque"/>, cheaper: nothing is read back; on the software
    /// rasteriser a copy of rows between buffers of one layout, see <see cref="PartialPresent.Copy"/>) or laid
    /// over it.
    /// </summary>
    private void CopyPicture(RenderTexture2D picture, Rectangle area, int windowHeight, bool opaque)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        SetGrey(0f);
        if (opaque && partial is not null)
        {
            Rlgl.DrawRenderBatchActive();
            if (partial.Copy(picture.Id, 0, area, windowHeight))
            {
                return;
            }
        }

        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first: the source is flipped.
        var source = new Rectangle(area.X, windowHeight - area.Y - area.Height, area.Width, -area.Height);
        Raylib.DrawTexturePro(picture.Texture, source, area, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// Hashes and measures the commands, asks the plan what can come from kept pictures and makes sure the
    /// pictures exist at the window's size.
    /// </summary>
    /// <summary>Hashes and measures the commands to draw; returns a signature of the whole picture.</summary>
    /// <remarks>The commands that can show are copied to <see cref="visible"/> (<paramref name="count"/> of them).</remarks>
    private ulong Measure(ReadOnlySpan<DrawCommand> span, in Matrix4x4 toWindow, CanvasFit fit, Rectangle clip, int windowWidth, int windowHeight, out int count)
    {
        if (hashes.Length < span.Length)
        {
            hashes = new ulong[Math.Max(span.Length, hashes.Length * 2)];
            areas = new float[hashes.Length];
            bounds = new Rectangle[hashes.Length];
            visible = new DrawCommand[hashes.Length];
        }

        var n = 0;
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            var m = c.World * toWindow;
            // Text and art never reach past the canvas: the rectangles are clipped to it.
            var b = Intersect(Bounds(c, m, fit.Scale), clip);
            if (b.Width <= 0 || b.Height <= 0)
            {
                continue;
            }

            visible[n] = c;
            bounds[n] = b;
            hashes[n] = CommandHash(c);
            var det = MathF.Abs((m.M11 * m.M22) - (m.M12 * m.M21));
            areas[n] = MathF.Min(MathF.Abs(c.Size.X * c.Size.Y) * det, clip.Width * clip.Height);
            n++;
        }

        // The references to the frame's sprites and texts in the copies beyond are dropped.
        Array.Clear(visible, n, visibleCount > n ? visibleCount - n : 0);
        visibleCount = n;
        count = n;

        var signature = CommandHash(new DrawCommand { Size = new Vector2(windowWidth, windowHeight), Pivot = new Vector2(fit.OffsetX, fit.OffsetY), FontSize = fit.Scale });
        foreach (var h in hashes.AsSpan(0, n))
        {
            signature = (signature ^ h) * 1099511628211UL;
        }

        return signature;
    }

    private LayerPlan.Plan PlanLayers(ReadOnlySpan<DrawCommand> span, in Matrix4x4 toWindow, CanvasFit fit, int windowWidth, int windowHeight, Rectangle clip)
    {
        if (windowWidth != pictureWidth || windowHeight != pictureHeight || fit != pictureFit)
        {
            pictureGeneration++;
            layers.Reset();
            UnloadPictures();
            pictureWidth = windowWidth;
            pictureHeight = windowHeight;
            pictureFit = fit;
        }

        var n = span.Length;
        var plan = ReferenceArt ? LayerPlan.Plan.Whole : layers.Decide(hashes.AsSpan(0, n), areas.AsSpan(0, n), bounds.AsSpan(0, n), windowWidth * windowHeight);
        if (plan.Below > 0 && !EnsurePicture(ref belowPicture))
        {
            pictureGeneration++;
            layers.Reset();
            return LayerPlan.Plan.Whole;
        }

        if (plan.Above > 0)
        {
            if (!EnsurePicture(ref abovePicture))
            {
                pictureGeneration++;
                layers.Reset();
                return LayerPlan.Plan.Whole;
            }

            if (plan.RebuildAbove)
            {
                // Only the part of the window the kept commands can touch is copied each frame.
                aboveBounds = PixelBounds(bounds.AsSpan(n - plan.Above, plan.Above), clip);
            }
        }

        return plan;
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : new Rectangle(x0, y0, 0, 0);
    }

    /// <summary>A window rectangle that holds everything the command draws (text may overhang its box by its size).</summary>
    private static Rectangle Bounds(in DrawCommand c, in Matrix4x4 m, float canvasScale, float pad = 2f)
    {
        var minX = -c.Pivot.X * c.Size.X;
        var minY = -c.Pivot.Y * c.Size.Y;
        var maxX = minX + c.Size.X;
        var maxY = minY + c.Size.Y;
        var a = Vector2.Transform(new Vector2(minX, minY), m);
        var b = Vector2.Transform(new Vector2(maxX, minY), m);
        var d = Vector2.Transform(new Vector2(minX, maxY), m);
        var e = Vector2.Transform(new Vector2(maxX, maxY), m);
        if (c.Kind == DrawKind.Text)
        {
            var worldScale = new Vector2(c.World.M11, c.World.M12).Length();
            pad += ((c.FontSize * 2) + c.OutlineWidth) * worldScale * canvasScale;
        }

        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)) - pad;
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)) - pad;
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X)) + pad;
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y)) + pad;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Everything about a command that changes what it draws.</summary>
    internal static ulong CommandHash(in DrawCommand c)
    {
        var h = 14695981039346656037UL;
        var m = c.World;
        h = Mix(h, (ulong)c.Kind | ((ulong)c.Fill << 8) | ((ulong)c.FillOrigin << 16) | ((ulong)c.Align << 24) | ((c.Additive ? 1UL : 0UL) << 32));
        h = Mix(h, Pair(m.M11, m.M12));
        h = Mix(h, Pair(m.M21, m.M22));
        h = Mix(h, Pair(m.M41, m.M42));
        h = Mix(h, Pair(c.Size.X, c.Size.Y));
        h = Mix(h, Pair(c.Pivot.X, c.Pivot.Y));
        h = Mix(h, Pair(c.Color.R, c.Color.G));
        h = Mix(h, Pair(c.Color.B, c.Color.A));
        h = Mix(h, Pair(c.FillAmount, c.MaterialValue));
        h = Mix(h, (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Sprite) | ((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Font) << 32));
        h = Mix(h, (uint)(c.Text?.GetHashCode(StringComparison.Ordinal) ?? 0) | ((ulong)BitConverter.SingleToUInt32Bits(c.FontSize) << 32));
        h = Mix(h, Pair(c.OutlineColor.R, c.OutlineColor.G));
        h = Mix(h, Pair(c.OutlineColor.B, c.OutlineColor.A));
        h = Mix(h, BitConverter.SingleToUInt32Bits(c.OutlineWidth));
        return h;

        static ulong Pair(float a, float b) => BitConverter.SingleToUInt32Bits(a) | ((ulong)BitConverter.SingleToUInt32Bits(b) << 32);

        static ulong Mix(ulong h, ulong v)
        {
            h ^= v;
            h *= 1099511628211UL;
            return h ^ (h >> 29);
        }
    }

    private bool EnsurePicture(ref RenderTexture2D picture)
    {
        if (picture.Id != 0)
        {
            return true;
        }

        // (Raylib's validity check asks for a depth buffer: the picture is checked as it is made.)
        picture = LoadColorPicture(pictureWidth, pictureHeight);
        if (picture.Id == 0)
        {
            return false;
        }

        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>
    /// A render texture with a colour buffer only. Raylib's own adds a depth buffer, which flat drawing never
    /// reads: under the software rasteriser that is another 4 bytes a pixel (3.5 MiB at 720 x 1280) per picture.
    /// </summary>
    private unsafe RenderTexture2D LoadColorPicture(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RlTexture
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (partial is not null && target.Texture.Id != 0)
        {
            PartialPresent.StoreLikeWindow(target.Texture.Id, width, height);
        }

        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return default;
        }

        return target;
    }

    private void UnloadPictures()
    {
        if (belowPicture.Id != 0)
        {
            Raylib.UnloadRenderTexture(belowPicture);
            belowPicture = default;
        }

        if (abovePicture.Id != 0)
        {
            Raylib.UnloadRenderTexture(abovePicture);
            abovePicture = default;
        }
    }

    /// <summary>
    /// Called after a frame has been shown: memory freed by decoding images and fonts goes back to the
    /// system (a large decode raises the C library's threshold for returning it, so it would stay).
    /// </summary>
    public void AfterPresent()
    {
        ReleaseUnshown();
        if (decodedAhead.Count > 0)
        {
            DropDecodedAhead();
            loadedSinceTrim = true;
        }

        if (LoadTrace.Enabled && ++presentedCount <= 3)
        {
            LoadTrace.Mark($"picture {presentedCount} presented");
            LoadTrace.Memory($"after picture {presentedCount}");
        }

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
            if (t.Gpu.Id != checker.Id)
            {
                Raylib.UnloadTexture(t.Gpu);
            }
        }

        texturesByPath.Clear();
        failedTextures.Clear();
        EngineLog.Info("The window shows the canvas larger than 1:1: art is loaded at its stored resolution.");
    }

    // Set by Load: before it (a window that did not open) there is no GL context to give anything back to.
    private bool loaded;

    public void Dispose()
    {
        DropDecodedAhead();
        if (!loaded)
        {
            return;
        }

        loaded = false;
        foreach (var t in texturesByPath.Values)
        {
            if (t.Gpu.Id != checker.Id)
            {
                Raylib.UnloadTexture(t.Gpu);
            }
        }

        texturesByPath.Clear();
        UnloadPictures();
        if (verifyPrevious.Width > 0)
        {
            Raylib.UnloadImage(verifyPrevious);
        }

        fonts.Dispose();
        nearest?.Dispose();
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
            var s = c.Sprite.Source;
            if (PieceOf(c.Sprite, out var area, out var factor) is { } piece)
            {
                // The frame's own piece of the page: the same texels, at an offset of whole pixels.
                tex = piece.Gpu;
                float ox = area.X * factor, oy = area.Y * factor, pw = area.Width * factor, ph = area.Height * factor;
                u0 = (s.X - ox) / pw;
                v0 = (s.Y - oy) / ph;
                u1 = (s.X + s.Width - ox) / pw;
                v1 = (s.Y + s.Height - oy) / ph;
            }
            else
            {
                tex = TextureOf(texture, c.Sprite.PixelsPerUnit);
                // Sources are in the stored image's pixels, whatever resolution it was loaded at.
                float tw = texture.Width > 0 ? texture.Width : tex.Width, th = texture.Height > 0 ? texture.Height : tex.Height;
                if (tex.Id != checker.Id && tw > 0 && th > 0)
                {
                    u0 = s.X / tw;
                    v0 = s.Y / th;
                    u1 = (s.X + s.Width) / tw;
                    v1 = (s.Y + s.Height) / th;
                }
            }
        }

        // The local rectangle, +y up: v0 (the top of the source) belongs to maxY.
        var minX = -c.Pivot.X * c.Size.X;
        var minY = -c.Pivot.Y * c.Size.Y;
        var maxX = minX + c.Size.X;
        var maxY = minY + c.Size.Y;
        var fill = Math.Clamp(c.FillAmount, 0f, 1f);
        var rl = ToRl(color);

        if (c.Fill == FillMethod.Radial360 && fill < 1f)
        {
            nearest?.Use(false);
            Rlgl.SetTexture(tex.Id);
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

        // A plain quad reads its one white texel whatever the filter; a sprite drawn pixel for pixel reads texel
        // centres only: both the same with point sampling, which costs the software rasteriser a quarter.
        nearest?.Use(c.Sprite is null || PixelForPixel(m, minX, minY, maxX, maxY, u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height));
        Rlgl.SetTexture(tex.Id);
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
    /// Whether the local rectangle, mapped to the window by <paramref name="m"/>, is unrotated, lies on whole
    /// pixels and is exactly as many pixels wide and high as the texels it shows (mirrored or not), starting on
    /// a texel's edge (<paramref name="texelX"/>, <paramref name="texelY"/>: a sprite of an atlas loaded at half
    /// its stored size can start in the middle of a texel, where filtering mixes two).
    /// </summary>
    internal static bool PixelForPixel(in Matrix4x4 m, float minX, float minY, float maxX, float maxY, float texelX, float texelY, float texelsWide, float texelsHigh)
    {
        if (!Whole(texelX) || !Whole(texelY))
        {
            return false;
        }

        const float Tolerance = 1e-3f;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f)
        {
            return false;
        }

        var x0 = (minX * m.M11) + m.M41;
        var x1 = (maxX * m.M11) + m.M41;
        var y0 = (minY * m.M22) + m.M42;
        var y1 = (maxY * m.M22) + m.M42;
        return MathF.Abs(MathF.Abs(x1 - x0) - MathF.Abs(texelsWide)) < Tolerance
            && MathF.Abs(MathF.Abs(y1 - y0) - MathF.Abs(texelsHigh)) < Tolerance
            && Whole(x0) && Whole(x1) && Whole(y0) && Whole(y1);

        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;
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
        nearest?.Use(false);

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
        if (texture.RendererHandle is TextureSlot slot && slot.Owner == this && slot.Loaded.Generation == generation && !slot.Loaded.Released)
        {
            return slot.Loaded.Gpu;
        }

        if (!texturesByPath.TryGetValue(texture.Path, out var loaded))
        {
            var gpu = LoadTexture(texture, TextureScale(pixelsPerUnit, fullResolution));
            loaded = new LoadedTexture(gpu, generation, gpu.Id == checker.Id ? 0 : (long)gpu.Width * gpu.Height * 4) { LastVisible = drawCount, LastListedAt = clock.Elapsed.TotalSeconds };
            texturesByPath[texture.Path] = loaded;
        }

        // A page cut into pieces keeps its pieces when a sprite that is not one of them loads the page whole.
        if (texture.RendererHandle is not PiecedTexture p || p.Owner != this || p.Generation != generation)
        {
            texture.RendererHandle = new TextureSlot(this, loaded);
        }

        return loaded.Gpu;
    }

    /// <summary>
    /// The loaded piece holding <paramref name="sprite"/>'s frame when its page was baked in pieces (see
    /// <see cref="BakedArt.PiecesOf"/>) and is drawn reduced; null to draw from the page itself.
    /// <paramref name="area"/> is where the piece lies in the reduced page, <paramref name="factor"/> the reduction.
    /// </summary>
    private LoadedTexture? PieceOf(Sprite sprite, out PixelRect area, out int factor)
    {
        area = default;
        factor = 1;
        var texture = sprite.Texture;
        if (texture.RendererHandle is TextureSlot slot && slot.Owner == this && slot.Loaded.Generation == generation && !slot.Loaded.Released)
        {
            return null;
        }

        if (texture.RendererHandle is not PiecedTexture pieced || pieced.Owner != this || pieced.Generation != generation)
        {
            var scale = TextureScale(sprite.PixelsPerUnit, fullResolution);
            var f = ReductionFactor(scale);
            if (f <= 1 || baked.PiecesOf(texture.Path, f) is not { } set)
            {
                return null;
            }

            pieced = new PiecedTexture(this, generation, f, set);
            texture.RendererHandle = pieced;
        }

        if (!pieced.Pieces.TryGetValue(sprite.Source, out var piece))
        {
            return null;
        }

        area = piece.Area;
        factor = pieced.Factor;
        if (pieced.Loaded.TryGetValue(sprite.Source, out var loaded) && !loaded.Released && loaded.Generation == generation)
        {
            return loaded;
        }

        if (!texturesByPath.TryGetValue(piece.File, out loaded))
        {
            var at = LoadTrace.Now();
            var img = decodedAhead.Remove(piece.File, out var ahead) && ahead.Image.Width > 0 ? ahead.Image : Raylib.LoadImage(piece.File);
            if (!Raylib.IsImageValid(img))
            {
                return null;
            }

            var gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (!Raylib.IsTextureValid(gpu))
            {
                return null;
            }

            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            LoadTrace.Mark($"piece {sprite.Name} of {Path.GetFileName(texture.Path)} loaded, {gpu.Width} x {gpu.Height}", at);
            loadedSinceTrim = true;
            loaded = new LoadedTexture(gpu, generation, (long)gpu.Width * gpu.Height * 4) { LastVisible = drawCount, LastListedAt = clock.Elapsed.TotalSeconds };
            texturesByPath[piece.File] = loaded;
        }

        pieced.Loaded[sprite.Source] = loaded;
        return loaded;
    }

    // What a sprite's command is drawn from, for the marks that decide what is given back (nothing loading).
    private LoadedTexture? LoadedFor(Sprite sprite)
    {
        var handle = sprite.Texture.RendererHandle;
        if (handle is TextureSlot s && s.Owner == this)
        {
            return s.Loaded;
        }

        if (handle is PiecedTexture p && p.Owner == this)
        {
            return p.Loaded.TryGetValue(sprite.Source, out var piece) ? piece : texturesByPath.GetValueOrDefault(sprite.Texture.Path);
        }

        return null;
    }

    /// <summary>Textures at least this large (bytes as loaded) are given back when no longer shown.</summary>
    internal const long ReleaseFrom = 256L << 10;

    /// <summary>Seconds a large texture stays loaded while no list draws it, hidden or not.</summary>
    internal const double UnlistedFor = 1.5;

    /// <summary>
    /// What happens to a large loaded texture after a picture is drawn: kept while the picture shows it; given
    /// back at once when it is in the list only under an opaque picture that covers the canvas (a screen
    /// behind the title); given back when no list has had it for <see cref="UnlistedFor"/> seconds (a screen
    /// that was closed). Small ones stay: reloading them would cost more than they hold. Drawn again, a
    /// texture given back is loaded again (baked art decodes in a few milliseconds).
    /// </summary>
    internal static bool ShouldRelease(long bytes, bool shown, bool hiddenOnly, double unlistedSeconds) =>
        bytes >= ReleaseFrom && !shown && (hiddenOnly || unlistedSeconds >= UnlistedFor);

    // Marks the textures of the list just drawn: shown (the visible commands) or only hidden under the cover.
    private void MarkTextures(ReadOnlySpan<DrawCommand> hidden, ReadOnlySpan<DrawCommand> shown)
    {
        drawCount++;
        var now = clock.Elapsed.TotalSeconds;
        foreach (ref readonly var c in hidden)
        {
            if (c.Sprite is { } sprite && LoadedFor(sprite) is { } t)
            {
                t.LastHidden = drawCount;
                t.LastListedAt = now;
            }
        }

        foreach (ref readonly var c in shown)
        {
            if (c.Sprite is { } sprite && LoadedFor(sprite) is { } t)
            {
                t.LastVisible = drawCount;
                t.LastListedAt = now;
            }
        }
    }

    // After a drawn picture: the large textures it did not show go back (see ShouldRelease).
    private void ReleaseUnshown()
    {
        if (releasedCheckedAt == drawCount)
        {
            return;
        }

        releasedCheckedAt = drawCount;
        var now = clock.Elapsed.TotalSeconds;
        List<string>? gone = null;
        foreach (var (path, t) in texturesByPath)
        {
            if (ShouldRelease(t.Bytes, t.LastVisible == drawCount, t.LastHidden == drawCount, now - t.LastListedAt))
            {
                (gone ??= []).Add(path);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var path in gone)
        {
            var t = texturesByPath[path];
            texturesByPath.Remove(path);
            t.Released = true;
            Raylib.UnloadTexture(t.Gpu);
            LoadTrace.Mark($"given back {Path.GetFileName(path)} ({t.Bytes / 1048576.0:0.0} MiB)");
        }

        loadedSinceTrim = true;
    }

    /// <summary>
    /// The fraction of its stored resolution a texture is loaded at. Art stored at more than one pixel per
    /// canvas unit (the atlases: two) is loaded at one pixel per unit while the window shows the canvas at
    /// most 1:1, which is then pixel for pixel; a bigger window gets the stored resolution.
    /// </summary>
    internal static float TextureScale(float pixelsPerUnit, bool fullResolution) =>
        fullResolution || pixelsPerUnit <= 1f ? 1f : 1f / pixelsPerUnit;

    /// <summary>The whole-number reduction a texture scale stands for: 2 for half size, 1 for none.</summary>
    internal static int ReductionFactor(float scale) => scale < 1f ? (int)MathF.Round(1f / scale) : 1;

    /// <summary>
    /// Whether a window drawn at <paramref name="canvasScale"/> pixels per canvas unit needs the stored
    /// resolution of the art; once it has been loaded, it is kept (a window made smaller again does not reload).
    /// </summary>
    internal static bool NeedsFullResolution(float canvasScale) => canvasScale > 1.001f;

    internal static unsafe bool IsOpaqueImage(Raylib_cs.Image img)
    {
        if (img.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5)
        {
            return true;
        }

        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return false;
        }

        var px = new ReadOnlySpan<uint>(img.Data, img.Width * img.Height);
        foreach (var p in px)
        {
            if (p < 0xFF000000u)
            {
                return false;
            }
        }

        return true;
    }

    private RlTexture LoadTexture(Texture texture, float scale)
    {
        var factor = ReductionFactor(scale);
        Raylib_cs.Image img;
        if (decodedAhead.Remove(texture.Path, out var ahead) && ahead.Factor == factor)
        {
            img = ahead.Image;
        }
        else
        {
            if (ahead.Image.Width > 0)
            {
                Raylib.UnloadImage(ahead.Image);
            }

            if (!Decode(texture, factor, out img))
            {
                return checker;
            }
        }

        RlTexture gpu = default;
        if (img.Width > 0)
        {
            var at = LoadTrace.Now();
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            LoadTrace.Mark("uploaded", at);
            loadedSinceTrim = true;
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
        if (ReferenceArt)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            return gpu;
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>
    /// Decodes a texture's picture at 1 / <paramref name="factor"/> of its stored resolution: the build's baked
    /// copy when there is one, else the file itself. False (a warning logged) when the file is refused; an
    /// image without data when it cannot be read. Needs no GL context.
    /// </summary>
    private bool Decode(Texture texture, int factor, out Raylib_cs.Image img)
    {
        img = default;
        // The native decoder allocates what the header claims: check it against sane limits first.
        if (File.Exists(texture.Path) && !Ninefold.Engine.Assets.ImageFileCheck.IsLoadable(texture.Path, out var refused))
        {
            if (failedTextures.Add(texture.Path))
            {
                EngineLog.Warning($"Texture '{texture.Name}' is not loaded from {texture.Path}: {refused}; a checker stands in for it.");
            }

            return false;
        }

        if (baked.Find(texture.Path, factor, out var bakedOpaque) is { } bakedPath)
        {
            // Made by the build from this very file: already at the size wanted, opacity decided on the source.
            var at = LoadTrace.Now();
            img = Raylib.LoadImage(bakedPath);
            if (Raylib.IsImageValid(img))
            {
                LoadTrace.Mark($"decoded baked {Path.GetFileName(bakedPath)} {img.Width} x {img.Height}", at);
                if (bakedOpaque)
                {
                    opaqueTextures.Add(texture.Path);
                }

                return true;
            }

            img = default;
        }

        if (File.Exists(texture.Path))
        {
            var at = LoadTrace.Now();
            img = Raylib.LoadImage(texture.Path);
            if (Raylib.IsImageValid(img))
            {
                LoadTrace.Mark($"decoded {Path.GetFileName(texture.Path)} {img.Width} x {img.Height}", at);
                if (IsOpaqueImage(img))
                {
                    opaqueTextures.Add(texture.Path);
                }

                if (factor > 1)
                {
                    at = LoadTrace.Now();
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    img = ImageScaling.Halve(img, factor);
                    LoadTrace.Mark($"scaled to {img.Width} x {img.Height}", at);
                }

                return true;
            }

            img = default;
        }

        return true;
    }

    private sealed record TextureSlot(RaylibRenderer Owner, LoadedTexture Loaded);

    // A page drawn from its pieces: which exist, and those loaded, by the frame rectangle each holds.
    private sealed class PiecedTexture(RaylibRenderer owner, int generation, int factor, IReadOnlyDictionary<PixelRect, BakedArt.Piece> pieces)
    {
        public RaylibRenderer Owner { get; } = owner;

        public int Generation { get; } = generation;

        public int Factor { get; } = factor;

        public IReadOnlyDictionary<PixelRect, BakedArt.Piece> Pieces { get; } = pieces;

        public Dictionary<PixelRect, LoadedTexture> Loaded { get; } = [];
    }

    private sealed class LoadedTexture(RlTexture gpu, int generation, long bytes)
    {
        public RlTexture Gpu { get; } = gpu;

        public int Generation { get; } = generation;

        /// <summary>Bytes as loaded (0 for the stand-in checker, which is never given back).</summary>
        public long Bytes { get; } = bytes;

        /// <summary>The last drawn picture (by count) that showed it.</summary>
        public long LastVisible { get; set; }

        /// <summary>The last drawn list (by count) that had it only under a full-canvas cover.</summary>
        public long LastHidden { get; set; }

        /// <summary>When a drawn list last had it at all (seconds on the renderer's clock).</summary>
        public double LastListedAt { get; set; }

        public bool Released { get; set; }
    }
}
