/*
 * Plays the start road from a device with no registered player: title, terms, name entry,
 * downloads, login and home. Most tests first register and reach home, then change one thing, such
 * as a file version, a stored file, the server's clock or the tutorial progress, and go through
 * the title again. What happened is read from the trace of scenes and popups, the request paths
 * and the files on disk. Paths and trace begin anew with a harness start but run on when the title
 * is reached again within the same run, so the expected counts depend on which of the two a test
 * uses.
 */
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.startup;

/// <summary>The start road on a fresh device against the local server.</summary>
public abstract class RoadTests : IDisposable
{
    /// <summary>
    /// Not started here, unlike in the fault tests: the first start is itself under test, and one
    /// test has to hook into file writing before it.
    /// </summary>
    private protected readonly RoadHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A first and a second start, the day check and the back key on the way.</summary>
public sealed class StartRoadTests : RoadTests
{
    [Fact]
    public void AFirstStartGoesFromTheTermsThroughRegistrationAndTheDownloadsToHome()
    {
        _h.Start();

        // Declining the terms ends the road; nothing is registered.
        _h.TapTitle();
        _h.WaitForPopup(SceneName.Game_Contract);
        _h.Press(SceneName.Game_Contract, "NoButton");
        _h.RunUntil(() => _h.Settled);
        Assert.DoesNotContain("register", _h.Paths());
        Assert.True(_h.StartButton.Interactable);

        // An empty name never reaches the server; a pasted line feed is dropped as it is typed.
        _h.TapTitle();
        _h.WaitForPopup(SceneName.Game_Contract);
        _h.Press(SceneName.Game_Contract, "YesButton");
        _h.WaitForPopup(SceneName.Name_Input);
        // Pressed with nothing typed, so the check for an empty name has to answer in the app
        // itself.
        _h.Press(SceneName.Name_Input, "RegisterButton");
        _h.AnswerBox(ConnectUserRegister.EmptyNameMessage, box => box.OnCloseButton);
        // The name popup stayed open under the box, so the same input is used for the second try.
        _h.WaitForPopup(SceneName.Name_Input);
        Assert.DoesNotContain("register", _h.Paths());
        var name = _h.Find<InputField>(SceneName.Name_Input, "NameInput");
        name.Text = "関\n羽";
        Assert.Equal("関羽", name.Text);
        _h.Press(SceneName.Name_Input, "RegisterButton");
        _h.RunToHome();

        // Loading popups and whatever came before the first title are left out; the rest must
        // match in full and in order. The name popup closes only after the message box has come
        // and gone, because the empty name kept it open.
        Assert.Equal(
            ["scene Title", "popup+ Game_Contract", "popup- Game_Contract", "popup+ Game_Contract", "popup- Game_Contract", "popup+ Name_Input", "popup+ Confirm", "popup- Confirm", "popup- Name_Input", "scene DownLoading", "scene Home"],
            _h.Trace.Where(t => !t.EndsWith(" Loading", StringComparison.Ordinal)).SkipWhile(t => t != "scene Title"));
        // Content files and master tables are taken out because their number depends on what the
        // server holds.
        var paths = _h.Paths().Where(p => !p.StartsWith("content/Android/ver_", StringComparison.Ordinal) && !p.StartsWith("master/", StringComparison.Ordinal)).ToList();
        // The title was tapped twice, once for the declined and once for the accepted terms, and
        // each tap asks for the address; a start with one tap asks once. The login comes last,
        // after the check list.
        Assert.Equal(["geturl", "geturl", "register", "content/Android/CheckData.json", "login"], paths);
        Assert.Equal("関羽", _h.Player.nickname);

        // With no previous list, every listed file was fetched and stored as served.
        var bundles = _h.Server.Content.Bundles;
        // Sorted on both sides, so this checks that each file was fetched exactly once, whatever
        // the order.
        Assert.Equal(bundles.Select(b => b.Key).Order(), _h.ContentFiles().Order());
        Assert.All(bundles, b => Assert.Equal(b.Bytes, File.ReadAllBytes(GameSettings.GetAssetFilePath(b.Key))));
        Assert.True(File.Exists(Path.Combine(_h.AssetsFolder, "CheckData.json")));

        // "Home" is a main screen over "Main"; the title and the download scene are gone.
        Assert.Equal([SceneName.Main, SceneName.Home], _h.Host!.Scenes.LoadedScenes.Select(sc => sc.Name).Where(n => n is SceneName.Main or SceneName.Home or SceneName.Title or SceneName.DownLoading));

        // The road ran the managers in order: master rows, the user model and the store are live.
        Assert.NotEmpty(MasterDataManager.Instance.MasterShopPurchaseDataDictionary!);
        Assert.NotEmpty(UserDataManager.Instance.deck);
        Assert.Equal(Purchaser.InitializeState.Successful, Purchaser.Instance.GetInitPurchaseState());
        Assert.Contains("tracking event install", OutsideServices.Recorded.ToArray());
    }

    [Fact]
    public void ASecondStartLogsStraightInAndDownloadsNothing()
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        var userId = PlayerPrefsData.UserId;
        Assert.Equal(0, PlayerPrefsData.LastOrderMission);
        // Set on the server's player only. The app still holds 0, so finding 7 after the second
        // start proves that the login reply was carried over to the stored preferences.
        _h.Player.user_data.order_mission = 7;

        _h.Start();
        Assert.Equal("UserID: " + userId, _h.Host!.FindFirst<UserIDTextTest>()!.text!.Text);
        _h.TapTitle();
        _h.RunToHome();
        Assert.Contains(AppAudioManager.Instance.soundVoice!.History, e => e.Action == PuzzleBattle.Engine.Audio.AudioSourceAction.Play && e.Clip == TitleScene.TitleVoice);
        Assert.Equal(7, PlayerPrefsData.LastOrderMission);
        // Any popup besides the loading one would mean that the terms, the name entry or a message
        // came up again.
        Assert.DoesNotContain(_h.Trace, t => t.StartsWith("popup+ ", StringComparison.Ordinal) && !t.EndsWith(" Loading", StringComparison.Ordinal));
        Assert.DoesNotContain("scene DownLoading", _h.Trace);
        // Nothing is filtered here, so the list also rules out a registration, a content file and
        // a master table.
        Assert.Equal(["geturl", "content/Android/CheckData.json", "login"], _h.Paths());
        Assert.Equal(userId, PlayerPrefsData.UserId);
    }

    [Fact]
    public void TheDayCheckDoesNotFireOnTheFirstReplyOfAStart()
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();

        // Back to the title a day later within the same run: the tap starts the day check afresh.
        _h.Server.Clock.Advance(TimeSpan.FromDays(1));
        // Loads the title without a harness start, so the managers keep their state and the trace
        // runs on. A new start would not show whether a day change left over from the earlier
        // login is noticed.
        _h.Transition.LoadSceneFadeEffect(SceneName.Title, false, null);
        _h.RunUntil(() => _h.Trace.Count(t => t == "scene Title") == 2 && _h.Settled);
        _h.TapTitle();
        _h.RunToHome();
        Assert.DoesNotContain("popup+ Confirm", _h.Trace);

        // The second login of the run carries the token and table version of the first.
        var logins = _h.Server.Requests.Where(r => r.Path == "login").ToList();
        Assert.Equal(2, logins.Count);
        Assert.Equal("", logins[0].Headers["X-ACCESS-TOKEN"]);
        Assert.NotEqual("", logins[1].Headers["X-ACCESS-TOKEN"]);
        Assert.Equal("1", logins[1].Headers["X-CLIENT-DB-VERSION"]);

        // The launchers started once for the run, not again with the second title.
        Assert.Single(OutsideServices.Recorded, r => r.StartsWith("push start", StringComparison.Ordinal));
        Assert.Single(OutsideServices.Recorded, r => r.StartsWith("tracking start", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBackKeyClosesTheTermsAndAsksBeforeQuittingFromTheTitle()
    {
        _h.Start();
        var input = _h.Host!.Input;
        _h.TapTitle();
        _h.WaitForPopup(SceneName.Game_Contract);
        // On the terms the back key works like declining: the popup closes, nothing is registered
        // and the title can be tapped again.
        input.PressBackKey();
        _h.RunUntil(() => _h.Settled);
        Assert.Contains("popup- Game_Contract", _h.Trace);
        Assert.DoesNotContain("register", _h.Paths());
        Assert.True(_h.StartButton.Interactable);

        var device = _h.Host!.Device;
        // With no popup open, the same key asks before it quits.
        input.PressBackKey();
        _h.AnswerBox(BackKeyController.QuitMessage, box => box.OnNoButton);
        _h.RunUntil(() => _h.Settled);
        Assert.False(device.QuitRequested);
        // Pressed again after a No, which shows that the declined question does not block the next
        // one.
        input.PressBackKey();
        _h.AnswerBox(BackKeyController.QuitMessage, box => box.OnYesButton);
        // The quit request may come some frames after the answer, so it is waited for within a
        // limit.
        _h.RunUntil(() => device.QuitRequested, maxGameSeconds: 5f);
    }
}

/// <summary>Which files a start fetches again.</summary>
public sealed class RoadDownloadTests : RoadTests
{
    [Fact]
    public void AChangedVersionOrAMissingFileFetchesOnlyThoseFilesWithTheirProgress()
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        var bundles = _h.Server.Content.Bundles;
        // The test changes three different files; with fewer the indexes below would fail without
        // a clear reason.
        Assert.True(bundles.Count >= 3);

        // Same bytes (so the stored MD5 still matches) under a new version: fetched again.
        _h.Server.Content.SetVersion(bundles[0].Key, bundles[0].Version + 1);
        _h.Server.Content.SetVersion(bundles[1].Key, bundles[1].Version + 1);
        // The third file is due for another reason: its version is unchanged, but it is gone from
        // the disk.
        File.Delete(GameSettings.GetAssetFilePath(bundles[2].Key));

        _h.Start();
        var progress = new List<string>();
        _h.TapTitle();
        // The condition is checked again and again while the road runs, so it also serves to
        // collect the progress texts before it reports that home is reached.
        _h.RunUntil(() =>
        {
            // A text is noted only when it differs from the last one, and nothing is noted while
            // the download scene is not there.
            if (_h.Host!.FindFirst<DownloadingManager>()?.progressText?.Text is { } text && (progress.Count == 0 || progress[^1] != text))
            {
                progress.Add(text);
            }

            return _h.Shown(SceneName.Home) && _h.Settled;
        });

        // Not sorted, so the files also have to be fetched in the order of the list.
        Assert.Equal([bundles[0].Key, bundles[1].Key, bundles[2].Key], _h.ContentFiles());
        // Three files give steps of a third, cut down to whole numbers: 1 of 3 is 33 and 2 of 3 is
        // 66, not 67.
        Assert.Equal(["0%", "33%", "66%", "100%"], progress);
        Assert.Contains("content/Android/ver_" + (bundles[0].Version + 1) + "/" + bundles[0].Key, _h.Paths());
    }

    [Fact]
    public void AfterTheCacheClearEveryFileAndTableIsFetchedAgain()
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();

        _h.Start();
        _h.Press(SceneName.Title, "CacheClearButton");
        _h.AnswerBox(UserClearButton.ConfirmMessage, box => box.OnYesButton);
        // The folder's disappearance is the sign that the clearing has run; the flag and the user
        // id are read only after that.
        _h.RunUntil(() => !Directory.Exists(_h.AssetsFolder), maxGameSeconds: 5f);
        Assert.True(PlayerPrefsData.ForceMasterDataDownload);
        // The player survives the clearing, so the tap that follows leads to home without another
        // registration.
        Assert.NotEqual("", PlayerPrefsData.UserId);

        _h.TapTitle();
        _h.RunToHome();
        Assert.Equal(_h.Server.Content.Bundles.Count, _h.ContentFiles().Count);
        // A table is served in parts with one digest each, and each part is one request: tables
        // with 1 and 3 digests make 4 requests.
        Assert.Equal(_h.Server.MasterFiles.FileList().Sum(f => f.hash.Length), _h.Paths().Count(p => p.StartsWith("master/", StringComparison.Ordinal)));
    }
}

/// <summary>What a power cut during the downloads leaves for the next start.</summary>
public sealed class DamagedDownloadTests : RoadTests
{
    [Fact]
    public void TheRoadFlushesTheCheckListButNotTheFilesEveryStartChecksAgain()
    {
        var written = new List<(string Path, bool Flushed)>();
        // Locked because files may be written on other threads than the one that runs the test.
        void Note(string path, bool flushed)
        {
            lock (written)
            {
                written.Add((path, flushed));
            }
        }

        // Hooked in before the first start so that no write is missed. The event is static, so the
        // finally block has to take the handler off again or it would go on collecting during
        // later tests.
        PuzzleBattle.Engine.Storage.AtomicFile.Written += Note;
        try
        {
            _h.Start();
            _h.RegisterThroughPopups();
            _h.RunToHome();
        }
        finally
        {
            PuzzleBattle.Engine.Storage.AtomicFile.Written -= Note;
        }

        var assets = _h.Server.Content.Bundles.Select(b => GameSettings.GetAssetFilePath(b.Key)).ToHashSet();
        var masters = Directory.GetFiles(GameSettings.GetMasterDataFolderPath()).ToHashSet();
        Assert.NotEmpty(masters);
        // Comparing sorted lists also catches a file written twice, which a set would hide.
        Assert.Equal(assets.Order(), written.Where(w => assets.Contains(w.Path)).Select(w => w.Path).Order());
        // These files may go unflushed because a start compares them with their digests and
        // fetches a damaged one again. The check list is what such a comparison starts from, so it
        // is flushed.
        Assert.All(written.Where(w => assets.Contains(w.Path) || masters.Contains(w.Path)), w => Assert.False(w.Flushed, w.Path));
        Assert.Contains((Path.Combine(_h.AssetsFolder, GameSettings.AssetsCheckFileName), true), written);
    }

    /// <summary>
    /// For a file of 1000 bytes the cases leave 500, 0 and 1000 bytes. The last one keeps the right
    /// length, so comparing sizes would miss it and only the content can tell.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("empty")]
    [InlineData("zeros")]
    public void ADownloadedFileAPowerCutLeftDamagedIsFetchedAgainAtTheNextStart(string damage)
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        var bundle = _h.Server.Content.Bundles[0];
        var asset = GameSettings.GetAssetFilePath(bundle.Key);
        // The order of GetFiles is not guaranteed; sorting picks the same table on each run.
        var master = Directory.GetFiles(GameSettings.GetMasterDataFolderPath()).Order(StringComparer.Ordinal).First();
        // Kept before the damage is done, to compare with what the next start puts back.
        var masterBytes = File.ReadAllBytes(master);
        foreach (var file in new[] { asset, master })
        {
            var length = (int)new FileInfo(file).Length;
            File.WriteAllBytes(file, damage switch
            {
                "short" => File.ReadAllBytes(file)[..(length / 2)],
                "empty" => [],
                _ => new byte[length],
            });
        }

        _h.Start();
        _h.TapTitle();
        _h.RunToHome();

        // No version has changed, so only the check of the stored bytes can have found the file,
        // and the undamaged ones are left alone.
        Assert.Equal([bundle.Key], _h.ContentFiles());
        Assert.Single(_h.Paths(), p => p.StartsWith("master/", StringComparison.Ordinal) && p.EndsWith("/" + Path.GetFileName(master), StringComparison.Ordinal));
        Assert.Equal(bundle.Bytes, File.ReadAllBytes(asset));
        Assert.Equal(masterBytes, File.ReadAllBytes(master));
    }
}

/// <summary>A start of a player who quit in the tutorial's battle.</summary>
public sealed class TutorialStartRoadTests : RoadTests
{
    /// <summary>
    /// The two values lie on either side of the limit: 5 is beyond step four and resumes the
    /// battle, 4 is not and leads to home.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void ATutorialPlayerBeyondStepFourResumesTheTutorialBattle(int progress, bool resumes)
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        Assert.True(UserDataManager.Instance.isTutorial);
        PlayerPrefsData.TutorialProgress = progress;

        _h.Start();
        var launch = new LaunchProbe();
        // Put in after the start, which builds the title scene with its button, and before the
        // tap, which uses it.
        _h.Find<TitleStartButton>(SceneName.Title, "TitleStartButton").battleStartButton = launch;
        _h.TapTitle();
        // Waits for either outcome, so a wrong turn fails at the checks below instead of running
        // out of time.
        _h.RunUntil(() => launch.Started > 0 || (_h.Shown(SceneName.Home) && _h.Settled));
        Assert.Equal(resumes ? 1 : 0, launch.Started);
        Assert.Equal(!resumes, _h.Shown(SceneName.Home));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATutorialPlayerBeyondStepFourResumesTheBattleAlsoAfterTheDownloads(bool downloads)
    {
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        PlayerPrefsData.TutorialProgress = 5;
        // With a file gone, the road leaves the title for the download scene, and the battle has
        // to be resumed from there; otherwise it is resumed from the title.
        if (downloads)
        {
            File.Delete(GameSettings.GetAssetFilePath(_h.Server.Content.Bundles[0].Key));
        }

        _h.Start();
        _h.TapTitle();
        // No probe is set in this test, so the real launch has to bring up the battle scene.
        _h.RunUntil(() => _h.Shown(SceneName.Game) || (_h.Shown(SceneName.Home) && _h.Settled));
        // The download scene still counts as shown when the battle appears, which tells the two
        // ways apart.
        Assert.Equal(downloads, _h.Shown(SceneName.DownLoading));
        Assert.True(_h.Shown(SceneName.Game), "shown: " + string.Join(", ", _h.Trace));
        Assert.False(_h.Shown(SceneName.Home));
    }

    /// <summary>Stands for the battle launch button, which the battle brings.</summary>
    private sealed class LaunchProbe : IBattleStartButton
    {
        /// <summary>
        /// A count instead of a flag, so a battle launched twice fails the test as well.
        /// </summary>
        public int Started { get; private set; }

        public void OnStartButton(bool isRetry)
        {
            // Resuming the tutorial has to launch the battle as a normal start, not as a retry.
            Assert.False(isRetry);
            Started++;
        }
    }
}
