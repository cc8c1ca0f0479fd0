using System.Text.Json;
using System.Text.Json.Serialization;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// The list of every bundle of a build: its name (a bundle with a variant is named "base.variant"), its version
/// hash and the bundles it needs loaded first. Held by a manifest bundle as its asset "AssetBundleManifest"
/// (see <see cref="AssetBundleWriter.AddManifest"/>); the content tool writes one per platform.
/// </summary>
public sealed class AssetBundleManifest
{
    public const int FormatVersion = 1;

    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;

    private AssetBundleManifest(List<Entry> entries)
    {
        _entries = entries;
        _byName = entries.ToDictionary(e => e.FullName, StringComparer.Ordinal);
    }

    /// <summary>A manifest of the given bundles, checked as <see cref="Parse"/> checks.</summary>
    /// <exception cref="InvalidDataException">A name, variant, hash or dependency is not acceptable.</exception>
    public static AssetBundleManifest Create(IEnumerable<ManifestBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var entries = bundles.Select(b => new Entry(b.name ?? "", b.variant ?? "", b.hash ?? "", b.dependencies ?? [])).ToList();
        Check(entries);
        return new AssetBundleManifest(entries);
    }

    /// <summary>Reads the manifest's JSON.</summary>
    /// <exception cref="InvalidDataException">The text is not a manifest of this format, or lists a bundle badly.</exception>
    public static AssetBundleManifest Parse(string json)
    {
        ManifestFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ManifestFile>(json ?? "", Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the bundle manifest is unreadable: " + ex.Message, ex);
        }

        if (file is null || file.format != FormatVersion)
        {
            throw new InvalidDataException($"the bundle manifest is not of format {FormatVersion}");
        }

        return Create(file.bundles ?? []);
    }

    public string ToJson() => JsonSerializer.Serialize(
        new ManifestFile
        {
            format = FormatVersion,
            bundles = _entries.Select(e => new ManifestBundle { name = e.Name, variant = e.Variant, hash = e.Hash.ToString(), dependencies = e.Dependencies }).ToList(),
        },
        Options);

    /// <summary>Every bundle's full name, in listed order.</summary>
    public string[] GetAllAssetBundles() => _entries.Select(e => e.FullName).ToArray();

    /// <summary>The full names of the bundles that have a variant, in listed order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _entries.Where(e => e.Variant.Length > 0).Select(e => e.FullName).ToArray();

    /// <summary>The version hash of a bundle; <see cref="BundleHash.None"/> for a name not listed.</summary>
    public BundleHash GetAssetBundleHash(string assetBundleName) =>
        assetBundleName is not null && _byName.TryGetValue(assetBundleName, out var entry) ? entry.Hash : BundleHash.None;

    /// <summary>The bundles a bundle names itself, in listed order.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName is not null && _byName.TryGetValue(assetBundleName, out var entry) ? (string[])entry.Dependencies.Clone() : [];

    /// <summary>Every bundle a bundle needs, directly or through others, each once, nearest first; never itself.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var found = new List<string>();
        if (assetBundleName is null || !_byName.ContainsKey(assetBundleName))
        {
            return [];
        }

        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>([assetBundleName]);
        while (queue.Count > 0)
        {
            foreach (var dependency in GetDirectDependencies(queue.Dequeue()))
            {
                if (seen.Add(dependency))
                {
                    found.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }

        return found.ToArray();
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static void Check(List<Entry> entries)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!IsPlainName(entry.Name) || entry.Name.Contains('.'))
            {
                throw new InvalidDataException($"the bundle manifest lists the unusable bundle name '{entry.Name}'");
            }

            if (entry.Variant.Length > 0 && !entry.Variant.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                throw new InvalidDataException($"the bundle manifest gives '{entry.Name}' the unusable variant '{entry.Variant}'");
            }

            if (!entry.Hash.IsValid)
            {
                throw new InvalidDataException($"the bundle manifest gives '{entry.FullName}' no hash of 32 hex digits");
            }

            if (!names.Add(entry.FullName))
            {
                throw new InvalidDataException($"the bundle manifest lists '{entry.FullName}' twice");
            }
        }

        var bases = entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            foreach (var dependency in entry.Dependencies)
            {
                // A dependency names a listed bundle, or the base name of a bundle with variants.
                if (dependency is null || (!names.Contains(dependency) && !bases.Contains(dependency)) || dependency == entry.FullName)
                {
                    throw new InvalidDataException($"the bundle manifest gives '{entry.FullName}' the unknown dependency '{dependency}'");
                }
            }
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['\\', ':', '\0', '?', '#']) < 0
        && name.Split('/').All(part => part.Length > 0 && part != "..");

    /// <summary>One listed bundle as written in the manifest's JSON.</summary>
    public sealed class ManifestBundle
    {
        public string name = "";
        public string variant = "";
        public string hash = "";
        public string[] dependencies = [];
    }

    private sealed class ManifestFile
    {
        public int format;
        public List<ManifestBundle>? bundles;
    }

    private sealed class Entry
    {
        public Entry(string name, string variant, string hash, string[] dependencies)
        {
            Name = name;
            Variant = variant;
            Hash = BundleHash.TryParse(hash, out var parsed) ? parsed : BundleHash.None;
            Dependencies = dependencies;
            FullName = variant.Length > 0 ? name + "." + variant : name;
        }

        public string Name { get; }

        public string Variant { get; }

        public BundleHash Hash { get; }

        public string[] Dependencies { get; }

        public string FullName { get; }
    }
}
