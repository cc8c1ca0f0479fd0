/*
 * Drives the app's start, from the title tap to home, into faults set on the local server, in the
 * store or among the stored files, and checks where the player ends up and what was requested. The
 * shared base registers a player and reaches home in its constructor; xUnit builds a new instance
 * for each test case, so a test begins with downloaded files and a stored check list. A test then
 * arms its fault, starts the app again through the harness, waits on a condition and reads the
 * request paths, the trace and the open box. Paths and trace begin anew with each harness start.
 * The asset check tests at the end use no harness and call the check directly on a temporary
 * folder.
 */
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.startup;

/// <summary>A registered player who reached home once; each test starts the app again into a fault.</summary>
public abstract class RoadFaultTests : IDisposable
{
    protected const string CheckListPath = "content/Android/CheckData.json";

    private protected readonly RoadHarness _h = new();

    /// <summary>
    /// Runs before the body of a derived test, so a fault armed in a test cannot hit this first
    /// start. That is why the tests start the app again to meet their fault.
    /// </summary>
    protected RoadFaultTests()
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed. The finalizer call matters only to
    /// a derived class that adds a finalizer.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Needs no registration, as the player is already known from the constructor. It returns only
    /// once home is reached, so a test that expects a box, or must change something between the
    /// start and the tap, makes these calls one by one instead.
    /// </summary>
    protected void RestartToHome()
    {
        _h.Start();
        _h.TapTitle();
        _h.RunToHome();
    }
}

/// <summary>Purchases the store delivered and a start hands over to the server.</summary>
public abstract class StartUpPurchaseTests : RoadFaultTests
{
    /// <summary>A purchase the store delivered while no purchase was started: it waits for the next start.</summary>
    private protected void LeavePending(string productId)
    {
        // Goes to the store's controller directly instead of through IAPManager.ExecutePurchase,
        // so the game itself has no purchase under way when the store delivers.
        _h.Host!.Store.Controller!.InitiatePurchase(Purchaser.Instance.GetProduct(productId)!, IAPManager.DeveloperPayload());
        // One frame without game time lets the delivery be handled while home is still open.
        _h.Host!.Step(0f);
    }
}

/// <summary>A purchase whose hand-over was lost or failed is credited once at a later start.</summary>
public sealed class LostPurchaseTests : StartUpPurchaseTests
{
    [Fact]
    public void APurchaseLeftPendingByACrashIsCreditedExactlyOnceAtTheNextStart()
    {
        // The expected balance is worked out as the old charge plus this row's charge, so the test
        // does not depend on the amount in the master data.
        var row = MasterDataManager.Instance.GetMasterShopPurchaseData(1)!;
        var chargeBefore = _h.Player.user_data.user_info.charge_num;

        // The store delivers, the hand-over to the server is lost, and the app dies with the failure box open.
        _h.Server.Faults.Set("shop/purchase", ServerFault.Drop(), times: 1);
        IAPManager.ExecutePurchase("1", null);
        _h.RunUntil(() => _h.Box is not null);
        // The request left the app, yet the server's record is empty: the loss happened before any
        // credit.
        Assert.Single(_h.Paths(), "shop/purchase");
        Assert.Empty(_h.Player.credited_purchases);

        // The fault was armed for one request and is used up, so the hand-over of this start gets
        // through.
        RestartToHome();
        // Paths hold the current start only, so this one entry is the second hand-over and not the
        // dropped one.
        Assert.Single(_h.Paths(), "shop/purchase");
        Assert.Single(_h.Player.credited_purchases);
        Assert.Equal(chargeBefore + row.charge, _h.Player.user_data.user_info.charge_num);
        // Server and app are checked apart: a credit that reached the server's player but not the
        // app's user model would pass the line above and fail here.
        Assert.Equal(chargeBefore + row.charge, UserDataManager.Instance.loginResponse!.user_data.user_info.charge_num);
        Assert.Empty(Purchaser.Instance.GetPendingProducts());

        // Confirmed with the store: a third start has nothing to hand over.
        RestartToHome();
        Assert.DoesNotContain("shop/purchase", _h.Paths());
    }

    [Fact]
    public void APurchaseCreditedByTheServerWhoseReplyWasLostIsNotCreditedAgain()
    {
        var row = MasterDataManager.Instance.GetMasterShopPurchaseData(1)!;
        var chargeBefore = _h.Player.user_data.user_info.charge_num;

        // The server credits, and the app dies before the reply arrives: nothing was confirmed with the store.
        _h.Server.Faults.Set("shop/purchase", ServerFault.Trickle(1), times: 1);
        IAPManager.ExecutePurchase("1", null);
        // Waits on the server's record, not on a box, because the app must be stopped after the
        // credit and before it has the reply.
        _h.RunUntil(() => _h.Player.credited_purchases.Count == 1);
        // No frames are run by the test between this release and the new start, so the old run
        // gets no chance to confirm the purchase with the store.
        _h.Server.Faults.ReleasePart();
        _h.Start();

        _h.TapTitle();
        _h.RunToHome();
        // The purchase is handed over a second time, and the server has to recognise it: the
        // credited list stays at one entry and the charge rises once.
        Assert.Single(_h.Paths(), "shop/purchase");
        Assert.Single(_h.Player.credited_purchases);
        Assert.Equal(chargeBefore + row.charge, _h.Player.user_data.user_info.charge_num);
        Assert.Equal(chargeBefore + row.charge, UserDataManager.Instance.loginResponse!.user_data.user_info.charge_num);
        Assert.Empty(Purchaser.Instance.GetPendingProducts());
    }

    [Fact]
    public void AFailedStartUpPurchaseHandOverReturnsToTheTitleAndKeepsThePurchase()
    {
        LeavePending("2");
        // Armed after the purchase is left pending and before the start, so it hits the hand-over
        // that the start makes by itself.
        _h.Server.Faults.Set("shop/purchase", ServerFault.HttpStatus(500), times: 1);

        _h.Start();
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        // A No button shows that the box offers a choice about the failed request, so declining it
        // can be tested.
        Assert.NotNull(_h.Box!.onNoButton);
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnNoButton);
        // The first title entry belongs to this start and the second to the return. Waiting for
        // the settled state as well keeps the next tap from falling into the scene change.
        _h.RunUntil(() => _h.Trace.Count(t => t == "scene Title") == 2 && _h.Settled);
        Assert.Empty(_h.Player.credited_purchases);

        _h.TapTitle();
        _h.RunToHome();
        // The declined hand-over left the purchase with the store, so a second tap in the same run
        // is enough to get it credited.
        Assert.Single(_h.Player.credited_purchases);
    }
}

/// <summary>What a start does with a purchase still pending: credited, refused, unreadable or no store.</summary>
public sealed class PendingPurchaseTests : StartUpPurchaseTests
{
    [Fact]
    public void APendingPurchaseTheServerHasAlreadyCreditedIsConfirmedAndDropped()
    {
        LeavePending("1");
        // This error code is the one refusal that counts as done: the app confirms the purchase
        // with the store, which empties the pending list, instead of keeping it for later.
        _h.Server.Faults.Set("shop/purchase", ServerFault.ErrorRecord(IAPManager.ReceiptUsedCode, "このレシートは使用済みです"), times: 1);

        RestartToHome();
        Assert.Single(_h.Paths(), "shop/purchase");
        Assert.Empty(Purchaser.Instance.GetPendingProducts());

        // A further start proves that the confirmation was stored and did not only clear the list
        // in memory.
        RestartToHome();
        Assert.DoesNotContain("shop/purchase", _h.Paths());
    }

    [Fact]
    public void APendingPurchaseTheServerRefusesShowsItsBoxOnceAndTheRoadGoesOn()
    {
        LeavePending("1");
        // Any code other than the used-receipt one will do here; the purchase has to stay pending
        // after it.
        _h.Server.Faults.Set("shop/purchase", ServerFault.ErrorRecord(1000100, "メンテナンス中です"), times: 1);

        _h.Start();
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        Assert.Contains("メンテナンス中です", _h.Box!.messageText, StringComparison.Ordinal);
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnCloseButton);
        _h.RunToHome();
        Assert.Single(_h.Paths(), "shop/purchase");
        // One title entry means that the road went on from the closed box. A failed request whose
        // retry is declined would have added a second one.
        Assert.Equal(1, _h.Trace.Count(t => t == "scene Title"));
        Assert.Single(Purchaser.Instance.GetPendingProducts());

        // Still pending: the next start hands it over again and it is credited.
        RestartToHome();
        Assert.Single(_h.Player.credited_purchases);
        Assert.Empty(Purchaser.Instance.GetPendingProducts());
    }

    [Fact]
    public void AStoreThatFailsToStartSkipsThePendingPurchasesUntilTheNextStart()
    {
        LeavePending("1");

        _h.Start();
        // Set between the start and the tap, on the store of the newly started host, so that the
        // road already finds the failure when it reaches the pending purchases.
        _h.Host!.Store.FailInitialization(StoreInitializationFailure.PurchasingUnavailable);
        _h.TapTitle();
        _h.RunToHome();
        Assert.Equal(Purchaser.InitializeState.Failure, Purchaser.Instance.GetInitPurchaseState());
        Assert.DoesNotContain("shop/purchase", _h.Paths());

        // The new start gets a store that works, and the purchase skipped before is handed over
        // now.
        RestartToHome();
        Assert.Single(_h.Paths(), "shop/purchase");
        Assert.Single(_h.Player.credited_purchases);
    }

    [Fact]
    public void APendingPurchaseWhoseReceiptDoesNotReadIsKeptAndTheRoadGoesOn()
    {
        // The old app is shut down before its store file is replaced, so the two do not work on
        // the same file.
        _h.Host!.Dispose();
        // The product is a real one and only the receipt is unreadable, so the entry loads as
        // pending and the fault shows when the hand-over is prepared.
        PuzzleBattle.Engine.Storage.PersistentData.WriteAllBytes(
            "Store/transactions.json", """{"transactions":[{"product":"1","transaction":"GPA.0000","receipt":"not a receipt"}]}"""u8);

        RestartToHome();
        Assert.DoesNotContain("shop/purchase", _h.Paths());
        Assert.Single(Purchaser.Instance.GetPendingProducts());
    }
}

/// <summary>A failed request on the start road whose retry the player declines.</summary>
public sealed class DeclinedRetryTests : RoadFaultTests
{
    /// <summary>
    /// Both requests come while the title is still open, since no file needs fetching. The title is
    /// therefore not loaded again; its start button just has to work once more.
    /// </summary>
    [Theory]
    [InlineData(CheckListPath)]
    [InlineData("login")]
    public void ADeclinedRetryOfTheCheckListOrTheLoginLeavesTheTitleUsable(string path)
    {
        _h.Start();
        _h.Server.Faults.Set(path, ServerFault.HttpStatus(500), times: 1);
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnNoButton);
        _h.RunUntil(() => _h.Settled);
        Assert.True(_h.StartButton.Interactable);

        _h.TapTitle();
        _h.RunToHome();
    }

    [Fact]
    public void ADeclinedRetryOfAnAssetFileReturnsToTheTitle()
    {
        var bundle = _h.Server.Content.Bundles[0];
        // The deleted file is what makes this start download at all. With nothing to fetch, the
        // fault would not be met and no box would open.
        File.Delete(GameSettings.GetAssetFilePath(bundle.Key));
        _h.Server.FailContentFile(bundle.Key, times: 1);

        _h.Start();
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        Assert.Contains("scene DownLoading", _h.Trace);
        var device = _h.Host!.Device;
        // The screen is kept awake during the downloads, also while the failure box waits for an
        // answer.
        Assert.Equal(PuzzleBattle.Engine.Device.ScreenSleep.NeverSleep, device.SleepTimeout);
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnNoButton);
        _h.RunUntil(() => _h.Trace.Count(t => t == "scene Title") == 2 && _h.Settled);
        // Leaving by a declined retry has to undo the sleep setting too, or the device would stay
        // awake on the title.
        Assert.Equal(PuzzleBattle.Engine.Device.ScreenSleep.SystemSetting, device.SleepTimeout);

        _h.TapTitle();
        _h.RunToHome();
        Assert.True(File.Exists(GameSettings.GetAssetFilePath(bundle.Key)));
    }

    /// <summary>
    /// Plain labels that the test turns into faults, so xUnit can list each case by name. A label
    /// without its own arm in the switch runs as maintenance.
    /// </summary>
    public static TheoryData<string> LoginFaults => new() { "refuse 500", "error page 503", "refuse busy", "maintenance" };

    [Theory]
    [MemberData(nameof(LoginFaults))]
    public void ALoginFailedAfterTheDownloadsAndNotRetriedReturnsToTheTitle(string kind)
    {
        // Forces the download scene, so the login fails when the title has already been left.
        // Without it the road would stay on the title, as in the declined retry of the login
        // above.
        File.Delete(GameSettings.GetAssetFilePath(_h.Server.Content.Bundles[0].Key));
        _h.Server.Faults.Set("login", kind switch
        {
            "refuse 500" => ServerFault.HttpStatus(500),
            "error page 503" => ServerFault.ErrorPage(503),
            "refuse busy" => ServerFault.ErrorRecord(1000900, "混雑しています"),
            _ => ServerFault.ErrorRecord(1000100, "メンテナンス中です"),
        }, times: 1);

        _h.Start();
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        Assert.Contains("scene DownLoading", _h.Trace);
        // The faults do not all open the same kind of box: one with a No button is declined, one
        // without is closed. Both have to lead back to the title.
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => _h.Box!.onNoButton is null ? b.OnCloseButton : b.OnNoButton);
        _h.RunUntil(() => _h.Trace.Count(t => t == "scene Title") == 2 && _h.Settled);
        Assert.True(_h.StartButton.Interactable);

        _h.TapTitle();
        _h.RunToHome();
        // Cuts the trace down to what follows the second title. For "scene Title, scene
        // DownLoading, scene Title, scene Home" the last two remain, with no download, because the
        // file fetched before the failed login was kept.
        Assert.DoesNotContain("scene DownLoading", _h.Trace.SkipWhile(t => t != "scene Title").Skip(1).SkipWhile(t => t != "scene Title"));
    }
}

/// <summary>A check list that fails, is not a list, or was left damaged.</summary>
public sealed class CheckListFaultTests : RoadFaultTests
{
    public static TheoryData<string> NotACheckList => new() { "error record", "enveloped", "no content", "no list" };

    [Theory]
    [MemberData(nameof(NotACheckList))]
    public void ACheckListReplyThatIsNotACheckListIsAFailedRequestAndTheStoredListStays(string kind)
    {
        // The list stored by the first start is the measure for the whole test: a bad reply must
        // not replace it.
        var listPath = Path.Combine(_h.AssetsFolder, "CheckData.json");
        var stored = File.ReadAllBytes(listPath);
        // Two of the cases answer with a success status, 204 and 200, so the status alone cannot
        // decide that the request failed.
        _h.Server.Faults.Set(CheckListPath, kind switch
        {
            "error record" => ServerFault.ErrorRecord(1000900, "メンテナンス中"),
            "enveloped" => ServerFault.RawReply("""{"list":[]}"""),
            "no content" => ServerFault.HttpStatus(204),
            _ => ServerFault.HttpStatus(200),
        }, times: 1);

        _h.Start();
        _h.TapTitle();
        _h.RunUntil(() => _h.Box is not null);
        Assert.NotNull(_h.Box!.onYesButton);
        Assert.DoesNotContain("login", _h.Paths());
        // Read while the box is open, which shows that the reply is judged before anything is
        // written.
        Assert.Equal(stored, File.ReadAllBytes(listPath));

        // The box's retry fetches the real list and the road goes on.
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnYesButton);
        _h.RunToHome();
        // The server's content has not changed since the first start, so the fetched list has the
        // same bytes as the stored one.
        Assert.Equal(stored, File.ReadAllBytes(listPath));
        Assert.NotEmpty(ResourcesManager.Instance.ResourcesList!);
    }

    [Fact]
    public void ADamagedPreviousCheckListCountsAsNoneAndEverythingIsFetched()
    {
        // The downloaded files stay intact; only the list that tells their versions is unreadable.
        // With no earlier version to compare, a file is fetched even if its bytes are right.
        File.WriteAllText(Path.Combine(_h.AssetsFolder, "CheckData.json"), "{ damaged");
        RestartToHome();
        Assert.Equal(_h.Server.Content.Bundles.Count, _h.ContentFiles().Count);
    }

    [Fact]
    public void AFailureOfTheCheckTaskComesBackAsABoxAndTheTitleStaysUsable()
    {
        // The stored list's place is taken by a folder: the task cannot write the new list.
        var listPath = Path.Combine(_h.AssetsFolder, "CheckData.json");
        // The file has to go first, as a folder cannot be created where a file of that name
        // exists.
        File.Delete(listPath);
        Directory.CreateDirectory(listPath);

        _h.Start();
        _h.TapTitle();
        _h.AnswerBox(TitleStartButton.CheckFailedMessage, box => box.OnCloseButton);
        // The limit in game time turns a title that stays locked into a failed test instead of a
        // long wait.
        _h.RunUntil(() => _h.Settled && _h.StartButton.Interactable, maxGameSeconds: 5f);
        Assert.DoesNotContain("login", _h.Paths());
    }
}

/// <summary>A downloaded file that is not the listed one, or one listed outside the download folder.</summary>
public sealed class DownloadedFileFaultTests : RoadFaultTests
{
    /// <summary>
    /// One bad reply stays within the quiet retries and opens no box. Three use up the first fetch
    /// and both retries, so the box opens and its Yes button makes the fourth fetch.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AFileThatIsNotTheListedOneIsFetchedAgainAndNeverKept(int times)
    {
        const string key = "Text/Data.dat";
        var path = GameSettings.GetAssetFilePath(key);
        File.Delete(path);
        // An error page sent with status 200 looks like a good download; only the digest in the
        // check list gives it away.
        _h.Server.FailContentFile(key, times, ServerFault.ErrorPage(200));

        _h.Start();
        _h.TapTitle();
        if (times > HTTPClient<ResponseBase>.RETRY_COUNT)
        {
            // Two quiet fetches again, then the box; its retry brings the right file.
            _h.RunUntil(() => _h.Box is not null);
            // Checked with the box open: the wrong bytes must not lie in the file's place between
            // two attempts.
            Assert.False(File.Exists(path));
            Assert.Equal(HTTPClient<ResponseBase>.RETRY_COUNT + 1, _h.ContentFiles().Count(f => f == key));
            _h.Host!.FindFirst<PopupConfirmManager>()!.OnYesButton();
        }

        _h.RunToHome();
        Assert.Equal(times + 1, _h.ContentFiles().Count(f => f == key));
        var listed = ResourcesManager.Instance.ResourcesList!.Single(e => e.GetFileName() == key);
        Assert.True(FileUtility.CheckHashMD5(listed.hash, File.ReadAllBytes(path)));
    }

    /// <summary>
    /// Both paths end two folders above the download folder. The second begins with a valid folder
    /// name: "Text/.." leads back to the start and "../.." climbs out, so looking at the beginning
    /// of the path is not enough.
    /// </summary>
    [Theory]
    [InlineData("../..", "escape")]
    [InlineData("Text/../../..", "Data")]
    public void ACheckListEntryOutsideTheDownloadFolderIsNeitherFetchedNorWritten(string assetPath, string name)
    {
        var outside = Path.GetFullPath(Path.Combine(_h.AssetsFolder, assetPath, name + ".dat"));
        // The digest belongs to the bytes, so the entry's path is the only reason left to refuse
        // it.
        _h.Server.Content.Add(new PuzzleBattle.ContentTool.BuiltBundle(assetPath, name, 1, "bad"u8.ToArray(), FileUtility.GetHashMD5("bad"u8.ToArray())));

        RestartToHome();
        Assert.DoesNotContain("scene DownLoading", _h.Trace);
        Assert.Empty(_h.ContentFiles());
        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(ResourcesManager.Instance.ResourcesList!, e => e.name == name && e.asset_path == assetPath);
        // The server lists one entry more than the app keeps: only the bad one is dropped, and the
        // rest of the list stays in use.
        Assert.Equal(_h.Server.Content.Bundles.Count - 1, ResourcesManager.Instance.ResourcesList!.Count);
    }
}

/// <summary>
/// Calls the asset check without an app or a server. Each test case has a temporary folder of its
/// own, which is deleted afterwards with all it holds.
/// </summary>
public sealed class AssetCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pb-check-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The defaults serve the tests that look at paths or timing; the digest test passes a real
    /// digest.
    /// </summary>
    private static APICheckJsonDownloadData.Data Entry(string path, string name, int version = 1, string hash = "") =>
        new() { asset_path = path, name = name, version = version, hash = hash };

    [Fact]
    public async Task TheCheckCountsAsRunningUntilItsTaskReadsAsCompleted()
    {
        // A headless host waits while the count is up and the road polls the task: seen apart, frames run flat out past the check.
        var assets = Path.Combine(_root, "assets");
        var reply = new APICheckJsonDownloadData.ResponseData { list = [Entry("Text", "Data")] };
        // The gap between the falling count and the completed task would be very short, so a
        // single run could easily miss it.
        for (var run = 0; run < 300; run++)
        {
            var check = AssetCheck.StartAggregate(assets, reply, "{}"u8.ToArray());
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Spins without sleeping, because a pause here would give the task time to complete
            // and hide the gap. It relies on the count being up when StartAggregate returns; the
            // time limit ends a run that hangs.
            while (AssetCheck.Running > 0 && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
            }

            // Has to be read before the await, after which the task is completed in any case.
            var completed = check.IsCompleted;
            await check.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(completed, $"run {run}: the count fell before the task was completed");
            Assert.Equal(0, AssetCheck.Running);
        }
    }

    [Fact]
    public void EntriesThatLeaveTheDownloadFolderAreRefusedAndNothingIsWrittenOutside()
    {
        // Lies two folders deep so that "../.." ends in the temporary root: a file that did escape
        // would still be removed with it.
        var assets = Path.Combine(_root, "data", "DownloadData");
        var reply = new APICheckJsonDownloadData.ResponseData
        {
            list = [Entry("../..", "escape"), Entry("/etc", "passwd"), Entry("Text", ""), Entry("Text", "Data")],
        };
        // Three entries must be refused, for different reasons: one climbs out, one has a rooted
        // path, which Path.Combine would take in place of the folder, and one has no name.
        var result = AssetCheck.AggregateDownloadList(assets, reply, "{}"u8.ToArray());
        Assert.Equal(["Text/Data"], result.Downloads.Select(e => e.GetKey()));
        Assert.Equal(3, result.Refused.Count);
        Assert.Equal(["DownloadData"], Directory.GetDirectories(Path.Combine(_root, "data")).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnchangedFileWithTheRightDigestIsNotFetchedAgain()
    {
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Text"));
        var bytes = "bundle"u8.ToArray();
        File.WriteAllBytes(Path.Combine(assets, "Text", "Data.dat"), bytes);
        var digest = FileUtility.GetHashMD5(bytes);
        var list = new APICheckJsonDownloadData.ResponseData { list = [Entry("Text", "Data", 1, digest), Entry("Text", "Other", 1, digest)] };
        // The call stores these bytes as the list that the next call compares with, so they have
        // to be the same list in written form.
        var json = System.Text.Encoding.UTF8.GetBytes(JsonRecord.Write(list));

        // No list is stored yet, so both entries count as new, although Data.dat is already there
        // with the right bytes. This call has to come before the next one, which needs the list it
        // leaves.
        Assert.Equal(2, AssetCheck.AggregateDownloadList(assets, list, json).Downloads.Count);
        // Now the version is unchanged and the digest fits for Data, which is skipped, while Other
        // has no file on disk and stays due.
        Assert.Equal(["Text/Other"], AssetCheck.AggregateDownloadList(assets, list, json).Downloads.Select(e => e.GetKey()));

        // Upper-case digests never match.
        list.list[0].hash = digest.ToUpperInvariant();
        Assert.Equal(2, AssetCheck.AggregateDownloadList(assets, list, json).Downloads.Count);
    }
}
