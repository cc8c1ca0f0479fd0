/*
 * Drives the shop from the gacha banners through the age popup to the crystal purchase and the
 * balance display. Components in different scenes don't hold references to each other: a banner
 * posts the gacha id and an age button posts its cap row through DataMessenger, and the receiver
 * reads the message when it starts. Within the crystal shop, buttons only hand their row to
 * ShopBuyCoinManager, which checks the cap, starts the purchase and handles its success. The login
 * record is the shared state; a bought beginner pack is marked there.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The main screen "Shop": one banner per gacha, in catalogue order, and the beginner pack until it is bought.</summary>
public class ShopButtonController : Component
{
    public Template? gachaButtonTemplate;
    public SceneObject? beginnerPackButton;
    public SceneObject? gachaButtonParent;

    protected override void OnStart()
    {
        var login = UserDataManager.Instance.loginResponse;
        // Nothing can be built without login data or the list; the beginner pack then also stays
        // as the scene left it.
        if (login is null || gachaButtonParent is null || gachaButtonTemplate is null)
        {
            return;
        }

        var ids = new List<int>();
        foreach (var row in login.master_data.db_data.mst_gacha_list)
        {
            // The table may hold several rows with one id. The first decides the place: ids 5, 3,
            // 5 give two banners, 5 and then 3.
            if (!ids.Contains(row.id))
            {
                ids.Add(row.id);
            }
        }

        // Each banner takes the first place when placed, so walking backwards leaves them in catalogue order.
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            var banner = gachaButtonTemplate.Instantiate(gachaButtonParent);
            banner.LocalScale = System.Numerics.Vector3.One;
            banner.GetComponent<ShopGachaButton>()?.Initialize(ids[i]);
        }

        if (beginnerPackButton is not null && !login.user_data.user_info.beginner_pack_flg)
        {
            beginnerPackButton.SetActive(true);
            // Has to come after the banner loop, since each banner claims the first place and
            // would push the pack down.
            beginnerPackButton.SetAsFirstSibling();
        }
    }
}

/// <summary>One gacha banner of the shop: opens "Gacha" for its gacha.</summary>
public class ShopGachaButton : Component
{
    public Image? bannerImage;
    /// <summary>
    /// Null until Initialize finds a row for the id; taps do nothing while it is null.
    /// </summary>
    public APILoginData.MstGachaList? masterGacha;

    public void Initialize(int masterGachaId)
    {
        // The place is taken before the lookup, so a banner without a row still keeps the order of
        // the others.
        SceneObject.SetAsFirstSibling();
        var login = UserDataManager.Instance.loginResponse;
        masterGacha = login is null ? null : Array.Find(login.master_data.db_data.mst_gacha_list, g => g.id == masterGachaId);
        if (masterGacha is null)
        {
            return;
        }

        masterGacha.GetBannerSpriteLoadAsync(sprite =>
        {
            // This callback may run long after the call, when the image has been destroyed, or
            // with no sprite; both cases leave the image alone.
            if (bannerImage.IsAlive() && sprite is not null)
            {
                bannerImage.Sprite = sprite;
                bannerImage.Color = Color.White;
            }
        });
    }

    public void OnClickedBanner()
    {
        if (masterGacha is null)
        {
            return;
        }

        // Posted before the popup is requested, so that the id is already waiting when the gacha
        // scene starts.
        DataMessenger.CreateInstance(new GachaManager.GachaInfo { master_gacha_id = masterGacha.id });
        TransitionManager.Instance.LoadPopupScene(SceneName.Gacha, null, null);
    }
}

/// <summary>One bracket of "Shop_Age_Confirm": hands its cap row over and closes the popup.</summary>
public class AgeConfirmButton : Component
{
    public Label? age;
    public Label? limit;
    /// <summary>
    /// Key of both texts and of the cap row. It has to be set before OnStart runs, as
    /// BuildAgeConfirm does.
    /// </summary>
    public int masterId;

    protected override void OnStart()
    {
        var texts = TextMasterDataManager.Instance;
        if (age is not null)
        {
            age.Text = texts.GetMasterTextAgeConfirmDataText(masterId);
        }

        if (limit is not null)
        {
            limit.Text = texts.GetMasterTextAgeConfirmLimitDataText(masterId);
        }
    }

    public void OnClickedButton()
    {
        var transition = TransitionManager.Instance;
        var row = MasterDataManager.Instance.GetMasterShopMaxAmountData(masterId);
        // A tap during a transition is dropped, so a second quick tap can't post or close again
        // while the popup is closing. An id without a cap row leaves the popup open.
        if (transition.IsTransition || row is null)
        {
            return;
        }

        // Posted ahead of the close, so that the bracket is there for ShopBuyCoinManager, which
        // takes it in its OnStart.
        DataMessenger.CreateInstance(row);
        transition.ClosePopupScene();
    }
}

/// <summary>The crystal shop "Shop_BuyCoin": the products of the shop table within the month's cap of the chosen age bracket.</summary>
public class ShopBuyCoinManager : Component
{
    public const string MissingButtonMessage = "ShopBuyCoinButtonのコンポーネントが含まれていません";
    public const string TrackingCurrency = "JPY";

    public Template? buttonTemplate;
    public SceneObject? listRoot;
    public MasterTextSelector? overMaxAmountString;
    public MasterTextSelector? purchaseCompleteString;
    public Engine.Animation.Animator? beginnerPackAnimasion;
    public SceneObject? beginnerPackInstance;
    public int purchaseLimit;
    /// <summary>
    /// The row of the last purchase started; the success handler may replace it with the row that
    /// fits the granted amounts.
    /// </summary>
    public MasterShopPurchaseData.Param? masterPurchase;

    /// <summary>
    /// One delegate is reused for all purchases of this shop, so OnDestroy can withdraw it by the
    /// same reference.
    /// </summary>
    private Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? _purchaseCallback;
    private bool _hasBracket;

    /// <summary>An age bracket was handed over; without one every purchase is refused.</summary>
    internal bool HasBracket => _hasBracket;

    protected override void OnStart()
    {
        Host.Device.MultiTouchEnabled = false;
        beginnerPackAnimasion?.SceneObject.SetActive(false);

        var bracket = DataMessenger.GetMessage<MasterShopMaxAmountData.Param>();
        // A bracket with amount 0 means no cap, while no bracket means that nothing may be bought.
        // purchaseLimit is 0 in both cases, so this flag has to be kept beside it.
        _hasBracket = bracket is not null;
        purchaseLimit = bracket?.amount ?? 0;

        var master = MasterDataManager.Instance.MasterShopPurchaseDataObject.list;
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        if (info is { beginner_pack_flg: false } && Array.Find(master, r => r.IsShopBeginnerPack()) is { } pack && beginnerPackInstance is not null)
        {
            beginnerPackInstance.SetActive(true);
            // The pack uses the same click handler as the coin rows, so the monthly cap holds for
            // it as well.
            beginnerPackInstance.GetComponent<ShopBuyCoinButton>()?.Initialize(pack, OnClickedButton);
        }

        if (DataMessenger.GetMessage<CrystalBuyButton.BeginnerFlag>() is { beginnerPackFlag: true } && beginnerPackAnimasion is not null)
        {
            beginnerPackAnimasion.SceneObject.SetActive(true);
            beginnerPackAnimasion.Play("Novece_Pack_Button_Light");
        }

        if (buttonTemplate is null || listRoot is null)
        {
            // The pack is already set up at this point; only the coin rows are left out.
            return;
        }

        foreach (var row in master.Where(r => r.IsShopCoin()))
        {
            var item = buttonTemplate.Instantiate(listRoot);
            item.LocalScale = System.Numerics.Vector3.One;
            var button = item.GetComponent<ShopBuyCoinButton>();
            if (button is null)
            {
                EngineLog.Error(MissingButtonMessage);
                item.Destroy();
                // Stops at the first failure, because further copies of this template would fail
                // in the same way.
                return;
            }

            button.Initialize(row, OnClickedButton);
        }
    }

    protected override void OnDestroy()
    {
        // A purchase that lands after the shop has gone must not call into it.
        if (_purchaseCallback is not null)
        {
            IAPManager.ClearPurchaseCallback(_purchaseCallback);
            _purchaseCallback = null;
        }

        // Undoes the device-wide switch made in OnStart, whether or not a purchase was started.
        Host.Device.MultiTouchEnabled = true;
    }

    public void OnClickedButton(MasterShopPurchaseData.Param row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        // With a cap of 3000 and 2500 spent, a price of 500 just fits and 501 does not. The sum is
        // taken as long, so a large total can't wrap round to a negative number and slip under the
        // cap.
        if (info is null || IsOverLimit(row, info.monthly_purchase))
        {
            PopupConfirmManager.CreateClosePopup(overMaxAmountString?.GetString() ?? string.Empty, static () => { });
            return;
        }

        // Stored before the purchase starts, because the success handler compares the grant with
        // it.
        masterPurchase = row;
        _purchaseCallback ??= OnConnectPurchaseSuccess;
        IAPManager.ExecutePurchase(row.id.ToString(CultureInfo.InvariantCulture), _purchaseCallback);
    }

    /// <summary>Over the cap when one is set and this month's spending plus the price passes it; no bracket is always over.</summary>
    public bool IsOverLimit(MasterShopPurchaseData.Param row, int monthlyPurchase) =>
        !_hasBracket || row.price < 0 || (purchaseLimit != 0 && (long)purchaseLimit < (long)monthlyPurchase + row.price);

    public void OnConnectPurchaseSuccess(APIShopPurchaseData.ResponseData response, StoreProduct product, int purchaseFree, int purchaseCharge)
    {
        var master = MasterDataManager.Instance.MasterShopPurchaseDataObject.list;
        var clicked = masterPurchase;
        // Only the totals are compared here. If the clicked row grants 60 and the store reports
        // 100 free and 500 paid, the coin row with just these two amounts is taken instead;
        // without such a row the clicked one is kept.
        if (clicked is null || purchaseFree + purchaseCharge != clicked.charge + clicked.free)
        {
            masterPurchase = Array.Find(master, r => r.IsShopCoin() && r.charge == purchaseCharge && r.free == purchaseFree) ?? clicked;
        }

        var bought = masterPurchase;
        // No payment is recorded for the Develop target, or when no row could be determined.
        if (bought is not null && GameSettings._connectTarget != GameSettings.ConnectTarget.Develop)
        {
            OutsideServices.Record($"tracking payment {bought.product_name} 1 {TrackingCurrency} {bought.price.ToString(CultureInfo.InvariantCulture)}");
        }

        if (bought is not null && bought.IsShopBeginnerPack())
        {
            if (UserDataManager.Instance.loginResponse?.user_data.user_info is { } info)
            {
                // ShopButtonController and this manager read the flag in OnStart, so the pack
                // stays hidden when either starts again.
                info.beginner_pack_flg = true;
            }

            beginnerPackInstance?.SetActive(false);
        }

        // Without a selector the popup shows the bare number of crystals gained, paid and free
        // together.
        var text = purchaseCompleteString?.GetString() ?? "{0}";
        PopupConfirmManager.CreateClosePopup(StringFormat(text, purchaseFree + purchaseCharge), static () => { });
    }

    private static string StringFormat(string format, int gained)
    {
        // The text comes from a selector, so its placeholders may not fit string.Format; a text
        // that fails is shown unformatted.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, gained);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}

/// <summary>One product of the crystal shop.</summary>
public class ShopBuyCoinButton : Component
{
    public Label? descriptionText;
    public Label? priceText;
    public MasterShopPurchaseData.Param? masterData;
    /// <summary>
    /// Set together with masterData in Initialize, so a tap that finds a row also has the callback
    /// meant for it.
    /// </summary>
    public Action<MasterShopPurchaseData.Param>? onClickedButton;

    public void Initialize(MasterShopPurchaseData.Param row, Action<MasterShopPurchaseData.Param> callback)
    {
        masterData = row;
        onClickedButton = callback;
        if (descriptionText is not null)
        {
            descriptionText.Text = row.product_name;
        }

        if (priceText is not null)
        {
            // Formatted without the device's locale, so the digits look the same on each device;
            // 480 becomes 480円.
            priceText.Text = row.price.ToString(CultureInfo.InvariantCulture) + "円";
        }
    }

    public void OnClickedButton()
    {
        if (masterData is not null)
        {
            onClickedButton?.Invoke(masterData);
        }
    }
}

/// <summary>The player's paid and free crystals.</summary>
public class ShopBuyMoneyDetailManager : Component
{
    public Label? chargeText;
    public Label? freeText;

    protected override void OnStart()
    {
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        // With no login record there is no balance to show, so both labels keep their text.
        if (info is null)
        {
            return;
        }

        if (chargeText is not null)
        {
            chargeText.Text = info.charge_num.ToString(CultureInfo.InvariantCulture);
        }

        if (freeText is not null)
        {
            freeText.Text = info.free_num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
