/*
 * Drives the home screen through a harness to pin when the announcements popup opens, what its
 * tick stores and which announcement ids may name a picture bundle. Two conditions hold the popup
 * back: it was already shown in this run, or the stored day is today. Tests start a new run with
 * Restart and change the stored day or the server's clock to tell these apart. The popup blocks
 * the home screen, so waiting for IsBlocked to clear shows that the chain went on. The picture
 * path rule is also checked directly, without a harness.
 */
using System.Globalization;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The home screen's announcements on a logged-in player; each test makes its own home.</summary>
public abstract class InformationTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that needs no home, which is why Dispose checks for null before
    /// releasing it.
    /// </summary>
    private protected HomeHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The announcements a run shows, in order, and after them the chain.</summary>
public sealed class InformationShowTests : InformationTests
{
    [Fact]
    public void TheAnnouncementsShowOnceARunInListOrderAndTheTickHidesThemForTheRestOfTheDay()
    {
        _h = new HomeHarness(information: true);
        _h.Road.WaitForPopup(SceneName.Information);
        Assert.True(_h.Home.IsBlocked);
        var view = _h.Host.FindFirst<InformationView>()!;
        // The pictures arrive some frames after the popup is up, so the count is awaited before
        // names and order are compared.
        _h.Road.RunUntil(() => view.Images.Count == 2);
        Assert.Equal(["1", "2"], view.Images.Select(i => i.Sprite!.Name));
        Assert.All(view.Images, i => Assert.Equal((600f, 360f, Engine.Color.White), (i.SceneObject.Rect.SizeDelta.X, i.SceneObject.Rect.SizeDelta.Y, i.Color)));

        // Ticked: the day is stored in the fixed form, and the chain goes on after the popup.
        var toggle = _h.Road.Find<Toggle>(SceneName.Information, "Toggle");
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        _h.Press(SceneName.Information, "CloseButton");
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        // Only day and hour are fixed, because the clock goes on while the popup is handled.
        Assert.Matches(@"^2026/12/14 12:\d\d:\d\d$", PlayerPrefsData.InformationOpenDate);

        // A second home start of the run never shows it, nor a new run on the same day.
        _h.Press(SceneName.Main, "ConfigButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Config && _h.Road.Settled);
        // An old day takes the day rule out of play: if the popup stays away now, it is because
        // this run has already shown it.
        PlayerPrefsData.InformationOpenDate = "1970/01/01";
        _h.Press(SceneName.Main, "HomeButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Home && !_h.Home.IsBlocked && _h.Road.Settled);
        // Today is put back before the restart, so that in the new run only the stored day can
        // hold the popup back.
        PlayerPrefsData.InformationOpenDate = InformationDate.Write(HomeHarness.Start);
        _h.Restart();
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        // The trace begins anew with the restart; the first run's popup line would otherwise be
        // found here.
        Assert.DoesNotContain("popup+ " + SceneName.Information, _h.Road.Trace);

        // The next day it is back, unticked; closed unticked, it comes back at the next run of that day too.
        _h.Server.Clock.Set(HomeHarness.Start.AddDays(1));
        _h.Restart();
        _h.Road.WaitForPopup(SceneName.Information);
        Assert.False(_h.Road.Find<Toggle>(SceneName.Information, "Toggle").IsOn);
        _h.Press(SceneName.Information, "CloseButton");
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        // Closing without the tick writes the smallest DateTime, a day that can never equal today.
        Assert.Equal("0001/01/01 00:00:00", PlayerPrefsData.InformationOpenDate);
        _h.Restart();
        _h.Road.WaitForPopup(SceneName.Information);
    }

    [Fact]
    public void WithNothingToAnnounceThePopupStillOpensOnceARunAndTheChainGoesOnAfterIt()
    {
        _h = new HomeHarness(information: true, serve: s => s.MasterFiles.Announcements = []);
        _h.Road.WaitForPopup(SceneName.Information);
        Assert.Empty(_h.Host.FindFirst<InformationView>()!.Images);

        _h.Road.Tap(SceneName.Information, "CloseButton");
        _h.Road.RunUntil(() => !_h.Home.IsBlocked && _h.Road.Settled);
        // The whole run's trace is searched, so a popup that opened and closed again would still
        // be counted.
        Assert.Single(_h.Road.Trace, line => line == "popup+ " + SceneName.Information);
    }
}

/// <summary>The stored day of the tick that hides the announcements.</summary>
public sealed class InformationTickTests : InformationTests
{
    /// <summary>
    /// Two cases are the harness's own day in another notation, 14.12.2026 and 2026-12-14. A
    /// lenient reader would take them for today and hide the popup, while the expected result is
    /// that it opens. 2026/13/14 has the right form but no such month.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("14.12.2026")]
    [InlineData("2026-12-14 12:00:00")]
    [InlineData("2026/13/14")]
    public void AStoredDateThatCannotBeReadCountsAsNotTodayAndTheTickStartsOff(string stored)
    {
        _h = new HomeHarness(information: true);
        _h.Road.WaitForPopup(SceneName.Information);
        // Closing writes the stored day itself, so this must come before the test's value is set,
        // or that value would be overwritten.
        _h.Press(SceneName.Information, "CloseButton");
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);

        PlayerPrefsData.InformationOpenDate = stored;
        _h.Restart();
        _h.Road.WaitForPopup(SceneName.Information);
        Assert.False(_h.Road.Find<Toggle>(SceneName.Information, "Toggle").IsOn);
    }

    [Fact]
    public void TheTickedDayIsWrittenTheSameUnderACultureWithAnotherCalendar()
    {
        _h = new HomeHarness(information: true);
        _h.Road.WaitForPopup(SceneName.Information);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The Thai culture counts years in the Buddhist calendar, 543 ahead: formatting with
            // the current culture would write 2569 instead of 2026.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            _h.Road.Find<Toggle>(SceneName.Information, "Toggle").IsOn = true;
            _h.Press(SceneName.Information, "CloseButton");
            _h.Road.RunUntil(() => !_h.Home.IsBlocked);
            Assert.StartsWith("2026/12/14 ", PlayerPrefsData.InformationOpenDate, StringComparison.Ordinal);
            // Restarted while the Thai culture is still set, so reading the day back is covered as
            // well as writing it.
            _h.Restart();
            _h.Road.RunUntil(() => !_h.Home.IsBlocked);
            Assert.DoesNotContain("popup+ " + SceneName.Information, _h.Road.Trace);
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the Thai calendar.
            CultureInfo.CurrentCulture = culture;
        }
    }
}

/// <summary>Which announcement ids name a picture.</summary>
public sealed class InformationPictureTests : InformationTests
{
    [Fact]
    public void AnIdOtherThanLettersAndDigitsNamesNoPictureAndHoldsBackTheRest()
    {
        _h = new HomeHarness(information: true, serve: s => s.MasterFiles.Announcements = ["1", "../2", "2"]);
        _h.Road.WaitForPopup(SceneName.Information);
        var view = _h.Host.FindFirst<InformationView>()!;
        _h.Road.RunUntil(() => view.Images.Count == 1);
        // Empty loading slots and one more second give a wrongly requested picture time to appear;
        // without them the absence checks below could pass too early.
        _h.Road.RunUntil(() => ResourcesManager.Instance.LoadingSlots.All(l => l is null));
        _h.RunSeconds(1f);
        Assert.Equal(["1"], view.Images.Select(i => i.Sprite!.Name));
        // The last id is valid by itself, yet its bundle is not loaded, because the refused id
        // before it stops the list.
        Assert.DoesNotContain(ResourcesManager.Instance.CachedBundles, b => b.Name.Contains("Information_2", StringComparison.Ordinal));
        Assert.DoesNotContain(_h.Server.Requests, r => r.Path.Contains("..", StringComparison.Ordinal));

        _h.Press(SceneName.Information, "CloseButton");
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
    }

    /// <summary>
    /// The full-width digit counts as a digit in Unicode, so it is refused only if the check is
    /// limited to ASCII.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("a1B", true)]
    [InlineData("", false)]
    [InlineData("../1", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("１", false)]
    [InlineData("%2e", false)]
    public void OnlyIdsOfLettersAndDigitsBecomePartOfABundlePath(string id, bool named)
    {
        Assert.Equal(named, InformationPicture.TryBundle(id, out var bundle));
        Assert.Equal(named ? $"Sprites/Information/Information_{id}.dat" : "", bundle);
    }
}
