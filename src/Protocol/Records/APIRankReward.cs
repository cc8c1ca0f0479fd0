/*
 * Describes the rank/reward call for a city, which answers with one item row, crystal balances and
 * missions.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIRankRewardData
{
    public const string url = "rank/reward";

    public class RequestData : RequestBase
    {
        public int city_id;
    }

    public class ResponseData : ResponseBase
    {
        public ItemList item = new();
        public Crystal crystal = new();
        /// <summary>
        /// These rows do not derive from the login mission row, so adding them to the user model
        /// takes a copy, which drops mission_type and has no event_progress to give.
        /// </summary>
        public CourtMissionList[] court_mission_list = [];
    }

    public class ItemList : APILoginData.ItemList
    {
    }

    public class Crystal
    {
        public int silver_num;
        public int free_num;
        public int charge_num;
    }

    public class CourtMissionList
    {
        public int city_id;
        public int build_id;
        public int mission_id;
        public int mission_type;
        public int achieved;
        public int progress;
        public string achieved_at = "";
    }
}
