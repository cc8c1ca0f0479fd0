using System.Globalization;
using Newtonsoft.Json.Linq;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>One store transaction the server has credited, so a re-sent receipt is not credited again.</summary>
public sealed class CreditedPurchase
{
    public string transaction_id = "";
    public string product_id = "";

    /// <summary>The reply of the first credit (kept by older servers' files; a resend answers with the balances of now).</summary>
    public string reply = "";
}

/// <summary>
/// "shop/purchase": checks the receipt's signature and shape, credits the product's crystals once per store transaction
/// and keeps the amount spent in the current month.
/// </summary>
internal static class ShopEndpoints
{
    private const int MaxReceiptLength = 8192;
    private const int MaxSignatureLength = 1024;
    private const int BeginnerPackShopType = 4;

    private static readonly string[] ReceiptFields = ["orderId", "packageName", "productId", "purchaseTime", "purchaseState", "developerPayload", "purchaseToken"];
    private static readonly Lazy<MasterShopPurchaseData.Param[]> ShopRows = new(ReadShopRows);

    /// <summary>The start of every developer payload: the build setting the client's store layer uses.</summary>
    public const string DeveloperPayloadPrefix = StoreCodes.DefaultDeveloperPayloadPrefix;

    public static void MapTo(ServerEndpoints endpoints) =>
        endpoints.Map<APIShopPurchaseData.RequestData>("shop/purchase", ApiAccess.Token, Purchase);

    /// <summary>Starts a new month's total when the month of <paramref name="now"/> differs from the kept one.</summary>
    public static void RollMonth(PlayerState player, DateTime now)
    {
        var month = now.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        if (player.purchase_month != month)
        {
            player.purchase_month = month;
            player.user_data.user_info.monthly_purchase = 0;
        }
    }

    private static ResponseBase Purchase(ApiContext context, APIShopPurchaseData.RequestData request)
    {
        var player = context.RequirePlayer;
        var purchase = ReadReceipt(context.Server.Receipts, request);
        var info = player.user_data.user_info;
        if (player.credited_purchases.Exists(p => p.transaction_id == purchase.orderId))
        {
            // The same store transaction again (a lost reply, a purchase the device confirmed late): no second
            // credit, and the balances of now, which the client takes as they are.
            RollMonth(player, context.Now);
            return Reply(info);
        }

        // A store transaction pays for one account only: a receipt credited to another player is not credited again.
        if (context.State.PurchaseOwner(purchase.orderId) is not null)
        {
            throw new ApiException(ServerErrors.ReceiptUsed, "このレシートは使用済みです");
        }

        var row = Array.Find(ShopRows.Value, r => r.product_id_android == purchase.productId || r.product_id_ios == purchase.productId)
            ?? throw new ApiException(ServerErrors.Refused, "購入した商品が見つかりません");

        RollMonth(player, context.Now);
        info.charge_num = checked(info.charge_num + row.charge);
        info.free_num = checked(info.free_num + row.free);
        info.monthly_purchase = checked(info.monthly_purchase + row.price);
        if (row.shop_type == BeginnerPackShopType)
        {
            info.beginner_pack_flg = true;
        }

        player.credited_purchases.Add(new CreditedPurchase { transaction_id = purchase.orderId, product_id = purchase.productId });
        context.Changed = true;
        return Reply(info);
    }

    private static APIShopPurchaseData.ResponseData Reply(APILoginData.UserInfo info) => new()
    {
        crystal = { free_num = info.free_num, charge_num = info.charge_num },
        monthly_purchase = info.monthly_purchase,
        beginner_pack_flg = info.beginner_pack_flg,
    };

    /// <summary>
    /// The purchase record of a receipt of the expected shape that the store signed; anything else is refused with a
    /// clear message.
    /// </summary>
    private static PurchaseData ReadReceipt(ReceiptVerifier verifier, APIShopPurchaseData.RequestData request)
    {
        var receipt = request.receipt ?? "";
        var signature = request.signature ?? "";
        if (receipt.Length == 0 || receipt.Length > MaxReceiptLength || JsonRecord.ParseToken(receipt) is not JObject fields)
        {
            throw new ApiException(ServerErrors.Refused, "レシートが正しくありません");
        }

        // The store signs the receipt's text as it stands: an altered or made-up receipt does not verify.
        if (signature.Length == 0 || signature.Length > MaxSignatureLength || !verifier.Verifies(receipt, signature))
        {
            throw new ApiException(ServerErrors.Refused, "レシートの署名が正しくありません");
        }

        if (ReceiptFields.Any(name => fields[name] is null)
            || fields["purchaseTime"]!.Type != JTokenType.Integer
            || fields["purchaseState"]!.Type != JTokenType.Integer)
        {
            throw new ApiException(ServerErrors.Refused, "レシートが正しくありません");
        }

        var purchase = (PurchaseData)JsonRecord.ReadRecord(typeof(PurchaseData), fields);
        if (purchase.orderId.Length == 0 || purchase.productId.Length == 0 || purchase.purchaseToken.Length == 0 || purchase.purchaseTime <= 0)
        {
            throw new ApiException(ServerErrors.Refused, "レシートが正しくありません");
        }

        // The store echoes the developer payload, which starts with the build's prefix.
        if (!purchase.developerPayload.StartsWith(DeveloperPayloadPrefix, StringComparison.Ordinal))
        {
            throw new ApiException(ServerErrors.Refused, "レシートの購入情報が正しくありません");
        }

        if (purchase.purchaseState != 0)
        {
            throw new ApiException(ServerErrors.Refused, "購入が完了していません");
        }

        return purchase;
    }

    private static MasterShopPurchaseData.Param[] ReadShopRows()
    {
        var path = Path.Combine(ContentFolders.Master, "mst_shop_purchase.json");
        if (JsonRecord.ParseToken(File.ReadAllText(path)) is not JArray rows)
        {
            throw new InvalidDataException($"{path} is not a JSON row array.");
        }

        return rows.OfType<JObject>().Select(r => (MasterShopPurchaseData.Param)JsonRecord.ReadRecord(typeof(MasterShopPurchaseData.Param), r)).ToArray();
    }
}
