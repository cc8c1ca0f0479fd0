/*
 * Describes the present/receive call, which sends a list of integers and returns the received list
 * with items, crystals, units and presents.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIPresentReceiveData
{
    public const string url = "present/receive";

    public class RequestData : RequestBase
    {
        public int[] receive_list = [];
    }

    public class ResponseData : ResponseBase
    {
        /// <summary>
        /// Separate from the request's receive_list, so the two can differ; take what was received
        /// from here.
        /// </summary>
        public int[] received_list = [];
        public ItemList[] item_list = [];
        public Crystal crystal = new();
        public UnitList[] unit_list = [];
        public PresentList[] present_list = [];
    }

    public class ItemList : APILoginData.ItemList
    {
    }

    /// <summary>
    /// Shares its names with APILoginData.UserInfo, so RecordCopy.Into can write all three balances
    /// there.
    /// </summary>
    public class Crystal
    {
        public int silver_num;
        public int free_num;
        public int charge_num;
    }

    public class UnitList : APILoginData.UnitList
    {
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}
