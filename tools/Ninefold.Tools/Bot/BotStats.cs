/*
 * Turns finished bot games into figures per level and prints them. BotLevelStats does the counting
 * in its constructor, with Spread for means and deviations and Wilson for the win-rate interval.
 * BotReport then only formats: Text and Json take the same levels and BotRunInfo, and add up their
 * own run totals from SettledMoves and CpuSeconds. Divisions by a count or a time are guarded, so
 * an empty level or a run with no measured time gives zeros instead of NaN.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ninefold.Tools.Bot;

/// <summary>Mean and standard deviation (of the sample, n − 1) of a list of numbers; both 0 for an empty list.</summary>
public readonly record struct Spread(double Mean, double Sd)
{
    /// <summary>
    /// Makes two passes over the values, one for the mean and one for the squared distances from
    /// it. For 2, 4, 6 the mean is 4, the squares add up to 8, and the deviation is sqrt(8 / 2) =
    /// 2.
    /// </summary>
    public static Spread Of(IReadOnlyCollection<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return default;
        }

        var mean = values.Average();
        // A single value has no n − 1 to divide by: 0 / 0 would give NaN, so its deviation is set
        // to 0.
        var sd = values.Count < 2 ? 0 : Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1));
        return new Spread(mean, sd);
    }

    /// <summary>
    /// Fixes the culture itself, because the format provider the report gives its StringBuilder
    /// does not reach this parameterless ToString.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Mean:0} ± {Sd:0}");
}

/// <summary>The figures of one level over all its games.</summary>
public sealed class BotLevelStats
{
    /// <summary>
    /// Works out the figures once, from the list as it is now. Games keeps the same list, so a
    /// later change to it would show there but not in the counts.
    /// </summary>
    public BotLevelStats(int level, IReadOnlyList<BotGameResult> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        Level = level;
        Games = games;
        Runs = games.Count;
        Wins = games.Count(g => g.Won);
        (Low, High) = Wilson(Wins, Runs);
        for (var s = 0; s < 4; s++)
        {
            // Clamping puts each game in exactly one of the four buckets, so they add up to Runs:
            // a value of 5 counts as 3 stars, a value of −1 as none.
            Stars[s] = games.Count(g => Math.Clamp(g.Stars, 0, 3) == s);
        }

        Score = Spread.Of([.. games.Select(g => (double)g.Score)]);
        MovesUsed = Spread.Of([.. games.Select(g => (double)g.MovesUsed)]);
        // Takes the highest limit if the games differ. DefaultIfEmpty gives Max a 0 to work on, as
        // it throws on an empty sequence of int; the Min below needs the same for a level without
        // a win.
        MoveLimit = games.Select(g => g.MoveLimit).DefaultIfEmpty(0).Max();
        FastestWin = games.Where(g => g.Won).Select(g => g.MovesUsed).DefaultIfEmpty(0).Min();
        var cpu = games.Sum(g => g.CpuSeconds);
        SettledMoves = games.Sum(g => g.SettledMoves);
        // Total moves over total time, so long games weigh more than they would in a mean of the
        // rates of single games.
        MovesPerSecond = cpu > 0 ? SettledMoves / cpu : 0;
        // Picks by exclusion, so an end kind added to BotEnd later counts as a problem until it is
        // named here.
        Problems = [.. games.Where(g => g.End is not (BotEnd.Won or BotEnd.Lost))];
    }

    public int Level { get; }

    public IReadOnlyList<BotGameResult> Games { get; }

    public int Runs { get; }

    public int Wins { get; }

    public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;

    /// <summary>The 95 % Wilson score interval of the win rate.</summary>
    public double Low { get; }

    public double High { get; }

    /// <summary>Games ending with 0, 1, 2 and 3 stars (a loss has none).</summary>
    public int[] Stars { get; } = new int[4];

    public Spread Score { get; }

    public Spread MovesUsed { get; }

    public int MoveLimit { get; }

    /// <summary>Fewest moves any win took (0 without a win).</summary>
    public int FastestWin { get; }

    public long SettledMoves { get; }

    /// <summary>Moves the game code settled per second of processor time.</summary>
    public double MovesPerSecond { get; }

    /// <summary>Games that neither were won nor lost: a move that did not settle, a stuck board, an error.</summary>
    public IReadOnlyList<BotGameResult> Problems { get; }

    /// <summary>The 95 % Wilson score interval of <paramref name="wins"/> in <paramref name="runs"/>.</summary>
    public static (double Low, double High) Wilson(int wins, int runs)
    {
        // Without runs nothing is known about the rate, so the interval is the whole range from 0
        // to 1.
        if (runs <= 0)
        {
            return (0, 1);
        }

        const double z = 1.959964;
        var p = wins / (double)runs;
        // This is z² / n, not z² alone. It pulls the centre towards one half, strongly for few
        // runs: 0 wins in 10 gives about 0 to 0.28, and 5 in 10 about 0.24 to 0.76.
        var z2 = z * z / runs;
        var centre = (p + (z2 / 2)) / (1 + z2);
        var half = z * Math.Sqrt((p * (1 - p) / runs) + (z2 / (4 * runs))) / (1 + z2);
        // In exact arithmetic the bounds stay within 0 and 1; the clamp removes rounding error,
        // such as a tiny negative low end when there are no wins.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}

/// <summary>The bot's report: a text table for people, JSON for tools.</summary>
public static class BotReport
{
    /// <summary>
    /// Builds a header, one row per level with its problem lines below, and a closing total. The
    /// column widths in the row must match the spacing of the heading text, so change both
    /// together.
    /// </summary>
    public static string Text(IReadOnlyList<BotLevelStats> levels, BotRunInfo info)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(info);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // The budget is named only under the Lookahead policy, while Json writes it for each
        // policy.
        sb.AppendLine(inv, $"policy {info.Policy}{(info.Boosters ? ", boosters on" : string.Empty)}{(info.Policy == BotPolicy.Lookahead ? $", budget {info.Budget}" : string.Empty)}, seeds {info.SeedText}, {info.Workers} worker{(info.Workers == 1 ? string.Empty : "s")}");
        sb.AppendLine("level  moves  runs  wins  win %  95 % interval  stars 0/1/2/3     score (mean ± sd)  moves used (mean ± sd)  fastest win  moves/s");
        foreach (var l in levels)
        {
            var stars = string.Join('/', l.Stars);
            // FastestWin is 0 both as a default and as a number, so Wins decides whether a dash is
            // printed. The invariant culture keeps the decimal point the same on each machine.
            sb.Append(inv, $"{l.Level,5}  {l.MoveLimit,5}  {l.Runs,4}  {l.Wins,4}  {l.WinRate * 100,5:0.0}  {l.Low * 100,5:0.0} – {l.High * 100,5:0.0}  {stars,-16}  {l.Score,17}  {l.MovesUsed,22}  {(l.Wins > 0 ? l.FastestWin.ToString(inv) : "-"),11}  {l.MovesPerSecond,7:0}");
            sb.AppendLine();
            // One line per kind of failure, with the first such game's seed as the example to
            // replay.
            foreach (var group in l.Problems.GroupBy(p => p.End))
            {
                var first = group.First();
                sb.AppendLine(inv, $"       {group.Count()} game(s) {Describe(group.Key)}, e.g. seed {first.Seed}: {first.Problem}");
            }
        }

        var total = levels.Sum(l => l.SettledMoves);
        var cpu = levels.Sum(l => l.Games.Sum(g => g.CpuSeconds));
        // The rates divide the summed moves by the summed time, not the mean of the level rates:
        // 100 moves in 1 s and 100 in 3 s make 50 per second, not 67.
        sb.AppendLine(inv, $"{levels.Sum(l => l.Runs)} games, {total} settled moves in {info.WallSeconds:0.0} s wall, {cpu:0.0} s processor: {(cpu > 0 ? total / cpu : 0):0} settled moves per second per core, {(info.WallSeconds > 0 ? total / info.WallSeconds : 0):0} per second on {info.Workers} worker{(info.Workers == 1 ? string.Empty : "s")}");
        return sb.ToString();
    }

    /// <summary>
    /// Gets only the ends kept in Problems, so Won and Lost do not come here; the last arm covers
    /// the remaining ends.
    /// </summary>
    private static string Describe(BotEnd end) => end switch
    {
        BotEnd.Unsettled => "could not settle",
        BotEnd.Stuck => "got stuck",
        _ => "failed",
    };

    public static string Json(IReadOnlyList<BotLevelStats> levels, BotRunInfo info)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(info);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes what it still holds. Reading
        // the buffer before that could cut the JSON short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("policy", info.Policy.ToString().ToLowerInvariant());
            json.WriteBoolean("boosters", info.Boosters);
            json.WriteNumber("budget", info.Budget);
            json.WriteString("seeds", info.SeedText);
            json.WriteNumber("workers", info.Workers);
            json.WriteNumber("wallSeconds", Math.Round(info.WallSeconds, 2));
            var cpu = levels.Sum(l => l.Games.Sum(g => g.CpuSeconds));
            var total = levels.Sum(l => l.SettledMoves);
            json.WriteNumber("cpuSeconds", Math.Round(cpu, 2));
            json.WriteNumber("settledMoves", total);
            // The guard also keeps the export from failing: Utf8JsonWriter throws on NaN and
            // infinity, which a zero time would produce.
            json.WriteNumber("settledMovesPerCpuSecond", cpu > 0 ? Math.Round(total / cpu, 1) : 0);
            json.WriteStartArray("levels");
            foreach (var l in levels)
            {
                json.WriteStartObject();
                json.WriteNumber("level", l.Level);
                json.WriteNumber("moves", l.MoveLimit);
                json.WriteNumber("runs", l.Runs);
                json.WriteNumber("wins", l.Wins);
                json.WriteNumber("winRate", Math.Round(l.WinRate, 4));
                json.WriteStartArray("interval95");
                json.WriteNumberValue(Math.Round(l.Low, 4));
                json.WriteNumberValue(Math.Round(l.High, 4));
                json.WriteEndArray();
                json.WriteStartArray("stars");
                foreach (var s in l.Stars)
                {
                    json.WriteNumberValue(s);
                }

                json.WriteEndArray();
                WriteSpread(json, "score", l.Score);
                WriteSpread(json, "movesUsed", l.MovesUsed);
                // Stays 0 when nothing was won, so a reader has to check "wins" before using it.
                json.WriteNumber("fastestWin", l.FastestWin);
                json.WriteNumber("settledMoves", l.SettledMoves);
                json.WriteNumber("settledMovesPerSecond", Math.Round(l.MovesPerSecond, 1));
                json.WriteStartArray("games");
                foreach (var g in l.Games)
                {
                    json.WriteStartObject();
                    json.WriteNumber("seed", g.Seed);
                    json.WriteString("end", g.End.ToString().ToLowerInvariant());
                    json.WriteNumber("stars", g.Stars);
                    json.WriteNumber("score", g.Score);
                    json.WriteNumber("movesUsed", g.MovesUsed);
                    json.WriteNumber("goalsLeft", g.GoalsLeft);
                    json.WriteString("taps", g.Taps);
                    // The property is left out when there is no message, so readers must allow for
                    // its absence.
                    if (g.Problem is not null)
                    {
                        json.WriteString("problem", g.Problem);
                    }

                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes a named property, so the writer must be inside an object, not an array, when this is
    /// called.
    /// </summary>
    private static void WriteSpread(Utf8JsonWriter json, string name, Spread spread)
    {
        json.WriteStartObject(name);
        json.WriteNumber("mean", Math.Round(spread.Mean, 2));
        json.WriteNumber("sd", Math.Round(spread.Sd, 2));
        json.WriteEndObject();
    }
}

/// <summary>How a bot run was made, for its report.</summary>
public sealed record BotRunInfo(BotPolicy Policy, bool Boosters, int Budget, string SeedText, int Workers, double WallSeconds);
