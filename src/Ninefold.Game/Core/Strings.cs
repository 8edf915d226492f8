using System.Globalization;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;

namespace Ninefold.Game.Core;

/// <summary>
/// Every text a player reads, by key, from one table per language ("Strings_en", "Strings_zh-Hans" in the
/// built-in text resources). A key the chosen table lacks reads from the English one, with one warning per
/// key for the run; a key neither table has reads as the key itself (also warned once). The language is
/// kept in the store; without a stored choice, or with a code this game does not know, it follows the
/// system's language.
/// <para>
/// Table format: one <c>key = text</c> a line, <c>#</c> starts a comment line, <c>\n</c> in a text is a
/// line break. Texts with numbers take them as <c>{0}</c>, <c>{1}</c> (composite format).
/// </para>
/// </summary>
public static class Strings
{
    public const string English = "en";
    public const string Chinese = "zh-Hans";

    /// <summary>Sent (no payload) after the language has changed; every translated label re-reads its text.</summary>
    public const string LanguageChanged = "StringsLanguageChanged";

    /// <summary>The languages offered, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<string> Languages = [English, Chinese];

    private static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private static string? current;

    /// <summary>The system's language as the platform reports it (a locale name such as "zh_CN.UTF-8"); null reads as English.</summary>
    public static string? SystemLocale { get; set; }

    /// <summary>The language shown now: the stored choice when it is one of <see cref="Languages"/>, else the system's.</summary>
    public static string Language => current ??= Normalize(LocalDataManager.GetString(LocalKey.Language, string.Empty)) ?? DefaultLanguage;

    /// <summary>The language a fresh install starts in: Chinese for a Chinese system locale, else English.</summary>
    public static string DefaultLanguage => Normalize(SystemLocale) ?? English;

    /// <summary>The resource name of a language's table.</summary>
    internal static void ResetForTests()
    {
        tables.Clear();
        warned.Clear();
        current = null;
        SystemLocale = null;
    }

    public static string TableName(string language) => "Strings_" + language;

    /// <summary>Reads both tables from the built-in resources (an absent table is empty, with an error logged).</summary>
    public static void Load(IBuiltinResources? builtin)
    {
        tables.Clear();
        warned.Clear();
        current = null;
        foreach (var language in Languages)
        {
            var text = builtin?.ReadText(TableName(language));
            if (text is null)
            {
                EngineLog.Error($"The string table {TableName(language)} is missing; its texts read in English.");
            }

            tables[language] = Parse(text ?? string.Empty);
        }
    }

    /// <summary>Uses <paramref name="table"/> for <paramref name="language"/> (tests).</summary>
    public static void SetTable(string language, Dictionary<string, string> table)
    {
        tables[language] = table;
        warned.Clear();
    }

    /// <summary>The keys and texts of one language's table (empty when not loaded).</summary>
    public static IReadOnlyDictionary<string, string> Table(string language) =>
        tables.TryGetValue(language, out var t) ? t : new Dictionary<string, string>();

    /// <summary>Parses a table; later lines win over earlier ones with the same key.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                continue;
            }

            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            table[key] = value;
        }

        return table;
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        var language = Language;
        if (tables.TryGetValue(language, out var table) && table.TryGetValue(key, out var text))
        {
            return text;
        }

        if (language != English && tables.TryGetValue(English, out var english) && english.TryGetValue(key, out var fallback))
        {
            WarnOnce(language + "/" + key, $"The string '{key}' is missing from the {language} table; it reads in English.");
            return fallback;
        }

        WarnOnce(key, $"The string '{key}' is in no table; the key itself is shown.");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with its {0}, {1} … filled in.</summary>
    public static string Format(string key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>Chooses a language, keeps it in the store and tells every label. An unknown code is ignored.</summary>
    public static void SetLanguage(string code)
    {
        var language = Normalize(code);
        if (language is null)
        {
            return;
        }

        LocalDataManager.SetString(LocalKey.Language, language);
        if (language == current)
        {
            return;
        }

        current = language;
        EngineLog.Info("Language: " + language);
        DispathMethod.dispathEvent(LanguageChanged);
    }

    /// <summary>
    /// One of <see cref="Languages"/> for a language code or locale name ("zh", "zh_CN.UTF-8", "zh-Hans",
    /// "en-GB", "C"), or null when it names none of them. Traditional Chinese reads as none.
    /// </summary>
    public static string? Normalize(string? code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            return null;
        }

        var c = code.Trim().Replace('_', '-');
        var dot = c.IndexOfAny(['.', '@']);
        if (dot >= 0)
        {
            c = c[..dot];
        }

        c = c.ToLowerInvariant();
        if (c is "zh" or "zh-hans" or "zh-cn" or "zh-sg" or "zh-hans-cn" or "zh-hans-sg")
        {
            return Chinese;
        }

        if (c == "en" || c.StartsWith("en-", StringComparison.Ordinal))
        {
            return English;
        }

        return null;
    }

    /// <summary>Forgets the language read and the warnings given (tests, and a store bound anew).</summary>
    public static void Reset()
    {
        current = null;
        warned.Clear();
    }

    private static void WarnOnce(string what, string message)
    {
        if (warned.Add(what))
        {
            EngineLog.Warning(message);
        }
    }
}
