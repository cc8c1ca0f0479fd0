/*
 * Checks the page table of TutorialPopupManager by plain calls, then drives the picture windows of
 * TutorialImageManager on a home screen that has come to rest. The two window tests first call
 * ShowWeeklyWindowsAgain, because a harness home counts the weekly windows as seen until then. One
 * test loads the popup directly with its type handed over through DataMessenger; the other goes
 * through OpenWeeklyTutorial, which chains two windows and must then stay quiet.
 */
using PuzzleBattle.Game.Tests.home;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The explanation pages' table and the one-time explanation windows on a quiet home screen.</summary>
public class TutorialWindowTests
{
    /// <summary>
    /// Progress 3 and 99 start no page, and they answer page 0 like progress 1 does. Page 0 alone
    /// therefore doesn't prove that a page exists.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(4, 2, false)]
    [InlineData(5, 3, false)]
    [InlineData(7, 4, true)]
    [InlineData(10, 6, false)]
    [InlineData(12, 7, false)]
    [InlineData(15, 8, true)]
    [InlineData(17, 10, true)]
    [InlineData(3, 0, false)]
    [InlineData(99, 0, false)]
    public void TheFirstPageAndTheSecondPageFollowTheProgress(int progress, int page, bool second)
    {
        Assert.Equal(page, TutorialPopupManager.FirstPage(progress));
        Assert.Equal(second, TutorialPopupManager.HasSecondPage(progress));
    }

    /// <summary>
    /// The None row expects no visible root at all, yet the type is still marked as seen.
    /// </summary>
    [Theory]
    [InlineData(TutorialImageManager.WindowType.ZarnokWars1, "ZarnokWars1Root")]
    [InlineData(TutorialImageManager.WindowType.City, "CityRoot")]
    [InlineData(TutorialImageManager.WindowType.None, null)]
    public void AWindowShowsOnlyItsRootAndIsMarkedSeen(TutorialImageManager.WindowType type, string? root)
    {
        using var h = new HomeHarness();
        h.RunUntilSettled();
        h.Road.ShowWeeklyWindowsAgain();
        Assert.False(PlayerPrefsData.IsTutorialPopupCleared(type));
        // The load call carries no window type, so the type must be in DataMessenger before the
        // popup loads.
        DataMessenger.CreateInstance(type);
        h.Road.Transition.LoadPopupScene(SceneName.Tutorial_Popup3, null, null);
        h.Road.WaitForPopup(SceneName.Tutorial_Popup3);
        var window = h.Host.FindFirst<TutorialImageManager>()!;
        var shown = Enum.GetValues<TutorialImageManager.WindowType>().Select(window.RootOf).Where(r => r is { ActiveSelf: true }).Select(r => r!.Name).ToList();
        Assert.Equal(root is null ? [] : [root], shown);
        Assert.True(PlayerPrefsData.IsTutorialPopupCleared(type));
        Assert.Equal(type == TutorialImageManager.WindowType.ZarnokWars1 ? TutorialImageManager.ZarnokWarsTitle : "ヘルプ", window.tutorialTitleText!.Text);
    }

    [Fact]
    public void TheWeeklyLinkShowsBothWindowsOnceThenGoesOn()
    {
        using var h = new HomeHarness();
        h.RunUntilSettled();
        h.Road.ShowWeeklyWindowsAgain();
        var link = h.Host.FindFirst<OpenWeeklyTutorial>()!;
        var opened = new List<TransitionChange>();
        TransitionManager.Changed += Seen;
        try
        {
            link.Open();
            h.Road.WaitForPopup(SceneName.Tutorial_Popup3);
            Assert.Equal(TutorialImageManager.WindowType.ZarnokWars1, h.Host.FindFirst<TutorialImageManager>()!.Shown);
            h.Press(SceneName.Tutorial_Popup3, "CloseButton");
            h.Road.RunUntil(() => h.Road.OpenPopup == SceneName.Tutorial_Popup3 && h.Host.FindFirst<TutorialImageManager>()!.Shown == TutorialImageManager.WindowType.ZarnokWars2);
            h.Press(SceneName.Tutorial_Popup3, "CloseButton");
            h.RunUntilSettled();
            Assert.True(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.ZarnokWars2));

            // Seen once: the link passes at once, even with window 7 unseen.
            PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.ZarnokWars1);
            // The count is taken after both windows have run, so one more transition of any kind
            // within the five frames fails the test.
            var count = opened.Count;
            link.Open();
            h.Host.RunFrames(5);
            Assert.Equal(count, opened.Count);
        }
        finally
        {
            // Changed is a static event: without this, a failed assertion would leave the handler
            // attached for later tests.
            TransitionManager.Changed -= Seen;
        }

        void Seen(TransitionChange what) => opened.Add(what);
    }
}
