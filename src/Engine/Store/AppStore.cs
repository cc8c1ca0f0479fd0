using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Store;

/// <summary>
/// The device's in-app purchase store for one host: registers products, runs the purchase dialog, issues
/// receipts shaped as the platform store's, keeps delivered purchases until the app confirms them (in a file
/// under the persistent data folder, so they survive a restart) and delivers them again at the next start.
/// Every answer reaches the listener on the main thread, at the start of a later frame.
/// </summary>
public sealed class AppStore
{
    private readonly Host _host;
    private readonly Queue<StorePurchaseFailure> _purchaseFailures = new();
    private StoreInitializationFailure? _initializationFailure;
    private StoreController? _controller;

    internal AppStore(Host host) => _host = host;

    /// <summary>The store the device buys through; the app sets the one of its platform.</summary>
    public StoreKind Store { get; set; } = StoreKind.GooglePlay;

    /// <summary>The app's package name written into receipts.</summary>
    public string PackageName { get; set; } = "jp.puzzlebattle";

    /// <summary>Key of the receipt signatures, shared with the server; empty signs with a plain digest.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>Store ids the store refuses to sell, as with a product taken off sale.</summary>
    internal ISet<string> UnavailableStoreIds { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The controller once the store has started; null before.</summary>
    public StoreController? Controller => _controller;

    /// <summary>Makes the next start fail with <paramref name="reason"/>; for tests and checks of the failure roads.</summary>
    public void FailInitialization(StoreInitializationFailure reason) => _initializationFailure = reason;

    /// <summary>Makes the next purchase end with <paramref name="reason"/> (the dialog's cancel, a declined payment...).</summary>
    public void FailNextPurchase(StorePurchaseFailure reason) => _purchaseFailures.Enqueue(reason);

    /// <summary>Starts the store with the products; the answer and then every purchase still pending reach the listener.</summary>
    public void Initialize(IStoreListener listener, IEnumerable<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        var definitions = products.ToList();
        _host.Post(() =>
        {
            if (_initializationFailure is { } failure)
            {
                _initializationFailure = null;
                Guard(() => listener.OnInitializeFailed(failure));
                return;
            }

            if (definitions.Count == 0)
            {
                Guard(() => listener.OnInitializeFailed(StoreInitializationFailure.NoProductsAvailable));
                return;
            }

            var transactions = StoreTransactionFile.Load();
            var controller = new StoreController(this, listener, definitions, transactions);
            _controller = controller;
            Guard(() => listener.OnInitialized(controller, new StoreExtensions(this)));
            controller.DeliverStored();
        });
    }

    internal AppDevice Device => _host.Device;

    internal void Post(Action work) => _host.Post(work);

    internal bool TakePurchaseFailure(out StorePurchaseFailure reason) => _purchaseFailures.TryDequeue(out reason);

    internal DateTime Now => _host.LocalClock.Now;

    /// <summary>The receipt text the platform store would hand over for one purchase.</summary>
    internal string CreateReceipt(StoreProduct product, string transactionId, string? developerPayload)
    {
        if (Store == StoreKind.AppleAppStore)
        {
            var data = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{PackageName}|{product.StoreId}|{transactionId}"));
            return JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Store"] = Store.ToString(),
                ["TransactionID"] = transactionId,
                ["Payload"] = data,
            });
        }

        var purchaseTime = new DateTimeOffset(Now).ToUnixTimeMilliseconds();
        var purchase = new Dictionary<string, object>
        {
            ["orderId"] = transactionId,
            ["packageName"] = PackageName,
            ["productId"] = product.StoreId,
            ["purchaseTime"] = purchaseTime,
            ["purchaseState"] = 0,
            ["developerPayload"] = developerPayload ?? "",
            ["purchaseToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
        var json = JsonSerializer.Serialize(purchase);
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = Sign(json) });
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = Store.ToString(),
            ["TransactionID"] = transactionId,
            ["Payload"] = payload,
        });
    }

    internal string NewTransactionId() =>
        Store == StoreKind.GooglePlay
            ? "GPA." + string.Join("-", Enumerable.Range(0, 4).Select(_ => RandomNumberGenerator.GetInt32(0, 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture)))
            : RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The signature of a purchase record: HMAC-SHA256 with <see cref="SigningKey"/>, or SHA-256 without one, Base64.</summary>
    internal string Sign(string purchaseJson)
    {
        var data = Encoding.UTF8.GetBytes(purchaseJson);
        var digest = SigningKey.Length > 0 ? HMACSHA256.HashData(Encoding.UTF8.GetBytes(SigningKey), data) : SHA256.HashData(data);
        return Convert.ToBase64String(digest);
    }

    // A listener that throws must not take the store down with it; the purchase stays pending.
    internal static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }
    }
}

/// <summary>The started store: its products, purchases and confirmations.</summary>
public sealed class StoreController
{
    private readonly AppStore _store;
    private readonly IStoreListener _listener;
    private readonly StoreTransactionFile _transactions;
    private readonly List<StoreProduct> _products;
    private StoreProduct? _inFlight;

    internal StoreController(AppStore store, IStoreListener listener, List<ProductDefinition> definitions, StoreTransactionFile transactions)
    {
        _store = store;
        _listener = listener;
        _transactions = transactions;
        _products = definitions.Select(d => new StoreProduct(d, d.StoreIdFor(store.Store))).ToList();
        foreach (var product in _products)
        {
            product.AvailableToPurchase = !store.UnavailableStoreIds.Contains(product.StoreId);
        }
    }

    public IReadOnlyList<StoreProduct> Products => _products;

    public StoreProduct? WithId(string id) => _products.Find(p => p.Definition.Id == id);

    /// <summary>Opens the store's purchase dialog; the outcome reaches the listener in a later frame.</summary>
    public void InitiatePurchase(StoreProduct product, string? developerPayload = null)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!_products.Contains(product))
        {
            throw new ArgumentException("the product is not one of this store's", nameof(product));
        }

        _store.Post(() => RunPurchase(product, developerPayload));
    }

    /// <summary>Tells the store the purchase is finished: it forgets the transaction and the product's receipt.</summary>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.TransactionId is { } id)
        {
            _transactions.Remove(id);
        }

        product.Receipt = null;
        product.TransactionId = null;
    }

    internal void DeliverStored()
    {
        foreach (var stored in _transactions.Transactions.ToList())
        {
            var product = WithId(stored.ProductId);
            if (product is null)
            {
                EngineLog.Warning($"store: a pending purchase of the unknown product '{stored.ProductId}' is kept for later");
                continue;
            }

            Deliver(product, stored.TransactionId, stored.Receipt);
        }
    }

    private void RunPurchase(StoreProduct product, string? developerPayload)
    {
        StorePurchaseFailure? failure = null;
        if (_store.TakePurchaseFailure(out var planned))
        {
            failure = planned;
        }
        else if (_store.Device.InternetReachability == NetworkReachability.NotReachable)
        {
            failure = StorePurchaseFailure.PurchasingUnavailable;
        }
        else if (!product.AvailableToPurchase)
        {
            failure = StorePurchaseFailure.ProductUnavailable;
        }
        else if (_inFlight is not null || _transactions.HasPendingFor(product.Definition.Id))
        {
            failure = StorePurchaseFailure.ExistingPurchasePending;
        }

        if (failure is { } reason)
        {
            AppStore.Guard(() => _listener.OnPurchaseFailed(product, reason));
            return;
        }

        _inFlight = product;
        try
        {
            var transactionId = _store.NewTransactionId();
            var receipt = _store.CreateReceipt(product, transactionId, developerPayload);
            _transactions.Add(new StoreTransactionFile.Transaction { ProductId = product.Definition.Id, TransactionId = transactionId, Receipt = receipt });
            Deliver(product, transactionId, receipt);
        }
        finally
        {
            _inFlight = null;
        }
    }

    private void Deliver(StoreProduct product, string transactionId, string receipt)
    {
        product.Receipt = receipt;
        product.TransactionId = transactionId;
        var answer = PurchaseProcessing.Pending;
        AppStore.Guard(() => answer = _listener.ProcessPurchase(product));
        if (answer == PurchaseProcessing.Complete)
        {
            ConfirmPendingPurchase(product);
        }
    }
}

/// <summary>Store-specific extras: the restore of earlier purchases.</summary>
public sealed class StoreExtensions
{
    private readonly AppStore _store;

    internal StoreExtensions(AppStore store) => _store = store;

    /// <summary>Delivers every pending purchase again, then reports whether the restore ran.</summary>
    public void RestoreTransactions(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _store.Post(() =>
        {
            var controller = _store.Controller;
            controller?.DeliverStored();
            AppStore.Guard(() => done(controller is not null));
        });
    }
}
