namespace PuzzleBattle.Protocol.Json;

/// <summary>The text is left to the tolerant reader.</summary>
internal sealed class StrictRefusal : Exception
{
}
