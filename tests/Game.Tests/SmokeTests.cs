/*
 * Resolves the game assembly's name through GameAssembly, so the assembly must load.
 */
namespace PuzzleBattle.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(typeof(GameAssembly).Assembly.GetName().Name);
}
