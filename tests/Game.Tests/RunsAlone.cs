namespace PuzzleBattle.Game.Tests;

/// <summary>
/// Tests that run with no other test beside them: a headless App run that must reach a scene within a cap of frames
/// while its requests and loads pace it by the wall clock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
