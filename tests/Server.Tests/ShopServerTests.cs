/*
 * Tests the shop/purchase endpoint with receipts that the tests build and sign themselves. Each
 * test gets a running server with its clock set just before a month's end and one logged-in buyer.
 * Buy and Send post a receipt made by Receipt, and the tests compare the reply with the player
 * held in the server's state. An order id identifies a transaction, so a test that wants a new
 * credit needs a new one, and repeating an id stands for a re-send.
 */
using System.Security.Cryptography;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class ShopServerTests : IDisposable
{
    private readonly LocalGameServer _server = new();
    private readonly WireClient _wire;

    public ShopServerTests()
    {
        _server.Start();
        // One hour before February, so a small advance of the clock is enough to change the month.
        _server.Clock.Set(new DateTime(2026, 1, 31, 23, 0, 0));
        _wire = new WireClient(_server);
        _wire.RegisterAndLogin();
    }

    public void Dispose()
    {
        // The client goes before the server it talks to.
        _wire.Dispose();
        _server.Dispose();
    }

    private APIShopPurchaseData.ResponseData Buy(string orderId, string productId = "puzzlebattle.android.product1") =>
        Send(_wire, orderId, productId).Read<APIShopPurchaseData.ResponseData>();

    private static WireClient.Reply Send(WireClient wire, string orderId, string productId = "puzzlebattle.android.product1") =>
        wire.Post("shop/purchase", Receipt(orderId, productId));

    internal static APIShopPurchaseData.RequestData Receipt(string orderId, string productId = "puzzlebattle.android.product1")
    {
        // The signature covers this exact JSON text, so the string is written once and both signed
        // and sent. Writing the record a second time could yield other text and a signature that
        // does not match.
        var receipt = JsonRecord.Write(new PurchaseData
        {
            orderId = orderId,
            packageName = "jp.puzzlebattle",
            productId = productId,
            purchaseTime = 1_700_000_000_000,
            developerPayload = IAPManager.DefaultDeveloperPayloadPrefix + "1",
            purchaseToken = "token-" + orderId,
        });
        return new APIShopPurchaseData.RequestData { receipt = receipt, signature = StoreReceiptSigner.Sign(receipt, StoreReceiptSigner.LocalPrivateKey) };
    }

    /// <summary>
    /// Looked up again at each use, so a check after a purchase sees the player as the server has
    /// it then.
    /// </summary>
    private PlayerState Buyer => _server.State.Find(int.Parse(_wire.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    /// <summary>
    /// Makes a new key pair on every call, so its signatures do not match the local store's key,
    /// and two calls do not match each other.
    /// </summary>
    private static string OtherKey()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("not base64")]
    [InlineData("altered product")]
    [InlineData("altered order")]
    [InlineData("another key")]
    public void AReceiptTheStoreDidNotSignIsRefusedAndCreditsNothing(string fault)
    {
        var genuine = Receipt("GPA.5");
        // The altered receipts keep the genuine signature, so only the text is wrong; the last
        // case keeps the text and signs it with a foreign key.
        var record = fault switch
        {
            "forged" => new APIShopPurchaseData.RequestData { receipt = genuine.receipt, signature = "AAAA" },
            "not base64" => new APIShopPurchaseData.RequestData { receipt = genuine.receipt, signature = "%%%" },
            "altered product" => new APIShopPurchaseData.RequestData { receipt = genuine.receipt.Replace("product1", "product2", StringComparison.Ordinal), signature = genuine.signature },
            "altered order" => new APIShopPurchaseData.RequestData { receipt = genuine.receipt.Replace("GPA.5", "GPA.6", StringComparison.Ordinal), signature = genuine.signature },
            _ => new APIShopPurchaseData.RequestData { receipt = genuine.receipt, signature = StoreReceiptSigner.Sign(genuine.receipt, OtherKey()) },
        };
        // Guards the test itself: if a Replace found nothing to change, the record would still be
        // genuine and its refusal would mean something else.
        Assert.NotEqual(genuine.receipt + genuine.signature, record.receipt + record.signature);

        var refused = _wire.Post("shop/purchase", record).Read<ResponseBase>();

        Assert.Equal((ServerErrors.Refused, "レシートの署名が正しくありません"), (refused.error.code, refused.error.message));
        Assert.Empty(Buyer.credited_purchases);
        // Neither the crystals nor the monthly total may move on a refusal.
        Assert.Equal((0, 0), (Buyer.user_data.user_info.charge_num, Buyer.user_data.user_info.monthly_purchase));

        // The genuine receipt is credited once, also when it is sent again.
        var credited = _wire.Post("shop/purchase", genuine).Read<APIShopPurchaseData.ResponseData>();
        Assert.Equal(0, credited.error.code);
        Assert.True(credited.crystal.charge_num > 0);
        Assert.Equal(credited.crystal.charge_num, _wire.Post("shop/purchase", genuine).Read<APIShopPurchaseData.ResponseData>().crystal.charge_num);
        Assert.Single(Buyer.credited_purchases);
    }

    [Fact]
    public void AServerGivenAnotherStoresKeyRefusesTheLocalStoresReceipts()
    {
        var key = OtherKey();
        _server.ReceiptKey = StoreReceiptSigner.PublicKeyOf(key);
        var local = Receipt("GPA.8");

        Assert.Equal(ServerErrors.Refused, _wire.Post("shop/purchase", local).Read<ResponseBase>().error.code);
        Assert.Empty(Buyer.credited_purchases);
        // The same receipt text passes once it is signed with the matching private key. So the
        // refusal above was due to the signature alone, and it did not use up the order id.
        Assert.Equal(0, _wire.Post("shop/purchase", new APIShopPurchaseData.RequestData { receipt = local.receipt, signature = StoreReceiptSigner.Sign(local.receipt, key) }).Read<ResponseBase>().error.code);
        Assert.Single(Buyer.credited_purchases);
        // A text that is no key is turned down when it is set, not at the next purchase.
        Assert.ThrowsAny<ArgumentException>(() => _server.ReceiptKey = "not a key");
    }

    [Fact]
    public void AReceiptCreditedToOneAccountIsRefusedForAnother()
    {
        var first = Buy("GPA.7");
        using var other = new WireClient(_server);
        other.RegisterAndLogin("曹操");

        var refused = Send(other, "GPA.7").Read<ResponseBase>();
        Assert.Equal(IAPManager.ReceiptUsedCode, refused.error.code);
        // The second account is looked up by its own id, since Buyer follows the first client.
        var thief = _server.State.Find(int.Parse(other.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        Assert.Empty(thief.credited_purchases);
        Assert.Equal(0, thief.user_data.user_info.charge_num);

        // The buyer's own re-send is not credited again.
        Assert.Equal(first.crystal.charge_num, Buy("GPA.7").crystal.charge_num);
    }

    [Fact]
    public void TheMonthlyTotalCountsTheMonthsPurchasesAndStartsAgainWithTheNextMonth()
    {
        var first = Buy("GPA.1");
        var second = Buy("GPA.2");
        // Both orders are for the same product in the same month, so the total and the balance are
        // exactly twice those after the first.
        Assert.Equal(2 * first.monthly_purchase, second.monthly_purchase);
        Assert.Equal(2 * first.crystal.charge_num, second.crystal.charge_num);

        // The same transaction again: nothing credited, and the balances of now, not those of its first credit.
        var again = Buy("GPA.1");
        Assert.Equal(second.crystal.charge_num, again.crystal.charge_num);
        Assert.Equal(second.monthly_purchase, again.monthly_purchase);

        // 23:00 on 31 January plus two hours is 01:00 on 1 February.
        _server.Clock.Advance(TimeSpan.FromHours(2));
        // The login already shows zero, before any purchase of the new month has been made.
        Assert.Equal(0, _wire.Login().user_data.user_info.monthly_purchase);
        var february = Buy("GPA.3");
        Assert.Equal(first.monthly_purchase, february.monthly_purchase);
        // Only the monthly total starts again; the crystals of all three orders stay in the
        // balance.
        Assert.Equal(3 * first.crystal.charge_num, february.crystal.charge_num);
    }

    [Fact]
    public void TheBeginnerPackIsMarkedBought()
    {
        // An ordinary product leaves the flag unset, which shows that the pack, not just any
        // purchase, sets it.
        Assert.False(Buy("GPA.1").beginner_pack_flg);
        // The file holds a bare JSON array, so it is wrapped in an object with a "rows" member to
        // be read as a record. The product id comes from this data, so the test follows changes to
        // it.
        var pack = JsonRecord.Read<MasterShopPurchaseRows>("{\"rows\":" + File.ReadAllText(Path.Combine(PuzzleBattle.ContentTool.ContentFolders.Master, "mst_shop_purchase.json")) + "}")!
            .rows.First(r => r.shop_type == 4);
        Assert.True(Buy("GPA.2", pack.product_id_android).beginner_pack_flg);
    }

    private sealed class MasterShopPurchaseRows
    {
        public MasterShopPurchaseData.Param[] rows = [];
    }
}
