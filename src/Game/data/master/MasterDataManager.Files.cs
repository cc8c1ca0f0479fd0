using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data.master;

public partial class MasterDataManager
{
    /// <summary>How many split files the login reply lists for a table: the length of its hash list.</summary>
    internal static int ListedFileCount(string mstName)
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
}
