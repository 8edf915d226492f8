using System.Buffers.Binary;

namespace Ninefold.Engine.Audio;

/// <summary>
/// What a WAV file's header says, checked against the file's real length before any decoder sees it. A
/// native loader trusts the header and converts what it claims (a header claiming gigabytes freezes the
/// program while it converts them), so a file whose chunks run past its end, whose format is not plain
/// PCM or float, or whose sound is longer than <see cref="MaxSeconds"/> or larger than <see cref="MaxDataBytes"/>
/// is refused with the reason.
/// </summary>
public sealed record WavHeader(int Format, int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataBytes)
{
    /// <summary>The largest sample data a clip may hold (the longest shipped track is a few megabytes).</summary>
    public const long MaxDataBytes = 64L * 1024 * 1024;

    /// <summary>The longest clip, in seconds: a decoder converts to the device's rate, so length bounds its memory.</summary>
    public const double MaxSeconds = 600;

    private const int PcmFormat = 1;
    private const int FloatFormat = 3;
    private const int ExtensibleFormat = 0xFFFE;

    public int BlockAlign => Channels * (BitsPerSample / 8);

    public long Frames => BlockAlign > 0 ? DataBytes / BlockAlign : 0;

    public double Seconds => SampleRate > 0 ? Frames / (double)SampleRate : 0;

    /// <summary>Reads and checks the header of the file at <paramref name="path"/>; null with the reason when it is refused.</summary>
    public static WavHeader? Read(string path, out string reason)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(stream, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Reads and checks a header from a seekable stream (its length is the file's real length).</summary>
    public static WavHeader? Read(Stream stream, out string reason)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var length = stream.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || !ReadAt(stream, 0, head))
        {
            reason = $"{length} bytes is too short for a WAV header";
            return null;
        }

        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            reason = "not a RIFF WAVE file";
            return null;
        }

        var riffSize = BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
        if (riffSize + 8L > length)
        {
            reason = $"the header claims {riffSize + 8L} bytes but the file has {length}";
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        long offset = 12;
        while (offset + 8 <= length)
        {
            if (!ReadAt(stream, offset, chunk))
            {
                break;
            }

            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..8]);
            var body = offset + 8;
            var id = chunk[..4];
            if (size > length - body)
            {
                reason = $"chunk '{Printable(id)}' at byte {offset} claims {size} bytes but only {length - body} follow";
                return null;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadAt(stream, body, fmt))
                {
                    reason = $"the format chunk is {size} bytes, at least 16 are needed";
                    return null;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[0..2]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..4]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..8]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..16]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    reason = "the data chunk comes before any format chunk";
                    return null;
                }

                var header = new WavHeader(format, channels, rate, bits, body, size);
                return header.Check(out reason) ? header : null;
            }

            offset = body + size + (size & 1);
        }

        reason = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private bool Check(out string reason)
    {
        reason = string.Empty;
        if (Format is not (PcmFormat or FloatFormat or ExtensibleFormat))
        {
            reason = $"sample format {Format} is not PCM or float";
        }
        else if (Channels is < 1 or > 8)
        {
            reason = $"{Channels} channels (1 to 8)";
        }
        else if (SampleRate is < 1000 or > 384000)
        {
            reason = $"sample rate {SampleRate} Hz (1000 to 384000)";
        }
        else if (BitsPerSample is not (8 or 16 or 24 or 32))
        {
            reason = $"{BitsPerSample} bits a sample (8, 16, 24 or 32)";
        }
        else if (DataBytes > MaxDataBytes)
        {
            reason = $"{DataBytes} bytes of sound, more than the limit of {MaxDataBytes}";
        }
        else if (Seconds > MaxSeconds)
        {
            reason = $"{Seconds:0} s of sound, longer than the limit of {MaxSeconds:0} s";
        }

        return reason.Length == 0;
    }

    private static bool ReadAt(Stream stream, long offset, Span<byte> into)
    {
        stream.Position = offset;
        var read = 0;
        while (read < into.Length)
        {
            var n = stream.Read(into[read..]);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            chars[i] = id[i] is >= 0x20 and < 0x7f ? (char)id[i] : '?';
        }

        return new string(chars);
    }
}
