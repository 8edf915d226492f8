using System.Text.Json.Serialization;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;

namespace Ninefold.Game.Screens;

/// <summary>Whether a clip plays as a sound effect or as the music track.</summary>
public enum AudioType
{
    Sound = 0,
    BGM = 1,
}

/// <summary>One row of the sound table: a key the game asks for and how its clip plays.</summary>
public sealed class MyAudioClip
{
    /// <summary>The name game code asks for ("普通消除").</summary>
    public string m_key = string.Empty;

    /// <summary>The clip, as a path under the content folder ("Audio/普通消除.wav").</summary>
    public string m_clip = string.Empty;

    public AudioType AudioType = AudioType.Sound;

    /// <summary>From 0 to 1.</summary>
    public float m_Volume = 1f;

    public bool m_loop;

    /// <summary>Seconds; kept with the row, not used when the row is played by key.</summary>
    public float m_delay;
}

/// <summary>
/// The sound table (data asset "AudioSpace"): read on the first lookup and kept for the rest of the run.
/// </summary>
public sealed class AudioSpace
{
    public const string AssetName = "AudioSpace";

    private static AudioSpace? instance;

    public List<MyAudioClip> m_eliminateClips = [];

    [JsonIgnore]
    public Dictionary<string, MyAudioClip>? m_dicEliminateClips;

    /// <summary>
    /// The shared table. While the asset is not loaded yet (a sound asked for during start-up) an empty
    /// table answers and the asset is looked for again on the next lookup, so an early request cannot
    /// leave the game silent for the whole run.
    /// </summary>
    public static AudioSpace Instance
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            var asset = LoadManager.LoadScriptableObjec(AssetName);
            if (asset is null)
            {
                return Empty;
            }

            AudioSpace table;
            try
            {
                table = asset.As<AudioSpace>();
            }
            catch (FormatException e)
            {
                EngineLog.Error("The sound table \"AudioSpace\" cannot be read; the game runs silent: " + e.Message);
                table = new AudioSpace();
            }

            table.ResolveMyAudioClip();
            instance = table;
            return table;
        }

        set => instance = value;
    }

    /// <summary>Forgets the loaded table; the next lookup reads the asset again.</summary>
    internal static void ResetForTests() => instance = null;

    private static AudioSpace Empty { get; } = new() { m_dicEliminateClips = [] };

    /// <summary>Builds the key map from the list; a later row with the same key replaces an earlier one.</summary>
    public void ResolveMyAudioClip()
    {
        var map = new Dictionary<string, MyAudioClip>(StringComparer.Ordinal);
        foreach (var clip in m_eliminateClips)
        {
            if (clip?.m_key is { } key)
            {
                map[key] = clip;
            }
        }

        m_dicEliminateClips = map;
    }

    /// <summary>The row for <paramref name="key"/>, or null (also for an empty key).</summary>
    public MyAudioClip? GetAudioByKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        if (m_dicEliminateClips is null)
        {
            ResolveMyAudioClip();
        }

        return m_dicEliminateClips!.GetValueOrDefault(key);
    }
}
