using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
            // Through the generated reader of the type: no reflection, so it also works compiled ahead of time.
            var info = DataAssetJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
                ?? throw new FormatException($"Data asset '{Name}': {typeof(T).Name} is not a data asset type (add it to {nameof(DataAssetJsonContext)}).");
            var value = JsonSerializer.Deserialize(Json, info) ?? throw new FormatException($"Data asset '{Name}' is empty.");
            typed = value;
            return value;
        }
        catch (JsonException e)
        {
            throw new FormatException($"Data asset '{Name}' does not fit {typeof(T).Name}: {e.Message}", e);
        }
    }
}

/// <summary>The data asset types, read by generated code with the options of <see cref="DataAsset.Options"/>.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(AppConfigDate))]
[JsonSerializable(typeof(Screens.AudioSpace))]
internal sealed partial class DataAssetJsonContext : JsonSerializerContext;
