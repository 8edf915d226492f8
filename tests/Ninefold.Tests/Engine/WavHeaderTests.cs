using System.Buffers.Binary;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Engine;

/// <summary>
/// A sound file's header is checked against the file's real length before a decoder sees it: a header
/// that claims more than the file holds, or more sound than a clip may have, is refused and logged once.
/// </summary>
public sealed class WavHeaderTests
{
    /// <summary>A WAV file; every field can be spoilt on its own.</summary>
    private static byte[] Wav(int dataBytes = 400, uint? claimedData = null, uint? claimedRiff = null, int format = 1, int channels = 1,
        int rate = 44100, int bits = 16, bool dataFirst = false, int fmtSize = 16, string riff = "RIFF")
    {
        var fmt = new byte[8 + fmtSize];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)fmtSize);
        if (fmtSize >= 16)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), (ushort)format);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(10), (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(12), rate);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(16), rate * channels * bits / 8);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(20), (ushort)(channels * bits / 8));
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(22), (ushort)bits);
        }

        var data = new byte[8 + dataBytes];
        "data"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), claimedData ?? (uint)dataBytes);
        var body = dataFirst ? data.Concat(fmt) : fmt.Concat(data);
        var file = System.Text.Encoding.ASCII.GetBytes(riff).Concat(new byte[4]).Concat("WAVE"u8.ToArray()).Concat(body).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), claimedRiff ?? (uint)(file.Length - 8));
        return file;
    }

    // case, file, a word of the reason (null: accepted). The rows name their case only: the test runner copies a
    // row's values into its test's identity byte by byte, and the hour-long file alone took it 9 s of work.
    private static readonly (string Name, Func<byte[]> File, string? ReasonWord)[] Cases =
    [
        ("plain 16-bit mono", () => Wav(), null),
        ("float stereo", () => Wav(format: 3, channels: 2, bits: 32, dataBytes: 800), null),
        ("data chunk claims 3 GB", () => Wav(claimedData: 3_000_000_000), "claims"),
        ("data chunk claims one byte too many", () => Wav(claimedData: 401), "claims"),
        ("riff size past the end", () => Wav(claimedRiff: 1_000_000), "claims"),
        ("cut off in the data", () => Wav()[..100], "claims"),
        ("cut off in the header", () => Wav()[..10], "too short"),
        ("not a riff file", () => Wav(riff: "RIFX"), "RIFF"),
        ("data before the format", () => Wav(dataFirst: true), "before"),
        ("short format chunk", () => Wav(fmtSize: 8), "format chunk"),
        ("compressed format", () => Wav(format: 2), "format"),
        ("no channels", () => Wav(channels: 0), "channels"),
        ("300 channels", () => Wav(channels: 300), "channels"),
        ("zero sample rate", () => Wav(rate: 0), "rate"),
        ("12 bits a sample", () => Wav(bits: 12), "bits"),
        ("an hour at 1 kHz, 8-bit", () => Wav(dataBytes: 3_600_000, rate: 1000, bits: 8), "longer"),
    ];

    public static TheoryData<string> Files => new(Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Files))]
    public void HeadersAreCheckedAgainstTheRealLength(string name)
    {
        var (_, make, reasonWord) = Cases.Single(c => c.Name == name);
        var file = make();
        var header = WavHeader.Read(new MemoryStream(file), out var reason);
        if (reasonWord is null)
        {
            Assert.True(header is not null, $"{name}: {reason}");
            Assert.Equal(file.Length - header.DataBytes, header.DataOffset);
        }
        else
        {
            Assert.True(header is null, name);
            Assert.Contains(reasonWord, reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryShippedSoundPasses()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Audio")))
        {
            Assert.True(AudioFileCheck.IsLoadable(file, out var reason), $"{file}: {reason}");
        }
    }

    [Fact]
    public void AClipWithAHugeHeaderIsSkippedWithOneWarning_LikeAMissingOne()
    {
        var content = Directory.CreateTempSubdirectory("ninefold-wav-").FullName;
        var oldSink = EngineLog.Sink;
        var log = new MemoryLogSink();
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Audio"));
            File.WriteAllBytes(Path.Combine(content, "Audio", "big.wav"), Wav(claimedData: 2_000_000_000));
            File.WriteAllBytes(Path.Combine(content, "Audio", "good.wav"), Wav());
            GameStatics.Reset();
            AudioControl.ResetForTests();
            var host = new HeadlessHost(contentFolder: content);
            var control = host.CreateObject("Audio").AddComponent<AudioControl>();
            EngineLog.Sink = log;

            Assert.Null(control.LoadClip("Audio/big.wav"));
            Assert.Null(control.LoadClip("Audio/big.wav"));
            Assert.NotNull(control.LoadClip("Audio/good.wav"));
            var warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains("big.wav", warning, StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.Sink = oldSink;
            AudioControl.ResetForTests();
            GameStatics.Reset();
            Directory.Delete(content, recursive: true);
        }
    }
}
