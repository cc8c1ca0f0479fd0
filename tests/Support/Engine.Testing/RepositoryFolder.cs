namespace PuzzleBattle.Engine.Testing;

/// <summary>The repository's folders, found from the test output a few folders below the solution.</summary>
internal static class RepositoryFolder
{
    private static readonly Lazy<string> Found = new(Find);

    /// <summary>The folder that holds the solution file.</summary>
    public static string Root => Found.Value;

    /// <summary>A folder or file below the root, by its parts.</summary>
    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PuzzleBattle.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No PuzzleBattle.sln above {AppContext.BaseDirectory}.");
    }
}
