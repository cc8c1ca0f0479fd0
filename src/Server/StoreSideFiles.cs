namespace PuzzleBattle.Server;

/// <summary>
/// The store's log and its index as a start found them, put back when the start is refused: the database engine
/// rebuilds the index and appends to the log as it opens, and leaves both beside the store when it could not finish.
/// </summary>
internal sealed class StoreSideFiles
{
    // The database engine's shared lock bytes in the store file, held by every connection open on it.
    private const long SharedLockStart = 0x40000002;
    private const long SharedLockLength = 510;

    private readonly string _store;
    private readonly List<(string Path, byte[]? Bytes)> _found = [];

    private StoreSideFiles(string store) => _store = store;

    /// <summary>What is beside <paramref name="store"/> now: each side file's bytes, or none when it is missing.</summary>
    public static StoreSideFiles Keep(string store)
    {
        var kept = new StoreSideFiles(store);
        foreach (var side in new[] { store + "-wal", store + "-shm" })
        {
            // Only a file is kept: a FIFO would hold the start in its open, and the start refuses it anyway.
            if (Directory.Exists(side) || (File.Exists(side) && new FileInfo(side).LinkTarget is not null) || FileKind.NotAFile(side) is not null)
            {
                continue;
            }

            try
            {
                kept._found.Add((side, File.Exists(side) ? HeldBytes(side) : null));
            }
            catch (Exception unread) when (unread is IOException or UnauthorizedAccessException)
            {
                // One this user may not read, it may not change either.
            }
        }

        return kept;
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

        foreach (var (side, bytes) in _found)
        {
            try
            {
                if (bytes is null)
                {
                    if (File.Exists(side))
                    {
                        File.Delete(side);
                    }
                }
                else if (File.Exists(side) && !HeldBytes(side).AsSpan().SequenceEqual(bytes))
                {
                    // Written in place, so that the file keeps its owner and mode.
                    using var file = new FileStream(side, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    file.Write(bytes);
                    file.SetLength(bytes.Length);
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // The refusal is said either way; what cannot be put back holds nothing the store lacks.
            }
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

    private static byte[] HeldBytes(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return copy.ToArray();
    }
}
