using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The scene "Title": for now a bare full-screen canvas with its background.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("TitleCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        var background = new SceneObject("Background", scene);
        background.SetParent(canvas.SceneObject, keepWorldPosition: false);
        background.Rect.Stretch();
        background.AddComponent<Image>();
    }
}
