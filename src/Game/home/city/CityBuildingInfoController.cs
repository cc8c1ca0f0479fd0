/*
 * Fills the building popup when it starts and sends the order for the building's missions. OnStart
 * takes the building, and in a raid-event city the raid row, from DataMessenger, where CityPopups
 * left them, then fills the mission rows and picks the buttons. Accepting runs from
 * OpenMissionStart through a confirm popup and the order request to OnConnectOrderSuccess, which
 * renews the mission store and the balloons in the city. That reply may come after the popup is
 * destroyed, so the player's data is updated in any case but the popup's own state only while it
 * exists.
 */
using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home.city;

/// <summary>
/// The body of "City_BuildingInfo" and "City_BuildingInfo_Raid": the building's missions with their rewards and done
/// marks, the raid boss of a raid-event city's building, and the button that orders the building's missions.
/// </summary>
public class CityBuildingInfoController : Component
{
    internal const string OrderedMessage = "受諾しました";
    internal const string RaidClearFormat = "全任務達成！\n武将アイコンタップで「{0}」とバトルできます";
    private static readonly CompositeFormat RaidClearFormatParsed = CompositeFormat.Parse(RaidClearFormat);

    public Label? missionTitle;
    public Label? raidBossNameText;
    public MasterTextSelector? titleMissionText;
    public MasterTextSelector? confirmText;
    public SceneObject? oneButtonClose;
    public SceneObject? twoButtonClose;
    public SceneObject? receiveButton;
    public CityBuildingMission[] missions = [];
    public Animator? allCompleteAnimator;
    public Image? allCompletedImage;
    public Image? raidBossImage;
    public Image? raidBossLineImage;
    public Sprite[] raidBossLineSprites = [];

    public APILoginData.MissionList[] missionList = [];
    public MasterCityBuildingData.Param? masterBuilding;
    public MasterRaidData.Param? raidList;

    /// <summary>The last order sent, for checks.</summary>
    public APIMissionOrderData.RequestData? SentOrder { get; private set; }

    protected override void OnStart()
    {
        // Without a handed-over building nothing is filled in, and the later methods return early
        // on the null field.
        masterBuilding = DataMessenger.GetMessage<MasterCityBuildingData.Param>();
        if (masterBuilding is null)
        {
            return;
        }

        var building = masterBuilding;
        var held = MissionManager.Instance.GetBuildingMissionData(building.id);
        var defaults = building.CreateDefaultMissionListData();

        // Records pair with the master missions by id; a mission the player holds no record of shows as open.
        missionList = held.Length == 0
            ? defaults
            : [.. defaults.Select(d => Array.Find(held, h => h.mission_id == d.mission_id) ?? d)];

        var city = building.GetCity();
        MasterUnitData.Param? boss = null;
        // A castle shows no boss, even in a raid-event city.
        if (city?.IsRaidEventCity() == true && !building.IsCastleMission())
        {
            raidList = DataMessenger.GetMessage<MasterRaidData.Param>();
            boss = raidList is null ? null : MasterDataManager.Instance.GetMasterUnitData(raidList.unit_id);
            ShowBoss(boss);
        }

        if (missionTitle is not null)
        {
            missionTitle.Text = building.GetName() + " " + (titleMissionText?.GetString() ?? string.Empty);
        }

        // Stops at the shortest of the three lists: five missions with three row objects fill
        // three rows. missionList[i] is used as the record of mission_id[i], so both must keep the
        // same order.
        for (var i = 0; i < building.GetMissionLength() && i < missions.Length && i < missionList.Length; i++)
        {
            var master = MasterDataManager.Instance.GetMasterMissionData(building.mission_id[i]);
            if (master is not null)
            {
                missions[i].Initialize(master, missionList[i]);
            }
        }

        // The length test keeps an empty list from counting as all done, because TrueForAll is
        // true for it.
        var allDone = missionList.Length > 0 && Array.TrueForAll(missionList, m => m.achieved is 1 or 2);
        allCompleteAnimator?.SceneObject.SetActive(allDone);
        allCompletedImage?.SceneObject.SetActive(false);
        if (allDone)
        {
            // Refreshes the balloon of the slot behind the popup, as the finished missions may
            // have changed it.
            CityManager.Instance?.CityController?.GetCityBuilding(building.position_type)?.InitializeFukidashi();
            // The hint that the boss can be fought appears once for each position and city; the
            // mark is stored before the popup opens.
            if (raidList is not null && boss is not null && !PlayerPrefsData.IsClearAllMissionPopupCleared(building.position_type, building.city_id))
            {
                PlayerPrefsData.ClearAllMissionPopup(building.position_type, building.city_id);
                PopupConfirmManager.CreateClosePopup(string.Format(CultureInfo.InvariantCulture, RaidClearFormatParsed, boss.name), () => { });
            }
        }

        ChangeButtonState();
    }

    /// <summary>Close alone while the building is ordered or cleared; close and accept otherwise.</summary>
    public void ChangeButtonState()
    {
        if (masterBuilding is null)
        {
            return;
        }

        var row = Array.Find(HomeUser.Data?.city_list ?? [], c => c.build_id == masterBuilding.id);
        var store = MissionManager.Instance;
        // An order counts only when the store holds current missions as well as this building's
        // id. A cleared building also gets the close button alone, so it cannot be ordered again
        // from here.
        var closeOnly = (store.currentMissions is not null && store.currentBuildingId == masterBuilding.id) || row?.IsCleared() == true;
        oneButtonClose?.SetActive(closeOnly);
        twoButtonClose?.SetActive(!closeOnly);
        receiveButton?.SetActive(!closeOnly);
    }

    public void OpenMissionStart()
    {
        // The building already on order cannot be ordered a second time.
        if (masterBuilding is null || MissionManager.Instance.currentBuildingId == masterBuilding.id)
        {
            return;
        }

        var building = masterBuilding;
        // Replace touches only "{0}", so other braces in the text cause no format error. Without a
        // text selector the question is just the building's name.
        var text = (confirmText?.GetString() ?? "{0}").Replace("{0}", building.GetName(), StringComparison.Ordinal);
        PopupConfirmManager.CreateConfirmPopup(text, () =>
        {
            var request = new APIMissionOrderData.RequestData { order_id = building.id };
            SentOrder = request;
            var api = new APIMissionOrder(request);
            // The handler is attached before the request is sent, so no reply can be missed. It
            // captures the building asked for, not the field.
            api.ConnectSuccessHandler = reply => OnConnectOrderSuccess(building, reply);
            ConnectionManager.Instance.Request(api);
        });
    }

    private void OnConnectOrderSuccess(MasterCityBuildingData.Param building, APIMissionOrderData.ResponseData reply)
    {
        var user = UserDataManager.Instance.loginResponse!.user_data;
        // Set before the balloons are refreshed below, because InitializeFukidashi compares
        // order_mission with each building's id.
        user.order_mission = building.id;
        PlayerPrefsData.LastOrderMission = building.id;
        var store = MissionManager.Instance;
        var controller = CityManager.Instance?.CityController;
        // Read before the store is renewed, while currentBuildingId still names the earlier order;
        // 0 means there was none.
        var previous = store.currentBuildingId != 0 ? MasterDataManager.Instance.GetMasterCityBuildingData(store.currentBuildingId) : null;

        // A reply without a list stores an empty one. The user data is set first, then the store
        // is initialised, then it is told which building was ordered.
        UserDataManager.Instance.SetMissionInfo([.. (reply.mission_list ?? []).Where(m => m is not null).Select(m => m.ToLoginMissionList())]);
        store.Initialize();
        store.ReceiveMission(building.id);
        if (previous is not null)
        {
            // The earlier building gives up its ordered balloon and falls back to whichever case
            // now fits it.
            controller?.GetCityBuilding(previous.position_type)?.InitializeFukidashi();
        }

        controller?.GetCityBuilding(building.position_type)?.InitializeFukidashi();
        if (!IsDestroyed)
        {
            // If the store has no records for the building, the list already held is kept.
            missionList = store.GetBuildingMissionData(building.id) is { Length: > 0 } records ? records : missionList;
        }

        PopupConfirmManager.CreateClosePopup(OrderedMessage, () => { });
        if (!IsDestroyed)
        {
            ChangeButtonState();
        }
    }

    private void ShowBoss(MasterUnitData.Param? unit)
    {
        if (unit is null)
        {
            return;
        }

        if (raidBossNameText is not null)
        {
            raidBossNameText.Text = unit.name;
        }

        // Country ids count from 1 and the sprites from 0: country 3 uses index 2. Id 0 gives -1,
        // which the range test rejects, so the line keeps its sprite.
        var line = unit.master_country_id - 1;
        if (raidBossLineImage is not null && line >= 0 && line < raidBossLineSprites.Length)
        {
            raidBossLineImage.Sprite = raidBossLineSprites[line];
        }

        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_512_path, sprite =>
        {
            // The popup may have closed during the load, so the image is checked when the picture
            // arrives.
            if (sprite is not null && raidBossImage is { IsDestroyed: false } image)
            {
                image.Sprite = sprite;
                image.Enabled = true;
            }
        });
    }
}
