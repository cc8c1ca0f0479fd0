using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The hub of the "Main" frame's header: stamina, the player's level and name, the party icons, the crystal
/// and coin counters and the city and present badges. Other screens reach the header's widgets through it.
/// </summary>
public class MainManager : Component
{
    public const string DuplicateMessage = "MainManagerが二つ以上存在します";

    private static MainManager? instance
    {
        get => InstanceOfHost.Value;
        set => InstanceOfHost.Value = value;
    }

    private static readonly HostLocal<MainManager?> InstanceOfHost = new((MainManager?)null);

    public StaminaController? staminaController;
    public UserInfoController? userInfoController;
    public PartyIconController? partyIconController;
    public BadgeNumber? cityBadge;
    public BadgeNumber? presentBadge;
    public HaveChargeCoinController? chargeCoinController;
    public HaveCoinController? coinController;

    /// <summary>The registered header, or none; never creates one.</summary>
    public static MainManager? Instance => instance is { IsDestroyed: false } live && !live.SceneObject.IsDestroyed ? live : null;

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
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            EngineLog.Warning(DuplicateMessage);
            return;
        }

        instance = this;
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
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            UserDataManager.RefreshPresentBadge = static () => { };
        }
    }

    private void OnChargeNumChanged(int chargeNum) => chargeCoinController?.UpdateNum();

    private static void RefreshRegisteredBadge() => Instance?.UpdatePresentBadge();
}

/// <summary>A count on a button; a raid shows "!".</summary>
public class BadgeNumber : Component
{
    public Label? numberText;
    public int maxNumber = 99;
    public int number;

    public void SetNumber(int number, bool raid)
    {
        this.number = number;
        if (number == 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        SceneObject.SetActive(true);
        if (numberText is not null)
        {
            numberText.Text = raid ? "!" : HomeUser.Decimal(Math.Min(number, maxNumber));
        }
    }
}

/// <summary>The coin counter of the header.</summary>
public class HaveCoinController : Component
{
    public const int MaxShown = 999999999;

    public Label? text;

    public void UpdateNum()
    {
        if (text is not null && HomeUser.Info is { } info)
        {
            text.Text = HomeUser.Decimal(Math.Clamp(info.silver_num, 0, MaxShown));
        }
    }

    protected override void OnStart() => UpdateNum();
}

/// <summary>The crystal counter of the header: free and paid crystals together.</summary>
public class HaveChargeCoinController : Component
{
    public const int MaxShown = 99999;

    public Label? text;

    public void UpdateNum()
    {
        if (text is not null && HomeUser.Info is not null)
        {
            text.Text = HomeUser.Decimal(Math.Clamp(HomeUser.Crystals, 0, MaxShown));
        }
    }

    protected override void OnStart() => UpdateNum();
}

/// <summary>A "new" mark on a button, remembered under its own preferences key once seen.</summary>
public class NewIconController : Component
{
    public SceneObject? newImage;
    public bool IsShowOnce;
    public string key = string.Empty;

    protected override void OnStart()
    {
        var store = Preferences.Current;
        newImage?.SetActive(!(store.HasKey(key) && store.GetInt(key) == 1));
        if (IsShowOnce)
        {
            store.SetInt(key, 1);
        }
    }

    public void OnClickedButton()
    {
        if (newImage is { ActiveSelf: true })
        {
            Preferences.Current.SetInt(key, 1);
            newImage.SetActive(false);
        }
    }
}
