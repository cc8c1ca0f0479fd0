using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The ranking list: pages of <c>user/rank</c>, the player's own line and the two countdowns.</summary>
public sealed class RankingScrollView : ListScrollView<APIUserRankData.RankList>
{
    public int getCount = 20;
    public RankingPlayerView? playerView;
    public RankingEndDate? endDate;
    public RankingEndDate? dailyDate;

    private APIUserRankData.ResponseData? rankResponse;

    /// <summary>The last reply kept; none before the first page arrived.</summary>
    internal APIUserRankData.ResponseData? RankResponse => rankResponse;

    /// <summary>The ranges asked for so far, as (start, end).</summary>
    internal List<(int Start, int End)> Asked { get; } = new();

    protected override IEnumerable<APIUserRankData.RankList?> AddContentTask(int existCount)
    {
        var start = existCount + 1;
        var request = new APIUserRankData.RequestData { start = start, end = start + getCount };
        Asked.Add((request.start, request.end));
        APIUserRankData.ResponseData? reply = null;
        var client = new APIUserRank(request);
        client.ConnectSuccessHandler = r => reply = r;
        ConnectionManager.Instance.Request(client);

        // A failed page waits for its box: a retry from it fills the page.
        while (reply is null && !client.IsSettled)
        {
            yield return null;
        }

        if (reply is null)
        {
            // Declined: the page ends empty, and the next reach of the end asks again.
            yield break;
        }

        foreach (var entry in reply.rank_list)
        {
            yield return entry;
        }

        if (reply.rank_list.Length < getCount)
        {
            isAddContent = false;
        }

        rankResponse = reply;
        playerView?.Initialize(reply.my_rank);
        endDate?.Initialize(reply.weekly_end_date);
        dailyDate?.Initialize(reply.end_date);
    }

    /// <summary>Opens "Reward_List" with the kept reply; nothing happens before a reply is kept.</summary>
    public void OnClickedRewardListButton()
    {
        if (rankResponse is null || !Host.Scenes.Catalogue.Contains(SceneName.Reward_List))
        {
            return;
        }

        DataMessenger.CreateInstance(rankResponse);
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_List, null, null);
    }

    /// <summary>Opens the battle record.</summary>
    public void OnClickedBattleRecordButton() => TransitionManager.Instance.LoadPopupScene(SceneName.Battle_Record, null, null);
}
