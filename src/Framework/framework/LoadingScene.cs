using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>The popup "Loading" shown while the app waits for the server: a popup frame over everything.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene) => SceneKit.BuildPopup(scene, SceneName.Loading);
}
