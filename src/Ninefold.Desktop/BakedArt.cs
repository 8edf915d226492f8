using System.Globalization;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// The art as the window loads it, written once by the build: every image of the content folder in QOI (a
/// lossless format that decodes many times faster than PNG) and the atlases stored at more than one pixel per
/// canvas unit already reduced to one (the box filter of <see cref="ImageScaling"/>). The build script runs
/// <c>--bake-art</c>; without the folder, or for an image changed since, the renderer decodes the PNG itself.
/// <para>
/// The folder "baked-art" lies beside the content folder. Its index has a line per file: the image's path in
/// the content folder, the reduction factor, the source's length and last-write time (ticks, UTC), and
/// whether the source is opaque (decided on the source pixels, as the renderer does).
/// </para>
/// <para>
/// A large atlas whose screens each show a few of its frames (the UI atlas: the title three of 75) is also cut
/// into pieces, one per frame with a texel of its neighbours around it, so that a screen loads only the frames
/// it draws (<see cref="PiecesOf"/>). A piece's line: "piece", the atlas page's path and factor, the frame's
/// rectangle in the stored image's pixels, the piece's rectangle in the reduced image's pixels, its file.
/// </para>
/// </summary>
internal sealed class BakedArt
{
    public const string FolderName = "baked-art";
    public const string IndexName = "index.txt";

    private readonly string contentFolder;
    private readonly string folder;
    private readonly Dictionary<(string Path, int Factor), Entry> entries = [];
    private readonly Dictionary<(string Path, int Factor), Dictionary<PixelRect, Piece>> pieces = [];

    /// <summary>An atlas page at least this large once reduced (bytes, RGBA) is cut into pieces.</summary>
    public const long PiecesFrom = 4L << 20;

    private BakedArt(string contentFolder, string folder)
    {
        this.contentFolder = Path.GetFullPath(contentFolder);
        this.folder = folder;
    }

    private BakedArt()
    {
        contentFolder = string.Empty;
        folder = string.Empty;
    }

    /// <summary>No baked art: every image is decoded from its PNG file.</summary>
    public static BakedArt None { get; } = new();

    /// <summary>The baked art beside <paramref name="contentFolder"/>; empty when there is none or its index cannot be read.</summary>
    public static BakedArt Open(string contentFolder)
    {
        var art = new BakedArt(contentFolder, FolderFor(contentFolder));
        var index = Path.Combine(art.folder, IndexName);
        if (!File.Exists(index))
        {
            return art;
        }

        try
        {
            foreach (var line in File.ReadLines(index))
            {
                var f = line.Split('\t');
                if (f.Length == 12 && f[0] == "piece" && ParsePiece(f) is var (key, rect, piece))
                {
                    if (!art.pieces.TryGetValue(key, out var set))
                    {
                        art.pieces[key] = set = [];
                    }

                    set[rect] = piece with { File = Path.Combine(art.folder, piece.File) };
                }
                else if (f.Length == 5
                    && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var factor)
                    && long.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)
                    && long.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
                {
                    art.entries[(f[0], factor)] = new Entry(length, ticks, f[4] == "opaque");
                }
            }
        }
        catch (IOException e)
        {
            EngineLog.Warning($"The baked art's index {index} cannot be read ({e.Message}); the PNG files are decoded instead.");
            art.entries.Clear();
        }

        return art;
    }

    public static string FolderFor(string contentFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", FolderName);

    /// <summary>Files in the index.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// The baked file of <paramref name="sourcePath"/> reduced <paramref name="factor"/> times on each side, when
    /// there is one made from the source as it is now (same length and last-write time); null otherwise.
    /// </summary>
    public string? Find(string sourcePath, int factor, out bool opaque)
    {
        opaque = false;
        if (entries.Count == 0 || Relative(sourcePath) is not { } rel || !entries.TryGetValue((rel, factor), out var e))
        {
            return null;
        }

        var source = new FileInfo(sourcePath);
        var baked = Path.Combine(folder, BakedName(rel, factor));
        if (!source.Exists || source.Length != e.Length || source.LastWriteTimeUtc.Ticks != e.Ticks || !File.Exists(baked))
        {
            return null;
        }

        opaque = e.Opaque;
        return baked;
    }

    /// <summary>
    /// The pieces of the atlas page <paramref name="sourcePath"/> reduced <paramref name="factor"/> times, by the
    /// frame rectangle each holds (in the stored image's pixels), when the page was cut and its baked file is
    /// current (see <see cref="Find"/>); null otherwise.
    /// </summary>
    public IReadOnlyDictionary<PixelRect, Piece>? PiecesOf(string sourcePath, int factor) =>
        pieces.Count > 0 && Relative(sourcePath) is { } rel && pieces.TryGetValue((rel, factor), out var set) && Find(sourcePath, factor, out _) is not null
            ? set
            : null;

    /// <summary>
    /// The rectangle of the reduced image (<paramref name="width"/> x <paramref name="height"/> pixels, reduced
    /// <paramref name="factor"/> times) a piece of <paramref name="frame"/> takes: every pixel the frame touches
    /// and one more on each side, which bilinear filtering at the frame's edge reads.
    /// </summary>
    internal static PixelRect PieceRect(PixelRect frame, int factor, int width, int height)
    {
        var x0 = Math.Max(0, (frame.X / factor) - 1);
        var y0 = Math.Max(0, (frame.Y / factor) - 1);
        var x1 = Math.Min(width, ((frame.X + frame.Width + factor - 1) / factor) + 1);
        var y1 = Math.Min(height, ((frame.Y + frame.Height + factor - 1) / factor) + 1);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Writes the baked art of <paramref name="contentFolder"/> (see the class); returns the number of files, or
    /// -1 with a message on the error stream when it could not be written. Needs no window.
    /// </summary>
    public static int Bake(string contentFolder, TextWriter log, long piecesFrom = PiecesFrom)
    {
        ArgumentNullException.ThrowIfNull(log);
        contentFolder = Path.GetFullPath(contentFolder);
        var folder = FolderFor(contentFolder);
        var art = new BakedArt(contentFolder, folder);

        // Each image once at its stored resolution; an atlas page stored at more than one pixel per unit
        // at one pixel per unit instead, which is what a window up to 1:1 loads.
        var factors = new Dictionary<string, int>(StringComparer.Ordinal);
        var atlases = new Dictionary<string, SpriteAtlas>(StringComparer.Ordinal);
        foreach (var png in Directory.EnumerateFiles(contentFolder, "*.png", SearchOption.AllDirectories))
        {
            factors[Path.GetFullPath(png)] = 1;
        }

        var atlasFolder = Path.Combine(contentFolder, "SpriteAtlas");
        if (Directory.Exists(atlasFolder))
        {
            foreach (var list in Directory.EnumerateFiles(atlasFolder, "*.atlas"))
            {
                try
                {
                    var atlas = SpriteAtlas.Load(Path.GetFileNameWithoutExtension(list), list, contentFolder);
                    var ppu = atlas.FrameNames.Select(atlas.GetSprite).FirstOrDefault()?.PixelsPerUnit ?? 1f;
                    var scale = RaylibRenderer.TextureScale(ppu, fullResolution: false);
                    if (scale < 1f && factors.ContainsKey(Path.GetFullPath(atlas.Texture.Path)))
                    {
                        factors[Path.GetFullPath(atlas.Texture.Path)] = RaylibRenderer.ReductionFactor(scale);
                        atlases[Path.GetFullPath(atlas.Texture.Path)] = atlas;
                    }
                }
                catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    log.WriteLine($"bake-art: {list}: {e.Message}; its page is baked at its stored resolution.");
                }
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
            var lines = new List<string>();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            foreach (var (png, factor) in factors.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!ImageFileCheck.IsLoadable(png, out var refused))
                {
                    log.WriteLine($"bake-art: {png} is left to the renderer: {refused}.");
                    continue;
                }

                var rel = art.Relative(png)!;
                var source = new FileInfo(png);
                var img = Raylib.LoadImage(png);
                if (!Raylib.IsImageValid(img))
                {
                    log.WriteLine($"bake-art: {png} cannot be decoded; left to the renderer.");
                    continue;
                }

                var opaque = RaylibRenderer.IsOpaqueImage(img);
                if (factor > 1)
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    img = ImageScaling.Halve(img, factor);
                }

                var target = Path.Combine(folder, BakedName(rel, factor));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var ok = Raylib.ExportImage(img, target);
                if (ok && factor > 1 && (long)img.Width * img.Height * 4 >= piecesFrom && atlases.TryGetValue(png, out var cut))
                {
                    ok = WritePieces(cut, img, factor, rel, folder, lines, log);
                }

                Raylib.UnloadImage(img);
                if (!ok)
                {
                    log.WriteLine($"bake-art: {target} could not be written.");
                    return -1;
                }

                lines.Add(string.Join('\t', rel, factor.ToString(CultureInfo.InvariantCulture), source.Length.ToString(CultureInfo.InvariantCulture),
                    source.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture), opaque ? "opaque" : "alpha"));
            }

            File.WriteAllLines(Path.Combine(folder, IndexName), lines);
            return lines.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"bake-art: {folder}: {e.Message}");
            return -1;
        }
    }

    // One file per frame of the atlas, cut from its reduced image.
    private static bool WritePieces(SpriteAtlas atlas, Image reduced, int factor, string rel, string folder, List<string> lines, TextWriter log)
    {
        var dir = Path.ChangeExtension(BakedName(rel, factor), null);
        Directory.CreateDirectory(Path.Combine(folder, dir));
        var n = 0;
        foreach (var name in atlas.FrameNames.Order(StringComparer.Ordinal))
        {
            var frame = atlas.GetSprite(name)!.Source;
            var r = PieceRect(frame, factor, reduced.Width, reduced.Height);
            var file = $"{dir}/{n.ToString(CultureInfo.InvariantCulture)}.qoi";
            var piece = Raylib.ImageFromImage(reduced, new Rectangle(r.X, r.Y, r.Width, r.Height));
            var ok = Raylib.ExportImage(piece, Path.Combine(folder, file));
            Raylib.UnloadImage(piece);
            if (!ok)
            {
                log.WriteLine($"bake-art: {file} could not be written.");
                return false;
            }

            lines.Add(string.Join('\t', new[] { "piece", rel, factor.ToString(CultureInfo.InvariantCulture) }
                .Concat(new[] { frame.X, frame.Y, frame.Width, frame.Height, r.X, r.Y, r.Width, r.Height }.Select(v => v.ToString(CultureInfo.InvariantCulture)))
                .Append(file)));
            n++;
        }

        return true;
    }

    private static ((string, int) Key, PixelRect Frame, Piece Piece)? ParsePiece(string[] f)
    {
        var v = new int[9];
        for (var i = 0; i < 9; i++)
        {
            if (!int.TryParse(f[i + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]))
            {
                return null;
            }
        }

        return ((f[1], v[0]), new PixelRect(v[1], v[2], v[3], v[4]), new Piece(f[11], new PixelRect(v[5], v[6], v[7], v[8])));
    }

    private static string BakedName(string relative, int factor) =>
        Path.ChangeExtension(relative, null) + (factor > 1 ? $"@1-{factor.ToString(CultureInfo.InvariantCulture)}" : string.Empty) + ".qoi";

    // The path inside the content folder with '/' separators, or null for a file outside it (a pack's).
    private string? Relative(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(contentFolder, full);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? null : rel.Replace('\\', '/');
    }

    private readonly record struct Entry(long Length, long Ticks, bool Opaque);

    /// <summary>A piece's file and where it lies in the reduced image (its pixels).</summary>
    internal readonly record struct Piece(string File, PixelRect Area);
}
