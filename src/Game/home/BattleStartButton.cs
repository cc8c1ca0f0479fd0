using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The raid a start button attacks: its building's raid record.</summary>
public interface IRaidBattleSource
{
    APIRaidData.RaidList? Raid { get; }
}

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

/// <summary>The two buttons of the home screen that choose the enemy country of the next battles.</summary>
public class AttackButtonController : Component
{
    public Image[] activeButtonImage = [];
    public Label[] selectCountryText = [];
    public Animator[] buttonAnime = [];
    public AnimationFlagEvent[] animationFlagEvent = [];
    public Sprite[] onFlagButtonSprite = [];
    public Sprite[] offFlagButtonSprite = [];
    public Sprite? activeOnButtonSprite;
    public Sprite? activeOffButtonSprite;
    public List<int> attackCountrys = [];
    public int nowAttackCountry;
    public APILoginData.ResponseData? loginData;

    public void OnClickButton(int index)
    {
        if (index < 0 || index >= attackCountrys.Count)
        {
            return;
        }

        var selected = index;
        if (index == nowAttackCountry)
        {
            Show(index, "Close", activeOffButtonSprite);
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k != index)
                {
                    Show(k, "Open", activeOnButtonSprite);
                    selected = k;
                }
            }
        }
        else
        {
            Show(index, "Open", activeOnButtonSprite);
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k != index)
                {
                    Show(k, "Close", activeOffButtonSprite);
                }
            }
        }

        nowAttackCountry = selected;
        UserDataManager.Instance.attackCountry = attackCountrys[nowAttackCountry];
    }

    protected override void OnStart()
    {
        loginData = UserDataManager.Instance.loginResponse;
        if (loginData is null)
        {
            return;
        }

        var myTeam = loginData.user_data.team;
        var reference = Array.Find(loginData.ranking_list, r => r.country != myTeam);
        var chosen = UserDataManager.Instance.attackCountry;
        var wanted = chosen != 0 ? chosen : reference?.country ?? 0;
        var rows = MasterDataManager.Instance.MasterUnitCountryDataDictionary?.Values ?? (IEnumerable<MasterUnitCountryData.Param>)[];
        attackCountrys.Clear();
        var buttons = Math.Max(selectCountryText.Length, buttonAnime.Length);
        var preselected = -1;
        foreach (var row in rows)
        {
            var kingdom = row.IsGiCountry() || row.IsGoCountry() || row.IsShokuCountry();
            if (row.id == myTeam || !kingdom || attackCountrys.Count >= buttons)
            {
                continue;
            }

            var k = attackCountrys.Count;
            if (k < selectCountryText.Length)
            {
                selectCountryText[k].Text = row.name;
            }

            if (k < animationFlagEvent.Length)
            {
                animationFlagEvent[k].onFlagSprite = row.id - 1 < onFlagButtonSprite.Length ? onFlagButtonSprite[row.id - 1] : null;
                animationFlagEvent[k].offFlagSprite = row.id - 1 < offFlagButtonSprite.Length ? offFlagButtonSprite[row.id - 1] : null;
            }

            attackCountrys.Add(row.id);
            if (row.id == wanted)
            {
                preselected = k;
            }
        }

        if (preselected >= 0)
        {
            nowAttackCountry = preselected;
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k == preselected)
                {
                    Show(k, "OpenOff", activeOnButtonSprite);
                }
                else
                {
                    Show(k, "CloseOff", activeOffButtonSprite);
                }
            }
        }

        if (attackCountrys.Count > 0)
        {
            UserDataManager.Instance.attackCountry = attackCountrys[nowAttackCountry];
        }
    }

    private void Show(int k, string state, Sprite? sprite)
    {
        if (k < buttonAnime.Length)
        {
            buttonAnime[k].Play(state);
        }

        if (k < activeButtonImage.Length)
        {
            activeButtonImage[k].Sprite = sprite;
        }
    }
}
