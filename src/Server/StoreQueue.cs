using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace PuzzleBattle.Server;

/// <summary>One request's work on the store, run in its turn by whichever request holds the store's gate.</summary>
internal sealed class StoreWork(string path, bool write, Func<StoreSession, (int Status, string Json)> run)
{
    private const int Waiting = 0;
    private const int Taken = 1;
    private const int Withdrawn = 2;

    // What a request is answered when its turn ended without an answer for it (a failure beyond the store's own).
    private static readonly (int Status, string Json) Unanswered = ServerProtocol.Internal();

    private readonly object _gate = new();
    private int _state = Waiting;
    private volatile bool _done;

    public string Path => path;

    public bool Write => write;

    public (int Status, string Json) Result { get; set; } = Unanswered;

    public bool Done => _done;

    public (int Status, string Json) Run(StoreSession session) => run(session);

    /// <summary>Taken by the turn that runs it, unless its request gave up first.</summary>
    public bool TryTake() => Interlocked.CompareExchange(ref _state, Taken, Waiting) == Waiting;

    /// <summary>Given up by its request, unless a turn took it first.</summary>
    public bool TryWithdraw() => Interlocked.CompareExchange(ref _state, Withdrawn, Waiting) == Waiting;

    public void Finish()
    {
        lock (_gate)
        {
            _done = true;
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitDone(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (!_done)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return _done;
                }
            }

            return true;
        }
    }
}

/// <summary>
/// The requests that wait for the store, run in turns: whoever holds the store's gate runs every request waiting
/// then. Those that write run together in one transaction, each in a savepoint of its own, so several requests
/// share one commit (one sync of the disk) instead of waiting for a sync each. A request is answered only once what
/// it wrote is committed; a request that fails is undone alone, and a commit that fails answers every request of it
/// with the failure, none of them kept. Those that only read run each alone in a transaction without the write lock.
/// </summary>
internal sealed class StoreQueue(GameState state, ILogger logger)
{
    /// <summary>The most requests one turn runs: a request waits for at most so many others' work.</summary>
    internal const int MaxTogether = 32;

    private readonly ConcurrentQueue<StoreWork> _waiting = new();
    private volatile StoreWriteFailure? _writeFailure;

    /// <summary>How many requests wait for their turn now.</summary>
    internal int Waiting => _waiting.Count;

    /// <summary>Why the store could not be written, the last time it could not; none while every write went through.</summary>
    internal StoreWriteFailure? WriteFailure => _writeFailure;

    /// <summary>Runs the work in its turn and gives its answer; busy when no turn took it within the store's wait.</summary>
    public (int Status, string Json) Run(StoreWork work)
    {
        _waiting.Enqueue(work);
        var deadline = DateTime.UtcNow + GameState.GateWait;
        while (!work.Done)
        {
            var left = deadline - DateTime.UtcNow;
            if (left > TimeSpan.Zero && Monitor.TryEnter(state.Gate, left))
            {
                try
                {
                    if (!work.Done)
                    {
                        RunWaiting();
                    }
                }
                finally
                {
                    Monitor.Exit(state.Gate);
                }

                continue;
            }

            if (work.TryWithdraw())
            {
                return ServerProtocol.Busy();
            }

            // Another request's turn runs this one; it ends within the store's own waits. Should it not, the request
            // is answered as busy and its resend gets what it committed, if it did.
            if (!work.WaitDone(GameState.GateWait))
            {
                return ServerProtocol.Busy();
            }
        }

        return work.Result;
    }

    // Under the gate.
    private void RunWaiting()
    {
        var reads = new List<StoreWork>();
        var writes = new List<StoreWork>();
        while (reads.Count + writes.Count < MaxTogether && _waiting.TryDequeue(out var next))
        {
            if (next.TryTake())
            {
                (next.Write ? writes : reads).Add(next);
            }
        }

        try
        {
            foreach (var read in reads)
            {
                RunAlone(read);
            }

            if (writes.Count == 1)
            {
                RunAlone(writes[0]);
            }
            else if (writes.Count > 1)
            {
                RunTogether(writes);
            }
        }
        finally
        {
            // None of the turn's requests is left waiting, whatever ended it.
            foreach (var work in reads.Concat(writes))
            {
                work.Finish();
            }
        }
    }

    private void RunAlone(StoreWork work)
    {
        try
        {
            using var session = state.Begin(work.Write);
            work.Result = work.Run(session);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            work.Result = Failed(failure, work.Path);
        }
        finally
        {
            work.Finish();
        }
    }

    private void RunTogether(List<StoreWork> works)
    {
        var batch = new StoreBatch();
        try
        {
            state.BeginTransaction(write: true);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            FailAll(works, failure);
            return;
        }

        try
        {
            RunInBatch(works, batch);
        }
        finally
        {
            // A failure beyond the store's own leaves no transaction open for the next turn.
            state.RollbackTransaction();
        }
    }

    private void RunInBatch(List<StoreWork> works, StoreBatch batch)
    {
        foreach (var work in works)
        {
            Exception? failed = null;
            try
            {
                using var session = new StoreSession(state, batch);
                work.Result = work.Run(session);
            }
            catch (Exception failure) when (failure is not OutOfMemoryException)
            {
                failed = failure;
                work.Result = Failed(failure, work.Path);
            }

            // Some failures (a full disk among them) make the database roll the whole transaction back: then none of
            // the batch stands, and each is answered with that failure.
            if (!state.InTransaction)
            {
                FailAll(works, failed ?? new InvalidOperationException("the database rolled the batch's transaction back"));
                return;
            }
        }

        try
        {
            state.CommitTransaction(batch.Written);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            FailAll(works, failure);
        }
    }

    private void FailAll(List<StoreWork> works, Exception failure)
    {
        state.RollbackTransaction();
        var answer = Failed(failure, string.Join(",", works.Select(w => w.Path).Distinct()));
        foreach (var work in works)
        {
            work.Result = answer;
            work.Finish();
        }
    }

    private (int Status, string Json) Failed(Exception failure, string path)
    {
        if (failure is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED })
        {
            return ServerProtocol.Busy();
        }

        if (StoreWriteFailure.Of(failure) is { } unwritable)
        {
            _writeFailure = unwritable;
            ServerLog.StoreUnwritable(logger, failure, state.Path ?? "in memory", unwritable.Words, path, unwritable.Advice);
            return ServerProtocol.Unwritable(unwritable.Words);
        }

        ServerLog.RequestFailed(logger, failure, path, failure.GetType().Name, failure.Message);
        return ServerProtocol.Internal();
    }
}

/// <summary>What the requests of one batch wrote, made the kept state once the batch is committed.</summary>
internal sealed class StoreBatch
{
    private readonly Dictionary<int, GameState.Kept> _staged = new();
    private readonly List<(PlayerState Player, string Json)> _written = [];

    public IReadOnlyList<(PlayerState Player, string Json)> Written => _written;

    /// <summary>The player as an earlier request of the batch left it; none when none changed it.</summary>
    public GameState.Kept? Find(int userId) => _staged.GetValueOrDefault(userId);

    public void Stage(PlayerState player, string json)
    {
        _staged[player.user_id] = new GameState.Kept(player, json, RankedValues.Of(player), GameState.Purchases(player));
        _written.Add((player, json));
    }
}
