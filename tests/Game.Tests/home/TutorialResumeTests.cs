using PuzzleBattle.App;
using PuzzleBattle.Engine;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>A player who quits the tutorial comes back where the stored progress says; a failed last report keeps the tutorial open.</summary>
public abstract class TutorialResumeTests
{
    protected static void QuitAndStartAgain(int quitAt, bool battle)
    {
        using var h = new HomeHarness(tutorial: true, tutorialScript: true);
        PlayerPrefsData.TutorialProgress = quitAt;

        h.Road.Start();
        h.Road.TapTitle();
        if (battle)
        {
            // Straight from the title into the tutorial battle, which sets the progress back to 4 and goes on from there.
            WaitForPage(h, progress: 5, page: 3);
            Assert.True(h.InBattle);
            Assert.False(h.Road.Shown(SceneName.Home));
            Assert.Empty(h.Sent("game/start"));
        }
        else
        {
            WaitForPage(h, progress: 1, page: 0);
            Assert.True(h.Road.Shown(SceneName.Home));
            Assert.False(h.InBattle);
        }

        Assert.True(UserDataManager.Instance.isTutorial);
    }

    private protected static void WaitForPage(HomeHarness h, int progress, int page, float maxSeconds = 60f)
    {
        h.Road.RunUntil(() => h.Road.OpenPopup == SceneName.Tutorial_Popup2 && PlayerPrefsData.TutorialProgress == progress
            && h.Host.FindFirst<PopupPageMove>() is { IsMoving: false }, maxSeconds);
        Assert.Equal(page, h.Host.FindFirst<PopupPageMove>()!.currentIndex);
    }
}

/// <summary>Quit in the home part, before the battle: it starts over.</summary>
public sealed class TutorialHomePartResumeTests : TutorialResumeTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void AQuitHomePartStartsOverAndAQuitBattleIsReplayedFromTheTitle(int quitAt, bool battle) => QuitAndStartAgain(quitAt, battle);
}

/// <summary>Quit during the guided swaps of the battle: the battle is replayed.</summary>
public sealed class TutorialGuidedBattleResumeTests : TutorialResumeTests
{
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(11, true)]
    public void AQuitHomePartStartsOverAndAQuitBattleIsReplayedFromTheTitle(int quitAt, bool battle) => QuitAndStartAgain(quitAt, battle);
}

/// <summary>Quit at the battle's skill or after it: the battle is replayed.</summary>
public sealed class TutorialLateBattleResumeTests : TutorialResumeTests
{
    [Theory]
    [InlineData(13, true)]
    [InlineData(16, true)]
    [InlineData(17, true)]
    [InlineData(18, true)]
    public void AQuitHomePartStartsOverAndAQuitBattleIsReplayedFromTheTitle(int quitAt, bool battle) => QuitAndStartAgain(quitAt, battle);
}

/// <summary>The tutorial's last report to the server fails.</summary>
public sealed class TutorialLastReportTests : TutorialResumeTests
{
    [Fact]
    public void AFailedLastReportLeavesTheTutorialOpenAndBackAtTheTitleItsBattleIsReplayed()
    {
        using var h = new HomeHarness(tutorial: true, tutorialScript: true);

        // The app's own hand plays up to the last page.
        var hand = new AutoPlayer(h.Host);
        using (h.Host.AddFrameStep(FrameHook.Input, hand.Step))
        {
            WaitForPage(h, progress: 18, page: 11, maxSeconds: 300f);
        }

        var presents = UserDataManager.Instance.loginResponse!.user_data.present_list.Length;
        h.Server.Faults.Set("user/tutorial", ServerFault.ErrorRecord(1000114, "認証エラー"), times: 1);
        h.Press(SceneName.Tutorial_Popup2, "CloseButton");
        h.Road.RunUntil(() => h.Road.Box is not null);
        Assert.EndsWith("タイトルへ戻ります", h.Road.Box!.messageText, StringComparison.Ordinal);
        Assert.Single(h.Sent("user/tutorial"));
        Assert.Equal(18, PlayerPrefsData.TutorialProgress);
        Assert.True(UserDataManager.Instance.isTutorial);
        Assert.NotNull(h.Host.Scenes.GetSceneByName(SceneName.Result));
        Assert.Equal(presents, UserDataManager.Instance.loginResponse!.user_data.present_list.Length);
        Assert.Equal(0, h.Road.Player.user_data.user_info.tutorial_flg);

        // Back to the title: the next start replays the tutorial battle (18 is past 4), not the home part.
        var shown = h.Road.Trace.Count;
        h.Road.TapBox(h.Host.FindFirst<PopupConfirmManager>()!, b => b.OnCloseButton);
        h.Road.RunUntil(() => h.Road.Trace.Skip(shown).Contains("scene " + SceneName.Title) && h.Road.Settled);
        h.Road.TapTitle();
        WaitForPage(h, progress: 5, page: 3);
        Assert.DoesNotContain("scene " + SceneName.Home, h.Road.Trace.Skip(shown));
        Assert.True(UserDataManager.Instance.isTutorial);
    }
}
