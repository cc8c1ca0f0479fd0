namespace PuzzleBattle.Engine.Web;

/// <summary>The host's in-app web views: the live ones and every page they have shown, in order.</summary>
public sealed class WebViewService
{
    private readonly List<WebView> _live = [];
    private readonly List<WebViewPage> _shown = [];

    internal WebViewService()
    {
    }

    /// <summary>The web views initialised and not destroyed.</summary>
    public IReadOnlyList<WebView> Live => _live;

    /// <summary>The pages shown so far: one entry each time a view became visible with an address, or changed while visible.</summary>
    public IReadOnlyList<WebViewPage> Shown => _shown;

    /// <summary>The visible view made last, or none.</summary>
    public WebView? Visible => _live.LastOrDefault(v => v.Visible && v.Url is not null);

    /// <summary>Raised with each page shown.</summary>
    public event Action<WebViewPage>? Showing;

    internal void Add(WebView view)
    {
        if (!_live.Contains(view))
        {
            _live.Add(view);
        }
    }

    internal void Remove(WebView view) => _live.Remove(view);

    internal void Record(WebView view)
    {
        var page = view.Page;
        _shown.Add(page);
        Showing?.Invoke(page);
    }
}
