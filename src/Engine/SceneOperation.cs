namespace PuzzleBattle.Engine;

/// <summary>A scene load or unload; <see cref="Scene"/> is the scene instance it acts on.</summary>
public sealed class SceneOperation : EngineOperation
{
    internal SceneOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }
}
