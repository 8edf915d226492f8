/*
 * Reads the string tables from the content folder and checks them without starting the game. One
 * test compares the keys and placeholders of the two languages, one gathers keys by pattern from
 * the prefab JSON and the game's source and looks them up, and one compares the characters of a
 * language with the codepoint lists kept beside the fonts. The key lookup reads the English table
 * alone and leans on the first test, which holds both key sets equal.
 */
using System.Globalization;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Content;

/// <summary>
/// The shipped string tables: both languages hold the same keys, every key a template or the code names is
/// in them, their {0} placeholders agree, and every character they use is in both faces of the font.
/// </summary>
public class StringTableContentTests
{
    private static Dictionary<string, string> Table(string language) =>
        Strings.Parse(File.ReadAllText(Path.Combine(TestPaths.Content, "TextAsset", Strings.TableName(language) + ".txt")));

    public static TheoryData<string> Languages => [.. Strings.Languages];

    [Fact]
    public void BothTablesHoldTheSameKeysWithTheSamePlaceholders()
    {
        var english = Table(Strings.English);
        var chinese = Table(Strings.Chinese);
        // Two empty tables would agree with each other, so the comparison below needs a floor on
        // the count to mean anything.
        Assert.True(english.Count > 50, "the English table looks empty");
        Assert.Empty(english.Keys.Except(chinese.Keys));
        Assert.Empty(chinese.Keys.Except(english.Keys));
        // Both Except checks have passed by now, so chinese[key] finds an entry for each English
        // key.
        foreach (var (key, text) in english)
        {
            Assert.True(Placeholders(text).SetEquals(Placeholders(chinese[key])), $"'{key}' has different {{n}} placeholders in the two tables");
            Assert.False(string.IsNullOrWhiteSpace(chinese[key]), $"'{key}' is empty in Chinese");
        }
    }

    [Fact]
    public void EveryKeyNamedByATemplateOrTheCodeIsInTheEnglishTable()
    {
        var english = Table(Strings.English);
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Prefabs"), "*.json", SearchOption.AllDirectories))
        {
            // The pattern wants "type" directly followed by "key" with this exact spacing; a
            // template written in another layout would add no keys.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"type\": \"LocalizedText\", \"key\": \"([^\"]+)\""))
            {
                named.Add(m.Groups[1].Value);
            }
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Repo, "src", "Ninefold.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Takes literal keys alone: the closing quote must be followed by a comma or a
            // bracket, so a key joined together at run time is passed over.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "Strings\\.(?:Get|Format)\\(\"([^\"]+)\"[,)]"))
            {
                named.Add(m.Groups[1].Value);
            }
        }

        // Two known keys show that the patterns still match; with nothing collected, the lookup
        // below would pass without checking anything.
        Assert.Contains("pause.title", named);
        Assert.Contains("top.level", named);
        var unknown = named.Where(k => !english.ContainsKey(k)).ToList();
        Assert.True(unknown.Count == 0, "keys in no table: " + string.Join(", ", unknown));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfATableIsInBothFontFaces(string language)
    {
        foreach (var face in new[] { "Ninefold-Regular", "Ninefold-Bold" })
        {
            // One hexadecimal number per line without a prefix: "4E00" becomes 19968.
            var codepoints = File.ReadAllLines(Path.Combine(TestPaths.Content, "Font", face + ".codepoints.txt"))
                .Where(l => l.Length > 0)
                .Select(l => int.Parse(l, NumberStyles.HexNumber, CultureInfo.InvariantCulture))
                .ToHashSet();
            // Works on runes, so a character stored as a surrogate pair counts once with its full
            // codepoint. The space and the control characters below it, such as line breaks, need
            // no glyph.
            var missing = Table(language).Values
                .SelectMany(EnumerateRunes)
                .Where(r => r.Value > ' ' && !codepoints.Contains(r.Value))
                .Select(r => $"U+{r.Value:X4} {r}")
                .Distinct()
                .ToList();
            Assert.True(missing.Count == 0, $"{face} lacks characters of the {language} table (run scripts/make-font.sh): {string.Join(", ", missing)}");
        }
    }

    private static IEnumerable<System.Text.Rune> EnumerateRunes(string s) => s.EnumerateRunes().ToList();

    /// <summary>
    /// A set, so order and repetition don't matter: "{0} of {1}" and "{1}: {0}, {0}" agree.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        [.. System.Text.RegularExpressions.Regex.Matches(text, "\\{\\d+\\}").Select(m => m.Value)];
}
