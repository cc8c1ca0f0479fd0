using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The frame scene "Main" under the main screens: for now a bare canvas where the header will go.
/// It carries no "Transition" object, so the current screen's effect is the first one found.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("MainCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
    }
}
