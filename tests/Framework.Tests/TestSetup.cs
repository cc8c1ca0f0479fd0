using System.Runtime.CompilerServices;

// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Engine.Testing.EngineCheckedTestFramework", "PuzzleBattle.Engine.Testing")]
[assembly: FailOnEngineException]

namespace PuzzleBattle.Framework.Tests;

internal static class TestSetup
{
    // Each test on a fresh data folder and preferences in memory.
    [ModuleInitializer]
    internal static void EachTest()
    {
        TestDataFolder.ForEachTest();
    }
}
