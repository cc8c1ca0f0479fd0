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
    /// <summary>The folder under the persistent data folder where the pending purchases are kept.</summary>
    public const string DataFolderName = "Store";

    private readonly Host _host;
    private readonly Queue<StorePurchaseFailure> _purchaseFailures = new();
    private StoreInitializationFailure? _initializationFailure;
    private StoreController? _controller;

    internal AppStore(Host host) => _host = host;

    /// <summary>The store the device buys through; the app sets the one of its platform.</summary>
    public StoreKind Store { get; set; } = StoreKind.GooglePlay;

    /// <summary>The app's package name written into receipts.</summary>
    public string PackageName { get; set; } = "jp.puzzlebattle";

    /// <summary>
    /// The RSA private key (PEM) the receipts are signed with; the server checks them with its public half. By
    /// default the local pair's, whose public half the local server holds.
    /// </summary>
    public string SigningKey { get; set; } = StoreReceiptSigner.LocalPrivateKey;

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

    /// <summary>The signature of a purchase record's text with <see cref="SigningKey"/>.</summary>
    internal string Sign(string purchaseJson) => StoreReceiptSigner.Sign(purchaseJson, SigningKey);

    /// <summary>
    /// A kept receipt of this store's earlier form, whose signature was a bare SHA-256 digest of the purchase record,
    /// signed again with the key, so a purchase left pending then is still credited; any other receipt as it is.
    /// </summary>
    internal string Resigned(string receipt)
    {
        try
        {
            var outer = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt);
            if (outer is null || !outer.TryGetValue("Payload", out var payloadText))
            {
                return receipt;
            }

            var payload = JsonSerializer.Deserialize<Dictionary<string, string>>(payloadText);
            if (payload is null || !payload.TryGetValue("json", out var json) || !payload.TryGetValue("signature", out var signature)
                || signature != Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(json))))
            {
                return receipt;
            }

            payload["signature"] = Sign(json);
            outer["Payload"] = JsonSerializer.Serialize(payload);
            return JsonSerializer.Serialize(outer);
        }
        catch (JsonException)
        {
            return receipt;
        }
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
