using System.Runtime.CompilerServices;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Tests;

/// <summary>
/// Keeps every game test away from the real user's data: the persistent data folder is a fresh temporary
/// folder for the run and the current preferences store lives in memory, unless a test sets its own.
/// </summary>
internal static class TestDataFolder
{
    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pb-game-tests-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    internal static void Initialize()
    {
        PersistentData.SetFolder(Path);
        Preferences.Current = new MemoryPreferencesStore();
    }
}
