/*
 * Describes the login call, whose reply joins master data, the user's own state and rankings.
 * Several nested rows are also base classes of rows in other replies and match the field names
 * RecordCopy looks for. Renaming a field here therefore stops it matching a separately declared
 * row, and it silently keeps its default; changing its type makes the copy throw. Arrays and
 * nested records start out empty rather than null, so a key absent from the JSON still leaves
 * something to iterate, though an explicit null can replace it.
 */
namespace PuzzleBattle.Protocol.Records;

/// <summary>The login call and the records of the whole user model it returns.</summary>
public class APILoginData
{
    public const string url = "login";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        public MasterData master_data = new();
        public UserData user_data = new();
        public RankingList[] ranking_list = [];
    }

    public class MasterData
    {
        public DbData db_data = new();
        public string[] announcement = [];
        public BannerList[] banner_list = [];
    }

    /// <summary>
    /// Combines a list of master files and their hashes with two tables sent inline as rows, cities
    /// and gachas.
    /// </summary>
    public class DbData
    {
        public int version;
        /// <summary>
        /// An instance field and so data of the reply, unlike the url constants that name a call's
        /// path.
        /// </summary>
        public string url = "";
        public FileList[] file_list = [];
        public MstCityList[] mst_city_list = [];
        public MstGachaList[] mst_gacha_list = [];
    }

    public class FileList
    {
        public string mst_name = "";
        /// <summary>
        /// An array, so one mst_name can carry several hashes.
        /// </summary>
        public string[] hash = [];
    }

    public class MstCityList
    {
        public int id;
        public int event_flg;
        public int next_city_id;
        public int city_name_id;
        public int background_sprite_id;
        public int effect_type;
        /// <summary>
        /// Kept as text, like the other times in these records; a reader must parse it and allow
        /// for the empty default.
        /// </summary>
        public string open_date_time = "";
        public string close_date_time = "";
    }

    public class MstGachaList
    {
        public int id;
        public int consume_type;
        public int price;
        public int count;
        public int gacha_type;
        public int treasure_box_prefab_id;
        public int bg_sprite_id;
        public int banner_sprite_id;
        public string open_date_time = "";
        public string close_date_time = "";
    }

    public class BannerList
    {
        public int id;
        public int jump_type;
        public string jump_url = "";
    }

    /// <summary>
    /// Root of the user model. Rows of later replies have to be converted one by one into the row
    /// types named here, since RecordCopy refuses arrays and nested records under a shared name,
    /// even when their types are equal.
    /// </summary>
    public class UserData
    {
        public int team;
        public int raid_boss_count;
        public bool country_flg;
        public UserInfo user_info = new();
        public LoginInfo login_info = new();
        public int[] release_city_info = [];
        public int[] clear_city_info = [];
        public ItemList[] item_list = [];
        public UnitList[] unit_list = [];
        public UnitDeck unit_deck = new();
        public PresentList[] present_list = [];
        public int order_mission;
        public MissionList[] mission_list = [];
        public CityList[] city_list = [];
        public TreasureList[] treasure_list = [];
        public RankResult rank_result = new();
    }

    /// <summary>
    /// Holds stamina and crystal balances flat, so RecordCopy.Into can update them from a small
    /// record: a source with just free_num and charge_num changes those two and leaves silver_num
    /// and the rest alone.
    /// </summary>
    public class UserInfo
    {
        public int tutorial_flg;
        public bool beginner_pack_flg;
        public int level;
        public int exp;
        public int deck_no;
        public int stamina;
        public string stamina_max_recover_time = "";
        public int silver_num;
        public int free_num;
        public int charge_num;
        public int monthly_purchase;
    }

    public class LoginInfo
    {
        public string nickname = "";
        public string access_token = "";
        public bool login_bonus_flag;
        public LoginBonusList[] login_bonus_list = [];
    }

    /// <summary>
    /// Names its reward with item_id and type instead of present_id and present_type, so RecordCopy
    /// would not carry those two into a PresentList.
    /// </summary>
    public class LoginBonusList
    {
        public int item_id;
        public int type;
        public int num;
        public string present_at = "";
        public string present_end_at = "";
    }

    public class ItemList
    {
        public int item_id;
        public int num;
    }

    public class UnitList
    {
        public int unit_id;
        public int unit_level;
        public int skill_level;
        public int exp;
        public int skill_exp;
        public int score;
        public int is_new;
    }

    /// <summary>
    /// The leader stands outside deck_list, so the data holds one leader for all decks rather than
    /// one per DeckList row.
    /// </summary>
    public class UnitDeck
    {
        public int leader_unit_id;
        public DeckList[] deck_list = [];
    }

    public class DeckList
    {
        public int deck_no;
        public int[] deck_set_list = [];
    }

    public class PresentList
    {
        public int present_no;
        /// <summary>
        /// Follows RewardTypes: 1 is an item and 2 a unit.
        /// </summary>
        public int present_type;
        public int present_id;
        public int num;
        public string description = "";
        public string present_at = "";
        public string present_end_at = "";
    }

    public class MissionList
    {
        public int city_id;
        public int build_id;
        public int mission_id;
        public int achieved;
        public int progress;
        public int event_progress;
        public string achieved_at = "";
    }

    public class CityList
    {
        public int build_id;
        public int building_level;
        public int building_clear;
    }

    public class TreasureList
    {
        public int id;
        public int number;
        public string open_date_time = "";
        /// <summary>
        /// Missing from the treasure rows of game/end and treasure/set, so RecordCopy.Into from
        /// those rows leaves it unchanged.
        /// </summary>
        public bool set_flag;
    }

    public class RankResult
    {
        public int last_daily_rank;
        public int last_weekly_rank;
        public int last_ranking_team;
        public DailyRankRewardList[] daily_rank_reward_list = [];
        public WeeklyRankRewardList[] weekly_rank_reward_list = [];
    }

    public class DailyRankRewardList
    {
        public int present_id;
        public int present_type;
        public int num;
    }

    /// <summary>
    /// Has the same fields as DailyRankRewardList but is an unrelated type, so an array of one
    /// cannot stand in for the other.
    /// </summary>
    public class WeeklyRankRewardList
    {
        public int present_id;
        public int present_type;
        public int num;
    }

    public class RankingList
    {
        public int country;
        public int rank;
        public int score;
    }
}
