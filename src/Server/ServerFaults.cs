namespace PuzzleBattle.Server;

public enum ServerFaultKind
{
    /// <summary>Hold the reply until the client gives up, the stall is released or the server stops.</summary>
    Stall,

    /// <summary>Drop the connection without a reply.</summary>
    Drop,

    /// <summary>Answer with another HTTP status (the envelope carries an error record with <see cref="ServerFault.Code"/>; 204 and 304 carry no body).</summary>
    HttpStatus,

    /// <summary>Answer with another HTTP status and a plain page that is not an envelope.</summary>
    ErrorPage,

    /// <summary>Answer 200 with an error record of the given code and texts.</summary>
    ErrorRecord,

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    UnparsableBody,

    /// <summary>Answer 200 with an envelope whose param is not Base64.</summary>
    UndecipherableParam,

    /// <summary>Answer 200 with <see cref="ServerFault.Message"/> enciphered as the whole reply text.</summary>
    RawReply,

    /// <summary>Answer normally, but send the reply in <see cref="ServerFault.Status"/> parts, each when released.</summary>
    Trickle,

    /// <summary>Answer normally, but with an "X-Server-Date" that is no date.</summary>
    BadDate,
}

/// <summary>One injected failure of a path.</summary>
public sealed record ServerFault(ServerFaultKind Kind, int Status = 200, int Code = 0, string Message = "", string Start = "", string End = "", string Url = "")
{
    public static ServerFault Stall() => new(ServerFaultKind.Stall);

    public static ServerFault Drop() => new(ServerFaultKind.Drop);

    public static ServerFault HttpStatus(int status, int code = 0, string message = "") => new(ServerFaultKind.HttpStatus, status, code, message);

    public static ServerFault ErrorPage(int status, string page = "<html><body>error</body></html>") => new(ServerFaultKind.ErrorPage, status, Message: page);

    public static ServerFault ErrorRecord(int code, string message = "", string start = "", string end = "", string url = "") =>
        new(ServerFaultKind.ErrorRecord, 200, code, message, start, end, url);

    public static ServerFault UnparsableBody() => new(ServerFaultKind.UnparsableBody);

    public static ServerFault UndecipherableParam() => new(ServerFaultKind.UndecipherableParam);

    /// <summary>Replies with <paramref name="text"/> as the deciphered reply, whatever it is.</summary>
    internal static ServerFault RawReply(string text) => new(ServerFaultKind.RawReply, Message: text);

    /// <summary>Sends the headers at once and the body in <paramref name="parts"/> parts, one per <see cref="ServerFaults.ReleasePart"/>.</summary>
    internal static ServerFault Trickle(int parts) => new(ServerFaultKind.Trickle, Math.Max(1, parts));

    internal static ServerFault BadDate() => new(ServerFaultKind.BadDate);
}

/// <summary>Failures that tests inject per path ("login", "user/deck"), each for a number of requests.</summary>
public sealed class ServerFaults : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (ServerFault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _parts = new(0);
    private CancellationTokenSource _release = new();
    private int _held;

    /// <summary>Stalled requests the server holds now.</summary>
    public int Held => Volatile.Read(ref _held);

    internal void NoteHeld(int change) => Interlocked.Add(ref _held, change);

    /// <summary>Fails the next <paramref name="times"/> requests to <paramref name="path"/> (every one when omitted).</summary>
    public void Set(string path, ServerFault fault, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        lock (_gate)
        {
            _faults[Normalize(path)] = (fault, times);
        }
    }

    public void Clear(string path)
    {
        lock (_gate)
        {
            _faults.Remove(Normalize(path));
        }
    }

    internal void ClearAll()
    {
        lock (_gate)
        {
            _faults.Clear();
        }

        ReleaseStalls();
    }

    /// <summary>Lets a trickling reply send its next part.</summary>
    public void ReleasePart() => _parts.Release();

    internal Task WaitForPartAsync(CancellationToken cancel) => _parts.WaitAsync(cancel);

    /// <summary>Lets every held reply go on.</summary>
    public void ReleaseStalls()
    {
        CancellationTokenSource old;
        lock (_gate)
        {
            old = _release;
            _release = new CancellationTokenSource();
        }

        // Not disposed: a request may still be linking to its token.
        old.Cancel();
    }

    /// <summary>Takes the fault for one request, if any, with the token that releases it when it stalls.</summary>
    internal ServerFault? Take(string path, out CancellationToken release)
    {
        lock (_gate)
        {
            release = _release.Token;
            var key = Normalize(path);
            if (!_faults.TryGetValue(key, out var entry))
            {
                return null;
            }

            if (entry.Remaining == 1)
            {
                _faults.Remove(key);
            }
            else if (entry.Remaining != int.MaxValue)
            {
                _faults[key] = (entry.Fault, entry.Remaining - 1);
            }

            return entry.Fault;
        }
    }

    public void Dispose()
    {
        _parts.Dispose();
        _release.Dispose();
    }

    private static string Normalize(string path) => (path ?? "").Trim('/');
}
