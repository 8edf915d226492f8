/*
 * Lets web tests download from a real server. StartAsync picks the folder, passes the delay and
 * the names to fail or truncate to the server, and wraps server and folder together. A test then
 * adds files with Write, asks for them under Url and reads the server's count for a name with
 * Hits. The static helpers build zip bytes to serve and the MD5 to compare them with.
 */
using Ninefold.Tools.Pack;

namespace Ninefold.Tests.Engine.Web;

/// <summary>A real pack server on loopback (the tools' Kestrel server) over a temporary folder.</summary>
internal sealed class PackServerFixture : IAsyncDisposable
{
    private PackServerFixture(PackServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public PackServer Server { get; }

    public string Folder { get; }

    public string Url => Server.BaseUrl.ToString();

    /// <summary>
    /// A name the server has no entry for counts as 0, so a test can assert that a file was not
    /// asked for.
    /// </summary>
    public int Hits(string name) => Server.Hits.TryGetValue(name, out var n) ? n : 0;

    public static async Task<PackServerFixture> StartAsync(string? folder = null, TimeSpan delay = default, string[]? fail = null, string[]? truncate = null)
    {
        // A folder given by the caller is deleted on disposal just like a temporary one.
        folder ??= Directory.CreateTempSubdirectory("ninefold-served-").FullName;
        var server = await PackServer.StartAsync(new PackServer.Options
        {
            Folder = folder,
            Delay = delay,
            Fail = new HashSet<string>(fail ?? [], StringComparer.Ordinal),
            Truncate = new HashSet<string>(truncate ?? [], StringComparer.Ordinal),
        });
        return new PackServerFixture(server, folder);
    }

    public void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, name), bytes);

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so it no longer serves from the folder while that is being
        // deleted.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A zip archive of the given entries (stored, so its size is easy to predict).</summary>
    public static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // ToArray; leaveOpen keeps the buffer usable after it.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                var entry = zip.CreateEntry(path, System.IO.Compression.CompressionLevel.NoCompression);
                // A fixed time makes equal entries give equal bytes, and so an equal MD5, on every
                // run.
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>A one-entry archive of exactly <paramref name="size"/> bytes.</summary>
    public static byte[] ZipOfSize(string entry, long size)
    {
        // Stored data adds exactly its own length, so the size of an archive with an empty entry
        // is the overhead: if that were 120, a size of 1000 would leave 880 data bytes. A size
        // below the overhead throws on the negative array length.
        var overhead = Zip((entry, [])).Length;
        var data = new byte[size - overhead];
        new Random(7).NextBytes(data);
        var zip = Zip((entry, data));
        Assert.Equal(size, zip.Length);
        return zip;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
