using System.Runtime.InteropServices;
using System.Text;

namespace PuzzleBattle.Server;

/// <summary>
/// Tells a file from a FIFO, a socket or a device without opening it: opening a FIFO waits for a writer, and the runtime
/// shows them all alike as files.
/// </summary>
internal static class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeWanted = 0x1;
    private const int ModeOffset = 28;

    /// <summary>
    /// What <paramref name="path"/> names (through its links) when it is neither a file nor a folder, as "a FIFO";
    /// null for a file, a folder, nothing, or where the system does not tell.
    /// </summary>
    public static string? NotAFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // statx's record has one layout on every Linux architecture; its type bits are those of the mode.
        var record = new byte[256];
        try
        {
            if (statx(CurrentFolder, Encoding.UTF8.GetBytes(path + "\0"), 0, TypeWanted, record) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        return (MemoryMarshal.Read<ushort>(record.AsSpan(ModeOffset)) & 0xF000) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => null,
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, byte[] path, int flags, uint mask, byte[] record);
}
