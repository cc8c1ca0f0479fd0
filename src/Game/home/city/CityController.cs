using System.Collections;
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home.city;

/// <summary>
/// Builds the city the manager asks for (background, name, time left, particle, one building per slot), then hands
/// out the rewards of the ordered building's cleared missions one popup at a time and, when that cleared the city's
/// last ordinary building, plays the castle unlock.
/// </summary>
public class CityController : Component
{
    internal const string EventTutorialKeyPrefix = "EventTutorial_";
    public const string RemainPrefix = "残り";
    public const string DaySuffix = "日";
    public const string HourSuffix = "時間";

    /// <summary>The state of <see cref="openCastleAnim"/>'s animator; its end event calls <see cref="OnCastleAnimationEnded"/>.</summary>
    public const string OpenCastleState = "OpenCastle";

    public CityBuilding[] buildings = [];
    public Image? backgroundImage;
    public Label? cityName;
    public Label? remainDate;
    public SceneObject? openCastleAnim;
    public SceneObject? particleParent;
    public MasterTextSelector? openCastleTitle;
    public MasterTextSelector? openCastleText;
    public bool isCastleAnimationEnded;
    public SceneObject? createdParticle;
    public APILoginData.MstCityList? masterCity;

    private bool receiveReplied;
    private bool rewardRunning;
    private bool holdsTransitionLock;
    private int buildGeneration;

    /// <summary>Whether a reward road is running on this controller.</summary>
    internal bool IsRewardRunning => rewardRunning;

    /// <summary>The last <c>mission/receive</c> request sent, for checks.</summary>
    public APIMissionReceiveData.RequestData? SentReceive { get; private set; }

    private static CityManager? Manager => CityManager.Instance;

    private static APILoginData.UserData? User => HomeUser.Data;

    private static IPreferencesStore Store => Preferences.Current;

    /// <summary>"残り" and the whole days left, or the hours part of the span when less than a day is left.</summary>
    internal static string RemainText(TimeSpan span) =>
        span.Days >= 1
            ? RemainPrefix + span.Days.ToString(CultureInfo.InvariantCulture) + DaySuffix
            : RemainPrefix + span.Hours.ToString(CultureInfo.InvariantCulture) + HourSuffix;

    public void Initialize(int currentCityId)
    {
        var generation = ++buildGeneration;
        masterCity = UserDataManager.Instance.GetMasterCityData(currentCityId);
        var city = masterCity;
        city?.GetBackgroundSpriteLoadAsync(sprite =>
        {
            if (generation == buildGeneration && sprite is not null && backgroundImage is { IsDestroyed: false } image)
            {
                image.Sprite = sprite;
            }
        });

        var shownCity = Manager?.CurrentCityId ?? currentCityId;
        var store = MissionManager.Instance;
        foreach (var slot in buildings)
        {
            var position = (int)slot.Position;
            var missions = Array.FindAll(store.missions, m =>
                m.GetMasterBuildingData() is { } b && b.city_id == shownCity && b.position_type == position);
            var row = missions.Length > 0
                ? missions[^1].GetMasterBuildingData()
                : MasterDataManager.Instance.GetMasterCityBuildingData(city?.id ?? currentCityId, position);
            slot.Initialize(missions, row);
        }

        if (cityName is not null)
        {
            cityName.Text = city?.GetCityName() ?? string.Empty;
        }

        if (createdParticle is not null)
        {
            createdParticle.Destroy();
            createdParticle = null;
        }

        if (city is { effect_type: not 0 })
        {
            city.LoadParticleTemplateAsync(template =>
            {
                // A later build owns the particle; a template that arrives for an older one is dropped.
                if (template is null || generation != buildGeneration || IsDestroyed)
                {
                    return;
                }

                createdParticle?.Destroy();
                var particle = template.Instantiate(particleParent ?? SceneObject);
                createdParticle = particle;
            });
        }

        if (remainDate is not null)
        {
            remainDate.Text = city is not null && (city.IsEventCity() || city.IsRaidEventCity())
                && StringHelper.TryParseServerDate(city.close_date_time, out var close)
                ? RemainText(close - DateTime.SpecifyKind(Host.LocalClock.Now, DateTimeKind.Unspecified))
                : string.Empty;
        }

        var cleared = store.GetClearedMissionData();
        if (cleared is { Length: > 0 } && !rewardRunning)
        {
            StartTask(RewardReceive(cleared));
        }

        OpenCityExplanation(currentCityId);
    }

    /// <summary>The first slot of that position type, or none.</summary>
    public CityBuilding? GetCityBuilding(CityBuilding.PositionType positionType) =>
        Array.Find(buildings, b => b.Position == positionType);

    public CityBuilding? GetCityBuilding(int positionType) => GetCityBuilding((CityBuilding.PositionType)positionType);

    /// <summary>The reward road: one run per controller; a start while one runs is ignored.</summary>
    public IEnumerator RewardReceive(APILoginData.MissionList[] clearedMissions)
    {
        if (rewardRunning)
        {
            yield break;
        }

        rewardRunning = true;
        try
        {
            var road = Road(clearedMissions);
            while (road.MoveNext())
            {
                yield return road.Current;
            }
        }
        finally
        {
            rewardRunning = false;
        }
    }

    public void OnConnectReceiveSuccess(APIMissionReceiveData.ResponseData reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var model = UserDataManager.Instance;
        if (reply.present_list is { Length: > 0 } presents)
        {
            model.AddPresentList([.. presents.Where(p => p is not null).Select(p => p.ToLoginPresent())]);
        }

        model.SetCityList([.. (reply.city_list ?? []).Where(c => c is not null).Select(c => c.ToCityList())]);

        var ordered = MasterDataManager.Instance.GetMasterCityBuildingData(MissionManager.Instance.currentBuildingId);
        if (ordered is null)
        {
            return;
        }

        var slot = GetCityBuilding(ordered.position_type);
        if (slot is not null && slot.masterBuilding?.id == ordered.id)
        {
            slot.Cleared();
            slot.InitializeFukidashi();
        }
        else
        {
            // The ordered building is not on screen: its own row is still brought up to date.
            CityBuilding.MarkOrderedCleared();
        }
    }

    public void OnCastleAnimationEnded()
    {
        openCastleAnim?.SetActive(false);
        isCastleAnimationEnded = false;
        if (Manager is { } manager)
        {
            manager.IsOpenCastleAnimation = false;
        }

        ReleaseTransitionLock();
    }

    protected override void OnDestroy()
    {
        ReleaseTransitionLock();
        if (Manager is { } manager && isCastleAnimationEnded)
        {
            manager.IsOpenCastleAnimation = false;
        }
    }

    // Each step's waits are the road's own frames.
    private IEnumerator Road(APILoginData.MissionList[] cleared)
    {
        var transition = TransitionManager.Instance;
        foreach (var wait in UntilTransitionFree(transition))
        {
            yield return wait;
        }

        var store = MissionManager.Instance;
        var request = new APIMissionReceiveData.RequestData { city_id = store.currentCityId, mission_order = store.currentBuildingId };
        foreach (var wait in Receive(request))
        {
            yield return wait;
        }

        foreach (var wait in ShowCleared(cleared, transition))
        {
            yield return wait;
        }

        foreach (var wait in ShowOrderedBuilding(request))
        {
            yield return wait;
        }

        if (!CastleUnlocks(request.city_id, out var castle) || masterCity?.id != request.city_id || GetCityBuilding(castle.position_type) is not { } slot)
        {
            yield break;
        }

        foreach (var wait in OpenCastle(slot, transition))
        {
            yield return wait;
        }
    }

    private static IEnumerable<object?> UntilTransitionFree(TransitionManager transition)
    {
        while (transition.IsTransition)
        {
            yield return null;
        }
    }

    // Sends the receipt of the cleared missions and waits for its reply.
    private IEnumerable<object?> Receive(APIMissionReceiveData.RequestData request)
    {
        SentReceive = request;
        receiveReplied = false;
        var api = new APIMissionReceive(request);
        api.ConnectSuccessHandler = reply =>
        {
            OnConnectReceiveSuccess(reply);
            receiveReplied = true;
        };
        ConnectionManager.Instance.Request(api);
        while (!receiveReplied)
        {
            yield return null;
        }
    }

    // One detail popup a cleared mission, the city's badge counting down; then all of them are received.
    private IEnumerable<object?> ShowCleared(APILoginData.MissionList[] cleared, TransitionManager transition)
    {
        var raidCity = masterCity?.IsRaidEventCity() == true;
        var n = cleared.Length + (raidCity ? User?.raid_boss_count ?? 0 : 0);
        foreach (var mission in cleared)
        {
            var closed = false;
            DataMessenger.CreateInstance(mission);
            transition.LoadPopupScene(SceneName.City_BuildingInfo_Detail, null, _ => closed = true);
            n--;
            MainManager.Instance?.CityBadge?.SetNumber(n, raidCity);
            while (!closed)
            {
                yield return null;
            }
        }

        foreach (var mission in cleared)
        {
            mission.SetReceived();
        }
    }

    // The ordered building's information, with its raid when it stands on screen in a raid city.
    private IEnumerable<object?> ShowOrderedBuilding(APIMissionReceiveData.RequestData request)
    {
        var building = MasterDataManager.Instance.GetMasterCityBuildingData(request.mission_order != 0 ? request.mission_order : PlayerPrefsData.LastOrderMission)
            ?? MasterDataManager.Instance.GetMasterCityBuildingData(PlayerPrefsData.LastOrderMission);
        if (building is null)
        {
            yield break;
        }

        var closed = false;
        var raid = !building.IsCastleMission() && masterCity?.IsRaidEventCity() == true
            ? GetCityBuilding(building.position_type) is { } shown && shown.masterBuilding?.id == building.id ? shown.raidRaram : null
            : null;
        CityPopups.OpenBuildingInfo(building, raid, _ => closed = true);
        while (!closed)
        {
            yield return null;
        }
    }

    // The castle unlock: its animation under the transition lock, then its notice, then the castle's own popup.
    private IEnumerable<object?> OpenCastle(CityBuilding slot, TransitionManager transition)
    {
        // The lock is taken only when free, so no other change is cut off halfway.
        foreach (var wait in UntilTransitionFree(transition))
        {
            yield return wait;
        }

        foreach (var wait in PlayCastleAnimation(slot, transition))
        {
            yield return wait;
        }

        slot.InitializeFukidashi();
        var noticeClosed = false;
        PopupConfirmManager.CreateClosePopup(openCastleText?.GetString() ?? string.Empty, openCastleTitle?.GetString() ?? string.Empty, () => noticeClosed = true, false);
        while (!noticeClosed)
        {
            yield return null;
        }

        slot.OnClickedBuilding();
    }

    private IEnumerable<object?> PlayCastleAnimation(CityBuilding slot, TransitionManager transition)
    {
        if (openCastleAnim is not null)
        {
            openCastleAnim.Position = slot.SceneObject.Position;
            openCastleAnim.SetActive(true);
        }

        isCastleAnimationEnded = true;
        if (Manager is { } manager)
        {
            manager.IsOpenCastleAnimation = true;
        }

        transition.IsTransition = true;
        holdsTransitionLock = true;
        var play = openCastleAnim?.GetComponent<Animator>()?.PlayToEnd(OpenCastleState);
        while (isCastleAnimationEnded)
        {
            // The end event releases the lock; a play that is over without it (cut off, or no animation) must not hold it.
            if (play is null or { IsDone: true })
            {
                OnCastleAnimationEnded();
                break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Whether the castle of the city opens now: the city has one, no ordinary building of it is left uncleared,
    /// no castle of any city is cleared yet, and the castle's first mission is not among the player's missions.
    /// </summary>
    private static bool CastleUnlocks(int cityId, out MasterCityBuildingData.Param castle)
    {
        var master = MasterDataManager.Instance;
        castle = null!;
        var found = master.master_city_building_data?.Values.FirstOrDefault(b => b.city_id == cityId && b.IsCastleMission());
        if (found is null || User is not { } user)
        {
            return false;
        }

        castle = found;
        var count = 0;
        foreach (var row in user.city_list)
        {
            var building = master.GetMasterCityBuildingData(row.build_id);
            if (building is null)
            {
                continue;
            }

            if (building.city_id == cityId && !building.IsCastleMission() && row.IsNotClear())
            {
                count++;
            }

            if (building.IsCastleMission() && !row.IsNotClear())
            {
                return false;
            }
        }

        if (count != 0)
        {
            return false;
        }

        var first = true;
        var previousCity = int.MinValue;
        foreach (var mission in user.mission_list)
        {
            if (mission.city_id != previousCity)
            {
                first = true;
                previousCity = mission.city_id;
            }

            if (master.GetMasterCityBuildingData(mission.build_id) is { } b && b.IsCastleMission() && b.mission_id.Length > 0 && mission.mission_id == b.mission_id[0])
            {
                first = false;
            }
        }

        return first;
    }

    private void ReleaseTransitionLock()
    {
        if (!holdsTransitionLock)
        {
            return;
        }

        holdsTransitionLock = false;
        if (TransitionManager.IsExistInstance)
        {
            TransitionManager.Instance.IsTransition = false;
        }
    }

    private static void OpenCityExplanation(int cityId)
    {
        var key = EventTutorialKeyPrefix + cityId.ToString(CultureInfo.InvariantCulture);
        if (Store.GetInt(key, 0) != 0)
        {
            return;
        }

        Store.SetInt(key, 1);
        if (CityAssets.BundleFileExists(CityAssets.TutorialBundle(cityId)))
        {
            DataMessenger.CreateInstance(cityId);
            TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup4, null, null);
        }
    }
}

/// <summary>Opens the building popups with their hand-overs.</summary>
public static class CityPopups
{
    /// <summary>
    /// The raid popup for an ordinary building of a raid-event city with a known raid row; the plain building
    /// popup otherwise (a castle, another city, or no raid row).
    /// </summary>
    public static void OpenBuildingInfo(MasterCityBuildingData.Param building, MasterRaidData.Param? raid, Action<string>? closed = null)
    {
        ArgumentNullException.ThrowIfNull(building);
        var raidPopup = !building.IsCastleMission() && building.GetCity()?.IsRaidEventCity() == true && raid is not null;
        DataMessenger.CreateInstance(building);
        if (raidPopup)
        {
            DataMessenger.CreateInstance(raid);
        }

        TransitionManager.Instance.LoadPopupScene(raidPopup ? SceneName.City_BuildingInfo_Raid : SceneName.City_BuildingInfo, null, closed);
    }
}
