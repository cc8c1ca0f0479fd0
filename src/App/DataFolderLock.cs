using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App;

/// <summary>
/// A lock file in the data folder, held for the whole run: two Apps on one folder would register, download and
/// write the preferences over each other.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "app.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, or gives null with the reason when another App holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string folder, out string problem)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // The lock is the open file itself; its content only helps someone looking at the folder.
            var file = PrivateStorage.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var note = System.Text.Encoding.UTF8.GetBytes($"in use by process {Environment.ProcessId}\n");
            file.Write(note);
            file.Flush();
            problem = "";
            return new DataFolderLock(file);
        }
        catch (IOException ex)
        {
            problem = $"the data folder {folder} is in use by another run of the app ({path} is held: {ex.Message})";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"the lock file {path} cannot be made: {ex.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
