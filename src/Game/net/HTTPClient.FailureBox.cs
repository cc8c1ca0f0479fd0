using System.Globalization;

namespace PuzzleBattle.Game.net;

/// <summary>The failure box of a request: chosen by the error code unless the endpoint chose one first.</summary>
public abstract partial class HTTPClient<T>
{
    public enum ErrorPopupType
    {
        None = 0,
        RetryCancel = 1,
        RetryTitle = 2,
        RetryOnly = 3,
        TitleOnly = 4,
        CloseOnly = 5,
    }

    public enum ErrorMessageType
    {
        Default = 0,
        Title = 1,
        ErrorOnly = 2,
        Manual = 3,
    }

    protected ErrorPopupType popupType;
    protected ErrorMessageType messageType;

    private Action? _closeAction;

    // The kind was the code table's retry-only box of a lost connection: a retry that reaches the server and is
    // refused must not bring back a box whose only way is another retry of what the server refuses.
    private bool _keptFromConnectFailure;

    // The failure being reported is the server's refusal: a reply whose error record carries a code.
    private bool _refusedByServer;

    /// <summary>What closing a close-only box does; an endpoint may set it before the default box runs.</summary>
    protected Action? CloseAction
    {
        get => _closeAction;
        set => _closeAction = value;
    }

    /// <summary>Shows the failure box chosen by the error code; endpoints may choose another box first. The kind is
    /// kept across retries, but the retry-only box of a lost connection gives way to the one the code of the server's
    /// refusal chooses when a retry is refused, so that the player is never left with only a retry that cannot succeed.</summary>
    protected virtual void ConnectFailed(Error error)
    {
        var info = new PopupConfirmManager.ConfirmInfo { titleText = PopupConfirmManager.ConfirmTitleString, onYesButton = () => { }, onNoButton = () => { } };
        if (popupType == ErrorPopupType.None || (_refusedByServer && _keptFromConnectFailure && popupType == ErrorPopupType.RetryOnly && messageType == ErrorMessageType.Manual))
        {
            popupType = ErrorPopupType.RetryCancel;
            messageType = ErrorMessageType.Default;
            _closeAction = null;
            ChooseByCode(error);
        }

        var text = messageType switch
        {
            ErrorMessageType.Manual => ManualText(error),
            ErrorMessageType.Title => BuiltText(error, "\nタイトルへ戻ります"),
            ErrorMessageType.ErrorOnly => BuiltText(error, "\n"),
            _ => BuiltText(error, "\nリトライしますか？"),
        };
        info.messageText = text;
        switch (popupType)
        {
            case ErrorPopupType.RetryCancel:
                info.yesButtonText = "はい";
                info.noButtonText = "いいえ";
                info.onYesButton = ReConnect;
                break;
            case ErrorPopupType.RetryTitle:
                info.yesButtonText = "はい";
                info.noButtonText = "いいえ";
                info.onYesButton = ReConnect;
                info.onNoButton = ReturnTitleScene;
                break;
            case ErrorPopupType.RetryOnly:
                CloseOnly(info, "リトライ", ReConnect);
                break;
            case ErrorPopupType.TitleOnly:
                CloseOnly(info, "", ReturnTitleScene);
                break;
            default:
                CloseOnly(info, "", _closeAction ?? (() => { }));
                break;
        }

        ShowAwaitingAnswer(info);
    }

    // Until the player answers a box that offers a retry, a resend may still follow: the request is not settled.
    // An answer that does not resend settles it as the button is pressed, not only once the box has gone a few
    // frames later.
    private void ShowAwaitingAnswer(PopupConfirmManager.ConfirmInfo info)
    {
        Action resend = ReConnect;
        var retry = resend.Equals(info.onYesButton) ? PopupConfirmManager.CloseState.Yes
            : resend.Equals(info.onCloseButton) ? PopupConfirmManager.CloseState.Close
            : resend.Equals(info.onNoButton) ? PopupConfirmManager.CloseState.No
            : PopupConfirmManager.CloseState.None;
        var answers = new HashSet<Action>();
        var offersResend = false;
        Action? Answered(Action? action)
        {
            if (action is null)
            {
                return null;
            }

            Action answer = () =>
            {
                _awaitingAnswer = false;
                action();
                UndoIfDeclined();
            };
            if (resend.Equals(action))
            {
                offersResend = true;
            }
            else
            {
                answers.Add(answer);
            }

            return answer;
        }

        info.onYesButton = Answered(info.onYesButton);
        info.onNoButton = Answered(info.onNoButton);
        info.onCloseButton = Answered(info.onCloseButton);
        var dismissed = info.Dismissed;
        info.Dismissed = () =>
        {
            _awaitingAnswer = false;
            dismissed?.Invoke();
            UndoIfDeclined();
        };
        info.Chosen = chosen =>
        {
            if (chosen is null || answers.Contains(chosen))
            {
                _awaitingAnswer = false;
                UndoIfDeclined();
            }
        };
        // A box without a retry (a close-only message) leaves nothing to wait for.
        _awaitingAnswer = offersResend;
        ShowFailureBox(info, retry);
    }

    /// <summary>A close-only box with the server's message under the default title; closing does nothing.</summary>
    protected void ShowMessageBox(string message) =>
        ShowFailureBox(new PopupConfirmManager.ConfirmInfo { titleText = PopupConfirmManager.ConfirmTitleString, messageText = message, onCloseButton = () => { } }, PopupConfirmManager.CloseState.None);

    private void ShowFailureBox(PopupConfirmManager.ConfirmInfo info, PopupConfirmManager.CloseState retry)
    {
        RequestWatch.Boxed(info, new FailureBox(_urlPath, retry));
        ConnectionScreens.ShowBox(info);
    }

    private static void CloseOnly(PopupConfirmManager.ConfirmInfo info, string closeText, Action onClose)
    {
        info.titleText = "エラー";
        info.closeButtonText = closeText;
        info.onCloseButton = onClose;
        info.onYesButton = null;
        info.onNoButton = null;
    }

    private static string BuiltText(Error error, string tail) => "ErrorCode:" + error.Code.ToString(CultureInfo.InvariantCulture) + "\nMessage:" + error.Message + tail;

    private void ChooseByCode(Error error)
    {
        _keptFromConnectFailure = error.Code == (int)ConnectStatus.CONNECT_ERROR;
        switch (error.Code)
        {
            case 1000100 or 1000101:
                Manual(ErrorPopupType.CloseOnly);
                break;
            case 1000106:
                Manual(ErrorPopupType.CloseOnly);
                var storeUrl = error.errorData.error.url;
                _closeAction = () => ConnectionScreens.OpenBrowser(storeUrl);
                break;
            case 1000114 or 1000130 or 1000201 or 1000401:
                popupType = ErrorPopupType.TitleOnly;
                messageType = ErrorMessageType.Title;
                break;
            case (int)ConnectStatus.CONNECT_ERROR:
                Manual(ErrorPopupType.RetryOnly);
                break;
        }
    }

    /// <summary>The fixed text the code table gives a code, or null for a code shown with the built text.</summary>
    private static string? FixedText(Error error) => error.Code switch
    {
        1000100 => error.Message,
        1000101 => error.Message + "\n" + error.errorData.error.start + "\n〜\n" + error.errorData.error.end,
        1000106 => "アプリを最新版に更新してください",
        (int)ConnectStatus.CONNECT_ERROR => "接続に失敗しました",
        _ => null,
    };

    private void Manual(ErrorPopupType kind)
    {
        popupType = kind;
        messageType = ErrorMessageType.Manual;
    }

    // The box keeps its kind across retries, but its text is always that of the failure it reports: the fixed
    // text of its code, else the built one.
    private static string ManualText(Error error) => FixedText(error) ?? BuiltText(error, "\n");
}
