/*
 * Turns the bot command line into one job per level and seed, plays the jobs and writes a single
 * report. Run calls TryParse, then TryLoad, and then either serves as a worker that answers jobs
 * from standard input or acts as the parent, playing the jobs itself or through RunWorkers. Parent
 * and worker talk in strict turns: a "level seed" line goes out and one tab-separated line comes
 * back, written by Encode and read by Decode, so those two must change together. The parent's
 * threads share the job queue, the result bag and the progress bar. Results arrive in no fixed
 * order, so Run sorts them before grouping them by level.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ninefold.Game.App;

namespace Ninefold.Tools.Bot;

/// <summary>
/// `bot --level N|A-B|all --runs R|--seeds LIST --policy random|greedy|lookahead [--budget K] [--boosters]
/// [--table FILE] [--jobs N] [--json]`: plays levels from many seeds on the real game code and reports per
/// level the wins with their 95 % interval, the stars, the score, the moves used and the speed.
/// The game's class-level state allows one game per process, so games run in worker processes (this
/// program started again with `--worker`), one per core by default; each game is a fresh game of its own,
/// so the results depend only on the level, the seed and the policy, never on the worker that played it.
/// Exit codes: 0 done (also when some games could not settle: the report says which), 2 bad arguments.
/// </summary>
public static class BotCommand
{
    /// <summary>
    /// The raw string ends without a line break, so callers add one with WriteLine. The option
    /// names and the default of 20 runs are repeated by hand in TryParse; a change there needs one
    /// here.
    /// </summary>
    private const string Usage = """
        usage: ninefold-tools bot --level N|A-B|N,M,..|all [--runs R | --seeds LIST] [--policy random|greedy|lookahead]
                                  [--budget K] [--boosters] [--table FILE] [--jobs N] [--json] [--frame-cap F]
          --runs R        seeds 1 .. R (default 20)
          --seeds LIST    seeds as numbers and ranges, for example 1-50,77
          --policy P      random: any legal tap; greedy: the tap that clears most; lookahead: the best of the
                          --budget most promising taps (default 2: the greedy tap and the most goal-minded
                          one), each played out on a copy of the game (default greedy)
          --boosters      let the bot use the booster bar (hammer, rocket, bomb; a fresh stock of 10 each)
          --table FILE    play this level table instead of content/TextAsset/LevelConfig.csv
          --jobs N        worker processes (default: one per core); 1 plays in this process
          --json          the report as JSON (with every game) instead of a table
        """;

    /// <summary>
    /// The progress bar redraws its line with carriage returns, which would litter a log, so it is
    /// passed on only when standard error is not redirected.
    /// </summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Run(args, Console.Out, Console.Error, Console.IsErrorRedirected ? null : Console.Error);
    }

    /// <summary>
    /// A null progress means no bar. Only bad arguments or a table or level list that cannot be
    /// loaded give 2; a game lost with its worker process becomes a result with its Problem set,
    /// and the run still returns 0.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length > 0 && args[0] is "-h" or "--help" or "help")
        {
            output.Write(Usage);
            output.WriteLine();
            return 0;
        }

        // The order matters: TryLoad needs the parsed options, and the short circuit leaves
        // problem holding the message of whichever step failed.
        if (!TryParse(args, out var options, out var problem) || !TryLoad(options, out var settings, out var levels, out problem))
        {
            error.WriteLine($"bot: {problem}");
            error.Write(Usage);
            error.WriteLine();
            return 2;
        }

        // A worker leaves before the job list and the report are made. Its output is the channel
        // to the parent, which takes each line it reads as the answer to a game.
        if (options.Worker)
        {
            return Work(settings, Console.In, output);
        }

        var jobs = (from level in levels from seed in options.Seeds select (level, seed)).ToList();
        // Never more workers than games: 3 games on 8 cores give 3 workers. A single game, or
        // --jobs 1, therefore plays in this process and starts no other.
        var workers = Math.Max(1, Math.Min(options.Jobs ?? Environment.ProcessorCount, jobs.Count));
        var clock = Stopwatch.StartNew();
        var bar = progress is null ? null : new ProgressBar(progress, jobs.Count, clock);
        // ToList makes the lazy query play its games here; without it they would run only after
        // the bar was cleared.
        var results = workers == 1
            ? jobs.Select(j =>
            {
                var r = BotGame.Play(settings, j.level, j.seed);
                bar?.Step();
                return r;
            }).ToList()
            : RunWorkers(options, workers, jobs, bar);
        bar?.Done();
        // Sorting by level and seed makes the report independent of which worker finished first,
        // and also of the order in which --seeds or --level listed them.
        var stats = results.OrderBy(r => r.Level).ThenBy(r => r.Seed).GroupBy(r => r.Level).Select(g => new BotLevelStats(g.Key, [.. g])).ToList();
        var info = new BotRunInfo(options.Policy, options.Boosters, options.Budget, options.SeedText, workers, clock.Elapsed.TotalSeconds);
        output.Write(options.Json ? BotReport.Json(stats, info) + Environment.NewLine : BotReport.Text(stats, info));
        return 0;
    }

    /// <summary>The parsed command line.</summary>
    internal sealed record Options(string LevelText, List<ulong> Seeds, string SeedText, BotPolicy Policy)
    {
        public int Budget { get; init; } = BotSettings.DefaultBudget;

        public bool Boosters { get; init; }

        /// <summary>
        /// Null stands for the table in the content folder.
        /// </summary>
        public string? Table { get; init; }

        /// <summary>
        /// Null lets Run take one worker per processor.
        /// </summary>
        public int? Jobs { get; init; }

        public bool Json { get; init; }

        /// <summary>
        /// Switched on through WorkerArgs; the usage text does not list it.
        /// </summary>
        public bool Worker { get; init; }

        public int FrameCap { get; init; } = Replay.PlaySession.DefaultFrameCap;

        /// <summary>The arguments a worker needs to play exactly like this run.</summary>
        public List<string> WorkerArgs()
        {
            // Every option that affects play must be passed on here, or workers would play
            // differently from an in-process run. Seeds are left out because each job line brings
            // its own. The level text is sent because TryParse insists on --level, although a
            // worker does not play that list by itself.
            var list = new List<string> { "bot", "--worker", "--level", LevelText, "--policy", Policy.ToString().ToLowerInvariant(), "--budget", Budget.ToString(CultureInfo.InvariantCulture), "--frame-cap", FrameCap.ToString(CultureInfo.InvariantCulture) };
            if (Boosters)
            {
                list.Add("--boosters");
            }

            if (Table is not null)
            {
                // A full path names the same table whatever directory the worker starts in.
                list.AddRange(["--table", Path.GetFullPath(Table)]);
            }

            return list;
        }
    }

    /// <summary>
    /// Reads the arguments without touching any file; whether the levels exist is settled later by
    /// TryLoad. On false, problem holds the message and options is only the empty placeholder set
    /// at the top, not to be used.
    /// </summary>
    internal static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = new Options(string.Empty, [], string.Empty, BotPolicy.Greedy);
        string? levelText = null, seedText = null, table = null;
        int? runs = null, jobs = null;
        var budget = BotSettings.DefaultBudget;
        var frameCap = Replay.PlaySession.DefaultFrameCap;
        var policy = BotPolicy.Greedy;
        bool boosters = false, json = false, worker = false;
        var reader = new ToolArguments(args, switches: ["--boosters", "--json", "--worker"], options: ["--level", "--runs", "--seeds", "--policy", "--budget", "--table", "--jobs", "--frame-cap"]);
        while (reader.Next(out var arg, out var value))
        {
            switch (arg)
            {
                case "--boosters":
                    boosters = true;
                    break;
                case "--json":
                    json = true;
                    break;
                case "--worker":
                    worker = true;
                    break;
                case "--level":
                    levelText = value;
                    break;
                case "--seeds":
                    seedText = value;
                    break;
                case "--table":
                    table = value;
                    break;
                case "--policy":
                    // Enum.TryParse also accepts numbers, so "1" would pass as a policy. IsDefined
                    // rejects values without a name, and the int.TryParse test rejects numbers
                    // that do have one.
                    if (!Enum.TryParse(value, ignoreCase: true, out policy) || !Enum.IsDefined(policy) || int.TryParse(value, out _))
                    {
                        problem = $"--policy '{value}': unknown policy; the policies are random, greedy, lookahead.";
                        return false;
                    }

                    break;
                // All remaining options take a whole number from 1 up, so they share one check
                // before the inner switch stores the value. A new option that takes text needs its
                // own case above, or it would be refused here.
                default:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        problem = $"{arg} '{value}': expected a whole number, 1 or more.";
                        return false;
                    }

                    switch (arg)
                    {
                        case "--runs":
                            runs = n;
                            break;
                        case "--budget":
                            budget = n;
                            break;
                        case "--jobs":
                            jobs = n;
                            break;
                        default:
                            // Only --frame-cap is left at this point; a further numeric option
                            // must get its own case or it would overwrite the frame cap.
                            frameCap = n;
                            break;
                    }

                    break;
            }
        }

        // Looked at once Next has returned false, to tell the plain end of the arguments from one
        // the reader could not take.
        if (reader.Problem is { } unread)
        {
            problem = unread;
            return false;
        }

        if (levelText is null)
        {
            problem = "--level is missing (a level number, a range A-B, a list, or all).";
            return false;
        }

        if (runs is not null && seedText is not null)
        {
            problem = "give --runs or --seeds, not both.";
            return false;
        }

        List<ulong> seeds;
        if (seedText is not null)
        {
            if (!TryParseSeeds(seedText, out seeds, out problem))
            {
                return false;
            }
        }
        else
        {
            var count = runs ?? 20;
            // Without --seeds the seeds count up from 1, so a repeated run plays the same games:
            // --runs 3 gives 1, 2, 3 and the seed text "1-3".
            seeds = [.. Enumerable.Range(1, count).Select(static s => (ulong)s)];
            seedText = count == 1 ? "1" : $"1-{count}";
        }

        options = new Options(levelText, seeds, seedText, policy)
        {
            Budget = budget,
            Boosters = boosters,
            Table = table,
            Jobs = jobs,
            Json = json,
            Worker = worker,
            FrameCap = frameCap,
        };
        problem = string.Empty;
        return true;
    }

    /// <summary>Seeds as a comma-separated list of numbers and ranges ("1-50,77"); every seed once, in the order given.</summary>
    internal static bool TryParseSeeds(string text, out List<ulong> seeds, out string problem)
    {
        seeds = [];
        var seen = new HashSet<ulong>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character, so a leading minus is not taken for a
            // range: "-5" goes to the plain number branch and fails there. "5-9" has its dash at
            // index 1. An empty part, as in "1,,2", fails as a number too.
            var dash = part.IndexOf('-', 1 < part.Length ? 1 : 0);
            ulong from, to;
            if (dash > 0)
            {
                // NumberStyles.None allows digits only, with no sign or inner blanks. The
                // difference test caps one range at a million seeds: 1-1000000 passes, 0-1000000
                // does not. It comes after to < from because the unsigned subtraction would wrap
                // around.
                if (!ulong.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from)
                    || !ulong.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from || to - from >= 1_000_000)
                {
                    problem = $"--seeds: '{part}' is not a range A-B of whole numbers with A <= B.";
                    return false;
                }
            }
            else if (!ulong.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out from))
            {
                problem = $"--seeds: '{part}' is not a whole number (expected numbers and ranges, for example 1-50,77).";
                return false;
            }
            else
            {
                to = from;
            }

            // The end test sits inside the loop because a condition s <= to would hold for every
            // value when to is the largest ulong, and s++ would wrap to 0.
            for (var s = from; ; s++)
            {
                if (seen.Add(s))
                {
                    seeds.Add(s);
                }

                if (s == to)
                {
                    break;
                }
            }
        }

        problem = string.Empty;
        return true;
    }

    // Reads the table (the given one or the shipped one) and resolves the level list against its levels.
    private static bool TryLoad(Options options, out BotSettings settings, out List<int> levels, out string problem)
    {
        levels = [];
        var content = RepoPaths.Content();
        settings = new BotSettings(options.Policy, content) { Boosters = options.Boosters, Budget = options.Budget, FrameCap = options.FrameCap };
        string? tableText = null;
        if (options.Table is not null)
        {
            try
            {
                // Brings every line end to CRLF. Going through a bare LF first keeps an existing
                // CRLF from becoming CR CR LF, so a file with mixed line ends comes out uniform.
                tableText = File.ReadAllText(options.Table).Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"--table {options.Table}: cannot read it ({e.Message}).";
                return false;
            }

            settings = settings with { TableText = tableText, TableSource = options.Table };
        }

        List<string> ids;
        try
        {
            // Reading the level ids goes through the game's class-level state, so it is cleared
            // before, and again in the finally block so that nothing of this look-up carries over
            // into the games, even when reading throws.
            GameStatics.Reset();
            if (tableText is null)
            {
                ids = GameScene.ReadLevelIds(content);
            }
            else
            {
                Ninefold.Game.Config.ConfigManager.ResolveLevelConfig(tableText, options.Table ?? "table");
                ids = Ninefold.Game.Config.ConfigManager.GetLevelID();
            }
        }
        finally
        {
            GameStatics.Reset();
        }

        // Ids that are not plain positive numbers become -1 and drop out, so "all" skips them and
        // naming one is an error.
        var known = ids.Select(id => int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n > 0).ToHashSet();
        if (!TryParseLevels(options.LevelText, known, out levels, out var bad))
        {
            problem = $"--level '{options.LevelText}': {bad} (the table has {GameScene.DescribeRange(ids)}).";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>"all", a number, a range A-B or a comma-separated list of those; every level must be in <paramref name="known"/>.</summary>
    internal static bool TryParseLevels(string text, IReadOnlySet<int> known, out List<int> levels, out string problem)
    {
        levels = [];
        if (string.Equals(text.Trim(), "all", StringComparison.OrdinalIgnoreCase))
        {
            // Sorted because a set has no order to rely on. An empty table counts as a failure, so
            // on success the list holds at least one level.
            levels = [.. known.Order()];
            problem = levels.Count == 0 ? "the table has no levels" : string.Empty;
            return levels.Count > 0;
        }

        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', 1 < part.Length ? 1 : 0);
            int from, to;
            if (dash > 0)
            {
                if (!int.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from) || !int.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from)
                {
                    problem = $"'{part}' is not a range A-B of level numbers";
                    return false;
                }
            }
            else if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out from))
            {
                problem = $"'{part}' is not a level number";
                return false;
            }
            else
            {
                to = from;
            }

            // The loop stops at the first level the table lacks, so a range with a gap fails as a
            // whole: with levels 1, 2 and 4, "1-4" reports "no level 3". It also means a huge
            // upper bound costs no more than the known levels.
            for (var l = from; l <= to; l++)
            {
                if (!known.Contains(l))
                {
                    problem = $"no level {l}";
                    return false;
                }

                // Overlapping parts play a level once, at its first place: "3,1-4" gives 3, 1, 2,
                // 4.
                if (!levels.Contains(l))
                {
                    levels.Add(l);
                }
            }
        }

        problem = string.Empty;
        return true;
    }

    // Worker side: one "level seed" line in, one result line out, until the input ends.
    private static int Work(BotSettings settings, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var level) || !ulong.TryParse(parts[1], CultureInfo.InvariantCulture, out var seed))
            {
                // Such a line gets no answer, so the parent must send exactly two numbers for each
                // result it waits for.
                continue;
            }

            output.WriteLine(Encode(BotGame.Play(settings, level, seed)));
            // The parent blocks until it has this line; left in a buffer, the answer would stall
            // both sides.
            output.Flush();
        }

        return 0;
    }

    /// <summary>
    /// Writes twelve fields in the order Decode expects. The invariant culture and the "R" format
    /// let numbers survive the trip unchanged on any system. Tabs and line breaks in Problem become
    /// blanks, since a tab would add a field and a line break would split the answer in two.
    /// </summary>
    internal static string Encode(BotGameResult r) => string.Join('\t',
        r.Level.ToString(CultureInfo.InvariantCulture), r.Seed.ToString(CultureInfo.InvariantCulture), r.End.ToString(), r.Stars.ToString(CultureInfo.InvariantCulture),
        r.Score.ToString(CultureInfo.InvariantCulture), r.MovesUsed.ToString(CultureInfo.InvariantCulture), r.MoveLimit.ToString(CultureInfo.InvariantCulture),
        r.SettledMoves.ToString(CultureInfo.InvariantCulture), r.CpuSeconds.ToString("R", CultureInfo.InvariantCulture), r.GoalsLeft.ToString("R", CultureInfo.InvariantCulture),
        (r.Problem ?? string.Empty).Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' '), r.Taps);

    /// <summary>
    /// Returns null when the field count or the end state does not fit, which RunWorkers reports as
    /// an error. The number fields are expected to come from Encode, as Parse throws on anything
    /// else. An empty problem field turns back into null.
    /// </summary>
    internal static BotGameResult? Decode(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 12 || !Enum.TryParse<BotEnd>(f[2], out var end))
        {
            return null;
        }

        var inv = CultureInfo.InvariantCulture;
        return new BotGameResult(int.Parse(f[0], inv), ulong.Parse(f[1], inv), end, int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv), int.Parse(f[6], inv), long.Parse(f[7], inv), double.Parse(f[8], inv))
        {
            GoalsLeft = double.Parse(f[9], inv),
            Problem = f[10].Length == 0 ? null : f[10],
            Taps = f[11],
        };
    }

    // Parent side: each worker takes the next game when it reports the last one. A worker that dies
    // costs the game it was playing (reported as an error) and is started again.
    private static List<BotGameResult> RunWorkers(Options options, int workers, List<(int Level, ulong Seed)> jobs, ProgressBar? bar)
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<(int Level, ulong Seed)>(jobs);
        var results = new System.Collections.Concurrent.ConcurrentBag<BotGameResult>();
        var args = options.WorkerArgs();
        // Each thread owns one worker process and has one game in flight at a time, so an answer
        // needs no matching to its job. Slow games do not hold up the others, because free threads
        // keep taking from the queue.
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            Process? process = null;
            try
            {
                while (queue.TryDequeue(out var job))
                {
                    // Started only when there is a job to play, and again after a failure set
                    // process to null.
                    process ??= StartWorker(args);
                    process.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{job.Level} {job.Seed}"));
                    process.StandardInput.Flush();
                    var line = process.StandardOutput.ReadLine();
                    var result = line is null ? null : Decode(line);
                    if (result is null)
                    {
                        // Must come before Stop, because Tail reads the exit code from the process
                        // that Stop disposes.
                        var why = line is null ? $"the worker process ended ({Tail(process)})" : $"the worker answered '{line}'";
                        results.Add(new BotGameResult(job.Level, job.Seed, BotEnd.Error, 0, 0, 0, 0, 0, 0) { Problem = why });
                        // A worker with an unreadable answer may still be running and out of step
                        // with the jobs, so it is ended rather than given another one.
                        Stop(process);
                        process = null;
                    }
                    else
                    {
                        results.Add(result);
                    }

                    bar?.Step();
                }
            }
            finally
            {
                if (process is not null)
                {
                    // Closing its input ends the worker's read loop, so it exits by itself.
                    // Waiting before that would block for ever.
                    process.StandardInput.Close();
                    process.WaitForExit();
                    process.Dispose();
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // ToList above fixed the sequence, so these are the same threads that were started. After
        // the joins no thread adds results any more, and the bag can be copied.
        threads.ForEach(t => t.Join());
        return [.. results];
    }

    /// <summary>
    /// The output stream can close shortly before the process is gone, so up to two seconds are
    /// allowed for an exit code to appear.
    /// </summary>
    private static string Tail(Process process)
    {
        try
        {
            process.WaitForExit(2000);
            return process.HasExited ? $"exit code {process.ExitCode}" : "no answer";
        }
        catch (InvalidOperationException)
        {
            return "gone";
        }
    }

    /// <summary>
    /// Kills the process if it still runs and releases its handle in either case; the caller must
    /// drop its reference afterwards.
    /// </summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    // This same program again: the app host when there is one, else `dotnet Ninefold.Tools.dll`.
    /// <summary>Runtime settings of the worker processes (a setting already in the environment wins).</summary>
    internal static readonly (string Name, string Value)[] WorkerRuntime =
    [
        ("DOTNET_TieredCompilation", "0"),
        ("DOTNET_GCgen0size", "0x4000000"),
        ("DOTNET_gcConcurrent", "0"),
    ];

    private static Process StartWorker(List<string> args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
            WorkingDirectory = Directory.GetCurrentDirectory(),
        };
        // When the program runs under the dotnet host, the process path is the host itself, which
        // needs the assembly as its first argument. An app host already is the program and takes
        // the bot arguments directly.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(Assembly.GetEntryAssembly()?.Location ?? typeof(BotCommand).Assembly.Location);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // A worker plays for minutes on the same few methods and builds a board's objects for every
        // lookahead copy: fully optimised code from the first call and a large young generation without a
        // background collector save about 40 % of its processor time. Games play the same either way.
        foreach (var (name, value) in WorkerRuntime)
        {
            if (Environment.GetEnvironmentVariable(name) is null)
            {
                // Set on the child's environment only, since the runtime reads these values at its
                // start; the parent's own settings stay as they are.
                info.Environment[name] = value;
            }
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start a worker process");
    }

    /// <summary>A one-line progress bar on a terminal: games done, the share, the time so far and the time left.</summary>
    private sealed class ProgressBar(TextWriter writer, int total, Stopwatch clock)
    {
        private int done;
        private long lastDraw;

        /// <summary>
        /// Called from several worker threads at once, hence the interlocked counters.
        /// </summary>
        public void Step()
        {
            var now = Interlocked.Increment(ref done);
            var ms = clock.ElapsedMilliseconds;
            // Draws at most about five times a second, but the last game always gets through, so
            // the bar can reach its full length.
            if (now < total && ms - Interlocked.Read(ref lastDraw) < 200)
            {
                return;
            }

            Interlocked.Exchange(ref lastDraw, ms);
            // Two threads may pass the time check together; the lock keeps their lines from
            // mixing.
            lock (this)
            {
                const int width = 30;
                // Whole division rounds down: 7 of 20 games fill 30 * 7 / 20 = 10 marks. The long
                // keeps the product from overflowing.
                var filled = (int)(width * (long)now / Math.Max(1, total));
                // Assumes the remaining games take as long on average as those done: 20 of 80
                // games in 60 s leave 60 * 60 / 20 = 180 s.
                var left = now == 0 ? 0 : clock.Elapsed.TotalSeconds * (total - now) / now;
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"\r[{new string('#', filled)}{new string('.', width - filled)}] {now}/{total} games, {clock.Elapsed.TotalSeconds:0} s, ~{left:0} s left "));
                writer.Flush();
            }
        }

        public void Done()
        {
            // Blanks out the bar and returns to the line start, so that later output does not land
            // behind it. Run calls this after all games are done, when no Step can draw again.
            writer.Write("\r" + new string(' ', 78) + "\r");
            writer.Flush();
        }
    }
}
