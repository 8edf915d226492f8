using System.Globalization;
using System.Text.Json;

namespace Ninefold.Game.Config;

/// <summary>
/// The app settings as read from a settings file (JSON) and the command line, before the settings component
/// exists. Unset values keep the component's own defaults. Command-line options win over the file.
/// <code>{ "isDebugModle": true, "tapMode": "正常", "level": 2, "testConfig": false, "unlimitedClear": false }</code>
/// </summary>
public sealed class AppSettings
{
    public bool? isDebugModle { get; set; }

    public 点击操作? tapMode { get; set; }

    public int? level { get; set; }

    public bool? testConfig { get; set; }

    public bool? unlimitedClear { get; set; }

    /// <summary>The developer shortcut letters live from the start, without unlocking the developer panel.</summary>
    public bool? developer { get; set; }

    /// <summary>A pack server URL: the run loads its resources in pack mode from there.</summary>
    public string? packServer { get; set; }

    /// <summary>The install-attribution service's developer key (22 letters and digits).</summary>
    public string? attributionDevKey { get; set; }

    /// <summary>The crash reporter's app id (10 lower-case hex digits).</summary>
    public string? crashReporterAppId { get; set; }

    /// <summary>The game-analytics service's app id (32 upper-case hex digits).</summary>
    public string? analyticsAppId { get; set; }

    /// <summary>The channel label the analytics session starts with.</summary>
    public string? analyticsChannel { get; set; }

    /// <summary>A settings file larger than this is refused unread.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads a settings file; a missing file gives no settings, a malformed one throws <see cref="FormatException"/> naming it.</summary>
    public static AppSettings FromFile(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return new AppSettings();
        }

        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                throw new FormatException($"{size} bytes is not a settings file (the limit is {MaxFileBytes})");
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var s = new AppSettings();
            if (root.TryGetProperty("isDebugModle", out var d))
            {
                s.isDebugModle = d.GetBoolean();
            }

            if (root.TryGetProperty("tapMode", out var t))
            {
                s.tapMode = ParseTapMode(t.ValueKind == JsonValueKind.Number ? t.GetInt32().ToString(CultureInfo.InvariantCulture) : t.GetString() ?? string.Empty);
            }

            if (root.TryGetProperty("level", out var l))
            {
                s.level = l.GetInt32();
            }

            if (root.TryGetProperty("testConfig", out var c))
            {
                s.testConfig = c.GetBoolean();
            }

            if (root.TryGetProperty("unlimitedClear", out var u))
            {
                s.unlimitedClear = u.GetBoolean();
            }

            if (root.TryGetProperty("developer", out var dev))
            {
                s.developer = dev.GetBoolean();
            }

            s.packServer = OptionalString(root, "packServer");
            s.attributionDevKey = OptionalString(root, "attributionDevKey");
            s.crashReporterAppId = OptionalString(root, "crashReporterAppId");
            s.analyticsAppId = OptionalString(root, "analyticsAppId");
            s.analyticsChannel = OptionalString(root, "analyticsChannel");
            return s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Settings file {path}: {e.Message}", e);
        }
    }

    /// <summary>A tap mode by its name ("换炸弹") or number (7).</summary>
    public static 点击操作 ParseTapMode(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined((点击操作)n))
        {
            return (点击操作)n;
        }

        if (Enum.TryParse<点击操作>(text, ignoreCase: false, out var mode) && Enum.IsDefined(mode))
        {
            return mode;
        }

        throw new FormatException($"'{text}' is not a tap mode; use one of: {string.Join(", ", Enum.GetValues<点击操作>().Select(m => $"{m} ({(int)m})"))}.");
    }

    /// <summary>Lays other settings over these (non-null values win).</summary>
    public AppSettings Over(AppSettings baseline) => new()
    {
        isDebugModle = isDebugModle ?? baseline.isDebugModle,
        tapMode = tapMode ?? baseline.tapMode,
        level = level ?? baseline.level,
        testConfig = testConfig ?? baseline.testConfig,
        unlimitedClear = unlimitedClear ?? baseline.unlimitedClear,
        developer = developer ?? baseline.developer,
        packServer = packServer ?? baseline.packServer,
        attributionDevKey = attributionDevKey ?? baseline.attributionDevKey,
        crashReporterAppId = crashReporterAppId ?? baseline.crashReporterAppId,
        analyticsAppId = analyticsAppId ?? baseline.analyticsAppId,
        analyticsChannel = analyticsChannel ?? baseline.analyticsChannel,
    };

    private static string? OptionalString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.GetString() : null;
}
