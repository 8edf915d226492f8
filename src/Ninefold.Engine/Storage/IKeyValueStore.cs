namespace Ninefold.Engine.Storage;

/// <summary>
/// The persistent key/value store: integers, floats and texts by key. A value whose set has returned
/// is kept, whatever happens to the process afterwards. Reading a key stored as another type gives
/// that value converted (a float read as int is truncated; a text that is not a number reads as the default).
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    /// <summary>The key's value when it was written as an integer; false for a missing key and for a float or text.</summary>
    bool TryGetStoredInt(string key, out int value);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    /// <summary>Stores a float; NaN or an infinity throws <see cref="ArgumentOutOfRangeException"/> and stores nothing.</summary>
    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();
}
