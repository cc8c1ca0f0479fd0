using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The last request or download of the running host that failed, for whoever must say where an unattended run stood:
/// a request answered later hides it otherwise. The request road notes its failures here, and so do the fetches
/// outside it (the master files).
/// </summary>
public static class FailedFetches
{
    private static readonly HostLocal<string?> LastOfHost = new("FailedFetches", (string?)null);

    /// <summary>"login: failed with code 1000401 (…)", "http://…/master/mst_unit_0.txt: failed with HTTP/1.1 503 …"; null when none failed.</summary>
    public static string? Last => LastOfHost.Value;

    /// <summary>Keeps <paramref name="what"/> (a request's path, a file's address) as the last that failed, and <paramref name="how"/>.</summary>
    public static void Note(string what, string how) => Noted(what, "failed with " + how);

    /// <summary>Keeps <paramref name="what"/> as the last that failed, and what became of it ("could not connect to the server (…)").</summary>
    public static void Noted(string what, string outcome) => LastOfHost.Value = what + ": " + outcome;
}
