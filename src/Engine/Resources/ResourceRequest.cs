namespace PuzzleBattle.Engine.Resources;

/// <summary>A background resource load.</summary>
public sealed class ResourceRequest<T> : EngineOperation
    where T : class
{
    /// <summary>The loaded asset once done; nothing when the path was missing.</summary>
    public T? Asset { get; private set; }

    internal void Finish(T? asset)
    {
        Asset = asset;
        Complete();
    }
}
