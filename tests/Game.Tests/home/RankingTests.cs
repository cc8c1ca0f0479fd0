/*
 * Covers the ranking screen, the contribution rewards after a battle and the reward list popup
 * against a test server. Tests seed the player's tallies, and sometimes other players, then open
 * the screen and wait until the list has its response and is no longer connecting. The response
 * kept by the list is what the reward list button hands to the popup, so without one the button
 * opens nothing. The harness starts on Monday 2026-12-14 at noon, and the day and week keys,
 * countdowns and country bars rest on that.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

public sealed class RankingTests : IDisposable
{
    /// <summary>
    /// The country bar theory creates no harness, so Dispose has to accept null.
    /// </summary>
    private HomeHarness _h = null!;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The share is score divided by the leader's score, times the day's place in the week divided
    /// by seven. Half the leader's score on Monday gives 0.5 × 1/7 = 1/14, and Wednesday is day
    /// three. Sunday is 0 in DayOfWeek but must count as 7. With -5 and -10 the plain quotient
    /// would be 0.5, so a leader at or below zero has to give 0.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Monday, 50, 100, 1f / 14f)]
    [InlineData(DayOfWeek.Sunday, 50, 100, 0.5f)]
    [InlineData(DayOfWeek.Wednesday, 100, 100, 3f / 7f)]
    [InlineData(DayOfWeek.Sunday, 10, 0, 0f)] // a leader without score: no bar, never NaN
    [InlineData(DayOfWeek.Sunday, -5, -10, 0f)]
    public void CountryBarsGrowThroughTheWeekByTheirShareOfTheLeader(DayOfWeek day, int score, int max, float share) =>
        Assert.Equal(share, CountryRankingSlider.Share(day, score, max), 5);

    [Fact]
    public void TheRankingPagesThroughTheServersPlayersWithTheOwnLineAndCountdowns()
    {
        _h = new HomeHarness(prepare: p =>
        {
            p.ranking = new PlayerRanking { week = "2026-12-14", contribute = 1000, day = "2026-12-14", day_score = 5 }; // every step of the week reached
        });
        // The server's state is changed while holding its gate, as it is when read further down.
        lock (_h.Server.State.Gate)
        {
            // Scores run from 1000 down to 972, all above the player's 5, so the player is 30th of
            // 30. Only the first has a leader unit, which gives one row with a picture and others
            // without.
            for (var i = 0; i < 29; i++)
            {
                var score = 1000 - i;
                var leader = i == 0 ? 10000010 : 0;
                _h.Server.State.AddPlayer(id => new PlayerState { user_id = id, nickname = "p" + id, ranking = { day = "2026-12-14", day_score = score }, user_data = { unit_deck = { leader_unit_id = leader } } });
            }
        }

        _h.RunUntilSettled();
        _h.Press(SceneName.Main, SceneName.Ranking + "Button");
        _h.Road.RunUntil(() => _h.Road.Shown(SceneName.Ranking) && _h.Road.Settled);
        var list = _h.Road.Find<RankingScrollView>(SceneName.Ranking, "RankingList");
        _h.Road.RunUntil(() => list.RankResponse is not null && !list.IsConnect);

        // Asked records the requested rank ranges, both ends included, so 1 to 21 is a page of 21.
        Assert.Equal(new[] { (1, 21) }, list.Asked);
        Assert.Equal(21, list.Contents.Count);
        Assert.Equal(new[] { 1, 2, 4, 11 }, list.RankResponse!.daily_ranking_list.Select(r => r.rank_from));
        Assert.Equal(Enumerable.Range(1, 21), list.Contents.Select(e => e.rank));
        var row = list.Rows[0].GetComponent<RankingContent>()!;
        Assert.Equal(("1", "1,000"), (row.rankText!.Text, row.scoreText!.Text));
        var me = _h.Road.Find<RankingPlayerView>(SceneName.Ranking, "PlayerView");
        Assert.Equal("30位", me.rankText!.Text);
        // Dashes stand in for the next step because the seeded 1000 has passed them all.
        Assert.Equal(("1,000", "---"), (me.contributeText!.Text, me.nextContributeText!.Text));

        // A Monday noon: the week ends on Sunday night, the day at midnight.
        var weekly = _h.Road.Find<RankingEndDate>(SceneName.Ranking, "EndDate");
        var daily = _h.Road.Find<RankingEndDate>(SceneName.Ranking, "DailyDate");
        // From Monday noon to the end of Sunday is 6 days and 12 hours. A little time has already
        // gone by, and whole minutes are cut down, so it reads 11:59 and not 12:00.
        Assert.Equal(("06", "11", "59"), (weekly.dayText!.Text, weekly.hourText!.Text, weekly.minuteText!.Text));
        Assert.Equal(("00", "11", "59"), (daily.dayText!.Text, daily.hourText!.Text, daily.minuteText!.Text));
        // 61 minutes take 11:59 to 10:58, so both the hour and the minute must change. The texts
        // follow only when a frame runs.
        _h.Clock.Advance(TimeSpan.FromMinutes(61));
        _h.Host.RunFrames(1);
        Assert.Equal(("06", "10", "58"), (weekly.dayText.Text, weekly.hourText.Text, weekly.minuteText.Text));
        Assert.Equal(("00", "10", "58"), (daily.dayText.Text, daily.hourText.Text, daily.minuteText.Text));

        // The leader's picture arrives from its bundle; the row's colours are taken again.
        _h.Road.RunUntil(() => row.unitImage!.Sprite is not null);
        Assert.Equal(("icon128_10000010", true), (row.unitImage!.Sprite!.Name, row.unitImage.Sprite.Texture is not null));
        // A row whose leader unit is 0 gets no picture.
        Assert.Null(list.Rows[1].GetComponent<RankingContent>()!.unitImage!.Sprite);

        // The score caption starts on the total; a press shows the high score.
        var toggle = _h.Road.Find<RankingPointToggle>(SceneName.Ranking, "PointToggle");
        Assert.Equal((true, false), (toggle.totalText!.ActiveSelf, toggle.hiscoreText!.ActiveSelf));
        _h.Press(SceneName.Ranking, "PointToggle");
        Assert.Equal((false, true), (toggle.totalText.ActiveSelf, toggle.hiscoreText.ActiveSelf));

        // The player's country leads the week alone: its bar is a seventh on a Monday, the others empty.
        var bars = _h.Road.Find<CountryRankingView>(SceneName.Ranking, "CountryRanking").sliders;
        Assert.Equal(["1位", "2位", "3位"], bars.Select(b => b.rankText!.Text));
        Assert.Equal(UserDataManager.Instance.loginResponse!.user_data.team, bars[0].countryImage!.teamId);
        // The leading country's share of itself is 1, times 1/7 for Monday; countries without a
        // contribution stay at 0.
        Assert.Equal([1f / 7f, 0f, 0f], bars.Select(b => b.slider!.Value));

        // Scrolling to the end asks for the next page, which is short and ends the paging.
        list.Scroll.VerticalNormalizedPosition = 0f;
        _h.Road.RunUntil(() => list.Contents.Count == 30 && !list.IsConnect);
        Assert.Equal(new[] { (1, 21), (22, 42) }, list.Asked);
        Assert.False(list.isAddContent);
        // The list is moved away from the end and back, since that is what would trigger another
        // request if paging were still on.
        list.Scroll.VerticalNormalizedPosition = 0.5f;
        _h.Host.RunFrames(2);
        list.Scroll.VerticalNormalizedPosition = 0f;
        _h.Host.RunFrames(2);
        Assert.Equal(2, list.Asked.Count);
    }

    [Fact]
    public void ABattleThatReachesAContributionStepShowsItsRewardAtHomeAndThePresentBoxHoldsIt()
    {
        // Starting at 8, the battle's 5 points make 13, which crosses the step at 10.
        _h = new HomeHarness(prepare: p => p.ranking = new PlayerRanking { week = "2026-12-14", contribute = 8 });
        _h.RunUntilSettled();
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.PlayToTheEnd(5_000); // 5 points: the step at 10 is reached

        var shown = new List<string>();
        // Home counts as done only when it is also unblocked; otherwise a gap between two reward
        // popups could be taken for the end.
        bool HomeDone() => _h.Road.Shown(SceneName.Home) && _h.Road.Settled && HomeManager.Instance is { IsBlocked: false };
        _h.Road.RunUntil(() => _h.Road.OpenPopup == SceneName.Treasure_Box_Obtain || HomeDone());
        // The number of reward popups is left open: each one is noted as title, item and amount
        // and closed, until home is free.
        while (!HomeDone())
        {
            _h.CloseRewardPopup(param => shown.Add($"{param.titleText}:{param.itemId}:{param.num}"));
            _h.Road.RunUntil(() => _h.Road.OpenPopup == SceneName.Treasure_Box_Obtain || HomeDone());
        }

        Assert.Contains(RankEndpoints.ContributePresentText + ":2002:1000", shown);
        // Taken from the server's own player, so the client's present can be compared by its
        // number and not just by item and amount.
        APILoginData.PresentList step;
        lock (_h.Server.State.Gate)
        {
            step = Assert.Single(_h.Road.Player.user_data.present_list, p => p.description == RankEndpoints.ContributePresentText);
        }

        // The box shows the present under the server's number; its step reads as reached.
        _h.Press(SceneName.Main, "PresentButton");
        _h.Road.RunUntil(() => _h.Road.Shown(SceneName.Rewards) && _h.Road.Settled);
        var list = _h.Road.Find<RewardsScrollView>(SceneName.Rewards, "PresentList");
        var model = UserDataManager.Instance.loginResponse!.user_data;
        // The list must match the present count in the client's model, otherwise a partly filled
        // list could be searched.
        _h.Road.RunUntil(() => list.Contents.Count == model.present_list.Length && !list.IsConnect);
        Assert.Contains(list.Contents, p => (p.present_no, p.present_id, p.num) == (step.present_no, 2002, 1000));
        // The present must be in the client's model once only, though both the battle and the box
        // screen may have brought it.
        Assert.Single(model.present_list, p => p.present_no == step.present_no);
    }

    [Fact]
    public void APageRetriedFromItsBoxFillsTheListAndTheOwnLine()
    {
        _h = new HomeHarness(prepare: p => p.ranking = new PlayerRanking { week = "2026-12-14", day = "2026-12-14", day_score = 5 });
        _h.RunUntilSettled();
        // Set only after home has settled and for one request, so the first ranking page fails and
        // the retry gets through.
        _h.Server.Faults.Set("user/rank", ServerFault.HttpStatus(500), times: 1);
        _h.Press(SceneName.Main, SceneName.Ranking + "Button");
        _h.Road.RunUntil(() => _h.Road.Box is not null);
        var list = _h.Road.Find<RankingScrollView>(SceneName.Ranking, "RankingList");
        // Yes sends the failed request again. The range is still recorded once, so a retry does
        // not count as another page.
        _h.Host.FindFirst<PopupConfirmManager>()!.OnYesButton();

        _h.Road.RunUntil(() => list.RankResponse is not null && !list.IsConnect);
        Assert.Equal(new[] { (1, 21) }, list.Asked);
        Assert.Single(list.Contents);
        Assert.Equal("1位", _h.Road.Find<RankingPlayerView>(SceneName.Ranking, "PlayerView").rankText!.Text);
    }

    [Fact]
    [ExpectsEngineException]
    public void TheRewardListWaitsForAKeptRankingThenShowsTheWeeksStepsAndTheDailyRanges()
    {
        _h = new HomeHarness(prepare: p => p.ranking = new PlayerRanking { week = "2026-12-14", contribute = 25 });
        _h.RunUntilSettled();
        // Here the server answers with an error record, and the box is closed instead of retried,
        // which leaves the list without a response.
        _h.Server.Faults.Set("user/rank", ServerFault.ErrorRecord(ServerErrors.Refused, "取得できません"), times: 1);
        _h.Press(SceneName.Main, SceneName.Ranking + "Button");
        _h.Road.RunUntil(() => _h.Road.Box is not null);
        _h.Road.TapBox(_h.Host.FindFirst<PopupConfirmManager>()!, b => b.OnCloseButton);
        _h.RunUntilSettled();
        var list = _h.Road.Find<RankingScrollView>(SceneName.Ranking, "RankingList");
        Assert.Null(list.RankResponse);

        // No ranking kept yet: the button opens nothing.
        _h.Press(SceneName.Ranking, "RewardListButton");
        // A few frames give a popup the chance to open, so being settled afterwards means the
        // press did nothing.
        _h.Host.RunFrames(3);
        Assert.True(_h.Road.Settled);

        // Coming back to the screen asks again; once a page is kept the button hands it over.
        _h.Press(SceneName.Main, SceneName.Home + "Button");
        _h.Road.RunUntil(() => HomeManager.Instance is not null && _h.Road.Settled);
        _h.Press(SceneName.Main, SceneName.Ranking + "Button");
        // The list of the first visit may still be found although destroyed, so destroyed ones are
        // skipped and the variable is set again below.
        _h.Road.RunUntil(() => _h.Host.FindAll<RankingScrollView>().Any(l => !l.IsDestroyed && l.RankResponse is not null && !l.IsConnect) && _h.Road.Settled);
        list = _h.Host.FindAll<RankingScrollView>().Single(l => !l.IsDestroyed);
        _h.Press(SceneName.Ranking, "RewardListButton");
        _h.Road.WaitForPopup(SceneName.Reward_List);
        var popup = _h.Host.FindFirst<RewardListManager>()!;
        // The popup gets the very object the list holds, with no request of its own in between.
        Assert.Same(list.RankResponse, popup.Response);

        var weekly = popup.weeklyController!;
        var team = UserDataManager.Instance.loginResponse!.user_data.team;
        // With 25 contributed and 5 to go, the next step lies at 30.
        Assert.Equal(("25", "5"), (weekly.currentContributeText!.Text, weekly.nextContributeText!.Text));
        Assert.False(weekly.nextContinueText!.SceneObject.ActiveSelf);
        Assert.Equal("1", weekly.countryRankText!.Text); // the only country with a contribution this week
        Assert.Equal(team, weekly.teamFlagController!.teamId);
        Assert.Equal("コイン×1,000", weekly.currentRewardIcon!.rewardItemNameText!.Text);
        Assert.Equal("集計まで残り : 06日11時間59分", weekly.weeklyEndText!.Text); // a Monday noon
        Assert.Equal("集計まで残り : 11時間59分", weekly.daylyEndText!.Text);
        _h.Road.RunUntil(() => weekly.countryRewardImage!.Sprite is not null);
        // The picture's name is built from the country: team 2, for example, gives 20000500.
        Assert.Equal((team * 10000000 + 500).ToString(System.Globalization.CultureInfo.InvariantCulture), weekly.countryRewardImage!.Sprite!.Name);

        // 1 to 1, 2 to 3, 4 to 10, 11 and below; the lines beyond stay empty.
        static string Shown(RewardListRankContent line) => string.Join(" ", new (Engine.SceneObject Part, string Text)[]
        {
            (line.fromRankImage!.SceneObject, "[" + line.fromRankImage.Sprite?.Name + "]"),
            (line.fromRankText!.SceneObject, line.fromRankText.Text),
            (line.tildeText!.SceneObject, "~"),
            (line.toRankImage!.SceneObject, "[" + line.toRankImage.Sprite?.Name + "]"),
            (line.toRankText!.SceneObject, line.toRankText.Text),
        }.Where(p => p.Part.ActiveSelf).Select(p => p.Text));
        // Shown joins only the active parts of a line, so hidden ones leave no trace in the text.
        // Ranks 1 to 3 appear as pictures and later ones as numbers. A range of one rank has no
        // tilde, and the last range has a tilde but no upper end. Four ranges fill four of the six
        // lines.
        var lines = popup.dailyController!.rankContents;
        Assert.Equal(["[rank_1]", "[rank_2] ~ [rank_3]", "4 ~ 10", "11 ~", "", ""], lines.Select(Shown));
        Assert.Equal([true, true, true, true, false, false], lines.Select(l => l.rewardFrame!.SceneObject.ActiveSelf));
        Assert.Equal("クリスタル×100", lines[0].rewardFrame!.rewardItemNameText!.Text);

        _h.Press(SceneName.Reward_List, "CloseButton");
        _h.Road.RunUntil(() => _h.Road.Settled);
        _h.Press(SceneName.Ranking, "BattleRecordButton");
        _h.Road.WaitForPopup(SceneName.Battle_Record);
    }

    [Fact]
    public void WithEveryStepReachedTheWeekSaysSoAndAPopupWithoutARankingKeepsItsTexts()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        // The response is left in DataMessenger for the popup to pick up, so it must be created
        // before the popup is loaded. Zero until the next contribution means no step is left,
        // which swaps the number for the closing text.
        DataMessenger.CreateInstance(new APIUserRankData.ResponseData { contribute_ranking = { until_next_contribute = 0 } });
        _h.Road.Transition.LoadPopupScene(SceneName.Reward_List, null, null);
        _h.Road.WaitForPopup(SceneName.Reward_List);
        var weekly = _h.Host.FindFirst<RewardListManager>()!.weeklyController!;
        Assert.Equal(string.Empty, weekly.nextContributeText!.Text);
        Assert.True(weekly.nextContinueText!.SceneObject.ActiveSelf);
        Assert.Equal(RewardListWeeklyController.AllReachedText, weekly.nextContinueText.Text);
        Assert.Equal(string.Empty, weekly.weeklyEndText!.Text); // no dates: nothing to count down
        _h.Press(SceneName.Reward_List, "CloseButton");
        _h.Road.RunUntil(() => _h.Road.Settled);

        // Opened again without a new message: the first popup has used up the old one, so this one
        // has no response and its texts stay as they were laid out.
        _h.Road.Transition.LoadPopupScene(SceneName.Reward_List, null, null);
        _h.Road.WaitForPopup(SceneName.Reward_List);
        // The closed popup's manager may still be found, so only the one not destroyed is taken.
        var bare = _h.Host.FindAll<RewardListManager>().Single(m => !m.IsDestroyed);
        Assert.Null(bare.Response);
        Assert.Equal("0", bare.weeklyController!.currentContributeText!.Text);
    }

    [Fact]
    public void TheAffiliationNoticesRewardListButtonOpensTheListOverItOnceItsRankingArrived()
    {
        _h = new HomeHarness(prepare: p => p.user_data.country_flg = true);
        _h.Road.WaitForPopup(SceneName.Home_Affiliation);
        // The date text is filled once the ranking has arrived, so waiting for it makes sure the
        // button has a response to hand over.
        _h.Road.RunUntil(() => _h.Text(SceneName.Home_Affiliation, "Date").Length > 0);
        _h.Press(SceneName.Home_Affiliation, "RewardListButton");
        _h.Road.WaitForPopup(SceneName.Reward_List);
        var list = _h.Host.FindFirst<RewardListManager>()!;
        // Four daily ranges came with the response, and the fourth, at index 3, begins at rank 11.
        Assert.Equal(4, list.Response!.daily_ranking_list.Length);
        Assert.Equal("11", list.dailyController!.rankContents[3].fromRankText!.Text);
        _h.Press(SceneName.Reward_List, "CloseButton");
        // Closing the list uncovers the notice, which stayed open beneath it.
        _h.Road.WaitForPopup(SceneName.Home_Affiliation);
    }
}
