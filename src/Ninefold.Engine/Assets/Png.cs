namespace Ninefold.Engine.Assets;

/// <summary>Reads a PNG's size from its header, without decoding it (headless runs never need pixels).</summary>
public static class Png
{
    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var stream = File.OpenRead(path);
        if (stream.Read(head) < 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[15] != (byte)'R')
        {
            throw new FormatException($"{path} is not a PNG file.");
        }

        var w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        var h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        return (w, h);
    }
}
