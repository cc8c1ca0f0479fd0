namespace PuzzleBattle.Game;

/// <summary>Paths named by a check list entry.</summary>
public static class CheckJsonDownloadExtension
{
    /// <summary>The entry's file below the download folder and the version folder: "&lt;asset_path&gt;/&lt;name&gt;.dat".</summary>
    public static string GetFileName(this APICheckJsonDownloadData.Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.asset_path + "/" + data.name + ".dat";
    }
}
