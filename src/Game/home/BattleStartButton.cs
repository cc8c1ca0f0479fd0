using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>
/// Every battle starts here (home, a raid building, the Result scene's retry, the title's tutorial resume):
/// the checks, the raid confirmation, <c>game/start</c>, the temporary units for the deck's empty places,
/// the stamina spent with its effect, and the change to "Game".
/// </summary>
public class BattleStartButton : Component, IBattleStartButton, IRetryStartButton
{
    public const string NoStaminaMessage = "スタミナが足りません";

    public TransitionButton? button;
    public MasterTextSelector? noneStaminaString;
    public MasterTextSelector? raidBossBattleString;
    public IRaidBattleSource? cityBuilding;

    /// <summary>The touch blocker of the button's own screen, shown after a confirmed raid.</summary>
    public SceneObject? collisionDisabled;
    public bool retryFlag;
    public bool isStarted;

    bool IRetryStartButton.IsStarted => isStarted;

    /// <summary>The start request last sent, for checks.</summary>
    public APIGameStart? SentStart { get; private set; }

    public void OnStartButton(bool raid)
    {
        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        var model = UserDataManager.Instance;
        if (model.isTutorial)
        {
            CreateTemporaryUnitList();
            Transition().TransitionGame();
            isStarted = true;
            return;
        }

        if (HomeUser.Info is not { } info)
        {
            return;
        }

        // A refill on its way changes the stamina this start would spend: the tap waits for its answer.
        if (MainManager.Instance?.StaminaController is { IsRefilling: true })
        {
            return;
        }

        if (info.stamina == 0)
        {
            if (MainManager.Instance?.StaminaController is { } stamina)
            {
                stamina.OnOpenStaminaRecovery();
            }
            else
            {
                var text = noneStaminaString?.GetString() is { Length: > 0 } set ? set : NoStaminaMessage;
                PopupConfirmManager.CreateClosePopup(text, () => { });
            }

            return;
        }

        if (isStarted)
        {
            return;
        }

        HomeManager.Instance?.CollisionActivate(true);
        if (raid && cityBuilding?.Raid is { } record)
        {
            model.bossAttackRaidId = record.raid_id;
            model.bossAttackBuildId = record.build_id;
            var unit = MasterDataManager.Instance.GetMasterUnitData(record.unit_id);
            model.bossUnitID = unit?.id ?? 0;
            var format = raidBossBattleString?.GetString() ?? "{0}";
            PopupConfirmManager.CreateConfirmPopup(
                string.Format(System.Globalization.CultureInfo.InvariantCulture, format, unit?.name ?? string.Empty),
                PopupConfirmManager.ConfirmTitleString,
                () =>
                {
                    collisionDisabled?.SetActive(true);
                    StartConnect();
                },
                Unblock);
            return;
        }

        if (!retryFlag)
        {
            model.bossAttackRaidId = 0;
            model.bossAttackBuildId = 0;
            model.bossUnitID = 0;
        }

        StartConnect();
    }

    /// <summary>Sends <c>game/start</c>.</summary>
    public void StartConnect()
    {
        var request = new APIGameStart(new APIGameStartData.RequestData());
        request.ConnectSuccessHandler = OnConnectGameStartSuccess;
        request.ConnectFailedHandler = OnConnectGameStartFailed;
        SentStart = request;
        ConnectionManager.Instance.Request(request);
        isStarted = true;
    }

    /// <summary>
    /// A failed start leaves every blocker down, so the screen and the button work again, once its box is answered
    /// without a retry: a retry from the box may still start the battle, and a second start meanwhile would
    /// begin a second one.
    /// </summary>
    public void OnConnectGameStartFailed(Error error)
    {
        if (SentStart is not { } request)
        {
            Release();
            return;
        }

        request.UndoUnlessRetried(() =>
        {
            if (!IsDestroyed && ReferenceEquals(SentStart, request))
            {
                Release();
            }
        });
    }

    private void Release()
    {
        isStarted = false;
        Unblock();
    }

    /// <summary>Fills the current deck's empty places with distinct units of the random list that the deck lacks.</summary>
    public void CreateTemporaryUnitList()
    {
        var deck = HomeUser.Deck();
        if (deck is null)
        {
            return;
        }

        var owned = deck.deckUnitData.Select(u => u.unitData.unit_id).ToHashSet();
        var places = Math.Max(0, GameSettings.DeckCapacity - deck.deckUnitData.Length);
        var temporary = new List<DeckUnitData>(places);
        var candidates = GameSettings.RandomUnitList.ToList();
        while (temporary.Count < places && candidates.Count > 0)
        {
            var index = AppRandom.Next(candidates.Count);
            var id = candidates[index];
            candidates.RemoveAt(index);
            if (owned.Contains(id))
            {
                continue;
            }

            var unit = new DeckUnitData();
            unit.Initialize(new APILoginData.UnitList { unit_id = id, unit_level = 1, skill_level = 1, exp = 0, skill_exp = 0, score = 100, is_new = 0 });
            temporary.Add(unit);
            if (MasterDataManager.Instance.GetMasterUnitData(id) is { } row)
            {
                ResourcesManager.Instance.LoadAsset(row.asset_bundle_name);
            }
        }

        deck.tempUnitData = temporary.ToArray();
    }

    private void OnConnectGameStartSuccess(APIGameStartData.ResponseData reply)
    {
        // The battle reads the first start reply it finds: one of a start that never reached its battle must not be it.
        DataMessenger.DropAll<APIGameStartData.ResponseData>();
        DataMessenger.CreateInstance(reply);
        CreateTemporaryUnitList();
        if (HomeUser.Info is not { } info)
        {
            return;
        }

        info.stamina_max_recover_time = reply.stamina_max_recover_time;
        if (MainManager.Instance?.StaminaController is { } stamina)
        {
            var start = Transition();
            if (!stamina.ConsumeStamina(1, start.TransitionGame))
            {
                start.TransitionGame();
            }

            DataMessenger.CreateInstance(new LevelExpMessage { level = info.level, exp = info.exp });
            return;
        }

        info.stamina = reply.stamina;
        StartTask(LoadGameWhenFree());
    }

    // Without the header's stamina effect the reply arrives while "Loading" closes: the battle loads once the lock is free.
    private System.Collections.IEnumerator LoadGameWhenFree()
    {
        var transitions = TransitionManager.Instance;
        yield return Wait.Until(() => transitions.IsDestroyed || !transitions.IsTransition);
        if (!transitions.IsDestroyed)
        {
            transitions.LoadSceneEffect(Transition().TransitionEffect ?? FadeOf(), SceneName.Game, null);
        }
    }

    private void Unblock()
    {
        HomeManager.Instance?.CollisionActivate(false);
        collisionDisabled?.SetActive(false);
    }

    private TransitionButton Transition() => button ??= SceneObject.AddComponent<TransitionButton>();

    private TransitionFade FadeOf()
    {
        var fadeObject = new SceneObject("fadeTransition");
        fadeObject.MarkPersistent();
        var fade = fadeObject.AddComponent<TransitionFade>();
        Transition().transition = fade;
        return fade;
    }
}
