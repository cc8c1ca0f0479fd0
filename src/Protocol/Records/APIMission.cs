/*
 * Describes setting a mission order and receiving the rewards for one in a city. The order reply
 * uses its own mission row, while the receive reply takes over the login rows for presents and
 * cities by inheritance.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIMissionOrderData
{
    public const string url = "mission/order";

    public class RequestData : RequestBase
    {
        public int order_id;
    }

    public class ResponseData : ResponseBase
    {
        /// <summary>
        /// These rows have no event_progress: RecordCopy.Into keeps the value a login mission row
        /// already had, while To gives 0.
        /// </summary>
        public MissionList[] mission_list = [];
    }

    /// <summary>A mission row without the event progress.</summary>
    public class MissionList
    {
        public int city_id;
        public int build_id;
        public int mission_id;
        public int achieved;
        public int progress;
        public string achieved_at = "";
    }
}

public class APIMissionReceiveData
{
    public const string url = "mission/receive";

    public class RequestData : RequestBase
    {
        public int city_id;
        public int mission_order;
    }

    public class ResponseData : ResponseBase
    {
        public PresentList[] present_list = [];
        public CityList[] city_list = [];
    }

    public class PresentList : APILoginData.PresentList
    {
    }

    public class CityList : APILoginData.CityList
    {
    }
}
