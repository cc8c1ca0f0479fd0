namespace PuzzleBattle.Engine.Store;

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
