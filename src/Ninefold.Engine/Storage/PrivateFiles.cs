namespace Ninefold.Engine.Storage;

/// <summary>
/// The data folder holds one player's progress, settings, log and reports: it is created readable by its
/// owner only (0700) and so is every file made in it (0600), whatever the process's umask allows. A folder
/// or file that already exists keeps its mode (a folder given on the command line may be shared on purpose).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and any missing parents) for the owner only.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // Every folder made on the way gets the mode, not only the last one.
            var missing = new Stack<string>();
            for (var dir = Path.GetFullPath(path); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            {
                missing.Push(dir);
            }

            while (missing.TryPop(out var dir))
            {
                Directory.CreateDirectory(dir, FolderMode);
            }
        }
    }

    /// <summary>Opens a file for writing; a file it creates is readable and writable by the owner only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return new FileStream(path, options);
    }

    /// <summary>Appends text to a file, creating it for the owner only.</summary>
    public static void AppendText(string path, string text)
    {
        using var stream = Open(path, System.IO.FileMode.Append, FileShare.ReadWrite);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
    }
}
