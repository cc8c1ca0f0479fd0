using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Store;

namespace PuzzleBattle.Game.net;

/// <summary>
/// Drives one store purchase: starts it for the shop, turns the store receipt into what "shop/purchase"
/// expects, confirms the purchase with the store only after the server accepted it, and applies the new
/// balances and presents. Receipts and signatures never reach a log.
/// </summary>
public static class IAPManager
{
    public const string ErrorTitle = "エラー";
    internal const string ErrorMessage = "課金エラーです。\nアプリ再起動でも改善しない場合、サポートにお問い合わせください。";

    // The purchase under way and the listeners of the host's run, in one slot.
    private static readonly HostLocal<Run> OfHost = new("IAPManager", static () => new Run());

    private static StoreProduct? _product
    {
        get => OfHost.Value.Product;
        set => OfHost.Value.Product = value;
    }

    private static Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? _callbackExecutePurchase
    {
        get => OfHost.Value.CallbackExecutePurchase;
        set => OfHost.Value.CallbackExecutePurchase = value;
    }

    private static APIShopPurchaseData.ResponseData? _response
    {
        get => OfHost.Value.Response;
        set => OfHost.Value.Response = value;
    }

    /// <summary>The default of <see cref="DeveloperPayloadPrefix"/>: 13 characters, the same as the local server's.</summary>
    internal const string DefaultDeveloperPayloadPrefix = StoreCodes.DefaultDeveloperPayloadPrefix;

    /// <summary>Error code with which the server refuses a receipt it has already credited to another account.</summary>
    internal const int ReceiptUsedCode = StoreCodes.ReceiptUsedCode;

    /// <summary>
    /// The fixed 13-character start of the developer payload, shared with the stores and the server; a build
    /// setting.
    /// </summary>
    public static string DeveloperPayloadPrefix
    {
        get => DeveloperPayloadPrefixOfHost.Value;
        set => DeveloperPayloadPrefixOfHost.Value = value;
    }

    private static readonly HostLocal<string> DeveloperPayloadPrefixOfHost = new("IAPManager.DeveloperPayloadPrefix", DefaultDeveloperPayloadPrefix, HostSlotLife.Kept);

    /// <summary>Raised after a purchase changed the paid crystals, so the header of "Main" can show them.</summary>
    public static event Action<int>? ChargeNumChanged
    {
        add => OfHost.Value.ChargeNumChanged += value;
        remove => OfHost.Value.ChargeNumChanged -= value;
    }

    /// <summary>The shop's entry: <paramref name="productCode"/> is the shop row id as decimal text.</summary>
    public static void ExecutePurchase(string productCode, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback)
    {
        _callbackExecutePurchase = callback;
        ConnectionManager.OpenConnectionPopup();
        var result = Purchaser.Instance.BuyProductID(productCode, DeveloperPayload(), OnSuccessPurchase, OnFailurePurchase);
        EngineLog.Info("BuyFailureReason:" + result);
        if (result != Purchaser.BuyFailureReason.None)
        {
            OpenErrorDialog();
        }
    }

    /// <summary>The developer payload of a purchase by the current player.</summary>
    internal static string DeveloperPayload() =>
        DeveloperPayloadPrefix + PlayerPrefsData.TableAllocate + PlayerPrefsData.UUID + PlayerPrefsData.UserId + PlayerPrefsData.TableAllocate;

    /// <summary>Hands one delivered purchase to the server; a non-null <paramref name="callback"/> replaces the kept one.</summary>
    public static void ReceiptCheck(StoreProduct product, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback) =>
        ReceiptCheck(product, callback, showErrorBox: true);

    /// <summary>As above; false when the receipt does not read, in which case nothing is sent and the purchase stays pending.</summary>
    internal static bool ReceiptCheck(StoreProduct product, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback, bool showErrorBox)
    {
        if (!TryTake(product, callback, showErrorBox, out var record))
        {
            return false;
        }

        ConnectPurchase(new APIShopPurchase(record));
        return true;
    }

    /// <summary>
    /// The start-up hand-over of a purchase left pending: <paramref name="done"/> runs once the road may go on. A
    /// receipt the server already credited to another account is confirmed with the store and dropped; another
    /// refusal shows its box once (the purchase stays pending for the next start); a failed exchange offers a
    /// retry or the way back to "Title". False when the receipt does not read: nothing is sent and it stays pending.
    /// </summary>
    internal static bool HandOverPending(StoreProduct product, Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!TryTake(product, (_, _, _, _) => done(), showErrorBox: false, out var record))
        {
            return false;
        }

        ConnectPurchase(new PendingPurchaseRequest(record, product, done));
        return true;
    }

    private static bool TryTake(StoreProduct product, Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? callback, bool showErrorBox, out APIShopPurchaseData.RequestData record)
    {
        ArgumentNullException.ThrowIfNull(product);
        record = new APIShopPurchaseData.RequestData();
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

        record = new APIShopPurchaseData.RequestData { id = 0, receipt = receipt, signature = signature };
        return true;
    }

    /// <summary>The receipt and signature "shop/purchase" expects from a store receipt text.</summary>
    internal static bool TryReadReceipt(string? storeReceipt, out string receipt, out string signature)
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

    // A failed request shows the request engine's box, chosen by its code.
    private static void ConnectPurchase(APIShopPurchase request)
    {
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

        Guard(() => OfHost.Value.ChargeNumChanged?.Invoke(response.crystal.charge_num));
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

    /// <summary>The start-up hand-over's "shop/purchase": a refusal does not hold the road, a failed exchange offers a retry or "Title".</summary>
    private sealed class PendingPurchaseRequest(APIShopPurchaseData.RequestData request, StoreProduct product, Action done) : APIShopPurchase(request)
    {
        protected override void ConnectFailed(Error error)
        {
            if (ResponseCode is < 200 or >= 300)
            {
                popupType = ErrorPopupType.RetryTitle;
                messageType = ErrorMessageType.Default;
                base.ConnectFailed(error);
                return;
            }

            _product = null;
            if (error.Code == ReceiptUsedCode)
            {
                // Credited already: the store may forget it, or it would be handed over at every start.
                EngineLog.Warning($"purchase {product.TransactionId}: the server has credited this receipt already; it is confirmed with the store");
                Purchaser.Instance.ConfirmPendingPurchase(product);
                done();
                return;
            }

            EngineLog.Warning($"purchase {product.TransactionId}: refused by the server ({error.Code}); it stays pending for the next start");
            popupType = ErrorPopupType.CloseOnly;
            messageType = ErrorMessageType.ErrorOnly;
            CloseAction = done;
            base.ConnectFailed(error);
        }
    }

    private sealed class Run : IHostSlotRecord
    {
        public StoreProduct? Product;
        public Action<APIShopPurchaseData.ResponseData, StoreProduct, int, int>? CallbackExecutePurchase;
        public APIShopPurchaseData.ResponseData? Response;
        public Action<int>? ChargeNumChanged;

        public object CopyForHost() => MemberwiseClone();

        public override string ToString() =>
            $"product {(Product?.ToString() ?? "none")}, {(ChargeNumChanged?.GetInvocationList().Length ?? 0)} listener(s)";
    }
}
