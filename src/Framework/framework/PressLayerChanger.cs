using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>Brings its object in front of its siblings when pressed.</summary>
public sealed class PressLayerChanger : Component
{
    public void OnPressed() => SceneObject.SetAsLastSibling();
}
