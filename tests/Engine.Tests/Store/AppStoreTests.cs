/*
 * Exercises the engine's store: purchases run through a host's store, and the tests check what a
 * listener is told and what stays in the persistent data folder. A test builds a Host, lets Start
 * initialize its store with a new Listener, acts through the controller and steps the host before
 * reading the results. A restart is played by building another Host over the same folder, where
 * Store/transactions.json carries unconfirmed purchases across. The folder is a static setting, so
 * it is set before a test and reset after it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Engine.Tests.Storage;

namespace PuzzleBattle.Engine.Tests.Store;

/// <summary>
/// PersistentData is set through static calls, and xUnit does not run classes of one collection in
/// parallel, so tests sharing this collection cannot swap the folder under each other.
/// </summary>
[Collection(PersistentDataCollection.Name)]
public sealed class AppStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees the
    /// purchases of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public AppStoreTests() => PersistentData.SetFolder(_folder.Path);

    public void Dispose()
    {
        // The static setting is put back before the folder is disposed, so it never points at a
        // disposed one.
        PersistentData.ResetFolder();
        _folder.Dispose();
    }

    /// <summary>
    /// Covers both ways to a store id: product 1 is sold on GooglePlay as crystal.10, while product
    /// 2 names no id and is sold under its own, "2".
    /// </summary>
    private static readonly ProductDefinition[] Catalogue =
    [
        new("1", ProductKind.Consumable, new Dictionary<StoreKind, string> { [StoreKind.GooglePlay] = "crystal.10" }),
        new("2", ProductKind.Consumable),
    ];

    [Fact]
    public void APurchaseIsDeliveredWithAnAndroidReceiptAndKeptUntilConfirmed()
    {
        using var host = new Host();
        var listener = Start(host);
        var product = listener.Controller!.WithId("1")!;
        Assert.Equal("crystal.10", product.StoreId);

        listener.Controller.InitiatePurchase(product, "payload-1");
        // The step gives the store its turn to report the outcome, so the listener is read only
        // after it.
        host.Step(0f);

        var delivered = Assert.Single(listener.Delivered);
        Assert.Same(product, delivered);
        // The receipt is JSON nested as strings: the outer object holds Payload, Payload holds
        // json and signature, and json holds the purchase record. Each level therefore needs a
        // parse of its own.
        using var receipt = JsonDocument.Parse(product.Receipt!);
        Assert.Equal("GooglePlay", receipt.RootElement.GetProperty("Store").GetString());
        Assert.Equal(product.TransactionId, receipt.RootElement.GetProperty("TransactionID").GetString());
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        var json = payload.RootElement.GetProperty("json").GetString()!;
        // The signature covers the exact text of json, so that string is signed as received;
        // writing the record out again could change its bytes.
        Assert.Equal(host.Store.Sign(json), payload.RootElement.GetProperty("signature").GetString());
        Assert.True(SignedWithTheStoresKey(host, product.Receipt!));
        using var purchase = JsonDocument.Parse(json);
        // Sequences are compared position by position, so the order of the properties is fixed
        // here as well as their names.
        Assert.Equal(
            ["orderId", "packageName", "productId", "purchaseTime", "purchaseState", "developerPayload", "purchaseToken"],
            purchase.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("crystal.10", purchase.RootElement.GetProperty("productId").GetString());
        Assert.Equal("payload-1", purchase.RootElement.GetProperty("developerPayload").GetString());
        Assert.Equal(product.TransactionId, purchase.RootElement.GetProperty("orderId").GetString());

        // Until it is confirmed, a second purchase of the same product is refused.
        listener.Controller.InitiatePurchase(product, "payload-2");
        host.Step(0f);
        // The whole list is compared, so this also shows that the first purchase reported no
        // failure.
        Assert.Equal([StorePurchaseFailure.ExistingPurchasePending], listener.Failures);

        listener.Controller.ConfirmPendingPurchase(product);
        Assert.False(product.HasReceipt);
        // The first host is not yet disposed, so the confirmation itself must have updated the
        // kept record, not the shutdown.
        using var next = new Host();
        var restarted = Start(next);
        Assert.Empty(restarted.Delivered);
    }

    [Fact]
    public void AKeptReceiptOfTheEarlierDigestFormIsSignedWithTheKeyAndDeliveredAgain()
    {
        // Kept by the store's earlier form, whose signature was a bare SHA-256 digest of the purchase record.
        const string json = """{"orderId":"GPA.1","packageName":"jp.puzzlebattle","productId":"crystal.10","purchaseTime":1,"purchaseState":0,"developerPayload":"p","purchaseToken":"t"}""";
        // A SHA-256 digest is 32 bytes, too short for an RSA signature, so the check below passes
        // only if the store has replaced it.
        var digest = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = digest });
        var receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = "GPA.1", ["Payload"] = payload });
        // The record must be in place before the store starts, as it is read then. It names the
        // product by its catalogue id "1", while the receipt inside uses the store id crystal.10.
        PersistentData.WriteAllBytes("Store/transactions.json", JsonSerializer.SerializeToUtf8Bytes(new { transactions = new[] { new { product = "1", transaction = "GPA.1", receipt } } }));

        using var host = new Host();
        var delivered = Assert.Single(Start(host).Delivered);
        Assert.Equal("GPA.1", delivered.TransactionId);
        Assert.True(SignedWithTheStoresKey(host, delivered.Receipt!));

        // Kept signed: the next start delivers the same receipt.
        using var next = new Host();
        // The first delivery was answered Pending and never confirmed, so the record still holds
        // it for this start.
        Assert.Equal(delivered.Receipt, Assert.Single(Start(next).Delivered).Receipt);
    }

    /// <summary>
    /// Verifies a receipt with the public key alone, without going through the store's own Sign. It
    /// returns false for a signature that does not match, but a missing property or malformed
    /// Base64 throws.
    /// </summary>
    private static bool SignedWithTheStoresKey(Host host, string receipt)
    {
        using var outer = JsonDocument.Parse(receipt);
        using var payload = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(StoreReceiptSigner.PublicKeyOf(host.Store.SigningKey));
        return rsa.VerifyData(
            Encoding.UTF8.GetBytes(payload.RootElement.GetProperty("json").GetString()!),
            Convert.FromBase64String(payload.RootElement.GetProperty("signature").GetString()!),
            HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
    }

    [Fact]
    public void APendingPurchaseSurvivesARestartAndIsDeliveredAgainOnce()
    {
        string transaction;
        // Leaving this block disposes the host with the purchase unconfirmed; only the transaction
        // id is carried out, to recognise the purchase later.
        using (var crashed = new Host())
        {
            var listener = Start(crashed);
            listener.Controller!.InitiatePurchase(listener.Controller.WithId("2")!, "p");
            crashed.Step(0f);
            transaction = listener.Delivered.Single().TransactionId!;
        }

        using var host = new Host();
        var again = Start(host);
        var redelivered = Assert.Single(again.Delivered);
        Assert.Equal(transaction, redelivered.TransactionId);
        Assert.Equal("2", redelivered.Definition.Id);

        // A listener that finishes it at once (Complete) ends it for good.
        again.Answer = PurchaseProcessing.Complete;
        // The redelivery was answered Pending, so the purchase still waits for this confirmation;
        // after it, a third start has nothing to deliver.
        again.Controller!.ConfirmPendingPurchase(redelivered);
        using var third = new Host();
        Assert.Empty(Start(third).Delivered);
    }

    [Theory]
    [InlineData(StoreInitializationFailure.PurchasingUnavailable)]
    [InlineData(StoreInitializationFailure.AppNotKnown)]
    public void AStartCanBeMadeToFail(StoreInitializationFailure reason)
    {
        using var host = new Host();
        // The failure is armed ahead of the start it should hit, and that start uses it up.
        host.Store.FailInitialization(reason);
        var listener = Start(host);
        Assert.Null(listener.Controller);
        Assert.Equal(reason, listener.InitFailure);

        // Only that start: the next one succeeds.
        var second = Start(host);
        Assert.NotNull(second.Controller);
    }

    [Fact]
    public void AStartWithoutProductsFails()
    {
        using var host = new Host();
        var listener = new Listener();
        // Initialize is called directly because Start would pass the Catalogue.
        host.Store.Initialize(listener, []);
        host.Step(0f);
        Assert.Equal(StoreInitializationFailure.NoProductsAvailable, listener.InitFailure);
    }

    [Theory]
    [InlineData(StorePurchaseFailure.UserCancelled)]
    [InlineData(StorePurchaseFailure.PaymentDeclined)]
    [InlineData(StorePurchaseFailure.SignatureInvalid)]
    public void APurchaseCanBeMadeToFailAndLeavesNothingPending(StorePurchaseFailure reason)
    {
        using var host = new Host();
        var listener = Start(host);
        host.Store.FailNextPurchase(reason);
        var product = listener.Controller!.WithId("1")!;
        listener.Controller.InitiatePurchase(product, "p");
        host.Step(0f);
        Assert.Equal([reason], listener.Failures);
        Assert.Empty(listener.Delivered);
        Assert.False(product.HasReceipt);
    }

    [Fact]
    public void OfflineAndUnsoldProductsFailWithTheirReasons()
    {
        using var host = new Host();
        // The set holds store ids, and it is filled before the start so that the product already
        // shows as unavailable afterwards.
        host.Store.UnavailableStoreIds.Add("2");
        var listener = Start(host);
        Assert.False(listener.Controller!.WithId("2")!.AvailableToPurchase);
        listener.Controller.InitiatePurchase(listener.Controller.WithId("2")!, "p");
        host.Step(0f);
        // The network goes down only after the first purchase has been answered. Product 1 is on
        // sale, so its failure can only come from being offline, and the two reasons arrive in a
        // known order.
        host.Device.InternetReachability = NetworkReachability.NotReachable;
        listener.Controller.InitiatePurchase(listener.Controller.WithId("1")!, "p");
        host.Step(0f);
        Assert.Equal([StorePurchaseFailure.ProductUnavailable, StorePurchaseFailure.PurchasingUnavailable], listener.Failures);
    }

    [Fact]
    [ExpectsEngineException]
    public void AListenerThatThrowsLeavesThePurchasePending()
    {
        using (var host = new Host())
        {
            var listener = Start(host);
            // The exception must not escape host.Step, or the test would end there. A throw counts
            // as no answer, so the purchase stays in the record.
            listener.Throw = true;
            listener.Controller!.InitiatePurchase(listener.Controller.WithId("1")!, "p");
            host.Step(0f);
        }

        using var next = new Host();
        Assert.Single(Start(next).Delivered);
    }

    [Fact]
    public void ADamagedRecordIsKeptAsideNotDropped()
    {
        PersistentData.WriteAllBytes("Store/transactions.json", "{ not json"u8);
        using var host = new Host();
        var listener = Start(host);
        // A record that cannot be read must not block the store: the start succeeds and the file
        // is set aside under a new name.
        Assert.NotNull(listener.Controller);
        Assert.True(File.Exists(PersistentData.Resolve("Store/transactions.json.damaged")));
    }

    [Fact]
    public void ASecondDamagedRecordIsKeptBesideTheFirst()
    {
        PersistentData.WriteAllBytes("Store/transactions.json", "{ first"u8);
        using (var host = new Host())
        {
            Start(host);
        }

        // The first start has already moved its damaged file away, so this one meets a taken name
        // and must get the suffix -2 instead of overwriting it.
        PersistentData.WriteAllBytes("Store/transactions.json", "{ second"u8);
        using (var host = new Host())
        {
            Start(host);
        }

        Assert.Equal("{ first", File.ReadAllText(PersistentData.Resolve("Store/transactions.json.damaged")));
        Assert.Equal("{ second", File.ReadAllText(PersistentData.Resolve("Store/transactions.json.damaged-2")));
    }

    /// <summary>
    /// Starts the store with a new listener and steps once, after which the listener holds a
    /// controller or a failure reason, along with purchases redelivered from the record. A new
    /// listener each time keeps the counts of separate starts apart.
    /// </summary>
    private static Listener Start(Host host)
    {
        var listener = new Listener();
        host.Store.Initialize(listener, Catalogue);
        host.Step(0f);
        return listener;
    }

    private sealed class Listener : IStoreListener
    {
        public StoreController? Controller { get; private set; }

        public StoreInitializationFailure? InitFailure { get; private set; }

        public List<StoreProduct> Delivered { get; } = [];

        public List<StorePurchaseFailure> Failures { get; } = [];

        /// <summary>
        /// Pending by default, so a delivered purchase stays open until a test confirms it.
        /// </summary>
        public PurchaseProcessing Answer { get; set; } = PurchaseProcessing.Pending;

        public bool Throw { get; set; }

        public void OnInitialized(StoreController controller, StoreExtensions extensions) => Controller = controller;

        public void OnInitializeFailed(StoreInitializationFailure reason) => InitFailure = reason;

        /// <summary>
        /// The product is noted before the throw, so a delivery is counted even when the listener
        /// fails.
        /// </summary>
        public PurchaseProcessing ProcessPurchase(StoreProduct product)
        {
            Delivered.Add(product);
            return Throw ? throw new InvalidOperationException("listener failed") : Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason) => Failures.Add(reason);
    }
}
