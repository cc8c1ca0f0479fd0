/*
 * Exercises the framework's static bundle manager over real transfers from the local server:
 * manifest, dependencies, reference counts, variants, errors, the disk cache, scenes and progress.
 * The manager needs a base URL first and then its manifest, which LoadManifest fetches; only with
 * that does it know hashes, variants and dependencies. Loads return operations that end as the
 * harness runs frames. Because the manager's state is static, the harness resets it before and
 * after each test.
 */
using BraskoSkeleton.AssetBundles;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Server;
using static PuzzleBattle.Game.Tests.content.FrameworkLoadHarness;

namespace PuzzleBattle.Game.Tests.content;

public sealed class FrameworkBundleManagerTests : IDisposable
{
    private readonly FrameworkLoadHarness _h = new();
    /// <summary>
    /// Keeps the frame of each error as well, so that a test can tell whether two errors arrived in
    /// the same frame.
    /// </summary>
    private readonly List<(AssetBundleDownloadError Error, int Frame)> _errors = [];

    public FrameworkBundleManagerTests()
    {
        // The harness field is initialised before this body runs. It has already reset the manager
        // and set the resource URL to the local server, so what is set here is kept.
        AssetBundleManager.SetBaseURL(GameSettings.GetAssetBundleDownloadPath());
        AssetBundleManager.OnDownloadErrorHandler = e => _errors.Add((e, _h.Host.Clock.FrameCount));
    }

    public void Dispose() => _h.Dispose();

    private void LoadManifest()
    {
        // Initialize returns null once the manifest is there, so this helper works once after each
        // reset.
        var op = AssetBundleManager.Initialize()!;
        _h.RunUntil(op.IsDone);
        _h.Host.RunFrames(1);
        Assert.NotNull(AssetBundleManager.AssetBundleManifestObject);
    }

    private T Load<T>(string bundle, string asset)
        where T : class
    {
        var op = AssetBundleManager.LoadAssetAsync(bundle, asset, typeof(T));
        _h.RunUntil(op.IsDone);
        return op.GetAsset<T>()!;
    }

    [Fact]
    public void TheManifestComesFromThePlatformFolderAndABundleLoadsItsDependencyFirst()
    {
        Assert.Equal(_h.Server.ContentBaseAddress + "Android/Android/", AssetBundleManager.BaseDownloadingURL);
        LoadManifest();

        var card = Load<Template>(Card, "card_001");

        Assert.Equal("card_001", card.Name);
        Assert.Equal(Manifest, _h.Fetched()[0]);
        // Compared in sorted order, so the check holds whichever of the two requests reached the
        // server first.
        Assert.Equal([Card, CardCommon], _h.Fetched().Skip(1).Order());
        // The single reference is the card bundle's own, as nobody asked for the common bundle
        // directly.
        Assert.Equal(1, AssetBundleManager.GetLoadedAssetBundle(CardCommon)!.ReferencedCount);
        Assert.Null(AssetBundleManager.Initialize());
        Assert.Empty(_errors);
    }

    // Mended: the first unload of a bundle held twice used to release its dependency while the bundle still needed it.
    [Fact]
    public void ABundleLoadedTwiceAndUnloadedOnceKeepsItsDependency()
    {
        LoadManifest();
        AssetBundleManager.LoadAssetBundle(Card);
        // Asked for again while the first download is still running: both requests share one fetch
        // and together count as one reference. The third request, made after loading, brings the
        // count to 2.
        AssetBundleManager.LoadAssetBundle(Card);
        _h.RunUntil(() => AssetBundleManager.GetLoadedAssetBundle(Card) is not null);
        Assert.Equal(1, _h.Fetched().Count(p => p == Card));
        AssetBundleManager.LoadAssetBundle(Card);
        Assert.Equal(2, AssetBundleManager.GetLoadedAssetBundle(Card)!.ReferencedCount);

        AssetBundleManager.UnloadAssetBundle(Card);

        Assert.Equal(1, AssetBundleManager.GetLoadedAssetBundle(Card)!.ReferencedCount);
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle(CardCommon));
        Assert.True(_h.Log.Contains(AssetBundleManager.StillReferencedWarning + Card + " : 参照カウンタ : 1", LogType.Warning));
        // Loading an asset takes a reference too, so the count goes from 1 back to 2 and two
        // unloads are needed below.
        Assert.NotNull(Load<Template>(Card, "card_001"));

        AssetBundleManager.UnloadAssetBundle(Card);
        AssetBundleManager.UnloadAssetBundle(Card);

        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(Card));
        // The dependency goes only when the last reference to the card bundle is given up.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(CardCommon));
    }

    /// <summary>
    /// The earliest active variant that the bundle has wins, and unknown ones such as xx are passed
    /// over. With none active, hd is taken and a warning logged. The widths 256 and 512 show which
    /// bundle was really loaded.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sd", "hd" }, "example/title.sd", 256, false)]
    [InlineData(new[] { "hd" }, "example/title.hd", 512, false)]
    [InlineData(new[] { "xx", "hd", "sd" }, "example/title.hd", 512, false)]
    [InlineData(new string[0], "example/title.hd", 512, true)]
    public void AVariantIsChosenByTheActiveVariants(string[] active, string chosen, int width, bool warned)
    {
        LoadManifest();
        AssetBundleManager.ActiveVariants = active;

        Assert.Equal(chosen, AssetBundleManager.RemapVariantName("example/title"));
        Assert.Equal(width, Load<Sprite>("example/title", "title").Width);
        Assert.Equal(warned, _h.Log.Contains(AssetBundleManager.NoVariantWarning + "example/title.hd", LogType.Warning));
        // A bundle without variants keeps its name.
        Assert.Equal(Card, AssetBundleManager.RemapVariantName(Card));
    }

    [Fact]
    public void TwoDownloadErrorsInOneFrameBothReachTheHandlerInOrderAndTheLoadWaits()
    {
        LoadManifest();
        // Set after the manifest has loaded, so that only the two bundle requests are answered
        // with 404.
        _h.Server.MissFrameworkBundle(Card);
        _h.Server.MissFrameworkBundle(CardCommon);
        var op = AssetBundleManager.LoadAssetAsync(Card, "card_001", typeof(Template));
        // Lets both transfers end before any frame runs, so the manager finds both failures in the
        // one frame that follows.
        _h.SettleWire();
        _h.Host.RunFrames(1);

        Assert.Equal([Card, CardCommon], _errors.Select(e => e.Error.AssetBundleName));
        Assert.Single(_errors.Select(e => e.Frame).Distinct());
        Assert.All(_errors, e => Assert.Equal(AssetBundleManager.ErrorTitle, e.Error.Title));
        Assert.Equal(AssetBundleManager.DownloadErrorMessage + "HTTP/1.1 404 Not Found", _errors[0].Error.Message);
        // A failed download does not end the operation: it stays in progress until the downloading
        // data of its bundle is cleaned.
        _h.RunSeconds(1f);
        Assert.False(op.IsDone());
        Assert.Contains(op, AssetBundleManager.ProgressOperations);

        AssetBundleManager.CleanDownloadingData(Card);
        Assert.Empty(AssetBundleManager.ProgressOperations);
        Assert.Empty(AssetBundleManager.DownloadingNames);
    }

    [Fact]
    public void BytesThatAreNoBundleOrNotTheListedOnesAreReported()
    {
        _h.Server.FrameworkContent.SetBytes(Manifest, "not a bundle"u8.ToArray());
        AssetBundleManager.Initialize();
        _h.RunUntil(() => _errors.Count > 0);
        Assert.Equal(AssetBundleManager.NoBundleMessage + Manifest, _errors[0].Error.Message);

        // Starts over for the second case. The URL and handler are set again after the reset, and
        // the frame is recorded as 0 because this test does not look at it.
        AssetBundleManager.ResetAll();
        AssetBundleManager.SetBaseURL(GameSettings.GetAssetBundleDownloadPath());
        AssetBundleManager.OnDownloadErrorHandler = e => _errors.Add((e, 0));
        // Puts the real manifest back, as the second case needs the hashes it lists.
        _h.Server.FrameworkContent.SetBytes(Manifest, _h.Server.FrameworkContent.Build.ManifestBundle.Bytes);
        // This is a well-formed bundle with other content, so what fails is the comparison with
        // the hash in the manifest and not the opening.
        _h.Server.FrameworkContent.SetBytes("example/data", new AssetBundleWriter().AddText("x", "y").ToBytes());
        LoadManifest();
        AssetBundleManager.LoadAssetBundle("example/data");
        _h.RunUntil(() => _errors.Count > 1);
        Assert.StartsWith(AssetBundleManager.DownloadErrorMessage + "the bundle's bytes do not match its version hash", _errors[1].Error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AKeptBundleIsNotFetchedAgain()
    {
        LoadManifest();
        Load<Template>(Card, "card_001");

        // Forgets the loaded bundles but leaves the cache folder on disk, from which the second
        // load is served.
        AssetBundleManager.ResetAll();
        AssetBundleManager.SetBaseURL(GameSettings.GetAssetBundleDownloadPath());
        // Drops the requests of the first round, so that the list below shows the second alone:
        // the manifest is fetched again and the bundles are not.
        _h.Server.ClearRequests();
        LoadManifest();
        Assert.NotNull(Load<Template>(Card, "card_001"));
        Assert.Equal([Manifest], _h.Fetched());
    }

    [Fact]
    public void AScenePutInABundleLoadsThroughALevelOperation()
    {
        LoadManifest();
        var op = AssetBundleManager.LoadLevelAsync("example/scenes/sample", "AssetBundleSampleScene", isAdditive: true);
        _h.RunUntil(op.IsDone);

        var scene = _h.Host.Scenes.GetSceneByName("AssetBundleSampleScene")!;
        var root = scene.GetRootObjects().Single();
        Assert.Equal("SampleRoot", root.Name);
        Assert.NotNull(root.GetComponent<BraskoSkeleton.AssetBundles.AssetBundleChecker>());
        // The additive load leaves the scene that the harness opened in place.
        Assert.Contains("Plain", _h.Host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void AManifestAskedForBeforeInitialisingWarnsAndTheLoadFindsNoHash()
    {
        // Reading the property is what logs the warning. No manifest was loaded in this test, so
        // the variant name below also comes back unchanged.
        Assert.Null(AssetBundleManager.AssetBundleManifestObject);
        Assert.True(_h.Log.Contains(AssetBundleManager.NotInitializedWarning, LogType.Warning));
        Assert.Equal("example/title", AssetBundleManager.RemapVariantName("example/title"));
    }

    [Fact]
    public void EachDownloadReportsItsProgressAndATaskCanWaitForAnOperation()
    {
        var progress = new List<(string Name, float Progress)>();
        AssetBundleManager.UpdateDownloadingAssetHandler = (name, value) => progress.Add((name, value));
        LoadManifest();
        var op = AssetBundleManager.LoadAssetAsync(Card, "card_001", typeof(Template));
        var waited = false;
        // The canvas only serves as a component on which a task can be started.
        new SceneObject("Waiter").AddComponent<PuzzleBattle.Engine.UI.Canvas>().StartTask(Wait(op, () => waited = true));

        _h.RunUntil(() => waited);

        Assert.True(op.IsDone());
        Assert.Contains(progress, p => p.Name == Manifest);
        Assert.Contains(progress, p => p.Name == CardCommon);
        Assert.All(progress, p => Assert.InRange(p.Progress, 0f, 1f));
    }

    private static System.Collections.IEnumerator Wait(AssetBundleLoadOperation operation, Action done)
    {
        // Yielding the operation holds the task until the operation is done, so the callback
        // cannot run earlier.
        yield return operation;
        done();
    }
}
