using System.Globalization;
using System.Text;

namespace Ninefold.Tools.Sound;

/// <summary>
/// `sound [--out DIR]`: renders every sound effect and the music loop into DIR/Audio as 16-bit PCM WAV
/// (effects mono 44.1 kHz, music stereo 22.05 kHz) and writes the sound table DIR/ScriptableObject/AudioSpace.json.
/// DIR defaults to the repository's content folder. Prints each clip's length, size, peak and RMS.
/// The output is byte-for-byte the same on every run.
/// </summary>
internal static class SoundCommand
{
    public static int Run(string[] args)
    {
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"sound: unexpected argument '{args[i]}'. Usage: sound [--out DIR]");
                    return 2;
            }
        }

        outDir ??= RepoPaths.Content();
        long total = 0;
        foreach (var file in Write(outDir))
        {
            total += file.Bytes.Length;
            Console.WriteLine("sound: " + file.Report);
        }

        Console.WriteLine($"sound: {total / 1024} KB in total under {outDir}");
        return 0;
    }

    /// <summary>A file to write: its path relative to the content folder, its bytes, and a one-line report.</summary>
    public sealed record Output(string RelativePath, byte[] Bytes, string Report);

    /// <summary>Renders every clip and the table (clips in parallel: each recipe has its own state and seeds).</summary>
    public static IReadOnlyList<Output> Build()
    {
        var clips = new Output[SoundTable.Entries.Count];
        Parallel.For(0, clips.Length, i =>
        {
            var entry = SoundTable.Entries[i];
            var clip = entry.Render();
            var bytes = clip.ToWav();
            clips[i] = new Output("Audio/" + entry.File, bytes, Describe(entry, clip, bytes.Length));
        });
        var table = Encoding.UTF8.GetBytes(SoundTable.AudioSpaceJson());
        return [.. clips, new Output("ScriptableObject/AudioSpace.json", table, $"ScriptableObject/AudioSpace.json {SoundTable.Entries.Count} entries")];
    }

    public static IReadOnlyList<Output> Write(string contentDir)
    {
        var outputs = Build();
        foreach (var output in outputs)
        {
            var path = Path.Combine(contentDir, output.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, output.Bytes);
        }

        var audioDir = Path.Combine(contentDir, "Audio");
        var expected = outputs.Select(o => Path.GetFileName(o.RelativePath)).ToHashSet(StringComparer.Ordinal);
        foreach (var stray in Directory.EnumerateFiles(audioDir, "*.wav").Where(f => !expected.Contains(Path.GetFileName(f))))
        {
            Console.Error.WriteLine($"sound: warning: {stray} is not in the sound table; delete it if it is left over.");
        }

        return outputs;
    }

    private static string Describe(SoundEntry entry, Clip clip, int size)
    {
        var peak = clip.Channels.Max(c => c.Max(Math.Abs));
        var rms = Math.Sqrt(clip.Channels.Sum(c => c.Sum(v => v * v)) / (clip.Channels.Length * (double)clip.Length));
        return string.Create(CultureInfo.InvariantCulture,
            $"Audio/{entry.File,-16} {clip.Seconds,6:0.000} s {clip.Channels.Length}ch {clip.Rate} Hz {size / 1024,5} KB  peak {Db(peak),6:0.0} dB  rms {Db(rms),6:0.0} dB  {entry.Description}");
    }

    private static double Db(double gain) => gain <= 0 ? -999 : 20 * Math.Log10(gain);
}
