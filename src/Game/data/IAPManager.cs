using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Store;

namespace PuzzleBattle.Game;

/// <summary>
/// Drives one store purchase: starts it for the shop, turns the store receipt into what "shop/purchase"
/// expects, confirms the purchase with the store only after the server accepted it, and applies the new
/// balances and presents. Receipts and signatures never reach a log.
/// </summary>
public static class IAPManager
{
    public const string ErrorTitle = "エラー";
    public const string ErrorMessage = "課金エラーです。\nアプリ再起動でも改善しない場合、サポートにお問い合わせください。";

    private static StoreProduct? _product;
    private static Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? _callbackExecutePurchase;
    private static APIShopPurchaseData.ResponseData? _response;

    /// <summary>
    /// The fixed 13-character start of the developer payload, shared with the stores and the server; a build
    /// setting, empty by default.
    /// </summary>
    public static string DeveloperPayloadPrefix { get; set; } = "";

    /// <summary>Raised after a purchase changed the paid crystals, so the header of "Main" can show them.</summary>
    public static event Action<int>? ChargeNumChanged;

    /// <summary>The last "shop/purchase" reply.</summary>
    public static APIShopPurchaseData.ResponseData? Response => _response;

    /// <summary>The shop's entry: <paramref name="productCode"/> is the shop row id as decimal text.</summary>
    public static void ExecutePurchase(string productCode, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback)
    {
        _callbackExecutePurchase = callback;
        ConnectionManager.OpenConnectionPopup();
        var payload = DeveloperPayloadPrefix + PlayerPrefsData.TableAllocate + PlayerPrefsData.UUID + PlayerPrefsData.UserId + PlayerPrefsData.TableAllocate;
        var result = Purchaser.Instance.BuyProductID(productCode, payload, OnSuccessPurchase, OnFailurePurchase);
        EngineLog.Info("BuyFailureReason:" + result);
        if (result != Purchaser.BuyFailureReason.None)
        {
            OpenErrorDialog();
        }
    }

    /// <summary>Hands one delivered purchase to the server; a non-null <paramref name="callback"/> replaces the kept one.</summary>
    public static void ReceiptCheck(StoreProduct product, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback) =>
        ReceiptCheck(product, callback, showErrorBox: true);

    /// <summary>As above; false when the receipt does not read, in which case nothing is sent and the purchase stays pending.</summary>
    internal static bool ReceiptCheck(StoreProduct product, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback, bool showErrorBox)
    {
        ArgumentNullException.ThrowIfNull(product);
        _product = product;
        if (callback is not null)
        {
            _callbackExecutePurchase = callback;
        }

        if (!TryReadReceipt(product.Receipt, out var receipt, out var signature))
        {
            EngineLog.Error($"purchase {product.TransactionId}: the store receipt does not read; it stays pending");
            _product = null;
            if (showErrorBox)
            {
                OpenErrorDialog();
            }

            return false;
        }

        ConnectPurchase(receipt, signature);
        return true;
    }

    /// <summary>The receipt and signature "shop/purchase" expects from a store receipt text.</summary>
    public static bool TryReadReceipt(string? storeReceipt, out string receipt, out string signature)
    {
        receipt = "";
        signature = "";
        var host = Host.Current;
        var android = host is null || host.Device.Platform == RuntimePlatform.Android;
        if (android)
        {
            if (!PurchaseReceipt.TryReadAndroid(storeReceipt, out var record))
            {
                return false;
            }

            receipt = JsonRecord.Write(record.PayloadData.Json);
            signature = record.PayloadData.Signature;
            EngineLog.Info($"android purchase: order {record.PayloadData.Json.OrderId} ({receipt.Length} characters)");
            EngineLog.Info($"Android signature: ({signature.Length} characters)");
            return true;
        }

        if (!PurchaseReceipt.TryReadIos(storeReceipt, out var ios))
        {
            return false;
        }

        receipt = ios.PayloadData;
        EngineLog.Info($"iOS receipt: ({receipt.Length} characters)");
        return true;
    }

    /// <summary>Forgets the kept callback when it is <paramref name="callback"/>, so a purchase delivered later reaches no one gone.</summary>
    public static void ClearPurchaseCallback(Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int> callback)
    {
        if (_callbackExecutePurchase == callback)
        {
            _callbackExecutePurchase = null;
        }
    }

    /// <summary>The close-only purchase error box; closing it returns to "Title".</summary>
    public static void OpenErrorDialog()
    {
        ConnectionManager.CloseConnectionPopup();
        PopupConfirmManager.CreateClosePopup(ErrorMessage, ErrorTitle, ConnectionScreens.ReturnToTitle, false);
    }

    private static void OnFailurePurchase(StoreProduct product, StorePurchaseFailure reason)
    {
        EngineLog.Info("PurchaseFailureReason:" + reason);
        ConnectionManager.CloseConnectionPopup();
        if (reason is not (StorePurchaseFailure.UserCancelled or StorePurchaseFailure.DuplicateTransaction))
        {
            OpenErrorDialog();
        }
    }

    private static void OnSuccessPurchase(StoreProduct product)
    {
        EngineLog.Info("OnSuccessPurchase transactionID:" + product.TransactionId);
        ConnectionManager.CloseConnectionPopup();
        ReceiptCheck(product, null);
    }

    private static void ConnectPurchase(string receipt, string signature)
    {
        var request = new ShopPurchaseRequest(new APIShopPurchaseData.RequestData { id = 0, receipt = receipt, signature = signature });
        request.ConnectSuccessHandler = OnSucsessPaymentApi;
        ConnectionManager.Instance.Request(request);
    }

    private static void OnSucsessPaymentApi(APIShopPurchaseData.ResponseData response)
    {
        _response = response;
        EndPurchase();
    }

    private static void EndPurchase()
    {
        var product = _product;
        var response = _response;
        if (product is null || response is null)
        {
            return;
        }

        if (!Purchaser.Instance.ConfirmPendingPurchase(product))
        {
            OpenErrorDialog();
            return;
        }

        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        var gainedFree = response.crystal.free_num - (info?.free_num ?? 0);
        var gainedPaid = response.crystal.charge_num - (info?.charge_num ?? 0);
        if (info is not null)
        {
            info.monthly_purchase = response.monthly_purchase;
            info.beginner_pack_flg = response.beginner_pack_flg;
            info.free_num = response.crystal.free_num;
            info.charge_num = response.crystal.charge_num;
            UserDataManager.Instance.AddPresentList(response.present_list.Select(p => p.ToLoginPresentList()).ToArray());
        }

        Guard(() => ChargeNumChanged?.Invoke(response.crystal.charge_num));
        var callback = _callbackExecutePurchase;
        _product = null;
        if (callback is not null)
        {
            // The purchase is confirmed by now: a failing caller must not make it look unfinished.
            Guard(() => callback(response, product, gainedFree, gainedPaid));
        }
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            EngineLog.Exception(failure);
        }
    }

    /// <summary>"shop/purchase" whose failure box offers a retry of the same receipt or the way back to "Title".</summary>
    private sealed class ShopPurchaseRequest : APIShopPurchase
    {
        public ShopPurchaseRequest(APIShopPurchaseData.RequestData request)
            : base(request)
        {
            popupType = ErrorPopupType.RetryTitle;
        }
    }
}
