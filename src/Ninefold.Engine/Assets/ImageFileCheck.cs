using System.Buffers.Binary;

namespace Ninefold.Engine.Assets;

/// <summary>
/// The check every picture passes before a native decoder opens it. A PNG's header states its size, and
/// the decoder allocates for that size before it reads a pixel: a small file claiming 60000 × 60000 asks
/// for gigabytes. A PNG must be a PNG, no wider or taller than <see cref="MaxSide"/> and no larger than
/// <see cref="MaxPixels"/> pixels; a file of another kind no larger than <see cref="MaxFileBytes"/>.
/// </summary>
public static class ImageFileCheck
{
    public const int MaxSide = 16384;

    public const long MaxPixels = 64L * 1024 * 1024;

    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the file may be handed to a decoder; otherwise the reason.</summary>
    public static bool IsLoadable(string path, out string reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                reason = stream.Length > MaxFileBytes ? $"{stream.Length} bytes, more than the limit of {MaxFileBytes}" : string.Empty;
                return reason.Length == 0;
            }

            Span<byte> head = stackalloc byte[24];
            var read = 0;
            while (read < head.Length && stream.Read(head[read..]) is var n and > 0)
            {
                read += n;
            }

            reason = Check(head[..read]);
            return reason.Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The reason a PNG's first 24 bytes are refused, or empty when they are fine.</summary>
    public static string Check(ReadOnlySpan<byte> head)
    {
        if (head.Length < 24 || !head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            return "not a PNG file (no signature and header chunk)";
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
        {
            return $"it claims {width} x {height} pixels (each side 1 to {MaxSide})";
        }

        return (long)width * height > MaxPixels ? $"it claims {width} x {height} pixels, more than {MaxPixels}" : string.Empty;
    }
}
