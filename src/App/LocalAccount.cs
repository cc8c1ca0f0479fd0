using PuzzleBattle.Game.data;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// What the data folder says of the player kept in it: the preferences hold the account's ids, the in-process
/// server's store the account itself. When one is there without the other, the App says so once at start.
/// </summary>
internal static class LocalAccount
{
    /// <summary>Whether an earlier run evidently used <paramref name="dataFolder"/>: its local player store or its downloads are there.</summary>
    public static bool FolderUsedBefore(string dataFolder) =>
        File.Exists(Path.Combine(dataFolder, Program.LocalServerFolder, Program.PlayerStoreFile))
        || Directory.Exists(Path.Combine(dataFolder, GameSettings.MasterDataFolderName))
        || Directory.Exists(Path.Combine(dataFolder, GameSettings.AssetBundleSavePath));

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
