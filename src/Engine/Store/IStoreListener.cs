namespace PuzzleBattle.Engine.Store;

/// <summary>What the store tells the app: started or not, a purchase delivered, a purchase failed. Called on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(StoreController controller, StoreExtensions extensions);

    void OnInitializeFailed(StoreInitializationFailure reason);

    PurchaseProcessing ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason);
}
