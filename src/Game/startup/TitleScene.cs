/*
 * Builds the title screen in code: a canvas stretched over the screen holds the background, the
 * picture, the tap area and the small controls, while the start logic sits with its helpers on a
 * separate object. Build assembles and wires; the flow itself begins when the tap area's click
 * reaches TitleStartButton.OnClickedButton.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>The scene "Title": the start button over the whole screen, the picture, the cache clear and the user id.</summary>
public static class TitleScene
{
    internal const string TitleVoice = "voice_title";

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("TitleCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        var root = canvas.SceneObject;
        var background = SceneKit.Child(root, "Background", Vector2.Zero, Vector2.Zero);
        background.Rect.Stretch();
        background.AddComponent<Image>();

        var chara = SceneKit.Child(root, "Chara", new Vector2(640f, 800f), new Vector2(0f, 80f));
        var view = chara.AddComponent<TitleCharaView>();
        view.image = chara.AddComponent<Image>();

        var road = scene.CreateObject("TitleStartButton");
        var start = road.AddComponent<TitleStartButton>();
        start.masterDownloader = road.AddComponent<MasterDataDownloader>();
        start.voiceController = road.AddComponent<VoiceController>();
        start.voiceController.assetName = [TitleVoice];
        // Needed for resuming a tutorial battle: with this field null, TitleStartButton goes to
        // "Home" whatever the tutorial progress.
        start.battleStartButton = road.AddComponent<BattleStartButton>();
        var tap = SceneKit.Child(root, "StartButton", Vector2.Zero, Vector2.Zero);
        tap.Rect.Stretch();
        tap.AddComponent<TouchArea>();
        // TitleStartButton locks this button during its requests and unlocks it after a failure. A
        // null button would make a declined login retry reload the title instead.
        start.button = tap.AddComponent<Button>();
        // The handler is bound by method name, so nameof keeps the binding valid through a rename.
        start.button.OnClick.AddCall(start, nameof(TitleStartButton.OnClickedButton));
        SceneKit.Text(tap, "TapText", "TAP TO START", new Vector2(0f, -420f), 36);

        var clear = SceneKit.Child(root, "CacheClear", Vector2.Zero, Vector2.Zero).AddComponent<UserClearButton>();
        SceneKit.Button(clear.SceneObject, "CacheClearButton", "キャッシュクリア", new Vector2(220f, -560f), clear, nameof(UserClearButton.OnClickedButton));
        var userId = SceneKit.Child(root, "UserID", Vector2.Zero, Vector2.Zero).AddComponent<UserIDTextTest>();
        userId.text = SceneKit.Text(userId.SceneObject, "Text", "", new Vector2(-200f, -600f), 20);

        scene.CreateObject("PushServiceLauncher").AddComponent<PushServiceLauncher>();
        scene.CreateObject("TrackingServiceLauncher").AddComponent<TrackingServiceLauncher>();
    }
}
