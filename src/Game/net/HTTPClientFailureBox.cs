using System.Globalization;

namespace PuzzleBattle.Game;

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

    // The fixed text chosen at the first failure, and the code it was chosen for, so a repeated failure
    // shows it again instead of an empty box.
    private Func<Error, string>? _manualText;
    private int _manualCode;
    private Action? _closeAction;

    /// <summary>What closing a close-only box does; an endpoint may set it before the default box runs.</summary>
    protected Action? CloseAction
    {
        get => _closeAction;
        set => _closeAction = value;
    }

    /// <summary>Shows the failure box chosen by the error code; endpoints may choose another box first.</summary>
    protected virtual void ConnectFailed(Error error)
    {
        var info = new PopupConfirmManager.ConfirmInfo { titleText = PopupConfirmManager.ConfirmTitleString, onYesButton = () => { }, onNoButton = () => { } };
        if (popupType == ErrorPopupType.None)
        {
            popupType = ErrorPopupType.RetryCancel;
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

        ConnectionScreens.ShowBox(info);
    }

    /// <summary>A close-only box with the server's message under the default title; closing does nothing.</summary>
    protected static void ShowMessageBox(string message) =>
        ConnectionScreens.ShowBox(new PopupConfirmManager.ConfirmInfo { titleText = PopupConfirmManager.ConfirmTitleString, messageText = message, onCloseButton = () => { } });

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
        switch (error.Code)
        {
            case 1000100:
                Manual(error, ErrorPopupType.CloseOnly, e => e.Message);
                break;
            case 1000101:
                Manual(error, ErrorPopupType.CloseOnly, e => e.Message + "\n" + e.errorData.error.start + "\n〜\n" + e.errorData.error.end);
                break;
            case 1000106:
                Manual(error, ErrorPopupType.CloseOnly, _ => "アプリを最新版に更新してください");
                var storeUrl = error.errorData.error.url;
                _closeAction = () => ConnectionScreens.OpenBrowser(storeUrl);
                break;
            case 1000114 or 1000130 or 1000201 or 1000401:
                popupType = ErrorPopupType.TitleOnly;
                messageType = ErrorMessageType.Title;
                break;
            case 400:
                Manual(error, ErrorPopupType.RetryOnly, _ => "接続に失敗しました");
                break;
        }
    }

    private void Manual(Error error, ErrorPopupType kind, Func<Error, string> text)
    {
        popupType = kind;
        messageType = ErrorMessageType.Manual;
        _manualCode = error.Code;
        var first = text(error);
        _manualText = e => e.Code == _manualCode ? text(e) : first;
    }

    // A Manual type set by an endpoint without a text falls back to the built text.
    private string ManualText(Error error) => _manualText?.Invoke(error) ?? BuiltText(error, "\n");
}
