namespace Ninefold.Engine.Audio;

/// <summary>A loaded sound.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    float Length { get; }
}

/// <summary>One voice: plays one clip at a time, at a volume, once or looping.</summary>
public interface IAudioSource
{
    IAudioClip? Clip { get; set; }

    /// <summary>From 0 to 1.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    void Play();

    void Stop();
}

/// <summary>The audio device: loads clips and makes sources. Without a device everything is silent, nothing fails.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no sound device; sources then never play.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a WAV or OGG file; null when the file cannot be read.</summary>
    IAudioClip? LoadClip(string name, string path);

    IAudioSource CreateSource();

    /// <summary>Called by the host once per frame (streams are refilled here).</summary>
    void Update();
}
