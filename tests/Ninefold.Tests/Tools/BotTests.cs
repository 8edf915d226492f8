/*
 * Plays whole bot games and checks that they repeat, that their figures agree with each other, and
 * that the command line answers bad input with a reason. Most tests call BotGame or BotCommand
 * directly; one starts the built tools program as a separate process and compares its JSON report
 * with the in-process one. The last two game tests drive a PlaySession by hand: start it, wait
 * until it is ready, tap, wait again, and end it in a finally block. The game keeps its score and
 * configuration in static classes, so a test that loads them itself must also reset them.
 */
using System.Diagnostics;
using System.Text.Json;
using Ninefold.Tools.Bot;

namespace Ninefold.Tests.Tools;

/// <summary>The bot: the same seeds give the same games wherever they are played, bad input is refused, a level that cannot settle is reported and the run goes on.</summary>
public sealed class BotTests
{
    private static BotSettings Settings(BotPolicy policy) => new(policy, TestPaths.Content);

    [Theory]
    [InlineData(BotPolicy.Random, 7)]
    [InlineData(BotPolicy.Greedy, 12)]
    [InlineData(BotPolicy.Lookahead, 3)]
    public void AGameDependsOnlyOnItsLevelSeedAndPolicy(BotPolicy policy, int level)
    {
        // Level and seed are passed per game, the policy through the settings; the two compared
        // calls are given the same three.
        var first = BotGame.Play(Settings(policy), level, 5);

        // Another game in between must leave nothing behind in the game's class-level state.
        _ = BotGame.Play(Settings(BotPolicy.Greedy), 1, 9);
        var again = BotGame.Play(Settings(policy), level, 5);

        // Without this check two games that both failed in the same way would compare equal and
        // pass.
        Assert.True(first.End is BotEnd.Won or BotEnd.Lost, $"{first.End}: {first.Problem}");
        Assert.Equal((first.End, first.Score, first.Stars, first.MovesUsed), (again.End, again.Score, again.Stars, again.MovesUsed));
        Assert.InRange(first.MovesUsed, 1, first.MoveLimit);
        // Settled moves may exceed counted ones, because a booster settles without using up a
        // move.
        Assert.True(first.SettledMoves >= first.MovesUsed);
    }

    [Fact]
    public void AWinCountsItsVictoryRocketsAndItsStarsFollowTheTable()
    {
        // Level 1 with greedy taps is won with moves to spare: the moves left become 500-point rockets.
        var win = BotGame.Play(Settings(BotPolicy.Greedy), 1, 3);
        Assert.Equal(BotEnd.Won, win.End);
        Assert.True(win.MovesUsed < win.MoveLimit);
        // A lower bound, since points from ordinary taps come on top: with 5 moves left the score
        // must be at least 2500.
        Assert.True(win.Score >= (win.MoveLimit - win.MovesUsed) * 500, $"score {win.Score} for {win.MoveLimit - win.MovesUsed} moves left");
        try
        {
            // The star table is looked up through the static ConfigManager, so the levels are read
            // from the content folder first; the finally block resets the statics even when the
            // assertion fails.
            Ninefold.Game.App.GameScene.ReadLevelIds(TestPaths.Content);
            Assert.Equal(Ninefold.Game.Config.ConfigManager.GetLevelConfigByID(1)!.GetStar(win.Score), win.Stars);
        }
        finally
        {
            Ninefold.Game.App.GameStatics.Reset();
        }
    }

    [Fact]
    public void BoostersStayOffUnlessAskedForAndCostNoMoveWhenOn()
    {
        // Without boosters every settled tap is a counted move; with them the boxes of level 7 go to
        // bombs and rockets from the bar, which settle like taps but leave the move count alone.
        var plain = BotGame.Play(Settings(BotPolicy.Greedy), 7, 5);
        var boosted = BotGame.Play(Settings(BotPolicy.Greedy) with { Boosters = true }, 7, 5);
        Assert.Equal(plain.MovesUsed, plain.SettledMoves);
        Assert.Equal(BotEnd.Won, boosted.End);
        Assert.True(boosted.SettledMoves > boosted.MovesUsed, $"{boosted.SettledMoves} settled, {boosted.MovesUsed} counted");
    }

    /// <summary>
    /// The bounds are for 95 percent (z = 1.96). For 0 wins in 10 runs the upper bound is z² / (n +
    /// z²) = 3.8416 / 13.8416 = 0.2775, so ten losses still leave room for a real win rate above a
    /// quarter.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(120, 200, 0.5308, 0.6651)]
    public void TheWinRateIntervalIsWilsons(int wins, int runs, double low, double high)
    {
        var (l, h) = BotLevelStats.Wilson(wins, runs);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    /// <summary>
    /// Seeds keep the order of first appearance and are not sorted: "5, 5,4-6" gives 5, skips the
    /// second 5, then adds 4 and 6 from the range because 5 is already there. Spaces after a comma
    /// are accepted, and 0 is a valid seed.
    /// </summary>
    [Theory]
    [InlineData("1-3,7", new ulong[] { 1, 2, 3, 7 })]
    [InlineData("5, 5,4-6", new ulong[] { 5, 4, 6 })]
    [InlineData("0", new ulong[] { 0 })]
    public void SeedListsReadNumbersAndRangesOnce(string text, ulong[] expected)
    {
        Assert.True(BotCommand.TryParseSeeds(text, out var seeds, out var problem), problem);
        Assert.Equal(expected, seeds);
    }

    /// <summary>
    /// The expected reasons are fragments of the error text, matched by Contains. A refused command
    /// must also leave standard output empty, so a caller reading the report never gets half of
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "41", "--runs", "2" }, "no level 41 (the table has 1 to 40)")]
    [InlineData(new[] { "--level", "3-x" }, "'3-x' is not a range")]
    [InlineData(new[] { "--level", "1", "--policy", "clever" }, "unknown policy; the policies are random, greedy, lookahead")]
    [InlineData(new[] { "--level", "1", "--seeds", "1,b" }, "--seeds: 'b' is not a whole number")]
    [InlineData(new[] { "--level", "1", "--seeds", "9-3" }, "'9-3' is not a range A-B")]
    [InlineData(new[] { "--level", "1", "--runs", "0" }, "--runs '0': expected a whole number, 1 or more")]
    [InlineData(new[] { "--level", "1", "--runs", "3", "--seeds", "1" }, "not both")]
    [InlineData(new[] { "--runs", "3" }, "--level is missing")]
    [InlineData(new[] { "--level", "1", "--fast" }, "unknown argument '--fast'")]
    public void BadInputExitsWithTwoAndTheReason(string[] args, string reason)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(2, BotCommand.Run(args, output, error));
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void ALevelThatCannotSettleIsReportedAndTheOtherLevelsStillPlay()
    {
        // No move settles within 5 frames: each game ends at its first move, reported, and the run goes on.
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Exit code 0 is expected although no game finishes: an unsettled game is a result in the
        // report, not a failure of the command. Two levels with two runs each give the 4 games
        // checked below.
        Assert.Equal(0, BotCommand.Run(["--level", "1,2", "--runs", "2", "--frame-cap", "5", "--jobs", "1"], output, error));
        var text = output.ToString();
        Assert.Contains("2 game(s) could not settle, e.g. seed 1: move 1 did not settle within 5 frames", text, StringComparison.Ordinal);
        // One line per level, not per game: the two games of a level are gathered into one message
        // with an example seed.
        Assert.Equal(2, text.Split('\n').Count(l => l.Contains("could not settle", StringComparison.Ordinal)));
        Assert.Contains("4 games", text, StringComparison.Ordinal);
    }

    [Fact]
    public void WorkerProcessesGiveTheSameGamesAsOneProcess()
    {
        // Two levels with seeds 2 to 4 make six games, enough to be shared among three workers.
        var inProcess = Json(RunInProcess(["--level", "1,7", "--seeds", "2-4", "--json", "--jobs", "1"]));
        var workers = Json(RunTool(["bot", "--level", "1,7", "--seeds", "2-4", "--json", "--jobs", "3"]));
        Assert.Equal(3, workers.GetProperty("workers").GetInt32());
        // The lists are compared in order, so the workers' results must also be put back into the
        // order a single process gives.
        Assert.Equal(Games(inProcess), Games(workers));
    }

    [Theory]
    [InlineData(BotPolicy.Greedy)]
    [InlineData(BotPolicy.Lookahead)]
    public void AGamesTapsPlayTheSameGameAgain(BotPolicy policy)
    {
        // Level 7, seed 1 is lost by both bots: the taps replayed on a fresh game end on the same score.
        var game = BotGame.Play(Settings(policy), 7, 1);
        Assert.Equal(BotEnd.Lost, game.End);
        var taps = game.Taps.Split(',').Select(int.Parse).ToList();
        // Boosters are off here, so the taps and the counted moves must match one to one.
        Assert.Equal(game.MovesUsed, taps.Count);
        var session = Ninefold.Tools.Replay.PlaySession.Start(7, 1, TestPaths.Content);
        try
        {
            // The board must be ready before the first tap, and again after each one, or a tap
            // would fall on a board still in motion.
            Assert.True(session.Host.RunUntil(session.IsReady, 3000));
            foreach (var tap in taps)
            {
                Assert.True(session.Tap(tap).Settled);
                Assert.True(session.Host.RunUntil(session.IsReady, 3000));
            }

            // The score is static state, so it is read before the session ends.
            Assert.Equal(game.Score, Ninefold.Game.Board.ScoreManager.GetScore());
        }
        finally
        {
            Ninefold.Tools.Replay.PlaySession.End();
        }
    }

    [Fact]
    public void AGoldCupsWayIsBothCellsUnderItAndOnlyATapClearingBothOpensIt()
    {
        // Level 21: the cup stands in a shaft over a fixed yellow pair, with red over blue below that.
        var session = Ninefold.Tools.Replay.PlaySession.Start(21, 1, TestPaths.Content);
        try
        {
            Assert.True(session.Host.RunUntil(session.IsReady, 3000));
            var gates = BotBoard.Gates(session.Board, BotBoard.OpenGoals());
            var cup = Assert.Single(gates);
            Assert.True(cup.NeedsAll);
            // Cells are numbered from the bottom left, nine to a row: 21 and 22 are columns 3 and
            // 4 of row 2. One row down is 9 less, which gives the 12 and 13 expected after the
            // slide.
            Assert.Equal([21, 22], cup.Cells.Select(static c => c.Index));
            Assert.Equal(1, BotBoard.GatesReady(session.Board, gates)[BotBoard.CupGoal]);
            // A tap on 21 reaches the whole yellow pair and so clears both cells; the next line
            // shows that one cell of the pair is not enough.
            Assert.True(cup.OpensWith(BotBoard.ReachCells(session.Board, 21)));
            Assert.False(cup.OpensWith([cup.Cells[0]]));

            // The pair goes, the cup slides a row down onto red and blue: one of them alone does not open it.
            Assert.True(session.Tap(21).Settled);
            Assert.True(session.Host.RunUntil(session.IsReady, 3000));
            var lower = Assert.Single(BotBoard.Gates(session.Board, BotBoard.OpenGoals()));
            Assert.Equal([12, 13], lower.Cells.Select(static c => c.Index));
            // Red and blue cannot go in one tap, so the gate exists but is not ready.
            Assert.Empty(BotBoard.GatesReady(session.Board, [lower]));
        }
        finally
        {
            Ninefold.Tools.Replay.PlaySession.End();
        }
    }

    private static string RunInProcess(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, BotCommand.Run(args, output, error));
        return output.ToString();
    }

    /// <summary>
    /// Runs the tools program as a child process and returns its standard output; a non-zero exit
    /// code fails the test with the child's error text.
    /// </summary>
    private static string RunTool(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = TestPaths.Repo };
        start.ArgumentList.Add(ToolsProgram.Path);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end before touching the
        // other could hang, with the child blocked on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, stderr);
        return stdout.Result;
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be used after this method
    /// returns.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Flattens the report to one string per game, such as "7/3: ..." for level 7, seed 3, leaving
    /// out fields like the worker count that differ between the two runs.
    /// </summary>
    private static List<string> Games(JsonElement report) =>
        [.. report.GetProperty("levels").EnumerateArray().SelectMany(l => l.GetProperty("games").EnumerateArray()
            .Select(g => $"{l.GetProperty("level")}/{g.GetProperty("seed")}: {g.GetProperty("end")} {g.GetProperty("score")} {g.GetProperty("stars")} {g.GetProperty("movesUsed")} {g.GetProperty("taps")}"))];
}
