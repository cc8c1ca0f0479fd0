namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary file
/// next to the target, reach the disk, and only then replace the target with one rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file; a crash may leave one behind, and the next write replaces it.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, flushToDisk: true, null);

    /// <param name="beforeRename">Runs after the temporary file is complete and before the rename; lets tests cut the write there.</param>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename) => Write(path, bytes, flushToDisk: true, beforeRename);

    /// <summary>
    /// The same temporary file and rename, without waiting for the bytes to reach the disk first. Only for files
    /// that can be fetched again and whose reader checks them (a digest, or a decipher and parse of the whole file)
    /// before any use, fetching them again on a mismatch: a power cut may then leave such a file short or empty
    /// under its name, and that check catches it. A failure inside the process still never leaves a half-written
    /// file under the name.
    /// </summary>
    public static void WriteRefetchable(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, flushToDisk: false, null);

    internal static void WriteRefetchable(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename) => Write(path, bytes, flushToDisk: false, beforeRename);

    /// <summary>Raised after every completed write with the target path and whether the bytes were flushed to disk
    /// first; lets tests pin which files are written durably.</summary>
    internal static event Action<string, bool>? Written
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    private static readonly HostLocal<Action<string, bool>?> Listeners = new("AtomicFile.Listeners", (Action<string, bool>?)null);

    private static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk, Action<string>? beforeRename)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temporary = path + TemporarySuffix;

        // What is at the temporary name is a write cut short, or nothing. A FIFO or a device there is no such thing, and
        // opening it for writing would wait for its other end for good: it is left as it is, and the write refused.
        if (FileFacts.Of(temporary)?.NotAFile is { } kind)
        {
            throw new IOException($"{temporary} is {kind}, not a file; it is left as it is: remove it to let {path} be written");
        }

        try
        {
            using (var stream = PrivateStorage.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }

            beforeRename?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
            Listeners.Value?.Invoke(path, flushToDisk);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
