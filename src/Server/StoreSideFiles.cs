namespace PuzzleBattle.Server;

/// <summary>
/// The store's log and its index as a start found them, put back when the start is refused: the database engine
/// rebuilds the index and appends to the log as it opens, and leaves both beside the store when it could not finish.
/// </summary>
internal sealed class StoreSideFiles : IDisposable
{
    /// <summary>The suffix of the store's write-ahead log, beside it.</summary>
    public const string Log = "-wal";

    /// <summary>The suffix of the log's index, which the database engine rebuilds.</summary>
    public const string Index = "-shm";

    /// <summary>The suffix of the store's rollback journal.</summary>
    public const string Journal = "-journal";

    /// <summary>Every side file the database engine keeps beside a store, by suffix.</summary>
    public static readonly IReadOnlyList<string> All = [Log, Index, Journal];

    // The database engine's shared lock bytes in the store file, held by every connection open on it.
    private const long SharedLockStart = 0x40000002;
    private const long SharedLockLength = 510;

    private readonly string _store;
    private readonly List<(string Path, string? Copy)> _found = [];
    private DirectoryInfo? _aside;

    private StoreSideFiles(string store) => _store = store;

    /// <summary>What is beside <paramref name="store"/> now: each side file's copy, or none when it is missing.</summary>
    public static StoreSideFiles Keep(string store)
    {
        var kept = new StoreSideFiles(store);
        foreach (var side in new[] { store + Log, store + Index })
        {
            // Only a file is kept: a FIFO would hold the start in its open, and the start refuses it anyway.
            if (Directory.Exists(side) || (File.Exists(side) && new FileInfo(side).LinkTarget is not null) || FileKind.NotAFile(side) is not null)
            {
                continue;
            }

            try
            {
                kept._found.Add((side, File.Exists(side) ? kept.CopyAside(side) : null));
            }
            catch (Exception unread) when (unread is IOException or UnauthorizedAccessException)
            {
                // One this user may not read, it may not change either; one there is no room to copy is left as the
                // start leaves it.
            }
        }

        return kept;
    }

    // Copied into a folder of this user's alone, not read into memory: a killed server's log may be as large as its disk.
    private string CopyAside(string side)
    {
        _aside ??= Directory.CreateTempSubdirectory("pb-store-sides-");
        var copy = Path.Combine(_aside.FullName, "store" + side[_store.Length..]);
        using var from = Open(side, FileAccess.Read);
        using var to = new FileStream(copy, FileMode.CreateNew, FileAccess.Write);
        from.CopyTo(to);
        return copy;
    }

    /// <summary>
    /// Puts the side files back as they were, removing those the start made; only while no other connection is open
    /// on the store, since a server running on it owns them.
    /// </summary>
    public void PutBack()
    {
        if (!Alone())
        {
            return;
        }

        foreach (var (side, copy) in _found)
        {
            try
            {
                if (copy is null)
                {
                    if (File.Exists(side))
                    {
                        File.Delete(side);
                    }
                }
                else if (File.Exists(side) && !Same(side, copy))
                {
                    // Written in place, so that the file keeps its owner and mode.
                    using var file = Open(side, FileAccess.Write);
                    using var was = File.OpenRead(copy);
                    was.CopyTo(file);
                    file.SetLength(was.Length);
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // The refusal is said either way; what cannot be put back holds nothing the store lacks.
            }
        }
    }

    /// <summary>Removes the copies.</summary>
    public void Dispose()
    {
        try
        {
            _aside?.Delete(recursive: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which holds nothing the store lacks.
        }
    }

    // Whether no other process holds the store open: each connection holds a shared lock in its file.
    private bool Alone()
    {
        if (FileKind.NotAFile(_store) is not null)
        {
            return false;
        }

        try
        {
            using var file = new FileStream(_store, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                return false;
            }

            file.Lock(SharedLockStart, SharedLockLength);
            file.Unlock(SharedLockStart, SharedLockLength);
            return true;
        }
        catch (Exception held) when (held is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream Open(string path, FileAccess access) =>
        new(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);

    private static bool Same(string side, string copy)
    {
        using var now = Open(side, FileAccess.Read);
        using var was = File.OpenRead(copy);
        if (now.Length != was.Length)
        {
            return false;
        }

        var (a, b) = (new byte[81920], new byte[81920]);
        while (true)
        {
            var read = now.ReadAtLeast(a, a.Length, throwOnEndOfStream: false);
            if (read != was.ReadAtLeast(b, b.Length, throwOnEndOfStream: false) || !a.AsSpan(0, read).SequenceEqual(b.AsSpan(0, read)))
            {
                return false;
            }

            if (read < a.Length)
            {
                return true;
            }
        }
    }
}
