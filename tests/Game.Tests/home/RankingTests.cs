using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

public sealed class RankingTests : IDisposable
{
    private HomeHarness _h = null!;

    public void Dispose() => _h?.Dispose();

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
        _h = new HomeHarness(prepare: p => p.battle.best_score = 5);
        lock (_h.Server.State.Gate)
        {
            for (var i = 0; i < 29; i++)
            {
                var score = 1000 - i;
                _h.Server.State.AddPlayer(id => new PlayerState { user_id = id, nickname = "p" + id, battle = { best_score = score } });
            }
        }

        _h.RunUntilSettled();
        _h.Press(SceneName.Main, SceneName.Ranking + "Button");
        _h.Road.RunUntil(() => _h.Road.Shown(SceneName.Ranking) && _h.Road.Settled);
        var list = _h.Road.Find<RankingScrollView>(SceneName.Ranking, "RankingList");
        _h.Road.RunUntil(() => list.RankResponse is not null && !list.IsConnect);

        Assert.Equal(new[] { (1, 21) }, list.Asked);
        Assert.Equal(21, list.Contents.Count);
        Assert.Equal(new[] { 1, 2, 4, 11 }, list.RankResponse!.daily_ranking_list.Select(r => r.rank_from));
        Assert.Equal(Enumerable.Range(1, 21), list.Contents.Select(e => e.rank));
        var row = list.Rows[0].GetComponent<RankingContent>()!;
        Assert.Equal(("1", "1,000"), (row.rankText!.Text, row.scoreText!.Text));
        var me = _h.Road.Find<RankingPlayerView>(SceneName.Ranking, "PlayerView");
        Assert.Equal("30位", me.rankText!.Text);
        Assert.Equal("---", me.nextContributeText!.Text);

        // A Monday noon: the week ends on Sunday night, the day at midnight.
        var weekly = _h.Road.Find<RankingEndDate>(SceneName.Ranking, "EndDate");
        var daily = _h.Road.Find<RankingEndDate>(SceneName.Ranking, "DailyDate");
        Assert.Equal(("06", "11", "59"), (weekly.dayText!.Text, weekly.hourText!.Text, weekly.minuteText!.Text));
        Assert.Equal(("00", "11", "59"), (daily.dayText!.Text, daily.hourText!.Text, daily.minuteText!.Text));

        // Scrolling to the end asks for the next page, which is short and ends the paging.
        list.Scroll.VerticalNormalizedPosition = 0f;
        _h.Road.RunUntil(() => list.Contents.Count == 30 && !list.IsConnect);
        Assert.Equal(new[] { (1, 21), (22, 42) }, list.Asked);
        Assert.False(list.isAddContent);
        list.Scroll.VerticalNormalizedPosition = 0.5f;
        _h.Host.RunFrames(2);
        list.Scroll.VerticalNormalizedPosition = 0f;
        _h.Host.RunFrames(2);
        Assert.Equal(2, list.Asked.Count);
    }
}
