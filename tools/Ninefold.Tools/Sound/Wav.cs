/*
 * Holds rendered audio as floating-point samples per channel and serialises it in memory to a
 * complete WAV image, a 44-byte header followed by the interleaved samples.
 */
using System.Buffers.Binary;

namespace Ninefold.Tools.Sound;

/// <summary>A rendered clip: one buffer per channel (1 = mono, 2 = left/right), all the same length.</summary>
internal sealed record Clip(int Rate, double[][] Channels)
{
    public static Clip Mono(int rate, double[] samples) => new(rate, [samples]);

    /// <summary>
    /// Read from the first channel alone, so at least one channel must exist; a longer later
    /// channel would be cut off in ToWav and a shorter one would throw.
    /// </summary>
    public int Length => Channels[0].Length;

    public double Seconds => (double)Length / Rate;

    /// <summary>16-bit PCM WAV bytes (RIFF, "fmt " of 16 bytes, "data"), channels interleaved, rounded to nearest.</summary>
    public byte[] ToWav()
    {
        var channels = Channels.Length;
        var dataBytes = Length * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte preamble, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var at = 44;
        for (var i = 0; i < Length; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Clamping comes before the cast because an overshoot would not fit a short: 1.2
                // scales to 39320 and is held at 32767.
                var v = Math.Clamp(Math.Round(Channels[c][i] * 32767), -32767, 32767);
                BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)v);
                at += 2;
            }
        }

        return bytes;
    }
}
