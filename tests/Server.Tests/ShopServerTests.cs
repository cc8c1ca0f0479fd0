using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class ShopServerTests : IDisposable
{
    private readonly LocalGameServer _server = new();
    private readonly WireClient _wire;

    public ShopServerTests()
    {
        _server.Start();
        _server.Clock.Set(new DateTime(2026, 1, 31, 23, 0, 0));
        _wire = new WireClient(_server);
        _wire.RegisterAndLogin();
    }

    public void Dispose()
    {
        _wire.Dispose();
        _server.Dispose();
    }

    private APIShopPurchaseData.ResponseData Buy(string orderId, string productId = "puzzlebattle.android.product1") =>
        Send(_wire, orderId, productId).Read<APIShopPurchaseData.ResponseData>();

    private static WireClient.Reply Send(WireClient wire, string orderId, string productId = "puzzlebattle.android.product1") =>
        wire.Post("shop/purchase", Receipt(orderId, productId));

    internal static APIShopPurchaseData.RequestData Receipt(string orderId, string productId = "puzzlebattle.android.product1")
    {
        var receipt = JsonRecord.Write(new PurchaseData
        {
            orderId = orderId,
            packageName = "jp.puzzlebattle",
            productId = productId,
            purchaseTime = 1_700_000_000_000,
            developerPayload = IAPManager.DefaultDeveloperPayloadPrefix + "1",
            purchaseToken = "token-" + orderId,
        });
        return new APIShopPurchaseData.RequestData { receipt = receipt, signature = "c2lnbmF0dXJl" };
    }

    [Fact]
    public void AReceiptCreditedToOneAccountIsRefusedForAnother()
    {
        var first = Buy("GPA.7");
        using var other = new WireClient(_server);
        other.RegisterAndLogin("曹操");

        var refused = Send(other, "GPA.7").Read<ResponseBase>();
        Assert.Equal(IAPManager.ReceiptUsedCode, refused.error.code);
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
        Assert.Equal(2 * first.monthly_purchase, second.monthly_purchase);
        Assert.Equal(2 * first.crystal.charge_num, second.crystal.charge_num);

        // The same transaction again: nothing credited, and the balances of now, not those of its first credit.
        var again = Buy("GPA.1");
        Assert.Equal(second.crystal.charge_num, again.crystal.charge_num);
        Assert.Equal(second.monthly_purchase, again.monthly_purchase);

        _server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(0, _wire.Login().user_data.user_info.monthly_purchase);
        var february = Buy("GPA.3");
        Assert.Equal(first.monthly_purchase, february.monthly_purchase);
        Assert.Equal(3 * first.crystal.charge_num, february.crystal.charge_num);
    }

    [Fact]
    public void TheBeginnerPackIsMarkedBought()
    {
        Assert.False(Buy("GPA.1").beginner_pack_flg);
        var pack = JsonRecord.Read<MasterShopPurchaseRows>("{\"rows\":" + File.ReadAllText(Path.Combine(PuzzleBattle.ContentTool.ContentFolders.Master, "mst_shop_purchase.json")) + "}")!
            .rows.First(r => r.shop_type == 4);
        Assert.True(Buy("GPA.2", pack.product_id_android).beginner_pack_flg);
    }

    private sealed class MasterShopPurchaseRows
    {
        public MasterShopPurchaseData.Param[] rows = [];
    }
}
