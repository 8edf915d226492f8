using System.Globalization;
using System.Text;
using System.Text.Json;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Tools.Bot;

namespace Ninefold.Tests.Content;

/// <summary>
/// The shipped levels against their balance record (tools/level-design/bot-figures.json, written by
/// scripts/level-figures.sh), and the level pack's levels 41 to 60 (packcontent/, played as the pack's own
/// table) against theirs (bot-figures-pack.json, scripts/level-figures.sh --pack): a small fixed-seed
/// sample of greedy games per level must stay in the level's band of win rates, and no sampled win may
/// come faster than the fastest greedy win the record holds (the record's 200 seeds include the
/// sample's). A level whose move limit, goals or board changed without new figures drifts out and fails
/// here.
/// </summary>
public sealed class LevelBalanceContentTests
{
    /// <summary>Greedy games per level: seeds 1 .. Seeds.</summary>
    private const int Seeds = 10;

    /// <summary>Each level table: its record, the table file played instead of the shipped one (empty: the shipped table), the command that rewrites the record.</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "bot-figures.json", string.Empty, "scripts/level-figures.sh" },
        { "bot-figures-pack.json", "packcontent/TextAsset/Campaign2/LevelConfig@41.csv", "scripts/level-figures.sh --pack" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLevelsGreedySampleStaysInItsBand(string record, string table, string command)
    {
        var figures = Figures(record);
        var tableText = table.Length == 0 ? null
            : File.ReadAllText(Path.Combine(TestPaths.Repo, table)).Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal);
        var moves = Moves(tableText);
        Assert.NotEmpty(moves);
        var settings = new BotSettings(BotPolicy.Greedy, TestPaths.Content) { TableText = tableText, TableSource = tableText is null ? null : table };
        var faults = new StringBuilder();
        foreach (var (level, limit) in moves)
        {
            if (!figures.TryGetValue(level, out var entry))
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: no balance figures in {record} (run {command})");
                continue;
            }

            if (entry.Moves != limit)
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: the figures are for {entry.Moves} moves, the table has {limit} (run {command})");
            }

            var games = Enumerable.Range(1, Seeds).Select(s => BotGame.Play(settings, level, (ulong)s)).ToList();
            var wins = games.Count(g => g.Won);
            var (low, high) = BotLevelStats.Wilson(wins, games.Count);
            if (high < entry.Low || low > entry.High)
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: greedy won {wins} of {games.Count} ({low:P0} – {high:P0}), outside its band {entry.Low:P0} – {entry.High:P0}");
            }

            foreach (var fast in games.Where(g => g.Won && g.MovesUsed < entry.FastestWin))
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: seed {fast.Seed} won in {fast.MovesUsed} moves, faster than the recorded fastest greedy win ({entry.FastestWin})");
            }

            foreach (var bad in games.Where(g => g.End is BotEnd.Unsettled or BotEnd.Error))
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: seed {bad.Seed} {bad.End}: {bad.Problem}");
            }
        }

        Assert.True(faults.Length == 0, faults.ToString());
    }

    private sealed record Entry(int Moves, double Low, double High, int FastestWin);

    private static Dictionary<int, Entry> Figures(string record)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.Repo, "tools", "level-design", record)));
        var result = new Dictionary<int, Entry>();
        foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            var band = level.GetProperty("band");
            var greedy = level.GetProperty("greedy");
            var fastest = greedy.GetProperty("wins").GetInt32() > 0 ? greedy.GetProperty("fastestWin").GetInt32() : int.MaxValue;
            result[level.GetProperty("level").GetInt32()] = new Entry(level.GetProperty("moves").GetInt32(), band[0].GetDouble(), band[1].GetDouble(), fastest);
        }

        return result;
    }

    /// <summary>Every level of the shipped table, or of <paramref name="tableText"/>, with its move limit.</summary>
    private static List<(int Level, int Moves)> Moves(string? tableText)
    {
        try
        {
            GameStatics.Reset();
            List<string> ids;
            if (tableText is null)
            {
                ids = GameScene.ReadLevelIds(TestPaths.Content);
            }
            else
            {
                ConfigManager.ResolveLevelConfig(tableText, "pack table");
                ids = ConfigManager.GetLevelID();
            }

            return [.. ids.Select(id => ConfigManager.GetLevelConfigByID(int.Parse(id, CultureInfo.InvariantCulture))!)
                .Select(c => (c.mapCount, c.moveCount))];
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}
