using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App;

/// <summary>
/// The data folder taken for the whole run: two Apps on one folder would register, download and write the
/// preferences over each other. Where the system allows it the folder itself is locked, so removing the lock file
/// under a run frees nothing; the lock file is locked too, as earlier versions know it (and as Windows, where an
/// open file cannot be removed, has it).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";

    private readonly FolderLock? _folder;
    private readonly FileStream _file;

    private DataFolderLock(FolderLock? folder, FileStream file)
    {
        _folder = folder;
        _file = file;
    }

    /// <summary>Takes the folder's lock, or gives null with the reason when another App holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string folder, out string problem)
    {
        var path = Path.Combine(folder, FileName);
        var inUse = $"the data folder {folder} is in use by another run of the app; let that run end, or give this one another --data folder";
        if (!FolderLock.TryTake(folder, out var held))
        {
            problem = $"{inUse} (the folder is locked)";
            return null;
        }

        // A folder there cannot be opened, and a FIFO or a device can be neither truncated nor noted in: none is a lock
        // file. Nor is a link: the file it leads to, wherever it is, would be made or written over.
        var link = FileFacts.Of(path, throughLinks: false) is { Type: EntryType.Link } ? $"a link to {new FileInfo(path).LinkTarget}" : null;
        if ((link ?? (Directory.Exists(path) ? "a folder" : FileFacts.Of(path)?.NotAFile)) is { } kind)
        {
            held?.Dispose();
            problem = $"the lock file {path} is {kind}, not a file; it is left as it is: remove it, or give --data another folder";
            return null;
        }

        try
        {
            // The file's lock is the open file itself; its content only helps someone looking at the folder.
            // One with another name elsewhere is not only the App's: it is held as it is, unwritten.
            var file = PrivateStorage.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (FileFacts.Of(path, throughLinks: false) is not { Links: > 1 })
            {
                file.SetLength(0);
                file.Write(System.Text.Encoding.UTF8.GetBytes($"in use by process {Environment.ProcessId}\n"));
                file.Flush();
            }

            problem = "";
            return new DataFolderLock(held, file);
        }
        catch (IOException ex)
        {
            held?.Dispose();
            problem = $"{inUse} ({path} is held: {ex.Message})";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            held?.Dispose();
            problem = $"the lock file {path} cannot be made: {ex.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _file.Dispose();
        _folder?.Dispose();
    }
}
