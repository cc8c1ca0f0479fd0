using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>What a refusal of the store file at start says: which file, what is wrong with it, and what to do that loses nothing.</summary>
internal static class StoreRefusal
{
    /// <summary>Less free than this, a disk holds no more of a store's log and index: it counts as full.</summary>
    private const long FullBelow = 1024 * 1024;

    /// <summary>What every refusal of the store says of the file it names: nothing of it was changed.</summary>
    public const string Left = "it is left as it is";

    /// <summary>The advice for a store whose file is damaged: only a copy brings its players back.</summary>
    public const string DamagedAdvice = Left + ": restore it from a copy (a copy of the file alone, taken after a stop, holds every player); removing it instead starts an empty store and loses every player in it";

    /// <summary>A failure's own words without the stop that ends them, so that they sit inside a sentence.</summary>
    public static string Said(Exception failure) => failure.Message.TrimEnd('.');

    /// <summary>
    /// Why the database engine could not open, read or write the store <paramref name="store"/>, kept in the file
    /// <paramref name="file"/> (a new store is made under another name first), and what to do.
    /// </summary>
    public static string Of(SqliteException failure, string store, string file)
    {
        var folder = Path.GetDirectoryName(file) ?? file;
        switch (failure.SqliteErrorCode)
        {
            case SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_FULL when FullDisk(folder, failure) is { } full:
                return $"player store {store} cannot be opened: {full}; {Left}: free space on that disk, then start again";
            case SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB:
                return $"player store {store} is damaged ({Said(failure)}); {DamagedAdvice}";
            case SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN when !File.Exists(file + StoreSideFiles.Log) || !File.Exists(file + StoreSideFiles.Index):
                // The file itself was found writable: what cannot be made is its log or its index beside it.
                return $"player store {store} cannot be opened: its folder {folder} does not let this user make the store's side files ({file}{StoreSideFiles.Log}, {file}{StoreSideFiles.Index}) in it ({Said(failure)}); {Left}: make the folder this user's to write";
            case SQLitePCL.raw.SQLITE_IOERR:
                return $"player store {store} cannot be read and written: its disk failed a read or a write ({Said(failure)}); {Left}: {FailingDiskAdvice}";
            case SQLitePCL.raw.SQLITE_READONLY:
                return $"player store {store} cannot be written: the file {file} or its disk lets this user only read it ({Said(failure)}); {Left}: make it, and its side files {file}{StoreSideFiles.Log} and {file}{StoreSideFiles.Index} where they are, this user's to write, on a disk mounted for writing";
            case SQLitePCL.raw.SQLITE_FULL:
                return $"player store {store} cannot be written: the disk holding {folder} takes no more of it, though it has room for others ({Said(failure)}; a quota, or a limit of the file's size); {Left}: lift that limit, or move the store with its side files to a disk with room, then start again";
            default:
                return $"player store {store} cannot be read and written: {Said(failure)}; {Left}";
        }
    }

    /// <summary>What to do when the disk under the store fails a read or a write, losing nothing of it.</summary>
    public const string FailingDiskAdvice = "the system's log says what failed; once the disk reads and writes again, start again, or copy the store with its side files to a sound disk and give that copy";

    /// <summary>
    /// Why the start's temporary folder (TMPDIR) <paramref name="folder"/> could not take a copy when it is missing or
    /// this user may not write in it, with what to do; null when it is neither (it has no room, say).
    /// </summary>
    public static string? TemporaryFolderUnusable(string folder, Exception failure)
    {
        var words = Said(failure);
        if (!Directory.Exists(folder))
        {
            return $"that folder, {folder}, is missing ({words}); {Left}: make that folder, or set TMPDIR to a folder this user may write, and start again";
        }

        return failure is UnauthorizedAccessException
            ? $"this user may not write in that folder, {folder} ({words}); {Left}: make it this user's to write, or set TMPDIR to a folder this user may write, and start again"
            : null;
    }

    /// <summary>"the disk holding … is full (N bytes free; the engine's words)" when the disk holding <paramref name="folder"/> is full; else null.</summary>
    public static string? FullDisk(string folder, SqliteException failure) =>
        FreeSpace(folder) is < FullBelow and var free
            ? $"the disk holding {folder} is full ({free.ToString(CultureInfo.InvariantCulture)} bytes free; {Said(failure)})"
            : null;

    /// <summary>The bytes this user may still write on the disk holding <paramref name="folder"/>; none when that is not known.</summary>
    internal static long? FreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception unknown) when (unknown is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
