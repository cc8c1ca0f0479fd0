namespace PuzzleBattle.Game;

/// <summary>
/// A message box the request engine asks for: the same fields as the game's message box request. A button is
/// shown exactly when its action is set.
/// </summary>
public sealed class ConnectionBox
{
    public const string DefaultTitle = "確認";

    /// <summary>Camera depth that draws a box over every popup.</summary>
    public const int TopDepth = 20;

    public string titleText = "";
    public string messageText = "";
    public string yesButtonText = "";
    public string noButtonText = "";
    public string decideButtonText = "";
    public string closeButtonText = "";
    public int infoCameraDepth;
    public Action? onYesButton;
    public Action? onNoButton;
    public Action? onDecideButton;
    public Action? onCloseButton;
}

/// <summary>
/// The screens the request engine drives but does not own: the "Loading" popup, the message box, the way back
/// to the title and the device browser.
/// </summary>
internal static class ConnectionScreens
{
    private static Action<ConnectionBox> _showBox = box => Logging(box);

    /// <summary>Raised for every box the engine asks for, before it is shown.</summary>
    public static event Action<ConnectionBox>? BoxRequested;

    public static void OpenLoading() => TransitionManager.Instance.LoadPopupScene(SceneName.Loading, null, null);

    public static void CloseLoading() => TransitionManager.Instance.ClosePopupScene(SceneName.Loading);

    public static void ReturnToTitle() => TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);

    public static void OpenBrowser(string url) => PuzzleBattle.Engine.Device.AppDevice.Current.OpenUrl(url);

    public static Action<ConnectionBox> ShowBoxWith
    {
        get => _showBox;
        set => _showBox = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void ShowBox(ConnectionBox box)
    {
        BoxRequested?.Invoke(box);
        _showBox(box);
    }

    private static void Logging(ConnectionBox box) =>
        PuzzleBattle.Engine.Logging.EngineLog.Warning($"{box.titleText}: {box.messageText}");
}
