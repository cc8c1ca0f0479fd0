namespace PuzzleBattle.Engine;

/// <summary>An engine operation (a scene load or unload, a resource load) that reports done at least one frame
/// after it was asked for.</summary>
public class EngineOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal void Complete() => IsDone = true;
}
