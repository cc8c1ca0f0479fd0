using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Game.data;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// What the data folder says of the player kept in it: the preferences hold the account's ids, the in-process
/// server's store the account itself. When one is there without the other, the App says so once at start.
/// </summary>
internal static class LocalAccount
{
    private const string TakeOver = "To get it back, take it over from the title's registration box with its user id and take-over password, if one was set.";

    /// <summary>
    /// Whether an account was evidently made in <paramref name="dataFolder"/>: the store <paramref name="server"/>
    /// opened as its own holds a player, or files were downloaded there, which follows a registration. A store the
    /// server refused is no trace of an earlier run, and neither is an empty downloads' folder.
    /// </summary>
    public static bool FolderUsedBefore(string dataFolder, LocalGameServer? server) =>
        server?.State.HasPlayers == true
        || HoldsAFile(Path.Combine(dataFolder, GameSettings.MasterDataFolderName))
        || HoldsAFile(Path.Combine(dataFolder, GameSettings.AssetBundleSavePath));

    // Entries are listed, none opened; links to folders are not followed.
    private static bool HoldsAFile(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                && Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }).Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed may hold what was downloaded: counted as used, so a loss is said.
            return true;
        }
    }

    /// <summary>
    /// Says on <paramref name="error"/> when the account the preferences kept is gone from them: neither copy could
    /// be read, or, in a folder <paramref name="usedBefore"/>, both are gone or hold no user id the title logs in
    /// with. The title then registers again: a new player, and the account kept before is known to this device no
    /// more, unless the preferences still hold the device id by which <paramref name="server"/>'s store knows it.
    /// </summary>
    public static void SayIfThePreferencesLostIt(FilePreferencesStore preferences, bool usedBefore, LocalGameServer? server, string dataFolder, TextWriter error)
    {
        var found = preferences.Found;
        if (found.Lost || (found.BothMissing && usedBefore))
        {
            var fileFailed = found.File.Failed;
            var copyFailed = found.LastGood?.Failed == true;
            var copies = fileFailed == copyFailed ? "both copies " + (fileFailed ? "damaged" : "gone") : "one copy damaged, the other gone";
            error.WriteLine($"PuzzleBattle: warning: the preferences in {dataFolder} could not be read ({copies}): the account kept there is no longer known to this device, " +
                $"and a new player starts with empty preferences. {TakeOver} What was found: {found}.");
        }
        else if (found.LastGood is { State: PreferencesCopyState.Read } copy)
        {
            // Nothing is lost, but a damaged file was moved aside: the owner may want to look at it.
            error.WriteLine($"PuzzleBattle: warning: the preferences file {found.File}; its last good copy {copy.Path} is used instead.");
        }
        else if (usedBefore && found.Used is { } used && PlayerPrefsData.UserIdIn(preferences).Length == 0)
        {
            // The registration sends the device id: a store that knows it gives back the account it made for it.
            var device = PlayerPrefsData.DeviceIdIn(preferences);
            if (device.Length > 0 && server is not null && AccountOf(server, device) is { } userId)
            {
                error.WriteLine($"PuzzleBattle: warning: the preferences in {dataFolder} hold no user id the title logs in with ({used.Path}): the title asks for a name again, " +
                    $"and registering gives back the account the local game server made for this device (user id {userId}), which it knows by the device id the preferences still hold.");
                return;
            }

            var then = device.Length > 0 && server is null
                ? "the title registers again with the device id the preferences still hold: a game server that knows it gives back the account it made for this device, another registers a new player."
                : "the account made there before is no longer known to this device, and a new player is registered.";
            error.WriteLine($"PuzzleBattle: warning: the preferences in {dataFolder} hold no account ({used.Path} holds no user id the title logs in with): {then} {TakeOver}");
        }
    }

    // The newest player the store made for that device, as a registration from it would find.
    private static int? AccountOf(LocalGameServer server, string device)
    {
        lock (server.State.Gate)
        {
            using var session = server.State.Begin(write: false);
            return session.FindByDevice(device)?.user_id;
        }
    }

    /// <summary>
    /// Says on <paramref name="error"/> when the preferences hold an account that <paramref name="server"/>'s store
    /// does not (it was removed, or another one put in its place): every login of it would be refused. True when said.
    /// </summary>
    public static bool SayIfTheStoreLacksIt(LocalGameServer server, string dataFolder, TextWriter error)
    {
        var userId = PlayerPrefsData.UserId;
        if (userId.Length == 0 || (int.TryParse(userId, out var id) && server.State.Find(id) is not null))
        {
            return false;
        }

        error.WriteLine($"PuzzleBattle: warning: the local game server's store {server.State.Path} does not know the account that the preferences in {dataFolder} hold, " +
            "so its login is refused. " + StoreLacksItAdvice);
        return true;
    }

    /// <summary>What to do about an account the store does not know: said at start, and again when its refused login ends a run.</summary>
    public static string StoreLacksItAdvice => $"Put back the {Program.PlayerStoreFile} that account was made in, or start as a new player on a fresh --data folder.";
}
