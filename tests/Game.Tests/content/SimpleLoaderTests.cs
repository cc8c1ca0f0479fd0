/*
 * Exercises the one-at-a-time asset loader against a test server and a hand-driven frame loop. A
 * test queues requests, steps frames until the queue is empty or a retry dialog opens, then checks
 * what arrived, what stays loaded and what was fetched. Success callbacks and the failure
 * callbacks built by Failed write to the shared list _said or to locals, so the order of entries
 * shows the order of events. Server faults have to be set before the frames that download the
 * bundle, because nothing moves until the harness is pumped.
 */
using BraskoSkeleton.AssetBundles;
using BraskoSkeleton.Example;
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;
using static PuzzleBattle.Game.Tests.content.FrameworkLoadHarness;

namespace PuzzleBattle.Game.Tests.content;

public sealed class SimpleLoaderTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xunit creates an instance of the class per test case;
    /// Dispose tears it down again.
    /// </summary>
    private readonly FrameworkLoadHarness _h = new();
    /// <summary>
    /// Callback reports in the order they ran. An empty list after a run proves that no failure
    /// callback fired.
    /// </summary>
    private readonly List<string> _said = [];

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns a callback instead of logging at once, so an entry appears when the loader runs it,
    /// once per failed attempt.
    /// </summary>
    private Action Failed(string who) => () => _said.Add("failed " + who);

    /// <summary>
    /// Stops on an open dialog as well as on an idle loader. A failed request stays current while
    /// its question waits, so waiting for idleness alone would not end.
    /// </summary>
    private void Settle() => _h.RunUntil(() => _h.Loader.CurrentRequest is null || _h.Dialog is not null);

    [Fact]
    public void AnAssetArrivesAndItsBundleGoesAfterwards()
    {
        Template? card = null;
        _h.Loader.LoadAsset<Template>(Card, "card_001", t => card = t, Failed("card"));
        Settle();

        Assert.Equal("card_001", card!.Name);
        // LoadAsset keeps nothing: once the callback has the asset, both the bundle and the common
        // bundle loaded with it are gone, and the name is not registered.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(Card));
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle(CardCommon));
        Assert.Empty(_h.Loader.Queue);
        Assert.Empty(_said);
        Assert.False(ResourceManager.IsRegisterAssetBundle(Card));
    }

    [Fact]
    public void RequestsRunOneAtATimeInOrder()
    {
        _h.Loader.LoadAsset<ExampleData>("example/data", "ExampleData", d => _said.Add("data " + d.list.Count), Failed("data"));
        _h.Loader.LoadAsset<Sprite>("example/title", "title", s => _said.Add("title " + s.Width), Failed("title"));
        // The running request stays in the queue until it is finished, so two requests count as 2
        // although the first is already current.
        Assert.Equal(2, _h.Loader.Queue.Count);
        Assert.Equal("example/data", _h.Loader.CurrentRequest!.assetBundleName);
        Settle();

        // The order of the entries is the proof: the title's callback did not run before the
        // data's.
        Assert.Equal(["data 3", "title 512"], _said);
    }

    [Fact]
    public void ARegisteredBundleStaysAndAnswersTheNextAskAtOnce()
    {
        var got = new List<Template?>();
        _h.Loader.RegisterAsset<Template>(Card, "card_001", got.Add, Failed("card"));
        Settle();

        Assert.True(ResourceManager.IsRegisterAssetBundle(Card));
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle(Card));
        // No frame is stepped after this call, so the second entry in the list means the callback
        // ran inside RegisterAsset itself, with the object kept from the first load.
        _h.Loader.RegisterAsset<Template>(Card, "card_001", got.Add, Failed("again"));
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Empty(_h.Loader.Queue);
    }

    [Fact]
    public void AStepThatTakesOverThreeSecondsOfFrameTimeAsksToRetry()
    {
        // Without a times argument the stall also holds for retries, as the three-try test below
        // relies on.
        _h.Server.StallFrameworkBundle(Card);
        _h.Host.Clock.TimeScale = 2f;
        _h.Loader.LoadAsset<Template>(Card, "card_001", _ => _said.Add("card"), Failed("card"));
        // Waits until the download is under way, so that the frames counted next belong to this
        // step and not to the manifest's.
        _h.PumpUntil(() => AssetBundleManager.DownloadingNames.Contains(Card));

        // Frames of 0.25 s at twice the speed: 3.0 s of scaled time are used up by the sixth frame, and the
        // limit drops below zero in the seventh.
        _h.RunSeconds(1.5f, 0.25f);
        Assert.Null(_h.Dialog);
        _h.Host.Step(0.25f);

        Assert.NotNull(_h.Dialog);
        Assert.Equal(SimpleAssetBundleLoader.ErrorTitle, _h.DialogTitle);
        Assert.Equal(SimpleAssetBundleLoader.TimeOutMessage, _h.DialogText);
        // The failure callback has run although the question is still unanswered, so a caller
        // hears of each failed try and not just of the final outcome.
        Assert.Equal(["failed card"], _said);
        // The timed-out download is forgotten at once; a name left here would outlive the attempt
        // it belongs to.
        Assert.Empty(AssetBundleManager.DownloadingNames);
    }

    [Fact]
    public void YesRetriesTheSameRequestFromScratch()
    {
        // One stall uses up the fault: the first fetch hangs and the second is served.
        _h.Server.StallFrameworkBundle(Card, times: 1);
        Template? card = null;
        _h.Loader.LoadAsset<Template>(Card, "card_001", t => card = t, Failed("card"));
        _h.RunUntil(() => _h.Fetched().Contains(Card));
        // Just over the three-second limit at normal time scale, enough for the stalled step to
        // time out and ask.
        _h.RunSeconds(3.1f);
        _h.Answer(yes: true);
        Settle();

        Assert.NotNull(card);
        // One fetch for the stalled try and one for the retry, so yes starts a new download
        // instead of waiting on the old one.
        Assert.Equal(2, _h.Fetched().Count(p => p == Card));
        Assert.Equal(["failed card"], _said);
        Assert.Null(_h.Dialog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARequestIsTriedThreeTimesAndThenGivenUp(bool lastAnswer)
    {
        _h.Server.StallFrameworkBundle(Card);
        _h.Loader.LoadAsset<Template>(Card, "card_001", _ => _said.Add("card"), Failed("card"));
        var dialogs = 0;
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            _h.RunGameUntil(() => _h.Dialog is not null, 10f);
            dialogs++;
            // The count already reads 1 at the first dialog and equals the number of the try that
            // has just failed.
            Assert.Equal(attempt, _h.Loader.CurrentRequest!.retryCount);
            // Tries 1 and 2 are answered yes. The third gets lastAnswer, and both values must end
            // the same way: even a yes is not granted a fourth try.
            _h.Answer(yes: attempt < 3 || lastAnswer);
        }

        // Longer than the three-second limit, so a wrongly started fourth try would have time to
        // fail and show its dialog.
        _h.RunSeconds(4f);
        Assert.Equal(3, dialogs);
        Assert.Null(_h.Dialog);
        Assert.Null(_h.Loader.CurrentRequest);
        Assert.Empty(_h.Loader.Queue);
        Assert.Equal(["failed card", "failed card", "failed card"], _said);
    }

    [Fact]
    public void TwoYesClicksBeforeTheRetryBoxHasGoneUseOneTry()
    {
        _h.Server.StallFrameworkBundle(Card);
        _h.Loader.LoadAsset<Template>(Card, "card_001", _ => _said.Add("card"), Failed("card"));
        _h.RunGameUntil(() => _h.Dialog is not null, 10f);
        // The button is looked up once, before the taps, so both land on the same button of the
        // same box.
        var yes = _h.Dialog!.Frame!._buttonParent!.GetComponentsInChildren<PuzzleBattle.Engine.UI.Button>()[0];
        _h.Host.Input.Tap(Finger.PointOf(yes.SceneObject), 0);
        // A second finger in the same frame reaches the button before the box can close.
        _h.Host.Input.Tap(Finger.PointOf(yes.SceneObject), 1);
        _h.Host.RunFrames(1);

        // The count is 1 while the first box is open and 2 after one accepted yes. If both taps
        // counted it would be 3.
        Assert.Equal(2, _h.Loader.CurrentRequest!.retryCount);
        Assert.DoesNotContain(_h.Log.Entries, e => e.Text.StartsWith(DialogManager.UnlistedMessage, StringComparison.Ordinal));
    }

    // Mended: requests waiting behind a request that was given up were dropped without a word.
    [Fact]
    public void NoDropsTheQueueAndEveryDroppedRequestIsTold()
    {
        // A missing bundle is reported as a download error, so the dialog comes without waiting
        // for the time limit.
        _h.Server.MissFrameworkBundle(Card);
        _h.Loader.LoadAsset<Template>(Card, "card_001", _ => _said.Add("card"), Failed("card"));
        _h.Loader.LoadAsset<ExampleData>("example/data", "ExampleData", _ => _said.Add("data"), Failed("data"));
        _h.Loader.LoadAsset<Sprite>("example/title", "title", _ => _said.Add("title"), Failed("title"));
        _h.RunUntil(() => _h.Dialog is not null);
        Assert.StartsWith(AssetBundleManager.DownloadErrorMessage, _h.DialogText, StringComparison.Ordinal);

        _h.Answer(yes: false);
        // Leaves time for a queued request to start if any had survived the no.
        _h.RunSeconds(4f);

        // The current request was told when it failed; the two behind it are told in queue order
        // when the answer drops them.
        Assert.Equal(["failed card", "failed data", "failed title"], _said);
        Assert.Empty(_h.Loader.Queue);
        // The data request was dropped before its turn, so its bundle was not asked for.
        Assert.DoesNotContain("example/data", _h.Fetched());
    }

    // Mended: a second failure report while the question was open stacked a second dialog and a second retry step.
    [Fact]
    public void TwoFailuresInOneFrameAskOnceAndStepTheRetryCountOnce()
    {
        _h.Server.MissFrameworkBundle(Card);
        _h.Server.MissFrameworkBundle(CardCommon);
        Template? card = null;
        _h.Loader.LoadAsset<Template>(Card, "card_001", t => card = t, Failed("card"));
        // Both downloads must be in flight together; otherwise the first failure would open the
        // dialog before the second existed.
        _h.PumpUntil(() => AssetBundleManager.DownloadingNames.Contains(Card) && AssetBundleManager.DownloadingNames.Contains(CardCommon));
        // Lets both answers come in before a frame is run, so the single frame that follows sees
        // two failures.
        _h.SettleWire();
        _h.Host.RunFrames(1);

        Assert.NotNull(_h.Dialog);
        Assert.Single(DialogManager.Instance._dialogList);
        Assert.Equal(["failed card"], _said);
        Assert.Equal(1, _h.Loader.CurrentRequest!.retryCount);
        // The faults go before the yes, or the retry would meet them again.
        _h.Server.Faults.ClearAll();
        _h.Answer(yes: true);
        Settle();

        Assert.NotNull(card);
        Assert.Null(_h.Dialog);
        Assert.Empty(DialogManager.Instance._dialogList);
        Assert.Equal(["failed card"], _said);
    }

    [Fact]
    public void AManifestThatDoesNotComeFailsTheRequestUnderThePlatformName()
    {
        _h.Server.StallFrameworkBundle(Manifest);
        // The success callback may be null here because the request fails before an asset exists.
        _h.Loader.LoadAsset<Template>(Card, "card_001", null, Failed("card"));
        _h.RunUntil(() => _h.Fetched().Contains(Manifest));
        _h.RunSeconds(3.1f);

        Assert.Equal(SimpleAssetBundleLoader.ManifestFailedMessage, _h.DialogText);
        // The manifest has to arrive before the bundle can be requested, so its stall leaves the
        // card unfetched.
        Assert.DoesNotContain(Card, _h.Fetched());
    }

    [Fact]
    public void AnAssetMissingFromItsBundleFails()
    {
        // The bundle itself downloads; the name inside it does not exist, so this failure comes
        // from the asset step and names the asset in the dialog.
        _h.Loader.LoadAsset<Template>(Card, "card_999", _ => _said.Add("card"), Failed("card"));
        Settle();

        Assert.Equal(SimpleAssetBundleLoader.AssetMissingMessage + "card_999", _h.DialogText);
        Assert.Equal(["failed card"], _said);
    }

    [Fact]
    public void AnEncipheredPictureBecomesASpriteOfTheWholePicture()
    {
        byte[]? bytes = null;
        Sprite? sprite = null;
        // Two requests read the same enciphered asset, once as plain bytes and once as a sprite,
        // so a difference lies in the sprite step alone.
        _h.Loader.LoadDecryptAssetBundle(Card, "card_001_face", b => bytes = b, Failed("bytes"));
        _h.Loader.LoadDecryptSprite(Card, "card_001_face", s => sprite = s, Failed("sprite"));
        Settle();

        Assert.True(PuzzleBattle.Engine.Imaging.ImageDecoder.IsPng(bytes));
        Assert.Equal((64f, 48f), (sprite!.Width, sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(TextureFormat.RGBA4444, sprite.Texture!.Format);
        Assert.False(sprite.Texture.MipChain);
        Assert.Equal(FilterMode.Bilinear, sprite.Texture.FilterMode);
        // Four bits per channel widened to eight give v * 17: 0 becomes 0, 8 becomes 136 and 15
        // becomes 255. A remainder would mean that the colours were not reduced.
        Assert.All(sprite.Texture.Pixels!, b => Assert.Equal(0, b % 17));
    }

    [Fact]
    public void AnEncipheredJpegBecomesASpriteAndWhatCannotBeReadFails()
    {
        // Forty bytes keep the 8-byte PNG signature and the 25-byte header chunk but not the whole
        // picture, so the data looks like a PNG and still fails to decode.
        var broken = PuzzleBattle.Engine.Imaging.PngEncoder.Encode(4, 4, new byte[64])[..40];
        // Four cases in one bundle: a good picture, three bytes that are not a whole AES block,
        // text that deciphers but is no picture, and a picture cut short.
        var bundle = new AssetBundleWriter()
            .AddBytes("photo", AssetAesCryptography.Encrypt(TestPictures.RedBlueJpeg))
            .AddBytes("odd", [1, 2, 3])
            .AddBytes("plain", AssetAesCryptography.Encrypt("text"u8.ToArray()))
            .AddBytes("broken", AssetAesCryptography.Encrypt(broken))
            .ToBytes();
        _h.Server.FrameworkContent.SetBytes("example/data", bundle, relist: true);
        var got = new List<object?>();
        _h.Loader.LoadDecryptSprite("example/data", "photo", got.Add, Failed("photo"));
        _h.Loader.LoadDecryptAssetBundle("example/data", "odd", got.Add, Failed("odd"));
        foreach (var name in new[] { "odd", "plain", "broken" })
        {
            _h.Loader.LoadDecryptSprite("example/data", name, got.Add, Failed(name));
        }

        Settle();

        var photo = Assert.IsType<Sprite>(Assert.Single(got));
        Assert.Equal((16f, 8f), (photo.Width, photo.Height));
        // "odd" appears twice because it is requested first as bytes and then as a sprite.
        Assert.Equal(["failed odd", "failed odd", "failed plain", "failed broken"], _said);
        Assert.Contains("cannot be deciphered", _h.Log.Entries.Select(e => e.Text).First(t => t.Contains("odd", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Unreadable content goes to the failure callback without a retry question, and the queue
        // carries on, unlike a failed download or a missing asset.
        Assert.Null(_h.Dialog);
        Assert.Empty(_h.Loader.Queue);
    }

    [Fact]
    public void ASceneOfABundleLoadsAndItsBundleGoes()
    {
        var loaded = false;
        // The scene is added beside the loaded ones. Its bundle can go afterwards because the
        // loaded scene no longer depends on it.
        _h.Loader.LoadLevel("example/scenes/sample", "AssetBundleSampleScene", isAdditive: true, () => loaded = true, Failed("scene"));
        Settle();

        Assert.True(loaded);
        Assert.NotNull(_h.Host.Scenes.GetSceneByName("AssetBundleSampleScene"));
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("example/scenes/sample"));
    }

    [Fact]
    public void TheLoaderFetchesFromTheAddressItIsGiven()
    {
        SimpleAssetBundleLoader.Configure(() => _h.Server.ContentBaseAddress + "elsewhere/", AssetAesCryptography.Decrypt);
        _h.Loader.LoadAsset<Template>(Card, "card_001", _ => _said.Add("card"), Failed("card"));
        _h.RunUntil(() => _h.Dialog is not null);

        // The manifest is the first thing fetched, so its path is enough to show which base
        // address was used.
        Assert.Contains(_h.Server.Requests, r => r.Path == "content/elsewhere/" + Manifest + "/" + Manifest);
        Assert.Equal(["failed card"], _said);
    }

    [Fact]
    public void EncipheredAssetsAreReadWithTheCipherTheLoaderIsGiven()
    {
        var read = new List<int>();
        SimpleAssetBundleLoader.Configure(GameSettings.GetAssetBundleDownloadPath, bytes =>
        {
            read.Add(bytes.Length);
            return [7];
        });
        byte[]? got = null;
        _h.Loader.LoadDecryptAssetBundle(Card, "card_001_face", b => got = b, Failed("bytes"));
        Settle();

        Assert.Equal([7], got);
        Assert.Single(read);
    }

    [Fact]
    public async Task ALoaderThatWasGivenNothingSaysWhatIsMissing()
    {
        // A flow of its own, so that the harness's host and settings stay as they are.
        var said = await Task.Run(() =>
        {
            Host.StartAfresh();
            using var bare = new Host();
            using var log = EngineLog.Capture();
            // Read for its side effect: reaching the instance without Configure logs an exception.
            _ = SimpleAssetBundleLoader.Instance;
            // ToList copies the texts before the log capture is disposed at the end of the block.
            return log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text).ToList();
        });

        Assert.Contains(said, t => t.Contains(nameof(SimpleAssetBundleLoader.Configure), StringComparison.Ordinal));
    }
}
