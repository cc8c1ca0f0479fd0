/*
 * Builds the object trees of four popups: the terms, the name entry, the password issue and the
 * take-over input. Each method lets SceneKit.BuildPopup make the popup for a scene name, puts a
 * fixed-size frame into its window and hangs the controls on that frame. Behaviour sits in
 * components added to the frame; the methods here fill their public fields and bind buttons to
 * their methods by name. The fields are nullable in those components, so a control left unassigned
 * here is skipped at run time instead of raising an error.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>The account and terms popups; each carries its "Transition" object from the popup frame.</summary>
public static class AccountScenes
{
    public const string ContractText = "利用規約に同意してゲームを始めますか？";

    public static void BuildContract(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Game_Contract);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 800f));
        SceneKit.Text(frame, "Title", "利用規約", new Vector2(0f, 350f), 32);
        SceneKit.Text(frame, "Terms", ContractText, new Vector2(0f, 60f));
        // The two answers differ in more than their value: agreeing hands back true, while
        // refusing hands back false and is marked as the popup's close button.
        SceneKit.AnswerButton(frame, "YesButton", "同意する", new Vector2(-140f, -330f), answer: true, isCloseButton: false);
        SceneKit.AnswerButton(frame, "NoButton", "同意しない", new Vector2(140f, -330f), answer: false, isCloseButton: true);
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildNameInput(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Name_Input);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 520f));
        SceneKit.Text(frame, "Title", "名前を入力してください", new Vector2(0f, 200f), 28);
        // The component is created before the input it reads, so its field is filled in the next
        // step; StartConnect treats an unassigned field like an empty name.
        var register = frame.AddComponent<ConnectUserRegister>();
        register.nameInput = SceneKit.Input(frame, "NameInput", new Vector2(0f, 60f), limit: 10);
        var validation = register.nameInput.SceneObject.AddComponent<UserNameVaridation>();
        validation.inputField = register.nameInput;
        // Handlers are bound by method name, so the compiler checks through nameof that the method
        // exists, but not that its parameters suit the call.
        register.nameInput.OnValueChanged.AddValueCall(validation, nameof(UserNameVaridation.OnChangedText));
        register.nameInput.OnEndEdit.AddValueCall(validation, nameof(UserNameVaridation.OnEndEdit));
        SceneKit.Button(frame, "RegisterButton", "決定", new Vector2(0f, -80f), register, nameof(ConnectUserRegister.StartConnect));
        // A take-over is offered here as the other way to get an account; when it succeeds,
        // MigrationOpenButton closes this popup with yes, just as a registration does.
        var migration = frame.AddComponent<MigrationOpenButton>();
        SceneKit.Button(frame, "MigrationButton", "データ引き継ぎ", new Vector2(0f, -190f), migration, nameof(MigrationOpenButton.OnClickedButton));
    }

    public static void BuildPasswordIssue(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Password_Issue);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 700f));
        // The manager sits on the frame and not on a step, because it switches the steps on and
        // off while it has to stay active itself.
        var manager = frame.AddComponent<PasswordIssueManager>();
        manager.step1 = SceneKit.Child(frame, "Step1", Vector2.Zero, Vector2.Zero);
        SceneKit.Text(manager.step1, "Text", "引き継ぎ用のパスワードを発行しますか？", new Vector2(0f, 120f));
        manager.step2 = SceneKit.Child(frame, "Step2", Vector2.Zero, Vector2.Zero);
        // Starts empty; OnMovePage2 writes the stored user id into it when this step is shown.
        manager.userIdText = SceneKit.Text(manager.step2, "UserID", "", new Vector2(0f, 220f));
        manager.passwordFieldText = SceneKit.Input(manager.step2, "Password", new Vector2(0f, 100f), InputContentType.Password);
        manager.passwordConfirmFieldText = SceneKit.Input(manager.step2, "PasswordConfirm", new Vector2(0f, 0f), InputContentType.Password);
        manager.step3 = SceneKit.Child(frame, "Step3", Vector2.Zero, Vector2.Zero);
        SceneKit.Text(manager.step3, "Note", "ユーザーIDとパスワードを控えてください", new Vector2(0f, 240f));
        manager.confirmUserIdText = SceneKit.Text(manager.step3, "UserID", "", new Vector2(0f, 140f));
        manager.passwordConfirmText = SceneKit.Text(manager.step3, "Password", "", new Vector2(0f, 60f));

        // The buttons have a parent of their own beside the steps, so that changing the step does
        // not hide them.
        var buttons = SceneKit.Child(frame, "Buttons", Vector2.Zero, Vector2.Zero);
        // Put together by hand without a click call, since its action depends on the step:
        // PasswordIssueManager adds OnMovePage2 at its start and later swaps it for OnMovePage3.
        manager.yesButton = SceneKit.Child(buttons, "YesButton", new Vector2(220f, 80f), new Vector2(-140f, -270f)).AddComponent<Button>();
        manager.yesButton.SceneObject.AddComponent<Image>();
        SceneKit.Text(manager.yesButton.SceneObject, "Text", "はい", Vector2.Zero);
        manager.noButton = SceneKit.Button(buttons, "NoButton", "いいえ", new Vector2(140f, -270f), manager, nameof(PasswordIssueManager.Close));
        manager.noButton.SceneObject.Tag = TagName.CloseButton;
        // Placed at x 0, between yes at -140 and no at 140, where it would overlap the 220 wide
        // yes button; the manager therefore shows it when the other two are hidden.
        manager.closeButton = SceneKit.Button(buttons, "CloseButton", "閉じる", new Vector2(0f, -270f), manager, nameof(PasswordIssueManager.Close));
        manager.closeButton.SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildPasswordInput(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Password_Input);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 640f));
        var manager = frame.AddComponent<PasswordInputManager>();
        manager.page1 = SceneKit.Child(frame, "Page1", Vector2.Zero, Vector2.Zero);
        SceneKit.Text(manager.page1, "Text", "ユーザーIDとパスワードを入力してください", new Vector2(0f, 220f));
        // The integer content type suits OnClickedYes, which parses this text as an int and
        // refuses the rest.
        manager.userIdText = SceneKit.Input(manager.page1, "UserID", new Vector2(0f, 110f), InputContentType.IntegerNumber);
        manager.passwordText = SceneKit.Input(manager.page1, "Password", new Vector2(0f, 10f), InputContentType.Password);
        manager.successPage = SceneKit.Child(frame, "SuccessPage", Vector2.Zero, Vector2.Zero);
        SceneKit.Text(manager.successPage, "Text", "データの引き継ぎが完了しました", new Vector2(0f, 120f));

        // Yes sends the request and leaves the popup open; the answer true is handed back later,
        // by the close button of the success page.
        manager.yesButton = SceneKit.Button(frame, "YesButton", "引き継ぐ", new Vector2(-140f, -240f), manager, nameof(PasswordInputManager.OnClickedYes));
        manager.noButton = SceneKit.AnswerButton(frame, "NoButton", "やめる", new Vector2(140f, -240f), answer: false, isCloseButton: true);
        manager.closeButton = SceneKit.Button(frame, "CloseButton", "閉じる", new Vector2(0f, -240f), manager, nameof(PasswordInputManager.OnClickedClose));
        manager.closeButton.SceneObject.Tag = TagName.CloseButton;
    }
}
