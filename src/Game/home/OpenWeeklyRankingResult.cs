using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's weekly result: "Result_Weekly" once per login while weekly rewards are listed.</summary>
public sealed class OpenWeeklyRankingResult : Component, IHomePopupLink
{
    public void Open()
    {
        if (HomeUser.Data?.rank_result is not { weekly_rank_reward_list.Length: > 0 })
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Result_Weekly, null, _ => OnClosePopup());
    }

    public void OnClosePopup()
    {
        if (HomeUser.Data?.rank_result is { } result)
        {
            result.weekly_rank_reward_list = [];
        }

        HomeManager.NextLinkIfHome();
    }
}
