/*
 * Moves the home popup chain on at once when no contribution presents wait; otherwise a coroutine
 * takes the waiting list, shows the rewards in turn and then moves the chain on. Either path has
 * to reach NextLinkIfHome, or the chain stops here.
 */
using System.Collections;
using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's link that shows the contribution presents the last battle won.</summary>
public class OpenContributePresent : Component, IHomePopupLink
{
    public MasterTextSelector? presentTitleText;
    public MasterTextSelector? presentTopText;
    public MasterTextSelector? presentBottomText;

    public void Open()
    {
        if (UserDataManager.Instance.getContributePresentList.Count == 0)
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        StartTask(ShowPresents());
    }

    public void OnClosePopup() => HomeManager.NextLinkIfHome();

    private IEnumerator ShowPresents()
    {
        var model = UserDataManager.Instance;
        var presents = model.TakeWaitingPresents(model.getContributePresentList);
        var title = presentTitleText?.GetString() ?? string.Empty;
        var bottom = presentBottomText?.GetString() ?? string.Empty;
        // The item name replaces {0}; with no top text the fallback "{0}" makes the line the bare
        // name.
        var top = presentTopText?.GetString() ?? "{0}";
        yield return StartTask(HomeRewards.ShowInTurn(presents.Select(p =>
            HomeRewards.Of(p, title, string.Format(CultureInfo.InvariantCulture, top, p.GetItemName()), bottom))));

        HomeManager.NextLinkIfHome();
    }
}
