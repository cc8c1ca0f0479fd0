namespace PuzzleBattle.Game;

public class APIGachaProbabilityData
{
    public static string url = "gacha/probability";

    public class RequestData : RequestBase
    {
        public int gacha_id;
    }

    public class ResponseData : ResponseBase
    {
        public ProbabilityList[] probability_list = [];
    }

    public class ProbabilityList
    {
        public int unit_id;
        public double probability;
    }
}

public class APIGachaProbability(APIGachaProbabilityData.RequestData request) : APIPostBase<APIGachaProbabilityData.ResponseData>(APIGachaProbabilityData.url, request);

public class APIGachaRollData
{
    public static string url = "gacha/roll";

    public class RequestData : RequestBase
    {
        public int gacha_id;
        public int count;
    }

    public class ResponseData : ResponseBase
    {
        public GetUnitList[] get_unit_list = [];
        public ItemList item = new();
        public Crystal crystal = new();
        public MissionList[] mission_list = [];
        public PresentList[] present_list = [];
    }

    public class GetUnitList
    {
        public int unit_id;
        public int skill_level;
        public int unit_level;
        public int skill_exp;
        public int score;
        public int exp;
        public int is_new;
        public int skill_level_max_flag;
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

    public class MissionList : APILoginData.MissionList
    {
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APIGachaRoll(APIGachaRollData.RequestData request) : APIPostBase<APIGachaRollData.ResponseData>(APIGachaRollData.url, request)
{
    protected override void ConnectFailed(Error error)
    {
        if (error.Code is 1000303 or 1000305)
        {
            ShowMessageBox(error.Message);
            return;
        }

        base.ConnectFailed(error);
    }
}

public class APIPresentReceiveData
{
    public static string url = "present/receive";

    public class RequestData : RequestBase
    {
        public int[] receive_list = [];
    }

    public class ResponseData : ResponseBase
    {
        public int[] received_list = [];
        public ItemList[] item_list = [];
        public Crystal crystal = new();
        public UnitList[] unit_list = [];
        public PresentList[] present_list = [];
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

    public class UnitList : APILoginData.UnitList
    {
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APIPresentReceive(APIPresentReceiveData.RequestData request) : APIPostBase<APIPresentReceiveData.ResponseData>(APIPresentReceiveData.url, request);

public class APIShopPurchaseData
{
    public static string url = "shop/purchase";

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

    public class Crystal
    {
        public int free_num;
        public int charge_num;
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APIShopPurchase(APIShopPurchaseData.RequestData request) : APIPostBase<APIShopPurchaseData.ResponseData>(APIShopPurchaseData.url, request);

public class APIShopPurchasechangeData
{
    public static string url = "shop/purchasechange";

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

/// <summary>Nothing in the client calls it.</summary>
public class APIShopPurchasechange(APIShopPurchasechangeData.RequestData request) : APIPostBase<APIShopPurchasechangeData.ResponseData>(APIShopPurchasechangeData.url, request);

public class APITreasureOpenData
{
    public static string url = "treasure/open";

    public class RequestData : RequestBase
    {
        public int treasure_id;
        public int open_flag;
    }

    public class ResponseData : ResponseBase
    {
        public ItemList[] item_list = [];
        public Crystal crystal = new();
        public UnitList[] unit_list = [];
        public PresentList[] present_list = [];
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

    /// <summary>A unit row without the skill experience.</summary>
    public class UnitList
    {
        public int unit_id;
        public int unit_level;
        public int skill_level;
        public int exp;
        public int score;
        public int is_new;
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APITreasureOpen(APITreasureOpenData.RequestData request) : APIPostBase<APITreasureOpenData.ResponseData>(APITreasureOpenData.url, request);

public class APITreasureSetData
{
    public static string url = "treasure/set";

    public class RequestData : RequestBase
    {
        public int treasure_id;
        public int open_flag;
    }

    public class ResponseData : ResponseBase
    {
        public TreasureList[] treasure_list = [];
    }

    public class TreasureList
    {
        public int id;
        public string open_date_time = "";
    }
}

public class APITreasureSet(APITreasureSetData.RequestData request) : APIPostBase<APITreasureSetData.ResponseData>(APITreasureSetData.url, request);

public class APITreasureDiscardData
{
    public static string url = "treasure/discard";

    public class RequestData : RequestBase
    {
        public int treasure_id;
    }

    public class ResponseData : ResponseBase
    {
    }
}

public class APITreasureDiscard(APITreasureDiscardData.RequestData request) : APIPostBase<APITreasureDiscardData.ResponseData>(APITreasureDiscardData.url, request);
