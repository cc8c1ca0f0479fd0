using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

public partial class MasterDataManager
{
    private static MasterDataManager? instance;

    public static MasterDataManager Instance => instance ??= new MasterDataManager();

    /// <summary>Where the stored master files are read from.</summary>
    internal MasterFileStore Store { get; set; } = new(Path.Combine(Path.GetTempPath(), "MasterData"), text => text);

    /// <summary>How many split files the login reply lists for a table; null when it lists none.</summary>
    internal Func<string, int?> ListedFiles { get; set; } = _ => null;

    /// <summary>Forgets a stored file's hash so that the next start fetches it again.</summary>
    internal Action<string, int> ForgetHash { get; set; } = (_, _) => { };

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

    internal void ForgetStoredFile(string mstName, int index)
    {
        Store.Delete(mstName, index);
        ForgetHash(mstName, index);
    }
}
