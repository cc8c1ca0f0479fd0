/*
 * Taps through the shop, the age popup and the crystal shop as a player would, and checks the
 * client's data, the server's data, the requests sent and the calls recorded for outside services.
 * The usual path presses a button on the shop, answers the popup with ChooseAge, waits until
 * Shop_BuyCoin is shown and settled, and then reads BuyCoin. The bracket chosen sets the purchase
 * limit, which decides whether a tapped product goes out as a shop/purchase request or is refused
 * in a message box.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>The shop on a logged-in player.</summary>
public abstract class ShopTests : IDisposable
{
    /// <summary>
    /// xunit builds the class anew for each fact and each theory row, so a harness serves one test
    /// and is disposed after it.
    /// </summary>
    private protected readonly UnitsHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looked up at each access, so wait until Shop_BuyCoin is loaded before using it.
    /// </summary>
    private protected ShopBuyCoinManager BuyCoin => _h.Find<ShopBuyCoinManager>(SceneName.Shop_BuyCoin, "Root");

    /// <summary>
    /// Walks the children in order and drops the inactive ones. A child whose gacha button has its
    /// masterGacha set becomes "gacha " plus the id; any other gives its object name, which is how
    /// "BeginnerPackButton" gets into the list.
    /// </summary>
    private protected string[] Banners() =>
        _h.Object(SceneName.Shop, "GachaButtons").GetChildren().Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<ShopGachaButton>() is { masterGacha: { } g } ? "gacha " + g.id : c.Name).ToArray();

    /// <summary>The crystal button, the age popup and the bracket chosen (or the popup closed without one).</summary>
    private protected void ChooseAge(int? bracket)
    {
        _h.WaitForPopup(SceneName.Shop_Age_Confirm);
        // Compares the first bracket's label with the text table; a failure prints the log entries
        // other than Info.
        Assert.True(_h.Find<AgeConfirmButton>(SceneName.Shop_Age_Confirm, "AgeButton1").age!.Text == TextMasterDataManager.Instance.GetMasterTextAgeConfirmDataText(1), string.Join("\n", _h.Log.Where(e => e.Type != PuzzleBattle.Engine.Logging.LogType.Info).Select(e => e.Text)));
        // The bracket is the button's suffix: 3 presses "AgeButton3", null presses "CloseButton".
        _h.Press(SceneName.Shop_Age_Confirm, bracket is { } id ? "AgeButton" + id : "CloseButton");
        _h.RunUntil(() => _h.Road.Settled);
    }
}

/// <summary>The shop's screens, a purchase and the way to the crystal shop.</summary>
public sealed class ShopScreenTests : ShopTests
{
    [Fact]
    public void TheShopShowsOneBannerPerGachaInOrderAndTheBeginnerPackUntilItIsBought()
    {
        _h.ShowScreen(SceneName.Shop);
        Assert.Equal(["BeginnerPackButton", "gacha 1", "gacha 2", "gacha 3"], Banners());

        // ShowScreen waits until the screen it leaves is unloaded, so the detour over Config makes
        // the second visit build its banners with this flag set.
        _h.User.user_info.beginner_pack_flg = true;
        _h.ShowScreen(SceneName.Config);
        _h.ShowScreen(SceneName.Shop);
        Assert.Equal(["gacha 1", "gacha 2", "gacha 3"], Banners());

        // A banner opens its gacha.
        var banner = _h.Object(SceneName.Shop, "GachaButtons").GetChild(1).GetComponent<ShopGachaButton>()!;
        _h.Road.Finger.Tap(banner.GetComponent<Button>()!);
        _h.WaitForPopup(SceneName.Gacha);
        Assert.Equal(2, GachaManager.Instance!.masterGacha!.id);
    }

    [Fact]
    public void APurchaseIsCreditedAndReportedOnceEvenWhenALaterDeliveryArrivesAfterTheShopHasGone()
    {
        _h.ShowScreen(SceneName.Shop);
        _h.Press(SceneName.Shop, "BeginnerPackButton");
        ChooseAge(3);
        _h.RunUntil(() => _h.Road.Shown(SceneName.Shop_BuyCoin) && _h.Road.Settled);
        Assert.True(BuyCoin.beginnerPackAnimasion!.WasPlayed(ShopScenes.BeginnerPackLight));
        var pack = BuyCoin.beginnerPackInstance!;
        Assert.True(pack.ActiveSelf);

        // Drops what was recorded up to here, so that the payment reports counted below belong to
        // this test's purchases.
        OutsideServices.Clear();
        var charge = _h.User.user_info.charge_num;
        _h.Road.Finger.Tap(pack.GetComponent<Button>()!);
        // The box names 100 crystals, yet charge_num, the paid part, rises by only 40 on both
        // client and server.
        _h.AnswerBox(string.Format(System.Globalization.CultureInfo.InvariantCulture, _h.Text(1810), 100), box => box.OnCloseButton);
        Assert.False(pack.ActiveSelf);
        Assert.True(_h.User.user_info.beginner_pack_flg);
        Assert.Equal(charge + 40, _h.User.user_info.charge_num);
        Assert.Equal(charge + 40, _h.ServerUser.user_info.charge_num);
        // Comparing the whole filtered list also proves that the payment was reported just once.
        Assert.Equal(["tracking payment 初心者パック 1 JPY 480"], OutsideServices.Recorded.Where(r => r.StartsWith("tracking payment", StringComparison.Ordinal)));

        // The shop goes; a purchase delivered afterwards is credited without calling into it or reporting again.
        _h.ShowScreen(SceneName.Config);
        var delivered = false;
        // Buys through Purchaser directly, as no shop screen is there to tap; the callback hands
        // the product to ReceiptCheck itself.
        Assert.Equal(Purchaser.BuyFailureReason.None, Purchaser.Instance.BuyProductID("1", IAPManager.DeveloperPayload(), p => { delivered = true; IAPManager.ReceiptCheck(p, null); }, (_, _) => { }));
        // The pack sent the first shop/purchase, so this delivery makes the second. An empty
        // pending list shows that the purchase was also finished with the store.
        _h.RunUntil(() => delivered && _h.Sent("shop/purchase").Count == 2 && Purchaser.Instance.GetPendingProducts().Count == 0);
        // Leaves time for a late second report to be recorded before the count is checked.
        _h.RunSeconds(0.5f);
        Assert.Single(OutsideServices.Recorded, r => r.StartsWith("tracking payment", StringComparison.Ordinal));
        // 40 from the pack and 10 from product "1".
        Assert.Equal(charge + 50, _h.User.user_info.charge_num);
        // The crystal shop turns multi-touch off while it is open, so leaving it has to turn it on
        // again.
        Assert.True(_h.Host.Input.MultiTouchEnabled);
    }

    [Fact]
    public void TheCrystalShortageBoxLeadsThroughTheAgePopupToTheCrystalShop()
    {
        // The dialog is built by hand on the first canvas found; its text selector must point at
        // entry 1808 before OpenDialog, since AnswerBox checks that text.
        var need = _h.Host.FindFirst<Canvas>()!.SceneObject.AddComponent<NeedBuyCrystal>();
        need.needBuyCrystalText = need.SceneObject.AddComponent<MasterTextSelector>();
        need.needBuyCrystalText.masterName = TextMasterDataManager.ConfirmPopupData;
        need.needBuyCrystalText.id = 1808;

        need.OpenDialog();
        _h.AnswerBox(_h.Text(1808), box => box.OnNoButton);
        _h.RunUntil(() => _h.Road.Settled);
        // The trace keeps earlier popups, so the "no" answer has to be tried before the "yes" that
        // opens the age popup.
        Assert.DoesNotContain("popup+ " + SceneName.Shop_Age_Confirm, _h.Road.Trace);

        need.OpenDialog();
        _h.AnswerBox(_h.Text(1808), box => box.OnYesButton);
        ChooseAge(1);
        _h.RunUntil(() => _h.Road.Shown(SceneName.Shop_BuyCoin) && _h.Road.Settled);
        Assert.Equal(5000, BuyCoin.purchaseLimit);
    }

    [Fact]
    public void TheCrystalDetailShowsPaidAndFreeCrystals()
    {
        _h.User.user_info.charge_num = 12;
        _h.User.user_info.free_num = 345;
        _h.ShowScreen(SceneName.Shop);
        _h.Press(SceneName.Shop, "MoneyDetailButton");
        _h.WaitForPopup(SceneName.Shop_Money_Detail);
        Assert.Equal("12", _h.Find<Label>(SceneName.Shop_Money_Detail, "ChargeText").Text);
        Assert.Equal("345", _h.Find<Label>(SceneName.Shop_Money_Detail, "FreeText").Text);
    }
}

/// <summary>The age bracket the player chooses and the monthly cap it sets.</summary>
public sealed class ShopAgeCapTests : ShopTests
{
    [Fact]
    public void TheAgePopupClosedWithoutAChoiceLeadsNowhereAndAChoiceSetsTheCap()
    {
        _h.ShowScreen(SceneName.Shop);
        _h.Press(SceneName.Shop, "BeginnerPackButton");
        ChooseAge(null);
        Assert.False(_h.Road.Shown(SceneName.Shop_BuyCoin));
        // The pack button's flag must not outlive the closed popup: the visit through
        // BuyCrystalButton further down expects the pack hidden.
        Assert.Null(DataMessenger.GetMessage<CrystalBuyButton.BeginnerFlag>());

        // The back key closes it the same way.
        _h.Press(SceneName.Shop, "BuyCrystalButton");
        _h.WaitForPopup(SceneName.Shop_Age_Confirm);
        _h.Host.Input.PressBackKey();
        _h.RunUntil(() => _h.Road.Settled);
        Assert.False(_h.Road.Shown(SceneName.Shop_BuyCoin));

        _h.Press(SceneName.Shop, "BuyCrystalButton");
        ChooseAge(2);
        _h.RunUntil(() => _h.Road.Shown(SceneName.Shop_BuyCoin) && _h.Road.Settled);
        Assert.Equal(10000, BuyCoin.purchaseLimit);
        Assert.False(BuyCoin.beginnerPackAnimasion!.SceneObject.ActiveSelf);
        Assert.Equal(["クリスタル 10個", "クリスタル 55個", "クリスタル 120個"],
            _h.Object(SceneName.Shop_BuyCoin, "ProductList").GetComponentsInChildren<ShopBuyCoinButton>().Select(b => b.descriptionText!.Text));
        Assert.Equal("120円", _h.Object(SceneName.Shop_BuyCoin, "ProductList").GetComponentsInChildren<ShopBuyCoinButton>()[0].priceText!.Text);
        Assert.False(_h.Host.Input.MultiTouchEnabled);
    }

    /// <summary>
    /// The first product costs 120 yen and the cap itself may be reached: with bracket 1, 4880 +
    /// 120 = 5000 passes and 4881 + 120 = 5001 is refused. Bracket 3 passes even at int.MaxValue.
    /// In the last row the sum exceeds int.MaxValue, and a sum wrapped to a negative number would
    /// slip under bracket 2's cap of 10000, so it must still be refused.
    /// </summary>
    [Theory]
    [InlineData(1, 4880, true)]
    [InlineData(1, 4881, false)]
    [InlineData(3, int.MaxValue, true)]
    [InlineData(2, int.MaxValue - 100, false)]
    public void TheMonthlyCapRefusesAPurchasePastItAndNothingReachesTheStore(int bracket, int monthly, bool allowed)
    {
        _h.User.user_info.monthly_purchase = monthly;
        _h.ShowScreen(SceneName.Shop);
        _h.Press(SceneName.Shop, "BuyCrystalButton");
        ChooseAge(bracket);
        _h.RunUntil(() => _h.Road.Shown(SceneName.Shop_BuyCoin) && _h.Road.Settled);

        // The 120-yen product.
        var product = _h.Object(SceneName.Shop_BuyCoin, "ProductList").GetComponentsInChildren<Button>()[0];
        _h.Road.Finger.Tap(product);
        if (allowed)
        {
            _h.RunUntil(() => _h.Sent("shop/purchase").Count == 1 && _h.Road.Box is not null);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, _h.Text(1810), 10), _h.Road.Box!.messageText);
        }
        else
        {
            _h.AnswerBox(_h.Text(1809), box => box.OnCloseButton);
            // Gives a purchase that slipped through time to show up before the two lists are
            // checked for being empty.
            _h.RunSeconds(1f);
            Assert.Empty(_h.Sent("shop/purchase"));
            Assert.Empty(Purchaser.Instance.GetPendingProducts());
        }
    }

    [Fact]
    public void ACrystalShopOpenedWithoutABracketRefusesEveryPurchase()
    {
        // Going straight to the screen skips the age popup, so no bracket is set; the refusal uses
        // the same text 1809 as a reached cap.
        _h.ShowScreen(SceneName.Shop_BuyCoin);
        Assert.False(BuyCoin.HasBracket);
        _h.Road.Finger.Tap(_h.Object(SceneName.Shop_BuyCoin, "ProductList").GetComponentsInChildren<Button>()[0]);
        _h.AnswerBox(_h.Text(1809), box => box.OnCloseButton);
        Assert.Empty(_h.Sent("shop/purchase"));
    }
}
