namespace PuzzleBattle.Engine.Store;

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
