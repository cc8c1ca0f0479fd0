/*
 * Shows one slot of the city and answers taps on it. Initialize takes the slot's missions and
 * master row, starts the picture load, sets the name and lets InitializeFukidashi choose the
 * balloon; that choice can also be repeated alone when the player's progress changes. While the
 * picture loads, LoadWait holds it at alpha 0 and the manager's LoadingBuildingCount includes this
 * slot. The balloon choice also sets raidRaram, raidList and unlockFrag, which the tap handlers
 * and the picture callback read later.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Game.home.city;

/// <summary>
/// One building slot of the city: the building's picture for its level, its name, the balloon above it (locked
/// castle, live raid boss with its hit-point bar, daily, cleared, ordered, difficulty, not accepted) and the
/// building popups it opens when tapped.
/// </summary>
public class CityBuilding : Component, IRaidBattleSource
{
    /// <summary>
    /// The picture level used when the player holds no row of the building.
    /// </summary>
    public const int buildingLevelIndex = 9;
    internal const float LockedShade = 0.5f;

    /// <summary>
    /// The numbers are those of position_type in the master data: CityController casts that value
    /// straight to this enum, so renumbering a member would send buildings to the wrong slot.
    /// </summary>
    public enum PositionType
    {
        TownHall = 0,
        House = 1,
        Forge = 2,
        TrainHero = 3,
        ClanBld = 4,
        GoldVault = 5,
        GoldMine = 6,
        OilWell = 7,
        OilTank = 8,
        TechLab = 9,
        CubeCan = 10,
        CubeWork = 11,
        Barrack = 12,
        Tower = 13,
    }

    public Image? buildingImage;
    public Label? buildingName;
    public Image? fukidashiImage;
    public Image? raidBossImage;
    public Image? raidBossBackGroundImage;
    public Label? progressText;
    public PositionType positionType;
    public Button? buildingButton;
    public Sprite? unacceptedFukidashi;
    public Sprite? receivedFukidashi;
    public Sprite? dailyFukidashi;
    public Sprite? unopendedFukidashi;
    public Sprite? completedFukidashi;
    public Sprite? beginnerFukidashi;
    public Sprite? easyFukidashi;
    public Sprite? normalFukidashi;
    public Sprite? difficultFukidashi;
    public SceneObject? raidBosstFukidashi;
    public MasterTextSelector? popupDataText;
    public CityManager? cityManager;
    public Slider? raidBossHPGauge;

    public MasterCityBuildingData.Param? masterBuilding;
    public APILoginData.MissionList[] missions = [];
    public APILoginData.CityList? cityData;
    /// <summary>
    /// Set together with raidList by ShowLiveRaidBoss. Both stay set for a boss with 0 hit points,
    /// so a value here does not mean that the boss is alive.
    /// </summary>
    public MasterRaidData.Param? raidRaram;
    public APIRaidData.RaidList? raidList;
    /// <summary>
    /// False only while the slot shows a locked castle; the picture callback reads it to pick the
    /// shade.
    /// </summary>
    public bool unlockFrag = true;

    private Action? loadWait;
    /// <summary>
    /// Raised by each StartLoad. A reply that carries an older number belongs to an earlier build
    /// and is dropped.
    /// </summary>
    private int loadGeneration;
    /// <summary>
    /// True from StartLoad to StopLoadWait. While true, the slot holds one update listener and, if
    /// a manager was there, one place in its loading count.
    /// </summary>
    private bool loading;

    public PositionType Position => positionType;

    /// <summary>The building's entry of the last raid reply, read by the battle launch button.</summary>
    public APIRaidData.RaidList? Raid => raidList;

    private CityManager? Manager => cityManager ?? CityManager.Instance;

    private static APILoginData.UserData? User => HomeUser.Data;

    public void Initialize(APILoginData.MissionList[] missions, MasterCityBuildingData.Param? masterBuilding)
    {
        this.missions = missions ?? [];
        this.masterBuilding = masterBuilding;
        raidBosstFukidashi?.SetActive(false);
        fukidashiImage?.SceneObject.SetActive(true);
        if (masterBuilding is null)
        {
            // The city has no building in this slot.
            cityData = null;
            SceneObject.SetActive(false);
            return;
        }

        SceneObject.SetActive(true);
        cityData = RowOf(masterBuilding.id);
        var level = cityData?.building_level ?? buildingLevelIndex;
        if (buildingImage is not null)
        {
            // The old picture goes before the load starts, so the slot never shows the previous
            // building under the new name.
            buildingImage.Sprite = null;
            buildingImage.Color = Color.White.WithAlpha(0f);
        }

        // The load and the balloon choice may end in either order: the callback reads unlockFrag
        // for its shade, and InitializeFukidashi recolours the picture but keeps its alpha.
        StartLoad(masterBuilding, level);
        if (buildingName is not null)
        {
            buildingName.Text = masterBuilding.GetName();
        }

        InitializeFukidashi();
    }

    /// <summary>Chooses the balloon; the raid and lock state of the previous choice is forgotten first.</summary>
    public void InitializeFukidashi()
    {
        raidRaram = null;
        raidList = null;
        unlockFrag = true;
        if (buildingImage is not null)
        {
            // Only the shade is reset. Keeping the alpha leaves a picture that is still loading
            // hidden.
            buildingImage.Color = new Color(1f, 1f, 1f, buildingImage.Color.A);
        }

        if (buildingButton is not null)
        {
            buildingButton.Interactable = true;
        }

        if (fukidashiImage is not null)
        {
            fukidashiImage.Sprite = null;
        }

        raidBosstFukidashi?.SetActive(false);
        fukidashiImage?.SceneObject.SetActive(true);
        if (masterBuilding is not { } building)
        {
            return;
        }

        // The first matching case wins: locked castle, live raid boss, daily, cleared, ordered,
        // then difficulty. Moving a check changes which balloon a building with several of these
        // states gets.
        if (building.IsCastleMission() && !CheckCastleReleased(building.city_id))
        {
            SetBalloon(unopendedFukidashi);
            if (buildingImage is not null)
            {
                buildingImage.Color = new Color(LockedShade, LockedShade, LockedShade, buildingImage.Color.A);
            }

            unlockFrag = false;
            return;
        }

        // A raid-event city without a live boss on this building falls through to the ordinary
        // balloons.
        if (building.GetCity()?.IsRaidEventCity() == true && ShowLiveRaidBoss(building))
        {
            return;
        }

        if (building.IsDailyMission())
        {
            SetBalloon(dailyFukidashi);
            return;
        }

        // A building without a player row counts as not cleared.
        cityData = RowOf(building.id);
        if ((cityData?.building_clear ?? 0) != 0)
        {
            SetBalloon(completedFukidashi);
            return;
        }

        // The order outranks the difficulty: building 12 with difficulty 3 shows normalFukidashi,
        // but receivedFukidashi while order_mission is 12. Without user data the comparison is
        // false and the difficulty decides.
        SetBalloon(building.id == User?.order_mission ? receivedFukidashi : building.difficulty switch
        {
            1 => beginnerFukidashi,
            2 => easyFukidashi,
            3 => normalFukidashi,
            4 => difficultFukidashi,
            _ => unacceptedFukidashi,
        });
    }

    /// <summary>False while some ordinary building of the city is left uncleared in the player's rows.</summary>
    public bool CheckCastleReleased(int cityId)
    {
        // Without master data no row can be matched to a city, so the castle counts as released.
        if (!MasterDataManager.IsExistInstance)
        {
            return true;
        }

        foreach (var row in User?.city_list ?? [])
        {
            var master = MasterDataManager.Instance.GetMasterCityBuildingData(row.build_id);
            // Only rows the player holds can keep the castle shut. An ordinary building without a
            // row, or a row without a master entry, does not count, so an empty city_list gives
            // true.
            if (master is not null && master.city_id == cityId && !master.IsCastleMission() && row.IsNotClear())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Marks the ordered building cleared once all its ordered missions are done: its current row goes from 0 to 1
    /// (a row already past that stays), and this slot takes the row only when it shows the ordered building.
    /// </summary>
    public void Cleared()
    {
        // MarkOrderedCleared runs first and updates the player's row whatever this slot shows; the
        // id test only decides whether the slot adopts that row.
        if (MarkOrderedCleared() is { } row && masterBuilding?.id == row.build_id)
        {
            cityData = row;
        }
    }

    /// <summary>Raises the ordered building's current row from 0 to 1 once all its ordered missions are done; returns the row.</summary>
    public static APILoginData.CityList? MarkOrderedCleared()
    {
        // The length test is needed because TrueForAll is true for an empty array, which would
        // clear a building with no missions. Achieved values 1 and 2 both count as done.
        if (!MissionManager.IsExistInstance || MissionManager.Instance.currentMissions is not { Length: > 0 } ordered
            || !Array.TrueForAll(ordered, m => m.achieved is 1 or 2))
        {
            return null;
        }

        var row = RowOf(MissionManager.Instance.currentBuildingId);
        if (row is { building_clear: 0 })
        {
            row.building_clear = 1;
            UserDataManager.Instance.SetCityList([row]);
        }

        return row;
    }

    public void OnClickedBuilding()
    {
        var manager = Manager;
        // Taps are dropped while the button is off, the castle unlock plays or the city is moving.
        if (buildingButton is { Interactable: false } || manager is { IsOpenCastleAnimation: true } or { IsCityMoving: true })
        {
            return;
        }

        // The master row serves the tap even when the player holds no row of the building.
        var row = cityData is not null && MasterDataManager.IsExistInstance
            ? MasterDataManager.Instance.GetMasterCityBuildingData(cityData.build_id) ?? masterBuilding
            : masterBuilding;
        if (row is null || masterBuilding is null)
        {
            return;
        }

        // Tested again at the tap, so a locked castle answers with a notice instead of its
        // missions.
        if (row.IsCastleMission() && !CheckCastleReleased(masterBuilding.city_id))
        {
            PopupConfirmManager.CreateClosePopup(popupDataText?.GetString() ?? string.Empty, () => { });
            return;
        }

        // raidRaram is null outside a raid, and CityPopups then opens the plain building popup.
        CityPopups.OpenBuildingInfo(masterBuilding, raidRaram);
    }

    /// <summary>Keeps the picture transparent until it has arrived.</summary>
    public void LoadWait()
    {
        // Runs as an update listener during a load; StartLoad adds it and StopLoadWait removes it.
        if (buildingImage is not null)
        {
            buildingImage.Color = buildingImage.Color.WithAlpha(0f);
        }
    }

    /// <summary>Opens the boss fight of the live raid boss on this building.</summary>
    public void OnClickedRaidBoss()
    {
        // The hit-point test matters because raidList also keeps the entry of a beaten boss.
        if (Manager is { IsOpenCastleAnimation: true } or { IsCityMoving: true } || raidList is not { hp: > 0 })
        {
            return;
        }

        var start = raidBosstFukidashi?.GetComponent<BattleStartButton>();
        if (start is not null)
        {
            // The button takes its raid entry from this slot, so the slot is handed over before
            // the start.
            start.cityBuilding = this;
            start.OnStartButton(true);
        }
    }

    /// <summary>
    /// A slot destroyed during a load still gives back its place in the manager's count and its
    /// listener.
    /// </summary>
    protected override void OnDestroy() => StopLoadWait();

    /// <summary>A picture that arrived during a city move kept its alpha 0; it shows once the city is back.</summary>
    public void ShowArrivedPicture()
    {
        // While a load is still running there is no picture to show, and its callback will set the
        // alpha itself.
        if (!loading && masterBuilding is not null && buildingImage is { IsDestroyed: false } image)
        {
            image.Color = image.Color.WithAlpha(1f);
        }
    }

    private void StartLoad(MasterCityBuildingData.Param building, int level)
    {
        // If a slot is built twice in a row, the loads get numbers 1 and 2: reply 1 is ignored
        // whenever it comes, and reply 2 ends the wait.
        var generation = ++loadGeneration;
        // A build during a running load takes over the existing count and listener. Adding them
        // again would leave one behind, since StopLoadWait removes only one.
        if (!loading)
        {
            loading = true;
            if (Manager is { } raised)
            {
                raised.LoadingBuildingCount++;
            }

            loadWait = LoadWait;
            UpdateManager.Instance.AddListener(loadWait);
        }

        building.LoadCityBuildingSprite(level, sprite =>
        {
            if (generation != loadGeneration || IsDestroyed)
            {
                // A later build of the slot owns the count now.
                return;
            }

            // Ends the wait before the alpha is raised, or the next LoadWait would hide the
            // picture again. It also stands before the image test, so the count drops even when
            // the image is gone.
            StopLoadWait();
            if (buildingImage is null || buildingImage.IsDestroyed)
            {
                return;
            }

            buildingImage.Sprite = sprite;
            var shade = unlockFrag ? 1f : LockedShade;
            // During a city move the alpha stays as it is; ShowArrivedPicture raises it
            // afterwards.
            var alpha = Manager is { IsCityMoving: true } ? buildingImage.Color.A : 1f;
            buildingImage.Color = new Color(shade, shade, shade, alpha);
        });
    }

    private void StopLoadWait()
    {
        if (!loading)
        {
            return;
        }

        loading = false;
        if (Manager is { } lowered)
        {
            // The count is held at 0 or above.
            lowered.LoadingBuildingCount = Math.Max(0, lowered.LoadingBuildingCount - 1);
        }

        UpdateManager.StopListening(loadWait);

        loadWait = null;
    }

    /// <summary>
    /// Returns true when the building has a raid entry with hit points left, which stops the caller
    /// from choosing another balloon.
    /// </summary>
    private bool ShowLiveRaidBoss(MasterCityBuildingData.Param building)
    {
        foreach (var entry in Manager?.raidData?.raid_list ?? [])
        {
            if (entry is null || entry.build_id != building.id)
            {
                continue;
            }

            raidRaram = MasterDataManager.Instance.GetMasterRaidData(building.raid_boss_id);
            raidList = entry;
            // A beaten boss leaves its rows in the fields and the search goes on. With no live
            // entry the result is false, so the slot gets an ordinary balloon but can still open
            // the raid popup.
            if (entry.hp == 0)
            {
                continue;
            }

            // The ordinary balloon goes at once, while the boss balloon waits for its icon. If the
            // unit is unknown, neither is shown.
            fukidashiImage?.SceneObject.SetActive(false);
            var unit = MasterDataManager.Instance.GetMasterUnitData(entry.unit_id);
            if (unit is not null)
            {
                // InitializeFukidashi clears raidList, so comparing this captured entry by
                // reference drops an icon that arrives for an earlier choice.
                var shown = entry;
                var full = raidRaram?.hp ?? 0;
                ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_128_path, sprite =>
                {
                    if (sprite is null || raidBossImage is null || raidBossImage.IsDestroyed || !ReferenceEquals(raidList, shown))
                    {
                        return;
                    }

                    raidBossImage.Sprite = sprite;
                    raidBossImage.Enabled = true;
                    raidBosstFukidashi?.SetActive(true);
                    if (raidBossHPGauge is not null)
                    {
                        // The cast comes before the division, so 250 of 1000 hit points gives
                        // 0.25; an unknown or zero maximum gives 0.
                        raidBossHPGauge.Value = full > 0 ? (float)shown.hp / full : 0f;
                    }

                    if (progressText is not null)
                    {
                        progressText.Text = shown.hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                });
                LoadCountryFrame(unit);
            }

            return true;
        }

        return false;
    }

    private void LoadCountryFrame(MasterUnitData.Param unit)
    {
        // Without an image or a country row the frame keeps its present picture.
        if (raidBossBackGroundImage is null || MasterDataManager.Instance.GetMasterUnitCountryData(unit.master_country_id) is not { } country)
        {
            return;
        }

        var path = TextMasterDataManager.Instance.GetMasterTextSpriteDataText(country.frame_sprite_id);
        BraskoSkeleton.Resource.ResourceManager.LoadAssetAsync<Sprite>(path, (_, _, asset) =>
        {
            if (asset is Sprite sprite && raidBossBackGroundImage is { IsDestroyed: false } image)
            {
                image.Sprite = sprite;
            }
        });
    }

    private void SetBalloon(Sprite? sprite)
    {
        if (fukidashiImage is not null)
        {
            fukidashiImage.Sprite = sprite;
        }
    }

    /// <summary>
    /// Gives the first row with that building id, or null when there is no such row or no user
    /// data.
    /// </summary>
    private static APILoginData.CityList? RowOf(int buildId) => Array.Find(User?.city_list ?? [], c => c.build_id == buildId);
}
