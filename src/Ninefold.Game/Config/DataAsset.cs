using System.Text.Json;

namespace Ninefold.Game.Config;

/// <summary>A data asset: a JSON document read into a typed record on request (tuning, sound table).</summary>
public sealed class DataAsset(string name, string json)
{
    private object? typed;

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
    };

    public string Name { get; } = name;

    public string Json { get; } = json;

    /// <summary>The asset as a record of type T, read once and then shared; throws <see cref="FormatException"/> when it does not fit.</summary>
    public T As<T>()
        where T : class
    {
        if (typed is T t)
        {
            return t;
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(Json, Options) ?? throw new FormatException($"Data asset '{Name}' is empty.");
            typed = value;
            return value;
        }
        catch (JsonException e)
        {
            throw new FormatException($"Data asset '{Name}' does not fit {typeof(T).Name}: {e.Message}", e);
        }
    }
}
