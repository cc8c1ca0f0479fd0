/*
 * Trades a watched ad for stamina. A press on the button either asks the ad service to load or
 * opens a confirm popup; a yes raises the connection popup and starts playback, and from there the
 * service's events decide what happens. Failures withdraw the refill announced to the stamina
 * controller, while the closing of the ad requests it.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Ads;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The home screen's ad button: shown when stamina is below 2; a watched ad refills stamina. Its six
/// subscriptions to the ad service live as long as the home screen.
/// </summary>
public class HomePlayAd : Component
{
    internal const string NotReadyMessage = "動画の読み込みが\n完了しておりません";
    internal const string FailedMessage = "再生に失敗しました";

    public string popupDataText = "動画を見てスタミナを回復しますか？";
    public string popupLifeDataText = "スタミナが回復しました";
    public SceneObject? movieButton;

    private RewardedVideoAds? ads;
    private bool _expecting;

    public void OnClickPlayer()
    {
        if (ads is null)
        {
            return;
        }

        if (!ads.IsReady)
        {
            ads.Prepare();
            PopupConfirmManager.CreateClosePopup(NotReadyMessage, () => { });
            return;
        }

        // A local copy, because OnDestroy clears the field and the yes may be pressed later than
        // that.
        var service = ads;
        Action play = () =>
        {
            ConnectionManager.OpenConnectionPopup();
            // A refused start is undone on the spot: the connection popup raised just before comes
            // down and the announced refill is withdrawn.
            if (!service.Play())
            {
                ConnectionManager.CloseConnectionPopup();
                ExpectRefill(false);
            }
        };

        // From the yes on, the ad's refill is on its way: the battle start waits for it.
        PopupConfirmManager.CreateConfirmPopup(new PopupConfirmManager.ConfirmInfo
        {
            titleText = PopupConfirmManager.ConfirmTitleString,
            messageText = popupDataText,
            onYesButton = play,
            onNoButton = () => { },
            Chosen = chosen => ExpectRefill(ReferenceEquals(chosen, play)),
        });
    }

    /// <summary>
    /// Keeps the own flag and the stamina controller's in step; the flag tells OnDestroy whether
    /// there is still a claim to withdraw.
    /// </summary>
    private void ExpectRefill(bool expected)
    {
        _expecting = expected;
        MainManager.Instance?.StaminaController?.ExpectRefill(expected);
    }

    protected override void OnStart()
    {
        ads = Host.Ads;
        ads.NotPrepared += OnNotPrepared;
        ads.Prepared += OnPrepared;
        ads.PlayingStarted += OnStarted;
        ads.PlayingFinished += OnFinished;
        ads.PlayingFailed += OnFailed;
        ads.Closed += OnClosed;
        // Missing user info counts as 0 stamina, so the button shows; 1 shows it too, 2 hides it.
        movieButton?.SetActive((HomeUser.Info?.stamina ?? 0) < 2);
    }

    protected override void OnDestroy()
    {
        // A screen gone before its ad ended claims no refill: nothing is on its way any more.
        if (_expecting)
        {
            ExpectRefill(false);
        }

        if (ads is null)
        {
            return;
        }

        // Each handler added in OnStart is taken off again, or the service would go on calling a
        // destroyed component.
        ads.NotPrepared -= OnNotPrepared;
        ads.Prepared -= OnPrepared;
        ads.PlayingStarted -= OnStarted;
        ads.PlayingFinished -= OnFinished;
        ads.PlayingFailed -= OnFailed;
        ads.Closed -= OnClosed;
        ads = null;
    }

    private void OnNotPrepared(string applicationId)
    {
        DebugCommon.Log(applicationId + ":準備が未完了");
        ConnectionManager.CloseConnectionPopup();
        ExpectRefill(false);
    }

    private void OnPrepared(string applicationId) => DebugCommon.Log(applicationId + ":準備完了");

    private void OnStarted(string applicationId, string networkKey)
    {
        DebugCommon.Log(applicationId + ":再生開始(" + networkKey + ")");
        ConnectionManager.CloseConnectionPopup();
    }

    /// <summary>
    /// Only logs: the refill hangs on the closing of the ad, not on its end.
    /// </summary>
    private void OnFinished(string applicationId, string networkKey) => DebugCommon.Log(applicationId + ":再生完了");

    private void OnFailed(string applicationId, string networkKey)
    {
        DebugCommon.Log(applicationId + ":再生失敗");
        ConnectionManager.CloseConnectionPopup();
        ExpectRefill(false);
        PopupConfirmManager.CreateClosePopup(FailedMessage, () => { });
    }

    private void OnClosed(string applicationId, string networkKey)
    {
        DebugCommon.Log(applicationId + ":動画を閉じた");
        // Cleared before the request, so that leaving the screen while it runs does not withdraw
        // the refill. The popup text is copied to a local so the callback needs nothing of this
        // component.
        _expecting = false;
        movieButton?.SetActive(false);
        var message = popupLifeDataText;
        MainManager.Instance?.StaminaController?.OnConnectionStamina(1, () => PopupConfirmManager.CreateClosePopup(message, () => { }));
    }
}
