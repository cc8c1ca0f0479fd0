using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The main screen "Home": for now a bare screen frame with its slide effect.</summary>
public static class HomeScene
{
    public static void Build(Scene scene) => SceneKit.BuildScreen(scene, SceneName.Home);
}
