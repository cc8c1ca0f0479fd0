using System.Runtime.CompilerServices;

// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Engine.Testing.EngineCheckedTestFramework", "PuzzleBattle.Engine.Testing")]
[assembly: FailOnEngineException]
[assembly: TestCollectionOrderer("PuzzleBattle.Game.Tests.ExplorersFirst", "PuzzleBattle.Game.Tests")]

namespace PuzzleBattle.Game.Tests;

internal static class TestSetup
{
    // Each test on a fresh data folder, preferences in memory and the local server's cipher texts.
    [ModuleInitializer]
    internal static void EachTest()
    {
        TestDataFolder.ForEachTest();
        TestCipherKeys.LocalServerKeysForEachTest();
    }
}
