namespace PuzzleBattle.Engine.Store;

/// <summary>How the store treats a product once bought.</summary>
public enum ProductKind
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>Why the store could not start.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum StorePurchaseFailure
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the listener answers for a delivered purchase.</summary>
public enum PurchaseProcessing
{
    /// <summary>The purchase is finished; the store forgets it.</summary>
    Complete,

    /// <summary>The app still has work to do; the store keeps it until it is confirmed.</summary>
    Pending,
}

/// <summary>The store the app buys through; the receipt's "Store" field names it.</summary>
public enum StoreKind
{
    GooglePlay,
    AppleAppStore,
}

/// <summary>One product the app registers: its id inside the app, its kind and its id in each store.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductKind kind, IReadOnlyDictionary<StoreKind, string>? storeIds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        Id = id;
        Kind = kind;
        StoreIds = storeIds ?? new Dictionary<StoreKind, string>();
    }

    public string Id { get; }

    public ProductKind Kind { get; }

    /// <summary>The product's id in each store; a store missing here sells it under <see cref="Id"/>.</summary>
    public IReadOnlyDictionary<StoreKind, string> StoreIds { get; }

    public string StoreIdFor(StoreKind store) => StoreIds.TryGetValue(store, out var id) && id.Length > 0 ? id : Id;
}

/// <summary>A product as the started store knows it, with the receipt of its last delivered purchase.</summary>
public sealed class StoreProduct
{
    internal StoreProduct(ProductDefinition definition, string storeId)
    {
        Definition = definition;
        StoreId = storeId;
    }

    public ProductDefinition Definition { get; }

    /// <summary>The product's id in the running store.</summary>
    internal string StoreId { get; }

    /// <summary>Whether the store sells it now.</summary>
    public bool AvailableToPurchase { get; internal set; } = true;

    /// <summary>The receipt text of the delivered, not yet confirmed purchase; null when none.</summary>
    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    public bool HasReceipt => Receipt is not null;

    public override string ToString() => $"StoreProduct({Definition.Id})";
}

/// <summary>What the store tells the app: started or not, a purchase delivered, a purchase failed. Called on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(StoreController controller, StoreExtensions extensions);

    void OnInitializeFailed(StoreInitializationFailure reason);

    PurchaseProcessing ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason);
}
