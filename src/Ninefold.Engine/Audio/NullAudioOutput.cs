using Ninefold.Engine.Timing;

namespace Ninefold.Engine.Audio;

/// <summary>
/// Silent audio that still keeps time: a source "plays" for its clip's length of real time on the host's
/// clock, so pools of sources behave in headless runs as they do with a device.
/// </summary>
public sealed class NullAudioOutput(GameTime time) : IAudioOutput
{
    public bool IsAvailable => false;

    /// <summary>The most recent play requests, as clip names, in order (tests read it).</summary>
    /// <remarks>
    /// At most <see cref="PlayedKept"/> are kept: once full, the older half is dropped, so an hour of headless
    /// play neither grows the list nor reallocates it.
    /// </remarks>
    public List<string> Played { get; } = [];

    /// <summary>How many play requests <see cref="Played"/> keeps.</summary>
    public const int PlayedKept = 4096;

    public IAudioClip? LoadClip(string name, string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        return new Clip(name, WavLength(path));
    }

    /// <summary>A clip of a given length that needs no file.</summary>
    public static IAudioClip MakeClip(string name, float seconds) => new Clip(name, seconds);

    public IAudioSource CreateSource() => new Source(this);

    public void Update()
    {
    }

    /// <summary>The length of a PCM WAV file from its header; 1 second when it cannot tell.</summary>
    public static float WavLength(string path)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.BaseStream.Length < 44 || new string(reader.ReadChars(4)) != "RIFF")
            {
                return 1f;
            }

            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
            {
                return 1f;
            }

            var byteRate = 0;
            while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
            {
                var id = new string(reader.ReadChars(4));
                var size = reader.ReadInt32();
                if (id == "fmt ")
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    reader.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? size / (float)byteRate : 1f;
                }
                else
                {
                    reader.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (IOException)
        {
        }

        return 1f;
    }

    private sealed record Clip(string Name, float Length) : IAudioClip;

    private sealed class Source(NullAudioOutput output) : IAudioSource
    {
        private double endsAt = double.NegativeInfinity;

        public IAudioClip? Clip { get; set; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool IsPlaying => Clip is not null && (Loop ? endsAt == double.PositiveInfinity : output.Now < endsAt);

        public void Play()
        {
            if (Clip is null)
            {
                return;
            }

            var played = output.Played;
            if (played.Count >= PlayedKept)
            {
                played.RemoveRange(0, played.Count - (PlayedKept / 2));
            }

            played.Add(Clip.Name);
            endsAt = Loop ? double.PositiveInfinity : output.Now + Clip.Length;
        }

        public void Stop() => endsAt = double.NegativeInfinity;
    }

    private double Now => time.UnscaledTime;
}
