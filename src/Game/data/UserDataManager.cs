using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The in-memory user model: the login reply itself, patched in place by later replies, the decks built
/// from it, and the context of the battle being launched. Records are shared objects: decks, the mission
/// store and screens hold references to them.
/// </summary>
public partial class UserDataManager : SingletonManager<UserDataManager>
{
    /// <summary>The live user model; null before the first login.</summary>
    public APILoginData.ResponseData? loginResponse;

    /// <summary>One deck per entry of the login deck list; the current one is <c>deck[deck_no - 1]</c>.</summary>
    public DeckData[] deck = [];

    /// <summary>The master table version of the login reply, sent with every request.</summary>
    public int clientDBVersion;

    /// <summary>The server date of the last reply.</summary>
    public DateTime lastConnectDate;

    public List<APILoginData.TreasureList> getTreasureList = new();
    public List<APILoginData.PresentList> getPresentList = new();
    public List<APILoginData.PresentList> getContributePresentList = new();
    public List<APILoginData.PresentList> getRaidBossPresentList = new();

    /// <summary>The enemy country of the next battles, 1 to 3; 0 until the home screen chooses one.</summary>
    public int attackCountry;
    public int bossAttackRaidId;
    public int bossAttackBuildId;
    public int bossUnitID;

    private int openTreasureBoxId;

    /// <summary>Called with the new value each time <see cref="OpenTreasureBoxId"/> is set, before it is stored.</summary>
    public List<Action<int>> OnChangeTreasureBoxId = new();

    /// <summary>The player has not finished the tutorial.</summary>
    public bool isTutorial;

    /// <summary>Refreshes the present badge of the main frame when one is shown.</summary>
    internal static Action RefreshPresentBadge
    {
        get => RefreshPresentBadgeOfHost.Value;
        set => RefreshPresentBadgeOfHost.Value = value;
    }

    private static readonly HostLocal<Action> RefreshPresentBadgeOfHost = new("UserDataManager.RefreshPresentBadge", (Action)(() => { }));

    /// <summary>The id of the treasure box being opened, 0 for none. Handlers see the old value while they run.</summary>
    public int OpenTreasureBoxId
    {
        get => openTreasureBoxId;
        set
        {
            foreach (var handler in OnChangeTreasureBoxId.ToArray())
            {
                handler(value);
            }

            openTreasureBoxId = value;
        }
    }

    private APILoginData.UserData UserData =>
        (loginResponse ?? throw new InvalidOperationException("The user model is used before the login reply was stored.")).user_data;

    /// <summary>Builds the decks and resets the per-login state from the login reply.</summary>
    public void Initialize()
    {
        var user = UserData;
        var deckList = user.unit_deck.deck_list;
        deck = new DeckData[deckList.Length];
        for (var i = 0; i < deckList.Length; i++)
        {
            deck[i] = BuildDeck(deckList[i]);
        }

        // What an earlier login's battles left to announce is in this login's reply already.
        getTreasureList.Clear();
        getPresentList.Clear();
        getContributePresentList.Clear();
        getRaidBossPresentList.Clear();

        OnChangeTreasureBoxId = [_ => { }];
        OpenTreasureBoxId = 0;
        foreach (var box in user.treasure_list)
        {
            if (box.set_flag)
            {
                OpenTreasureBoxId = box.id;
            }
        }

        isTutorial = user.user_info.tutorial_flg == 0;
    }

    /// <summary>The access token of the login reply; empty before login.</summary>
    public string GetAccessToken() => loginResponse?.user_data.login_info.access_token ?? string.Empty;

    /// <summary>The owned count of an item becomes <paramref name="num"/>; an item never held is appended.</summary>
    public void SetItemInfo(int id, int num)
    {
        var user = UserData;
        var item = Array.Find(user.item_list, i => i.item_id == id);
        if (item is not null)
        {
            item.num = num;
            return;
        }

        user.item_list = [.. user.item_list, new APILoginData.ItemList { item_id = id, num = num }];
    }

    /// <summary>
    /// An owned unit takes the given values in place (every holder of its record sees them);
    /// a new unit's record itself is appended.
    /// </summary>
    public void SetUnitInfo(APILoginData.UnitList unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var user = UserData;
        var owned = Array.Find(user.unit_list, u => u.unit_id == unit.unit_id);
        if (owned is not null)
        {
            owned.Set(unit);
            return;
        }

        user.unit_list = [.. user.unit_list, unit];
    }

    /// <summary>Each given mission replaces the first record with its id; the others are appended in their order.</summary>
    public void SetMissionInfo(APILoginData.MissionList[] missions)
    {
        var user = UserData;
        user.mission_list = ReplaceOrAppend(user.mission_list, missions, m => m.mission_id);
    }

    public void SetMissionInfo(APILoginData.MissionList mission) => SetMissionInfo([mission]);

    /// <summary>Type 1 sets an item's count, type 2 the free crystals, type 3 the coins; other types change nothing.</summary>
    public void SetRewardInfo(int id, int type, int num)
    {
        switch (type)
        {
            case 1:
                SetItemInfo(id, num);
                break;
            case 2:
                UserData.user_info.free_num = num;
                break;
            case 3:
                UserData.user_info.silver_num = num;
                break;
        }
    }

    /// <summary>The given presents come first, then the presents held before.</summary>
    public void AddPresentList(APILoginData.PresentList[] presents)
    {
        ArgumentNullException.ThrowIfNull(presents);
        var user = UserData;
        user.present_list = [.. presents, .. user.present_list];
        RefreshPresentBadge();
    }

    /// <summary>
    /// Puts a battle's presents that wait to be announced into the box at once, and once (an announcement left before
    /// its end must not add them again), and gives them for the announcement.
    /// </summary>
    public APILoginData.PresentList[] TakeWaitingPresents(List<APILoginData.PresentList> waiting)
    {
        ArgumentNullException.ThrowIfNull(waiting);
        var presents = waiting.ToArray();
        waiting.Clear();
        if (presents.Length > 0)
        {
            AddPresentList(presents);
        }

        return presents;
    }

    /// <summary>Builds deck <paramref name="index"/> (from 0) again from its record, as a login does.</summary>
    public void RebuildDeck(int index)
    {
        var deckList = UserData.unit_deck.deck_list;
        if (index >= 0 && index < deckList.Length && index < deck.Length)
        {
            deck[index] = BuildDeck(deckList[index]);
        }
    }

    private DeckData BuildDeck(APILoginData.DeckList record)
    {
        var user = UserData;
        var master = MasterDataManager.Instance;
        var slots = record.deck_set_list;
        var length = Array.IndexOf(slots, 0);
        if (length < 0)
        {
            length = slots.Length;
        }

        var units = new List<DeckUnitData>(length);
        for (var j = 0; j < length; j++)
        {
            // A deck naming a unit the player lacks, or one the tables lack, would break every later
            // screen and battle: that slot is left out and reported instead.
            var unit = Array.Find(user.unit_list, u => u.unit_id == slots[j]);
            var unitRow = unit is null ? null : master.GetMasterUnitData(unit.unit_id);
            if (unit is null || unitRow is null)
            {
                EngineLog.Error(unit is null
                    ? $"Deck {record.deck_no} names unit {slots[j]}, which the unit list lacks; the slot is left out."
                    : $"Deck {record.deck_no} holds unit {slots[j]}, which the master tables lack; the slot is left out.");
                continue;
            }

            var deckUnit = new DeckUnitData();
            deckUnit.Initialize(unit);
            units.Add(deckUnit);
            // Cached before the first screen shows the deck's pictures.
            BundleAssets.Loader().LoadAsset(unitRow.asset_bundle_name);
        }

        return new DeckData { deckUnitData = units.ToArray() };
    }

    /// <summary>
    /// Takes received presents out of the box, and out of a battle's presents still waiting to be announced: one
    /// received before its announcement must not come into the box after it.
    /// </summary>
    public void RemovePresents(IReadOnlySet<int> presentNumbers)
    {
        ArgumentNullException.ThrowIfNull(presentNumbers);
        var user = UserData;
        user.present_list = user.present_list.Where(p => !presentNumbers.Contains(p.present_no)).ToArray();
        foreach (var waiting in new[] { getPresentList, getContributePresentList, getRaidBossPresentList })
        {
            waiting.RemoveAll(p => presentNumbers.Contains(p.present_no));
        }
    }

    /// <summary>Each given building replaces the first record with its id; the others are appended in their order.</summary>
    public void SetCityList(APILoginData.CityList[] cityList)
    {
        var user = UserData;
        user.city_list = ReplaceOrAppend(user.city_list, cityList, c => c.build_id);
    }

    /// <summary>
    /// Puts each given record in place of the first held one with its key (so holders of the array see it)
    /// and appends the others, in their order, in a new array; the held array when nothing was appended.
    /// </summary>
    private static T[] ReplaceOrAppend<T>(T[] held, T[] given, Func<T, int> key)
    {
        ArgumentNullException.ThrowIfNull(given);
        var added = new List<T>();
        foreach (var record in given)
        {
            var index = Array.FindIndex(held, h => key(h) == key(record));
            if (index >= 0)
            {
                held[index] = record;
            }
            else
            {
                added.Add(record);
            }
        }

        return added.Count > 0 ? [.. held, .. added] : held;
    }

    /// <summary>The first city of the login catalogue with that id, or null.</summary>
    public APILoginData.MstCityList? GetMasterCityData(int cityId) =>
        loginResponse is null ? null : Array.Find(loginResponse.master_data.db_data.mst_city_list, c => c.id == cityId);
}
