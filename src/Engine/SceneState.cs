namespace PuzzleBattle.Engine;

public enum SceneState
{
    /// <summary>Asked for; it is built at the start of the next frame.</summary>
    Pending,
    Loaded,
    Unloaded,
}
