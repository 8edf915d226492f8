namespace Ninefold.Engine.Web;

/// <summary>Names and paths that come from a server: checked before anything touches the disk.</summary>
public static class PackPaths
{
    /// <summary>
    /// True for a name that can be a file name in the cache: letters, digits and "_ - . @", at most 100
    /// characters, not starting with a dot (so neither "." nor ".." nor a hidden file) and never "/" or "\".
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '@'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it would
    /// leave it (rooted paths, drive letters, ".." segments, back-slashes) or is empty.
    /// </summary>
    public static string? Confine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains(':', StringComparison.Ordinal)
            || Path.IsPathRooted(relative) || relative.StartsWith('/'))
        {
            return null;
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment is ".." or ".")
            {
                return null;
            }
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
