using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

public partial class MasterDataManager
{
    private static MasterDataManager? instance;

    public static MasterDataManager Instance => instance ??= new MasterDataManager();

    /// <summary>How many split files the login reply lists for a table; null when it lists none.</summary>
    internal Func<string, int?> ListedFiles { get; set; } = _ => null;

    internal int ListedFileCount(string mstName)
    {
        var count = ListedFiles(mstName);
        if (count is null)
        {
            EngineLog.Warning($"The login reply lists no files for master table {mstName}; it stays empty.");
            return 0;
        }

        return count.Value;
    }
}
