/*
 * Shows one mission in the building popup and opens its detail. CityBuildingInfoController calls
 * Initialize with a master mission and the player's record; OnClickButton later hands that same
 * record to the detail popup through DataMessenger.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home.city;

/// <summary>One mission row of the building popup: its reward, name and done mark; a tap opens its detail.</summary>
public class CityBuildingMission : Component
{
    public Image? backgroundImage;
    public Image? iconImage;
    public Label? missionName;
    public Label? statusText;
    public Label? rewardNumText;
    public RewardItemFrame? itemFrame;
    public Button? button;

    public MasterMissionData.Param? masterMission;
    public APILoginData.MissionList? missionProgress;

    public void Initialize(MasterMissionData.Param masterMission, APILoginData.MissionList progress)
    {
        // Both arguments are checked before a field changes, so a failed call leaves the row as it
        // was.
        ArgumentNullException.ThrowIfNull(masterMission);
        ArgumentNullException.ThrowIfNull(progress);
        this.masterMission = masterMission;
        missionProgress = progress;
        itemFrame?.Initialize(masterMission.reward_type, masterMission.reward_id, masterMission.reward_num, "{0}");
        if (missionName is not null)
        {
            missionName.Text = masterMission.GetMissionName();
            missionName.Enabled = true;
        }

        if (statusText is not null)
        {
            // The status text is only switched on or off here: on for achieved 1 or 2, off
            // otherwise.
            statusText.Enabled = progress.achieved is 1 or 2;
        }

        Enable(backgroundImage);
        Enable(iconImage);
        if (rewardNumText is not null)
        {
            rewardNumText.Enabled = true;
        }

        if (button is not null)
        {
            button.Enabled = true;
        }
    }

    public void OnClickButton()
    {
        // A row that was never filled has no record, so its tap does nothing.
        if (missionProgress is null)
        {
            return;
        }

        var city = UserDataManager.Instance.GetMasterCityData(missionProgress.city_id);
        // An unknown city counts as an ordinary one and gets the plain detail popup.
        var eventCity = city is not null && (city.IsEventCity() || city.IsRaidEventCity());
        // The record is stored before the popup loads, because the popup's OnStart reads it.
        DataMessenger.CreateInstance(missionProgress);
        TransitionManager.Instance.LoadPopupScene(eventCity ? SceneName.City_BuildingInfo_Detail_Event : SceneName.City_BuildingInfo_Detail, null, null);
    }

    private static void Enable(Image? image)
    {
        if (image is not null)
        {
            image.Enabled = true;
        }
    }
}
