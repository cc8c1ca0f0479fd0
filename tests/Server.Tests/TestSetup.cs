// Game code keeps manager instances and the running host in static slots, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Tests.EngineCheckedTestFramework", "PuzzleBattle.Server.Tests")]
