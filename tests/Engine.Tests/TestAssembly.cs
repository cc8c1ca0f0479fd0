// One engine host runs at a time per process, and the engine log is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Tests.EngineCheckedTestFramework", "PuzzleBattle.Engine.Tests")]
