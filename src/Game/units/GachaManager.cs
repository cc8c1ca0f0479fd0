using System.Collections;
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// The gacha popup ("Gacha", "Tutorial_Gacha"): one gacha with its one-draw and ten-draw buttons, the roll,
/// the reveal and one "Unit_Status" per drawn unit, each joining the current deck when there is room.
/// </summary>
public class GachaManager : Component
{
    public const string DuplicateMessage = "GachaManagerが二つ以上存在します";

    private static readonly SceneInstance<GachaManager> instance = new("GachaManager.Instance");

    public GachaEffectController? effectController;
    public GachaStartButtonController? gachaButtonController;
    public GachaStartButtonController? gacha10ButtonController;
    public Label? gachaNameText;

    public APILoginData.MstGachaList? masterGacha;
    public APILoginData.MstGachaList? masterGacha10;
    public UnitResult? currentUnitResult;
    public bool isNextGachaEffect;

    private bool _syncArrived;

    /// <summary>The steps of a draw's result sequence.</summary>
    public enum SequenceState
    {
        None,
        Revealing,
        Showing,
        Syncing,
        Ending,
        Done,
    }

    public static GachaManager? Instance => instance.Live;

    public GachaEffectController? EffectController => effectController;

    public GachaStartButtonController? GachaButtonController => gachaButtonController;

    public GachaStartButtonController? Gacha10ButtonController => gacha10ButtonController;

    /// <summary>Where the result sequence of the last draw stands.</summary>
    public SequenceState State { get; private set; }

    protected override void OnCreate() => instance.Register(this, DuplicateMessage);

    protected override void OnDestroy()
    {
        instance.Release(this);
    }

    protected override void OnStart()
    {
        var info = DataMessenger.GetMessage<GachaInfo>();
        var login = UserDataManager.Instance.loginResponse;
        if (info is null || login is null)
        {
            return;
        }

        var rows = login.master_data.db_data.mst_gacha_list;
        masterGacha = Array.Find(rows, g => g.id == info.master_gacha_id && g.count == 1);
        masterGacha10 = Array.Find(rows, g => g.id == info.master_gacha_id && g.count == 10);
        if (masterGacha is null)
        {
            EngineLog.Error("gacha " + info.master_gacha_id.ToString(CultureInfo.InvariantCulture) + " has no one-draw row");
            return;
        }

        effectController?.Initialize(masterGacha);
        gachaButtonController?.Initialize(masterGacha);
        if (masterGacha10 is not null)
        {
            gacha10ButtonController?.Initialize(masterGacha10);
        }
        else
        {
            gacha10ButtonController?.SceneObject.SetActive(false);
        }

        if (gachaNameText is not null)
        {
            gachaNameText.Text = NameOf(masterGacha);
        }
    }

    /// <summary>The gacha's name text, or the name of its type when the text is empty.</summary>
    internal static string NameOf(APILoginData.MstGachaList row)
    {
        var name = row.GetGachaName();
        if (name.Length > 0)
        {
            return name;
        }

        return row.gacha_type switch
        {
            2 => "プレミアムガチャ",
            3 => "ノーマルガチャ",
            1 => "イベントガチャ",
            _ => "ガチャ",
        };
    }

    public void StartGacha(int gachaId, int gachaCount)
    {
        var request = new APIGachaRoll(new APIGachaRollData.RequestData { gacha_id = gachaId, count = gachaCount });
        request.ConnectSuccessHandler = response =>
        {
            if (!IsDestroyed)
            {
                OnGachaConnectSuccess(response);
            }
        };
        ConnectionManager.Instance.Request(request);
    }

    public void OnGachaConnectSuccess(APIGachaRollData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var users = UserDataManager.Instance;
        var info = users.loginResponse?.user_data.user_info;
        if (info is not null)
        {
            info.charge_num = response.crystal.charge_num;
            info.free_num = response.crystal.free_num;
            info.silver_num = response.crystal.silver_num;
        }

        MainManager.Instance?.UpdateCoinInfo();
        if (response.item.item_id != 0)
        {
            users.SetItemInfo(response.item.item_id, response.item.num);
        }

        users.AddPresentList(response.present_list.Select(p => p.ToLoginUnitList()).ToArray());
        StartTask(ResultSequence(response));
    }

    /// <summary>The tutorial's scripted draw: the first unit of the current deck, without a request.</summary>
    public void StartTutorialGacha()
    {
        var first = CurrentDeck()?.deckUnitData.FirstOrDefault()?.unitData;
        if (first is null)
        {
            return;
        }

        var response = new APIGachaRollData.ResponseData
        {
            get_unit_list =
            [
                new APIGachaRollData.GetUnitList
                {
                    unit_id = first.unit_id,
                    skill_level = first.skill_level,
                    unit_level = first.unit_level,
                    score = first.score,
                    exp = first.exp,
                    skill_exp = first.skill_exp,
                    is_new = 1,
                    skill_level_max_flag = 0,
                },
            ],
        };
        StartTask(ResultSequence(response));
    }

    /// <summary>Writes the current draw into the unit list and opens its "Unit_Status".</summary>
    public void OpenStatusPopup()
    {
        var current = currentUnitResult;
        var login = UserDataManager.Instance.loginResponse;
        if (current is null || login is null)
        {
            return;
        }

        var drawn = current.unitResult;
        var owned = Array.Find(login.user_data.unit_list, u => u.unit_id == drawn.unit_id);
        var result = new GachaResult.UnitResult { afterData = drawn, skillLevelMaxFlag = current.isLevelMaxFlag };
        if (owned is null)
        {
            result.isNew = true;
            result.previousData = drawn.Copy();
            UserDataManager.Instance.SetUnitInfo(drawn);
        }
        else
        {
            // The owned record stays the one every deck holds: it takes the drawn values in place, and the
            // popup animates a copy of the old values.
            result.previousData = owned.Copy();
            UserDataManager.Instance.SetUnitInfo(drawn);
            result.afterData = owned;
            current.unitResult = owned;
        }

        DataMessenger.CreateInstance(result);
        TransitionManager.Instance.LoadPopupScene(SceneName.Unit_Status, () => effectController?.Clear(), OnStatusPopupClosed);
    }

    /// <summary>Adds the unit to the current deck when it has room and lacks it; true when added.</summary>
    public bool AddDeck(APILoginData.UnitList addUnit)
    {
        ArgumentNullException.ThrowIfNull(addUnit);
        var deck = CurrentDeck();
        if (deck is null || deck.deckUnitData.Length >= GameSettings.DeckCapacity
            || deck.deckUnitData.Any(d => d.unitData?.unit_id == addUnit.unit_id))
        {
            return false;
        }

        var unit = new DeckUnitData();
        unit.Initialize(addUnit);
        deck.deckUnitData = [.. deck.deckUnitData, unit];
        MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
        if (HomeManager.Instance is not null)
        {
            FindFirst<DeckUnitRotation>()?.Initialize();
        }
        return true;
    }

    public void NextGachaEffect() => isNextGachaEffect = true;

    public void OnStatusPopupClosed(string sceneName)
    {
        if (sceneName == SceneName.Unit_Status)
        {
            isNextGachaEffect = true;
        }
    }

    /// <summary>Opens the probability list of this gacha.</summary>
    public void OnStartGacha()
    {
        if (masterGacha is null)
        {
            return;
        }

        DataMessenger.CreateInstance(masterGacha.id);
        TransitionManager.Instance.LoadPopupScene(SceneName.GachaProbability, null, null);
    }

    private IEnumerator ResultSequence(APIGachaRollData.ResponseData response)
    {
        var queue = new Queue<UnitResult>(response.get_unit_list.Select(u => new UnitResult
        {
            unitResult = u.ToLoginUnitData(),
            isLevelMaxFlag = u.skill_level_max_flag == 1,
        }));
        if (queue.Count == 0)
        {
            State = SequenceState.Done;
            yield break;
        }

        State = SequenceState.Revealing;
        var color = masterGacha?.consume_type == 1 ? GachaEffectController.TreasureBoxColor.Rainbow : GachaEffectController.TreasureBoxColor.Blue;
        isNextGachaEffect = false;
        currentUnitResult = queue.Dequeue();
        effectController?.StartEffect(color, response.get_unit_list.Length);
        var added = false;
        while (true)
        {
            while (!isNextGachaEffect)
            {
                yield return null;
            }

            isNextGachaEffect = false;
            added |= AddDeck(currentUnitResult.unitResult);
            if (queue.Count == 0)
            {
                break;
            }

            State = SequenceState.Showing;
            currentUnitResult = queue.Dequeue();
            OpenStatusPopup();
        }

        var users = UserDataManager.Instance;
        // The deck the drawn units joined is sent, whichever it is: a deck changed here and never sent would show
        // units the server's deck lacks until the next login.
        if (added && CurrentDeck() is { } current)
        {
            State = SequenceState.Syncing;
            _syncArrived = false;
            SendDeck(current);
            while (!_syncArrived)
            {
                yield return null;
            }
        }

        State = SequenceState.Ending;
        if (users.isTutorial)
        {
            TransitionManager.Instance.ClosePopupScene();
        }
        else if (masterGacha is not null)
        {
            gachaButtonController?.Initialize(masterGacha);
        }

        effectController?.Clear();
        State = SequenceState.Done;
    }

    private void SendDeck(DeckData deck)
    {
        var user = UserDataManager.Instance.loginResponse!.user_data;
        var number = user.user_info.deck_no;
        var slots = deck.deckUnitData;
        var list = new int[Math.Max(GameSettings.DeckCapacity, slots.Length)];
        for (var i = 0; i < slots.Length; i++)
        {
            list[i] = slots[i].unitData?.unit_id ?? 0;
        }

        var record = number <= user.unit_deck.deck_list.Length ? user.unit_deck.deck_list[number - 1] : null;
        var before = record?.deck_set_list ?? [];
        if (record is not null)
        {
            record.deck_set_list = list.ToArray();
        }

        var request = new APIUserDeck(new APIUserDeckData.RequestData
        {
            deck_set_list = list,
            watched_list = [],
            leader_unit_id = user.unit_deck.leader_unit_id,
            deck_no = number,
        });
        request.ConnectSuccessHandler = _ => _syncArrived = true;

        // A refused deck still ends the wait once its box is answered: the end steps give the popup its buttons back.
        // The deck goes back to what the server holds, without the units the draw added.
        request.ConnectFailedHandler = _ => request.UndoUnlessRetried(() =>
        {
            if (record is not null)
            {
                record.deck_set_list = before;
            }

            deck.deckUnitData = [.. deck.deckUnitData.Where(d => d.unitData is { } unit && Array.IndexOf(before, unit.unit_id) >= 0)];
            MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
            _syncArrived = true;
        });
        ConnectionManager.Instance.Request(request);
    }

    private static DeckData? CurrentDeck()
    {
        var users = UserDataManager.Instance;
        var number = users.loginResponse?.user_data.user_info.deck_no ?? 0;
        return number >= 1 && number <= users.deck.Length ? users.deck[number - 1] : null;
    }

    /// <summary>Hands the popup the tutorial's draw: the first premium one-draw gacha of the login catalogue; false when there is none.</summary>
    internal static bool HandOverTutorialGacha()
    {
        var rows = UserDataManager.Instance.loginResponse?.master_data.db_data.mst_gacha_list ?? [];
        var gacha = Array.Find(rows, g => g.IsPremiumGacha() && g.count == 1);
        if (gacha is null)
        {
            return false;
        }

        DataMessenger.CreateInstance(new GachaInfo { master_gacha_id = gacha.id });
        return true;
    }

    /// <summary>The hand-over that opens the gacha popup for one gacha (the shared id of its two rows).</summary>
    public sealed class GachaInfo
    {
        public int master_gacha_id;
    }

    /// <summary>One queued draw.</summary>
    public sealed class UnitResult
    {
        public APILoginData.UnitList unitResult = new();
        public bool isLevelMaxFlag;
    }
}
