/*
 * Carries a purchase from the shop's product table through the store and back to the caller's
 * handlers. Initialize turns the master shop rows into product definitions and gives them to the
 * host's store, which answers through OnInitialized or OnInitializeFailed; BuyProductID refuses to
 * start until the store objects are held. The outcome arrives later through ProcessPurchase or
 * OnPurchaseFailed, which use the pair of handlers BuyProductID kept. A delivered purchase stays
 * in PendingProduct until ConfirmPendingPurchase removes it. The store objects and the current
 * instance sit in a per-host slot, while state, handlers and pending purchases belong to the
 * instance.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Store;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The app-wide store listener: registers the shop's products, starts purchases and keeps the purchases the
/// store delivered until the server has accepted them and they are confirmed. One purchase at a time.
/// </summary>
public class Purchaser : Component, IStoreListener
{
    public const string ObjectName = "PurchaseManager";

    // The host's store and its purchase service, in one slot.
    private static readonly HostLocal<Held> OfHost = new("Purchaser", static () => new Held());

    /// <summary>
    /// Static in form only: each access goes through the host's slot, so nothing is cached here.
    /// </summary>
    private static StoreController? m_StoreController
    {
        get => OfHost.Value.StoreController;
        set => OfHost.Value.StoreController = value;
    }

    private static StoreExtensions? m_StoreExtensionProvider
    {
        get => OfHost.Value.StoreExtensionProvider;
        set => OfHost.Value.StoreExtensionProvider = value;
    }

    /// <summary>
    /// Set as a pair by BuyProductID and emptied as a pair by ClearHandlers; ProcessPurchase takes
    /// a missing one to mean that no purchase is waiting.
    /// </summary>
    public SuccessEvent? OnPurchaseSuccessResult;
    public FailureEvent? OnPurchaseFailureResult;
    /// <summary>
    /// Keyed by transaction id, so a repeated delivery of one transaction overwrites its entry
    /// instead of adding a second.
    /// </summary>
    public Dictionary<string, StoreProduct> PendingProduct = new(StringComparer.Ordinal);
    public InitializeState InitPurchaseState;
    private static Purchaser? instance
    {
        get => OfHost.Value.Instance;
        set => OfHost.Value.Instance = value;
    }

    public delegate void SuccessEvent(StoreProduct product);

    public delegate void FailureEvent(StoreProduct product, StorePurchaseFailure reason);

    public enum InitializeState
    {
        NotInitialization = 0,
        Initializing = 1,
        Successful = 2,
        Failure = 3,
    }

    public enum BuyFailureReason
    {
        None = 0,
        NotInitialization = 1,
        Initializing = 2,
        UnknownItem = 3,
        /// <summary>
        /// Covers a missing handler on any platform and a missing developer payload on Android.
        /// </summary>
        NotReceiveMessage = 4,
        NetworkUnavailable = 5,
        NotSupported = 6,
        Unknown = 7,
    }

    /// <summary>The loaded one, or a new persistent "PurchaseManager" object holding one.</summary>
    public static Purchaser Instance
    {
        get
        {
            // A destroyed component can still be referenced from the slot, so a null test alone
            // would return a dead listener.
            if (instance is { IsDestroyed: false })
            {
                return instance;
            }

            // The store hand-over belonged to the instance that is gone (a host that ended takes it along).
            m_StoreController = null;
            m_StoreExtensionProvider = null;
            instance = FindFirst<Purchaser>();
            if (instance is null)
            {
                var obj = new SceneObject(ObjectName);
                // The store answers long after the call that started it, so the listener has to
                // outlive the scene it was created in.
                obj.MarkPersistent();
                instance = obj.AddComponent<Purchaser>();
            }

            return instance;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A destroyed duplicate must not take the store away from the instance in use.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            m_StoreController = null;
            m_StoreExtensionProvider = null;
        }
    }

    public void Initialize()
    {
        // Does nothing once the store has handed over its controller; after a failed start the
        // controller is still null, so another call tries again.
        if (m_StoreController is null)
        {
            InitializePurchasing();
        }
    }

    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    public InitializeState GetInitPurchaseState() => InitPurchaseState;

    public BuyFailureReason BuyProductID(string itemId, SuccessEvent? successResult, FailureEvent? failureEvent) =>
        BuyProductID(itemId, null, successResult, failureEvent);

    public BuyFailureReason BuyProductID(string itemId, string? developerPayload, SuccessEvent? successResult, FailureEvent? failureEvent)
    {
        if (successResult is null || failureEvent is null)
        {
            return BuyFailureReason.NotReceiveMessage;
        }

        try
        {
            if (!IsInitialized())
            {
                // A failed start also gives NotInitialization, through the default arm; Successful
                // while a store object is missing gives Unknown.
                return InitPurchaseState switch
                {
                    InitializeState.Initializing => BuyFailureReason.Initializing,
                    InitializeState.Successful => BuyFailureReason.Unknown,
                    _ => BuyFailureReason.NotInitialization,
                };
            }

            var product = m_StoreController!.WithId(itemId);
            if (product is null || !product.AvailableToPurchase)
            {
                return BuyFailureReason.UnknownItem;
            }

            if (!hasNetworkConnection())
            {
                return BuyFailureReason.NetworkUnavailable;
            }

            // Checked before the handlers are kept, so a refused start leaves none behind for a later delivery.
            var android = Host.Device.Platform == RuntimePlatform.Android;
            if (android && string.IsNullOrEmpty(developerPayload))
            {
                return BuyFailureReason.NotReceiveMessage;
            }

            // Kept before InitiatePurchase, since a store answering within that call would
            // otherwise find no handlers. The None returned below means only that the purchase was
            // started.
            OnPurchaseSuccessResult = successResult;
            OnPurchaseFailureResult = failureEvent;
            m_StoreController.InitiatePurchase(product, android ? developerPayload : null);
            return BuyFailureReason.None;
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            EngineLog.Exception(failure);
            // The start failed, so its handlers must not receive some later delivery.
            ClearHandlers();
            return BuyFailureReason.Unknown;
        }
    }

    /// <summary>Tells the store the purchase is finished; false when the store is not ready or not reachable.</summary>
    public bool ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!IsInitialized() || !hasNetworkConnection())
        {
            return false;
        }

        // Read before confirming, so the removal uses the id held at that moment whatever the
        // store does to the product.
        var transactionId = product.TransactionId;
        m_StoreController!.ConfirmPendingPurchase(product);
        if (transactionId is not null)
        {
            PendingProduct.Remove(transactionId);
        }

        return true;
    }

    /// <summary>Hands the pending consumables with a receipt to <paramref name="successEvent"/> at once, or none.</summary>
    public void ConsumeProducts(Action<List<StoreProduct>?> successEvent)
    {
        ArgumentNullException.ThrowIfNull(successEvent);
        // The handler gets null when the store is not ready or nothing is pending, but an empty
        // list when pending products exist and none qualifies. Entries stay pending either way;
        // the list is a snapshot, so the handler may confirm products while walking it.
        if (!IsInitialized() || PendingProduct.Count == 0)
        {
            successEvent(null);
            return;
        }

        successEvent(PendingProduct.Values.Where(p => p.HasReceipt && p.Definition.Kind == ProductKind.Consumable).ToList());
    }

    /// <summary>
    /// The live dictionary, not a copy: deliveries and confirmations change it, and a new
    /// initialization replaces it.
    /// </summary>
    public Dictionary<string, StoreProduct> GetPendingProducts() => PendingProduct;

    public StoreProduct? GetProduct(string itemId) => m_StoreController?.WithId(itemId);

    public IReadOnlyList<StoreProduct> GetProducts() => m_StoreController?.Products ?? [];

    public void RestorePurchases(Action<bool> successEvent)
    {
        ArgumentNullException.ThrowIfNull(successEvent);
        if (m_StoreExtensionProvider is null)
        {
            successEvent(false);
            return;
        }

        m_StoreExtensionProvider.RestoreTransactions(successEvent);
    }

    public bool hasNetworkConnection() => Host.Device.InternetReachability != NetworkReachability.NotReachable;

    public void OnInitialized(StoreController controller, StoreExtensions extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        InitPurchaseState = InitializeState.Successful;
        EngineLog.Info("課金初期化成功");
    }

    public void OnInitializeFailed(StoreInitializationFailure reason)
    {
        InitPurchaseState = InitializeState.Failure;
        EngineLog.Info("課金初期化失敗 " + reason);
    }

    /// <summary>
    /// Answers Pending on every path, so the purchase stays open at the store until
    /// ConfirmPendingPurchase is called.
    /// </summary>
    public PurchaseProcessing ProcessPurchase(StoreProduct product)
    {
        // Filed before the handler runs, so a handler that confirms at once finds its entry to
        // remove.
        if (product.HasReceipt && product.TransactionId is { } transactionId)
        {
            PendingProduct[transactionId] = product;
        }

        var success = OnPurchaseSuccessResult;
        var failure = OnPurchaseFailureResult;
        // Nobody is waiting for this delivery; with a receipt and transaction id it is already
        // filed, and ConsumeProducts can hand it over later.
        if (success is null || failure is null)
        {
            return PurchaseProcessing.Pending;
        }

        // Cleared first: a handler that throws is not called a second time, and the purchase stays pending.
        ClearHandlers();
        try
        {
            if (product.Definition.Id.Length > 0)
            {
                success(product);
            }
            else
            {
                failure(product, StorePurchaseFailure.ProductUnavailable);
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            EngineLog.Exception(error);
        }

        return PurchaseProcessing.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason)
    {
        // Copied, then cleared before the call, so a handler that starts another purchase does not
        // have its new handlers wiped afterwards.
        var failure = OnPurchaseFailureResult;
        ClearHandlers();
        failure?.Invoke(product, reason);
    }

    private void InitializePurchasing()
    {
        if (IsInitialized())
        {
            return;
        }

        // Set before the store is called, so an answer given within that call is not overwritten.
        InitPurchaseState = InitializeState.Initializing;
        PendingProduct = new Dictionary<string, StoreProduct>(StringComparer.Ordinal);
        var products = new List<ProductDefinition>();
        // An unloaded table yields no products, yet the store is still initialized, so the master
        // tables must be loaded first.
        foreach (var row in MasterDataManager.Instance.MasterShopPurchaseDataDictionary?.Values ?? Enumerable.Empty<MasterShopPurchaseData.Param>())
        {
            var item = new PurchaseProduct
            {
                StoreItemId = row.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                GooglePlayProductId = row.product_id_android,
                AppleProductId = row.product_id_ios,
            };
            // Only non-empty ids are listed: a row with id 12 and just an Android id becomes
            // product "12" with a GooglePlay entry alone.
            var storeIds = new Dictionary<StoreKind, string>();
            if (item.GooglePlayProductId.Length > 0)
            {
                storeIds[StoreKind.GooglePlay] = item.GooglePlayProductId;
            }

            if (item.AppleProductId.Length > 0)
            {
                storeIds[StoreKind.AppleAppStore] = item.AppleProductId;
            }

            products.Add(new ProductDefinition(item.StoreItemId, ProductKind.Consumable, storeIds));
        }

        var store = Host.Store;
        // Every platform other than iOS and macOS uses the GooglePlay ids.
        store.Store = Host.Device.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer ? StoreKind.AppleAppStore : StoreKind.GooglePlay;
        store.Initialize(this, products);
    }

    private void ClearHandlers()
    {
        OnPurchaseSuccessResult = null;
        OnPurchaseFailureResult = null;
    }

    public class PurchaseProduct
    {
        public string StoreItemId = "";
        public string AppleProductId = "";
        public string GooglePlayProductId = "";
    }

    private sealed class Held : IHostSlotRecord
    {
        public StoreController? StoreController;
        public StoreExtensions? StoreExtensionProvider;
        public Purchaser? Instance;

        /// <summary>
        /// A shallow copy: the new record refers to the same controller, extensions and instance.
        /// </summary>
        public object CopyForHost() => MemberwiseClone();

        /// <summary>
        /// Gives, for example, "store started, service Successful".
        /// </summary>
        public override string ToString() =>
            $"store {(StoreController is null ? "not started" : "started")}, service {(Instance is null ? "none" : Instance.InitPurchaseState.ToString())}";
    }
}
