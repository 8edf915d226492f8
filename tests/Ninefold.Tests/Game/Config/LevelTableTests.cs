/*
 * Checks how stored level tables become `LevelConfig` objects, from splitting a CSV line and a
 * number list up to goals, weights, progress and stars. Most tests pass a table built from
 * `Header` and `Row` to `ConfigManager.ResolveLevelConfig` and then fetch levels by id. The levels
 * and the log sink are static, so the constructor resets the game state and installs a memory log,
 * and `Dispose` puts the old sink back.
 */
using Ninefold.Game.App;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Config;

public sealed class LevelTableTests : IDisposable
{
    private const string Header = "h1\r\nh2\r\n";
    private readonly MemoryLogSink log = new();
    private readonly ILogSink oldSink = EngineLog.Sink;

    public LevelTableTests()
    {
        GameStatics.Reset();
        // The sink and the debug switch are set after the reset, so nothing the reset does can
        // undo them.
        EngineLog.Sink = log;
        MyDebug.IsDebugModle = static () => true;
    }

    public void Dispose()
    {
        EngineLog.Sink = oldSink;
        GameStatics.Reset();
    }

    /// <summary>
    /// A quote opens a quoted cell only at the start of a cell; in `a"b` it is plain text. The
    /// character after a closing quote is swallowed, whether it is a comma or the `x` in `"ab"x,y`.
    /// A line that ends with a quoted cell therefore gains an empty last cell. An unclosed quote
    /// gives no cells at all.
    /// </summary>
    public static TheoryData<string, string[]> CsvLines => new()
    {
        { "a,b,c", ["a", "b", "c"] },
        { "a,,c", ["a", "", "c"] },
        { "x,\"y,z\"", ["x", "y,z", ""] },
        { "\"1,2\",3", ["1,2", "3"] },
        { "\"ab\"x,y", ["ab", "", "y"] },
        { "a\"b,c", ["a\"b", "c"] },
        { "", [""] },
        { "\"unclosed,x", [] },
    };

    [Theory]
    [MemberData(nameof(CsvLines))]
    public void ResolveCsvSplitsExactlyAsStoredTablesExpect(string line, string[] cells) =>
        Assert.Equal(cells, CommonFunction.ResolveCSV(line));

    /// <summary>
    /// An empty piece is skipped silently, while a single space counts as a bad number: it becomes
    /// 0 and logs an error. Signs and surrounding spaces are accepted. A fraction, a letter and a
    /// value beyond the `int` range each become 0 with one error.
    /// </summary>
    [Theory]
    [InlineData("5;;7", new[] { 5, 7 }, 0)]
    [InlineData("5; ;7", new[] { 5, 0, 7 }, 1)]
    [InlineData("-3;+4; 8 ", new[] { -3, 4, 8 }, 0)]
    [InlineData("1.5;x;99999999999", new[] { 0, 0, 0 }, 3)]
    [InlineData("", new int[0], 0)]
    public void SplitFromListSkipsEmptyPiecesAndZeroesBadOnes(string text, int[] expected, int errors)
    {
        Assert.Equal(expected, CommonFunction.SplitFromList(text, ";"));
        Assert.Equal(errors, log.Messages(LogLevel.Error).Count(m => m.Contains("强转<int>失败", StringComparison.Ordinal)));
    }

    [Fact]
    public void RowsAreKeptInOrderLinkedAndBuiltLazily()
    {
        var table = Header + Row("3") + "\r\n" + Row("1") + "\r\n" + Row("3", moves: "9") + "\r\n" + "short,row" + "\r\n";
        ConfigManager.ResolveLevelConfig(table, "T");
        Assert.Equal(["3", "1"], ConfigManager.GetLevelID());
        var three = ConfigManager.GetLevelConfigByID(3)!;
        Assert.Equal(9, three.moveCount);
        Assert.Equal(1, three.nextId);
        // The last level has no successor and names itself as next.
        Assert.Equal(1, ConfigManager.GetLevelConfigByID(1)!.nextId);
        Assert.Same(three, ConfigManager.GetLevelConfigByID(3));
        Assert.Null(ConfigManager.GetLevelConfigByID(7));
        Assert.Single(ConfigManager.Instance.m_problems, p => p.Contains("T line 6", StringComparison.Ordinal) && p.Contains("expected 19 cells, found 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ids are compared as text, and the number 7 becomes `7`, which differs from `007`. The level
    /// is still listed but cannot be fetched by number.
    /// </summary>
    [Fact]
    public void LevelIdTextMustMatchTheNumberAsked()
    {
        ConfigManager.ResolveLevelConfig(Header + Row("007"), "T");
        Assert.Null(ConfigManager.GetLevelConfigByID(7));
        Assert.Equal(["007"], ConfigManager.GetLevelID());
    }

    [Theory]
    [InlineData("h1\r\nh2", 0)]
    [InlineData("h1\nh2\n1,2", 0)]
    [InlineData("", 0)]
    public void TablesWithoutDataRowsHaveNoLevels(string table, int levels)
    {
        ConfigManager.ResolveLevelConfig(table, "T");
        Assert.Equal(levels, ConfigManager.GetLevelID().Count);
    }

    [Fact]
    public void DetailsGoalsAndWeightsComeFromTheRow()
    {
        // Each board cell carries 14 numbers, here equal to their own positions, so `Arrow` reads
        // 4 and `Border` reads 11 in every cell. Nine cells make 126 numbers per row. One row uses
        // semicolons to show that both separators work.
        var cell0 = string.Join(",", Enumerable.Range(0, 14));
        var rowText = string.Join(",", Enumerable.Repeat(cell0, 9));
        var rows = Enumerable.Repeat("\"" + rowText + "\"", 8).Prepend("\"" + rowText.Replace(',', ';') + "\"");
        var line = string.Join(",", ["4", "6", "20", "100;200;300", "1;2;3", "0;400", "10;5", .. rows, "note", "7", "8"]);
        ConfigManager.ResolveLevelConfig(Header + line, "T");
        var level = ConfigManager.GetLevelConfigByID(4)!;
        Assert.All(level.GetDetail(DetailType.Arrow), v => Assert.Equal(4, v));
        Assert.All(level.GetDetail(DetailType.Border), v => Assert.Equal(11, v));
        Assert.Equal(81, level.GetDetail(DetailType.Layout).Count);
        // Weights are stored as running totals: 1, 1+2 and 1+2+3.
        Assert.Equal([1, 3, 6], level.m_weight);
        Assert.Equal([(0, 10), (400, 5)], level.passTatgets.Select(p => (p.id, p.count)));
        Assert.Equal((7, 8), (level.Coin, level.Icon));

        // Two goal ids against one count give no goals at all, not one. A board row with the wrong
        // number of values is read as zeros.
        var uneven = string.Join(",", ["5", "6", "20", "100;200;300", "1", "0;400", "10", "\"1,2,3\"", .. Enumerable.Repeat("\"\"", 8), "n", "0", "0"]);
        ConfigManager.ResolveLevelConfig(Header + uneven, "T");
        var five = ConfigManager.GetLevelConfigByID(5)!;
        Assert.Empty(five.passTatgets);
        Assert.All(five.GetDetail(DetailType.Layout), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// The first threshold is worth 0.2 of the bar and the next two 0.4 each: 101 gives 0.2 + 1/100
    /// × 0.4 = 0.204, and above 300 it stays at 1. A star needs a score above its threshold, so
    /// exactly 300 still earns two.
    /// </summary>
    [Theory]
    // score, progress, stars (thresholds 100, 200, 300)
    [InlineData(0f, 0f, 0)]
    [InlineData(50f, 0.1f, 0)]
    [InlineData(100f, 0.2f, 0)]
    [InlineData(101f, 0.204f, 1)]
    [InlineData(200f, 0.6f, 1)]
    [InlineData(250f, 0.8f, 2)]
    [InlineData(300f, 1f, 2)]
    [InlineData(301f, 1f, 3)]
    public void ProgressBandsAndStars(float score, float progress, int stars)
    {
        ConfigManager.ResolveLevelConfig(Header + Row("1"), "T");
        var level = ConfigManager.GetLevelConfigByID(1)!;
        Assert.Equal(progress, level.GetProgress(score), 4);
        Assert.Equal(stars, level.GetStar(score));
    }

    /// <summary>
    /// Lines are taken from the bottom up but each is read left to right, which matches cell 0
    /// being at the bottom left.
    /// </summary>
    [Fact]
    public void TestTablesReadBottomLineFirst()
    {
        var table = "7,8,9\r\n4,5,6\r\n1,2,3\r\n";
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], ConfigManager.ParseTable(table));
    }

    /// <summary>
    /// Builds the 19 cells a row must have: seven settings, nine empty board rows and three closing
    /// cells. The progress test relies on the thresholds 100, 200 and 300 set here.
    /// </summary>
    private static string Row(string id, string moves = "20") =>
        string.Join(",", [id, "4", moves, "100;200;300", "10;10;10;10", "0", "10", .. Enumerable.Repeat("\"\"", 9), "note", "0", "0"]);
}
