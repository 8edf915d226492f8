using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>Box-filtered down-scaling of RGBA images, the same averaging a GPU's first mipmap level uses.</summary>
internal static unsafe class ImageScaling
{
    /// <summary>
    /// A new image <paramref name="factor"/> times smaller on each side (rounded up), every pixel the plain
    /// average of the block of source pixels it covers; <paramref name="image"/> (RGBA, 8 bits a channel) is
    /// unloaded. Blocks cut by the right or bottom edge average the pixels they have.
    /// </summary>
    public static Image Halve(Image image, int factor)
    {
        if (factor <= 1 || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return image;
        }

        var w = image.Width;
        var h = image.Height;
        var ow = (w + factor - 1) / factor;
        var oh = (h + factor - 1) / factor;
        var result = Raylib.GenImageColor(ow, oh, new Color(0, 0, 0, 0));
        Reduce(new ReadOnlySpan<byte>(image.Data, w * h * 4), w, h, new Span<byte>(result.Data, ow * oh * 4), factor);
        Raylib.UnloadImage(image);
        return result;
    }

    /// <summary>The averaging itself, on raw RGBA rows (separate for tests).</summary>
    public static void Reduce(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int factor)
    {
        var ow = (w + factor - 1) / factor;
        var oh = (h + factor - 1) / factor;
        if (factor == 2 && (w & 1) == 0 && (h & 1) == 0)
        {
            // The common case, whole 2 x 2 blocks: two source rows at a time, no bounds arithmetic per pixel.
            for (var oy = 0; oy < oh; oy++)
            {
                var a = src.Slice(oy * 2 * w * 4, w * 4);
                var b = src.Slice(((oy * 2) + 1) * w * 4, w * 4);
                var d = dst.Slice(oy * ow * 4, ow * 4);
                for (int i = 0, o = 0; o < d.Length; i += 8, o += 4)
                {
                    d[o] = (byte)((a[i] + a[i + 4] + b[i] + b[i + 4] + 2) >> 2);
                    d[o + 1] = (byte)((a[i + 1] + a[i + 5] + b[i + 1] + b[i + 5] + 2) >> 2);
                    d[o + 2] = (byte)((a[i + 2] + a[i + 6] + b[i + 2] + b[i + 6] + 2) >> 2);
                    d[o + 3] = (byte)((a[i + 3] + a[i + 7] + b[i + 3] + b[i + 7] + 2) >> 2);
                }
            }

            return;
        }

        Span<uint> sums = stackalloc uint[4];
        for (var oy = 0; oy < oh; oy++)
        {
            var y0 = oy * factor;
            var y1 = Math.Min(h, y0 + factor);
            for (var ox = 0; ox < ow; ox++)
            {
                var x0 = ox * factor;
                var x1 = Math.Min(w, x0 + factor);
                sums.Clear();
                for (var y = y0; y < y1; y++)
                {
                    var row = src.Slice(((y * w) + x0) * 4, (x1 - x0) * 4);
                    for (var i = 0; i < row.Length; i += 4)
                    {
                        sums[0] += row[i];
                        sums[1] += row[i + 1];
                        sums[2] += row[i + 2];
                        sums[3] += row[i + 3];
                    }
                }

                var n = (uint)((y1 - y0) * (x1 - x0));
                var o = ((oy * ow) + ox) * 4;
                for (var c = 0; c < 4; c++)
                {
                    dst[o + c] = (byte)((sums[c] + (n / 2)) / n);
                }
            }
        }
    }
}
