/*
 * Exercises the home banners and the web page they can open by driving a HomeHarness: taps and
 * drags go in, and the outcome is read from the transition, web view and device records. The
 * banner classes share BannerTests, whose harness is null until a test assigns it, so the scroll
 * helpers work only after that and once the home has settled. WebviewTests makes its harness in a
 * field instead, and the margin tests call a calculation that needs none.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The home screen's banners on a logged-in player; each test makes its own home.</summary>
public abstract class BannerTests : IDisposable
{
    /// <summary>
    /// Assigned inside each test because the served banners differ; Dispose accepts null for a test
    /// that failed before assigning it.
    /// </summary>
    private protected HomeHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected BannerController Banners => _h!.Host.FindFirst<BannerController>()!;

    private protected OrganizationScroll Scroll => Banners.scroll!;

    /// <summary>
    /// Resolved through CenterIndex on each read, so after a move it can mean another content than
    /// before.
    /// </summary>
    private protected BannerScrollContent Centre => Scroll.ContentsTransform[Scroll.CenterIndex].GetComponent<BannerScrollContent>()!;

    private protected Vector2 CentrePoint => Scroll.ContentsTransform[Scroll.CenterIndex].GetScreenRect().Center;

    /// <summary>Taps the only banner, which says where to jump, and checks where the tap led.</summary>
    private protected void TapJumps(int jumpType, string jumpUrl, string expected)
    {
        _h = new HomeHarness(serve: Serve(new APILoginData.BannerList { id = 13, jump_type = jumpType, jump_url = jumpUrl }));
        _h.RunUntilSettled();
        _h.Host.Input.Tap(CentrePoint);
        _h.RunSeconds(1f);
        var webview = _h.Host.WebViews.Visible;
        // The first match wins: an open popup is reported before a scene change, and that before
        // an opened address, so each tap yields one text to compare.
        var happened = _h.Road.OpenPopup is { } popup ? "popup " + popup
            : _h.Road.Transition.LastAddSceneName != SceneName.Home ? "scene " + _h.Road.Transition.LastAddSceneName
            : _h.Host.Device.OpenedUrls.Count > 0 ? "device"
            : "nothing";
        // The page's address is the host URL followed by the banner's relative path, so this case
        // checks the popup and the address together.
        if (expected == "webview")
        {
            Assert.Equal("popup " + SceneName.Webview, happened);
            Assert.Equal(GameSettings.GetHostUrl() + "information/news", webview!.Url);
            return;
        }

        Assert.Equal(expected, happened);
        Assert.Null(webview);
        if (expected == "device")
        {
            Assert.Equal([jumpUrl], _h.Host.Device.OpenedUrls);
        }
    }

    private protected static Action<LocalGameServer> Serve(params APILoginData.BannerList[] banners) => s => s.MasterFiles.Banners = banners;
}

/// <summary>How the banners move, by themselves and by a finger.</summary>
public sealed class BannerScrollTests : BannerTests
{
    [Fact]
    public void ThreeBannersMoveOnEveryIntervalWithTheirPicturesUnlessTouched()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        Assert.Equal((3, 5f), (Scroll.TotalPage, Banners.autoScrollInterval));
        _h.Road.RunUntil(() => Centre.image!.Enabled);
        Assert.Equal(("11", Color.White), (Centre.image!.Sprite!.Name, Centre.image.Color));

        var pages = new List<int>();
        Scroll.onPageMoved += pages.Add;
        var since = Banners.lastMovedTime;
        _h.Road.RunUntil(() => pages.Count > 0, 8f);
        // The move may not come before the 5 second interval has passed since lastMovedTime, and
        // may be at most 0.2 seconds late.
        Assert.InRange(_h.Host.Clock.Time - since, 5f, 5.2f);
        _h.Road.RunUntil(() => !Scroll.IsMoving);
        Assert.Equal([1], pages);
        Assert.True(Banners.moveEndedAnim!.WasPlayed(BannerController.MoveEndedState));
        _h.Road.RunUntil(() => Centre.image!.Enabled && Centre.image.Sprite?.Name == "12");

        // A drag that scrolls and snaps back counts as a move: the next move waits a whole interval from its end.
        _h.RunSeconds(3f);
        _h.Host.Input.Drag(CentrePoint, CentrePoint + new Vector2(-30f, 0f), steps: 6);
        _h.RunSeconds(0.1f);
        _h.Road.RunUntil(() => !Scroll.IsMoving);
        var touched = _h.Host.Clock.Time;
        _h.RunSeconds(4.5f);
        // More than 7.5 seconds have passed since the first move, so an interval not restarted by
        // the drag would already have added page 2.
        Assert.Equal([1], pages);
        _h.Road.RunUntil(() => pages.Count > 1, 3f);
        Assert.InRange(_h.Host.Clock.Time - touched, 5f, 5.5f);
        Assert.Equal([1, 2], pages);
    }

    [Fact]
    public void ASingleBannerNeverMoves()
    {
        _h = new HomeHarness(serve: s => s.MasterFiles.Banners = [new APILoginData.BannerList { id = 11, jump_type = 1, jump_url = "9" }]);
        _h.RunUntilSettled();
        var pages = new List<int>();
        Scroll.onPageMoved += pages.Add;
        // Twelve seconds hold two full intervals of 5, so a banner that could move would have done
        // so.
        _h.RunSeconds(12f);
        Assert.Equal((1, false, 0), (Scroll.TotalPage, Scroll.IsScrollEnable, Scroll.CenterPage));
        Assert.Empty(pages);
        Assert.Equal("11", Centre.image!.Sprite!.Name);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(30f, false)]
    public void ADragPastTheBoundScrollsAndAShorterOneIsATap(float distance, bool tap)
    {
        // Two banners are served because a single one cannot scroll. Both lead to the same shop,
        // so the expected scene does not depend on which is in the centre.
        _h = new HomeHarness(serve: Serve(new APILoginData.BannerList { id = 11, jump_type = 1, jump_url = "1" }, new APILoginData.BannerList { id = 12, jump_type = 1, jump_url = "1" }));
        _h.RunUntilSettled();
        // The two distances lie on either side of this bound: 10 stays a tap, 30 becomes a scroll.
        Assert.Equal(20f, Centre.dragBound.X);
        // Kept before the drag so that the tap flag is read from the content that was touched,
        // whatever is in the centre later.
        var page = Centre;
        var x = Scroll.root.LocalPosition.X;
        var moved = false;
        Scroll.onScrollMoved.AddCall(new Action(() => moved = true));
        _h.Host.Input.Drag(CentrePoint, CentrePoint + new Vector2(distance, 0f), steps: 6);
        _h.RunSeconds(0.1f);
        _h.Road.RunUntil(() => !Scroll.IsMoving);
        _h.RunUntilSettled();

        Assert.Equal(tap, page.IsTapComplete);
        Assert.Equal(!tap, moved);
        Assert.Equal(tap ? SceneName.Shop : SceneName.Home, _h.Road.Transition.LastAddSceneName);
        if (!tap)
        {
            // Less than the flick bound and half a page: the release snaps back.
            Assert.Equal(x, Scroll.root.LocalPosition.X);
        }
    }
}

/// <summary>A tap on a banner that leads to a page, the device or nowhere.</summary>
public sealed class BannerJumpTests : BannerTests
{
    /// <summary>
    /// An empty path for type 0 opens no page, and type 7 leads nowhere even with the "1" that
    /// opens the shop for type 1.
    /// </summary>
    [Theory]
    [InlineData(0, "information/news", "webview")]
    [InlineData(0, "", "nothing")]
    [InlineData(2, "https://example.com/event", "device")]
    [InlineData(7, "1", "nothing")]
    public void ATapJumpsWhereTheBannerSays(int jumpType, string jumpUrl, string expected) => TapJumps(jumpType, jumpUrl, expected);
}

/// <summary>A tap on a banner that leads into the shop, or nowhere for a shop it does not know.</summary>
public sealed class BannerShopJumpTests : BannerTests
{
    /// <summary>
    /// A number without a shop ("3") and a text that is no number ("shop") end the same way:
    /// nothing opens and nothing fails.
    /// </summary>
    [Theory]
    [InlineData(1, "1", "scene " + SceneName.Shop)]
    [InlineData(1, "2", "popup " + SceneName.Shop_Age_Confirm)]
    [InlineData(1, "3", "nothing")]
    [InlineData(1, "shop", "nothing")]
    public void ATapJumpsWhereTheBannerSays(int jumpType, string jumpUrl, string expected) => TapJumps(jumpType, jumpUrl, expected);
}

/// <summary>
/// A page opened from a banner must go away with its popup, whichever way that popup is closed. The
/// only banner served leads to a page, so the tap in OpenPage cannot land on another kind.
/// </summary>
public sealed class WebviewTests : IDisposable
{
    private readonly HomeHarness _h = new(serve: s => s.MasterFiles.Banners = [new APILoginData.BannerList { id = 13, jump_type = 0, jump_url = "information/news" }]);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ThePageClosesWithItsPopupSoTheStackTheBackKeyAndTheQuitBoxStayRight()
    {
        _h.RunUntilSettled();
        OpenPage();
        var view = _h.Host.WebViews.Visible!;
        // The page fills the 720 by 1280 screen between the margins: 101 above and 95 below leave
        // a height of 1084. WebviewMarginTests expects the same margins for that height.
        Assert.Equal(new Engine.Web.WebViewPage(GameSettings.GetHostUrl() + "information/news", 0, 101, 720, 1280 - 101 - 95), _h.Host.WebViews.Shown[^1]);
        Assert.Equal("お知らせ", _h.Text(SceneName.Webview, "HeaderText"));
        Assert.Equal(SceneName.Webview, view.SceneObject.Scene.Name);

        // The close button closes the popup and the page goes with it.
        _h.Press(SceneName.Webview, "CloseButton");
        _h.RunUntilSettled();
        Assert.Empty(_h.Road.Transition.PopupStack);
        // An empty popup stack does not prove that the scene is gone, so its unloading is awaited
        // before the view is checked.
        _h.Road.RunUntil(() => _h.Host.Scenes.GetSceneByName(SceneName.Webview) is null, 1f);
        Assert.True(view.IsDestroyed);
        Assert.Empty(_h.Host.WebViews.Live);

        // The back key closes it the same way; the next back key asks before quitting.
        OpenPage();
        view = _h.Host.WebViews.Visible!;
        _h.Host.Input.PressBackKey();
        _h.RunSeconds(0.1f);
        _h.RunUntilSettled();
        _h.Road.RunUntil(() => _h.Host.Scenes.GetSceneByName(SceneName.Webview) is null, 1f);
        Assert.True(view.IsDestroyed);
        Assert.Empty(_h.Host.WebViews.Live);
        // With no popup left, this press has to reach the quit question; answering no leaves the
        // game running with an empty stack.
        _h.Host.Input.PressBackKey();
        _h.Road.AnswerBox(BackKeyController.QuitMessage, box => box.OnNoButton);
        _h.RunUntilSettled();
        Assert.Empty(_h.Road.Transition.PopupStack);
        // One closing came from the button and one from the back key; a third entry would mean
        // that the last press closed a page again.
        Assert.Equal(2, _h.Road.Trace.Count(t => t == "popup- " + SceneName.Webview));
    }

    /// <summary>
    /// Returns only when the popup is open and the page is visible, so callers may read
    /// WebViews.Visible at once.
    /// </summary>
    private void OpenPage()
    {
        var scroll = _h.Host.FindFirst<BannerController>()!.scroll!;
        _h.Host.Input.Tap(scroll.ContentsTransform[scroll.CenterIndex].GetScreenRect().Center);
        _h.Road.WaitForPopup(SceneName.Webview);
        Assert.NotNull(_h.Host.WebViews.Visible);
    }
}

/// <summary>The web page's margins, without a game to show it in.</summary>
public sealed class WebviewMarginTests
{
    /// <summary>
    /// A null header counts as an empty one: the top margin drops to 0 while the bottom one stays,
    /// as the two rows for 1280 show with 95. Both margins shrink with the screen height.
    /// </summary>
    [Theory]
    [InlineData(1136f, "お知らせ", 90, 85)]
    [InlineData(1280f, "お知らせ", 101, 95)]
    [InlineData(1280f, "", 0, 95)]
    [InlineData(1000f, null, 0, 74)]
    public void TheMarginsLeaveRoomForTheHeaderOnlyWhenThereIsOne(float height, string? header, int top, int bottom) =>
        Assert.Equal((top, bottom), WebviewController.Margins(height, header));
}
