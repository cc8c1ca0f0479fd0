/*
 * Fills the weekly part of the reward list from one rank response, plus the ranking list kept from
 * login. Initialize does the work in one pass: it starts the load of the reward unit's sprite,
 * then writes rank, contribution, next step and remaining times through the small helpers at the
 * end. The sprite arrives later through a callback, while the texts are set at once. Both
 * countdowns are worked out once per call from the host's clock, so they change only when
 * Initialize runs again.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The week's part: the country's reward unit and rank, the player's contribution and its reward steps, the time left.</summary>
public sealed class RewardListWeeklyController : Component
{
    public const string BundlePrefix = "Sprites/RewardList/RewardList_";
    public const string EndPrefix = "集計まで残り : ";
    internal const string AllReachedText = "今週分の貢献報酬は達成されました\n来週のザルノク大戦をお楽しみに!";

    public Image? countryRewardImage;
    public Label? currentContributeText;
    public TeamFlagController? teamFlagController;
    public Label? countryRankText;
    public RewardItemFrame? currentRewardIcon;
    public Label? nextContributeText;
    public Label? weeklyEndText;
    public Label? daylyEndText;
    public Label? nextContinueText;

    public static string Bundle(int unitId) => BundlePrefix + unitId.ToString(CultureInfo.InvariantCulture) + ".dat";

    public void Initialize(APIUserRankData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var contribute = response.contribute_ranking;
        var unitId = contribute.now_team_contribute_reward_unit.unit_id;
        // Unit id 0 starts no load and leaves the image as it was.
        if (unitId != 0 && countryRewardImage is not null)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(Bundle(unitId), unitId.ToString(CultureInfo.InvariantCulture), sprite =>
            {
                // The component may be destroyed before the load ends, so the callback checks that
                // before it touches the image.
                if (sprite is not null && !IsDestroyed)
                {
                    countryRewardImage.Sprite = sprite;
                    countryRewardImage.Color = Color.White;
                }
            });
        }

        var team = HomeUser.Data?.team ?? 0;
        // The rank is read from the login data, not from this response. Without a matching country
        // the rank label keeps its text.
        var country = Array.Find(UserDataManager.Instance.loginResponse?.ranking_list ?? [], r => r is not null && r.country == team);
        if (country is not null)
        {
            Set(countryRankText, country.rank.ToString(CultureInfo.InvariantCulture));
        }

        teamFlagController?.Initialize(team);
        Set(currentContributeText, response.my_rank.contribute.ToSeparateCommaString());
        var reward = contribute.now_rank_contribute_reward;
        currentRewardIcon?.Initialize(reward.reward_type, reward.item_id, reward.num, "{0}×{1}");

        var allReached = contribute.until_next_contribute == 0;
        Set(nextContributeText, allReached ? string.Empty : contribute.until_next_contribute.ToSeparateCommaString());
        if (nextContinueText is not null)
        {
            nextContinueText.SceneObject.SetActive(allReached);
            if (allReached)
            {
                nextContinueText.Text = AllReachedText;
            }
        }

        var now = Host.LocalClock.Now;
        if (ServerDate.TryParse(response.weekly_end_date, out var weekEnd))
        {
            // With 3 days, 4 hours and 5 minutes left the label ends in "03日04時間05分"; the cast
            // drops the fraction of a day.
            var left = Left(weekEnd, now);
            Set(weeklyEndText, EndPrefix + D2((int)left.TotalDays) + "日" + D2(left.Hours) + "時間" + D2(left.Minutes) + "分");
        }

        if (ServerDate.TryParse(response.end_date, out var dayEnd))
        {
            var left = Left(dayEnd, now);
            Set(daylyEndText, EndPrefix + D2(left.Hours) + "時間" + D2(left.Minutes) + "分");
        }
    }

    /// <summary>
    /// An end already reached gives zero, so the labels show 00 and not negative parts.
    /// </summary>
    private static TimeSpan Left(DateTime end, DateTime now) => end > now ? end - now : TimeSpan.Zero;

    private static string D2(int value) => value.ToString("D2", CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
