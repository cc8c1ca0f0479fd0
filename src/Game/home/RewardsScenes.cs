/*
 * Builds the present box and its totals popup in code and registers both builders under their
 * scene names. BuildRewards creates the list, the receive-all button and its finished look, and
 * gives the list a template from which rows are made. BuildRewardAllGet creates five reward frames
 * and hands them to the popup's manager, which fills or hides them when it starts. The receive
 * buttons are only wired here: they get their list and present number later, when the list or a
 * row initialises them.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The present box "Rewards" and its popup "Reward_All_Get".</summary>
public static class RewardsScenes
{
    public const string TopText = "プレゼントを受け取りました";
    /// <summary>
    /// The placeholder takes the name of the last new present when the announcement is shown.
    /// </summary>
    public const string TicketText = "{0}がプレゼントボックスに届きました";
    public const string ReceiveText = "受け取る";
    public const string ReceiveAllText = "一括受け取り";
    /// <summary>
    /// Used for both the row's own size and the template's size, which have to agree for the list
    /// to place rows correctly.
    /// </summary>
    public const float RowHeight = 150f;
    public const float RowGap = 10f;

    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Rewards, BuildRewards);
        scenes.Register(SceneName.Reward_All_Get, BuildRewardAllGet);
    }

    public static void BuildRewards(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Rewards);
        var root = screen.Root;
        SceneKit.Text(root, "Title", "プレゼント", new Vector2(0f, 380f), 32);

        // The view is 640 high, so four rows of 150 with three gaps of 10 take 630 and fit without
        // scrolling.
        var (view, list) = SceneKit.List<RewardsScrollView>(root, "PresentList", new Vector2(680f, 640f), new Vector2(0f, 340f), RowGap);
        list.contentTemplate = RowTemplate();
        list.isAddContent = false;
        list.deleteAnimationSpeed = 0.1f;
        _ = view;

        var all = SceneKit.Child(root, "AllReceiveButton", new Vector2(300f, 90f), new Vector2(0f, -360f));
        var allImage = all.AddComponent<Image>();
        var receiveAll = all.AddComponent<RewardsReceiveButton>();
        Texts(all, receiveAll);
        var allButton = all.AddComponent<Button>();
        // The handler is bound by method name; nameof makes a rename show up when compiling.
        allButton.OnClick.AddCall(receiveAll, nameof(RewardsReceiveButton.OnClickedButton));
        var label = SceneKit.Child(all, "ReceiveImage", new Vector2(240f, 60f), Vector2.Zero);
        var labelImage = label.AddComponent<Image>();
        // The label image lies over the button, so it must not catch the clicks meant for the
        // button beneath.
        labelImage.RaycastTarget = false;
        SceneKit.Text(label, "Text", ReceiveAllText, Vector2.Zero);
        var sprite = all.AddComponent<RewardsAllReceiveSprite>();
        sprite.button = allButton;
        sprite.backgroundImage = allImage;
        sprite.receiveImage = labelImage;
        // These sprites are only stored here. They appear when the list finds itself empty and
        // calls Disable.
        sprite.background = new Sprite("button_gray", null, 0f, 0f, 300f, 90f);
        sprite.receive = new Sprite("receive_all_done", null, 0f, 0f, 240f, 60f);
        // The list initialises this button after it has gone through the presents; without the
        // link the button would have no list and a click would do nothing.
        list.allReceiveButton = receiveAll;
        list.allReceiveSprite = sprite;
    }

    public static void BuildRewardAllGet(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Reward_All_Get);
        CloseButtonBackground.AttachTo(popup.Backdrop);
        // The fields filled below are the ones OnStart writes to, so each root must be paired with
        // the number label of the same kind.
        var manager = popup.Canvas.SceneObject.AddComponent<RewardAllGetManager>();
        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(640f, 700f), Vector2.Zero);
        frame.AddComponent<Image>();
        SceneKit.Text(frame, "Title", RewardsReceiveButton.TitleText, new Vector2(0f, 300f), 32);
        (manager.gachaTicketRoot, manager.gachaTicket) = Kind(frame, "GachaTicket", new Vector2(-200f, 120f));
        (manager.skillTicketRoot, manager.skillTicket) = Kind(frame, "SkillTicket", new Vector2(0f, 120f));
        (manager.levelTicketRoot, manager.levelTicket) = Kind(frame, "LevelTicket", new Vector2(200f, 120f));
        (manager.crystalRoot, manager.crystal) = Kind(frame, "Crystal", new Vector2(-100f, -130f));
        (manager.coinRoot, manager.coin) = Kind(frame, "Coin", new Vector2(100f, -130f));
        var close = SceneKit.Child(frame, "CloseButton", new Vector2(220f, 80f), new Vector2(0f, -290f));
        close.Tag = TagName.CloseButton;
        close.AddComponent<Image>();
        // The closing component sits on the frame, and the button's click calls it from there.
        var closer = frame.AddComponent<PopupCloseButton>();
        close.AddComponent<Button>().OnClick.AddCall(closer, nameof(PopupCloseButton.OnCloseButton), false);
        SceneKit.Text(close, "Text", "OK", Vector2.Zero);
    }

    /// <summary>
    /// The factory runs for each row, so each has its own button with its own present number and
    /// its own receiving flag. The texts stay empty until RewardsContent.Initialize fills them.
    /// </summary>
    private static Template RowTemplate() => new("RewardsContent", () =>
    {
        var row = new SceneObject("RewardsContent");
        row.Rect.SizeDelta = new Vector2(660f, RowHeight);
        row.AddComponent<Image>();
        var content = row.AddComponent<RewardsContent>();
        content.rewardFrame = RewardItemFrame.Create(row, "RewardItemFrame", new Vector2(-240f, 0f));
        // Shrinks the icon to 70 percent in width and height so that it suits the 150 high row.
        content.rewardFrame.SceneObject.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        content.descriptionText = SceneKit.Text(row, "Description", string.Empty, new Vector2(0f, 30f));
        content.receiveLimitText = SceneKit.Text(row, "ReceiveLimit", string.Empty, new Vector2(0f, -30f), 20);
        var button = SceneKit.Child(row, "ReceiveButton", new Vector2(160f, 70f), new Vector2(230f, 0f));
        button.AddComponent<Image>();
        var receive = button.AddComponent<RewardsReceiveButton>();
        Texts(button, receive);
        button.AddComponent<Button>().OnClick.AddCall(receive, nameof(RewardsReceiveButton.OnClickedButton));
        SceneKit.Text(button, "Text", ReceiveText, Vector2.Zero);
        content.button = receive;
        return row;
    }, new Vector2(660f, RowHeight));

    /// <summary>
    /// Puts two text selectors on the same object; only the fields tell them apart, so they cannot
    /// be fetched by type alone.
    /// </summary>
    private static void Texts(SceneObject owner, RewardsReceiveButton button)
    {
        button.topString = owner.AddComponent<MasterTextSelector>();
        button.topString.message = TopText;
        button.ticketString = owner.AddComponent<MasterTextSelector>();
        button.ticketString.message = TicketText;
    }

    /// <summary>
    /// The number label is a child of the frame, so hiding the returned root hides icon and number
    /// together. The name "Coin" gives the objects "CoinRoot" and "CoinNum".
    /// </summary>
    private static (SceneObject Root, Label Text) Kind(SceneObject parent, string name, Vector2 position)
    {
        var frame = RewardItemFrame.Create(parent, name + "Root", position);
        var text = SceneKit.Text(frame.SceneObject, name + "Num", "0", new Vector2(0f, -110f));
        return (frame.SceneObject, text);
    }
}
