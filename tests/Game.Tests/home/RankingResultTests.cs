/*
 * Checks the daily and weekly ranking result popups that follow a login, and the battle record
 * popup. Results are either put straight into the player's login data or worked out by the server
 * from the ranking tallies of a past day and week. The daily popup comes before the weekly one,
 * and each must be closed before the chain goes on. Leaving home and coming back, or logging in
 * again, must not bring them back.
 */
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.home;

public sealed class RankingResultTests : IDisposable
{
    /// <summary>
    /// Each test has to create the harness before anything can fail, since Dispose uses it without
    /// a null check.
    /// </summary>
    private HomeHarness _h = null!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Waits for the popup, closes it, then waits until the transition is over and another popup or
    /// none is open. It does not wait for an empty screen, because the next result may follow at
    /// once.
    /// </summary>
    private void ClosePopup(string scene)
    {
        _h.Road.WaitForPopup(scene);
        _h.Press(scene, "CloseButton");
        _h.Road.RunUntil(() => !_h.Road.Transition.IsTransition && _h.Road.OpenPopup != scene);
    }

    [Fact]
    public void TheDailyAndWeeklyResultsShowOncePerLogin()
    {
        _h = new HomeHarness(prepare: p => p.user_data.rank_result = new APILoginData.RankResult
        {
            last_daily_rank = 1234,
            last_weekly_rank = 5,
            last_ranking_team = 2,
            daily_rank_reward_list = [new() { present_type = 1, present_id = 2001, num = 50 }, new() { present_type = 1, present_id = 1001, num = 1 }],
            weekly_rank_reward_list = [new() { present_type = 1, present_id = 2002, num = 500 }],
        });

        _h.Road.WaitForPopup(SceneName.Result_Daily);
        var daily = _h.Host.FindFirst<ResultDailyManager>()!;
        // Ranks are shown with a thousands separator, so 1234 reads 1,234.
        Assert.Equal("1,234", daily.rankText!.Text);
        Assert.Equal(2, daily.Frames.Count);
        Assert.All(daily.Frames, f => Assert.True(f.SceneObject.ActiveSelf));
        // The two active frames match the two daily rewards; the base frame is not one of them and
        // stays hidden.
        Assert.False(daily.rewardFrameBase!.SceneObject.ActiveSelf);
        ClosePopup(SceneName.Result_Daily);

        _h.Road.WaitForPopup(SceneName.Result_Weekly);
        var weekly = _h.Host.FindFirst<ResultWeeklyManager>()!;
        Assert.Same(weekly.rankSprites[0], weekly.rankImage!.Sprite); // rank 5 has no picture of its own
        Assert.Equal(2, weekly.fragController!.teamId);
        Assert.Single(weekly.Frames);
        ClosePopup(SceneName.Result_Weekly);

        // After closing, the login response held by the client is checked for cleared results,
        // with one daily and one weekly field standing for the rest.
        var result = UserDataManager.Instance.loginResponse!.user_data.rank_result;
        Assert.Equal(0, result.last_daily_rank);
        Assert.Empty(result.weekly_rank_reward_list);

        // Back on the home screen later in the same run: neither comes again.
        _h.RunUntilSettled();
        // Going to another screen and back starts the home screen again without a new login.
        _h.Press(SceneName.Main, "PresentButton");
        _h.Road.RunUntil(() => _h.Road.Shown(SceneName.Rewards) && _h.Road.Settled);
        _h.Press(SceneName.Main, SceneName.Home + "Button");
        _h.Road.RunUntil(() => HomeManager.Instance is not null && _h.Road.Settled);
        Assert.DoesNotContain(_h.Road.Transition.PopupStack, p => p.sceneName is SceneName.Result_Daily or SceneName.Result_Weekly);
    }

    [Fact]
    public void TheServersTalliesOfYesterdayAndLastWeekShowAtTheNextLoginOnly()
    {
        // A Monday: the player played on Sunday and contributed last week, alone.
        _h = new HomeHarness(prepare: p => p.ranking = new Server.PlayerRanking { day = "2026-12-13", day_score = 900, week = "2026-12-07", contribute = 40 });

        _h.Road.WaitForPopup(SceneName.Result_Daily);
        // With nobody else in the tally the player comes first.
        Assert.Equal("1", _h.Host.FindFirst<ResultDailyManager>()!.rankText!.Text);
        ClosePopup(SceneName.Result_Daily);
        _h.Road.WaitForPopup(SceneName.Result_Weekly);
        var weekly = _h.Host.FindFirst<ResultWeeklyManager>()!;
        Assert.Same(weekly.rankSprites[0], weekly.rankImage!.Sprite);
        Assert.Equal(2, weekly.Frames.Count); // the country's unit and the crystals
        ClosePopup(SceneName.Result_Weekly);
        _h.RunUntilSettled();
        // Presents are counted by the two ranking descriptions, so others the player may hold do
        // not change the number.
        Assert.Equal(3, UserDataManager.Instance.loginResponse!.user_data.present_list.Count(p => p.description is Server.RankEndpoints.DailyPresentText or Server.RankEndpoints.WeeklyPresentText));

        // A restart logs in again; rank 0 in the new response means there is no result to show.
        _h.Restart();
        _h.RunUntilSettled();
        Assert.Equal(0, UserDataManager.Instance.loginResponse!.user_data.rank_result.last_daily_rank);
        Assert.DoesNotContain("popup+ " + SceneName.Result_Daily, _h.Road.Trace);
    }

    [Fact]
    public void WithoutResultsTheChainGoesStraightOn()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        Assert.Null(_h.Host.FindFirst<ResultDailyManager>());
        Assert.Null(_h.Host.FindFirst<ResultWeeklyManager>());
    }

    [Fact]
    public void TheBattleRecordShowsTheServersCountsWithTheGachaAndSkillTicketsAtZeroUnlessHeld()
    {
        _h = new HomeHarness(prepare: p =>
        {
            // Only item 1002 is held and it appears as the skill tickets. The gacha tickets, not
            // held, read 0, while the level tickets keep their dash.
            p.user_data.item_list = [new() { item_id = 1002, num = 1200 }];
            p.battle.play_count = 3;
            p.battle.best_score = 98765;
        });
        _h.RunUntilSettled();

        _h.Road.Transition.LoadPopupScene(SceneName.Battle_Record, null, null);
        _h.Road.WaitForPopup(SceneName.Battle_Record);
        var record = _h.Host.FindFirst<BattleRecordManager>()!;
        // The popup opens with dashes, so the play count is awaited as the sign that the server's
        // answer has been filled in.
        _h.Road.RunUntil(() => record.playCount!.Text != "-");

        Assert.StartsWith("戦績：", record.header!.Text);
        Assert.Equal(("プレイ回数", "レベルアップチケット"), (_h.Text(SceneName.Battle_Record, "Caption0"), _h.Text(SceneName.Battle_Record, "Caption8")));
        Assert.Equal(("3", "98,765"), (record.playCount!.Text, record.highScore!.Text));
        Assert.Equal(("0", "1,200", "-"), (record.gachaTicket!.Text, record.skillTicket!.Text, record.levelTicket!.Text));
        Assert.Equal("1", record.loginCount!.Text); // two logins on one day count once
    }
}
