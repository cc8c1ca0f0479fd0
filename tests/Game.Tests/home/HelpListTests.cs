/*
 * Drives the help list through the running app. Each test reaches the screen with OpenList, by way
 * of the config screen, then presses its buttons and compares the title label, the picture on the
 * centred page or the address handed to the device. The scroll and its centre page are looked up
 * anew at each read, so the values follow the paging.
 */
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.home;

public sealed class HelpListTests : IDisposable
{
    private readonly HomeHarness _h = new();

    public void Dispose() => _h.Dispose();

    private OrganizationScroll Scroll => _h.Host.FindFirst<TutorialListManager>()!.scroll!;

    private string CentrePicture => Scroll.ContentsTransform[Scroll.CenterIndex].GetComponent<HelpScrollContent>()!.image!.Sprite!.Name;

    [Fact]
    public void TheHelpListPagesThroughTheBuiltInPicturesWithTheirTitlesAndATapDoesNothing()
    {
        OpenList();
        Assert.Equal(6, Scroll.TotalPage);
        Assert.Equal(("ホーム画面", "help_01"), (_h.Text(SceneName.Tutorial_List, "PageTitle"), CentrePicture));

        // The list is circular: from page one, next gives help_02, previous returns to help_01,
        // and previous again wraps round to help_06, the last of the six.
        foreach (var (button, title, picture) in new[]
        {
            ("NextPageButton", "編成", "help_02"),
            ("PreviousPageButton", "ホーム画面", "help_01"),
            ("PreviousPageButton", "ランキング", "help_06"),
        })
        {
            _h.Press(SceneName.Tutorial_List, button);
            // Waiting for the scroll to stop makes the comparison read the page at rest, not one
            // in passing.
            _h.Road.RunUntil(() => !Scroll.IsMoving);
            Assert.Equal((title, picture), (_h.Text(SceneName.Tutorial_List, "PageTitle"), CentrePicture));
        }

        // A second of frames gives a wrongly opened screen time to appear; the list must still be
        // the last scene added.
        _h.Host.Input.Tap(Scroll.ContentsTransform[Scroll.CenterIndex].GetScreenRect().Center);
        _h.RunSeconds(1f);
        Assert.True(_h.Road.Settled);
        Assert.Equal(SceneName.Tutorial_List, _h.Road.Transition.LastAddSceneName);
        Assert.True(Scroll.ContentsTransform[Scroll.CenterIndex].GetComponent<HelpScrollContent>()!.IsTapComplete);
    }

    [Fact]
    public void APageWithoutATitleKeepsTheLastOne()
    {
        OpenList();
        // With one name for six pages, the second page has no entry: the picture moves on while
        // the label keeps its text.
        _h.Host.FindFirst<TutorialListManager>()!.pageNames = ["ホーム画面"];
        _h.Press(SceneName.Tutorial_List, "NextPageButton");
        _h.Road.RunUntil(() => !Scroll.IsMoving);
        Assert.Equal(("ホーム画面", "help_02"), (_h.Text(SceneName.Tutorial_List, "PageTitle"), CentrePicture));
    }

    [Fact]
    public void TheEnquiryMailCarriesTheUserIdTheSystemAndTheVersionEscaped()
    {
        OpenList();
        var device = _h.Host.Device;
        // The ampersand is the hard case: left raw, it would end the body field of the mail
        // address early.
        device.OperatingSystem = "Test OS 1.0 & more";
        device.AppVersion = "2.3.4";
        var id = PlayerPrefsData.UserId;
        _h.Press(SceneName.Tutorial_List, "EnquiryButton");

        var address = Assert.Single(device.OpenedUrls);
        var prefix = "mailto:" + GameSettings.SupportMailAddress + "?subject=";
        Assert.StartsWith(prefix, address, StringComparison.Ordinal);
        var parts = address[prefix.Length..].Split("&body=");
        Assert.Equal(2, parts.Length);
        // Blanks, line breaks, ampersands and Japanese text must be percent-encoded to pass here;
        // unescaping below must then give back the exact text.
        Assert.All(parts, p => Assert.Matches("^[A-Za-z0-9\\-._~%]*$", p));
        Assert.Equal($"【ゼルヴァン】お問い合わせ ({id})", Uri.UnescapeDataString(parts[0]));
        Assert.Equal(
            new string('\n', 10) + "------------以下の文章は消さないでください------------\n" +
            "OS : (Test OS 1.0 & more)\n" + "アプリVer : (2.3.4)\n" + $"USER ID : ({id})\n",
            Uri.UnescapeDataString(parts[1]));
    }

    private void OpenList()
    {
        _h.RunUntilSettled();
        _h.Press(SceneName.Main, "ConfigButton");
        // Settled alone could still hold for the screen being left, so the name of the scene added
        // last is checked with it.
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Config && _h.Road.Settled);
        _h.Press(SceneName.Config, "HelpButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Tutorial_List && _h.Road.Settled);
        Assert.IsType<Label>(_h.Road.Find<Label>(SceneName.Tutorial_List, "PageTitle"));
    }
}
