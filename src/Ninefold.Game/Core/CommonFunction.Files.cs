using System.Security.Cryptography;
using System.Text;

namespace Ninefold.Game.Core;

/// <summary>Small text files in the persistent data folder, and the path and digest helpers of the content build.</summary>
public static partial class CommonFunction
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static string? persistentDataPath;

    /// <summary>
    /// The app's persistent data folder: the one set here (start-up sets the host's data folder), else the
    /// running scheduler's host data folder. Null when there is none (headless runs without a folder):
    /// reads then give no lines and saves are dropped.
    /// </summary>
    public static string? PersistentDataPath
    {
        get => persistentDataPath ?? DelayFunction._instance?.Host.DataFolder;
        set => persistentDataPath = value;
    }

    /// <summary>All lines of the file at the data folder + <paramref name="itemName"/> (any line end); none when it does not exist.</summary>
    public static List<string> Static_ReadTxtFormZarn(string itemName)
    {
        var folder = PersistentDataPath;
        if (folder is null || itemName is null)
        {
            return [];
        }

        var path = InsideDataFolder(folder, itemName);
        if (path is null)
        {
            return [];
        }

        try
        {
            return File.Exists(path) ? [.. File.ReadAllLines(path, Encoding.UTF8)] : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogError($"Reading {path} failed: {e.Message}");
            return [];
        }
    }

    /// <summary>Writes the lines joined with CR LF (none after the last) as UTF-8, creating or replacing the file.</summary>
    public static void Static_SaveTxtFormZarn(string itemName, List<string> content)
    {
        var folder = PersistentDataPath;
        if (folder is null || itemName is null)
        {
            MyDebug.LogError($"No persistent data folder: {itemName} not saved");
            return;
        }

        var path = InsideDataFolder(folder, itemName);
        if (path is null)
        {
            return;
        }

        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Ninefold.Engine.Storage.PrivateFiles.CreateFolder(directory);
        }

        using var stream = Ninefold.Engine.Storage.PrivateFiles.Open(path, FileMode.Create, FileShare.None);
        stream.Write(Utf8NoBom.GetBytes(string.Join("\r\n", content ?? [])));
    }

    /// <summary>The data folder + <paramref name="itemName"/> when that stays inside the folder; else null, logged.</summary>
    private static string? InsideDataFolder(string folder, string itemName)
    {
        var root = Path.GetFullPath(folder);
        var path = itemName.Contains('\0', StringComparison.Ordinal) ? root : Path.GetFullPath(folder + itemName);
        if (!Ninefold.Engine.Assets.ContentPath.IsInside(root, path) || path.Length == Path.TrimEndingDirectorySeparator(root).Length)
        {
            MyDebug.LogError($"'{itemName}' leaves the data folder {root}; it is not opened.");
            return null;
        }

        return path;
    }

    /// <summary>The part after the last backslash; empty when there is none.</summary>
    public static string Static_GetNameByPath(string path)
    {
        var i = path.LastIndexOf('\\');
        return i < 0 ? string.Empty : path[(i + 1)..];
    }

    /// <summary>The part before the last backslash, else before the last "//", else the path itself.</summary>
    public static string Static_GetFolderByPaht(string path)
    {
        var i = path.LastIndexOf('\\');
        if (i >= 0)
        {
            return path[..i];
        }

        i = path.LastIndexOf("//", StringComparison.Ordinal);
        return i >= 0 ? path[..i] : path;
    }

    /// <summary>The path without its last extension; unchanged when it has no dot.</summary>
    public static string Static_WithOutExtension(string path)
    {
        var i = path.LastIndexOf('.');
        return i < 0 ? path : path[..i];
    }

    /// <summary>The MD5 digest of the stream as 32 lower-case hexadecimal digits.</summary>
    public static string FileMD5(Stream stream)
    {
        try
        {
            // MD5 names pack files in the version lists; it is a content fingerprint, not a security measure.
#pragma warning disable CA5351
            return Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or ArgumentException)
        {
            throw new IOException("md5file(FileStream fs) fail, error:" + e.Message, e);
        }
    }

    /// <summary>The stream's length in bytes.</summary>
    public static long FileSize(Stream stream) => stream.Length;

    internal static void ResetForTests()
    {
        ConversionFailures = 0;
        persistentDataPath = null;
        randomSource = null;
    }
}
