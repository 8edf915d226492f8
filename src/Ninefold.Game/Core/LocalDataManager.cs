using Ninefold.Engine.Storage;

namespace Ninefold.Game.Core;

/// <summary>
/// The player's saved progress and settings: a facade over the host's persistent key/value store with a
/// read cache per value type. Writes go to the store at once; reads come from the cache after the first
/// read of a key, and a missing key caches the caller's default (not written) for the rest of the run.
/// A bool is stored as the integer 1 or 0 and reads true only for exactly 1.
/// Until <see cref="Bind"/> is called it works on an in-memory store.
/// </summary>
public static class LocalDataManager
{
    public static readonly Dictionary<string, int> MemorylInt = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, float> MemoryFloat = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> MemoryString = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, bool> MemoryBool = new(StringComparer.Ordinal);

    public static readonly Dictionary<string, int> LocalSaveInt = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, float> LocalSaveFloat = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> LocalSaveString = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, bool> LocalSaveBool = new(StringComparer.Ordinal);

    private static IKeyValueStore store = new MemoryKeyValueStore();

    /// <summary>The store read and written.</summary>
    public static IKeyValueStore Store => store;

    /// <summary>
    /// Works on <paramref name="platformStore"/> from now on (start-up binds the host's store). The caches
    /// belonged to the previous store and are emptied, so nothing read from it leaks into the new one.
    /// </summary>
    public static void Bind(IKeyValueStore platformStore)
    {
        ArgumentNullException.ThrowIfNull(platformStore);
        if (ReferenceEquals(platformStore, store))
        {
            return;
        }

        store = platformStore;
        ClearTables();
    }

    public static int GetInt(string key, int def)
    {
        if (!MemorylInt.TryGetValue(key, out var value))
        {
            value = store.HasKey(key) ? store.GetInt(key, def) : def;
            MemorylInt[key] = value;
        }

        return value;
    }

    public static float GetFloat(string key, float def)
    {
        if (!MemoryFloat.TryGetValue(key, out var value))
        {
            value = store.HasKey(key) ? store.GetFloat(key, def) : def;
            MemoryFloat[key] = value;
        }

        return value;
    }

    public static string GetString(string key, string def)
    {
        if (!MemoryString.TryGetValue(key, out var value))
        {
            value = store.HasKey(key) ? store.GetString(key, def) : def;
            MemoryString[key] = value;
        }

        return value;
    }

    public static bool GetBool(string key, bool def)
    {
        if (!MemoryBool.TryGetValue(key, out var value))
        {
            // A key holding anything but the integer 1 (0, another integer, a float such as 1.0, a text
            // such as "1") reads false: only what SetBool writes reads true.
            value = store.HasKey(key) ? store.TryGetStoredInt(key, out var stored) && stored == 1 : def;
            MemoryBool[key] = value;
        }

        return value;
    }

    public static void SetInt(string key, int value)
    {
        LocalSaveInt[key] = value;
        MemorylInt[key] = value;
        store.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        LocalSaveFloat[key] = value;
        MemoryFloat[key] = value;
        store.SetFloat(key, value);
    }

    public static void SetString(string key, string value)
    {
        value ??= string.Empty;
        LocalSaveString[key] = value;
        MemoryString[key] = value;
        store.SetString(key, value);
    }

    public static void SetBool(string key, bool value)
    {
        LocalSaveBool[key] = value;
        MemoryBool[key] = value;
        store.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Toggles a bool key (read with <paramref name="def"/> when not cached yet) and stores the new value.</summary>
    public static void ChangeBool(string key, bool def) => SetBool(key, !GetBool(key, def));

    /// <summary>Forgets which values were written since the last save; the store and the caches are untouched.</summary>
    public static void Save()
    {
        LocalSaveInt.Clear();
        LocalSaveFloat.Clear();
        LocalSaveString.Clear();
        LocalSaveBool.Clear();
    }

    /// <summary>Back to a fresh in-memory store with empty caches.</summary>
    internal static void ResetForTests()
    {
        store = new MemoryKeyValueStore();
        ClearTables();
    }

    private static void ClearTables()
    {
        MemorylInt.Clear();
        MemoryFloat.Clear();
        MemoryString.Clear();
        MemoryBool.Clear();
        Save();
        Strings.Reset();
    }
}
