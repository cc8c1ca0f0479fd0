namespace PuzzleBattle.Engine.Store;

/// <summary>The store the app buys through; the receipt's "Store" field names it.</summary>
public enum StoreKind
{
    GooglePlay,
    AppleAppStore,
}
