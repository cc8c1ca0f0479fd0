/*
 * Builds the title screen, the download screen and the account popups from code. StartupKit
 * supplies the shared controls, and the scene classes place them, add the components that hold the
 * behaviour and fill those components' fields. Control then runs from a button's click call, bound
 * by method name, into its component. The title and download scenes each create a canvas and a
 * TitleStartButton object, while the popups get their outer structure from SceneKit.BuildPopup.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>Controls of the title and account scenes, placed on a parent by size and position.</summary>
internal static class StartupKit
{
    /// <summary>
    /// Passes straight through to SceneKit, so that the helpers below and the scene builders create
    /// their objects in one way.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position) =>
        SceneKit.Child(parent, name, size, position);

    public static Label Text(SceneObject parent, string name, string text, Vector2 position, int size = 24) =>
        SceneKit.Text(parent, name, text, position, size);

    /// <summary>
    /// The operation is a method name looked up on the target, so callers use nameof to keep it
    /// valid through a rename. The size is fixed at 220 by 80, hence two buttons in a row need
    /// their positions at least 220 apart; the popups use -140 and 140, which leaves a gap of 60.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Component target, string operation, object? argument = null)
    {
        var obj = Child(parent, name, new Vector2(220f, 80f), position);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddCall(target, operation, argument);
        Text(obj, "Text", text, Vector2.Zero);
        return button;
    }

    /// <summary>A button that hands <paramref name="answer"/> back to the opener and closes its popup.</summary>
    public static Button AnswerButton(SceneObject parent, string name, string text, Vector2 position, bool answer, bool isCloseButton)
    {
        // The closer goes on the parent and not on the button, and each call adds another one: a
        // frame with a yes and a no button carries two. They do not conflict, because the answer
        // travels as the argument of the click call.
        var closer = parent.AddComponent<PopupCloseButton>();
        var button = Button(parent, name, text, position, closer, nameof(PopupCloseButton.OnCloseButton), answer);
        if (isCloseButton)
        {
            // The tag marks the button that stands for closing the popup; the callers here set it
            // for the answer false.
            button.SceneObject.Tag = TagName.CloseButton;
        }

        return button;
    }

    /// <summary>
    /// The text label is created as a child and assigned to the field, which needs it to show what
    /// is typed. The type and limit are passed on unchanged.
    /// </summary>
    public static InputField Input(SceneObject parent, string name, Vector2 position, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var obj = Child(parent, name, new Vector2(420f, 64f), position);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextLabel = Text(obj, "Text", "", Vector2.Zero);
        return field;
    }

    /// <summary>
    /// The panel gets the same parent position as the window's origin, so control positions in a
    /// popup are offsets within this frame.
    /// </summary>
    public static SceneObject Frame(SceneObject window, Vector2 size)
    {
        var frame = Child(window, "Frame", size, Vector2.Zero);
        frame.AddComponent<Image>();
        return frame;
    }
}

/// <summary>The scene "Title": the start button over the whole screen, the picture, the cache clear and the user id.</summary>
public static class TitleScene
{
    /// <summary>
    /// Asset name of the voice given to the title's VoiceController.
    /// </summary>
    public const string TitleVoice = "voice_title";

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("TitleCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        var root = canvas.SceneObject;
        // Created with size zero and then stretched, so the size passed here does not matter.
        var background = StartupKit.Child(root, "Background", Vector2.Zero, Vector2.Zero);
        background.Rect.Stretch();
        background.AddComponent<Image>();

        var chara = StartupKit.Child(root, "Chara", new Vector2(640f, 800f), new Vector2(0f, 80f));
        var view = chara.AddComponent<TitleCharaView>();
        // The image is added to the same object after the view, so the view's field has to be set
        // by hand.
        view.image = chara.AddComponent<Image>();

        // The start logic lives on an object outside the canvas, together with the downloader,
        // voice and battle start components it uses; the visible tap area is linked to it below.
        var road = scene.CreateObject("TitleStartButton");
        var start = road.AddComponent<TitleStartButton>();
        start.masterDownloader = road.AddComponent<MasterDataDownloader>();
        start.voiceController = road.AddComponent<VoiceController>();
        // The controller takes a list of names; the title supplies a single one.
        start.voiceController.assetName = [TitleVoice];
        start.battleStartButton = road.AddComponent<BattleStartButton>();
        // The tap area covers the whole screen and has a TouchArea instead of an Image, so it
        // brings no picture of its own over the title.
        var tap = StartupKit.Child(root, "StartButton", Vector2.Zero, Vector2.Zero);
        tap.Rect.Stretch();
        tap.AddComponent<TouchArea>();
        start.button = tap.AddComponent<Button>();
        start.button.OnClick.AddCall(start, nameof(TitleStartButton.OnClickedButton));
        StartupKit.Text(tap, "TapText", "TAP TO START", new Vector2(0f, -420f), 36);

        // The holder has no size and sits at the parent's origin; it carries the component, and
        // the button inside it has the real position.
        var clear = StartupKit.Child(root, "CacheClear", Vector2.Zero, Vector2.Zero).AddComponent<UserClearButton>();
        StartupKit.Button(clear.SceneObject, "CacheClearButton", "キャッシュクリア", new Vector2(220f, -560f), clear, nameof(UserClearButton.OnClickedButton));
        var userId = StartupKit.Child(root, "UserID", Vector2.Zero, Vector2.Zero).AddComponent<UserIDTextTest>();
        // Left empty here, since the user id is not known to this builder; the component receives
        // the label to work with.
        userId.text = StartupKit.Text(userId.SceneObject, "Text", "", new Vector2(-200f, -600f), 20);

        // The launchers need no visuals or links to other objects, so each stands alone in the
        // scene.
        scene.CreateObject("PushServiceLauncher").AddComponent<PushServiceLauncher>();
        scene.CreateObject("TrackingServiceLauncher").AddComponent<TrackingServiceLauncher>();
    }
}

/// <summary>The scene "DownLoading": the gauge, the percentage, and the road's second start button that goes on to the login.</summary>
public static class DownLoadingScene
{
    /// <summary>
    /// Assembles visuals and workers separately: the canvas holds what is seen, while the start
    /// button and manager objects stand beside it. The manager must get its start button, gauge and
    /// label here, as it skips whichever is missing, and without the start button the login would
    /// not begin after the downloads.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("DownLoadingCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        var root = canvas.SceneObject;
        var pictures = StartupKit.Child(root, "Pictures", Vector2.Zero, Vector2.Zero);
        var changer = pictures.AddComponent<DownloadingImageChanger>();
        // Both images share one size and place, so one covers the other; DownloadingImageChanger
        // gives each a new sprite separately.
        changer.image1 = StartupKit.Child(pictures, "Image1", new Vector2(640f, 480f), new Vector2(0f, 200f)).AddComponent<Image>();
        changer.image2 = StartupKit.Child(pictures, "Image2", new Vector2(640f, 480f), new Vector2(0f, 200f)).AddComponent<Image>();

        var road = scene.CreateObject("TitleStartButton");
        var start = road.AddComponent<TitleStartButton>();
        start.masterDownloader = road.AddComponent<MasterDataDownloader>();
        start.battleStartButton = road.AddComponent<BattleStartButton>();

        var manager = scene.CreateObject("DownloadingManager").AddComponent<DownloadingManager>();
        manager.startButton = start;
        var gauge = StartupKit.Child(root, "Gauge", new Vector2(560f, 32f), new Vector2(0f, -360f));
        manager.gaugeImage = gauge.AddComponent<Image>();
        manager.gaugeImage.Type = ImageType.Filled;
        // Gauge and text start in agreement at zero. After one of three files the manager sets a
        // third and "33%", as it cuts the fraction off; with an empty list neither is updated
        // before the login starts.
        manager.gaugeImage.FillAmount = 0f;
        manager.progressText = StartupKit.Text(root, "Progress", "0%", new Vector2(0f, -410f));
    }
}

/// <summary>The account and terms popups; each carries its "Transition" object from the popup frame.</summary>
public static class AccountScenes
{
    public const string ContractText = "利用規約に同意してゲームを始めますか？";

    /// <summary>
    /// The terms popup needs no manager: both buttons come from AnswerButton, which hands the
    /// answer to the opener and closes the popup.
    /// </summary>
    public static void BuildContract(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Game_Contract);
        var frame = StartupKit.Frame(popup.Window, new Vector2(600f, 800f));
        StartupKit.Text(frame, "Title", "利用規約", new Vector2(0f, 350f), 32);
        StartupKit.Text(frame, "Terms", ContractText, new Vector2(0f, 60f));
        StartupKit.AnswerButton(frame, "YesButton", "同意する", new Vector2(-140f, -330f), answer: true, isCloseButton: false);
        StartupKit.AnswerButton(frame, "NoButton", "同意しない", new Vector2(140f, -330f), answer: false, isCloseButton: true);
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildNameInput(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Name_Input);
        var frame = StartupKit.Frame(popup.Window, new Vector2(600f, 520f));
        StartupKit.Text(frame, "Title", "名前を入力してください", new Vector2(0f, 200f), 28);
        var register = frame.AddComponent<ConnectUserRegister>();
        // Names are limited to 10 characters by the field itself; StartConnect checks just for an
        // empty one.
        register.nameInput = StartupKit.Input(frame, "NameInput", new Vector2(0f, 60f), limit: 10);
        // The validation sits on the input's own object and needs the field assigned before its
        // handlers, bound below for each change and for the end of editing, can work on it.
        var validation = register.nameInput.SceneObject.AddComponent<UserNameVaridation>();
        validation.inputField = register.nameInput;
        register.nameInput.OnValueChanged.AddValueCall(validation, nameof(UserNameVaridation.OnChangedText));
        register.nameInput.OnEndEdit.AddValueCall(validation, nameof(UserNameVaridation.OnEndEdit));
        StartupKit.Button(frame, "RegisterButton", "決定", new Vector2(0f, -80f), register, nameof(ConnectUserRegister.StartConnect));
        var migration = frame.AddComponent<MigrationOpenButton>();
        StartupKit.Button(frame, "MigrationButton", "データ引き継ぎ", new Vector2(0f, -190f), migration, nameof(MigrationOpenButton.OnClickedButton));
    }

    /// <summary>
    /// The three steps are laid over each other at the frame's origin, and PasswordIssueManager
    /// shows one at a time. Everything that belongs to a step must be its child, or it would stay
    /// visible on the others.
    /// </summary>
    public static void BuildPasswordIssue(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Password_Issue);
        var frame = StartupKit.Frame(popup.Window, new Vector2(600f, 700f));
        var manager = frame.AddComponent<PasswordIssueManager>();
        manager.step1 = StartupKit.Child(frame, "Step1", Vector2.Zero, Vector2.Zero);
        StartupKit.Text(manager.step1, "Text", "引き継ぎ用のパスワードを発行しますか？", new Vector2(0f, 120f));
        manager.step2 = StartupKit.Child(frame, "Step2", Vector2.Zero, Vector2.Zero);
        manager.userIdText = StartupKit.Text(manager.step2, "UserID", "", new Vector2(0f, 220f));
        manager.passwordFieldText = StartupKit.Input(manager.step2, "Password", new Vector2(0f, 100f), InputContentType.Password);
        manager.passwordConfirmFieldText = StartupKit.Input(manager.step2, "PasswordConfirm", new Vector2(0f, 0f), InputContentType.Password);
        manager.step3 = StartupKit.Child(frame, "Step3", Vector2.Zero, Vector2.Zero);
        StartupKit.Text(manager.step3, "Note", "ユーザーIDとパスワードを控えてください", new Vector2(0f, 240f));
        manager.confirmUserIdText = StartupKit.Text(manager.step3, "UserID", "", new Vector2(0f, 140f));
        // Shows the password in plain text for the player to note down, unlike the two inputs of
        // the step before, which use the password type.
        manager.passwordConfirmText = StartupKit.Text(manager.step3, "Password", "", new Vector2(0f, 60f));

        var buttons = StartupKit.Child(frame, "Buttons", Vector2.Zero, Vector2.Zero);
        // Built without StartupKit.Button, because that helper binds a fixed click call, which
        // would keep firing beside the listeners that the manager swaps from step to step.
        manager.yesButton = StartupKit.Child(buttons, "YesButton", new Vector2(220f, 80f), new Vector2(-140f, -270f)).AddComponent<Button>();
        manager.yesButton.SceneObject.AddComponent<Image>();
        StartupKit.Text(manager.yesButton.SceneObject, "Text", "はい", Vector2.Zero);
        // No and close both lead to Close, which ends the popup without setting an answer; they
        // differ in when they are shown.
        manager.noButton = StartupKit.Button(buttons, "NoButton", "いいえ", new Vector2(140f, -270f), manager, nameof(PasswordIssueManager.Close));
        manager.noButton.SceneObject.Tag = TagName.CloseButton;
        manager.closeButton = StartupKit.Button(buttons, "CloseButton", "閉じる", new Vector2(0f, -270f), manager, nameof(PasswordIssueManager.Close));
        manager.closeButton.SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    /// <summary>
    /// Input page and success page share the frame, with the buttons placed outside both, so
    /// PasswordInputManager switches pages and buttons separately.
    /// </summary>
    public static void BuildPasswordInput(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Password_Input);
        var frame = StartupKit.Frame(popup.Window, new Vector2(600f, 640f));
        var manager = frame.AddComponent<PasswordInputManager>();
        manager.page1 = StartupKit.Child(frame, "Page1", Vector2.Zero, Vector2.Zero);
        StartupKit.Text(manager.page1, "Text", "ユーザーIDとパスワードを入力してください", new Vector2(0f, 220f));
        manager.userIdText = StartupKit.Input(manager.page1, "UserID", new Vector2(0f, 110f), InputContentType.IntegerNumber);
        manager.passwordText = StartupKit.Input(manager.page1, "Password", new Vector2(0f, 10f), InputContentType.Password);
        manager.successPage = StartupKit.Child(frame, "SuccessPage", Vector2.Zero, Vector2.Zero);
        StartupKit.Text(manager.successPage, "Text", "データの引き継ぎが完了しました", new Vector2(0f, 120f));

        manager.yesButton = StartupKit.Button(frame, "YesButton", "引き継ぐ", new Vector2(-140f, -240f), manager, nameof(PasswordInputManager.OnClickedYes));
        // Backing out hands false to the opener, so MigrationOpenButton leaves the name popup open
        // and the player can still register.
        manager.noButton = StartupKit.AnswerButton(frame, "NoButton", "やめる", new Vector2(140f, -240f), answer: false, isCloseButton: true);
        // Appears after a successful take-over in place of the other two; its true answer makes
        // the opener close the name popup as well.
        manager.closeButton = StartupKit.Button(frame, "CloseButton", "閉じる", new Vector2(0f, -240f), manager, nameof(PasswordInputManager.OnClickedClose));
        manager.closeButton.SceneObject.Tag = TagName.CloseButton;
    }
}
