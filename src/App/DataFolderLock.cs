using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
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

    private readonly SafeHandle? _folder;
    private readonly FileStream _file;

    private DataFolderLock(SafeHandle? folder, FileStream file)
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

        try
        {
            // The file's lock is the open file itself; its content only helps someone looking at the folder.
            var file = PrivateStorage.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var note = System.Text.Encoding.UTF8.GetBytes($"in use by process {Environment.ProcessId}\n");
            file.Write(note);
            file.Flush();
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

    /// <summary>
    /// An exclusive lock (flock) on the folder itself, held by an open descriptor of it: it goes when the run ends,
    /// however it ends. False only when another holder has it; where the system or the file system has no such lock
    /// (Windows, or a folder that cannot be opened or locked) <paramref name="held"/> is null and the lock file alone guards.
    /// </summary>
    private static class FolderLock
    {
        private const int LockExclusive = 2;
        private const int LockNonBlocking = 4;

        public static bool TryTake(string folder, out SafeHandle? held)
        {
            held = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            {
                return true;
            }

            int descriptor;
            try
            {
                // Closed on exec, so that no program the run might start keeps the folder.
                descriptor = Open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), OperatingSystem.IsLinux() ? 0x80000 : 0x1000000);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true;
            }

            if (descriptor < 0)
            {
                return true;
            }

            var handle = new HeldFolder(descriptor);
            if (Flock(descriptor, LockExclusive | LockNonBlocking) == 0)
            {
                held = handle;
                return true;
            }

            var wouldBlock = Marshal.GetLastPInvokeError() == (OperatingSystem.IsLinux() ? 11 : 35);
            handle.Dispose();
            return !wouldBlock;
        }

        // The lock belongs to the open folder, which a program started meanwhile shares until it runs its own: it is
        // let go before the descriptor is closed, so the next run on the folder finds it free whoever else holds one.
        internal sealed class HeldFolder : SafeHandleZeroOrMinusOneIsInvalid
        {
            private const int Unlock = 8;

            public HeldFolder(int descriptor)
                : base(ownsHandle: true) => SetHandle(descriptor);

            protected override bool ReleaseHandle()
            {
                // Should it fail, the close below still lets the lock go once no one else holds the folder open.
                _ = Flock((int)handle, Unlock);
                return CloseDescriptor((int)handle) == 0;
            }
        }

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int CloseDescriptor(int descriptor);

        // The path as the system's bytes, ended by a zero.
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int Flock(int descriptor, int operation);
    }
}
