namespace PuzzleBattle.Game.content;

/// <summary>Where a check-list entry lives on the device and how entries are matched across lists.</summary>
public static class CheckJsonDownloadExtension
{
    /// <summary>The entry's file below the download folder: asset_path + "/" + name + ".dat".</summary>
    public static string GetFileName(this APICheckJsonDownloadData.Data entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.asset_path + "/" + entry.name + ".dat";
    }

    /// <summary>The key that matches an entry across check lists.</summary>
    public static string GetKey(this APICheckJsonDownloadData.Data entry) => entry.asset_path + "/" + entry.name;
}
