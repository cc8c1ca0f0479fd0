using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The daily part: one line per reward range, as many as the popup has lines for.</summary>
public sealed class RewardListDailyController : Component
{
    public RewardListRankContent[] rankContents = [];

    public void Initialize(APIUserRankData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var list = response.daily_ranking_list;
        for (var i = 0; i < list.Length && i < rankContents.Length; i++)
        {
            if (list[i] is not null)
            {
                rankContents[i]?.Initialize(list[i]);
            }
        }
    }
}
