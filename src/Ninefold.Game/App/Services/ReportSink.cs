using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;
using Ninefold.Engine.Timing;

namespace Ninefold.Game.App.Services;

/// <summary>
/// One record handed to an outside service: which service, what kind of call ("event", "session"),
/// its name and its text parameters in the order they were added.
/// </summary>
public sealed record ReportRecord(string Service, string Kind, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

/// <summary>Where the local stand-ins of the outside services put what they are sent.</summary>
public interface IReportSink
{
    /// <summary>Records one call. Never throws: a sink that cannot write loses the record, not the game.</summary>
    void Write(ReportRecord record);
}

/// <summary>
/// Appends each record as one JSON line to a file in the data folder ("reports.jsonl"):
/// <c>{"time":"2026-12-23T13:30:00.000+00:00","service":"attribution","kind":"event","name":"进入关卡次数","params":{"currency":"USD",...}}</c>.
/// The parameters keep their order. The file is opened for each line, so every line is on disk when the
/// call returns and nothing needs closing. When a line cannot be written (a read-only data folder, a full
/// disk) the sink logs that once and drops every later record without trying again.
/// </summary>
public sealed class JsonLinesReportSink(string path, IWallClock clock) : IReportSink
{
    public const string FileName = "reports.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private bool created;

    public string Path { get; } = path;

    /// <summary>True after a write failed; the sink then stays silent.</summary>
    public bool Failed { get; private set; }

    public void Write(ReportRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (Failed)
        {
            return;
        }

        try
        {
            var line = ToJson(record, clock.Now) + "\n";
            if (!created)
            {
                // A fresh data folder may not exist yet; the first report makes it.
                MakeFolder();
                created = true;
            }

            try
            {
                PrivateFiles.AppendText(Path, line);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder went away while the game ran (removed by hand, a disk remounted): make it again, once.
                MakeFolder();
                PrivateFiles.AppendText(Path, line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Failed = true;
            EngineLog.Error($"Reports cannot be written to {Path} ({e.Message}); the game goes on and drops its reports from now on.");
        }
    }

    private void MakeFolder()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            PrivateFiles.CreateFolder(folder);
        }
    }

    /// <summary>One record as its JSON line (without the line end).</summary>
    public static string ToJson(ReportRecord record, DateTimeOffset time)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteString("service", record.Service);
            json.WriteString("kind", record.Kind);
            json.WriteString("name", record.Name);
            json.WriteStartObject("params");
            foreach (var (key, value) in record.Parameters)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Keeps the records in memory (headless runs without a data folder, tests): the last
/// <see cref="Kept"/> of them at least, so an hour of headless play does not grow it without end.
/// </summary>
public sealed class MemoryReportSink : IReportSink
{
    /// <summary>Records kept at least; the oldest go in one batch once twice as many are held.</summary>
    public const int Kept = 4096;

    private readonly List<ReportRecord> records = [];

    public IReadOnlyList<ReportRecord> Records => records;

    public void Write(ReportRecord record)
    {
        if (records.Count >= 2 * Kept)
        {
            records.RemoveRange(0, records.Count - Kept);
        }

        records.Add(record);
    }
}
