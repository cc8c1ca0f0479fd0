using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.net;

/// <summary>
/// The screens the request engine drives but does not own: the "Loading" popup, the message box, the way back
/// to the title and the device browser.
/// </summary>
internal static class ConnectionScreens
{
    /// <summary>Raised for every box the engine asks for, before it is shown.</summary>
    internal static event Action<PopupConfirmManager.ConfirmInfo>? BoxRequested
    {
        add => BoxRequestedListeners.Value += value;
        remove => BoxRequestedListeners.Value -= value;
    }

    private static readonly HostLocal<Action<PopupConfirmManager.ConfirmInfo>?> BoxRequestedListeners = new("ConnectionScreens.BoxRequestedListeners", (Action<PopupConfirmManager.ConfirmInfo>?)null);

    public static void OpenLoading() => TransitionManager.Instance.LoadPopupScene(SceneName.Loading, null, null);

    public static void CloseLoading() => TransitionManager.Instance.ClosePopupScene(SceneName.Loading);

    public static void ReturnToTitle() => TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);

    public static void OpenBrowser(string url) => PuzzleBattle.Engine.Device.AppDevice.Current.OpenUrl(url);

    public static void ShowBox(PopupConfirmManager.ConfirmInfo box)
    {
        BoxRequestedListeners.Value?.Invoke(box);
        PopupConfirmManager.CreateConfirmPopup(box);
    }
}
