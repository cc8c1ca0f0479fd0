using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>The register button of "Name_Input".</summary>
public class ConnectUserRegister : Component
{
    internal const string EmptyNameMessage = "名前を入力してください。";

    public InputField? nameInput;

    private bool _sending;

    public void StartConnect()
    {
        if (TransitionManager.Instance.IsTransition || _sending)
        {
            return;
        }

        var name = nameInput?.Text ?? "";
        if (name.Length == 0)
        {
            PopupConfirmManager.CreateClosePopup(EmptyNameMessage, static () => { });
            return;
        }

        // The device id goes out with the request (read, and made when missing, as the headers are taken) and is on
        // disk before it leaves: a resend, or a start after the app was killed, names the same device, so the
        // server gives back the player it may already have made.
        var request = new APIRegister(new APIRegisterData.RequestData { nickname = name });
        PuzzleBattle.Engine.Storage.Preferences.Flush();
        request.ConnectSuccessHandler = OnRegistered;
        request.ConnectFailedHandler = _ => request.UndoUnlessRetried(() => _sending = false);
        _sending = true;
        ConnectionManager.Instance.Request(request);
    }

    private void OnRegistered(APIRegisterData.ResponseData reply)
    {
        _sending = false;
        PlayerPrefsData.UserId = reply.user_id.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = reply.table_allocate_value.ToString(CultureInfo.InvariantCulture);
        PopupAnswer.CloseWithYes();
    }
}
