using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>Opens the in-app web page "Webview" at a path under the API base address.</summary>
public sealed class OpenWebview : Component
{
    public string URL = string.Empty;
    public string header = string.Empty;

    public void Open()
    {
        DataMessenger.CreateInstance(new WebviewController.OpenData { url = GameSettings.GetHostUrl() + URL, header = header });
        TransitionManager.Instance.LoadPopupScene(SceneName.Webview, null, null);
    }
}
