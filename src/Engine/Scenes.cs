/*
 * Forwards each call to the scene system of whichever host is current at that moment, keeping no
 * state itself.
 */
namespace PuzzleBattle.Engine;

/// <summary>The running host's scenes, for code that has no host at hand.</summary>
public static class Scenes
{
    /// <summary>
    /// Inside this class the name System means this property, not the namespace.
    /// </summary>
    private static SceneSystem System => Host.RequireCurrent().Scenes;

    public static SceneCatalogue Catalogue => System.Catalogue;

    public static Scene? ActiveScene => System.ActiveScene;

    /// <summary>
    /// The returned scene stays pending until the next frame starts.
    /// </summary>
    public static Scene Load(string name, LoadMode mode = LoadMode.Replace) => System.Load(name, mode);

    public static SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Replace) => System.LoadAsync(name, mode);

    public static SceneOperation UnloadAsync(Scene scene) => System.UnloadAsync(scene);

    public static SceneOperation UnloadAsync(string name) => System.UnloadAsync(name);

    /// <summary>
    /// Searches loaded instances only, so a pending load is not found.
    /// </summary>
    public static Scene? GetSceneByName(string name) => System.GetSceneByName(name);
}
