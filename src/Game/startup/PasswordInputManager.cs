/*
 * Runs the take-over popup: the typed id and password go out as a request, and a successful reply
 * replaces the account stored on the device and switches to the success page. Closing from there
 * hands true to the opener.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>"Password_Input": takes an existing account over onto this device.</summary>
public class PasswordInputManager : Component
{
    internal const string BadUserIdMessage = "ユーザーIDが不正です";

    public SceneObject? page1;
    public SceneObject? successPage;
    public InputField? userIdText;
    public InputField? passwordText;
    public Button? noButton;
    public Button? yesButton;
    public Button? closeButton;

    public void OnClickedYes()
    {
        // Empty text, stray letters and numbers beyond the int range, such as 3000000000, fail
        // here, so no request is sent.
        if (!int.TryParse(userIdText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var userId))
        {
            PopupConfirmManager.CreateClosePopup(BadUserIdMessage, static () => { });
            return;
        }

        var request = new APIUserMigration(new APIUserMigrationData.RequestData { user_id = userId, migration_password = passwordText?.Text ?? "" });
        request.ConnectSuccessHandler = OnMigrated;
        ConnectionManager.Instance.Request(request);
    }

    public void OnClickedClose() => PopupAnswer.CloseWithYes();

    protected override void OnStart()
    {
        page1?.SetActive(true);
        successPage?.SetActive(false);
        closeButton?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Stores the account before the page changes, then hides yes and no, so that the take-over
    /// cannot be sent again or answered with no from those buttons.
    /// </summary>
    private void OnMigrated(APIUserMigrationData.ResponseData reply)
    {
        PlayerPrefsData.UserId = reply.user_id.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = reply.table_allocate_value.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.UUID = reply.uuid;
        page1?.SetActive(false);
        successPage?.SetActive(true);
        yesButton?.SceneObject.SetActive(false);
        noButton?.SceneObject.SetActive(false);
        closeButton?.SceneObject.SetActive(true);
    }
}
