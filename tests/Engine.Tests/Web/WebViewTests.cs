/*
 * Checks when a WebView counts as showing a page and what the host records about it. A view is
 * attached to a scene object and given Init, an address and visibility. Each showing is then read
 * from host.WebViews, which keeps the history (Shown), the page-bearing view (Visible) and the
 * existing views (Live). Messages received by a view reach its callback on a later frame, so tests
 * run one before reading them.
 */
using System.Numerics;
using PuzzleBattle.Engine.Web;

namespace PuzzleBattle.Engine.Tests.Web;

public sealed class WebViewTests
{
    [Fact]
    public void APageShowsInsideTheScreenLessItsMarginsAndEachShowingIsRecorded()
    {
        SceneObject owner = null!;
        using var host = TestHosts.WithScene(scene => owner = scene.CreateObject("Webview"));
        host.ScreenSize = new Vector2(640f, 1136f);
        var seen = new List<WebViewPage>();
        host.WebViews.Showing += seen.Add;
        var messages = new List<string>();
        var view = owner.AddComponent<WebView>();
        view.Init(messages.Add);

        Assert.True(view.LoadUrl("https://example.test/info"));
        view.SetMargins(0, 90, 0, 85);
        // An address alone shows nothing; the record is made once the view is also visible.
        Assert.Empty(host.WebViews.Shown);
        view.SetVisibility(true);

        // The margins are left, top, right, bottom. On the 640 × 1136 screen they leave the full
        // width and 1136 - 90 - 85 = 961 in height, starting 90 from the top.
        var page = new WebViewPage("https://example.test/info", 0, 90, 640, 961);
        Assert.Equal([page], host.WebViews.Shown);
        Assert.Equal([page], seen);
        Assert.Same(view, host.WebViews.Visible);

        // A new address while visible is a new showing; hiding leaves no visible page.
        view.LoadUrl("http://example.test/next");
        Assert.Equal("http://example.test/next", host.WebViews.Shown[^1].Url);
        view.SetVisibility(false);
        Assert.Null(host.WebViews.Visible);

        // The message is held until the next frame, so the callback is never run from inside
        // ReceiveMessage.
        view.ReceiveMessage("done");
        Assert.Empty(messages);
        host.RunFrames(1);
        Assert.Equal(["done"], messages);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void OnlyHttpAndHttpsAddressesAreLoaded(string url)
    {
        SceneObject owner = null!;
        using var host = TestHosts.WithScene(scene => owner = scene.CreateObject("Webview"));
        var view = owner.AddComponent<WebView>();
        view.Init(null);
        // The view is made visible first, so an accepted address would be recorded at once and the
        // empty list proves the refusal.
        view.SetVisibility(true);

        Assert.False(view.LoadUrl(url));
        Assert.Null(view.Url);
        Assert.Empty(host.WebViews.Shown);
    }

    [Fact]
    public void TheViewGoesWithItsObjectAndIgnoresCallsAfterwards()
    {
        SceneObject parent = null!;
        using var host = TestHosts.WithScene(scene => parent = scene.CreateObject("Popup"));
        // The view sits on a child, so the test also covers destruction that comes down from the
        // parent.
        var child = new SceneObject("WebViewObject");
        child.SetParent(parent);
        var view = child.AddComponent<WebView>();
        var messages = new List<string>();
        view.Init(messages.Add);
        view.LoadUrl("https://example.test/");
        view.SetVisibility(true);
        // Still waiting when the parent is destroyed, so it must be dropped instead of delivered
        // on the next frame.
        view.ReceiveMessage("late");
        Assert.Equal([view], host.WebViews.Live);

        parent.DestroyNow();
        host.RunFrames(1);

        Assert.True(view.IsDestroyed);
        Assert.False(view.Visible);
        Assert.Empty(host.WebViews.Live);
        Assert.Null(host.WebViews.Visible);
        Assert.Empty(messages);
        view.SetVisibility(true);
        // The one entry is the showing from before the destruction; the late SetVisibility adds
        // none.
        Assert.Single(host.WebViews.Shown);
    }
}
