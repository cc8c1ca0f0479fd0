/*
 * Checks the bundle manifest, the bundle hash and the scenes a bundle can carry. Manifests are
 * built from Listed entries or parsed from JSON, and one is also written into a bundle's bytes and
 * loaded back, so writer and reader are tested against each other. The scene tests load a bundle
 * from memory and then ask the scenes of _host for its scene by name, which works only while that
 * bundle is loaded.
 */
using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Engine.Tests.Bundles;

public sealed class BundleManifestTests : IDisposable
{
    /// <summary>
    /// Both hashes are 32 hex digits. HashA must stay in lower case, because the hash test compares
    /// it with the text that ToString gives.
    /// </summary>
    private const string HashA = "0123456789abcdef0123456789abcdef";
    private const string HashB = "fedcba9876543210fedcba9876543210";

    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A variant is joined to the name with a dot, so "title" with "hd" is later looked up as
    /// "title.hd"; an empty variant leaves the plain name.
    /// </summary>
    private static AssetBundleManifest.ManifestBundle Listed(string name, string hash = HashA, string variant = "", params string[] dependencies) =>
        new() { name = name, hash = hash, variant = variant, dependencies = dependencies };

    [Fact]
    public void AManifestBundleCarriesNamesVariantsHashesAndDependencies()
    {
        var manifest = AssetBundleManifest.Create(
        [
            Listed("shared/frame", HashB),
            Listed("cards/card_001", HashA, "", "shared/frame", "title"),
            Listed("title", HashA, "hd"),
            Listed("title", HashB, "sd", "shared/frame"),
        ]);
        var bytes = new AssetBundleWriter().AddManifest(manifest).ToBytes();

        var read = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AssetBundleManifest>(AssetBundleWriter.ManifestAssetName)!;

        Assert.Equal(["shared/frame", "cards/card_001", "title.hd", "title.sd"], read.GetAllAssetBundles());
        Assert.Equal(["title.hd", "title.sd"], read.GetAllAssetBundlesWithVariant());
        Assert.Equal(BundleHash.Parse(HashB), read.GetAssetBundleHash("title.sd"));
        // Only title.hd and title.sd are listed, so the plain name matches no entry and gives
        // None, not the hash of either variant.
        Assert.Equal(BundleHash.None, read.GetAssetBundleHash("title"));
        // The card names title without a variant. That is accepted although title exists only in
        // variants, and the name comes back as it was written.
        Assert.Equal(["shared/frame", "title"], read.GetAllDependencies("cards/card_001"));
        Assert.Equal(["shared/frame"], read.GetAllDependencies("title.sd"));
        Assert.Empty(read.GetAllDependencies("missing"));
    }

    [Fact]
    public void DependenciesAreGatheredThroughOthersOnceEvenInACircle()
    {
        // The circle is a to b to c and back to a. Gathering from a gives b, then c, and ends
        // there without listing a itself.
        var manifest = AssetBundleManifest.Create([Listed("a", HashA, "", "b"), Listed("b", HashA, "", "c"), Listed("c", HashA, "", "a")]);

        Assert.Equal(["b", "c"], manifest.GetAllDependencies("a"));
        Assert.Equal(["b"], manifest.GetDirectDependencies("a"));
    }

    /// <summary>
    /// Each JSON text has one defect, so the reason in the message can be tied to it. A dot is
    /// refused in names and in variants alike, since it separates the two in a full name.
    /// </summary>
    [Theory]
    [InlineData("""{"format":1,"bundles":[{"name":"a","hash":"0123"}]}""", "no hash")]
    [InlineData("""{"format":1,"bundles":[{"name":"../a","hash":"0123456789abcdef0123456789abcdef"}]}""", "unusable bundle name")]
    [InlineData("""{"format":1,"bundles":[{"name":"a.b","hash":"0123456789abcdef0123456789abcdef"}]}""", "unusable bundle name")]
    [InlineData("""{"format":1,"bundles":[{"name":"a","variant":"x.y","hash":"0123456789abcdef0123456789abcdef"}]}""", "unusable variant")]
    [InlineData("""{"format":1,"bundles":[{"name":"a","hash":"0123456789abcdef0123456789abcdef"},{"name":"a","hash":"0123456789abcdef0123456789abcdef"}]}""", "twice")]
    [InlineData("""{"format":1,"bundles":[{"name":"a","hash":"0123456789abcdef0123456789abcdef","dependencies":["b"]}]}""", "unknown dependency")]
    [InlineData("""{"format":2,"bundles":[]}""", "not of format 1")]
    [InlineData("""{"format":1,"bundles":[],"extra":1}""", "unreadable")]
    [InlineData("""[1,2]""", "unreadable")]
    public void ABadManifestIsRefusedWithItsReason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(json));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HashesReadAndWriteAsHexAndFollowTheBytes()
    {
        Assert.Equal(HashA, BundleHash.Parse(HashA.ToUpperInvariant()).ToString());
        Assert.False(BundleHash.TryParse("xyz", out _));
        Assert.False(BundleHash.None.IsValid);
        // The hash of some bytes is their MD5, so the expected value is computed independently
        // with the platform's own implementation.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("card"u8)), BundleHash.Of("card"u8).ToString());
    }

    [Fact]
    public void ASceneOfALoadedBundleLoadsByNameAndGoesWithTheBundle()
    {
        // The Image in the scene refers to its sprite by the name "face", so the sprite is put in
        // the same bundle for that name to be found.
        var bytes = new AssetBundleWriter()
            .AddSprite(new Texture(4, 4, name: "face"))
            .AddScene("CardRoom", """[{"name":"Table","children":[{"name":"Card","components":[{"type":"Image","fields":{"Sprite":"face"}}]}]},{"name":"Lamp"}]""")
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["CardRoom"], bundle.GetAllScenePaths());
        Assert.DoesNotContain("CardRoom", bundle.GetAllAssetNames());
        Assert.True(_host.Scenes.CanLoad("CardRoom"));

        var op = _host.Scenes.LoadAsync("CardRoom");
        // The load is finished by running a frame; the scene's objects are read only after that.
        _host.RunFrames(1);

        Assert.True(op.IsDone);
        Assert.Equal(["Table", "Lamp"], op.Scene.GetRootObjects().Select(o => o.Name));
        Assert.Equal("face", op.Scene.GetRootObjects()[0].FindChild("Card")!.GetComponent<Engine.UI.Image>()!.Sprite!.Name);

        // Unloading withdraws the scene's name as well, so a later load is refused at the call
        // itself with an ArgumentException.
        bundle.Unload(false);
        Assert.False(_host.Scenes.CanLoad("CardRoom"));
        Assert.Throws<ArgumentException>(() => _host.Scenes.LoadAsync("CardRoom"));
    }

    [Fact]
    public void ASceneWithABrokenObjectFailsItsLoadWholly()
    {
        // The bundle itself loads without complaint; the unknown component type comes to light
        // only when the scene is asked for.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddScene("Broken", """[{"components":[{"type":"NoSuchType"}]}]""").ToBytes())!;
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => _host.Scenes.LoadAsync("Broken"));
            Assert.Contains("NoSuchType", error.Message, StringComparison.Ordinal);
            // The failure must leave no half-built scene among the loaded ones.
            Assert.Empty(_host.Scenes.LoadedScenes);
        }
        finally
        {
            // Runs even when an assertion fails, so that the bundle does not stay loaded after the
            // test.
            bundle.Unload(false);
        }
    }
}
