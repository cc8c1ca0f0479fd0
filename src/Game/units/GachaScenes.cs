/*
 * Assembles the gacha popups in code: the public methods fill a given scene, and the private
 * helpers make the buttons, lights and particles that are then wired into the manager and effect
 * components. The regular and tutorial gacha share one builder and differ in scene name and in
 * which buttons they show. Clicks are bound to a component and a method name, so a component has
 * to exist before its button is made. The main light animators carry an event partway through
 * their reveal state, and that event opens the status popup.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The gacha popups "Gacha" and "Tutorial_Gacha" with their reveal, and the confirmation "GachaConfirm".</summary>
public static class GachaScenes
{
    /// <summary>The reveal's state in every light animator; the first status popup opens <see cref="RevealTime"/> into it.</summary>
    internal const string RevealState = "Open";
    public const float RevealLength = 2f;
    /// <summary>
    /// Has to stay below RevealLength so that the event falls inside the state: at 1.5 of 2,
    /// another 0.5 of the reveal remains after the popup opens.
    /// </summary>
    public const float RevealTime = 1.5f;

    public static void BuildGacha(Scene scene) => Build(scene, SceneName.Gacha, tutorial: false);

    public static void BuildTutorialGacha(Scene scene) => Build(scene, SceneName.Tutorial_Gacha, tutorial: true);

    public static void BuildConfirm(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.GachaConfirm);
        var frame = SceneKit.Frame(popup.Window, new Vector2(560f, 480f));
        var confirm = frame.AddComponent<GachaConfirmManager>();
        SceneKit.Text(frame, "Title", "ガチャを引きますか？", new Vector2(0f, 180f), 28);
        // Two alternative rows share the same place in the frame: this one shows only icon and
        // price, the next also shows how many the player owns.
        confirm.noneHaveNumRoot = SceneKit.Child(frame, "NoneHaveNum", Vector2.Zero, new Vector2(0f, 60f));
        var icon = SceneKit.Picture(confirm.noneHaveNumRoot, "Icon", new Vector2(64f, 64f), new Vector2(-60f, 0f));
        var price = SceneKit.Text(confirm.noneHaveNumRoot, "Price", "", new Vector2(60f, 0f));
        confirm.existHaveNumRoot = SceneKit.Child(frame, "ExistHaveNum", Vector2.Zero, new Vector2(0f, 60f));
        // Icon and price sit 20 higher than in the other row, which leaves room for the owned
        // count at -40.
        var ticketIcon = SceneKit.Picture(confirm.existHaveNumRoot, "Icon", new Vector2(64f, 64f), new Vector2(-60f, 20f));
        var ticketPrice = SceneKit.Text(confirm.existHaveNumRoot, "Price", "", new Vector2(60f, 20f));
        confirm.haveNumText = SceneKit.Text(confirm.existHaveNumRoot, "HaveNum", "", new Vector2(0f, -40f), 20);
        // Both arrays use the same order: index 0 is the row without an owned count, index 1 the
        // row with it. Keep them aligned, or an icon and a price from different rows are paired.
        confirm.consumeIcons = [icon, ticketIcon];
        confirm.consumeNumTexts = [price, ticketPrice];
        SceneKit.Button(frame, "YesButton", "はい", new Vector2(-130f, -160f), confirm, nameof(GachaConfirmManager.OnYesButton));
        var no = SceneKit.Button(frame, "NoButton", "いいえ", new Vector2(130f, -160f), confirm, nameof(GachaConfirmManager.OnNoButton));
        // This popup gets no SceneKit.CloseButton, so the No button carries the close tag and is
        // the one found by a search for that tag.
        no.SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    /// <summary>
    /// Creates the manager first, then the effect controller and its layers, then the buttons,
    /// because later steps refer to components made by earlier ones. The tutorial variant fills the
    /// same button fields as the regular one and hides what it does not use.
    /// </summary>
    private static void Build(Scene scene, string name, bool tutorial)
    {
        var popup = SceneKit.BuildPopup(scene, name);
        var frame = SceneKit.Frame(popup.Window, new Vector2(640f, 1000f));
        var manager = frame.AddComponent<GachaManager>();
        manager.gachaNameText = SceneKit.Text(frame, "GachaName", "", new Vector2(0f, 440f), 32);

        var effect = frame.AddComponent<GachaEffectController>();
        manager.effectController = effect;
        // Has to name a state that LightAnimator adds to its controllers; both sides use
        // RevealState, so renaming the constant keeps them in step.
        effect.animationName = RevealState;
        effect.backgroundImage = SceneKit.Picture(frame, "Background", new Vector2(620f, 980f), Vector2.Zero);
        // The background is created after the title label and reaches 490 up from the centre, past
        // the title at 440. Moving it to the first place among its siblings keeps it behind the
        // title.
        effect.backgroundImage.SceneObject.SetAsFirstSibling();
        // An empty holder for the treasure box. It shares the centre (0, 80) with the light, the
        // unit picture, the particles and the animators, so the layers of the reveal line up; move
        // them together.
        effect.treasureboxRoot = SceneKit.Child(frame, "TreasureBox", new Vector2(320f, 320f), new Vector2(0f, 80f));
        effect.lightImage = SceneKit.Picture(frame, "Light", new Vector2(480f, 480f), new Vector2(0f, 80f));
        effect.unitImage = SceneKit.Picture(frame, "UnitImage", new Vector2(512f, 512f), new Vector2(0f, 80f));
        effect.blueLight = Light("gacha_light_blue", new Color(0.3f, 0.5f, 1f));
        effect.goldLight = Light("gacha_light_gold", new Color(1f, 0.8f, 0.2f));
        effect.rainbowLight = Light("gacha_light_rainbow", new Color(1f, 0.4f, 0.9f));
        effect.blueParticle = Particle(frame, "BlueParticle");
        effect.goldParticle = Particle(frame, "GoldParticle");
        effect.rainbowParticle = Particle(frame, "RainbowParticle");
        effect.gacha10Particle = Particle(frame, "Gacha10Particle");
        effect.lightEffectAnimator = LightAnimator(frame, "LightEffect", opensStatus: true);
        effect.lightEffect10Animator = LightAnimator(frame, "LightEffect10", opensStatus: true);
        // The light ball gets the same two states but no popup event, so playing its reveal does
        // not open the status popup. It also starts hidden, unlike the two main lights.
        effect.lightballEffect = LightAnimator(frame, "LightBall", opensStatus: false);
        effect.lightballEffect.SceneObject.SetActive(false);
        effect.soundEffect = frame.AddComponent<SoundEffectController>();
        effect.soundEffect.assetName = [new AudioClip("voice_gacha_start", 0.8f), new AudioClip("voice_gacha_open", 0.8f)];

        var buttons = SceneKit.Child(frame, "Buttons", Vector2.Zero, new Vector2(0f, -300f));
        manager.gachaButtonController = StartButton(buttons, "GachaButton", 1, new Vector2(-150f, 0f));
        manager.gacha10ButtonController = StartButton(buttons, "Gacha10Button", 10, new Vector2(150f, 0f));
        // StartButton puts the Button on the same object as the controller, so the effect
        // controller can hold the very buttons the player presses.
        effect.gachaStartButton = manager.gachaButtonController.GetComponent<Button>();
        effect.gacha10StartButton = manager.gacha10ButtonController.GetComponent<Button>();
        if (tutorial)
        {
            // The tutorial draws once, for free, from a button of its own.
            manager.gachaButtonController.SceneObject.SetActive(false);
            // The regular buttons are hidden, not left out, because the manager and the effect
            // controller already hold references to them.
            manager.gacha10ButtonController.SceneObject.SetActive(false);
            SceneKit.Button(buttons, "TutorialGachaButton", "ガチャを引く", Vector2.Zero, manager, nameof(GachaManager.StartTutorialGacha));
        }
        else
        {
            // Only the regular gacha assigns proportionButton; in the tutorial the field is left
            // untouched.
            effect.proportionButton = SceneKit.Button(frame, "ProbabilityButton", "提供割合", new Vector2(220f, 380f), manager, nameof(GachaManager.OnStartGacha));
        }

        effect.closeButton = SceneKit.CloseButton(popup, frame, new Vector2(0f, -440f));
        if (tutorial)
        {
            // The close button is built and assigned in both variants, but the tutorial starts
            // with it hidden.
            effect.closeButton.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Builds one start button and returns its controller. The count is stored in gachaCount, which
    /// the controller later passes on when the draw is confirmed, so it decides the number of draws
    /// as well as the label.
    /// </summary>
    private static GachaStartButtonController StartButton(SceneObject parent, string name, int count, Vector2 position)
    {
        var obj = SceneKit.Child(parent, name, new Vector2(260f, 120f), position);
        obj.AddComponent<Image>();
        var start = obj.AddComponent<GachaStartButtonController>();
        start.gachaCount = count;
        start.buttonText = SceneKit.Text(obj, "Text", "ガチャ", new Vector2(0f, 30f));
        start.consumeItemIcon = SceneKit.Picture(obj, "ConsumeIcon", new Vector2(40f, 40f), new Vector2(-60f, -25f));
        start.consumeItemNum = SceneKit.Text(obj, "ConsumeNum", "", new Vector2(30f, -25f));
        start.goldSprite = Light("icon_crystal", new Color(0.6f, 0.9f, 1f));
        start.silverSprite = Light("icon_coin", new Color(0.9f, 0.9f, 0.5f));
        // The click goes to the controller's OnStartGacha, which asks for confirmation and does
        // not draw at once.
        obj.AddComponent<Button>().OnClick.AddCall(start, nameof(GachaStartButtonController.OnStartGacha));
        // Any count other than 1 is labelled as ten draws, so a button for a third count needs a
        // label of its own here.
        SceneKit.Text(obj, "Count", count == 1 ? "1回" : "10連", new Vector2(0f, 70f), 18);
        return start;
    }

    /// <summary>
    /// The particle object is returned inactive and shows nothing until its holder activates it.
    /// </summary>
    private static SceneObject Particle(SceneObject parent, string name)
    {
        var obj = SceneKit.Child(parent, name, new Vector2(320f, 320f), new Vector2(0f, 80f));
        obj.AddComponent<ParticleSystem>();
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A light with the states "Wait" and the reveal; the reveal of the main lights opens the first status popup.</summary>
    private static Animator LightAnimator(SceneObject parent, string name, bool opensStatus)
    {
        var obj = SceneKit.Child(parent, name, new Vector2(480f, 480f), new Vector2(0f, 80f));
        var controller = new AnimatorController(name);
        // The waiting state loops, while the reveal below is added without the loop argument.
        controller.AddState(GachaEffectController.WaitState, 1f, loop: true);
        var reveal = controller.AddState(RevealState, RevealLength);
        if (opensStatus)
        {
            // The event names a method of this component, so the component is placed on the object
            // that also gets the animator.
            obj.AddComponent<GachaAnimationCallback>();
            reveal.AddEvent(RevealTime, nameof(GachaAnimationCallback.OnOpenStatusPopup));
        }

        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Makes a single-colour 8 by 8 sprite, so no image asset is needed. Used for the three reveal
    /// lights and for the currency icons of the start buttons.
    /// </summary>
    private static Sprite Light(string name, Color color)
    {
        // Four bytes per pixel, 256 in all, in the order red, green, blue, alpha.
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The cast drops the fraction and does not clamp, so colour parts have to lie between
            // 0 and 1. The blue light's 0.3, 0.5 and 1 become 76, 127 and 255.
            pixels[i] = (byte)(color.R * 255f);
            pixels[i + 1] = (byte)(color.G * 255f);
            pixels[i + 2] = (byte)(color.B * 255f);
            pixels[i + 3] = 255;
        }

        return Sprite.FromTexture(new Texture(8, 8, pixels, name));
    }
}
