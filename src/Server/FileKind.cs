using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Server;

/// <summary>
/// Tells a file from a FIFO, a socket or a device without opening it: opening a FIFO waits for a writer, and the runtime
/// shows them all alike as files.
/// </summary>
internal static class FileKind
{
    /// <summary>
    /// What <paramref name="path"/> names (through its links) when it is neither a file nor a folder, as "a FIFO";
    /// null for a file, a folder, nothing, or where the system does not tell.
    /// </summary>
    public static string? NotAFile(string path) => FileFacts.Of(path)?.NotAFile;
}
