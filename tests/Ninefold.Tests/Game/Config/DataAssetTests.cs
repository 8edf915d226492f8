/*
 * Compares two ways of reading the same data asset, `DataAsset.As` and the reflection-based
 * `JsonSerializer`, and checks the error for a type that has no reader.
 */
using System.Text.Json;
using Ninefold.Game.Config;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Config;

public sealed class DataAssetTests
{
    public static TheoryData<string, Type> CommittedAssets => new()
    {
        { "AppConfigDate.json", typeof(AppConfigDate) },
        { "AudioSpace.json", typeof(AudioSpace) },
    };

    /// <summary>
    /// The generated readers (needed by the natively compiled program) must read every field the general
    /// reflection reader reads: written back out, both records are the same JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommittedAssets))]
    public void Generated_reader_reads_the_committed_asset_like_the_reflection_reader(string file, Type type)
    {
        var json = File.ReadAllText(Path.Combine(TestPaths.Content, "ScriptableObject", file));
        var asset = new DataAsset(Path.GetFileNameWithoutExtension(file), json);
        // `As` needs its type at compile time, so the choice is spelled out here. Any type other
        // than `AppConfigDate` is read as `AudioSpace`, so a new row in `CommittedAssets` needs
        // its own branch.
        var generated = type == typeof(AppConfigDate) ? (object)asset.As<AppConfigDate>() : asset.As<AudioSpace>();
        var reflected = JsonSerializer.Deserialize(json, type, DataAsset.Options)!;

        // `IncludeFields` is essential: the serializer skips public fields by default, so a field
        // missed by one reader would not show up as a difference.
        var write = new JsonSerializerOptions { IncludeFields = true, WriteIndented = true };
        Assert.Equal(JsonSerializer.Serialize(reflected, type, write), JsonSerializer.Serialize(generated, type, write));
    }

    [Fact]
    public void A_type_without_a_generated_reader_is_a_clear_format_error()
    {
        var e = Assert.Throws<FormatException>(() => new DataAsset("x", "{}").As<List<int>>());
        Assert.Contains("not a data asset type", e.Message, StringComparison.Ordinal);
    }
}
