/*
 * Adds the controls, sounds and banner around the board, on a canvas and a GameManager that
 * GameScene.Build has already set up. Build registers the skill erase effects with the host's
 * resources, then creates objects and stores their components in the manager's controllers. The
 * fever, sound, pause and auto button controllers stay on the hub, so clicks on canvas buttons are
 * bound to them across objects. BuildPausePopup stands apart: it fills the separate Ingame_Pause
 * scene when the catalogue builds that one.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The "Game" scene's fever meter and frame, its music and chain sounds, the pause and auto buttons, the attack
/// banner, the skill erase effects of the built-in templates, and the "Ingame_Pause" popup.
/// </summary>
public static class GameSceneControls
{
    /// <summary>
    /// Number of chain clips, counted from 1: se_combo_01 to se_combo_10.
    /// </summary>
    public const int ChainClipCount = 10;

    /// <summary>The erase effect numbers the board marks (the active skill's is 1).</summary>
    public const int EraseEffectCount = 3;

    /// <summary>
    /// Lifetime handed to TimedRecycle; once it is over, the reusable effect can serve a later
    /// erasure.
    /// </summary>
    public const float EraseEffectSeconds = 0.5f;

    /// <summary>
    /// Needs a manager whose fever, sound, pause, auto button, time limit and board fields are set.
    /// Null arguments throw at once, but an unset field would fail later, inside the step that uses
    /// it.
    /// </summary>
    public static void Build(SceneObject canvasObject, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        ArgumentNullException.ThrowIfNull(manager);
        // The resources are reached through the canvas's scene, so the canvas must already belong
        // to one.
        RegisterEraseEffects(canvasObject.Scene.Host.Resources);
        BuildFever(canvasObject, manager);
        BuildSound(manager);
        BuildComboSound(manager.puzzleController);
        BuildButtons(canvasObject, manager);
        BuildBanner(canvasObject);
    }

    /// <summary>The skill erase effects "Effects/EraseEffect/IngameActiveSkillEffect{k}" of the built-in templates.</summary>
    public static void RegisterEraseEffects(ResourceCatalogue resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        for (var k = 1; k <= EraseEffectCount; k++)
        {
            var path = PuzzleImageChanger.EraseEffectPath(k);
            // A path that is already registered is kept. This lets the method run again for
            // another battle, and lets a template registered earlier take precedence.
            if (resources.Contains(path))
            {
                continue;
            }

            // Placed on every skill erasure: ended ones are built again.
            var name = "IngameActiveSkillEffect" + k;
            // The factory captures name, a fresh local in each turn of the loop, so the second
            // template still builds IngameActiveSkillEffect2. Capturing k instead would show its
            // final value, 4, to all three.
            resources.RegisterAsset(path, new Template(name, () =>
            {
                var effect = new SceneObject(name);
                effect.AddComponent<Image>().RaycastTarget = false;
                effect.AddComponent<TimedRecycle>().Seconds = EraseEffectSeconds;
                return effect;
            }) { Reusable = true });
        }
    }

    /// <summary>The "Ingame_Pause" popup: resume (its close button) and retire.</summary>
    public static void BuildPausePopup(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var popup = SceneKit.BuildPopup(scene, SceneName.Ingame_Pause);
        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(560f, 520f), Vector2.Zero);
        frame.AddComponent<Image>();
        SceneKit.Text(frame, "Title", "ポーズ", new Vector2(0f, 180f), 32);
        var manager = frame.AddComponent<PauseManager>();
        var retire = frame.AddComponent<PauseRetireButtonController>();
        // The retire controller holds this component and the resume button calls it directly, so
        // it must be added before the resume button is made.
        retire.transitionButton = frame.AddComponent<TransitionButton>();
        retire.textSelector = Selector(frame, BattleTexts.RetireTextId);
        manager.retireController = retire;

        var resume = PopupButton(frame, "ResumeButton", "再開", new Vector2(0f, 20f), retire.transitionButton, nameof(TransitionButton.TransitionPopupClose));
        resume.SceneObject.Tag = TagName.CloseButton;
        PopupButton(frame, "RetireButton", "リタイア", new Vector2(0f, -140f), retire, nameof(PauseRetireButtonController.OnRetireButtonClicked));
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    /// <summary>
    /// Points a text selector at one entry of the ConfirmPopupData master. The retire and auto
    /// texts differ in the id alone.
    /// </summary>
    private static MasterTextSelector Selector(SceneObject owner, int id)
    {
        var selector = owner.AddComponent<MasterTextSelector>();
        selector.masterName = TextMasterDataManager.ConfirmPopupData;
        selector.id = id;
        return selector;
    }

    /// <summary>
    /// Replaces the size that SceneKit.Button gave with 320 by 100, so both popup buttons match.
    /// The operation is the name of a method on the target, called on a click.
    /// </summary>
    private static Button PopupButton(SceneObject parent, string name, string text, Vector2 position, Component target, string operation)
    {
        var button = SceneKit.Button(parent, name, text, position, target, operation);
        button.SceneObject.Rect.SizeDelta = new Vector2(320f, 100f);
        return button;
    }

    /// <summary>
    /// Fills the fever controller's display fields: the meter, and an overlay that holds the fade,
    /// the particles, the voice and the neon frame.
    /// </summary>
    private static void BuildFever(SceneObject canvasObject, GameManager manager)
    {
        var fever = manager.feverController;
        var meter = GameScene.Child(canvasObject, "FeverMeter");
        // Placed 30 units above the board's upper edge, which lies at 250.
        meter.LocalPosition = new Vector3(0f, 280f, 0f);
        meter.Rect.SizeDelta = new Vector2(600f, 24f);
        fever.meterImage = meter.AddComponent<Image>();
        fever.meterImage.Type = ImageType.Filled;
        // A filled image shows the share given by FillAmount: 0 starts the meter empty, and 0.5
        // would show half of it.
        fever.meterImage.FillAmount = 0f;
        fever.meterImage.RaycastTarget = false;

        var overlay = GameScene.Child(canvasObject, "FeverOverlay");
        // Centred on the board, whose middle is at y -100. Against the board's 600 by 700 this
        // leaves a margin of 20 units at the sides and 30 above and below.
        overlay.Rect.SizeDelta = new Vector2(640f, 760f);
        overlay.LocalPosition = new Vector3(0f, -100f, 0f);
        var overlayImage = overlay.AddComponent<Image>();
        overlayImage.RaycastTarget = false;
        // Alpha 0 keeps the overlay invisible until a fade raises it. The fade changes alpha
        // alone, so the white set here stays.
        overlayImage.Color = Color.White.WithAlpha(0f);
        fever.feverFade = overlay.AddComponent<ImageFade>();
        fever.feverFade.image = [overlayImage];
        fever.feverFade.isAlphaOnly = true;
        fever.feverFade.duration = 0.3f;
        var particle = GameScene.Child(overlay, "FeverParticle").AddComponent<ParticleSystem>();
        // The particles wait for a call to start them and then loop until they are stopped.
        particle.PlayOnAwake = false;
        particle.Loop = true;
        fever.feverParticle = particle;
        var voice = overlay.AddComponent<VoiceController>();
        voice.assetName = ["voice_011", "voice_012", "voice_013"];
        fever.feverVoice = voice;

        var neonAnimation = new AnimatorController("FeverNeon");
        neonAnimation.AddState(FeverNeon.NeonState, 1f, loop: true);
        var neon = GameScene.Child(overlay, "FeverFrame");
        neon.Rect.SizeDelta = new Vector2(640f, 760f);
        var lights = neon.AddComponent<FeverNeon>();
        // The lamps share one looping animation. This method creates no lamp itself; it gives
        // FeverNeon the means to make them.
        lights.neonTemplate = new Template("FeverNeonLight", () =>
        {
            var lamp = new SceneObject("FeverNeonLight");
            lamp.Rect.SizeDelta = new Vector2(80f, 80f);
            lamp.AddComponent<Image>().RaycastTarget = false;
            lamp.AddComponent<Animator>().Controller = neonAnimation;
            return lamp;
        });
    }

    private static void BuildSound(GameManager manager)
    {
        var sound = manager.soundController;
        // This is the time limit's own music component, not a second one, so what one controller
        // does to it also holds for the other.
        sound.bgm = manager.timeLimitController.bgmAudio;
        var feverMusic = GameScene.Child(manager.SceneObject, "FeverBGM").AddComponent<BraskoSkeleton.Audio.Audio>();
        feverMusic.loop = true;
        feverMusic.InitializeSource(new AudioClip("bgm_fever", 30f));
        sound.feverBgm = feverMusic;
        var startSe = GameScene.Child(manager.SceneObject, "FeverStartSE").AddComponent<BraskoSkeleton.Audio.Audio>();
        startSe.InitializeSource(new AudioClip("se_fever_start", 1f));
        sound.feverStartSe = startSe;
    }

    private static void BuildComboSound(PuzzleController board)
    {
        // The test asks for the exact type. A missing sound or a subclass chosen in
        // GameSceneSettings ends the method here, so a subclass keeps whatever sources and clips
        // it sets up itself.
        if (board.unitDeleteSound is not { } sound || sound.GetType() != typeof(PuzzleComboSoundController))
        {
            return;
        }

        // Chain clips and the special clip get separate sources, so starting one does not have to
        // replace the other.
        sound.source = board.SceneObject.AddComponent<AudioSource>();
        sound.specialSource = board.SceneObject.AddComponent<AudioSource>();
        // Clip number i lands at index i - 1: se_combo_01 at 0 and se_combo_10 at 9. The 00 format
        // pads the number to two digits.
        sound.clips = Enumerable.Range(1, ChainClipCount).Select(i => new AudioClip($"se_combo_{i:00}", 0.5f)).ToArray();
        sound.specialClip = new AudioClip("se_combo_special", 0.8f);
    }

    /// <summary>
    /// Places the pause and auto buttons as mirror images at x 260 and -260. The button objects
    /// belong to the canvas, while the methods they call belong to controllers on the hub.
    /// </summary>
    private static void BuildButtons(SceneObject canvasObject, GameManager manager)
    {
        var pause = manager.pauseController;
        var pauseObject = GameScene.Child(canvasObject, "PauseButton");
        pauseObject.LocalPosition = new Vector3(260f, 560f, 0f);
        pauseObject.Rect.SizeDelta = new Vector2(90f, 90f);
        pause.buttonImage = pauseObject.AddComponent<Image>();
        pause.enableSprite = new Sprite("ingame_pause_on", null, 0f, 0f, 90f, 90f);
        pause.disableSprite = new Sprite("ingame_pause_off", null, 0f, 0f, 90f, 90f);
        // Sets the look shown before the controller first changes it: pause starts with its
        // enabled sprite.
        pause.buttonImage.Sprite = pause.enableSprite;
        pause.button = pauseObject.AddComponent<Button>();
        pause.button.OnClick.AddCall(pause, nameof(PauseButtonController.OnClickPauseButton));

        var auto = manager.autoButtonController;
        var autoObject = GameScene.Child(canvasObject, "AutoButton");
        autoObject.LocalPosition = new Vector3(-260f, 560f, 0f);
        autoObject.Rect.SizeDelta = new Vector2(90f, 90f);
        auto.autoModeImage = autoObject.AddComponent<Image>();
        // The auto button has three looks: mode off, mode on and button disabled. It starts with
        // the off sprite.
        auto.autoModeDisableSprite = new Sprite("ingame_auto_off", null, 0f, 0f, 90f, 90f);
        auto.autoModeEnableSprite = new Sprite("ingame_auto_on", null, 0f, 0f, 90f, 90f);
        auto.autobuttonDisableSprite = new Sprite("ingame_auto_disable", null, 0f, 0f, 90f, 90f);
        auto.autoModeImage.Sprite = auto.autoModeDisableSprite;
        auto.autoButton = autoObject.AddComponent<Button>();
        auto.autoButton.OnClick.AddCall(auto, nameof(AutoButtonController.OnPushAutoButton));
        auto.confirmText = Selector(autoObject, BattleTexts.AutoTextId);
    }

    private static void BuildBanner(SceneObject canvasObject)
    {
        var banner = GameScene.Child(canvasObject, "AttackBanner");
        banner.LocalPosition = new Vector3(0f, 620f, 0f);
        // Unlike the pause and auto button controllers, this one sits on the object it controls,
        // and the method does not store it in the manager.
        var controller = banner.AddComponent<GameAttackCountryImageController>();
        var emblem = GameScene.Child(banner, "AttackCountry");
        controller.attackCountryImage = emblem.AddComponent<Image>();
        controller.attackCountryImage.RaycastTarget = false;
        var back = GameScene.Child(banner, "BossBack");
        controller.attackBossBackImage = back.AddComponent<Image>();
        controller.attackBossBackImage.RaycastTarget = false;
        controller.attackBossNameText = GameScene.Child(banner, "BossName").AddComponent<Label>();
        // Both sprite sets number Gi, Go and Shoku as 1, 2 and 3, so an emblem and its boss
        // background carry the same number.
        controller.attackGiSprite = new Sprite("ingame_attack_country_1", null, 0f, 0f, 200f, 80f);
        controller.attackGoSprite = new Sprite("ingame_attack_country_2", null, 0f, 0f, 200f, 80f);
        controller.attackShokuSprite = new Sprite("ingame_attack_country_3", null, 0f, 0f, 200f, 80f);
        controller.attackBackGiSprite = new Sprite("ingame_attack_boss_back_1", null, 0f, 0f, 400f, 80f);
        controller.attackBackGoSprite = new Sprite("ingame_attack_boss_back_2", null, 0f, 0f, 400f, 80f);
        controller.attackBackShokuSprite = new Sprite("ingame_attack_boss_back_3", null, 0f, 0f, 400f, 80f);
    }
}
