using System.Text.Json;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;

namespace Ninefold.Game.App.Services;

/// <summary>
/// The keys and ids the outside services start with. The build's values ship as the text resource
/// "ServiceSettings" (JSON, same names as the settings file); the settings file and the command line
/// can replace each of them. A missing or unreadable resource leaves the values empty, with one error line.
/// </summary>
public sealed record ServiceSettings(string AttributionDevKey, string CrashReporterAppId, string AnalyticsAppId, string AnalyticsChannel)
{
    public const string ResourceName = "ServiceSettings";

    public static readonly ServiceSettings Empty = new(string.Empty, string.Empty, string.Empty, string.Empty);

    /// <summary>The shipped values from <paramref name="builtin"/> with the settings' own values laid over them.</summary>
    public static ServiceSettings Load(IBuiltinResources? builtin, AppSettings? overrides)
    {
        // Without any content there is nothing to read, and the missing content is reported elsewhere.
        var shipped = builtin is null ? Empty : Parse(builtin.ReadText(ResourceName));
        return new ServiceSettings(
            overrides?.attributionDevKey ?? shipped.AttributionDevKey,
            overrides?.crashReporterAppId ?? shipped.CrashReporterAppId,
            overrides?.analyticsAppId ?? shipped.AnalyticsAppId,
            overrides?.analyticsChannel ?? shipped.AnalyticsChannel);
    }

    /// <summary>Reads the resource's JSON; anything unreadable gives <see cref="Empty"/> and an error line.</summary>
    public static ServiceSettings Parse(string? json)
    {
        if (json is null)
        {
            EngineLog.Error($"The text resource \"{ResourceName}\" is missing; the outside services start without keys.");
            return Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            return new ServiceSettings(Text(root, "attributionDevKey"), Text(root, "crashReporterAppId"), Text(root, "analyticsAppId"), Text(root, "analyticsChannel"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            EngineLog.Error($"The text resource \"{ResourceName}\" cannot be read ({e.Message}); the outside services start without keys.");
            return Empty;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
