using Ninefold.Engine.Logging;

namespace Ninefold.Engine.Assets;

/// <summary>
/// Turns a path written in data (a sound table's clip, an atlas's page, a pack's file list) into a file
/// path inside the folder it belongs to. Absolute paths, paths that climb out with "..", paths with a NUL
/// and symbolic links that lead outside are refused, so data from a table or a downloaded pack can never
/// open a file elsewhere. Both separators count as separators: "..\..\x" is refused like "../../x".
/// </summary>
public static class ContentPath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, taken relative to
    /// <paramref name="baseFolder"/> (a folder inside the root; the root itself when null), or null with
    /// the reason when it would leave the root. The file need not exist.
    /// </summary>
    public static string? TryResolve(string root, string relative, string? baseFolder, out string reason)
    {
        ArgumentNullException.ThrowIfNull(root);
        reason = string.Empty;
        if (string.IsNullOrEmpty(relative))
        {
            reason = "the path is empty";
            return null;
        }

        if (relative.Contains('\0', StringComparison.Ordinal))
        {
            reason = "the path holds a NUL character";
            return null;
        }

        var normalised = relative.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(relative) || (normalised.Length >= 2 && normalised[1] == ':'))
        {
            reason = "the path is absolute";
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var start = baseFolder is null ? fullRoot : Path.GetFullPath(baseFolder);
        if (!IsInside(fullRoot, start))
        {
            reason = "its base folder lies outside " + fullRoot;
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(start, normalised));
        if (!IsInside(fullRoot, full) || full.Length == fullRoot.Length)
        {
            reason = "it leaves " + fullRoot;
            return null;
        }

        // A link inside the folder may still lead out of it: follow every link on the way down.
        var step = fullRoot;
        foreach (var part in Path.GetRelativePath(fullRoot, full).Split(Path.DirectorySeparatorChar))
        {
            step = Path.Combine(step, part);
            FileSystemInfo info = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (!info.Exists || info.LinkTarget is null)
            {
                continue;
            }

            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsInside(fullRoot, Path.GetFullPath(target.FullName)))
            {
                reason = "it is a link that leads out of " + fullRoot;
                return null;
            }
        }

        return full;
    }

    /// <summary>
    /// As <see cref="TryResolve"/>; a refused path logs one warning naming <paramref name="what"/> (for
    /// example "Sound clip") and gives null.
    /// </summary>
    public static string? Resolve(string root, string relative, string what, string? baseFolder = null)
    {
        var full = TryResolve(root, relative, baseFolder, out var reason);
        if (full is null)
        {
            EngineLog.Warning($"{what} '{relative}' is not opened: {reason}.");
        }

        return full;
    }

    /// <summary>True when <paramref name="path"/> (a full path) is <paramref name="root"/> or lies below it.</summary>
    public static bool IsInside(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        var p = Path.TrimEndingDirectorySeparator(path);
        return p.Length == r.Length
            ? string.Equals(p, r, StringComparison.Ordinal)
            : p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal) && p[r.Length] == Path.DirectorySeparatorChar;
    }
}
