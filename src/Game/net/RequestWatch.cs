using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.net;

/// <summary>The failure box of a request: its path, and the button that sends it again (<c>None</c> when no button does).</summary>
public sealed record FailureBox(string Path, PopupConfirmManager.CloseState Retry);

/// <summary>
/// What the requests of the running host did last, for whoever runs the game unattended and must say where it stood:
/// the last request and its outcome, and which boxes on the screen are request failures and how they retry.
/// </summary>
public static class RequestWatch
{
    private static readonly HostLocal<Watch> OfHost = new("RequestWatch", static () => new Watch());

    /// <summary>The last request sent and what became of it: "login: answered", "geturl: failed with code 400 (…)",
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

    internal static void Sent(string path) => Note(path, null);

    internal static void Ended(string path, string outcome) => Note(path, outcome);

    internal static void Failed(string path, Error error) =>
        Note(path, "failed with code " + error.Code.ToString(CultureInfo.InvariantCulture) + " (" + error.Message.Replace("\n", " ", StringComparison.Ordinal) + ")");

    internal static void Boxed(PopupConfirmManager.ConfirmInfo info, FailureBox box)
    {
        var watch = OfHost.Value;
        lock (watch)
        {
            watch.Boxes.AddOrUpdate(info, box);
        }
    }

    private static void Note(string path, string? outcome)
    {
        var watch = OfHost.Value;
        lock (watch)
        {
            watch.Path = path;
            watch.Outcome = outcome;
            watch.SentAt = outcome is null ? Stopwatch.GetTimestamp() : watch.SentAt;
        }
    }

    private sealed class Watch
    {
        public string? Path;
        public string? Outcome;
        public long SentAt;

        // Keyed weakly: a box that has gone is let go with its request.
        public readonly ConditionalWeakTable<PopupConfirmManager.ConfirmInfo, FailureBox> Boxes = new();
    }
}
