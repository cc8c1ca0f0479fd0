/*
 * Tests the game's resource loader from request to cached bundle. A request enters a queue, at
 * most three entries are loaded at a time, and each reads its file from the download folder,
 * decrypts it and opens the bundle. A file that is missing but named in the check list is fetched
 * and written first, with a box offering a retry on failure. Finished bundles stay in a cache
 * across scene loads until it is unloaded. Nothing moves by itself, so the tests pump frames, and
 * some need one frame more for the slots to be cleared.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Server;
using static PuzzleBattle.Game.content.ResourcesManager;

namespace PuzzleBattle.Game.Tests.content;

public sealed class ResourcesLoaderTests : IDisposable
{
    private const string Voice = "Audio/Voice.dat";
    /// <summary>
    /// Four keys, one more than the three loads that may run together, so that one has to wait.
    /// </summary>
    private static readonly string[] Units = ["Unit/10000010.dat", "Unit/10000020.dat", "Unit/10000160.dat", "Unit/10000170.dat"];

    private readonly BundleHarness _h = new();

    public void Dispose() => _h.Dispose();

    private ResourcesManager Loader => _h.Manager;

    [Fact]
    public void ThreeLoadsRunAtATimeInTheOrderAskedAndTheFourthWaits()
    {
        foreach (var key in Units)
        {
            _h.Install(key);
        }

        var loads = Units.Select(Loader.LoadAsset).ToList();
        // Asking again for a queued key gives back the same load and adds no second entry.
        Assert.Same(loads[0], Loader.LoadAsset(Units[0]));
        Assert.All(loads, l => Assert.Equal(LoadState.Set, l.State));

        // A single step of zero length fills the three slots and leaves the fourth load as it was.
        _h.Host.Step(0f);

        Assert.Equal(loads.Take(3), Loader.LoadingSlots);
        Assert.Equal(LoadState.Set, loads[3].State);
        var sawFourthWaitWhileThreeRan = false;
        _h.Pump(() =>
        {
            // Checked on every pump: never more than the limit are loading, and once the fourth
            // has left its waiting state one of the first three must have ended.
            Assert.True(loads.Count(l => l.State == LoadState.Loading) <= MAX_LOAD_SAME);
            if (loads[3].State == LoadState.Set)
            {
                // Remembers that the waiting was really observed. Without it the test would also
                // pass if the fourth had started before the first look.
                sawFourthWaitWhileThreeRan |= loads.Take(3).All(l => l.State == LoadState.Loading);
            }
            else
            {
                Assert.Contains(loads.Take(3), l => l.IsLoadEnd);
            }

            return loads.All(l => l.IsLoadEnd);
        });

        Assert.True(sawFourthWaitWhileThreeRan);
        Assert.Equal(Units.Order(), Loader.CachedBundles.Select(b => b.Name).Order());
        Assert.Empty(Loader.Loder.LoderDataList);
        // The slots are emptied and the update listener removed one step after the last load ends.
        _h.Host.Step(0f);
        Assert.All(Loader.LoadingSlots, Assert.Null);
        // A listener left behind would go on being called each frame with nothing to load.
        Assert.DoesNotContain(Delegate(Loader.LoadUpdate), UpdateManager.Instance.Listeners);
    }

    [Fact]
    public void CallbacksComeAFrameLaterAndTheCacheAnswersLaterRequests()
    {
        _h.Install(Voice);
        var got = new List<AudioClip?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        _h.Pump(() => got.Count == 1);
        Assert.Equal("voice_001", got[0]!.Name);
        // The request loaded the bundle once, and the ones that follow must not open it again.
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == Voice));

        // Cached: the single-asset form still waits a frame, the list form answers within the call.
        var frame = _h.Host.Clock.FrameCount;
        var later = new List<int>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_002", _ => later.Add(_h.Host.Clock.FrameCount));
        AudioClip[]? all = null;
        Loader.LoadAllAssetBundleAsync<AudioClip>(Voice, "voice_003", clips => all = clips);
        Assert.Empty(later);
        Assert.Equal(["voice_003"], all!.Select(c => c.Name));
        _h.Host.Step(0f);
        Assert.Equal([frame + 1], later);
    }

    [Fact]
    public void AMissingAssetNeverCallsBackWhileTheListFormAnswersOnce()
    {
        _h.Install(Voice);
        var single = 0;
        var lists = new List<AudioClip[]?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_999", _ => single++);
        // The two forms differ when the asset is missing: the single one stays silent, while the
        // list form answers once with an empty array.
        Loader.LoadAllAssetBundleAsync<AudioClip>(Voice, "voice_999", lists.Add);
        _h.PumpLoads();
        // Extra frames, so that a late or repeated callback would still be counted.
        _h.Host.RunFrames(30);

        Assert.Equal(0, single);
        Assert.Empty(Assert.Single(lists)!);
        // The bundle does hold voice_001, but as a clip, so asking for a sprite gives null.
        Assert.Null(Loader.GetResources<Sprite>(Voice, "voice_001"));
    }

    [Fact]
    public void AListedMissingFileIsFetchedWrittenAndLoaded()
    {
        // Nothing is installed here. The server's list is what allows the loader to fetch the
        // missing file.
        _h.UseServerCheckList();
        using var log = EngineLog.Capture();
        var got = new List<AudioClip?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        // The second caller joins the load already under way, so there is one fetch and one
        // warning for both.
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_002", got.Add);

        _h.Pump(() => got.Count == 2);

        Assert.Equal(["voice_001", "voice_002"], got.Select(c => c!.Name).Order());
        Assert.Equal(1, _h.Fetches(Voice));
        Assert.Single(log.Entries, e => e.Text == "読み込みに失敗しました : " + Voice && e.Type == LogType.Warning);
        var path = Path.Combine(_h.DownloadFolder, "Audio", "Voice.dat");
        Assert.True(log.Contains("保存: "));
        // The file is stored as it was served, still encrypted; decryption happens when it is
        // read.
        Assert.Equal(_h.Server.Content.Get(Voice).Bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFailedFetchWithItsRetryDeclinedEndsTheLoadAndTellsItsCallers()
    {
        _h.UseServerCheckList();
        _h.Server.FailContentFile(Voice, times: 1);
        var got = new List<AudioClip?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        _h.Pump(() => _h.Requests.Boxes.Count == 1);

        // Declining ends the load, and the waiting caller gets null. This differs from an asset
        // missing in a loaded bundle, where the single form does not call back.
        _h.Requests.Boxes[0].onNoButton!();
        _h.Pump(() => got.Count == 1);

        Assert.Null(got[0]);
        Assert.Empty(Loader.Loder.LoderDataList);
        // The queue is empty at once, but the slot is freed on the next step.
        _h.Host.Step(0f);
        Assert.All(Loader.LoadingSlots, Assert.Null);

        // The slot is free and the next request tries again.
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        // The server was told to fail once and that is used up, so this fetch succeeds.
        _h.Pump(() => got.Count == 2);
        Assert.Equal("voice_001", got[1]!.Name);
    }

    [Fact]
    public void AFailedFetchRetriedFromTheBoxGoesOnToLoad()
    {
        _h.UseServerCheckList();
        _h.Server.FailContentFile(Voice, times: 1);
        var got = new List<AudioClip?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_005", got.Add);
        _h.Pump(() => _h.Requests.Boxes.Count == 1);

        _h.Requests.Boxes[0].onYesButton!();
        _h.Pump(() => got.Count == 1);

        Assert.Equal("voice_005", got[0]!.Name);
        // The failed request and the one sent from the box.
        Assert.Equal(2, _h.Fetches(Voice));
    }

    [Fact]
    public void AFetchedFileThatIsStillEmptyEndsTheLoadInsteadOfFetchingAgain()
    {
        // Changed before the check list is read, so the list carries the hash of the empty file
        // and the download itself counts as good.
        _h.Server.Content.SetBytes(Voice, []);
        _h.UseServerCheckList();

        var load = Loader.LoadAsset(Voice);
        _h.PumpLoads();
        _h.Host.RunFrames(5);

        Assert.True(load.IsLoadEnd);
        // The file is still unusable after its fetch. If that led to another fetch, the load would
        // go round without end.
        Assert.Equal(1, _h.Fetches(Voice));
        Assert.Empty(Loader.CachedBundles);
    }

    /// <summary>
    /// Each case gives a label, the damage done to a good file and the warning expected. Cutting 5
    /// bytes leaves a broken last block, so decryption fails. 64 bytes of noise are two whole
    /// blocks, which decrypt into something that is no bundle; its warning is null and is not
    /// checked. A null damage writes no file at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>?, string?> BrokenFiles => new()
    {
        { "truncated", b => b[..^5], "復号化に失敗しました : " + Voice },
        { "whole blocks of noise", b => [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 31))], null },
        { "missing and unlisted", null, "読み込みに失敗しました : " + Voice },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenOrMissingUnlistedFilesEndTheLoadWithoutABundle(string what, Func<byte[], byte[]>? damage, string? warning)
    {
        // The label is there to name the case in the test results.
        _ = what;
        // With an empty list no file may be fetched, so every case has to end on what is on disk.
        Loader.ResourcesList = [];
        if (damage is not null)
        {
            _h.Write(Voice, damage(_h.Server.Content.Get(Voice).Bytes));
        }

        using var log = EngineLog.Capture();
        var load = Loader.LoadAsset(Voice);
        _h.PumpLoads();

        Assert.True(load.IsLoadEnd);
        Assert.Empty(Loader.CachedBundles);
        Assert.Equal(0, _h.Fetches(Voice));
        if (warning is not null)
        {
            Assert.True(log.Contains(warning, LogType.Warning));
        }
    }

    [Fact]
    public void UnderTheDevelopTargetAMissingUnlistedFileShowsAClosingBox()
    {
        // Switches the connect target for this test only; disposing the scope puts the former one
        // back.
        using var target = GameSettings.UseConnectTarget(GameSettings.ConnectTarget.Develop);
        Loader.ResourcesList = [];
        Loader.LoadAsset("Sprites/Nothing.dat");
        _h.PumpLoads();
        _h.Host.RunFrames(5);

        var box = Assert.Single(Component.FindAll<PopupConfirmManager>(includeInactive: true));
        Assert.Equal("AssetBundle not found.\nSprites/Nothing.dat", box.info!.messageText);
    }

    [Fact]
    public void TheCacheOutlivesSceneLoadsUntilItIsUnloaded()
    {
        _h.Install(Voice);
        var got = new List<AudioClip?>();
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        _h.Pump(() => got.Count == 1);

        _h.Host.Scenes.Load("Plain");
        // Frames for the scene change to take effect before the cache is looked at.
        _h.Host.RunFrames(2);
        Assert.NotNull(Loader.GetResources<AudioClip>(Voice, "voice_001"));
        // A cached bundle gives a load that has already ended, without a frame.
        Assert.True(Loader.LoadAsset(Voice).IsLoadEnd);

        Loader.UnloadCacheAsset();
        Assert.Null(Loader.GetResources<AudioClip>(Voice, "voice_001"));
        Assert.Equal(0, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == Voice));
        // The clip handed out earlier remains usable after its bundle is unloaded.
        Assert.Equal("voice_001", got[0]!.Name);

        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_001", got.Add);
        _h.Pump(() => got.Count == 2);
        Assert.Single(Loader.CachedBundles);
    }

    [Fact]
    public void PreloadsInterruptedByAWholeSceneLoadGoOnWithoutAnotherRequest()
    {
        _h.Install(Voice);
        _h.Install(TextMasterDataManager.AssetBundleName);
        var voice = Loader.LoadAsset(Voice);
        var text = Loader.LoadAsset(TextMasterDataManager.AssetBundleName);
        // One step puts both loads in progress, so the scene load interrupts them midway.
        _h.Host.Step(0f);
        _h.Host.Scenes.Load("Plain");

        _h.Pump(() => voice.IsLoadEnd && text.IsLoadEnd);

        // Both loads have ended and no update manager has been made again, so they did not depend
        // on the one from the old scene. This has to come before the listener check below, which
        // goes through its instance.
        Assert.False(UpdateManager.IsExistInstance);
        Assert.NotNull(Loader.GetResources<AudioClip>(Voice, "voice_001"));
        Assert.NotNull(Loader.GetResources<MasterTextData>(TextMasterDataManager.AssetBundleName, TextMasterDataManager.UiData));
        _h.Host.RunFrames(2);
        Assert.DoesNotContain(Delegate(Loader.LoadUpdate), UpdateManager.Instance.Listeners);

        // A waiting caller after the scene load gets its asset too.
        var got = new List<AudioClip?>();
        // Empties the cache, so that the voice bundle has to be loaded anew and is interrupted
        // once more.
        Loader.UnloadCacheAsset();
        Loader.LoadAsset(Voice);
        _h.Host.Scenes.Load("Plain");
        Loader.LoadAssetBundleAsync<AudioClip>(Voice, "voice_002", got.Add);
        _h.Pump(() => got.Count == 1);
        Assert.Equal("voice_002", got[0]!.Name);
    }

    /// <summary>
    /// In an address a space is escaped, %41 stands for the letter A, # starts a fragment and
    /// letters outside ASCII are encoded. A key treated as an unescaped address would lead to
    /// another file.
    /// </summary>
    [Theory]
    [InlineData("Audio/Voice 2.dat")]
    [InlineData("Audio/Voice%41.dat")]
    [InlineData("Audio/Voice#1.dat")]
    [InlineData("Audio/ボイス.dat")]
    public void KeysWithCharactersThatAddressesEscapeStillReadTheirFile(string key)
    {
        // The same good bundle is written under each odd name, so only the name can make the load
        // fail.
        _h.Write(key, _h.Server.Content.Get(Voice).Bytes);

        var load = Loader.LoadAsset(key);
        _h.PumpLoads();

        Assert.True(load.IsLoadEnd);
        Assert.NotNull(Loader.GetResources<AudioClip>(key, "voice_001"));
    }

    [Fact]
    public void ADuplicateBundleIsUnloadedNotCached()
    {
        _h.Install(Voice);
        Loader.LoadAsset(Voice);
        // Puts an entry straight into the queue. Asking through LoadAsset would give back the
        // existing load, and the same bundle would not come up twice.
        Loader.Loder._loderDataList.Add(new LoaderData(Voice));
        using var log = EngineLog.Capture();

        _h.PumpLoads();

        Assert.True(log.Contains("登録済みです : " + Voice));
        Assert.Single(Loader.CachedBundles);
        // The bundle opened second is released again, leaving one open and one cached.
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == Voice));
    }

    /// <summary>
    /// The cases climb out through the folder, climb after a valid first part, start from an
    /// absolute path, and climb through the name.
    /// </summary>
    [Theory]
    [InlineData("../..", "evil")]
    [InlineData("Audio/../../..", "evil")]
    [InlineData("/tmp", "evil")]
    [InlineData("Audio", "../../../evil")]
    public void CheckListPathsCannotLeaveTheDownloadFolder(string assetPath, string name)
    {
        var entry = new APICheckJsonDownloadData.Data { asset_path = assetPath, name = name, version = 1, hash = "" };
        Loader.ResourcesList = [entry];
        // Where the file would end up if the entry's path were simply joined to the folder.
        var outside = Path.GetFullPath(Path.Combine(_h.DownloadFolder, entry.GetFileName()));

        // Hands over the bytes as if a download had just ended, so the write is tested without a
        // request.
        Assert.Throws<UnsafePathException>(() => Loader.OnDownloadEnded(new APIResourceDownloadData.ResponseData { bytes = [1, 2, 3] }, entry));
        var load = Loader.LoadAsset(entry.GetFileName());
        // Loading the same entry must end quietly instead of throwing, with no file written
        // outside and no request sent.
        _h.PumpLoads();

        Assert.True(load.IsLoadEnd);
        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(_h.Server.Requests, r => r.Path.Contains("evil", StringComparison.Ordinal));
    }

    [Fact]
    public void QueueReportsItsEndAndStepsTheLoaderWhileBusy()
    {
        _h.Install(Voice);
        Assert.True(Loader.Loder.IsLoadEnd);
        var load = Loader.LoadAsset(Voice);

        // No frame runs between the request and this line, yet the load is loading afterwards:
        // reading this property steps the loader while it is busy.
        Assert.False(Loader.Loder.IsLoadEnd);
        Assert.Equal(LoadState.Loading, load.State);
        _h.Pump(() => Loader.Loder.IsLoadEnd);
        Assert.Single(Loader.CachedBundles);
    }

    [Fact]
    public void TheStartRoadHandsItsCheckListToTheLoaderAndClearsItsCache()
    {
        _h.Install(Voice);
        Loader.LoadAsset(Voice);
        _h.PumpLoads();
        var entry = new APICheckJsonDownloadData.Data { asset_path = "Audio", name = "Voice", version = 1 };

        // The start road sets its list and clears the cache through AssetCheck; both must reach
        // the loader's own state, down to the same entry object.
        AssetCheck.ResourcesList = [entry];
        AssetCheck.UnloadCacheAsset();

        Assert.Same(entry, Assert.Single(Loader.ResourcesList!));
        Assert.Empty(Loader.CachedBundles);
    }

    /// <summary>
    /// Gives a method name the type Action, so that it can be looked for among the listeners. Two
    /// delegates are equal when their target and method are the same.
    /// </summary>
    private static Action Delegate(Action action) => action;
}
