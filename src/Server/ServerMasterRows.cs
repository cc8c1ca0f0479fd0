using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>Rows of the content's master sources, which the served master files are made from.</summary>
internal static class ServerMasterRows
{
    public static T[] Read<T>(string mstName) where T : class, new() =>
        ReadFile<T>(Path.Combine(ContentFolders.Master, mstName + ".json"));

    /// <summary>The rows of a JSON row array file; none when the file is missing.</summary>
    public static T[] ReadFile<T>(string path) where T : class, new() =>
        File.Exists(path) ? JsonRecord.Read<RowList<T>>("{\"rows\":" + File.ReadAllText(path) + "}")?.rows ?? [] : [];

    /// <summary>The highest level of <paramref name="table"/> whose experience is at most <paramref name="exp"/>; 1 when none.</summary>
    public static int LevelOf((int Level, int Exp)[] table, int exp)
    {
        var level = 1;
        foreach (var row in table)
        {
            if (row.Exp <= exp)
            {
                level = Math.Max(level, row.Level);
            }
        }

        return level;
    }

    private sealed class RowList<T>
    {
        public T[] rows = [];
    }
}
