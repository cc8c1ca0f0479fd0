using System.Text.Json;
using System.Text.Json.Serialization;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Store;

/// <summary>
/// The store's own record of delivered purchases that were not confirmed yet, kept under the persistent data
/// folder so they are delivered again after the app was closed or crashed.
/// </summary>
internal sealed class StoreTransactionFile
{
    public const string RelativePath = AppStore.DataFolderName + "/transactions.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    private readonly List<Transaction> _transactions;

    private StoreTransactionFile(List<Transaction> transactions) => _transactions = transactions;

    public IReadOnlyList<Transaction> Transactions => _transactions;

    /// <summary>The stored list; a damaged file is moved aside (never dropped, it may hold paid purchases) and an empty list is used.</summary>
    public static StoreTransactionFile Load()
    {
        var path = PersistentData.Resolve(RelativePath);
        if (!File.Exists(path))
        {
            return new StoreTransactionFile([]);
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path), Options);
            var list = stored?.Transactions?.Where(t => t.IsComplete).ToList() ?? [];
            return new StoreTransactionFile(list);
        }
        catch (JsonException failure)
        {
            var aside = DamagedFile.KeepAside(path);
            EngineLog.Error($"store: the pending purchase record could not be read ({failure.Message}); it was kept as {aside ?? "(it could not be moved)"}");
            return new StoreTransactionFile([]);
        }
    }

    public bool HasPendingFor(string productId) => _transactions.Exists(t => t.ProductId == productId);

    public void Add(Transaction transaction)
    {
        _transactions.RemoveAll(t => t.TransactionId == transaction.TransactionId);
        _transactions.Add(transaction);
        Save();
    }

    public bool Remove(string transactionId)
    {
        if (_transactions.RemoveAll(t => t.TransactionId == transactionId) == 0)
        {
            return false;
        }

        Save();
        return true;
    }

    private void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { Transactions = _transactions }, Options);
        PersistentData.WriteAllBytes(RelativePath, bytes);
    }

    internal sealed class Transaction
    {
        [JsonPropertyName("product")]
        public string ProductId { get; set; } = "";

        [JsonPropertyName("transaction")]
        public string TransactionId { get; set; } = "";

        [JsonPropertyName("receipt")]
        public string Receipt { get; set; } = "";

        [JsonIgnore]
        public bool IsComplete => ProductId.Length > 0 && TransactionId.Length > 0 && Receipt.Length > 0;
    }

    private sealed class Stored
    {
        [JsonPropertyName("transactions")]
        public List<Transaction>? Transactions { get; set; }
    }
}
