namespace PuzzleBattle.Server;

/// <summary>
/// The store's log and its index as a start found them: a refused start removes those it made and cuts the log back
/// to where it found it, so that what a write the start could not finish appended is gone. Nothing is copied: the log
/// may be as large as its disk.
/// </summary>
internal sealed class StoreSideFiles
{
    /// <summary>The suffix of the store's write-ahead log, beside it.</summary>
    public const string Log = "-wal";

    /// <summary>The suffix of the log's index, which the database engine rebuilds.</summary>
    public const string Index = "-shm";

    /// <summary>The suffix of the store's rollback journal.</summary>
    public const string Journal = "-journal";

    // The database engine's shared lock bytes in the store file, held by every connection open on it.
    private const long SharedLockStart = 0x40000002;
    private const long SharedLockLength = 510;

    private readonly string _store;
    private readonly bool _logThere;
    private readonly long? _logLength;
    private readonly bool _indexThere;

    private StoreSideFiles(string store)
    {
        _store = store;
        var log = new FileInfo(store + Log);
        (_logThere, _logLength, _indexThere) = (There(log.FullName), log is { Exists: true, LinkTarget: null } ? log.Length : null, There(store + Index));
    }

    /// <summary>Every side file the database engine keeps beside a store, by suffix.</summary>
    public static IReadOnlyList<string> All { get; } = [Log, Index, Journal];

    /// <summary>What is beside <paramref name="store"/> now: the log's length, or none when it is missing, and whether its index is there.</summary>
    public static StoreSideFiles Keep(string store) => new(store);

    private static bool There(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Removes the side files the start made and cuts the log back to its length; only while no other connection is
    /// open on the store, since a server running on it owns them.
    /// </summary>
    public void PutBack()
    {
        if (!Alone())
        {
            return;
        }

        try
        {
            if (!_indexThere && File.Exists(_store + Index))
            {
                File.Delete(_store + Index);
            }

            var log = new FileInfo(_store + Log);
            if (!_logThere && log.Exists)
            {
                File.Delete(log.FullName);
            }
            else if (_logLength is { } length && log is { Exists: true, LinkTarget: null } && log.Length > length && FileKind.NotAFile(log.FullName) is null)
            {
                // Cut in place, so that the file keeps its owner and mode.
                using var file = new FileStream(log.FullName, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file.SetLength(length);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The refusal is said either way; what is past the log's length holds no commit.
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
}
