namespace Ninefold.Engine.Web;

/// <summary>
/// A downloaded, verified pack as the cache holds it: its files unpacked under one folder of the cache,
/// each at its path inside the archive. A pack is data only: its files are read, never run.
/// </summary>
public sealed class PackArchive
{
    internal PackArchive(string name, uint version, string folder)
    {
        Name = name;
        Version = version;
        Folder = folder;
    }

    public string Name { get; }

    public uint Version { get; }

    /// <summary>The folder the pack's files were unpacked into.</summary>
    public string Folder { get; }

    /// <summary>True once the pack was released; files already read from it stay valid.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Releases the pack (the files stay in the cache for the next request of this version).</summary>
    public void Unload() => IsUnloaded = true;

    /// <summary>The full path of a file of the pack (a path inside the archive, "/" separated); null when absent.</summary>
    public string? FindFile(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            return null;
        }

        var full = PackPaths.Confine(Folder, relativePath.TrimStart('/'));
        return full is not null && File.Exists(full) ? full : null;
    }
}
