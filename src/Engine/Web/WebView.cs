using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Web;

/// <summary>
/// An in-app web page over the screen, living on a scene object: <see cref="Init"/> with a message callback,
/// <see cref="LoadUrl"/>, <see cref="SetMargins"/>, <see cref="SetVisibility"/>. It goes when its object goes.
/// Only http and https addresses are loaded. No page is drawn here: each showing is recorded by the host's
/// <see cref="WebViewService"/>, and messages a page sends are given to the callback at the start of a later frame.
/// </summary>
public sealed class WebView : Component
{
    private static readonly string[] LoadableSchemes = ["http", "https"];

    private Action<string>? _onMessage;

    /// <summary>The address loaded last, or none.</summary>
    public string? Url { get; private set; }

    public WebViewMargins Margins { get; private set; }

    internal bool Visible { get; private set; }

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The page's rectangle on the screen now: the screen less the margins, never negative.</summary>
    public WebViewPage Page
    {
        get
        {
            var screen = Host.ScreenSize;
            var width = Math.Max(0, (int)screen.X - Margins.Left - Margins.Right);
            var height = Math.Max(0, (int)screen.Y - Margins.Top - Margins.Bottom);
            return new WebViewPage(Url ?? string.Empty, Margins.Left, Margins.Top, width, height);
        }
    }

    /// <summary>Makes the view ready; <paramref name="onMessage"/> hears what its pages send.</summary>
    public void Init(Action<string>? onMessage)
    {
        _onMessage = onMessage;
        IsInitialized = true;
        Host.WebViews.Add(this);
    }

    /// <summary>Loads an http or https address; any other is refused with an error in the log.</summary>
    public bool LoadUrl(string url)
    {
        if (!IsUsable(nameof(LoadUrl)))
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !LoadableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            EngineLog.Error($"The web view refused to load '{url}': only http and https addresses are loaded.");
            return false;
        }

        Url = url;
        if (Visible)
        {
            Host.WebViews.Record(this);
        }

        return true;
    }

    /// <summary>Sets the margins in pixels; negative ones count as 0.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        if (!IsUsable(nameof(SetMargins)))
        {
            return;
        }

        Margins = new WebViewMargins(Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        if (Visible && Url is not null)
        {
            Host.WebViews.Record(this);
        }
    }

    /// <summary>Shows or hides the page.</summary>
    public void SetVisibility(bool visible)
    {
        if (!IsUsable(nameof(SetVisibility)) || Visible == visible)
        {
            return;
        }

        Visible = visible;
        if (visible && Url is not null)
        {
            Host.WebViews.Record(this);
        }
    }

    /// <summary>The page sends a message: the callback hears it at the start of the next frame.</summary>
    internal void ReceiveMessage(string message)
    {
        Host.Post(() =>
        {
            if (!IsDestroyed)
            {
                _onMessage?.Invoke(message);
            }
        });
    }

    protected internal override void OnDestroy()
    {
        Visible = false;
        Host.WebViews.Remove(this);
    }

    private bool IsUsable(string operation)
    {
        if (IsInitialized && !IsDestroyed)
        {
            return true;
        }

        EngineLog.Warning($"WebView.{operation} on a web view that is {(IsDestroyed ? "destroyed" : "not initialised")}.");
        return false;
    }
}
