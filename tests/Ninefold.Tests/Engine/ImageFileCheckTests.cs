/*
 * Builds the first bytes of PNG files by hand and checks which of them the image check accepts,
 * then runs the check over the pictures in the content folder.
 */
using System.Buffers.Binary;
using Ninefold.Engine.Assets;

namespace Ninefold.Tests.Engine;

/// <summary>Pictures are checked the same way: a PNG header claiming a giant image is refused before decoding.</summary>
public sealed class ImageFileCheckTests
{
    /// <summary>
    /// 33 bytes is the 8-byte signature plus one header chunk: 4 for the length, 4 for the type, 13
    /// of data and 4 for the checksum. The checksum and the data after the height stay zero, so the
    /// accepted rows rely on the check not reading them.
    /// </summary>
    private static byte[] PngHead(uint width, uint height, string chunk = "IHDR")
    {
        var head = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 13);
        System.Text.Encoding.ASCII.GetBytes(chunk).CopyTo(head, 12);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(20), height);
        return head;
    }

    /// <summary>
    /// 16384 x 16384 is 268,435,456 pixels, four times the allowed 8192 x 8192. 0xFFFFFFF0 would be
    /// -16 as a signed number. The cut-off head keeps the width but ends just before the height.
    /// </summary>
    public static TheoryData<string, byte[], bool> Heads => new()
    {
        { "an atlas page", PngHead(1980, 972), true },
        { "the largest allowed", PngHead(8192, 8192), true },
        { "60000 x 60000", PngHead(60000, 60000), false },
        { "16384 x 16384 is too many pixels", PngHead(16384, 16384), false },
        { "zero width", PngHead(0, 10), false },
        { "a negative height read as unsigned", PngHead(10, 0xFFFFFFF0), false },
        { "no header chunk", PngHead(10, 10, "IDAT"), false },
        { "cut off", PngHead(10, 10)[..20], false },
    };

    /// <summary>
    /// Check returns an empty text for a loadable picture and a reason otherwise, so emptiness is
    /// compared with the expected flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heads))]
    public void PngHeadersAreCheckedBeforeDecoding(string name, byte[] head, bool loadable) =>
        Assert.True(ImageFileCheck.Check(head).Length == 0 == loadable, name);

    [Fact]
    public void EveryShippedPicturePasses()
    {
        foreach (var file in Directory.EnumerateFiles(TestPaths.Content, "*.png", SearchOption.AllDirectories))
        {
            Assert.True(ImageFileCheck.IsLoadable(file, out var reason), $"{file}: {reason}");
        }
    }
}
