/*
 * Sells the registered products and hands each purchase to the listener. AppStore builds the
 * controller and, after OnInitialized, calls DeliverStored, which replays purchases still in the
 * transaction file; InitiatePurchase posts RunPurchase, which records a new one there. Both paths
 * end in Deliver, and a record is removed only by ConfirmPendingPurchase, called by the app or by
 * Deliver on a Complete answer.
 */
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Store;

/// <summary>The started store: its products, purchases and confirmations.</summary>
public sealed class StoreController
{
    private readonly AppStore _store;
    private readonly IStoreListener _listener;
    private readonly StoreTransactionFile _transactions;
    private readonly List<StoreProduct> _products;
    /// <summary>
    /// Set only while RunPurchase records and delivers; its finally clears it even after a throw.
    /// </summary>
    private StoreProduct? _inFlight;

    internal StoreController(AppStore store, IStoreListener listener, List<ProductDefinition> definitions, StoreTransactionFile transactions)
    {
        _store = store;
        _listener = listener;
        _transactions = transactions;
        _products = definitions.Select(d => new StoreProduct(d, d.StoreIdFor(store.Store))).ToList();
        foreach (var product in _products)
        {
            // Judged once, at start: an id added to the set later does not change this flag by
            // itself.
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

        // The checks run in the posted work, so the state at that moment decides, not the state at
        // this call.
        _store.Post(() => RunPurchase(product, developerPayload));
    }

    /// <summary>Tells the store the purchase is finished: it forgets the transaction and the product's receipt.</summary>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        // Without a transaction id the file is not touched, so confirming twice does no harm.
        if (product.TransactionId is { } id)
        {
            _transactions.Remove(id);
        }

        product.Receipt = null;
        product.TransactionId = null;
    }

    internal void DeliverStored()
    {
        // Loops over a copy, because Deliver and the Add below can change the transactions
        // meanwhile.
        foreach (var stored in _transactions.Transactions.ToList())
        {
            var product = WithId(stored.ProductId);
            if (product is null)
            {
                // The record stays in the file, so a later start that registers this id can
                // deliver it.
                EngineLog.Warning($"store: a pending purchase of the unknown product '{stored.ProductId}' is kept for later");
                continue;
            }

            var receipt = _store.Resigned(stored.Receipt);
            if (receipt != stored.Receipt)
            {
                _transactions.Add(new StoreTransactionFile.Transaction { ProductId = stored.ProductId, TransactionId = stored.TransactionId, Receipt = receipt });
            }

            Deliver(product, stored.TransactionId, receipt);
        }
    }

    private void RunPurchase(StoreProduct product, string? developerPayload)
    {
        StorePurchaseFailure? failure = null;
        // Checked first, so a planned failure is used up even when the device is offline.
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
            // After a Pending answer the record remains, so buying the same product again ends
            // here until it is confirmed.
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
            // Recorded before delivery: if the app stops inside ProcessPurchase, the next start
            // delivers it again.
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
        // Set before the call, so the listener can read the receipt or confirm from within
        // ProcessPurchase.
        product.Receipt = receipt;
        product.TransactionId = transactionId;
        // Stays Pending when the listener throws, since Guard only logs that; the record is then
        // kept.
        var answer = PurchaseProcessing.Pending;
        AppStore.Guard(() => answer = _listener.ProcessPurchase(product));
        if (answer == PurchaseProcessing.Complete)
        {
            ConfirmPendingPurchase(product);
        }
    }
}
