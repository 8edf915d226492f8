/*
 * Replays a list of taps on one level and reports the board after them, as text or as JSON lines.
 * Run parses the whole command line with TryParse before it touches any game state, then starts a
 * PlaySession, arms and taps in order, and hands the MoveResult to WriteText or WriteJson. Results
 * go to the output writer and problems to the error writer, so JSON can be piped on its own. The
 * engine's log sink and the class-level game state are shared by the process, so Run swaps the
 * first, and a finally block restores it and ends the session.
 */
using System.Globalization;
using System.Text.Json;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;

namespace Ninefold.Tools.Replay;

/// <summary>
/// `replay --level N [--table FILE] [--seed S] --taps i,j,k [--booster NAME@CELL ...] [--mode M] [--json] [--events]`:
/// plays taps on a level with the real game code on a headless host and prints every settled move. A
/// booster is armed right before its tap, as the booster bar would; the mode is the developer tap mode.
/// Exit codes: 0 done, 1 a move did not settle within the frame cap, 2 bad arguments or an unreadable table.
/// </summary>
public static class ReplayCommand
{
    private const string Usage = """
        usage: ninefold-tools replay --level N [--table FILE] [--seed S] --taps i,j,k [--booster NAME@CELL ...] [--mode M] [--json] [--events]
          cells are numbered 0 .. 80 from the bottom-left, row by row (index = row * 9 + column)
          --booster NAME@CELL  arm a booster right before the tap on CELL (repeatable): hammer, rocket, bomb, windmill, change
          --mode M             developer tap mode by name or number (正常 0 .. 进关卡 11)
        """;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Takes its writers as parameters so that a caller can capture both streams; the exit code is
    /// the return value. Bad arguments and an unreadable table return 2 before the log sink is
    /// swapped or a session exists, so those paths have nothing to undo.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // The length test guards args[0], and help is recognised only as the first argument;
        // anywhere later it goes through the normal parsing.
        if (args.Length > 0 && args[0] is "-h" or "--help" or "help")
        {
            output.Write(Usage);
            output.WriteLine();
            return 0;
        }

        if (!TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"replay: {problem}");
            error.Write(Usage);
            error.WriteLine();
            return 2;
        }

        string? tableText = null;
        if (options.Table is not null)
        {
            // Line ends are first reduced to LF and then widened to CRLF. Widening directly would
            // turn an existing CRLF into CR CR LF.
            try
            {
                // The table format is CRLF-separated; a table saved with plain line ends reads the same.
                tableText = File.ReadAllText(options.Table).Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"replay: --table {options.Table}: cannot read it ({e.Message}).");
                return 2;
            }
        }

        // Messages logged while the level loads are collected here so they can be printed with the
        // command's own prefix. The old sink is kept because EngineLog.Sink is static and outlives
        // this call.
        var log = new MemoryLogSink();
        var previousSink = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            PlaySession session;
            try
            {
                // Start reports an unknown or unplayable level as ArgumentException, which becomes
                // exit code 2. Its InvalidOperationException, for a board that never finishes
                // building, is not caught here and leaves through the finally block.
                session = PlaySession.Start(options.Level, options.Seed, RepoPaths.Content(), tableText, options.Table, options.Mode);
            }
            catch (ArgumentException e)
            {
                // The collected log goes out before the exception's message, so details logged
                // during loading are read ahead of the conclusion.
                ReportProblems(log, error);
                error.WriteLine($"replay: {e.Message}");
                return 2;
            }

            ReportProblems(log, error);
            // Must be set before the first Tap, which looks at this flag to decide whether to
            // attach the event observer.
            session.TraceEvents = options.Events;
            // The header, opening board and legend are text only; JSON output holds nothing but
            // one object per move.
            if (!options.Json)
            {
                output.WriteLine(options.Mode is { } mode
                    ? $"level {options.Level}, seed {options.Seed}, mode {mode} ({(int)mode})"
                    : $"level {options.Level}, seed {options.Seed}");
                output.WriteLine(session.BoardText());
                output.WriteLine();
            }

            for (var t = 0; t < options.Taps.Count; t++)
            {
                var tap = options.Taps[t];
                // The lookup uses the tap's position, not its cell, so a cell tapped twice can
                // have a booster on just one of the taps. Arm has to precede Tap, which copies the
                // armed booster into its result and then forgets it.
                if (options.Boosters.TryGetValue(t, out var booster))
                {
                    session.Arm(booster);
                }

                var result = session.Tap(tap);
                if (options.Json)
                {
                    WriteJson(output, result, session, options.Events);
                }
                else
                {
                    WriteText(output, result, session, options.Events);
                }

                // Checked after the move is written, so the unsettled board is still shown. The
                // replay stops there because further taps would land on a board that is still
                // moving.
                if (!result.Settled)
                {
                    error.WriteLine($"replay: move {result.Move} (tap {tap}) did not settle within {session.FrameCap} frames.");
                    return 1;
                }
            }

            if (!options.Json)
            {
                output.WriteLine("legend:");
                output.Write(BoardText.Legend);
                output.WriteLine();
            }

            return 0;
        }
        finally
        {
            // Runs on every way out of the try block, including a failed Start, which may already
            // have built part of the scene.
            EngineLog.Sink = previousSink;
            PlaySession.End();
        }
    }

    /// <summary>The parsed command line; <see cref="Boosters"/> maps a tap's position in <see cref="Taps"/> to the booster armed before it.</summary>
    internal sealed record Options(int Level, ulong Seed, string? Table, List<int> Taps, bool Json, bool Events)
    {
        public Dictionary<int, UISkillType> Boosters { get; init; } = [];

        /// <summary>
        /// Null when --mode is not given; the session then plays normally and the header leaves the
        /// mode out.
        /// </summary>
        public 点击操作? Mode { get; init; }
    }

    /// <summary>The boosters a replay can arm, by their names.</summary>
    internal static readonly UISkillType[] BoosterNames = [UISkillType.hammer, UISkillType.rocket, UISkillType.bomb, UISkillType.windmill, UISkillType.change];

    /// <summary>
    /// On false, problem holds the message to print and options is only a placeholder. On true, the
    /// level is 1 or more, the tap list has at least one cell, and every booster is tied to a tap.
    /// </summary>
    internal static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = new Options(0, 1, null, [], false, false);
        // Level and taps start as null so that a missing option can be told from a given one; the
        // seed simply defaults to 1.
        int? level = null;
        ulong seed = 1;
        string? table = null;
        List<int>? taps = null;
        bool json = false, events = false;
        var boosters = new List<(UISkillType Type, int Cell, string Text)>();
        点击操作? mode = null;
        // A name added here also needs its own case in the switch below, because the default
        // branch reads its value as the tap list.
        var reader = new ToolArguments(args, switches: ["--json", "--events"], options: ["--level", "--seed", "--table", "--taps", "--booster", "--mode"]);
        while (reader.Next(out var arg, out var value))
        {
            switch (arg)
            {
                case "--json":
                    json = true;
                    break;
                case "--events":
                    events = true;
                    break;
                case "--level":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        problem = $"--level '{value}': expected a level number (1 or more).";
                        return false;
                    }

                    level = n;
                    break;
                case "--seed":
                    // Parsing writes straight into seed and zeroes it on failure, which has no
                    // effect because the method returns at once.
                    if (!ulong.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        problem = $"--seed '{value}': expected a whole number, 0 or more.";
                        return false;
                    }

                    break;
                case "--table":
                    table = value;
                    break;
                case "--booster":
                    if (!TryParseBooster(value, out var booster, out problem))
                    {
                        return false;
                    }

                    // Only collected for now, since --taps may come later on the command line; the
                    // matching waits until the loop is over.
                    boosters.Add(booster);
                    break;
                case "--mode":
                    try
                    {
                        mode = AppSettings.ParseTapMode(value.Trim());
                    }
                    catch (FormatException e)
                    {
                        problem = $"--mode: {e.Message}";
                        return false;
                    }

                    break;
                // Handles --taps. Empty parts are kept by the split, so "1,,2" or an empty value
                // is rejected rather than shortened, while "1, 2" passes because parts are
                // trimmed.
                default:
                    taps = [];
                    foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
                    {
                        if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tap) || tap < 0 || tap > 80)
                        {
                            problem = $"--taps: '{part}' is not a cell index 0 .. 80.";
                            return false;
                        }

                        taps.Add(tap);
                    }

                    break;
            }
        }

        // Tested before the missing-option checks, so a command line the reader could not follow
        // is reported as such and not as a missing --level.
        if (reader.Problem is { } unread)
        {
            problem = unread;
            return false;
        }

        if (level is null)
        {
            problem = "--level is missing.";
            return false;
        }

        if (taps is null)
        {
            problem = "--taps is missing (a comma-separated list of cell indices 0 .. 80).";
            return false;
        }

        // Each booster goes with the first tap on its cell that has none yet, in the order given.
        var armed = new Dictionary<int, UISkillType>();
        // With --taps 40,12,40 and the boosters hammer@40 then bomb@40, hammer takes position 0
        // and bomb position 2; a third booster on cell 40 finds no free tap and fails.
        foreach (var (type, cell, text) in boosters)
        {
            var at = -1;
            for (var t = 0; t < taps.Count; t++)
            {
                if (taps[t] == cell && !armed.ContainsKey(t))
                {
                    at = t;
                    break;
                }
            }

            if (at < 0)
            {
                problem = $"--booster {text}: no tap on cell {cell} left to arm it for (put the cell in --taps, once per booster).";
                return false;
            }

            armed[at] = type;
        }

        options = new Options(level.Value, seed, table, taps, json, events) { Boosters = armed, Mode = mode };
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Splits NAME@CELL at the last @, so "hammer@40" gives hammer and 40. The raw text is returned
    /// too, for TryParse to quote if no tap matches.
    /// </summary>
    private static bool TryParseBooster(string value, out (UISkillType Type, int Cell, string Text) booster, out string problem)
    {
        booster = default;
        var at = value.LastIndexOf('@');
        var name = at < 0 ? value.Trim() : value[..at].Trim();
        var valid = string.Join(", ", BoosterNames);
        if (at < 0)
        {
            problem = $"--booster '{value}': expected NAME@CELL, for example hammer@40 (boosters: {valid}).";
            return false;
        }

        // Array.Find returns the enum's zero value when nothing matches, so the test below depends
        // on none being that value. Case is ignored, so "Hammer@40" works.
        var type = Array.Find(BoosterNames, b => string.Equals(b.ToString(), name, StringComparison.OrdinalIgnoreCase));
        if (type == UISkillType.none)
        {
            problem = $"--booster '{value}': unknown booster '{name}'; the boosters are {valid}.";
            return false;
        }

        var cellText = value[(at + 1)..].Trim();
        if (!int.TryParse(cellText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cell) || cell < 0 || cell > 80)
        {
            problem = $"--booster '{value}': '{cellText}' is not a cell index 0 .. 80.";
            return false;
        }

        booster = (type, cell, value);
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Prints the warnings first and then the errors, so the lines are grouped by level and not in
    /// the order they were logged.
    /// </summary>
    private static void ReportProblems(MemoryLogSink log, TextWriter error)
    {
        foreach (var message in log.Messages(LogLevel.Warning).Concat(log.Messages(LogLevel.Error)))
        {
            error.WriteLine($"replay: {message}");
        }

        log.Clear();
    }

    private static void WriteText(TextWriter output, MoveResult result, PlaySession session, bool withEvents)
    {
        // Row and column undo index = row * 9 + column: tap 14 is row 1, column 5. Rows count from
        // the bottom but the board prints its top row first, so row 1 is the eighth line. The
        // invariant culture keeps numbers the same on any machine.
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"move {result.Move}: tap {result.Tap} (row {result.Tap / 9}, column {result.Tap % 9}){(result.Booster is { } b ? ", booster " + b : string.Empty)}, {(result.Counted ? "counted" : "not counted")}, score {result.Score}, {result.Frames} frames"));
        output.WriteLine(session.BoardText());
        if (withEvents)
        {
            output.WriteLine("events: " + string.Join(", ", result.Events));
        }

        output.WriteLine();
    }

    /// <summary>
    /// Writes one unindented object per move on its own line. The booster and events properties are
    /// left out when there is no booster or events are off, so a reader must treat both as
    /// optional.
    /// </summary>
    private static void WriteJson(TextWriter output, MoveResult result, PlaySession session, bool withEvents)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer; reading the
        // buffer before that could lose the end of the object. The relaxed encoder keeps non-ASCII
        // names readable instead of escaping them.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("move", result.Move);
            json.WriteNumber("tap", result.Tap);
            if (result.Booster is { } booster)
            {
                json.WriteString("booster", booster.ToString());
            }

            json.WriteBoolean("counted", result.Counted);
            json.WriteNumber("score", result.Score);
            json.WriteStartArray("board");
            // Cells keep their list order, the one Tap indexes, so element 40 of the array is the
            // cell that tap 40 hits. This runs from the bottom row up, unlike the text board.
            foreach (var cell in session.Cells)
            {
                json.WriteStartObject();
                json.WriteString("type", cell.m_content.m_type.ToString());
                json.WriteString("colour", cell.m_content.m_Colour.ToString());
                json.WriteString("prop", cell.m_content.m_Prop.ToString());
                json.WriteNumber("extra", cell.m_content.m_extra);
                json.WriteNumber("hp", cell.m_PropHP);
                json.WriteBoolean("bubble", cell.m_Bubble == BubbleType.Bubble);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            if (withEvents)
            {
                json.WriteStartArray("events");
                foreach (var name in result.Events)
                {
                    json.WriteStringValue(name);
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
