/*
 * Builds the framework's bundles for a named platform and checks the manifest bundle that lists
 * them, the refusal of bad sources, the files the command line tool writes, and the mapping from a
 * runtime platform to its bundle folder. A build yields the content bundles plus one manifest
 * bundle named after the platform. The temporary folder and the host are made anew for each test
 * and disposed after it.
 */
using BraskoSkeleton.AssetBundles;
using BraskoSkeleton.Utility;
using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Device;

namespace PuzzleBattle.ContentTool.Tests;

public sealed class FrameworkContentTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-framework-src-");
    private readonly Host _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void TheSampleBundlesAreListedWithTheirHashesVariantsAndDependencies()
    {
        var build = FrameworkBundleBuilder.Build(ContentFolders.Framework, "Android");
        var manifest = AssetBundle.LoadFromMemory(build.ManifestBundle.Bytes)!.LoadAsset<AssetBundleManifest>(AssetBundleWriter.ManifestAssetName)!;

        Assert.Equal("Android", build.ManifestBundle.Name);
        // The manifest keeps the build's order, since this comparison is ordered.
        Assert.Equal(build.Bundles.Select(b => b.Name), manifest.GetAllAssetBundles());
        // The hash is worked out again from the bytes, so the manifest cannot merely repeat a
        // stale value.
        Assert.All(build.Bundles, b => Assert.Equal(BundleHash.Of(b.Bytes), manifest.GetAssetBundleHash(b.Name)));
        // The variant is the suffix after the dot, and the manifest lists the full names, not the
        // shared base name.
        Assert.Equal(["example/title.hd", "example/title.sd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(["example/prefabs/card_common"], manifest.GetAllDependencies("example/prefabs/card_001"));
        var card = AssetBundle.LoadFromMemory(build.Bundles.Single(b => b.Name == "example/prefabs/card_001").Bytes)!;
        // The bundle loads without decryption, but the card face inside it is an encrypted PNG
        // held as a text asset, so its bytes are decrypted before the signature is checked.
        Assert.True(PuzzleBattle.Engine.Imaging.ImageDecoder.IsPng(AssetAesCryptography.Decrypt(card.LoadAsset<TextAsset>("card_001_face")!.Bytes)));
        Assert.Equal(build.Bundles.Select(b => b.Hash), FrameworkBundleBuilder.Build(ContentFolders.Framework, "Android").Bundles.Select(b => b.Hash));
    }

    /// <summary>
    /// The second case is refused because the manifest bundle takes the platform's name, here
    /// Android, so a content bundle of that name would collide with it. In the third, a source file
    /// that does not exist surfaces as invalid data naming the asset, not as a file error.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["b"],"assets":[]}]}""", "unknown dependency")]
    [InlineData("""{"bundles":[{"name":"Android","assets":[]}]}""", "platform's name")]
    [InlineData("""{"bundles":[{"name":"a","assets":[{"kind":"scene","name":"s","source":"missing.json"}]}]}""", "asset 's'")]
    [InlineData("""{"bundles":[{"name":"a","typo":1}]}""", "typo")]
    public void ABadSourceIsRefusedWithItsReason(string source, string reason)
    {
        File.WriteAllText(_folder.File(FrameworkBundleBuilder.SourceName), source);

        var error = Assert.Throws<InvalidDataException>(() => FrameworkBundleBuilder.Build(_folder.Path, "Android"));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheToolWritesTheBundlesUnderThePlatformFolder()
    {
        Assert.Equal(0, Program.Main(["framework", ContentFolders.Framework, _folder.Path, "iOS"]));

        // The first iOS is the platform's folder and the second is the manifest bundle in it.
        // Slashes in a bundle name become subfolders, as the card below shows.
        Assert.True(File.Exists(Path.Combine(_folder.Path, "iOS", "iOS")));
        Assert.True(File.Exists(Path.Combine(_folder.Path, "iOS", "example", "prefabs", "card_001")));
        // Without the out folder the tool returns 2 instead of building.
        Assert.Equal(2, Program.Main(["framework", ContentFolders.Framework]));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    public void EachPlatformHasItsBundleFolder(RuntimePlatform platform, string? folder)
    {
        // GetPlatformName takes no argument and follows the host's device, so the platform has to
        // be set before it is asked. Linux has no bundle folder, and both calls then give null.
        _host.Device.Platform = platform;

        Assert.Equal(folder, PlatformHelper.GetPlatformForAssetBundles(platform));
        Assert.Equal(folder, AssetBundleManager.GetPlatformName());
    }
}
