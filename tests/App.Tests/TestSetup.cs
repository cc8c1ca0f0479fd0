using System.Runtime.CompilerServices;

// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Engine.Testing.EngineCheckedTestFramework", "PuzzleBattle.Engine.Testing")]
[assembly: FailOnEngineException]

namespace PuzzleBattle.App.Tests;

internal static class TestSetup
{
    // Each test on a fresh data folder, preferences in memory and the local server's cipher texts; the auto hand's
    // waits before a retry on a wall clock that moves only when slept on, so that they pass at once.
    [ModuleInitializer]
    internal static void EachTest()
    {
        TestDataFolder.ForEachTest();
        TestCipherKeys.LocalServerKeysForEachTest();
        TestFlow.EachTest(static () => SteppedWallClock.ForThisFlow());
    }
}
