/*
 * Downloads the master tables over HTTP from a local game server while the test steps the game's
 * frames itself. The base class starts the server, logs in and leaves the login reply in
 * UserDataManager; its file list drives the downloader and also the tests' expectations. A test
 * starts a download, runs frames until the callback or the retry box, then compares the server's
 * recorded requests with the stored files and the hashes kept in the preferences. Login has to
 * come before a download, and MasterDataInitialize after it, before any table is looked up.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.data.master;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.data;

/// <summary>The master download against the real local server, driven frame by frame.</summary>
public abstract class MasterDataDownloaderTests : IDisposable
{
    private protected readonly MasterFixture master;
    private protected readonly FrameworkHost frame = GameFrameworkHost.New();
    private protected readonly LocalGameServer server = new LocalGameServer(ciphers: TestCipherKeys.Settings).RecordRequests();
    private protected readonly WireClient client;

    // The transfers to a stalled file that the server is to hold, and how many more it holds.
    private readonly List<HttpExchange> held = [];
    /// <summary>
    /// Started checks Left before it looks at Path, so the initial ("", 0) matches no transfer.
    /// </summary>
    private (string Path, int Left) stalling = ("", 0);
    /// <summary>
    /// Counts transfers begun to the stalled path since the last ClearRequests; StallNotYetReceived
    /// sets it against what the server has recorded.
    /// </summary>
    private int stallsSent;

    /// <summary>
    /// The server must be listening before RegisterAndLogin, and the reply must be in
    /// UserDataManager before a test reads Listed or starts a downloader.
    /// </summary>
    protected MasterDataDownloaderTests()
    {
        master = new MasterFixture(withHost: false);
        server.Start();
        client = new WireClient(server);
        UserDataManager.Instance.loginResponse = client.RegisterAndLogin();
        HttpExchange.Started += Started;
    }

    /// <summary>
    /// Read afresh on each use, so it follows a test that logs in again or extends the list.
    /// </summary>
    private protected APILoginData.FileList[] Listed => UserDataManager.Instance.loginResponse!.master_data.db_data.file_list;

    /// <summary>
    /// A table has one hash per split file, so the hash counts add up to the number of files.
    /// </summary>
    private protected int FileCount => Listed.Sum(f => f.hash.Length);

    public void Dispose()
    {
        // Started is a static event: a handler left on it would keep this instance alive and feed
        // it the transfers of later tests.
        HttpExchange.Started -= Started;
        client.Dispose();
        server.Dispose();
        frame.Dispose();
        master.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Waits for the box to have its info, then lets the frames settle before the texts are read
    /// and a button can be pressed. The texts say "Confirm" and "Communication failed. Retry?".
    /// </summary>
    private protected PopupConfirmManager AwaitRetryBox()
    {
        RunUntil(() => Component.FindFirst<PopupConfirmManager>()?.info is not null);
        frame.RunUntilIdle();
        var box = Component.FindFirst<PopupConfirmManager>()!;
        Assert.Equal(("確認", "通信に失敗しました。リトライしますか？"), (box.info!.titleText, box.info.messageText));
        return box;
    }

    private protected MasterDataDownloader NewDownloader() => new SceneObject("MasterDataDownloader").AddComponent<MasterDataDownloader>();

    /// <summary>Runs a download to its end; the master paths requested.</summary>
    private protected List<string> Download()
    {
        // Drops what earlier runs requested, so the returned list covers this download alone. A
        // stall set beforehand stays in force.
        ClearRequests();
        var done = false;
        NewDownloader().StartDownload(() => done = true);
        RunUntil(() => done);
        frame.RunUntilIdle();
        return MasterRequests();
    }

    /// <summary>
    /// Repeated requests stay in the list, which is how the tests count the attempts for one file.
    /// </summary>
    private protected List<string> MasterRequests() =>
        server.Requests.Where(r => r.Path.StartsWith("master/", StringComparison.Ordinal)).Select(r => r.Path).ToList();

    private protected void ClearRequests()
    {
        server.ClearRequests();
        // Must be reset together with the recorded requests. With 10 sent and an emptied record,
        // StallNotYetReceived would stay true and game time would stand still.
        stallsSent = 0;
    }

    /// <summary>The server holds the next <paramref name="times"/> requests to <paramref name="path"/> unanswered.</summary>
    private protected void Stall(string path, int times = int.MaxValue)
    {
        // The server's fault and the local count get the same number, so both sides agree on which
        // transfers are held.
        server.Faults.Set(path, ServerFault.Stall(), times);
        stalling = (path, times);
    }

    // The transfers run on the loopback in the background. Game time, which the download's no-progress limit
    // counts, passes only while every transfer on the wire is one the server has taken in and holds: on a busy
    // machine a request on its way, or a reply being sent, is no stall.
    private protected void RunUntil(Func<bool> condition) =>
        WireFrames.Until(frame.Host, condition, 6000, () => "the download did not end", busy: StallNotYetReceived, held: Held);

    /// <summary>
    /// True while a stalled request is still on its way: with 2 sent and 1 recorded, the server has
    /// yet to take one in.
    /// </summary>
    private bool StallNotYetReceived() => stallsSent > 0 && MasterRequests().Count(p => p == stalling.Path) < stallsSent;

    private int Held()
    {
        // A transfer the downloader has given up is done and must leave the count, or it would
        // pass for one the server still holds.
        held.RemoveAll(e => e.IsDone);
        return held.Count;
    }

    private void Started(HttpExchange exchange)
    {
        // The leading slash makes the match start at a whole path segment. Each match uses up one
        // of the stalls, so after Stall(path, 1) the retry is no longer counted as held.
        if (stalling.Left > 0 && exchange.Url.EndsWith("/" + stalling.Path, StringComparison.Ordinal))
        {
            stalling.Left--;
            stallsSent++;
            held.Add(exchange);
        }
    }
}

/// <summary>Which files a start fetches and what the tables and the model become.</summary>
public sealed class MasterDownloadTests : MasterDataDownloaderTests
{
    [Fact]
    public void TheFirstStartFetchesEveryFileAndTheTablesLoad()
    {
        var done = false;
        NewDownloader().StartDownload(() => done = true);
        // No frame has run yet: StartDownload itself puts the Loading scene on the stack.
        Assert.Equal([SceneName.Loading], frame.StackNames());
        RunUntil(() => done);
        var fetched = MasterRequests();

        // Both sides are sorted, because the order in which the files are requested is not part of
        // the check.
        Assert.Equal(Listed.SelectMany(f => f.hash.Select((_, i) => $"master/{f.mst_name}_{i}.txt")).Order(), fetched.Order());
        Assert.All(server.Requests.Where(r => r.Path.StartsWith("master/", StringComparison.Ordinal)), r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.DoesNotContain(r.Headers.Keys, k => k.StartsWith("X-", StringComparison.OrdinalIgnoreCase));
        });
        frame.RunUntilIdle();
        Assert.Empty(frame.StackNames());
        Assert.DoesNotContain(SceneName.Loading, frame.Loaded());
        // IsMasterTableDownload answers whether a file still needs fetching, so false means its
        // listed hash has been recorded.
        Assert.All(Listed, f => Assert.All(f.hash.Select((h, i) => (h, i)), x => Assert.False(PlayerPrefsData.IsMasterTableDownload(f.mst_name, x.h, x.i))));

        // Stored under the plain names in the master folder, exactly as the server sent them.
        var folder = Path.Combine(master.DataFolder, "MasterData");
        Assert.Equal(
            Listed.SelectMany(f => f.hash.Select((_, i) => $"{f.mst_name}_{i}.txt")).Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(server.MasterFiles.Find("mst_unit_0.txt"), File.ReadAllText(Path.Combine(folder, "mst_unit_0.txt")));

        master.Manager.MasterDataInitialize();
        Assert.Equal(99, master.Manager.MasterUnitLevelExpDataDictionary!.Count);
        Assert.NotNull(master.Manager.GetMasterUnitData(10000010));
    }

    [Fact]
    public void TheServersLoginReplyBecomesTheModelWithDecksOfItsOwnUnitRecords()
    {
        Download();
        master.Manager.MasterDataInitialize();
        var model = UserDataManager.Instance;

        // Needs the tables loaded first, as each deck entry is linked to its unit's master skill.
        model.Initialize();

        var user = model.loginResponse!.user_data;
        // deck_no counts from 1, the deck array from 0.
        var current = model.deck[user.user_info.deck_no - 1];
        Assert.Equal(user.unit_deck.deck_list.Length, model.deck.Length);
        // A zero id ends the filled places of a deck, so only the ids before the first zero are
        // expected.
        Assert.Equal(user.unit_deck.deck_list[0].deck_set_list.TakeWhile(id => id != 0), current.deckUnitData.Select(d => d.unitData.unit_id));
        Assert.All(current.deckUnitData, d =>
        {
            // Compared by reference: the deck must hold the very records of unit_list, so that a
            // change to a unit shows in both.
            Assert.Contains(user.unit_list, u => ReferenceEquals(u, d.unitData));
            Assert.Same(master.Manager.GetMasterUnitData(d.unitData.unit_id)!.GetMasterSkill(), d.masterSkillData);
        });
        Assert.Equal(1, current.deckUnitData[0].unitData.GetUnitLevel());
        Assert.Equal(0f, current.deckUnitData[0].unitData.GetLevelExpProgress());
    }

    [Fact]
    public void ASecondStartWithEqualHashesFetchesNothingAndCallsBackAtOnce()
    {
        Download();
        frame.Trace.Clear();
        ClearRequests();
        UserDataManager.Instance.loginResponse = client.Login();

        var called = 0;
        var downloader = NewDownloader();
        downloader.StartDownload(() => called++);

        // Checked before any frame runs, so the callback must have come from within StartDownload.
        Assert.Equal(1, called);

        // A later call on the same downloader calls the earlier callbacks too.
        var later = 0;
        downloader.StartDownload(() => later++);
        Assert.Equal((2, 1), (called, later));
        Assert.Empty(frame.StackNames());
        // Gives anything queued for a later frame the chance to show up as a request or a Loading
        // scene.
        frame.RunFrames(5);
        Assert.Empty(MasterRequests());
        Assert.DoesNotContain(SceneName.Loading, frame.Loaded());
    }

    [Fact]
    public void OneChangedHashFetchesOnlyThatFile()
    {
        Download();
        server.MasterFiles.SetRows("mst_unit_level_exp", 1, """[{"id":41,"exp":16400},{"id":42,"exp":17220}]""");
        // The changed hash reaches the client only through a new login reply; with the old one the
        // file would still count as current.
        UserDataManager.Instance.loginResponse = client.Login();

        Assert.Equal(["master/mst_unit_level_exp_1.txt"], Download());

        master.Manager.MasterDataInitialize();
        Assert.Equal(17220, master.Manager.GetMasterUnitLevelExpData(42)!.exp);
        // The new file 1 holds only ids 41 and 42, so finding 43 would mean that old rows had
        // survived.
        Assert.Null(master.Manager.GetMasterUnitLevelExpData(43));
        Assert.NotNull(master.Manager.GetMasterUnitLevelExpData(99)); // files 0 and 2 still read
    }

    [Fact]
    public void TheForceFlagFetchesEverythingOnceAndIsClearedAtTheStart()
    {
        Download();
        PlayerPrefsData.ForceMasterDataDownload = true;
        ClearRequests();

        var downloader = NewDownloader();
        var done = false;
        downloader.StartDownload(() => done = true);
        // Cleared before the first frame, thus even a download that does not finish uses the flag
        // up.
        Assert.False(PlayerPrefsData.ForceMasterDataDownload);
        RunUntil(() => done);

        // The hashes still match after the first download, so only the flag can cause these
        // requests.
        Assert.Equal(FileCount, MasterRequests().Count);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("mistyped")]
    public void ADamagedOrMissingStoredFileIsFetchedAgain(string damage)
    {
        // The damage leaves the recorded hash as it was, so the downloader has to notice it from
        // the stored file itself.
        Download();
        var path = master.StoredFiles.PathOf("mst_skill", 0);
        switch (damage)
        {
            case "garbage": File.WriteAllText(path, "not a master file"); break;
            case "missing": File.Delete(path); break;
            // This one decodes and is valid JSON, but its id is text, so only reading the rows
            // reveals the damage.
            case "mistyped": File.WriteAllText(path, ConnectCode.Encode("""{"json":[{"id":"one"}]}""")); break;
            default: File.WriteAllText(path, File.ReadAllText(path)[..20]); break;
        }

        Assert.Equal(["master/mst_skill_0.txt"], Download());
        master.Manager.MasterDataInitialize();
        Assert.NotNull(master.Manager.GetMasterSkillData(1));
    }
}

/// <summary>Failed, stalled and refused files, their retries and their box.</summary>
public sealed class MasterDownloadFailureTests : MasterDataDownloaderTests
{
    [Fact]
    public void NineFailuresOfAFileStayQuietTheTenthAsksAndYesTriesTenMoreTimes()
    {
        server.Faults.Set("master/mst_item_0.txt", ServerFault.HttpStatus(500), times: 9);
        Download();
        Assert.Null(Component.FindFirst<PopupConfirmManager>());
        // Nine failures and the success that follows make ten requests.
        Assert.Equal(10, MasterRequests().Count(p => p == "master/mst_item_0.txt"));

        ClearRequests();
        // The first half stored every file, so without the flag the second download would request
        // nothing.
        PlayerPrefsData.ForceMasterDataDownload = true;
        server.Faults.Set("master/mst_item_0.txt", ServerFault.Drop(), times: 10);
        var done = false;
        NewDownloader().StartDownload(() => done = true);
        var box = AwaitRetryBox();
        Assert.Equal(10, MasterRequests().Count(p => p == "master/mst_item_0.txt"));
        Assert.False(done);
        box.yesButton!.GetComponent<Button>()!.Press();
        RunUntil(() => done);

        // Ten dropped attempts used up the faults, so the first try after Yes succeeds: 10 + 1 =
        // 11.
        Assert.Equal(11, MasterRequests().Count(p => p == "master/mst_item_0.txt"));
        Assert.False(PlayerPrefsData.IsMasterTableDownload("mst_item", Listed.Single(f => f.mst_name == "mst_item").hash[0], 0));
    }

    [Fact]
    public void AStalledFileIsGivenUpAfterItsLimitAndFetchedAgainAndAlwaysStalledItAsks()
    {
        Stall("master/mst_unit_0.txt", times: 1);
        Download();
        Assert.Null(Component.FindFirst<PopupConfirmManager>());
        // One request held until the limit, then one answered.
        Assert.Equal(2, MasterRequests().Count(p => p == "master/mst_unit_0.txt"));

        ClearRequests();
        PlayerPrefsData.ForceMasterDataDownload = true;
        // Without a count the stall outlasts every retry, which leads to the box after MaxRetry
        // requests.
        Stall("master/mst_unit_0.txt");
        var done = false;
        NewDownloader().StartDownload(() => done = true);
        AwaitRetryBox();
        Assert.Equal(MasterDataDownloader.MaxRetry, MasterRequests().Count(p => p == "master/mst_unit_0.txt"));
        Assert.False(done);
    }

    [Theory]
    [InlineData("cipher")]
    [InlineData("rows")]
    public void AReplyTheCipherOrTheRowsRejectIsAFailedAttemptAndNoReturnsToTheTitle(string rejected)
    {
        if (rejected == "cipher")
        {
            server.Faults.Set("master/mst_raid_0.txt", ServerFault.UnparsableBody());
        }
        else
        {
            // The body can be decoded here, but "strong" does not fit the hp column, so the
            // attempt fails at the rows.
            server.MasterFiles.SetRows("mst_raid", 0, """[{"id":1,"hp":"strong"}]""");
        }

        var done = false;

        NewDownloader().StartDownload(() => done = true);
        AwaitRetryBox().noButton!.GetComponent<Button>()!.Press();
        frame.RunUntilIdle();

        Assert.False(done);
        Assert.Contains("scene Title", frame.Trace);
        // A rejected reply leaves neither a file nor a hash, so the next start asks for it again,
        // while files already fetched stay stored.
        Assert.False(File.Exists(master.StoredFiles.PathOf("mst_raid", 0)));
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_raid", Listed.Single(f => f.mst_name == "mst_raid").hash[0], 0));
        Assert.True(File.Exists(master.StoredFiles.PathOf("mst_unit", 0)));
    }

    [Fact]
    public void ATableNameThatIsNotPlainIsRefusedAndTheRestGoesOn()
    {
        var db = UserDataManager.Instance.loginResponse!.master_data.db_data;
        db.file_list = [.. db.file_list, new APILoginData.FileList { mst_name = "../../evil", hash = ["x"] }];

        var fetched = Download();

        // FileCount includes the added entry, whose single hash stands for the one file that must
        // not be requested.
        Assert.Equal(FileCount - 1, fetched.Count);
        Assert.True(frame.Log.Contains("../../evil"));
        // From the MasterData folder, "../../evil_0.txt" would land beside the data folder, which
        // is where this looks.
        Assert.False(File.Exists(Path.Combine(master.DataFolder, "..", "evil_0.txt")));
    }
}
