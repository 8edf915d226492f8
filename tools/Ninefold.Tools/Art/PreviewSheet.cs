/*
 * Renders one PNG for checking the art by eye. Write decodes the packed atlases, indexes their
 * frames by name and works out each frame's position before it creates the sheet, because the
 * bitmap needs its final height up front. It then paints the backdrop, lets SampleBoard draw from
 * the same index, and adds the frames at the stored positions. The decoded bitmaps are shared by
 * all these steps and are released only at the end.
 */
using SkiaSharp;

namespace Ninefold.Tools.Art;

/// <summary>
/// A sheet for people to look at: a sample board assembled from the atlases the way the game
/// draws it, then every frame of every atlas with its name. Not part of the content.
/// </summary>
internal static class PreviewSheet
{
    private const int SheetWidth = 1900;
    private const int Pad = 14;
    private const int Label = 22;

    private static readonly SKColor Backdrop = new(0x4A, 0x6F, 0xC9);

    public static void Write(IReadOnlyList<PackedAtlas> atlases, string path)
    {
        // ToList matters: a lazy query would decode again on each pass, and the finally block
        // would then dispose different bitmaps from those drawn.
        var decoded = atlases.Select(a => (Atlas: a, Bitmap: SKBitmap.Decode(a.Png))).ToList();
        try
        {
            var lookup = new Dictionary<string, (SKBitmap Bitmap, AtlasFrame Frame)>(StringComparer.Ordinal);
            foreach (var (atlas, bitmap) in decoded)
            {
                foreach (var frame in atlas.Frames)
                {
                    // SampleBoard builds the same "atlas/frame" key, and the match is
                    // case-sensitive. If a key repeats, the later frame wins.
                    lookup[atlas.Name + "/" + frame.Name] = (bitmap, frame);
                }
            }

            // Lay out first to know the height.
            var board = SampleBoard.SizePx;
            // The board is 852 pixels high, so the first section starts at 14 + 852 + 14 = 880.
            var y = Pad + board.Height + Pad;
            var sections = new List<(string Title, int Top, List<(AtlasFrame Frame, SKBitmap Bitmap, int X, int Y)> Items)>();
            foreach (var (atlas, bitmap) in decoded)
            {
                var items = new List<(AtlasFrame, SKBitmap, int, int)>();
                var top = y;
                // Room for the section title, whose baseline is later set 24 below top.
                y += 34;
                int x = Pad, row = 0;
                foreach (var frame in atlas.Frames)
                {
                    // Narrow frames still get 140 pixels so that their captions have room. An
                    // 80-pixel frame takes a slot of 154: twelve fit in a row, ending at 1862, and
                    // the thirteenth wraps.
                    var slotW = Math.Max(frame.W, 140) + Pad;
                    if (x + slotW > SheetWidth)
                    {
                        x = Pad;
                        y += row + Label + Pad;
                        row = 0;
                    }

                    items.Add((frame, bitmap, x, y));
                    x += slotW;
                    row = Math.Max(row, frame.H);
                }

                // Closes the last row, which the wrap branch has not counted; without this the
                // next section would overlap it.
                y += row + Label + Pad * 2;
                sections.Add(($"{atlas.Name}  ({atlas.Width} x {atlas.Height} px, {atlas.Frames.Count} frames, {AtlasPacker.PixelsPerUnit} px per unit)", top, items));
            }

            using var sheet = new SKBitmap(SheetWidth, y);
            using var canvas = new SKCanvas(sheet);
            using (var bg = Fx.Linear(0, 0, 0, y, [new SKColor(0x6A, 0x8E, 0xE6), Backdrop, new SKColor(0x36, 0x4F, 0xA6)]))
            using (var bgPaint = Fx.Fill(bg))
            {
                canvas.DrawRect(0, 0, SheetWidth, y, bgPaint);
            }

            SampleBoard.Draw(canvas, Pad, Pad, lookup);

            using var font = new SKFont(SKTypeface.Default, 13f);
            using var titleFont = new SKFont(SKTypeface.Default, 20f);
            using var text = Fx.Fill(SKColors.White);
            using var slot = Fx.Fill(Fx.Black(40));
            var sampling = new SKSamplingOptions(SKFilterMode.Linear);
            foreach (var (title, top, items) in sections)
            {
                canvas.DrawText(title, Pad, top + 24, SKTextAlign.Left, titleFont, text);
                foreach (var (frame, bitmap, x, fy) in items)
                {
                    // The dark slot shows the frame's full rectangle, transparent margins
                    // included, with 2 pixels around it.
                    canvas.DrawRect(SKRect.Create(x - 2, fy - 2, frame.W + 4, frame.H + 4), slot);
                    using var image = SKImage.FromBitmap(bitmap);
                    // Source and target sizes are equal, so atlas pixels appear at 1:1.
                    canvas.DrawImage(image, SKRect.Create(frame.X, frame.Y, frame.W, frame.H), SKRect.Create(x, fy, frame.W, frame.H), sampling, null);
                    canvas.DrawText(frame.Name, x, fy + frame.H + 16, SKTextAlign.Left, font, text);
                }
            }

            canvas.Flush();
            using var encoded = SKImage.FromBitmap(sheet);
            using var data = encoded.Encode(SKEncodedImageFormat.Png, 100);
            // Taking the full path first lets a bare file name resolve to the current directory.
            // The result is null only for a root path.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(path, data.ToArray());
        }
        finally
        {
            foreach (var (_, bitmap) in decoded)
            {
                bitmap.Dispose();
            }
        }
    }
}
