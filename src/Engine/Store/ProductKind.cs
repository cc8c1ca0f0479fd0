namespace PuzzleBattle.Engine.Store;

/// <summary>How the store treats a product once bought.</summary>
public enum ProductKind
{
    Consumable,
    NonConsumable,
    Subscription,
}
