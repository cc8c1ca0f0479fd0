namespace PuzzleBattle.Engine;

public enum LoadMode
{
    /// <summary>Replaces every loaded scene except the survive-scene-changes holder.</summary>
    Replace,

    /// <summary>Adds the scene to the loaded ones.</summary>
    Additive,
}
