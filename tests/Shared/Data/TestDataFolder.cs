using System.Runtime.CompilerServices;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Tests;

/// <summary>
/// Keeps every game test away from the real user's data and from the other tests' data: each test's persistent data
/// folder is a fresh folder under a temporary folder of the run, its preferences store lives in memory and its cipher
/// texts are the local server's, unless the test sets its own.
/// </summary>
internal static class TestDataFolder
{
    private static int s_tests;

    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pb-game-tests-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    internal static void Initialize() => TestFlow.EachTest(static () =>
    {
        PersistentData.SetFolder(System.IO.Path.Combine(Path, Interlocked.Increment(ref s_tests).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Preferences.Current = new MemoryPreferencesStore();
        CipherSettings.StartAfresh();
    });
}
