using System.Globalization;
using System.Text;
using System.Text.Json;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Tools.Bot;

namespace Ninefold.Tests.Content;

/// <summary>
/// The shipped levels against their balance record (tools/level-design/bot-figures.json, written by
/// scripts/level-figures.sh): a small fixed-seed sample of greedy games per level must stay in the level's
/// band of win rates, and no sampled win may come faster than the fastest greedy win the record holds
/// (the record's 200 seeds include the sample's). A level whose move limit, goals or board changed
/// without new figures drifts out and fails here.
/// </summary>
public sealed class LevelBalanceContentTests
{
    /// <summary>Greedy games per level: seeds 1 .. Seeds.</summary>
    private const int Seeds = 10;

    [Fact]
    public void EveryLevelsGreedySampleStaysInItsBand()
    {
        var figures = Figures();
        var moves = ShippedMoves();
        var settings = new BotSettings(BotPolicy.Greedy, TestPaths.Content);
        var faults = new StringBuilder();
        foreach (var (level, limit) in moves)
        {
            if (!figures.TryGetValue(level, out var entry))
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: no balance figures (run scripts/level-figures.sh)");
                continue;
            }

            if (entry.Moves != limit)
            {
                faults.AppendLine(CultureInfo.InvariantCulture, $"level {level}: the figures are for {entry.Moves} moves, the table has {limit} (run scripts/level-figures.sh)");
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

    private static Dictionary<int, Entry> Figures()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.Repo, "tools", "level-design", "bot-figures.json")));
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

    private static List<(int Level, int Moves)> ShippedMoves()
    {
        try
        {
            GameStatics.Reset();
            return [.. GameScene.ReadLevelIds(TestPaths.Content).Select(id => ConfigManager.GetLevelConfigByID(int.Parse(id, CultureInfo.InvariantCulture))!)
                .Select(c => (c.mapCount, c.moveCount))];
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}
