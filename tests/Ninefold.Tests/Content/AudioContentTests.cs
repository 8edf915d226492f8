/*
 * Holds the sound table and the WAV files it names to the format, loudness and length the tests
 * set, and to the renderer's own output. ReadTable parses the JSON table afresh for each caller,
 * and TableKeys turns its rows into one theory case per key. Each case looks its row up again and
 * passes the file's bytes through ReadWav, which asserts the header and returns the figures that
 * the test then judges by AudioType. The render test works from the list SoundCommand.Write
 * returns, and the loop test reads the samples of the one row with AudioType 1 directly.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Ninefold.Tools;
using Ninefold.Tools.Sound;

namespace Ninefold.Tests.Content;

/// <summary>
/// The committed sounds (content/Audio) and the sound table (content/ScriptableObject/AudioSpace.json): every key
/// the game asks for is in the table, every row points at a well-formed, audible, unclipped WAV of a sensible
/// length, and the files are exactly what the `sound` tool renders now.
/// </summary>
public class AudioContentTests
{
    private static readonly string ContentDir = RepoPaths.Content();

    /// <summary>The keys the board and the screens request by name; the game code spells them exactly like this.</summary>
    public static TheoryData<string> GameKeys => new(
        "错误音", "普通消除", "冰块消除", "气泡消除", "箱子消除", "彩球消除",
        "火箭音效", "单炸弹音效", "单风车音效", "组合风车音效",
        "(双彩球)音效", "(火箭 + 炸弹)音效", "(炸弹 + 炸弹)音效", "组合道具");

    private sealed record Row(string Key, string Clip, int AudioType, double Volume, bool Loop, double Delay);

    /// <summary>
    /// Rows are built eagerly into a list, because the JsonElements they come from are unusable
    /// once the document is disposed on return. A row that lacks one of the six properties makes
    /// GetProperty throw, so every test that reads the table fails, not just the one for that row.
    /// </summary>
    private static List<Row> ReadTable()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "ScriptableObject", "AudioSpace.json")));
        return [.. doc.RootElement.GetProperty("m_eliminateClips").EnumerateArray().Select(e => new Row(
            e.GetProperty("m_key").GetString()!,
            e.GetProperty("m_clip").GetString()!,
            e.GetProperty("AudioType").GetInt32(),
            e.GetProperty("m_Volume").GetDouble(),
            e.GetProperty("m_loop").GetBoolean(),
            e.GetProperty("m_delay").GetDouble()))];
    }

    public static TheoryData<string> TableKeys => new(ReadTable().Select(r => r.Key));

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void GameKey_IsInTheSoundTable(string key) =>
        Assert.Contains(ReadTable(), r => r.Key == key);

    /// <summary>
    /// Other tests lean on these rules: looking up a row by key or by AudioType 1 uses Single,
    /// which throws on a second match. Clips are compared without case, since two paths that differ
    /// only in case name the same file on some file systems. A row loops exactly when its AudioType
    /// is 1.
    /// </summary>
    [Fact]
    public void Table_HasUniqueKeysAndClips_OneLoopingTrack_AndVolumesInRange()
    {
        var rows = ReadTable();
        Assert.Equal(rows.Count, rows.Select(r => r.Key).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.Clip).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(rows, r => Assert.InRange(r.Volume, 0.05, 1));
        Assert.All(rows, r => Assert.Equal(r.AudioType == 1, r.Loop));
        Assert.Single(rows, r => r.AudioType == 1);
    }

    private sealed record WavInfo(int Channels, int Rate, int Bits, int Frames, double Peak);

    /// <summary>Reads a canonical PCM WAV and checks the header fields agree with each other and the file length.</summary>
    private static WavInfo ReadWav(byte[] bytes)
    {
        var s = bytes.AsSpan();
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8), "not RIFF/WAVE");
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.True(s[12..16].SequenceEqual("fmt "u8), "no fmt chunk first");
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
        int channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        int bits = BinaryPrimitives.ReadInt16LittleEndian(s[34..]);
        // Bytes per second must follow from the other fields: 44100 Hz, mono, 16 bits gives 88200,
        // with 2 bytes per frame in the next check.
        Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(channels * bits / 8, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.True(s[36..40].SequenceEqual("data"u8), "no data chunk after fmt");
        var data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The samples must fill the rest of the file after the 44-byte header, so a further chunk
        // after the data fails here.
        Assert.Equal(bytes.Length - 44, data);
        var peak = 0;
        for (var i = 44; i + 1 < bytes.Length; i += 2)
        {
            // The cast to int comes before Abs because Math.Abs on a short of -32768 throws. The
            // loop steps 2 bytes at a time, so the peak has meaning only for 16-bit samples, which
            // the caller asserts.
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[i..])));
        }

        return new WavInfo(channels, rate, bits, data / (channels * bits / 8), peak / 32768.0);
    }

    [Theory]
    [MemberData(nameof(TableKeys))]
    public void Clip_IsAWellFormedWav_OfSensibleLength_AudibleAndBelowFullScale(string key)
    {
        var row = ReadTable().Single(r => r.Key == key);
        Assert.StartsWith("Audio/", row.Clip, StringComparison.Ordinal);
        var path = Path.Combine(ContentDir, row.Clip);
        Assert.True(File.Exists(path), $"{key}: {row.Clip} is missing");

        var wav = ReadWav(File.ReadAllBytes(path));
        Assert.Equal(16, wav.Bits);
        var seconds = (double)wav.Frames / wav.Rate;
        // The looping track is held to 22050 Hz stereo and the other clips to 44100 Hz mono, each
        // with its own range of seconds.
        if (row.AudioType == 1)
        {
            Assert.Equal(22050, wav.Rate);
            Assert.Equal(2, wav.Channels);
            Assert.InRange(seconds, 30, 60);
        }
        else
        {
            Assert.Equal(44100, wav.Rate);
            Assert.Equal(1, wav.Channels);
            Assert.InRange(seconds, 0.05, 3);
        }

        // Headroom: never at full scale, and no quieter than -12 dB at its loudest.
        Assert.InRange(wav.Peak, 0.25, 0.99);
    }

    [Fact]
    public void CommittedFiles_EqualAFreshRender_AndNoStrayClips()
    {
        var temp = Directory.CreateTempSubdirectory("ninefold-sound-");
        try
        {
            // Renders into a temporary folder, so the committed files are only read. Comparison is
            // byte for byte, so a change to the renderer that alters even one sample needs the
            // files rendered and committed again.
            var outputs = SoundCommand.Write(temp.FullName);
            foreach (var output in outputs)
            {
                var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, output.RelativePath));
                var committed = Path.Combine(ContentDir, output.RelativePath);
                Assert.True(File.Exists(committed), $"{output.RelativePath} is not committed; run `sound`.");
                Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{output.RelativePath} differs from a fresh render; run `sound` and commit.");
            }

            // The loop above finds missing or outdated files; this finds the opposite, a file
            // directly in Audio that the renderer no longer produces. Names are compared with
            // case.
            var rendered = outputs.Select(o => Path.GetFileName(o.RelativePath)).ToHashSet(StringComparer.Ordinal);
            var stray = Directory.EnumerateFiles(Path.Combine(ContentDir, "Audio")).Select(Path.GetFileName).Where(f => !rendered.Contains(f!));
            Assert.Empty(stray);

            // The whole sound set ships with the game; keep it small.
            var total = outputs.Where(o => o.RelativePath.StartsWith("Audio/", StringComparison.Ordinal)).Sum(o => (long)o.Bytes.Length);
            Assert.True(total < 8L * 1024 * 1024, $"content/Audio is {total / 1024} KB");
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void Music_LoopsWithoutAClick()
    {
        // The step from the last frame back to the first must look like any other step inside the track.
        var row = ReadTable().Single(r => r.AudioType == 1);
        var bytes = File.ReadAllBytes(Path.Combine(ContentDir, row.Clip));
        // A frame is 4 bytes, two channels of 16 bits, after the 44-byte header. The clip test
        // asserts that layout; this one relies on it.
        var frames = (bytes.Length - 44) / 4;
        for (var channel = 0; channel < 2; channel++)
        {
            int Sample(int frame) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (frame * 4) + (channel * 2)));
            var steps = Enumerable.Range(0, frames - 1).Select(i => Math.Abs(Sample(i + 1) - Sample(i))).Order().ToArray();
            // Steps are sorted in ascending order, so this is the 99th percentile. A 30-second
            // track has 661500 frames and 661499 steps, which picks index 654884 and leaves 6614
            // entries above it. Using the maximum instead would let one sharp attack in the music
            // excuse a click at the seam.
            var typicalLarge = steps[(int)(steps.Length * 0.99)];
            Assert.InRange(Math.Abs(Sample(0) - Sample(frames - 1)), 0, typicalLarge);
        }
    }
}
