using System.Numerics;
using PuzzleBattle.Framework.Dialog;

namespace PuzzleBattle.Framework.Testing;

/// <summary>
/// The framework's own scenes and resources ("Boot", "Loading", "Confirm", the dialogs, the transition manager)
/// with plain stand-ins for the scenes a game gives it: "Title" and "Main" whole scenes, "Home" a screen over
/// "Main" and "Game_Contract" a popup answered yes or no.
/// </summary>
internal static class StandInScenes
{
    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var resources = host.Resources;
        resources.RegisterAsset(UISettings.ResourcePath, new UISettings());
        DialogCatalogue.Register(resources);
        resources.RegisterTemplate(TransitionManager.TemplatePath, () =>
        {
            var obj = new SceneObject(nameof(TransitionManager));
            obj.AddComponent<TransitionManager>();
            return obj;
        });

        var scenes = host.Scenes.Catalogue;
        scenes.Register(SceneName.Boot, BootScene.Build);
        scenes.Register(SceneName.Loading, LoadingScene.Build);
        scenes.Register(SceneName.Confirm, ConfirmScene.Build);
        scenes.Register(SceneName.Title, scene => WholeScene(scene, "TitleCanvas"));
        scenes.Register(SceneName.Main, scene => WholeScene(scene, "MainCanvas"));
        scenes.Register(SceneName.Home, scene => SceneKit.BuildScreen(scene, SceneName.Home));
        scenes.Register(SceneName.Game_Contract, scene =>
        {
            var popup = SceneKit.BuildPopup(scene, SceneName.Game_Contract);
            var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 800f));
            SceneKit.AnswerButton(frame, "YesButton", "YES", new Vector2(-140f, -330f), answer: true, isCloseButton: false);
            SceneKit.AnswerButton(frame, "NoButton", "NO", new Vector2(140f, -330f), answer: false, isCloseButton: true);
        });
    }

    // A scene of its own with a full-screen canvas and no effect: a change to it fades.
    private static void WholeScene(Scene scene, string canvasName)
    {
        var canvas = scene.CreateObject(canvasName).AddComponent<Engine.UI.Canvas>();
        canvas.SceneObject.Rect.Stretch();
    }
}
