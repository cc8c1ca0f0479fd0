using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.ContentTool;

/// <summary>One built bundle of the framework's samples, by its full name ("base" or "base.variant").</summary>
public sealed record FrameworkBundle(string Name, byte[] Bytes)
{
    public BundleHash Hash => BundleHash.Of(Bytes);
}

/// <summary>
/// Builds the framework's plain bundles from "framework.json" (each bundle's name, variant, dependencies and
/// assets, of the same kinds as the game's bundles) and the platform's manifest bundle, named after the platform,
/// which lists every bundle with its hash, variant and dependencies.
/// </summary>
public static class FrameworkBundleBuilder
{
    public const string SourceName = "framework.json";

    /// <exception cref="InvalidDataException">A source is missing, malformed or names something unknown.</exception>
    public static FrameworkBuild Build(string sourceFolder, string platform)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(platform);
        var source = Read(sourceFolder);
        var bundles = new List<FrameworkBundle>();
        var listed = new List<AssetBundleManifest.ManifestBundle>();
        foreach (var entry in source.bundles)
        {
            var writer = new AssetBundleWriter();
            foreach (var asset in entry.assets)
            {
                try
                {
                    BundleBuilder.Add(writer, sourceFolder, asset);
                }
                catch (Exception e) when (e is ArgumentException or JsonException or IOException or InvalidCastException or System.Text.Json.JsonException)
                {
                    throw new InvalidDataException($"{SourceName}: {entry.name}: asset '{asset.name}': {e.Message}", e);
                }
            }

            var bundle = new FrameworkBundle(entry.variant.Length > 0 ? entry.name + "." + entry.variant : entry.name, writer.ToBytes());
            bundles.Add(bundle);
            listed.Add(new AssetBundleManifest.ManifestBundle { name = entry.name, variant = entry.variant, hash = bundle.Hash.ToString(), dependencies = entry.dependencies });
        }

        var manifest = AssetBundleManifest.Create(listed);
        if (bundles.Any(b => b.Name == platform))
        {
            throw new InvalidDataException($"{SourceName}: a bundle may not take the platform's name '{platform}'.");
        }

        return new FrameworkBuild(platform, manifest, new FrameworkBundle(platform, new AssetBundleWriter().AddManifest(manifest).ToBytes()), bundles);
    }

    /// <summary>Writes "&lt;platform&gt;/&lt;platform&gt;" (the manifest bundle) and "&lt;platform&gt;/&lt;bundle name&gt;" for each bundle.</summary>
    public static void Write(FrameworkBuild build, string outFolder)
    {
        foreach (var bundle in build.All)
        {
            var path = Engine.Storage.PathGuard.Combine(outFolder, build.Platform + "/" + bundle.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle.Bytes);
        }
    }

    private static SourceFile Read(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, SourceName);
        try
        {
            return JObject.Parse(File.ReadAllText(path)).ToObject<SourceFile>(ContentJson.Strict) ?? new SourceFile();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new InvalidDataException($"{SourceName}: {e.Message}", e);
        }
    }

    private sealed record SourceFile
    {
        public List<SourceBundle> bundles = [];
    }

    private sealed record SourceBundle
    {
        public string name = "";
        public string variant = "";
        public string[] dependencies = [];
        public List<BundleBuilder.ManifestAsset> assets = [];
    }
}

/// <summary>The framework's bundles of one platform and their manifest.</summary>
public sealed record FrameworkBuild(string Platform, AssetBundleManifest Manifest, FrameworkBundle ManifestBundle, IReadOnlyList<FrameworkBundle> Bundles)
{
    /// <summary>The manifest bundle followed by the others.</summary>
    public IEnumerable<FrameworkBundle> All => Bundles.Prepend(ManifestBundle);
}
