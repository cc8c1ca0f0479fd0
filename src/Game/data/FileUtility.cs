using System.Security.Cryptography;
using System.Text;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.data;

/// <summary>Whole-file reads and writes and the MD5 digest that tells whether a stored asset file is current.</summary>
/// <remarks>Paths are absolute; failures of the file system reach the caller.</remarks>
public static class FileUtility
{
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Replaces the file in one step, so a crash never leaves a half-written file under the old name.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>
    /// Replaces a downloaded file that its reader checks before use and fetches again when the check fails (see
    /// <see cref="AtomicFile.WriteRefetchable(string, ReadOnlySpan{byte})"/>): in one step, without waiting for the disk.
    /// </summary>
    public static void WriteRefetchable(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AtomicFile.WriteRefetchable(path, bytes);
    }

    /// <inheritdoc cref="WriteRefetchable(string, byte[])"/>
    public static void WriteRefetchableText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AtomicFile.WriteRefetchable(path, new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>The MD5 digest as 32 lower-case hexadecimal digits.</summary>
    public static string GetHashMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(MD5.HashData(data));
    }

    /// <summary>Exact, case-sensitive comparison: a digest written in upper case never matches.</summary>
    public static bool CheckHashMD5(string checkHash, byte[] data) =>
        string.Equals(checkHash, GetHashMD5(data), StringComparison.Ordinal);
}
