using System.Globalization;

namespace PuzzleBattle.Server;

/// <summary>
/// Limits take-over guesses per account and per sending device: after a few wrong passwords each further try
/// must wait, twice as long each time up to a longest wait, so the right password always gets through once the
/// wait is over; the right password clears both tallies. Every try counts as wrong until its password was found
/// right, so tries sent side by side cannot outrun the limit. Kept in memory, bounded in size.
/// </summary>
public sealed class TakeOverAttempts
{
    /// <summary>Wrong passwords for one account before a wait.</summary>
    public const int FreeFailuresPerAccount = 5;

    /// <summary>Wrong passwords from one device, over every account, before a wait.</summary>
    public const int FreeFailuresPerSender = 10;

    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(30);

    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(30);

    // A tally with no try for this long starts again from nothing.
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromDays(1);

    internal const int MaxTallies = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);

    /// <summary>The password check (a slow derivation); a test wraps it to see where it runs.</summary>
    internal Func<string, string, string, bool> CheckPassword { get; set; } = Secrets.CheckPassword;

    /// <summary>A new password's salt and derivation; a test wraps it to see where it runs.</summary>
    internal Func<string, (string Salt, string Hash)> HashPassword { get; set; } = Secrets.HashPassword;

    /// <summary>Counts one try, or refuses it with the wait left when the account or the sender must wait.</summary>
    internal void Begin(int userId, string sender, DateTime now)
    {
        lock (_gate)
        {
            var account = Take(AccountKey(userId), now);
            var device = Take(SenderKey(sender), now);
            var until = account.WaitUntil > device.WaitUntil ? account.WaitUntil : device.WaitUntil;
            if (now < until)
            {
                var seconds = (int)Math.Ceiling((until - now).TotalSeconds);
                throw new ApiException(ServerErrors.Refused, string.Format(CultureInfo.InvariantCulture, "パスワードの誤りが続いたため、{0}秒後にもう一度お試しください", seconds));
            }

            account.Fail(now, FreeFailuresPerAccount);
            device.Fail(now, FreeFailuresPerSender);
        }
    }

    /// <summary>The right password: the account and the sender start again from nothing.</summary>
    internal void Succeeded(int userId, string sender)
    {
        lock (_gate)
        {
            _tallies.Remove(AccountKey(userId));
            _tallies.Remove(SenderKey(sender));
        }
    }

    internal int Count
    {
        get
        {
            lock (_gate)
            {
                return _tallies.Count;
            }
        }
    }

    private Tally Take(string key, DateTime now)
    {
        if (_tallies.TryGetValue(key, out var tally) && now - tally.Last < ForgetAfter)
        {
            return tally;
        }

        if (tally is null && _tallies.Count >= MaxTallies)
        {
            Prune(now);
        }

        tally = new Tally();
        _tallies[key] = tally;
        return tally;
    }

    // Tallies that no longer hold anyone back go first; when every one still does, the one tried longest ago.
    private void Prune(DateTime now)
    {
        foreach (var (key, _) in _tallies.Where(t => t.Value.WaitUntil <= now && now - t.Value.Last >= LongestWait).ToList())
        {
            _tallies.Remove(key);
        }

        if (_tallies.Count >= MaxTallies)
        {
            _tallies.Remove(_tallies.MinBy(t => t.Value.Last).Key);
        }
    }

    private static string AccountKey(int userId) => "account:" + userId.ToString(CultureInfo.InvariantCulture);

    private static string SenderKey(string sender) => "sender:" + sender;

    private sealed class Tally
    {
        public int Failures { get; private set; }

        public DateTime Last { get; private set; }

        public DateTime WaitUntil { get; private set; }

        public void Fail(DateTime now, int free)
        {
            Failures++;
            Last = now;
            if (Failures >= free)
            {
                var doublings = Math.Min(Failures - free, 16);
                var wait = TimeSpan.FromTicks(Math.Min(FirstWait.Ticks << doublings, LongestWait.Ticks));
                WaitUntil = now + wait;
            }
        }
    }
}
