using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Testing;

/// <summary>
/// Keeps every test away from the real user's data and from the other tests' data: each test's persistent data
/// folder is a fresh folder under a temporary folder of the run and its preferences store lives in memory.
/// </summary>
internal static class TestDataFolder
{
    private static int s_tests;

    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pb-game-tests-" + Guid.NewGuid().ToString("N"));

    // Each run's folders go with the run, so runs do not pile up in the temporary folder.
    static TestDataFolder() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => Remove();

    private static void Remove()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open at exit keeps the folder; nothing depends on it.
        }
    }

    /// <summary>Gives every test of the assembly a fresh folder and store; called from its module initializer.</summary>
    public static void ForEachTest() => TestFlow.EachTest(static () =>
    {
        PersistentData.SetFolder(System.IO.Path.Combine(Path, Interlocked.Increment(ref s_tests).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Preferences.Current = new MemoryPreferencesStore();
    });
}
