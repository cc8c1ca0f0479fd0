namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Folders and files that only their owner may read, on systems with file modes: the data folder holds the login
/// credential (the device id in the preferences) and the store receipts, as other per-user credential stores do.
/// Where there are no modes (Windows), the user's own profile folder already keeps others out.
/// </summary>
public static class PrivateStorage
{
    /// <summary>rwx for the owner only (0700).</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the owner only (0600).</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    public static bool HasModes => !OperatingSystem.IsWindows();

    /// <summary>Creates the folder and each missing parent for the owner only; an existing one is left as it is.</summary>
    public static DirectoryInfo CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return Directory.CreateDirectory(path);
        }

        // The mode given to the runtime holds for the last folder only: the missing ones are made one by one, outermost first.
        var missing = new Stack<string>();
        for (string? folder = Path.GetFullPath(path); folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            missing.Push(folder);
        }

        while (missing.TryPop(out var folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
        }

        return new DirectoryInfo(path);
    }

    /// <summary>Opens a file as <see cref="FileStream"/> does; a file it creates is the owner's only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is not (System.IO.FileMode.Open or System.IO.FileMode.Truncate))
        {
            options.UnixCreateMode = FileMode;
        }

        return new FileStream(path, options);
    }

    /// <summary>Creates an empty file for the owner only when there is none, so a program that creates it later in its
    /// own way (a database) finds it private.</summary>
    public static void CreateEmptyFile(string path)
    {
        try
        {
            using (Open(path, System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
            }
        }
        catch (IOException) when (File.Exists(path))
        {
        }
    }

    /// <summary>
    /// Takes group and other rights away from <paramref name="folder"/>; when it had any, also from every folder and file
    /// in it (made by an earlier version, or by hand). Gives the folder's mode before, or null when it was private.
    /// </summary>
    public static UnixFileMode? Narrow(string folder) => Narrow(folder, static _ => true, out _, out _);

    /// <summary>
    /// As <see cref="Narrow(string)"/> for a folder that may hold what others put there: when it is open to others and
    /// each of its entries is one that <paramref name="owns"/> claims by name, the folder and all it holds are narrowed;
    /// when it holds any other, nothing is changed and <paramref name="foreign"/> names the first such entry found.
    /// What is also reached from outside the folder is not its alone, and keeps its mode: a link's target, a file with
    /// another name; <paramref name="left"/> gives those that stay open to others. Gives the folder's mode before, or
    /// null when it was private (nothing is looked at then).
    /// </summary>
    public static UnixFileMode? Narrow(string folder, Func<string, bool> owns, out string? foreign, out IReadOnlyList<LeftOpen> left)
    {
        ArgumentNullException.ThrowIfNull(owns);
        foreign = null;
        left = [];
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var before = File.GetUnixFileMode(folder);
        if ((before & Others) == 0)
        {
            return null;
        }

        // A folder shared with files of others is theirs too: none of it is ours to change.
        foreign = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).FirstOrDefault(name => !owns(name!));
        if (foreign is not null)
        {
            return before;
        }

        File.SetUnixFileMode(folder, before & ~Others);
        var kept = new List<LeftOpen>();
        var links = new List<FileSystemInfo>();
        NarrowWithin(new DirectoryInfo(folder), folder, kept, links);

        // Once all is narrowed, a link inside the folder to what is in it leads to something private too.
        foreach (var link in links)
        {
            if (link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } target && (target.UnixFileMode & Others) != 0)
            {
                kept.Add(new(Path.GetRelativePath(folder, link.FullName), $"a link to {target.FullName}", target.UnixFileMode));
            }
        }

        left = kept;
        return before;
    }

    // Folders are entered only where they are: a link is never followed.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void NarrowWithin(DirectoryInfo folder, string root, List<LeftOpen> kept, List<FileSystemInfo> links)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            if (entry.LinkTarget is not null)
            {
                links.Add(entry);
                continue;
            }

            var open = (entry.UnixFileMode & Others) != 0;
            if (entry is FileInfo && FileFacts.Of(entry.FullName, throughLinks: false) is { Links: > 1 } facts)
            {
                if (open)
                {
                    kept.Add(new(Path.GetRelativePath(root, entry.FullName), $"a file with {facts.Links} names", entry.UnixFileMode));
                }

                continue;
            }

            if (open)
            {
                entry.UnixFileMode &= ~Others;
            }

            if (entry is DirectoryInfo inner)
            {
                NarrowWithin(inner, root, kept, links);
            }
        }
    }
}

/// <summary>An entry that <see cref="PrivateStorage.Narrow(string, Func{string, bool}, out string?, out IReadOnlyList{LeftOpen})"/>
/// left open to others because it is also reached from outside the folder.</summary>
/// <param name="Name">Its path inside the folder.</param>
/// <param name="What">What it is, as "a link to /srv/shared" or "a file with 2 names".</param>
/// <param name="Mode">The mode it keeps (a link's, that of what it leads to).</param>
public sealed record LeftOpen(string Name, string What, UnixFileMode Mode);
