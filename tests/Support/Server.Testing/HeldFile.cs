namespace PuzzleBattle.Server.Testing;

/// <summary>Files that a database connection may hold open, as a test reads them.</summary>
internal static class HeldFile
{
    /// <summary>The bytes of the file at <paramref name="path"/>, read beside whoever has it open.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return copy.ToArray();
    }
}
