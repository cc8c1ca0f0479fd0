using System.Runtime.InteropServices;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// What the system says of a path without opening it: opening a FIFO waits for its other end, and a device gives
/// bytes without end, while the runtime shows them all alike as files. Also how many names a file has: one with
/// another name elsewhere is not only ours.
/// </summary>
/// <param name="Type">What the path names.</param>
/// <param name="Links">How many names the entry has in the file system (a folder counts its own).</param>
public readonly record struct FileFacts(EntryType Type, long Links)
{
    private const int CurrentFolder = -100;
    private const int LinkItself = 0x100;
    private const uint TypeModeAndLinks = 0x1 | 0x2 | 0x4;

    /// <summary>
    /// The facts of <paramref name="path"/>, through its links when <paramref name="throughLinks"/>; null when nothing is
    /// there, or where the system does not tell (not Linux).
    /// </summary>
    public static FileFacts? Of(string path, bool throughLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || !OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Posix.PathBytes(path);
        var record = new byte[256];
        try
        {
            // statx's record has one layout on every Linux architecture.
            if (Posix.Statx(CurrentFolder, name, throughLinks ? 0 : LinkItself, TypeModeAndLinks, record) == 0)
            {
                return From(MemoryMarshal.Read<ushort>(record.AsSpan(28)), MemoryMarshal.Read<uint>(record.AsSpan(16)));
            }
        }
        catch (EntryPointNotFoundException)
        {
        }

        // Where statx is refused (a container's system call filter answers it with EPERM) or missing, stat tells the same.
        return ByStat(name, throughLinks, record);
    }

    /// <summary>What the path is when it is neither a file nor a folder nor a link, as "a FIFO"; null otherwise.</summary>
    public string? NotAFile => Type is EntryType.File or EntryType.Folder or EntryType.Link ? null : Described;

    /// <summary>The type in words, as "a character device".</summary>
    public string Described => Type switch
    {
        EntryType.File => "a file",
        EntryType.Folder => "a folder",
        EntryType.Link => "a link",
        EntryType.Fifo => "a FIFO",
        EntryType.CharacterDevice => "a character device",
        EntryType.BlockDevice => "a block device",
        _ => "a socket",
    };

    private static FileFacts? From(uint mode, long links) => (mode & 0xF000) switch
    {
        0x8000 => new FileFacts(EntryType.File, links),
        0x4000 => new FileFacts(EntryType.Folder, links),
        0xA000 => new FileFacts(EntryType.Link, links),
        0x1000 => new FileFacts(EntryType.Fifo, links),
        0x2000 => new FileFacts(EntryType.CharacterDevice, links),
        0x6000 => new FileFacts(EntryType.BlockDevice, links),
        0xC000 => new FileFacts(EntryType.Socket, links),
        _ => null,
    };

    // struct stat differs by architecture: x86-64 has its own, the newer ones share the generic layout.
    private static FileFacts? ByStat(byte[] name, bool throughLinks, byte[] record)
    {
        var x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
        if (!x64 && RuntimeInformation.ProcessArchitecture is not (Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64))
        {
            return null;
        }

        int result;
        try
        {
            result = throughLinks ? Posix.Stat(name, record) : Posix.Lstat(name, record);
        }
        catch (EntryPointNotFoundException)
        {
            try
            {
                var version = x64 ? 1 : 0;
                result = throughLinks ? Posix.VersionedStat(version, name, record) : Posix.VersionedLstat(version, name, record);
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }

        if (result != 0)
        {
            return null;
        }

        return x64
            ? From(MemoryMarshal.Read<uint>(record.AsSpan(24)), (long)MemoryMarshal.Read<ulong>(record.AsSpan(16)))
            : From(MemoryMarshal.Read<uint>(record.AsSpan(16)), MemoryMarshal.Read<uint>(record.AsSpan(20)));
    }
}
