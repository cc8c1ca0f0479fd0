namespace PuzzleBattle.Server;

/// <summary>
/// What the store's connection knows of the kept replies without reading them at every commit: how many each
/// sender has at most, and the first kept reply's time while it stands. Forgotten when another connection committed
/// or a transaction that dropped replies was undone; the table stays the truth.
/// </summary>
internal sealed class ReplyBook
{
    // Counts are a cache: past so many senders they are all let go and read again as needed.
    private const int MaxSenders = 4096;

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private long? _firstKeptAt;
    private bool _dropped;

    /// <summary>At least as many replies as the sender has kept, or nothing when not known.</summary>
    public int? CountOf(string sender) => _counts.TryGetValue(sender, out var count) ? count : null;

    public void SetCount(string sender, int count)
    {
        if (_counts.Count >= MaxSenders && !_counts.ContainsKey(sender))
        {
            _counts.Clear();
        }

        _counts[sender] = count;
    }

    /// <summary>Whether no kept reply is due to expire at <paramref name="since"/>, as far as is known.</summary>
    public bool NoneExpired(long since) => _firstKeptAt is { } first && first >= since;

    /// <summary>The time of the first kept reply (by order of keeping), as the table says it now.</summary>
    public void FirstKeptAt(long keptAt) => _firstKeptAt = keptAt;

    /// <summary>Replies were dropped in the open transaction: the first one is no longer known, and the counts hold
    /// only while the transaction does.</summary>
    public void Dropped()
    {
        _firstKeptAt = null;
        _dropped = true;
    }

    /// <summary>The open transaction was committed.</summary>
    public void Committed() => _dropped = false;

    /// <summary>The open transaction, or a part of it, was undone.</summary>
    public void Undone()
    {
        if (_dropped)
        {
            Forget();
        }
    }

    public void Forget()
    {
        _counts.Clear();
        _firstKeptAt = null;
        _dropped = false;
    }
}
