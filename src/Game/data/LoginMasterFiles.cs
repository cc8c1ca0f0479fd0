using System.Globalization;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The master files of the running host's login: kept in the master folder, listed by the login reply the user
/// model holds, each one's hash at its download kept in the preferences.
/// </summary>
public sealed class LoginMasterFiles : IMasterFiles
{
    public static LoginMasterFiles Shared { get; } = new();

    private LoginMasterFiles()
    {
    }

    public MasterFileStore Store => new(GameSettings.GetMasterDataFolderPath());

    /// <summary>The length of the table's hash list in the login reply.</summary>
    public int ListedFileCount(string mstName)
    {
        var files = UserDataManager.Instance.loginResponse?.master_data.db_data.file_list ?? [];
        var entry = Array.Find(files, f => f.mst_name == mstName);
        if (entry is null)
        {
            EngineLog.Warning($"The login reply lists no files for master table {mstName}; it stays empty.");
            return 0;
        }

        return entry.hash.Length;
    }

    /// <summary>Deletes a stored file and clears its stored hash, so that the next download fetches it again.</summary>
    public void Forget(string mstName, int index)
    {
        try
        {
            Store.Delete(mstName, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cleared hash alone makes the next download replace the file.
            EngineLog.Warning($"Master file {MasterFileStore.FileName(mstName, index)} cannot be deleted: {e.Message}");
        }

        PlayerPrefsData.SetMasterTableHash(mstName + "_" + index.ToString(CultureInfo.InvariantCulture), string.Empty);
    }
}
