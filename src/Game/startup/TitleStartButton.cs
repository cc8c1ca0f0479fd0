using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>
/// The title screen's start road: addresses, terms and registration for a new player, the asset check (on a
/// background task), the download scene when files are new or changed, login, master data, the managers,
/// pending store purchases, then "Home". The "DownLoading" scene holds a second one that goes on from the login.
/// </summary>
public class TitleStartButton : Component
{
    internal const string CheckFailedMessage = "データの確認に失敗しました。\nもう一度タップしてください。";

    /// <summary>Tutorial progress beyond which the road resumes the tutorial battle instead of opening "Home".</summary>
    public const int ResumeTutorialAbove = 4;

    public Button? button;

    /// <summary>The battle launch that resumes the tutorial battle; until the scenes carry one, every player goes home.</summary>
    public IBattleStartButton? battleStartButton;
    public MasterDataDownloader? masterDownloader;

    /// <summary>Plays the title call when the screen is tapped.</summary>
    public VoiceController? voiceController;

    /// <summary>The background check of the asset list.</summary>
    public Task<AssetCheck.Result>? task;

    private APILogin? _login;

    protected override void OnStart() => ResourcesManager.Instance.UnloadCacheAsset();

    public void OnClickedButton()
    {
        if (TransitionManager.Instance.IsTransition || (button is not null && !button.Interactable))
        {
            return;
        }

        voiceController?.Play();
        UserDataManager.Instance.lastConnectDate = default;
        var request = new APIGetUrl(new APIGetUrlData.RequestData());
        request.ConnectSuccessHandler = OnGetUrlEnded;
        ConnectionManager.Instance.Request(request);
    }

    public void ConnectLoginStart()
    {
        SetButton(false);
        var request = new APILogin(new APILoginData.RequestData());
        request.ConnectSuccessHandler = OnLoginSuccess;
        request.ConnectFailedHandler = OnLoginFailed;
        _login = request;
        ConnectionManager.Instance.Request(request);
    }

    private void OnGetUrlEnded(APIGetUrlData.ResponseData reply)
    {
        GameSettings.ApiUrl = reply.api;
        GameSettings.ResourceUrl = reply.asset;
        if (PlayerPrefsData.UserId.Length > 0)
        {
            ConnectResourceCheck();
            return;
        }

        var transition = TransitionManager.Instance;
        transition.LoadPopupScene(SceneName.Game_Contract, null, _ =>
        {
            if (!PopupAnswer.Read())
            {
                return;
            }

            transition.LoadPopupScene(SceneName.Name_Input, null, _ =>
            {
                if (PopupAnswer.Read())
                {
                    ConnectResourceCheck();
                }
            });
        });
    }

    private void ConnectResourceCheck()
    {
        SetButton(false);
        var request = new APICheckJsonDownload(new APICheckJsonDownloadData.RequestData());
        request.ConnectSuccessHandler = reply => OnResourceCheckSuccess(reply, request.ResponseBytes);

        // A declined retry must leave the screen usable; until the box is answered a retry may still go on.
        request.ConnectFailedHandler = _ => request.UndoUnlessRetried(() => SetButton(true));
        ConnectionManager.Instance.Request(request);
    }

    private void OnResourceCheckSuccess(APICheckJsonDownloadData.ResponseData reply, byte[] bytes)
    {
        var folder = GameSettings.GetAssetsDataPath();
        FailedWrites.Guard(Path.Combine(folder, GameSettings.AssetsCheckFileName), () => PrivateStorage.CreateFolder(folder));
        ConnectionManager.OpenConnectionPopup();
        task = AssetCheck.StartAggregate(folder, reply, bytes);
        StartTask(AfterCheck(task, reply));
    }

    private IEnumerator AfterCheck(Task<AssetCheck.Result> check, APICheckJsonDownloadData.ResponseData reply)
    {
        while (!check.IsCompleted)
        {
            yield return null;
        }

        ConnectionManager.CloseConnectionPopup();
        if (!check.IsCompletedSuccessfully)
        {
            EngineLog.Error("asset check failed: " + check.Exception?.GetBaseException().Message);
            PopupConfirmManager.CreateClosePopup(CheckFailedMessage, () => SetButton(true));
            yield break;
        }

        var result = check.Result;
        foreach (var refused in result.Refused)
        {
            EngineLog.Warning("asset check: an entry outside the download folder was ignored: " + refused);
        }

        // Refused entries stay out of the list the loader fetches from later.
        ResourcesManager.Instance.ResourcesList = [.. reply.list.Where(e => !result.Refused.Contains(e.GetKey()))];
        var transition = TransitionManager.Instance;
        while (transition.PopupStack.Count > 0 || transition.OpenPopupQueue.Count > 0 || transition.IsTransition)
        {
            yield return null;
        }

        AggregateEnd(result.Downloads);
    }

    private void AggregateEnd(List<APICheckJsonDownloadData.Data> downloads)
    {
        if (downloads.Count == 0)
        {
            ConnectLoginStart();
            return;
        }

        DataMessenger.CreateInstance(downloads);
        TransitionManager.Instance.LoadSceneFadeEffect(SceneName.DownLoading, false, null);
    }

    // The engine's box offers the retry; the button comes back once it is declined. The download scene has no
    // button to bring back, so there a declined retry goes back to the title, whose button starts again.
    private void OnLoginFailed(Error error)
    {
        if (_login is { } request)
        {
            request.UndoUnlessRetried(() =>
            {
                if (button is null)
                {
                    StartTask(ReturnToTitle());
                }
                else
                {
                    SetButton(true);
                }
            });
        }
    }

    // A box that itself goes back to the title (or any transition meanwhile) ends this scene first.
    private static IEnumerator ReturnToTitle()
    {
        var transition = TransitionManager.Instance;
        do
        {
            yield return null;
        }
        while (transition.IsTransition || transition.PopupStack.Count > 0 || transition.OpenPopupQueue.Count > 0);

        transition.LoadSceneFadeEffect(SceneName.Title, false, null);
    }

    private void OnLoginSuccess(APILoginData.ResponseData reply)
    {
        var user = UserDataManager.Instance;
        user.loginResponse = reply;
        if (PlayerPrefsData.LastOrderMission == 0)
        {
            PlayerPrefsData.LastOrderMission = reply.user_data.order_mission;
        }

        user.clientDBVersion = reply.master_data.db_data.version;
        var downloader = masterDownloader ??= SceneObject.AddComponent<MasterDataDownloader>();
        downloader.StartDownload(OnDownloadEnded);
    }

    private void OnDownloadEnded()
    {
        MasterDataManager.Instance.MasterDataInitialize();
        TextMasterDataManager.Instance.Initialize();
        UserDataManager.Instance.Initialize();
        MissionManager.Instance.Initialize();
        _ = TutorialManager.Instance;
        Purchaser.Instance.Initialize();
        StartTask(CheckPendingProducts());
    }

    private IEnumerator CheckPendingProducts()
    {
        ConnectionManager.OpenConnectionPopup();
        var purchaser = Purchaser.Instance;
        while (!purchaser.IsInitialized() && purchaser.GetInitPurchaseState() != Purchaser.InitializeState.Failure)
        {
            yield return null;
        }

        yield return null;
        if (purchaser.GetInitPurchaseState() == Purchaser.InitializeState.Successful)
        {
            List<StoreProduct>? products = null;
            purchaser.ConsumeProducts(list => products = list);
            foreach (var product in products ?? [])
            {
                if (!product.HasReceipt || product.Definition.Kind != ProductKind.Consumable)
                {
                    continue;
                }

                var handed = false;
                if (!IAPManager.HandOverPending(product, () => handed = true))
                {
                    continue;
                }

                while (!handed)
                {
                    yield return null;
                }
            }
        }

        ConnectionManager.CloseConnectionPopup();
        yield return null;
        StartTask(StartTransition());
    }

    private IEnumerator StartTransition()
    {
        var transition = TransitionManager.Instance;
        while (transition.IsTransition || transition.PopupStack.Count > 0)
        {
            yield return null;
        }

        if (UserDataManager.Instance.isTutorial && PlayerPrefsData.TutorialProgress > ResumeTutorialAbove && battleStartButton is not null)
        {
            battleStartButton.OnStartButton(false);
            yield break;
        }

        transition.LoadSceneFadeEffect(SceneName.Home, true, null);
    }

    private void SetButton(bool usable)
    {
        if (button is { IsDestroyed: false })
        {
            button.Interactable = usable;
        }
    }
}
