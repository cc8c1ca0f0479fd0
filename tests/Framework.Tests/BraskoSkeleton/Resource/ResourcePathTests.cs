/*
 * Exercises the static resource loader against a private host: path splitting, synchronous loads,
 * bundle registration and asynchronous loads. The constructor loads an empty scene and registers
 * three built-in sprites, one of them under a name that starts with "://". Register builds a
 * bundle in memory and notes its name, and Dispose takes those names out again before the host
 * goes. That order matters because the bundle registry is reached through static calls, so a name
 * left behind could collide with a later test.
 */
using System.Numerics;
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using static BraskoSkeleton.Resource.ResourceManager;

namespace BraskoSkeleton.Tests.Resource;

public sealed class ResourcePathTests : IDisposable
{
    private readonly Host _host = new();
    /// <summary>
    /// Names handed to the static registry by Register. Dispose walks this list, so a bundle
    /// registered without going through Register has to be unregistered by the test itself.
    /// </summary>
    private readonly List<string> _registered = [];

    public ResourcePathTests()
    {
        _host.Scenes.Catalogue.Register("Plain", _ => { });
        _host.Scenes.Load("Plain");
        _host.RunFrames(1);
        _host.Resources.RegisterAsset("UI/frame_1", Sprite.FromTexture(new Texture(2, 2, name: "frame_1")));
        _host.Resources.RegisterAsset("Icons/a", Sprite.FromTexture(new Texture(2, 2, name: "a")));
        _host.Resources.RegisterAsset("://odd", Sprite.FromTexture(new Texture(2, 2, name: "odd")));
    }

    public void Dispose()
    {
        foreach (var name in _registered)
        {
            // A name the test has already unregistered is harmless here, since a second call just
            // returns null.
            UnregisterAssetBundle(name);
        }

        _host.Dispose();
    }

    /// <summary>
    /// Builds the bundle by writing 4x4 textures to bytes and loading those bytes, so lookups run
    /// on a really serialized bundle. The name must be free, or the assertion on registration
    /// fails.
    /// </summary>
    private AssetBundle Register(string name, params string[] sprites)
    {
        var writer = new AssetBundleWriter();
        foreach (var sprite in sprites)
        {
            writer.AddSprite(new Texture(4, 4, name: sprite));
        }

        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes())!;
        Assert.True(RegisterAssetBundle(name, bundle));
        _registered.Add(name);
        return bundle;
    }

    /// <summary>
    /// The scheme is matched without regard to case, while host and file keep theirs. For a bundle
    /// the last slash divides the two: "a/b/c" gives host "a/b" and file "c", and "/frame_1" gives
    /// an empty host. With no slash after the scheme the path is Unknown and both outputs are
    /// empty, as for a foreign scheme. A path starting with "://" has no scheme, so the whole text
    /// is a resource name.
    /// </summary>
    [Theory]
    [InlineData("UI/frame_1", SchemeType.Resources, "", "UI/frame_1")]
    [InlineData("res://UI/frame_1", SchemeType.Resources, "", "UI/frame_1")]
    [InlineData("RES://UI/Frame_1", SchemeType.Resources, "", "UI/Frame_1")]
    [InlineData("://x", SchemeType.Resources, "", "://x")]
    [InlineData("bundle://common/frame_1", SchemeType.Bundle, "common", "frame_1")]
    [InlineData("BUNDLE://a/b/c", SchemeType.Bundle, "a/b", "c")]
    [InlineData("bundle:///frame_1", SchemeType.Bundle, "", "frame_1")]
    [InlineData("bundle://frame_1", SchemeType.Unknown, "", "")]
    [InlineData("http://host/x", SchemeType.Unknown, "", "")]
    public void PathsSplitIntoSchemeHostAndFile(string path, SchemeType scheme, string host, string file)
    {
        Assert.Equal(scheme, SplitPath(path, out var h, out var f));
        Assert.Equal((host, file), (h, f));
    }

    [Fact]
    public void SynchronousLoadsFindBuiltInsAndRegisteredBundles()
    {
        Register("common", "frame_1", "frame_2");
        Register("other", "frame_9");

        Assert.Equal("frame_1", LoadAsset<Sprite>("UI/frame_1")!.Name);
        // The asset was registered as "Icons/a", so the file extension must not take part in the
        // lookup.
        Assert.Equal("a", LoadAsset<Sprite>("res://Icons/a.png")!.Name);
        Assert.Equal("odd", LoadAsset<Sprite>("://odd")!.Name);
        Assert.Equal("frame_2", LoadAsset<Sprite>("bundle://common/frame_2")!.Name);
        // An empty host names no bundle, and the sprite is still found in "other" although
        // "common" is registered first.
        Assert.Equal("frame_9", LoadAsset<Sprite>("bundle:///frame_9")!.Name);
        Assert.Null(LoadAsset<Sprite>("bundle://missing/frame_1"));
        Assert.Null(LoadAsset<Sprite>("ftp://x/y"));
        // The bundle also holds frame_2, so loading all still filters by the file name in the
        // path.
        Assert.Equal(["frame_1"], LoadAssetAll<Sprite>("bundle://common/frame_1")!.Select(s => s.Name));
        Assert.Equal(["frame_1"], LoadAssetAll<Sprite>("UI/frame_1")!.Select(s => s.Name));
    }

    [Fact]
    public void RegistrationRefusesDuplicatesAndGivesTheBundleBack()
    {
        var bundle = Register("dup", "x");
        // Refused because the name is taken, even though it is the very same bundle. The empty
        // name and the null bundle below are refused as well.
        Assert.False(RegisterAssetBundle("dup", bundle));
        Assert.False(RegisterAssetBundle("", bundle));
        Assert.False(RegisterAssetBundle("none", null));
        Assert.True(IsRegisterAssetBundle("dup"));

        Assert.Same(bundle, UnregisterAssetBundle("dup"));
        Assert.Null(UnregisterAssetBundle("dup"));
        // Unregistering only hands the bundle back; it stays loaded, and unloading it is left to
        // the caller.
        Assert.False(bundle.IsUnloaded);
    }

    [Fact]
    public void AsyncLoadsCallBackOnTheMainThreadInStartOrder()
    {
        Register("async", "b1");
        var calls = new List<(string Path, object? Asset, int Frame)>();
        // Stores the frame count with each answer, which is how the test tells an immediate
        // callback from a deferred one.
        void Record(string path, Type type, object? asset) => calls.Add((path, asset, _host.Clock.FrameCount));

        LoadAssetAsync<Sprite>("UI/frame_1", Record);
        LoadAssetAsync<Sprite>("bundle://async/b1", Record);
        LoadAssetAsync<Sprite>("bundle://gone/b1", Record);
        // An unknown scheme yields null and no callback: the list checked below holds no entry for
        // this path.
        Assert.Null(LoadAssetAsync<Sprite>("http://x/y", Record));
        var frame = _host.Clock.FrameCount;

        // A missing bundle is answered inside the call itself, with null and in the same frame.
        // The two loads started earlier are still waiting at this point.
        Assert.Equal([("bundle://gone/b1", (object?)null, frame)], calls);
        _host.RunFrames(2);
        Assert.Equal(["bundle://gone/b1", "UI/frame_1", "bundle://async/b1"], calls.Select(c => c.Path));
        Assert.Equal("frame_1", ((Sprite)calls[1].Asset!).Name);
        Assert.Equal("b1", ((Sprite)calls[2].Asset!).Name);
        // The pending count must be back at zero, while the monitor component stays alive for
        // later loads.
        Assert.Equal(0, ResourceLoadAsyncMonitor.PendingCount);
        Assert.NotNull(Component.FindFirst<ResourceLoadAsyncMonitor>());
    }

    [Fact]
    public void APendingAsyncLoadCallsBackAcrossAWholeSceneLoad()
    {
        var calls = new List<object?>();
        LoadAssetAsync<Sprite>("UI/frame_1", (_, _, asset) => calls.Add(asset));
        // The scene is replaced while the load is still pending. The callback must come exactly
        // once and the monitor must outlive the change.
        _host.Scenes.Load("Plain");
        _host.RunFrames(3);

        Assert.Equal("frame_1", ((Sprite)Assert.Single(calls)!).Name);
        Assert.False(Component.FindFirst<ResourceLoadAsyncMonitor>()!.IsDestroyed);
    }
}
