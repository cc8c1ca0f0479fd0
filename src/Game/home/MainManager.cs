using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The hub of the "Main" frame's header: stamina, the player's level and name, the party icons, the crystal
/// and coin counters and the city and present badges. Other screens reach the header's widgets through it.
/// </summary>
public class MainManager : Component
{
    public const string DuplicateMessage = "MainManagerが二つ以上存在します";

    private static readonly SceneInstance<MainManager> instance = new("MainManager.Instance");

    public StaminaController? staminaController;
    public UserInfoController? userInfoController;
    public PartyIconController? partyIconController;
    public BadgeNumber? cityBadge;
    public BadgeNumber? presentBadge;
    public HaveChargeCoinController? chargeCoinController;
    public HaveCoinController? coinController;

    /// <summary>The registered header, or none; never creates one.</summary>
    public static MainManager? Instance => instance.Live;

    public StaminaController? StaminaController => staminaController;

    public UserInfoController? UserInfoController => userInfoController;

    public PartyIconController? PartyIconController => partyIconController;

    public BadgeNumber? CityBadge => cityBadge;

    public BadgeNumber? PresentBadge => presentBadge;

    public HaveChargeCoinController? ChargeCoinController => chargeCoinController;

    public HaveCoinController? CoinController => coinController;

    /// <summary>Refreshes both counters.</summary>
    public void UpdateCoinInfo()
    {
        coinController?.UpdateNum();
        chargeCoinController?.UpdateNum();
    }

    /// <summary>The present badge shows the number of presents held.</summary>
    public void UpdatePresentBadge() => presentBadge?.SetNumber(HomeUser.Data?.present_list.Length ?? 0, false);

    protected override void OnCreate()
    {
        if (!instance.Register(this, DuplicateMessage))
        {
            return;
        }

        UserDataManager.RefreshPresentBadge = RefreshRegisteredBadge;
        IAPManager.ChargeNumChanged += OnChargeNumChanged;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        var raidCount = HomeUser.Data?.raid_boss_count ?? 0;
        var cleared = MissionManager.IsExistInstance ? MissionManager.Instance.GetClearedMissionData() : null;
        if (cleared is not null)
        {
            cityBadge?.SetNumber(cleared.Length + raidCount, raidCount != 0);
        }
        else if (raidCount != 0)
        {
            cityBadge?.SetNumber(raidCount, true);
        }

        UpdatePresentBadge();
    }

    protected override void OnDestroy()
    {
        IAPManager.ChargeNumChanged -= OnChargeNumChanged;
        if (instance.Release(this))
        {
            UserDataManager.RefreshPresentBadge = static () => { };
        }
    }

    private void OnChargeNumChanged(int chargeNum) => chargeCoinController?.UpdateNum();

    private static void RefreshRegisteredBadge() => Instance?.UpdatePresentBadge();
}
