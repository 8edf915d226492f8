/*
 * Checks the CSV splitter against a plain reference splitter kept here, and the level table, the
 * record format and the catalogue writer against lists of odd texts with the message each must
 * cause. The config state and the log sink are static, so the constructor resets the one and
 * replaces the other, and Dispose undoes both. xUnit makes a new instance for each case, so no
 * case sees the problems or warnings of another.
 */
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tools.Catalog;

namespace Ninefold.Tests.Game.Config;

/// <summary>
/// The level table and the record format meeting text they were not written for: lines of any shape split
/// exactly as before (in time that grows with the line, see the table benchmark), a bad number is named by
/// file, line and cell, and the catalogue writer refuses a name its record lines cannot carry.
/// </summary>
public sealed class TableTextFaultTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still catches the sink that
    /// was set before the test.
    /// </summary>
    private readonly ILogSink oldSink = EngineLog.Sink;

    public TableTextFaultTests()
    {
        ConfigManager.ResetForTests();
        EngineLog.Sink = log;
    }

    public void Dispose()
    {
        EngineLog.Sink = oldSink;
        ConfigManager.ResetForTests();
    }

    /// <summary>The splitter as it was before it was made linear: the reference for every result.</summary>
    private static bool ReferenceSplit(string line, out List<string> cells)
    {
        cells = [];
        var pos = 0;
        while (true)
        {
            // The loop lasts only while a comma lies ahead, so a last cell without one is taken
            // raw: a,"b" gives a and "b" with its quotes. A comma found also means line[pos] is in
            // range.
            var comma = line.IndexOf(',', pos);
            if (comma < 0)
            {
                break;
            }

            if (line[pos] == '"')
            {
                var start = pos + 1;
                var quote = line.IndexOf('"', start);
                if (quote < 0)
                {
                    // An opening quote without a partner fails the whole line, and the cells
                    // collected so far are dropped.
                    cells = [];
                    return false;
                }

                cells.Add(line[start..quote]);
                var rest = line.Length - start;
                var relative = quote - start;
                // Skips the closing quote and the one character after it, whatever that is: in
                // "a",b start is 1 and quote 2, so pos becomes 4, at b. With just one character
                // left only the quote is skipped, so "a,b", yields a,b and two empty cells.
                pos = start + (rest > relative + 2 ? relative + 2 : relative + 1);
            }
            else
            {
                cells.Add(line[pos..comma]);
                pos = comma + 1;
            }
        }

        cells.Add(line[pos..]);
        return true;
    }

    [Fact]
    public void EveryLineSplitsAsTheReferenceSplitsIt()
    {
        // Short lines over the characters that matter, and every line of the shipped table.
        var random = new Random(12);
        // Quote and comma stand in here twice, which makes them half of the characters drawn.
        const string Alphabet = "\",,;a1 \"";
        var lines = Enumerable.Range(0, 30_000).Select(_ => new string([.. Enumerable.Range(0, random.Next(24)).Select(_ => Alphabet[random.Next(Alphabet.Length)])])).ToList();
        lines.AddRange(File.ReadAllText(Path.Combine(TestPaths.Content, "TextAsset", "LevelConfig.csv")).Split("\r\n"));
        // The only comma is at the far end, so a splitter that looks for it anew at each of the
        // 5000 quoted cells crosses the rest of the line each time.
        lines.Add(string.Concat(Enumerable.Repeat("\"ab\"x", 5000)) + ",tail");
        foreach (var line in lines)
        {
            var expected = ReferenceSplit(line, out var reference);
            Assert.Equal(expected, CommonFunction.TryResolveCSV(line, out var cells));
            // Compared for refused lines too: there both lists must be empty.
            Assert.Equal(reference, cells);
        }
    }

    /// <summary>
    /// Cell indexes count from 0 but the warnings count from 1, so index 2 is reported as cell 3.
    /// In the long case 60 zeros precede 1.5, making it number 61 of 126.
    /// </summary>
    public static TheoryData<int, string, string> BadCells => new()
    {
        // cell index, its bad text, what the warning says
        { 2, "2O", "fixture.csv line 3, cell 3 (moveCount): '2O' is not a whole number" },
        { 3, "100;2x0;300", "fixture.csv line 3, cell 4 (scores), number 2: '2x0' is not a whole number" },
        { 9, string.Join(",", Enumerable.Repeat("0", 60)) + ",1.5," + string.Join(",", Enumerable.Repeat("0", 65)), "fixture.csv line 3, cell 10 (m_line2), number 61: '1.5' is not a whole number" },
        { 18, "99999999999", "fixture.csv line 3, cell 19 (Icon): '99999999999' is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void ABadNumberIsNamedByFileLineAndCell(int cell, string text, string warning)
    {
        var cells = Enumerable.Repeat("0", 19).ToList();
        cells[0] = "1";
        cells[3] = "100;200;300";
        // Cells 7 to 15 each hold 126 numbers separated by commas, so they need quotes to stay one
        // cell.
        for (var r = 7; r <= 15; r++)
        {
            cells[r] = "\"" + string.Join(",", Enumerable.Repeat("0", 126)) + "\"";
        }

        cells[cell] = cell is >= 7 and <= 15 ? "\"" + text + "\"" : text;
        ConfigManager.ResolveLevelConfig("h1\r\nh2\r\n" + string.Join(",", cells) + "\r\n", "fixture.csv");
        // Cleared after the table is resolved, so the single warning below must come from asking
        // for the level.
        log.Clear();

        // A bad number costs a warning, not the level: the row is still returned.
        Assert.NotNull(ConfigManager.GetLevelConfigByID(1));
        var line = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith(warning, line, StringComparison.Ordinal);
        Assert.Contains(line, ConfigManager.Instance.m_problems);
    }

    /// <summary>
    /// Key and value are joined by " = ". As a key, "key =" would be written "key = = v", where the
    /// first separator comes too early; "= value" does not have that trouble, and "a=b" lacks the
    /// spaces.
    /// </summary>
    public static TheoryData<string, string?> RecordTexts => new()
    {
        // text, a word of the reason (null: it round-trips)
        { "Audio/普通消除.wav", null },
        { "a=b", null },
        { "one, two", null },
        { "a{b", "brace" },
        { "a}b", "brace" },
        { "a},{b", "brace" },
        { "x = y", "splits" },
        { "key =", "separator" },
        { "= value", null },
        { "line\nbreak", "line break" },
        { "cr\rhere", "line break" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(RecordTexts))]
    public void RecordTextIsWrittenOnlyWhenItReadsBackTheSame(string text, string? reasonWord)
    {
        var problem = CommonFunction.RecordTextProblem(text);
        if (reasonWord is not null)
        {
            Assert.Contains(reasonWord, problem, StringComparison.Ordinal);
            return;
        }

        Assert.Null(problem);
        // The text is tried as key, as a value in the middle and as the last value, since
        // different characters follow it in each place.
        var line = CommonFunction.DictionaryToString([new("type", "Audio"), new(text, text), new("last", text)]);
        var back = CommonFunction.StringToDictionary(line);
        Assert.Equal(text, back[text]);
        Assert.Equal(text, back["last"]);
        Assert.Equal("Audio", back["type"]);
    }

    /// <summary>
    /// The comma is refused here although RecordTextProblem accepts "one, two": file names meet a
    /// stricter rule than record texts.
    /// </summary>
    [Theory]
    [InlineData("Audio/a{1}.wav", "brace")]
    [InlineData("Audio/x = y.wav", "splits")]
    [InlineData("Audio/two\nlines.wav", "line break")]
    [InlineData("Audio/a,b.wav", "comma")]
    public void TheCatalogueWriterRefusesANameItCannotWrite(string file, string reasonWord)
    {
        var content = Directory.CreateTempSubdirectory("ninefold-catalog-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Audio"));
            // A good file lies beside the bad one, so the error must pick out the name at fault.
            File.WriteAllText(Path.Combine(content, "Audio", "fine.wav"), "x");
            File.WriteAllText(Path.Combine(content, file), "x");

            var error = Assert.Throws<InvalidOperationException>(() => CatalogCommand.Build(content, CatalogCommand.DefaultServer));
            Assert.Contains(reasonWord, error.Message, StringComparison.Ordinal);
            // The message has to stay on one line even when the name it reports contains a line
            // break.
            Assert.DoesNotContain('\n', error.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
