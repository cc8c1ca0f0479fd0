/*
 * Describes the start and the end of a game. The start reply hands out a play_id, and the end
 * request has a play_id to name that play alongside its score, counts and unit experience. The end
 * reply returns level, stamina and contribution figures with rows for units, missions, cities,
 * treasures and presents. Unit, mission and city rows inherit the login rows; treasure and present
 * rows are declared here with fields that differ.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIGameStartData
{
    public const string url = "game/start";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        public string play_id = "";
        public int stamina;
        public string stamina_max_recover_time = "";
    }
}

public class APIGameEndData
{
    public const string url = "game/end";

    public class RequestData : RequestBase
    {
        public string play_id = "";
        public int game_score;
        public int chain_count;
        public int fever_count;
        public int coin_count;
        public UnitExpList[] unit_exp_list = [];
        public int contribute_up;
        public int attack_country;
        public int boss_attack_raid_id;
        public int boss_attack_build_id;
    }

    public class UnitExpList
    {
        public int unit_id;
        public int exp;
        public int skill_count;
    }

    /// <summary>
    /// The arrays share names with APILoginData.UserData, and RecordCopy throws on a shared name
    /// that is not a plain value, so this reply cannot be copied there whole; its arrays have to be
    /// converted row by row.
    /// </summary>
    public class ResponseData : ResponseBase
    {
        public bool new_record_flag;
        public bool right_away_open_flag;
        public int level;
        public int exp;
        public int contribute;
        public int contribute_bonus;
        public int contribute_damage;
        public int mission_order;
        public int raid_boss_drop_probability;
        public int stamina;
        public UnitList[] unit_list = [];
        public MissionList[] mission_list = [];
        public CityList[] city_list = [];
        public TreasureList[] treasure_list = [];
        public PresentList[] present_list = [];
        public RaidInfo raid_info = new();
    }

    public class UnitList : APILoginData.UnitList
    {
    }

    public class MissionList : APILoginData.MissionList
    {
    }

    public class CityList : APILoginData.CityList
    {
    }

    /// <summary>
    /// Lacks the login row's set_flag: RecordCopy.To leaves it false, while Into keeps the value
    /// the target had.
    /// </summary>
    public class TreasureList
    {
        public int id;
        public int number;
        public string open_date_time = "";
    }

    /// <summary>A present row with the kind of reward: 1 level-up, 2 contribution, 3 raid boss.</summary>
    public class PresentList
    {
        public int present_no;
        public int present_type;
        public int present_id;
        public int num;
        public string description = "";
        /// <summary>
        /// Read against BattlePresentTypes, not RewardTypes: present_type 1 with reward_type 2 is
        /// an item granted for contribution.
        /// </summary>
        public int reward_type;
        public string present_at = "";
        public string present_end_at = "";
    }

    public class RaidInfo
    {
        public int hp;
        public int unit_id;
    }
}
