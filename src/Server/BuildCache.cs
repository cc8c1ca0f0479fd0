using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Server;

/// <summary>
/// A folder where the server keeps what it built from the content sources ("&lt;kind&gt;-&lt;key&gt;.bin"), so a
/// later start reads it back instead of building again. The key is a hash of every source file, of the code that
/// builds and reads them and of the ciphers in use: any change of these names another file. Each file carries a
/// hash of its own bytes; a file that fails it, or cannot be read back, is deleted and built again, never used.
/// </summary>
public sealed class BuildCache
{
    private const string Extension = ".bin";
    private static readonly byte[] Magic = "PBBUILD1"u8.ToArray();

    public BuildCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    internal string Folder { get; }

    /// <summary>The kept build of <paramref name="kind"/> for <paramref name="key"/>, or a new one that is then kept.</summary>
    /// <param name="write">Turns a build into bytes; <paramref name="read"/> must give it back from them.</param>
    public T GetOrBuild<T>(string kind, string key, Func<T> build, Action<BinaryWriter, T> write, Func<BinaryReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        var path = PathOf(kind, key);
        if (TryRead(path, read, out var kept))
        {
            return kept;
        }

        var built = build();
        Keep(kind, path, built, write);
        return built;
    }

    /// <summary>The code that builds, writes and reads bundles and master files, with that of every type this process
    /// lets the bundles name (deterministic builds keep these ids while the code is unchanged).</summary>
    internal static IReadOnlyList<Assembly> BuildingCode =>
    [
        .. new[] { typeof(BuildCache).Assembly, typeof(BundleBuilder).Assembly, typeof(AssetBundleWriter).Assembly, typeof(JsonRecord).Assembly }
            .Concat(BundleTypes.Registered().Select(t => t.Assembly))
            .Distinct()
            .OrderBy(a => a.FullName, StringComparer.Ordinal),
    ];

    /// <summary>The key of a source folder: its files' relative paths and bytes, the building code, the ciphers and
    /// any <paramref name="settings"/> the build depends on.</summary>
    public static string KeyOf(string sourceFolder, params string[] settings)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(ReadOnlySpan<byte> bytes)
        {
            Span<byte> length = stackalloc byte[8];
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        var root = Path.GetFullPath(sourceFolder);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            Add(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/')));
            Add(File.ReadAllBytes(file));
        }

        foreach (var assembly in BuildingCode)
        {
            Add(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        }

        // The ciphers, by what they make of a fixed text rather than by their keys.
        Add(AssetCipher.Encrypt(new byte[64]));
        Add(Encoding.ASCII.GetBytes(ConnectCode.Encode(new string('0', 64))));
        foreach (var setting in settings)
        {
            Add(Encoding.UTF8.GetBytes(setting));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>A count written with <see cref="BinaryWriter.Write(int)"/>; one that cannot fit what is left is damage.</summary>
    public static int ReadCount(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadInt32();
        return count >= 0 && count <= reader.BaseStream.Length - reader.BaseStream.Position
            ? count
            : throw new InvalidDataException($"a count of {count} does not fit the cache file");
    }

    /// <summary>Bytes written as their count followed by themselves.</summary>
    public static byte[] ReadBytes(BinaryReader reader) => reader.ReadBytes(ReadCount(reader));

    /// <summary>Writes bytes as <see cref="ReadBytes"/> reads them.</summary>
    public static void WriteBytes(BinaryWriter writer, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    private string PathOf(string kind, string key)
    {
        if (kind.Length == 0 || !kind.All(char.IsAsciiLetterOrDigit) || key.Length == 0 || !key.All(char.IsAsciiHexDigit))
        {
            throw new ArgumentException($"'{kind}-{key}' is not a cache entry name");
        }

        return Path.Combine(Folder, kind + "-" + key + Extension);
    }

    private static bool TryRead<T>(string path, Func<BinaryReader, T> read, out T kept)
    {
        kept = default!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        var head = Magic.Length + SHA256.HashSizeInBytes;
        if (bytes.Length >= head && bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            && SHA256.HashData(bytes.AsSpan(head)).AsSpan().SequenceEqual(bytes.AsSpan(Magic.Length, SHA256.HashSizeInBytes)))
        {
            try
            {
                using var reader = new BinaryReader(new MemoryStream(bytes, head, bytes.Length - head, writable: false), Encoding.UTF8);
                kept = read(reader);
                if (reader.BaseStream.Position == reader.BaseStream.Length)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or InvalidDataException or ArgumentException or FormatException)
            {
            }
        }

        TryDelete(path);
        return false;
    }

    // Kept builds of the same kind for other keys are of older sources: they go.
    private void Keep<T>(string kind, string path, T built, Action<BinaryWriter, T> write)
    {
        using var payload = new MemoryStream();
        using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            write(writer, built);
        }

        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        var bytes = new byte[Magic.Length + SHA256.HashSizeInBytes + body.Length];
        Magic.CopyTo(bytes, 0);
        SHA256.HashData(body, bytes.AsSpan(Magic.Length, SHA256.HashSizeInBytes));
        body.CopyTo(bytes.AsSpan(Magic.Length + SHA256.HashSizeInBytes));
        try
        {
            // Read back only through the payload's hash: a file a power cut left short is built again, never used.
            PrivateStorage.CreateFolder(Folder);
            AtomicFile.WriteRefetchable(path, bytes);
            foreach (var old in Directory.GetFiles(Folder, kind + "-*" + Extension))
            {
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal))
                {
                    TryDelete(old);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start a build.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
