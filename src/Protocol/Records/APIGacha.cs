/*
 * Describes the gacha calls: one asks for the probabilities of a gacha's units, the other rolls it
 * and returns units together with item, crystal, mission and present data. The item, mission and
 * present rows inherit the login rows' fields, so RecordCopy can carry them whole into the user
 * model, while the unit row is declared separately.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIGachaProbabilityData
{
    public const string url = "gacha/probability";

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

public class APIGachaRollData
{
    public const string url = "gacha/roll";

    public class RequestData : RequestBase
    {
        public int gacha_id;
        public int count;
    }

    public class ResponseData : ResponseBase
    {
        public GetUnitList[] get_unit_list = [];
        /// <summary>
        /// A single row, not an array as in present/receive.
        /// </summary>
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
        /// <summary>
        /// APILoginData.UnitList has no such field, so RecordCopy drops it; code that needs it must
        /// read it from this row.
        /// </summary>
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
