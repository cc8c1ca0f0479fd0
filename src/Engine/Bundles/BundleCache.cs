using System.Security.Cryptography;
using System.Text;
using PuzzleBattle.Engine.Hashing;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// Bundles downloaded once and kept on the device, keyed by the bundle's name (the path of its address) and its
/// version hash: asking again for the same name and hash opens the kept file without a transfer; a new hash
/// downloads again and replaces the kept file. A kept file is trusted only while it still matches its hash.
/// </summary>
public sealed class BundleCache
{
    public const string DefaultFolderName = "BundleCache";
    private const string FileExtension = ".bundle";

    private string? _folder;

    internal BundleCache(Host host)
    {
        Host = host;
    }

    public Host Host { get; }

    /// <summary>Where the kept bundles are; by default "BundleCache" in the persistent data folder.</summary>
    public string Folder
    {
        get => _folder ?? Path.Combine(PersistentData.FolderPath, DefaultFolderName);
        set => _folder = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Whether downloads through the cache can start. The cache needs no preparation; a folder that
    /// cannot be written leaves downloads uncached (with a warning) rather than failing them.</summary>
    public bool Ready => !Host.IsDisposed;

    /// <summary>Downloads of the cache that reached the wire (kept files opened do not count).</summary>
    public int Transfers { get; private set; }

    /// <summary>The cache key of an address: its path without the leading '/'.</summary>
    public static string NameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath).Trim('/') : url ?? string.Empty;

    /// <summary>Whether a bundle of that name and hash is kept.</summary>
    internal bool IsVersionCached(string url, BundleHash hash) => hash.IsValid && File.Exists(FileOf(NameOf(url), hash));

    /// <summary>Opens the kept bundle of the address's name and <paramref name="hash"/>, or downloads, checks and
    /// keeps it. A non-zero <paramref name="crc"/> is the CRC-32 the bytes must have; zero checks none.</summary>
    public BundleDownload Download(string url, BundleHash hash, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var name = NameOf(url);
        if (hash.IsValid && TryReadKept(name, hash, crc) is { } kept)
        {
            return BundleDownload.FromBytes(Host, url, kept);
        }

        Transfers++;
        return new BundleDownload(Host, url, hash, crc, this);
    }

    /// <summary>Deletes every kept bundle; false when a file could not be deleted.</summary>
    internal bool ClearCache()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("BundleCache: cannot clear: " + ex.Message);
            return false;
        }
    }

    internal void Keep(string url, BundleHash hash, byte[] bytes)
    {
        if (!hash.IsValid)
        {
            return;
        }

        var file = FileOf(NameOf(url), hash);
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            if (Directory.Exists(folder))
            {
                foreach (var older in Directory.GetFiles(folder, "*" + FileExtension))
                {
                    File.Delete(older);
                }
            }

            PrivateStorage.CreateFolder(folder);
            AtomicFile.WriteAllBytes(file, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"BundleCache: cannot keep {NameOf(url)}: {ex.Message}");
        }
    }

    private byte[]? TryReadKept(string name, BundleHash hash, uint crc)
    {
        var file = FileOf(name, hash);
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            var bytes = File.ReadAllBytes(file);
            if (BundleHash.Of(bytes) == hash && (crc == 0 || Crc32.Of(bytes) == crc))
            {
                return bytes;
            }

            // Damaged on the device: forget it and fetch it again.
            File.Delete(file);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // One folder per name, named by a digest so that no bundle name can reach outside the cache.
    private string FileOf(string name, BundleHash hash)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];
        return Path.Combine(Folder, key, hash + FileExtension);
    }
}
