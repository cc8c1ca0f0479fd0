/*
 * Describes two calls that send an id, a receipt and its signature. The shop/purchase reply brings
 * balances, the monthly_purchase figure and presents, while shop/purchasechange answers through
 * the base reply alone.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIShopPurchaseData
{
    public const string url = "shop/purchase";

    public class RequestData : RequestBase
    {
        public int id;
        public string receipt = "";
        public string signature = "";
    }

    public class ResponseData : ResponseBase
    {
        public Crystal crystal = new();
        public int monthly_purchase;
        public bool beginner_pack_flg;
        public PresentList[] present_list = [];
    }

    /// <summary>
    /// Without silver_num, so RecordCopy.Into on a UserInfo leaves the silver balance untouched.
    /// </summary>
    public class Crystal
    {
        public int free_num;
        public int charge_num;
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APIShopPurchasechangeData
{
    public const string url = "shop/purchasechange";

    public class RequestData : RequestBase
    {
        public int id;
        public string receipt = "";
        public string signature = "";
    }

    public class ResponseData : ResponseBase
    {
    }
}
