/*
 * Asks the server for the ranking when the popup starts and writes the week's first and last day
 * into the label once the reply is in. The same reply is kept for the reward list button, so a
 * press before it arrives does nothing.
 */
using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "Home_Affiliation": the player's country and the dates of the week's ranking.</summary>
public class HomeAffiliationManager : Component
{
    public const string DateFormat = "期間：{0}年{1}月{2}日〜{3}年{4}月{5}日";
    private static readonly CompositeFormat DateFormatParsed = CompositeFormat.Parse(DateFormat);

    public Label? dateText;
    public APIUserRankData.ResponseData? rankResponse;

    /// <summary>Hands the kept ranking to "Reward_List"; nothing before a reply was kept.</summary>
    public void OnClickedRewardListButton()
    {
        if (rankResponse is null || !Host.Scenes.Catalogue.Contains(SceneName.Reward_List))
        {
            return;
        }

        // The ranking is put down as a message before the load begins, so it is already there when
        // the next popup starts.
        DataMessenger.CreateInstance(rankResponse);
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_List, null, null);
    }

    protected override void OnStart()
    {
        var request = new APIUserRank(new APIUserRankData.RequestData { start = 0, end = 0 });
        request.ConnectSuccessHandler = OnRankSuccess;
        ConnectionManager.Instance.Request(request);
    }

    private void OnRankSuccess(APIUserRankData.ResponseData reply)
    {
        // The reply can come after the popup was closed, when there is no label left to fill.
        if (IsDestroyed)
        {
            return;
        }

        rankResponse = reply;
        // Both dates must parse or the label keeps its text; the reply is kept either way.
        if (dateText is not null && ServerDate.TryParse(reply.weekly_start_date, out var from) && ServerDate.TryParse(reply.weekly_end_date, out var to))
        {
            dateText.Text = string.Format(CultureInfo.InvariantCulture, DateFormatParsed, from.Year, from.Month, from.Day, to.Year, to.Month, to.Day);
        }
    }
}
