using Ninefold.Engine.Tasks;

namespace Ninefold.Engine.Web;

/// <summary>
/// One pack request: done when the pack is in the cache and opened, or when it failed (then
/// <see cref="Error"/> says what was wrong). Finished in the background; read it from the main thread.
/// </summary>
public sealed class PackRequest : IAsyncOperation
{
    private volatile bool done;
    private int reported;

    internal PackRequest(string name, uint version, string url)
    {
        Name = name;
        Version = version;
        Url = url;
    }

    /// <summary>A request that failed before it started (no cache to download into).</summary>
    public static PackRequest Failed(string name, uint version, string url, string error)
    {
        var request = new PackRequest(name, version, url);
        request.Fail(error);
        return request;
    }

    public string Name { get; }

    public uint Version { get; }

    public string Url { get; }

    public bool IsDone => done;

    public float Progress => done ? 1f : 0f;

    /// <summary>The pack when the request succeeded.</summary>
    public PackArchive? Pack { get; private set; }

    /// <summary>What went wrong, when the request failed.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the pack was already in the cache (nothing was downloaded).</summary>
    public bool FromCache { get; private set; }

    /// <summary>Bytes received from the server for this request.</summary>
    public long BytesReceived { get; internal set; }

    /// <summary>
    /// The failure as one log line, the first time anyone asks (a request shared by the loader and the
    /// version check is reported once); null when it succeeded or was reported already.
    /// </summary>
    public string? TakeReport() =>
        done && Error is not null && Interlocked.Exchange(ref reported, 1) == 0 ? $"Pack '{Name}' (version {Version}): {Error}" : null;

    internal void Succeed(PackArchive pack, bool fromCache)
    {
        Pack = pack;
        FromCache = fromCache;
        done = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        done = true;
    }
}
