using System.Runtime.InteropServices;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Every call into the system's C library, in one place: what the runtime does not offer (a path's kind and links
/// without opening it, a lock on a folder). Paths go as the system's bytes, ended by a zero (<see cref="PathBytes"/>).
/// </summary>
internal static class Posix
{
    public const int NotPermitted = 1;
    public const int WouldBlockLinux = 11;
    public const int WouldBlockMac = 35;

    public static byte[] PathBytes(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Statx(int folder, byte[] path, int flags, uint mask, byte[] record);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    public static extern int Stat(byte[] path, byte[] record);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    public static extern int Lstat(byte[] path, byte[] record);

    // C libraries before glibc 2.33 give stat and lstat only under these names, with the record's version first.
    [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
    public static extern int VersionedStat(int version, byte[] path, byte[] record);

    [DllImport("libc", EntryPoint = "__lxstat", SetLastError = true)]
    public static extern int VersionedLstat(int version, byte[] path, byte[] record);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static extern int Flock(int descriptor, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int descriptor);

    /// <summary>A second descriptor of the same open file (tests share a held folder this way, as a started program does).</summary>
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    public static extern int Dup(int descriptor);

    /// <summary>prctl, for tests that run a thread under a system call filter.</summary>
    [DllImport("libc", EntryPoint = "prctl", SetLastError = true)]
    public static extern int Prctl(int option, nuint second, nint third, nuint fourth, nuint fifth);
}
