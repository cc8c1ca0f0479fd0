/*
 * Leads through three steps with one shared yes button: confirm, type the password twice, then
 * read the id and password back. The yes button's listener is swapped between the first two steps,
 * and the last step appears when the server has accepted the password.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>"Password_Issue": sets a take-over password for the current account in three pages.</summary>
public class PasswordIssueManager : Component
{
    internal const string MismatchMessage = "パスワードが一致しません";
    internal const string TooShortMessage = "パスワードを6桁以上入力してください";
    public const string ErrorTitle = "エラー";

    public SceneObject? step1;
    public SceneObject? step2;
    public SceneObject? step3;
    public Label? userIdText;
    public InputField? passwordFieldText;
    public InputField? passwordConfirmFieldText;
    public Button? noButton;
    public Button? yesButton;
    public Button? closeButton;
    public Label? confirmUserIdText;
    public Label? passwordConfirmText;
    public int passwordMinLength = 6;

    public void OnMovePage2()
    {
        if (userIdText is not null)
        {
            userIdText.Text = PlayerPrefsData.UserId;
        }

        step1?.SetActive(false);
        step2?.SetActive(true);
        // The old listener has to go before the button serves the next step; otherwise one tap
        // would run both handlers.
        yesButton?.OnClick.RemoveListener(OnMovePage2);
        yesButton?.OnClick.AddListener(OnMovePage3);
    }

    public void OnMovePage3()
    {
        var password = passwordFieldText?.Text ?? "";
        // Equality is checked before length: "abc" against "abd" reports a mismatch, while "abc"
        // twice reports too short, being 3 characters against a minimum of 6.
        if (password != (passwordConfirmFieldText?.Text ?? ""))
        {
            PopupConfirmManager.CreateClosePopup(MismatchMessage, ErrorTitle, static () => { }, false);
            return;
        }

        if (password.Length < passwordMinLength)
        {
            PopupConfirmManager.CreateClosePopup(TooShortMessage, ErrorTitle, static () => { }, false);
            return;
        }

        if (passwordConfirmText is not null)
        {
            // Filled while the last step is still hidden, because OnIssued does not receive the
            // password; a failed request leaves that step unseen.
            passwordConfirmText.Text = password;
        }

        var request = new APIUserMigrationGetcode(new APIUserMigrationGetcodeData.RequestData { migration_password = password });
        request.ConnectSuccessHandler = _ => OnIssued();
        ConnectionManager.Instance.Request(request);
    }

    public void Close() => TransitionManager.Instance.ClosePopupScene();

    /// <summary>
    /// Sets the starting state that the later handlers build on: first step visible, close button
    /// hidden, yes leading to the second step.
    /// </summary>
    protected override void OnStart()
    {
        step1?.SetActive(true);
        step2?.SetActive(false);
        step3?.SetActive(false);
        closeButton?.SceneObject.SetActive(false);
        yesButton?.OnClick.AddListener(OnMovePage2);
    }

    /// <summary>
    /// Runs on the success reply and leaves the close button as the one button of the three still
    /// shown, since nothing remains to confirm.
    /// </summary>
    private void OnIssued()
    {
        if (confirmUserIdText is not null)
        {
            confirmUserIdText.Text = PlayerPrefsData.UserId;
        }

        step2?.SetActive(false);
        step3?.SetActive(true);
        yesButton?.SceneObject.SetActive(false);
        noButton?.SceneObject.SetActive(false);
        closeButton?.SceneObject.SetActive(true);
    }
}
