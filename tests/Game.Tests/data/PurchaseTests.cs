/*
 * Drives store purchases from the tap on a product to the credited balance, with client, store and
 * server all reachable from the test. The constructor registers a player, saves the ids in
 * PlayerPrefsData, logs in and hands the reply to UserDataManager, so a test starts with a
 * logged-in player. A test then brings the Purchaser up through StartStore, buys through
 * IAPManager or directly through the Purchaser, and steps the host so that the store's answer
 * arrives. Results are read from the message boxes, the requests the server received, the balances
 * and the Purchaser's map of pending products.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Store;

namespace PuzzleBattle.Game.Tests.data;

public sealed class PurchaseTests : IDisposable
{
    private readonly RequestHarness _h = new(TestCipherKeys.Settings);
    private readonly MasterFixture _master = new MasterFixture(withHost: false).WithSample().Initialized();

    public PurchaseTests()
    {
        // Registration has to come first: it yields the user id and table value that are saved
        // here before the login is sent. The invariant culture keeps the id readable for the
        // int.Parse that later finds the player on the server.
        var registered = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "孔明" })).Successes.Single();
        PlayerPrefsData.UserId = registered.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = registered.table_allocate_value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserDataManager.Instance.loginResponse = _h.SendAndWait(new APILogin(new APILoginData.RequestData())).Successes.Single();
    }

    /// <summary>
    /// Torn down in the reverse order of creation, the master tables before the harness.
    /// </summary>
    public void Dispose()
    {
        _master.Dispose();
        _h.Dispose();
    }

    /// <summary>The request of the message box open after the popups have settled, if any.</summary>
    private PopupConfirmManager.ConfirmInfo? OpenBox()
    {
        // Sixty frames of 1/60 s let one second of game time pass. Callers must expect that other
        // pending work, such as a store start, also moves on during it.
        _h.Host.RunFrames(60, 1f / 60);
        return Host.RequireCurrent().FindFirst<PopupConfirmManager>()?.info;
    }

    /// <summary>
    /// Initialize only begins the start-up; the state stays Initializing until a frame has run,
    /// hence the step before the check. A delta of 0 is enough because a frame is needed, not time.
    /// </summary>
    private Purchaser StartStore()
    {
        var purchaser = Purchaser.Instance;
        purchaser.Initialize();
        _h.Host.Step(0f);
        Assert.Equal(Purchaser.InitializeState.Successful, purchaser.GetInitPurchaseState());
        return purchaser;
    }

    [Fact]
    public void AnAndroidReceiptYieldsTheCompactPurchaseRecordAndItsSignature()
    {
        // Three layers of JSON: the receipt holds Payload as a string, which holds json as a
        // string, which holds the record. Two rounds of unescaping turn the innermost developer
        // payload into a\"b, which must still be escaped in the result, since that is itself JSON
        // text.
        const string store = """{"Store":"GooglePlay","TransactionID":"GPA.1","Payload":"{\"json\":\"{\\\"orderId\\\":\\\"GPA.1\\\",\\\"packageName\\\":\\\"jp.pb\\\",\\\"productId\\\":\\\"p.1\\\",\\\"purchaseTime\\\":1700000000000,\\\"purchaseState\\\":0,\\\"developerPayload\\\":\\\"a\\\\\\\"b\\\",\\\"purchaseToken\\\":\\\"tok\\\"}\",\"signature\":\"c2ln+/=\"}"}""";
        Assert.True(IAPManager.TryReadReceipt(store, out var receipt, out var signature));
        Assert.Equal("""{"orderId":"GPA.1","packageName":"jp.pb","productId":"p.1","purchaseTime":1700000000000,"purchaseState":0,"developerPayload":"a\"b","purchaseToken":"tok"}""", receipt);
        Assert.Equal("c2ln+/=", signature);

        // Input that cannot be read gives false and not an exception.
        Assert.False(IAPManager.TryReadReceipt("""{"Store":"GooglePlay","Payload":"not json"}""", out _, out _));
        Assert.False(IAPManager.TryReadReceipt("", out _, out _));
    }

    [Fact]
    public void AShopPurchaseIsCreditedConfirmedAndReportedAsGains()
    {
        var purchaser = StartStore();
        // This reference is taken before the purchase and read again after it, so the credit has
        // to be written into the very record that the login reply holds.
        var model = UserDataManager.Instance.loginResponse!.user_data.user_info;
        var freeBefore = model.free_num;
        var results = new List<(int Free, int Paid)>();
        using var log = EngineLog.Capture();

        IAPManager.ExecutePurchase("2", (_, _, free, paid) => results.Add((free, paid)));
        // Waiting for a box as well ends the pump when the purchase fails, so the failure shows in
        // the assertions below.
        _h.Pump(() => results.Count > 0 || _h.Boxes.Count > 0);
        Assert.Null(OpenBox());

        var row = MasterDataManager.Instance.GetMasterShopPurchaseData(2)!;
        Assert.Equal([(row.free, row.charge)], results);
        // Paid crystals and the monthly sum are compared with the row alone, which relies on a new
        // player starting at zero; the free balance may start higher and is compared with
        // freeBefore.
        Assert.Equal(row.charge, model.charge_num);
        Assert.Equal(freeBefore + row.free, model.free_num);
        Assert.Equal(row.price, model.monthly_purchase);
        Assert.Empty(purchaser.GetPendingProducts());
        Assert.Empty(_h.Boxes);

        // The developer payload went to the store; neither receipt nor signature reached the log.
        var sent = JsonRecord.Read<APIShopPurchaseData.RequestData>(_h.Received("shop/purchase").Single().Json)!;
        var purchase = JsonRecord.Read<PurchaseData>(sent.receipt)!;
        // The table value encloses the rest: with table 3, UUID u and user 12 the part after the
        // prefix reads 3u123.
        Assert.Equal("PUZZLEBATTLE-" + PlayerPrefsData.TableAllocate + PlayerPrefsData.UUID + PlayerPrefsData.UserId + PlayerPrefsData.TableAllocate, purchase.developerPayload);
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(purchase.purchaseToken, StringComparison.Ordinal) || e.Text.Contains(sent.signature, StringComparison.Ordinal));
    }

    /// <summary>
    /// Error code 1000100 shows the server's message alone, a dropped connection shows a fixed text
    /// with a retry caption, and another code wraps the message with its number and a question.
    /// </summary>
    [Theory]
    [InlineData("refused", "メンテナンス中です", "")]
    [InlineData("dropped", "接続に失敗しました", "リトライ")]
    [InlineData("other code", "ErrorCode:1000900\nMessage:混雑しています\nリトライしますか？", "")]
    public void AFailedPurchaseRequestShowsTheBoxOfItsCode(string failure, string text, string closeText)
    {
        StartStore();
        // The fault must be set before the purchase and applies to one request only.
        _h.Server.Faults.Set("shop/purchase", failure switch
        {
            "refused" => PuzzleBattle.Server.ServerFault.ErrorRecord(1000100, "メンテナンス中です"),
            "dropped" => PuzzleBattle.Server.ServerFault.Drop(),
            _ => PuzzleBattle.Server.ServerFault.ErrorRecord(1000900, "混雑しています"),
        }, times: 1);

        IAPManager.ExecutePurchase("1", (_, _, _, _) => { });
        _h.Pump(() => _h.Boxes.Count > 0);
        var box = _h.Boxes.Single();
        Assert.Equal(text, box.messageText);
        Assert.Equal(closeText, box.closeButtonText ?? "");
        // Only the box that asks a question has a handler for its No button.
        Assert.Equal(failure == "other code", box.onNoButton is not null);
        // After a failed request the product stays pending, so the paid purchase is not lost.
        Assert.Single(Purchaser.Instance.GetPendingProducts());
    }

    [Fact]
    public void AReSentReceiptGetsTheSameReplyAndNoSecondCredit()
    {
        StartStore();
        IAPManager.ExecutePurchase("1", (_, _, _, _) => { });
        // Waits for the confirmation too: the pending map empties only after the server's reply
        // has been handled.
        _h.Pump(() => _h.Received("shop/purchase").Count == 1 && Purchaser.Instance.GetPendingProducts().Count == 0);
        var first = JsonRecord.Read<APIShopPurchaseData.RequestData>(_h.Received("shop/purchase").Single().Json)!;
        // The server's own player record, so the balance below shows what was credited there and
        // not what the client believes.
        var player = _h.Server.State.Find(int.Parse(PlayerPrefsData.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        var charge = player.user_data.user_info.charge_num;

        // The same receipt under a new retry id, as a device whose confirmation was lost sends it at its next start.
        var again = _h.SendAndWait(new APIShopPurchase(new APIShopPurchaseData.RequestData { receipt = first.receipt, signature = first.signature })).Successes.Single();
        Assert.Equal(charge, again.crystal.charge_num);
        Assert.Equal(charge, player.user_data.user_info.charge_num);
        // The balance could match by chance; the single entry shows that the second request was
        // recognised as the same purchase.
        Assert.Single(player.credited_purchases);
    }

    /// <summary>
    /// In order, the rows spoil the record's fields, the signature, the product id, the purchase
    /// state, the JSON itself and the prefix of the developer payload.
    /// </summary>
    [Theory]
    [InlineData("""{"orderId":"x"}""", "c2ln")]
    [InlineData("""{"orderId":"GPA.9","packageName":"p","productId":"puzzlebattle.android.product1","purchaseTime":1,"purchaseState":0,"developerPayload":"","purchaseToken":"t"}""", "")]
    [InlineData("""{"orderId":"GPA.9","packageName":"p","productId":"unknown.product","purchaseTime":1,"purchaseState":0,"developerPayload":"","purchaseToken":"t"}""", "c2ln")]
    [InlineData("""{"orderId":"GPA.9","packageName":"p","productId":"puzzlebattle.android.product1","purchaseTime":1,"purchaseState":1,"developerPayload":"","purchaseToken":"t"}""", "c2ln")]
    [InlineData("not json", "c2ln")]
    [InlineData("""{"orderId":"GPA.9","packageName":"p","productId":"puzzlebattle.android.product1","purchaseTime":1,"purchaseState":0,"developerPayload":"other-prefix-1","purchaseToken":"t"}""", "c2ln")]
    public void AReceiptOfTheWrongShapeIsRefusedAndCreditsNothing(string receipt, string signature)
    {
        var refused = _h.SendAndWait(new APIShopPurchase(new APIShopPurchaseData.RequestData { receipt = receipt, signature = signature }));
        Assert.Empty(refused.Successes);
        // The constructor registered a player, so this check does not pass merely because the list
        // is empty.
        Assert.All(_h.Server.State.Players, p => Assert.Empty(p.credited_purchases));
    }

    /// <summary>
    /// Walks one Purchaser through its states in order, then repeats the start with a failing
    /// store. The steps build on each other and cannot be reordered.
    /// </summary>
    [Fact]
    public void BuyingBeforeTheStoreIsReadyOrAfterItFailedIsRefusedWithTheErrorBox()
    {
        var purchaser = Purchaser.Instance;
        Assert.Equal(Purchaser.BuyFailureReason.NotInitialization, purchaser.BuyProductID("1", "p", _ => { }, (_, _) => { }));
        purchaser.Initialize();
        Assert.Equal(Purchaser.BuyFailureReason.Initializing, purchaser.BuyProductID("1", "p", _ => { }, (_, _) => { }));
        IAPManager.ExecutePurchase("1", null);
        // OpenBox also runs the frames that finish the store's start, so the next call gets past
        // the Initializing answer and is refused for its missing success handler.
        Assert.Equal(IAPManager.ErrorMessage, OpenBox()!.messageText);
        Assert.Equal(Purchaser.BuyFailureReason.NotReceiveMessage, purchaser.BuyProductID("1", "p", null, (_, _) => { }));
        // Destroying the object and running a frame makes the next Purchaser.Instance a new one,
        // which can go through initialization again.
        purchaser.SceneObject.Destroy();
        _h.Host.Step(0f);

        _h.Host.Store.FailInitialization(StoreInitializationFailure.PurchasingUnavailable);
        var failed = Purchaser.Instance;
        failed.Initialize();
        _h.Host.Step(0f);
        Assert.Equal(Purchaser.InitializeState.Failure, failed.GetInitPurchaseState());
        Assert.Equal(Purchaser.BuyFailureReason.NotInitialization, failed.BuyProductID("1", "p", _ => { }, (_, _) => { }));
    }

    /// <summary>
    /// A duplicate transaction stays as quiet as a cancellation; the other two reasons show the
    /// box.
    /// </summary>
    [Theory]
    [InlineData(StorePurchaseFailure.UserCancelled, false)]
    [InlineData(StorePurchaseFailure.DuplicateTransaction, false)]
    [InlineData(StorePurchaseFailure.PaymentDeclined, true)]
    [InlineData(StorePurchaseFailure.Unknown, true)]
    public void AStoreFailureClosesLoadingAndShowsTheBoxUnlessThePlayerCancelled(StorePurchaseFailure reason, bool box)
    {
        StartStore();
        _h.Host.Store.FailNextPurchase(reason);
        IAPManager.ExecutePurchase("1", null);
        _h.Host.Step(0f);
        // With no box the left side of the comparison is null, which gives false, so one line
        // covers both outcomes.
        Assert.Equal(box, OpenBox()?.messageText == IAPManager.ErrorMessage);
        Assert.False(_h.LoadingUp);
        Assert.Empty(_h.Received("shop/purchase"));
    }

    [Fact]
    public void ADeliveryWithoutAStartedPurchaseOnlyLandsInThePendingMap()
    {
        var purchaser = StartStore();
        // Calling the store's controller directly skips BuyProductID, so no success or failure
        // handler is waiting when the product arrives.
        _h.Host.Store.Controller!.InitiatePurchase(purchaser.GetProduct("1")!, "p");
        _h.Host.Step(0f);
        Assert.Single(purchaser.GetPendingProducts());
        List<StoreProduct>? pending = null;
        // The list is handed over within the call; no frame is needed before it is checked.
        purchaser.ConsumeProducts(list => pending = list);
        Assert.Single(pending!);
        Assert.Empty(_h.Received("shop/purchase"));
    }

    [Fact]
    [ExpectsEngineException]
    public void ASuccessHandlerThatThrowsIsNotCalledAgain()
    {
        var purchaser = StartStore();
        var calls = 0;
        // The failure handler adds 100 so that the total tells the cases apart: 1 is one success
        // call, 2 a repeated one, and 101 a success call followed by a failure call.
        Assert.Equal(Purchaser.BuyFailureReason.None, purchaser.BuyProductID("1", "p", _ => { calls++; throw new InvalidOperationException("handler failed"); }, (_, _) => calls += 100));
        _h.Host.Step(0f);
        _h.Host.Step(0f);
        Assert.Equal(1, calls);
        // The handler threw before anything was confirmed, so the product is still pending.
        Assert.Single(purchaser.GetPendingProducts());
    }
}
