// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Engine.Testing.EngineCheckedTestFramework", "PuzzleBattle.Engine.Testing")]
[assembly: FailOnEngineException]
