using System.Globalization;
using System.Text.Json;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;

namespace Ninefold.Tools.Replay;

/// <summary>
/// `replay --level N [--table FILE] [--seed S] --taps i,j,k [--json] [--events]`: plays taps on a level
/// with the real game code on a headless host and prints every settled move. Exit codes: 0 done, 1 a move
/// did not settle within the frame cap, 2 bad arguments or an unreadable table.
/// </summary>
public static class ReplayCommand
{
    private const string Usage = """
        usage: ninefold-tools replay --level N [--table FILE] [--seed S] --taps i,j,k [--json] [--events]
          cells are numbered 0 .. 80 from the bottom-left, row by row (index = row * 9 + column)
        """;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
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

        var log = new MemoryLogSink();
        var previousSink = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            PlaySession session;
            try
            {
                session = PlaySession.Start(options.Level, options.Seed, RepoPaths.Content(), tableText, options.Table);
            }
            catch (ArgumentException e)
            {
                ReportProblems(log, error);
                error.WriteLine($"replay: {e.Message}");
                return 2;
            }

            ReportProblems(log, error);
            session.TraceEvents = options.Events;
            if (!options.Json)
            {
                output.WriteLine($"level {options.Level}, seed {options.Seed}");
                output.WriteLine(session.BoardText());
                output.WriteLine();
            }

            foreach (var tap in options.Taps)
            {
                var result = session.Tap(tap);
                if (options.Json)
                {
                    WriteJson(output, result, session, options.Events);
                }
                else
                {
                    WriteText(output, result, session, options.Events);
                }

                if (!result.Settled)
                {
                    error.WriteLine($"replay: move {result.Move} (tap {tap}) did not settle within {session.FrameCap} frames.");
                    return 1;
                }
            }

            if (!options.Json)
            {
                output.WriteLine("legend:");
                output.Write(PlaySession.Legend);
                output.WriteLine();
            }

            return 0;
        }
        finally
        {
            EngineLog.Sink = previousSink;
            PlaySession.End();
        }
    }

    internal sealed record Options(int Level, ulong Seed, string? Table, List<int> Taps, bool Json, bool Events);

    internal static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = new Options(0, 1, null, [], false, false);
        int? level = null;
        ulong seed = 1;
        string? table = null;
        List<int>? taps = null;
        bool json = false, events = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--json":
                    json = true;
                    continue;
                case "--events":
                    events = true;
                    continue;
                case "--level" or "--seed" or "--table" or "--taps":
                    break;
                default:
                    problem = $"unknown argument '{arg}'.";
                    return false;
            }

            if (i + 1 >= args.Length)
            {
                problem = $"{arg} needs a value.";
                return false;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--level":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        problem = $"--level '{value}': expected a level number (1 or more).";
                        return false;
                    }

                    level = n;
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        problem = $"--seed '{value}': expected a whole number, 0 or more.";
                        return false;
                    }

                    break;
                case "--table":
                    table = value;
                    break;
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

        options = new Options(level.Value, seed, table, taps, json, events);
        problem = string.Empty;
        return true;
    }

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
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"move {result.Move}: tap {result.Tap} (row {result.Tap / 9}, column {result.Tap % 9}), {(result.Counted ? "counted" : "not counted")}, score {result.Score}, {result.Frames} frames"));
        output.WriteLine(session.BoardText());
        if (withEvents)
        {
            output.WriteLine("events: " + string.Join(", ", result.Events));
        }

        output.WriteLine();
    }

    private static void WriteJson(TextWriter output, MoveResult result, PlaySession session, bool withEvents)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("move", result.Move);
            json.WriteNumber("tap", result.Tap);
            json.WriteBoolean("counted", result.Counted);
            json.WriteNumber("score", result.Score);
            json.WriteStartArray("board");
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
