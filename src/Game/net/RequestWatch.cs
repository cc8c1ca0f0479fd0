using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using PuzzleBattle.Engine;
using PuzzleBattle.Game.data;

namespace PuzzleBattle.Game.net;

/// <summary>The failure box of a request: its path, and the button that sends it again (<c>None</c> when no button does).</summary>
public sealed record FailureBox(string Path, PopupConfirmManager.CloseState Retry);

/// <summary>The same refusal by the server of one request, <paramref name="Times"/> times in a row: its path, the code and
/// message of the server's error record.</summary>
public sealed record Refusal(string Path, int Code, string Message, int Times);

/// <summary>A request that failed <paramref name="Times"/> times in a row, in whatever way, not answered between.</summary>
public sealed record FailingRequest(string Path, int Times);

/// <summary>
/// What the requests of the running host did last, for whoever runs the game unattended and must say where it stood:
/// the last request and its outcome (its failure is kept in <see cref="FailedFetches"/> too), a request that keeps
/// failing and a refusal that keeps coming back, and which boxes on the screen are request failures and how they retry.
/// </summary>
public static class RequestWatch
{
    private static readonly HostLocal<Watch> OfHost = new("RequestWatch", static () => new Watch());

    /// <summary>The last request sent and what became of it: "login: answered", "geturl: failed with code 503 (…)", "geturl: could not connect to the server (…)",
    /// "game/end: waiting for 2.5 s"; null before any request.</summary>
    public static string? LastOutcome
    {
        get
        {
            var watch = OfHost.Value;
            lock (watch)
            {
                if (watch.Path is null)
                {
                    return null;
                }

                var outcome = watch.Outcome ?? "waiting for " + Stopwatch.GetElapsedTime(watch.SentAt).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
                return watch.Path + ": " + outcome;
            }
        }
    }

    /// <summary>The last request sent has no outcome yet: its reply has not been read.</summary>
    public static bool Waiting
    {
        get
        {
            var watch = OfHost.Value;
            lock (watch)
            {
                return watch.Path is not null && watch.Outcome is null;
            }
        }
    }

    /// <summary>The server's refusal (an error record) of the last request that failed, with how many times in a row
    /// that request met that same refusal, not answered nor failing otherwise between; null when the last failure was
    /// no refusal or the request was answered since.</summary>
    public static Refusal? RefusedInARow
    {
        get
        {
            var watch = OfHost.Value;
            lock (watch)
            {
                return watch.Refusal;
            }
        }
    }

    /// <summary>The request that failed last, with how many times in a row it failed; null once it was answered.</summary>
    public static FailingRequest? FailedInARow
    {
        get
        {
            var watch = OfHost.Value;
            lock (watch)
            {
                return watch.Failing;
            }
        }
    }

    /// <summary>The failure this box reports, or null for a box no request showed.</summary>
    public static FailureBox? BoxOf(PopupConfirmManager.ConfirmInfo? info)
    {
        if (info is null)
        {
            return null;
        }

        var watch = OfHost.Value;
        lock (watch)
        {
            return watch.Boxes.TryGetValue(info, out var box) ? box : null;
        }
    }

    internal static void Ended(string path, string outcome)
    {
        var watch = OfHost.Value;
        lock (watch)
        {
            Note(watch, path, outcome);
            if (watch.Refusal?.Path == path)
            {
                watch.Refusal = null;
            }

            if (watch.Failing?.Path == path)
            {
                watch.Failing = null;
            }
        }
    }

    /// <summary>A request that failed; <paramref name="refused"/> when the server's reply refused it with an error record;
    /// <paramref name="reason"/>, when known, what the error's code and message do not say ("its reply cannot be deciphered …");
    /// <paramref name="unanswered"/>, for one that got no reply, what became of it ("could not connect to the server"):
    /// its code is then the client's own, not the server's.</summary>
    internal static void Failed(string path, Error error, bool refused, string? reason = null, string? unanswered = null)
    {
        var message = error.Message.Replace("\n", " ", StringComparison.Ordinal);
        var outcome = unanswered is not null ? unanswered + " (" + message + ")"
            : "failed with code " + error.Code.ToString(CultureInfo.InvariantCulture) + " (" + message + ")" + (reason is null ? "" : ": " + reason);
        FailedFetches.Noted(path, outcome);
        var watch = OfHost.Value;
        lock (watch)
        {
            Note(watch, path, outcome);
            watch.Failing = watch.Failing?.Path == path ? watch.Failing with { Times = watch.Failing.Times + 1 } : new FailingRequest(path, 1);
            var last = watch.Refusal;
            watch.Refusal = !refused ? null
                : last is not null && last.Path == path && last.Code == error.Code && last.Message == message ? last with { Times = last.Times + 1 }
                : new Refusal(path, error.Code, message, 1);
        }
    }

    internal static void Boxed(PopupConfirmManager.ConfirmInfo info, FailureBox box)
    {
        var watch = OfHost.Value;
        lock (watch)
        {
            watch.Boxes.AddOrUpdate(info, box);
        }
    }

    internal static void Sent(string path)
    {
        var watch = OfHost.Value;
        lock (watch)
        {
            Note(watch, path, null);
        }
    }

    private static void Note(Watch watch, string path, string? outcome)
    {
        watch.Path = path;
        watch.Outcome = outcome;
        watch.SentAt = outcome is null ? Stopwatch.GetTimestamp() : watch.SentAt;
    }

    private sealed class Watch
    {
        public string? Path;
        public string? Outcome;
        public long SentAt;
        public Refusal? Refusal;
        public FailingRequest? Failing;

        // Keyed weakly: a box that has gone is let go with its request.
        public readonly ConditionalWeakTable<PopupConfirmManager.ConfirmInfo, FailureBox> Boxes = new();
    }
}
