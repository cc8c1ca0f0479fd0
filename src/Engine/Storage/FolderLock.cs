using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// An exclusive lock (flock) on a folder itself, held by an open descriptor of it: it goes when the process ends,
/// however it ends, and removing a file in the folder frees nothing.
/// </summary>
public sealed class FolderLock : SafeHandleZeroOrMinusOneIsInvalid
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int Unlock = 8;

    private FolderLock(int descriptor)
        : base(ownsHandle: true) => SetHandle(descriptor);

    /// <summary>
    /// False only when another holder has the lock; where the system or the file system has no such lock (Windows, or
    /// a folder that cannot be opened or locked) <paramref name="held"/> is null.
    /// </summary>
    public static bool TryTake(string folder, out FolderLock? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return true;
        }

        int descriptor;
        try
        {
            // Closed on exec, so that no program the process might start keeps the folder.
            descriptor = Posix.Open(Posix.PathBytes(folder), OperatingSystem.IsLinux() ? 0x80000 : 0x1000000);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }

        if (descriptor < 0)
        {
            return true;
        }

        var handle = new FolderLock(descriptor);
        if (Posix.Flock(descriptor, LockExclusive | LockNonBlocking) == 0)
        {
            held = handle;
            return true;
        }

        var wouldBlock = Marshal.GetLastPInvokeError() == (OperatingSystem.IsLinux() ? Posix.WouldBlockLinux : Posix.WouldBlockMac);
        handle.Dispose();
        return !wouldBlock;
    }

    // The lock belongs to the open folder, which a program started meanwhile shares until it runs its own: it is let go
    // before the descriptor is closed, so the next holder finds it free whoever else holds the folder open.
    protected override bool ReleaseHandle()
    {
        // Should it fail, the close below still lets the lock go once no one else holds the folder open.
        _ = Posix.Flock((int)handle, Unlock);
        return Posix.Close((int)handle) == 0;
    }
}
