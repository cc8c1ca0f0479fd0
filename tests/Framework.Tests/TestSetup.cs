// Every test is also checked for exceptions the engine log received until its class was disposed.
[assembly: TestFramework("PuzzleBattle.Tests.EngineCheckedTestFramework", "PuzzleBattle.Framework.Tests")]
