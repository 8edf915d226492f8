using System.Text;
using System.Text.Json;
using Ninefold.Engine.Logging;

namespace Ninefold.Engine.Storage;

/// <summary>
/// The store on disk: one small JSON file, rewritten whole on every change by writing a temporary file
/// beside it, flushing it to the disk and renaming it over the old one. A rename is atomic, so the file
/// always holds either the old or the new values: a set that has returned survives a kill at any moment
/// after it, and a crash mid-write leaves the previous file intact. A file that cannot be read or parsed
/// is moved aside (to "NAME.corrupt-N") with one warning, and the store starts empty; opened read-only
/// (<see cref="OpenReadOnly"/>, for tools that only look) it is left where it is and never written. A
/// UTF-8 byte-order mark at the start of the file is accepted. The folder is made for the owner only and
/// so is the file (see <see cref="PrivateFiles"/>).
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    private const string Format = "ninefold-store";
    private const int Version = 1;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>A store file larger than this is not read (the game's own is a few kilobytes).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public FileKeyValueStore(string path)
        : this(path, readOnly: false)
    {
    }

    private FileKeyValueStore(string path, bool readOnly)
    {
        FilePath = Path.GetFullPath(path);
        ReadOnly = readOnly;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True for a store opened to look only: a bad file stays in place and nothing is written.</summary>
    public bool ReadOnly { get; }

    /// <summary>Why the file could not be read, when it could not (null when it was read or did not exist).</summary>
    public string? LoadError { get; private set; }

    /// <summary>Opens a store file to read it only: nothing is ever moved, renamed or written.</summary>
    public static FileKeyValueStore OpenReadOnly(string path) => new(path, readOnly: true);

    /// <summary>Where a corrupt file was moved on load, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    private bool saveFailureLogged;

    protected override void Persist()
    {
        if (ReadOnly)
        {
            return;
        }

        try
        {
            WriteFile();
            saveFailureLogged = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any failure (the disk, the permissions, a value the writer refuses) keeps the previous file
            // whole and the values in memory; say so once, not on every set.
            TryDelete(FilePath + ".tmp");
            if (!saveFailureLogged)
            {
                saveFailureLogged = true;
                EngineLog.Warning($"Could not save to {FilePath}: {e.Message}. Progress is kept in memory until saving works again.");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void WriteFile()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        PrivateFiles.CreateFolder(folder);
        var temp = FilePath + ".tmp";
        using (var stream = PrivateFiles.Open(temp, FileMode.Create, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteString("format", Format);
                writer.WriteNumber("version", Version);
                writer.WriteStartObject("values");
                foreach (var (key, value) in Values)
                {
                    if ((value.Kind == StoredKind.Float && !double.IsFinite(value.Float)) || !IsWellFormed(key) || (value.Text is { } text && !IsWellFormed(text)))
                    {
                        // No saved form (JSON has no NaN, a lone surrogate has no UTF-8); the setters refuse
                        // such values, so this only keeps one bad value from stopping every other save.
                        continue;
                    }

                    writer.WriteStartObject(key);
                    switch (value.Kind)
                    {
                        case StoredKind.Int: writer.WriteNumber("int", value.Int); break;
                        case StoredKind.Float: writer.WriteNumber("float", value.Float); break;
                        default: writer.WriteString("text", value.Text); break;
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var size = new FileInfo(FilePath).Length;
            if (size > MaxFileBytes)
            {
                throw new InvalidDataException($"{size} bytes, far more than saved data ever takes (the limit is {MaxFileBytes})");
            }

            var bytes = File.ReadAllBytes(FilePath);
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom))
            {
                json = json[Utf8Bom.Length..];
            }

            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.GetString() != Format
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("not a store file (no \"format\": \"ninefold-store\" or no \"values\")");
            }

            var skipped = 0;
            foreach (var entry in values.EnumerateObject())
            {
                var v = entry.Value;
                if (!IsWellFormed(entry.Name) || (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("text", out var t0) && t0.ValueKind == JsonValueKind.String && !IsWellFormed(t0.GetString()!)))
                {
                    // A lone surrogate (written by hand as \uD800) has no saved form: the entry is left out.
                    skipped++;
                    continue;
                }

                if (v.TryGetProperty("int", out var i) && i.TryGetInt64(out var l))
                {
                    Values[entry.Name] = new StoredValue(StoredKind.Int, l, 0, null);
                }
                else if (v.TryGetProperty("float", out var f) && f.TryGetDouble(out var d))
                {
                    Values[entry.Name] = new StoredValue(StoredKind.Float, 0, d, null);
                }
                else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    Values[entry.Name] = StoredValue.Of(t.GetString()!);
                }
                else
                {
                    throw new InvalidDataException($"key \"{entry.Name}\" has no int, float or text value");
                }
            }

            if (skipped > 0)
            {
                EngineLog.Warning($"The saved data in {FilePath} has {skipped} key(s) with malformed text; they are left out.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            Values.Clear();
            LoadError = e.Message;
            if (ReadOnly)
            {
                return;
            }

            MovedAsidePath = MoveAside();
            EngineLog.Warning($"The saved data in {FilePath} could not be read ({e.Message}); it was moved to {MovedAsidePath ?? "nowhere (move failed)"} and the game starts with default settings.");
        }
    }

    private string? MoveAside()
    {
        for (var n = 1; n < 1000; n++)
        {
            var target = $"{FilePath}.corrupt-{n}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, target);
                return target;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
