namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Joins a relative path taken from outside (a check list entry, a master file name) to a base folder,
/// refusing any path that is rooted or climbs out of the folder. Every write and delete under the
/// persistent data folder goes through here.
/// </summary>
public static class PathGuard
{
    /// <summary>The full path of <paramref name="relativePath"/> inside <paramref name="baseFolder"/>.</summary>
    /// <exception cref="UnsafePathException">The path is empty, rooted, or leaves the folder.</exception>
    public static string Combine(string baseFolder, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseFolder);
        if (string.IsNullOrEmpty(relativePath))
        {
            throw new UnsafePathException(relativePath, "the path is empty");
        }

        if (relativePath.Contains('\0'))
        {
            throw new UnsafePathException(relativePath, "the path holds a NUL character");
        }

        // Both separators count on every platform: a name written on one system must not climb out on another.
        var normalized = relativePath.Replace('\\', '/');
        if (normalized.StartsWith('/') || Path.IsPathRooted(relativePath) || HasDriveLetter(normalized))
        {
            throw new UnsafePathException(relativePath, "the path is rooted");
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseFolder));
        var depth = 0;
        foreach (var segment in normalized.Split('/'))
        {
            if (segment == "..")
            {
                if (--depth < 0)
                {
                    throw new UnsafePathException(relativePath, "the path climbs out of its folder");
                }
            }
            else if (segment.Length > 0 && segment != ".")
            {
                depth++;
            }
        }

        var full = Path.GetFullPath(Path.Combine(root, normalized));
        if (!IsInside(root, full))
        {
            throw new UnsafePathException(relativePath, "the path leaves its folder");
        }

        return full;
    }

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="folder"/> itself or lies below it.</summary>
    internal static bool IsInside(string folder, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var path = Path.GetFullPath(fullPath);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        return path.Equals(root, comparison)
            || (path.StartsWith(root, comparison) && path.Length > root.Length && IsSeparator(path[root.Length]))
            || (root.Length > 0 && IsSeparator(root[^1]) && path.StartsWith(root, comparison));
    }

    private static bool HasDriveLetter(string path) =>
        path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
