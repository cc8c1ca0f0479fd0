namespace PuzzleBattle.Engine.Store;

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
