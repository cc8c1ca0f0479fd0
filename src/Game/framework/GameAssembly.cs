namespace PuzzleBattle.Game;

/// <summary>Anchor type for finding this assembly (scene catalogues, templates).</summary>
public static class GameAssembly
{
}
