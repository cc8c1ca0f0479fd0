/*
 * Builds the popup's object tree in code and hands its parts to one TreasureBoxObtainManager
 * through that component's fields. Build makes the popup shell and the manager first, then the
 * frame's texts and pictures, and the two button layouts last. Each button goes through the
 * private Button helper, which sends its click to the manager's OnClickedButton together with the
 * button's number. No layout is chosen here and the title, top, bottom and price labels start
 * empty, so the manager's fields are the only link to whatever fills them.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// The popup scene "Treasure_Box_Obtain": three texts, the box picture with its animation or a reward icon, and two
/// layouts. The "get" layout has one close button (0); the "open" layout has the buy button (1), the discard button
/// (2) and a close button (0). Each layout's close button carries the "CloseButton" tag, so the back key and a tap
/// on the backdrop close without an answer.
/// </summary>
public static class TreasureBoxObtainScene
{
    public const string OkText = "OK";
    public const string OpenText = "開ける";
    public const string DiscardText = "破棄する";
    public const string CloseText = "閉じる";

    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Treasure_Box_Obtain);
        CloseButtonBackground.AttachTo(popup.Backdrop);
        // Added before the buttons are made, because each of them takes this component as its
        // click target.
        var manager = popup.Canvas.SceneObject.AddComponent<TreasureBoxObtainManager>();

        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(600f, 760f), Vector2.Zero);
        manager.backgroundImage = frame.AddComponent<Image>();
        manager.titleText = SceneKit.Text(frame, "Title", string.Empty, new Vector2(0f, 320f), 32);
        manager.topText = SceneKit.Text(frame, "Top", string.Empty, new Vector2(0f, 250f));
        manager.bottomText = SceneKit.Text(frame, "Bottom", string.Empty, new Vector2(0f, -120f));

        var box = SceneKit.Child(frame, "TreasureBox", new Vector2(240f, 240f), new Vector2(0f, 80f));
        manager.treasureBoxImage = box.AddComponent<Image>();
        manager.treasureBoxImage.Sprite = new Sprite("treasure_box", null, 0f, 0f, 240f, 240f);
        // The picture is decoration, so it must not catch taps meant for what lies behind it.
        manager.treasureBoxImage.RaycastTarget = false;
        var boxAnimation = new AnimatorController("TreasureBox");
        // The state name comes from the manager's own constant, so both sides keep naming the same
        // state.
        boxAnimation.AddState(TreasureBoxObtainManager.BoxAnimationState, 1f, loop: true);
        manager.treasureBoxAnimator = box.AddComponent<Animator>();
        manager.treasureBoxAnimator.Controller = boxAnimation;

        // The reward frame and the unit picture share the box's centre (0, 80), so showing one
        // without hiding the others would overlap them.
        manager.rewardItemFrame = RewardItemFrame.Create(frame, "RewardItemFrame", new Vector2(0f, 80f));
        manager.unitImage = SceneKit.Child(frame, "UnitImage", new Vector2(240f, 240f), new Vector2(0f, 80f)).AddComponent<Image>();
        manager.unitImage.Enabled = false;
        manager.skillLevelUpObject = SceneKit.Child(frame, "SkillLevelUp", new Vector2(300f, 80f), new Vector2(0f, -40f));
        SceneKit.Text(manager.skillLevelUpObject, "Text", "スキルレベルアップ！", Vector2.Zero);
        // Switching off the whole object hides its child text too; disabling a single component,
        // as for the unit picture, would not.
        manager.skillLevelUpObject.SetActive(false);

        manager.getRoot = SceneKit.Child(frame, "GetRoot", new Vector2(600f, 120f), new Vector2(0f, -300f));
        Button(manager.getRoot, manager, "CloseButton", OkText, Vector2.Zero, 0, closes: true);

        manager.openRoot = SceneKit.Child(frame, "OpenRoot", new Vector2(600f, 240f), new Vector2(0f, -260f));
        // Buy and discard stay untagged, so the back key and a backdrop tap do not choose them.
        var buy = Button(manager.openRoot, manager, "BuyButton", OpenText, new Vector2(-140f, 40f), 1, closes: false);
        manager.buyButton = buy.SceneObject.AddComponent<TreasureBoxObtainBuyButton>();
        manager.buyButton.button = buy;
        manager.buyButton.backgroundImage = buy.GetComponent<Image>();
        manager.buyButton.grayButtonSprite = new Sprite("button_gray", null, 0f, 0f, 220f, 80f);
        manager.buyButton.iconImage = SceneKit.Child(buy.SceneObject, "Icon", new Vector2(40f, 40f), new Vector2(-70f, 0f)).AddComponent<Image>();
        manager.buyButton.priceText = SceneKit.Text(buy.SceneObject, "Price", string.Empty, new Vector2(40f, -24f), 20);
        // The price label is already below the button here, so the lookup relies on the caption
        // being found first; otherwise the list would hold the price twice and miss the caption.
        manager.buyButton.buttonTextList = [buy.SceneObject.GetComponentInChildren<Label>()!, manager.buyButton.priceText];
        Button(manager.openRoot, manager, "DiscardButton", DiscardText, new Vector2(140f, 40f), 2, closes: false);
        Button(manager.openRoot, manager, "CloseButton", CloseText, new Vector2(0f, -70f), 0, closes: true);
    }

    private static Button Button(SceneObject parent, TreasureBoxObtainManager manager, string name, string text, Vector2 position, int value, bool closes)
    {
        var button = SceneKit.Button(parent, name, text, position, manager, nameof(TreasureBoxObtainManager.OnClickedButton), value);
        if (closes)
        {
            button.SceneObject.Tag = TagName.CloseButton;
        }

        return button;
    }
}
