using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;

namespace Ninefold.Engine.Web;

/// <summary>
/// The pack cache of the data folder ("packs/"): every pack under its name and version, unpacked into
/// "NAME@VERSION/" beside its archive "NAME@VERSION.zip". A request for a pack already there is answered
/// from the cache; otherwise it is downloaded over HTTP (with a time-out) into a temporary file under
/// "packs/.tmp/", checked (size and MD5 against the server's list when known, archive entries that stay
/// inside their folder, unpacked size within bounds), unpacked into a temporary folder, and only then
/// renamed into place. So the cache never holds a half-written or unchecked pack, and nothing is written
/// outside it. Requests are made from the main thread; downloads finish in the background.
/// </summary>
public sealed class PackCache : IDisposable
{
    /// <summary>Largest pack accepted when the server's list gives no size.</summary>
    public const long DefaultMaxPackBytes = 256L * 1024 * 1024;

    /// <summary>How many times its archive's size a pack may unpack to (data packs compress a few times at most).</summary>
    public const long MaxExpansion = 100;

    private const string TempFolderName = ".tmp";

    private readonly HttpClient http;
    private readonly Dictionary<string, PackRequest> running = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Md5, long Size)> expected = new(StringComparer.Ordinal);

    public PackCache(string root, TimeSpan? timeout = null, long maxPackBytes = DefaultMaxPackBytes)
    {
        Root = Path.GetFullPath(root);
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
        MaxPackBytes = maxPackBytes;
        http = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        TryClearTemp();
    }

    /// <summary>The cache folder (the data folder's "packs/").</summary>
    public string Root { get; }

    /// <summary>How long one download may take, headers to last byte.</summary>
    public TimeSpan Timeout { get; }

    public long MaxPackBytes { get; }

    /// <summary>Packs downloaded (not taken from the cache) since the cache was made.</summary>
    public int DownloadCount => downloads;

    private int downloads;

    /// <summary>Records what the server's list says of a pack; its next download must match it.</summary>
    public void Expect(string name, string md5, long size)
    {
        if (PackPaths.IsValidName(name))
        {
            expected[name] = (md5, size);
        }
    }

    /// <summary>True when the cache holds the pack at this version.</summary>
    public bool Has(string name, uint version) => PackPaths.IsValidName(name) && Directory.Exists(FolderOf(name, version));

    /// <summary>
    /// The pack <paramref name="name"/> at <paramref name="version"/>: from the cache when it is there,
    /// else downloaded from <paramref name="url"/>. Two requests for the same pack and version while one
    /// is running share it.
    /// </summary>
    public PackRequest Request(string url, string name, uint version)
    {
        var key = name + "@" + version.ToString(CultureInfo.InvariantCulture);
        if (running.TryGetValue(key, out var live) && !live.IsDone)
        {
            return live;
        }

        var request = new PackRequest(name, version, url);
        if (!PackPaths.IsValidName(name))
        {
            request.Fail($"refused: \"{name}\" is not a pack name (letters, digits, _ - . @; no \"/\" and no \"..\")");
            return request;
        }

        var folder = FolderOf(name, version);
        if (Directory.Exists(folder))
        {
            request.Succeed(new PackArchive(name, version, folder), fromCache: true);
            return request;
        }

        running[key] = request;
        expected.TryGetValue(name, out var listed);
        var (md5, size) = (listed.Md5, listed.Md5 is null ? -1 : listed.Size);
        // All of a download runs on the thread pool, connection set-up included: the frame never waits for it.
        _ = Task.Run(() => DownloadAsync(request, md5, size));
        return request;
    }

    /// <summary>Downloads a text (the server's version list).</summary>
    public TextRequest DownloadText(string url)
    {
        var request = new TextRequest(url);
        _ = Task.Run(() => DownloadTextAsync(request));
        return request;
    }

    public void Dispose() => http.Dispose();

    private string FolderOf(string name, uint version) => Path.Combine(Root, name + "@" + version.ToString(CultureInfo.InvariantCulture));

    private async Task DownloadTextAsync(TextRequest request)
    {
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            using var response = await http.GetAsync(new Uri(request.Url), HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                request.Finish(null, Status(response));
                return;
            }

            request.Finish(await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException)
        {
            request.Finish(null, Describe(e));
        }
    }

    private async Task DownloadAsync(PackRequest request, string? md5, long listedSize)
    {
        var stamp = Path.GetRandomFileName();
        var temp = Path.Combine(Root, TempFolderName);
        var partFile = Path.Combine(temp, $"{request.Name}@{request.Version}.{stamp}.part");
        var partFolder = Path.Combine(temp, $"{request.Name}@{request.Version}.{stamp}.d");
        (PackArchive? Pack, string? Error) outcome;
        try
        {
            outcome = await DownloadIntoAsync(request, md5, listedSize, temp, partFile, partFolder).ConfigureAwait(false);
        }
        finally
        {
            TryDelete(partFile, partFolder);
        }

        // The request is answered only once nothing of the download is left in the temporary folder, so whoever
        // waits on it never sees a half-written file.
        if (outcome.Pack is not null)
        {
            request.Succeed(outcome.Pack, fromCache: false);
        }
        else
        {
            request.Fail(outcome.Error ?? "the download ended without a pack");
        }
    }

    private async Task<(PackArchive? Pack, string? Error)> DownloadIntoAsync(PackRequest request, string? md5, long listedSize, string temp, string partFile, string partFolder)
    {
        var reading = false;
        try
        {
            Directory.CreateDirectory(temp);
            var limit = listedSize >= 0 ? listedSize : MaxPackBytes;
            using (var cts = new CancellationTokenSource(Timeout))
            {
                using var response = await http.GetAsync(new Uri(request.Url), HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    return (null, Status(response));
                }

                if (response.Content.Headers.ContentLength is long announced && announced > limit)
                {
                    return (null, $"the server sends {announced} bytes, more than the {limit} listed; refused");
                }

                Interlocked.Increment(ref downloads);
                reading = true;
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                await using var file = new FileStream(partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                var buffer = new byte[81920];
                long total = 0;
                int read;
                while ((read = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (total > limit)
                    {
                        return (null, $"the body runs past the {limit} bytes listed; refused");
                    }

                    await file.WriteAsync(buffer.AsMemory(0, read), cts.Token).ConfigureAwait(false);
                    request.BytesReceived = total;
                }

                reading = false;
                if (listedSize >= 0 && total < listedSize)
                {
                    return (null, $"the body was cut short: {total} of {listedSize} bytes");
                }
            }

            if (md5 is not null)
            {
                string actual;
                await using (var check = File.OpenRead(partFile))
                {
#pragma warning disable CA5351 // a content fingerprint from the server's list, not a security measure
                    actual = Convert.ToHexStringLower(await MD5.HashDataAsync(check).ConfigureAwait(false));
#pragma warning restore CA5351
                }

                if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
                {
                    return (null, $"wrong digest: the list says {md5}, the download has {actual}");
                }
            }

            var problem = Unpack(partFile, partFolder);
            if (problem is not null)
            {
                return (null, problem);
            }

            var folder = FolderOf(request.Name, request.Version);
            File.Move(partFile, folder + ".zip", overwrite: true);
            if (Directory.Exists(folder))
            {
                // Another process of the game put the same version in place meanwhile: keep that one.
                return (new PackArchive(request.Name, request.Version, folder), null);
            }

            Directory.Move(partFolder, folder);
            return (new PackArchive(request.Name, request.Version, folder), null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            return (null, reading && e is IOException or HttpRequestException && e is not OperationCanceledException
                ? $"the body was cut short after {request.BytesReceived} bytes ({e.Message})"
                : Describe(e));
        }
    }

    /// <summary>Checks every entry of the archive and unpacks it into <paramref name="into"/>; the problem, or null.</summary>
    private string? Unpack(string archiveFile, string into)
    {
        try
        {
            var archiveSize = new FileInfo(archiveFile).Length;
            var allowed = Math.Min(MaxPackBytes, Math.Max(1024 * 1024, archiveSize * MaxExpansion));
            using var archive = ZipFile.OpenRead(archiveFile);
            long declared = 0;
            foreach (var entry in archive.Entries)
            {
                if (PackPaths.Confine(into, entry.FullName) is null)
                {
                    return $"the archive entry \"{entry.FullName}\" leaves its folder; refused";
                }

                declared += entry.Length;
                if (declared > allowed)
                {
                    return $"the archive unpacks to more than {allowed} bytes, far more than its {archiveSize}; refused";
                }
            }

            Directory.CreateDirectory(into);
            long written = 0;
            foreach (var entry in archive.Entries)
            {
                var target = PackPaths.Confine(into, entry.FullName)!;
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var source = entry.Open();
                using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                var buffer = new byte[81920];
                int read;
                while ((read = source.Read(buffer)) > 0)
                {
                    // Sizes in the archive's directory can lie; count what really comes out.
                    written += read;
                    if (written > allowed)
                    {
                        return $"the archive unpacks to more than {allowed} bytes, far more than its {archiveSize}; refused";
                    }

                    output.Write(buffer, 0, read);
                }
            }

            return null;
        }
        catch (InvalidDataException e)
        {
            return "not a pack archive: " + e.Message;
        }
    }

    private static string Status(HttpResponseMessage response) =>
        $"the server answered {(int)response.StatusCode} {(response.ReasonPhrase ?? ((HttpStatusCode)(int)response.StatusCode).ToString())}";

    private string Describe(Exception e) => e switch
    {
        OperationCanceledException => $"timed out after {Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "no server answers: " + e.Message,
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => "the body was cut short: " + e.Message,
        _ => e.Message,
    };

    private static void TryDelete(string file, string folder)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }

            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void TryClearTemp()
    {
        // Leftovers of a run that was killed mid-download.
        try
        {
            var temp = Path.Combine(Root, TempFolderName);
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
