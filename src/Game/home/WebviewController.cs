using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The popup "Webview": a web view below the header and above the footer. The view lives on a child of this
/// object, so it goes with the popup; the close button closes the popup itself.
/// </summary>
public sealed class WebviewController : Component
{
    /// <summary>The screen height the margins are drawn for.</summary>
    public const float DesignHeight = 1136f;
    public const float HeaderHeight = 90f;
    public const float FooterHeight = 85f;

    public Label? headerText;

    private Engine.Web.WebView? webView;

    /// <summary>The margins in pixels for a screen of <paramref name="screenHeight"/>: (top, bottom).</summary>
    internal static (int Top, int Bottom) Margins(float screenHeight, string? header) =>
        (string.IsNullOrEmpty(header) ? 0 : (int)(screenHeight * HeaderHeight / DesignHeight), (int)(screenHeight * FooterHeight / DesignHeight));

    public void OnClickCloseButton()
    {
        var manager = TransitionManager.Instance;
        if (manager.IsTransition)
        {
            return;
        }

        webView?.SetVisibility(false);
        manager.ClosePopupScene();
    }

    protected override void OnStart()
    {
        var data = DataMessenger.GetMessage<OpenData>() ?? new OpenData();
        var holder = new SceneObject("WebViewObject", SceneObject.Scene);
        holder.SetParent(SceneObject, keepWorldPosition: false);
        webView = holder.AddComponent<Engine.Web.WebView>();
        webView.Init(message => DebugCommon.Log("webview: " + message));
        webView.LoadUrl(data.url);
        var (top, bottom) = Margins(Host.Device.ScreenSize.Y, data.header);
        webView.SetMargins(0, top, 0, bottom);
        webView.SetVisibility(true);
        if (headerText is not null)
        {
            headerText.Text = data.header;
        }
    }

    /// <summary>What "Webview" shows: the full address and the header text.</summary>
    public sealed class OpenData
    {
        public string url = string.Empty;
        public string header = string.Empty;
    }
}
