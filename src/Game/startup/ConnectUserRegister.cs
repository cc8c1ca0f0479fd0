using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The register button of "Name_Input".</summary>
public class ConnectUserRegister : Component
{
    public const string EmptyNameMessage = "名前を入力してください。";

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

        // Each registration goes out with a fresh device id; reading the id next makes and stores one.
        PlayerPrefsData.UUID = "";
        var request = new APIRegister(new APIRegisterData.RequestData { nickname = name });
        request.ConnectSuccessHandler = OnRegistered;
        request.ConnectFailedHandler = _ => _sending = false;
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
