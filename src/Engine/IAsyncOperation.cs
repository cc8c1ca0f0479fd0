namespace PuzzleBattle.Engine;

/// <summary>Something that finishes later; per-frame tasks can yield it to wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
