/*
 * Lists the coin products, checks each tap against a monthly spending cap and starts the store
 * purchase. OnStart takes the age bracket and the beginner flag from DataMessenger, so both have
 * to be posted before this component starts. The product buttons call OnClickedButton, which
 * remembers the row and gives IAPManager a cached delegate. OnConnectPurchaseSuccess then works
 * out which row was bought and updates the login record, and OnDestroy withdraws the delegate.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.Store;

namespace PuzzleBattle.Game.units;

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
    /// <summary>
    /// The cap, in the same unit as the row prices. It is 0 both for a bracket without a cap and
    /// for no bracket; _hasBracket tells the two apart.
    /// </summary>
    public int purchaseLimit;
    public MasterShopPurchaseData.Param? masterPurchase;

    /// <summary>
    /// Kept in a field so that OnDestroy can clear the very delegate that was given to
    /// ExecutePurchase; null until the first purchase starts.
    /// </summary>
    private Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? _purchaseCallback;
    private bool _hasBracket;

    /// <summary>An age bracket was handed over; without one every purchase is refused.</summary>
    internal bool HasBracket => _hasBracket;

    protected override void OnStart()
    {
        // This is a device-wide setting, not one of the scene, which is why OnDestroy has to turn
        // it on again.
        Host.Device.MultiTouchEnabled = false;
        beginnerPackAnimasion?.SceneObject.SetActive(false);

        var bracket = DataMessenger.GetMessage<MasterShopMaxAmountData.Param>();
        _hasBracket = bracket is not null;
        purchaseLimit = bracket?.amount ?? 0;

        var master = MasterDataManager.Instance.MasterShopPurchaseDataObject.list;
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        if (info is { beginner_pack_flg: false } && Array.Find(master, r => r.IsShopBeginnerPack()) is { } pack && beginnerPackInstance is not null)
        {
            beginnerPackInstance.SetActive(true);
            beginnerPackInstance.GetComponent<ShopBuyCoinButton>()?.Initialize(pack, OnClickedButton);
        }

        if (DataMessenger.GetMessage<CrystalBuyButton.BeginnerFlag>() is { beginnerPackFlag: true } && beginnerPackAnimasion is not null)
        {
            beginnerPackAnimasion.SceneObject.SetActive(true);
            beginnerPackAnimasion.Play("Novece_Pack_Button_Light");
        }

        if (buttonTemplate is null || listRoot is null)
        {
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
                // The other copies come from the same template and would lack the component too,
                // so the list ends here.
                item.Destroy();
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

        Host.Device.MultiTouchEnabled = true;
    }

    public void OnClickedButton(MasterShopPurchaseData.Param row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        // A missing login record is refused with the same popup as a passed cap. With a cap of
        // 5000 and 4800 already spent, a price of 200 is accepted and 201 is refused.
        if (info is null || IsOverLimit(row, info.monthly_purchase))
        {
            PopupConfirmManager.CreateClosePopup(overMaxAmountString?.GetString() ?? string.Empty, static () => { });
            return;
        }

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
        // The clicked row stands when the totals agree: with charge 100 and free 20 it is kept for
        // a grant of 120 in total. Otherwise the coin row with exactly these two amounts replaces
        // it, or the clicked row stays if none matches.
        if (clicked is null || purchaseFree + purchaseCharge != clicked.charge + clicked.free)
        {
            masterPurchase = Array.Find(master, r => r.IsShopCoin() && r.charge == purchaseCharge && r.free == purchaseFree) ?? clicked;
        }

        var bought = masterPurchase;
        if (bought is not null && GameSettings._connectTarget != GameSettings.ConnectTarget.Develop)
        {
            OutsideServices.Record($"tracking payment {bought.product_name} 1 {TrackingCurrency} {bought.price.ToString(CultureInfo.InvariantCulture)}");
        }

        if (bought is not null && bought.IsShopBeginnerPack())
        {
            if (UserDataManager.Instance.loginResponse?.user_data.user_info is { } info)
            {
                // Changing the login record keeps the pack hidden the next time a shop screen
                // starts and reads this flag.
                info.beginner_pack_flg = true;
            }

            beginnerPackInstance?.SetActive(false);
        }

        var text = purchaseCompleteString?.GetString() ?? "{0}";
        PopupConfirmManager.CreateClosePopup(StringFormat(text, purchaseFree + purchaseCharge), static () => { });
    }

    private static string StringFormat(string format, int gained)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, gained);
        }
        catch (FormatException)
        {
            // A text with a malformed placeholder is shown as it stands, so the player still gets
            // the popup.
            return format;
        }
    }
}
