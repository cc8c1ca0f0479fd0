using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's daily result: "Result_Daily" once per login after a daily tally placed the player.</summary>
public sealed class OpenDailyRankingResult : Component, IHomePopupLink
{
    public void Open()
    {
        if (HomeUser.Data?.rank_result is not { last_daily_rank: not 0 })
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Result_Daily, null, _ => OnClosePopup());
    }

    public void OnClosePopup()
    {
        if (HomeUser.Data?.rank_result is { } result)
        {
            result.last_daily_rank = 0;
        }

        HomeManager.NextLinkIfHome();
    }
}
