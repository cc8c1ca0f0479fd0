/*
 * Fills the detail popup once on start from the mission record that the opener left in
 * DataMessenger, either a tapped mission row or the city's reward run. Names, goal and reward come
 * from the master mission, progress and done state from the record.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home.city;

/// <summary>The body of "City_BuildingInfo_Detail" and "City_BuildingInfo_Detail_Event": one mission's detail.</summary>
public class CityBuildingInfoDetailController : Component
{
    internal const string EventBonusPrefix = "イベントユニットボーナス：";

    public Label? missionTitleText;
    public Label? missionDescriptionText;
    public Label? missionProgressTitle;
    public Label? missionProgress;
    public RewardItemFrame? rewardItem;
    public Animator? completeAnimator;
    public Image? completeImage;
    public Label? eventUnitBonus;

    protected override void OnStart()
    {
        var mission = DataMessenger.GetMessage<APILoginData.MissionList>();
        var master = mission?.GetMasterMissionData();
        // Without a record or its master entry the labels keep their present content.
        if (mission is null || master is null)
        {
            return;
        }

        Set(missionTitleText, master.GetMissionName());
        Set(missionDescriptionText, master.GetReplacedDescription());
        Set(missionProgressTitle, master.GetProgressString());
        // Progress 3 of a goal of 10 reads "3 / 10".
        Set(missionProgress, mission.progress.ToString(CultureInfo.InvariantCulture) + " / " + master.GetMaxProgress().ToString(CultureInfo.InvariantCulture));
        rewardItem?.Initialize(master.reward_type, master.reward_id, master.reward_num, "{0}");
        completeImage?.SceneObject.SetActive(false);
        // The done mark is the animator's object, shown for achieved 1 or 2; the separate image
        // stays hidden.
        completeAnimator?.SceneObject.SetActive(mission.achieved is 1 or 2);
        Set(eventUnitBonus, EventBonusPrefix + mission.event_progress.ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(Label? label, string text)
    {
        // Labels are optional, so a popup without one of them just skips that text.
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
