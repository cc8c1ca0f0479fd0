/*
 * Runs the account popups: registering a name, issuing a take-over password, taking an account
 * over and clearing the cache. Registration and take-over store the ids from the server's reply in
 * PlayerPrefsData and then report success through PopupAnswer. That helper leaves a bool in
 * DataMessenger before it closes the popup, and the opener's close callback reads it;
 * MigrationOpenButton uses this to pass a yes on from one popup to the next. Popups with several
 * pages switch them by toggling scene objects and buttons.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>Hands a popup's answer to its opener's close callback, which reads it with <c>DataMessenger.GetMessage&lt;bool&gt;</c>.</summary>
internal static class PopupAnswer
{
    /// <summary>Hands back true and closes the top popup once no transition holds the lock.</summary>
    public static void CloseWithYes()
    {
        // Left before the close is asked for, because the opener's callback looks for it once the
        // popup has closed.
        DataMessenger.CreateInstance(true);
        TransitionManager.Instance.ClosePopupSceneWait();
    }

    /// <summary>The answer of the popup that just closed; a missing one reads as false.</summary>
    public static bool Read() => DataMessenger.GetMessage<bool>();
}

/// <summary>The register button of "Name_Input".</summary>
public class ConnectUserRegister : Component
{
    public const string EmptyNameMessage = "名前を入力してください。";

    public InputField? nameInput;

    /// <summary>
    /// True from sending until the reply or a failure, so a second press in between sends no second
    /// registration.
    /// </summary>
    private bool _sending;

    public void StartConnect()
    {
        if (TransitionManager.Instance.IsTransition || _sending)
        {
            return;
        }

        var name = nameInput?.Text ?? "";
        // A missing input field counts as an empty name and gets the same message.
        if (name.Length == 0)
        {
            PopupConfirmManager.CreateClosePopup(EmptyNameMessage, static () => { });
            return;
        }

        // Each registration goes out with a fresh device id; reading the id next makes and stores one.
        PlayerPrefsData.UUID = "";
        var request = new APIRegister(new APIRegisterData.RequestData { nickname = name });
        request.ConnectSuccessHandler = OnRegistered;
        // Clears the flag so that the player can press the button again after a failure.
        request.ConnectFailedHandler = _ => _sending = false;
        // Set before Request, so that a handler running during that call could still clear it for
        // good.
        _sending = true;
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>
    /// Stores the ids before closing, so the opener's callback already finds them when it reads
    /// yes.
    /// </summary>
    private void OnRegistered(APIRegisterData.ResponseData reply)
    {
        _sending = false;
        PlayerPrefsData.UserId = reply.user_id.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = reply.table_allocate_value.ToString(CultureInfo.InvariantCulture);
        PopupAnswer.CloseWithYes();
    }
}

/// <summary>Keeps line feeds out of the name field, typed or pasted.</summary>
public class UserNameVaridation : Component
{
    public InputField? inputField;

    public void OnChangedText(string text) => RemoveLineFeeds(text);

    public void OnEndEdit(string text) => RemoveLineFeeds(text);

    private void RemoveLineFeeds(string text)
    {
        // Text is set only when a line feed is present: "ab\ncd" becomes "abcd". If that change
        // raises the event again, the cleaned text no longer matches and the chain ends.
        if (inputField is not null && text is not null && text.Contains('\n', StringComparison.Ordinal))
        {
            inputField.Text = text.Replace("\n", "", StringComparison.Ordinal);
        }
    }
}

/// <summary>"Password_Issue": sets a take-over password for the current account in three pages.</summary>
public class PasswordIssueManager : Component
{
    public const string MismatchMessage = "パスワードが一致しません";
    public const string TooShortMessage = "パスワードを6桁以上入力してください";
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
        // One yes button serves both pages, so the old listener has to go; otherwise the next
        // press would run both steps.
        yesButton?.OnClick.RemoveListener(OnMovePage2);
        yesButton?.OnClick.AddListener(OnMovePage3);
    }

    public void OnMovePage3()
    {
        var password = passwordFieldText?.Text ?? "";
        // Missing fields read as empty text, so two empty entries match here and are stopped by
        // the length check below.
        if (password != (passwordConfirmFieldText?.Text ?? ""))
        {
            PopupConfirmManager.CreateClosePopup(MismatchMessage, ErrorTitle, static () => { }, false);
            return;
        }

        // With the default minimum of 6, "abcde" is refused and "abcdef" goes on to the request.
        if (password.Length < passwordMinLength)
        {
            PopupConfirmManager.CreateClosePopup(TooShortMessage, ErrorTitle, static () => { }, false);
            return;
        }

        if (passwordConfirmText is not null)
        {
            passwordConfirmText.Text = password;
        }

        var request = new APIUserMigrationGetcode(new APIUserMigrationGetcodeData.RequestData { migration_password = password });
        // Page 3 appears only on success; until then page 2 stays up with its listener, so yes can
        // be pressed again.
        request.ConnectSuccessHandler = _ => OnIssued();
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>
    /// Leaves no answer in DataMessenger, unlike PopupAnswer.CloseWithYes.
    /// </summary>
    public void Close() => TransitionManager.Instance.ClosePopupScene();

    /// <summary>
    /// Sets the first page whatever the scene's initial state, and gives the yes button its first
    /// step.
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
    /// The password is now issued, so yes and no give way to the close button.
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

/// <summary>"Password_Input": takes an existing account over onto this device.</summary>
public class PasswordInputManager : Component
{
    public const string BadUserIdMessage = "ユーザーIDが不正です";

    public SceneObject? page1;
    public SceneObject? successPage;
    public InputField? userIdText;
    public InputField? passwordText;
    public Button? noButton;
    public Button? yesButton;
    public Button? closeButton;

    public void OnClickedYes()
    {
        // NumberStyles.None takes digits only: "0012" gives 12, while "-12", " 12", empty text and
        // numbers above 2147483647 get the error popup.
        if (!int.TryParse(userIdText?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
        {
            PopupConfirmManager.CreateClosePopup(BadUserIdMessage, static () => { });
            return;
        }

        var request = new APIUserMigration(new APIUserMigrationData.RequestData { user_id = userId, migration_password = passwordText?.Text ?? "" });
        request.ConnectSuccessHandler = OnMigrated;
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>
    /// Can answer yes without a check, because the close button stays hidden until OnMigrated shows
    /// it.
    /// </summary>
    public void OnClickedClose() => PopupAnswer.CloseWithYes();

    protected override void OnStart()
    {
        page1?.SetActive(true);
        successPage?.SetActive(false);
        closeButton?.SceneObject.SetActive(false);
    }

    private void OnMigrated(APIUserMigrationData.ResponseData reply)
    {
        PlayerPrefsData.UserId = reply.user_id.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = reply.table_allocate_value.ToString(CultureInfo.InvariantCulture);
        // The device takes on the id that came with the account, whereas registration clears the
        // stored one to get a fresh id.
        PlayerPrefsData.UUID = reply.uuid;
        page1?.SetActive(false);
        successPage?.SetActive(true);
        yesButton?.SceneObject.SetActive(false);
        noButton?.SceneObject.SetActive(false);
        closeButton?.SceneObject.SetActive(true);
    }
}

/// <summary>Opens "Password_Input"; a take-over there closes this popup with yes too.</summary>
public class MigrationOpenButton : Component
{
    public void OnClickedButton() =>
        TransitionManager.Instance.LoadPopupScene(SceneName.Password_Input, null, _ =>
        {
            // Without a yes from "Password_Input" this popup stays open.
            if (PopupAnswer.Read())
            {
                PopupAnswer.CloseWithYes();
            }
        });
}

/// <summary>Deletes the downloaded data so the next start fetches every asset file and master table again.</summary>
public class UserClearButton : Component
{
    public const string ConfirmMessage = "キャッシュデータを削除します。\nよろしいですか？";

    public void OnClickedButton() =>
        PopupConfirmManager.CreateConfirmPopup(ConfirmMessage, PopupConfirmManager.ConfirmTitleString, ClearCache, static () => { });

    /// <summary>Removes the asset folder with everything in it and forces the next master download; account keys stay.</summary>
    public static void ClearCache()
    {
        var folder = GameSettings.GetAssetsDataPath();
        try
        {
            // Directory.Delete throws when the folder is missing, so clearing an already empty
            // cache skips it.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("cache clear: " + failure.Message);
        }

        // Also reached after a logged delete error, so the master download is forced even if some
        // files remain; other exceptions leave the method before this.
        PlayerPrefsData.ForceMasterDataDownload = true;
    }
}

public class ReturnTitleButton : Component
{
    public void OnClickedTitle() => TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);
}

/// <summary>Shows the stored user id.</summary>
public class UserIDTextTest : Component
{
    public Label? text;

    protected override void OnStart()
    {
        if (text is not null)
        {
            text.Text = "UserID: " + PlayerPrefsData.UserId;
        }
    }
}
