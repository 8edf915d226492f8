namespace Ninefold.Engine.Storage;

/// <summary>A store that lives in memory only: headless runs and tests.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    protected Dictionary<string, StoredValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Number of writes so far (sets and deletes); tests use it to see that reads write nothing.</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyDictionary<string, StoredValue> Snapshot => Values;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v.AsInt(defaultValue) : defaultValue;

    public bool TryGetStoredInt(string key, out int value)
    {
        if (Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int)
        {
            value = (int)v.Int;
            return true;
        }

        value = 0;
        return false;
    }

    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) ? v.AsFloat(defaultValue) : defaultValue;

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v.AsString() : defaultValue;

    public void SetInt(string key, int value) => Put(key, StoredValue.Of(value));

    /// <summary>Stores a float; NaN and the infinities have no saved form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The store keeps finite numbers only; '{key}' cannot be set to {value}.");
        }

        Put(key, StoredValue.Of(value));
    }

    public void SetString(string key, string value) => Put(key, StoredValue.Of(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            WriteCount++;
            Persist();
        }
    }

    public void DeleteAll()
    {
        Values.Clear();
        WriteCount++;
        Persist();
    }

    /// <summary>Called after every change; a persistent store writes itself out here.</summary>
    protected virtual void Persist()
    {
    }

    /// <summary>True when the text is well-formed UTF-16 (no lone surrogate), so it has a saved form.</summary>
    public static bool IsWellFormed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key) || (value.Text is { } text && !IsWellFormed(text)))
        {
            throw new ArgumentException($"The store keeps well-formed text only; the key or value of '{key}' holds a lone surrogate.", nameof(key));
        }

        if (Values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        Values[key] = value;
        WriteCount++;
        Persist();
    }
}
