/*
 * Describes opening, setting and discarding a treasure, each addressed by treasure_id. Opening
 * answers with items, crystals, units and presents, and setting answers with treasure rows.
 * Discarding returns nothing beyond ResponseBase, so its outcome shows only through HasError.
 */
namespace PuzzleBattle.Protocol.Records;

public class APITreasureOpenData
{
    public const string url = "treasure/open";

    public class RequestData : RequestBase
    {
        public int treasure_id;
        public int open_flag;
    }

    public class ResponseData : ResponseBase
    {
        public ItemList[] item_list = [];
        public Crystal crystal = new();
        /// <summary>
        /// Copying one of these rows over a login row whose skill_exp is 40 keeps the 40 with
        /// RecordCopy.Into, but To makes a new row with 0.
        /// </summary>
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

public class APITreasureSetData
{
    public const string url = "treasure/set";

    public class RequestData : RequestBase
    {
        public int treasure_id;
        public int open_flag;
    }

    public class ResponseData : ResponseBase
    {
        public TreasureList[] treasure_list = [];
    }

    /// <summary>
    /// Carries just the id and the opening time: copied into a login treasure row, it updates those
    /// and leaves number and set_flag alone.
    /// </summary>
    public class TreasureList
    {
        public int id;
        public string open_date_time = "";
    }
}

public class APITreasureDiscardData
{
    public const string url = "treasure/discard";

    public class RequestData : RequestBase
    {
        public int treasure_id;
    }

    public class ResponseData : ResponseBase
    {
    }
}
