/*
 * Describes six calls under the user/ path: tutorial progress, saving a deck, stamina, spending
 * items on a unit, rankings and play statistics. Each class pairs its path constant with a request
 * and a reply, and the deck call answers with ResponseBase alone. Present, item and unit rows
 * inherit the login rows, so RecordCopy can move them into the user model in full, while the
 * ranking rows are declared here and have no login base.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIUserTutorialData
{
    public const string url = "user/tutorial";

    public class RequestData : RequestBase
    {
        public int tutorial_flg;
    }

    public class ResponseData : ResponseBase
    {
        public PresentList[] present_list = [];
    }

    public class PresentList : APILoginData.PresentList
    {
    }
}

public class APIUserDeckData
{
    public const string url = "user/deck";

    /// <summary>
    /// Carries one deck per request: deck_no and deck_set_list are the pair a login DeckList row
    /// holds. In the login data leader_unit_id belongs to UnitDeck, outside any single deck.
    /// </summary>
    public class RequestData : RequestBase
    {
        public int[] deck_set_list = [];
        public int[] watched_list = [];
        public int leader_unit_id;
        public int deck_no;
    }

    public class ResponseData : ResponseBase
    {
    }
}

public class APIUserStaminaData
{
    public const string url = "user/stamina";

    public class RequestData : RequestBase
    {
        public int movie_flag;
    }

    /// <summary>
    /// The two stamina fields are named as in APILoginData.UserInfo and can be copied there
    /// directly; the balances sit one level down in crystal and need a copy of their own.
    /// </summary>
    public class ResponseData : ResponseBase
    {
        public int stamina;
        public Crystal crystal = new();
        public string stamina_max_recover_time = "";
    }

    /// <summary>
    /// Has no silver_num, as in the purchase reply, so a copy into UserInfo leaves silver as it
    /// was.
    /// </summary>
    public class Crystal
    {
        public int free_num;
        public int charge_num;
    }
}

public class APIUserItemConsumptionData
{
    public const string url = "user/item/consumption";

    public class RequestData : RequestBase
    {
        public int unit_id;
        public int num;
        public int item_id;
    }

    /// <summary>Carries one item row and one unit row, not lists.</summary>
    public class ResponseData : ResponseBase
    {
        /// <summary>
        /// Until a reply fills it, this row exists with item_id and num at 0, so a null check
        /// cannot tell whether one was sent.
        /// </summary>
        public ItemList item_list = new();
        public UnitList unit_list = new();
    }

    public class ItemList : APILoginData.ItemList
    {
    }

    public class UnitList : APILoginData.UnitList
    {
    }
}

public class APIUserRankData
{
    public const string url = "user/rank";

    public class RequestData : RequestBase
    {
        public int start;
        public int end;
    }

    public class ResponseData : ResponseBase
    {
        public RankList[] rank_list = [];
        public MyRank my_rank = new();
        public string end_date = "";
        public string weekly_start_date = "";
        public string weekly_end_date = "";
        public ContributeRanking contribute_ranking = new();
        public DailyRankingList[] daily_ranking_list = [];
    }

    public class RankList
    {
        public int rank;
        public int user_id;
        public string nickname = "";
        public int country;
        public int contribute;
        public int score;
        public int leader_unit_id;
    }

    /// <summary>
    /// Repeats the fields of RankList and adds next_contribute without deriving from it, so a field
    /// wanted in both has to be added twice.
    /// </summary>
    public class MyRank
    {
        public int rank;
        public int user_id;
        public string nickname = "";
        public int country;
        public int contribute;
        public int next_contribute;
        public int score;
        public int leader_unit_id;
    }

    public class ContributeRanking
    {
        public int until_next_contribute;
        public NowTeamContributeRewardUnit now_team_contribute_reward_unit = new();
        public ContributeReward now_rank_contribute_reward = new();
        /// <summary>
        /// Starts as an empty record, so a reward absent from the reply reads as item_id 0 and num
        /// 0 rather than null.
        /// </summary>
        public ContributeReward next_rank_contribute_reward = new();
    }

    public class NowTeamContributeRewardUnit
    {
        public int unit_id;
        public int reward_type;
    }

    public class ContributeReward
    {
        public int item_id;
        /// <summary>
        /// Uses the RewardTypes values, 1 for an item and 2 for a unit; the BattlePresentTypes
        /// meaning belongs to the presents of game/end.
        /// </summary>
        public int reward_type;
        public int num;
    }

    /// <summary>
    /// Ties one reward to a span of ranks: a single row from 4 to 10 serves that whole stretch, so
    /// finding a player's reward means comparing the rank with both bounds.
    /// </summary>
    public class DailyRankingList
    {
        public int rank_from;
        public int rank_to;
        public int item_id;
        public int reward_type;
        public int num;
    }
}

public class APIUserResultData
{
    public const string url = "user/result";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        public int login_total;
        public int login_continue;
        public int max_score;
        public int play_count;
        public int silver_num;

        /// <summary>A count of crystals here, not a balance record.</summary>
        public int crystal;
        public ItemList[] item_list = [];
        public UnitCount unit_count = new();
    }

    public class ItemList : APILoginData.ItemList
    {
    }

    /// <summary>
    /// Holds one counter per country in four fixed fields; a fifth country would need a new field
    /// here, and code cannot index them by country number.
    /// </summary>
    public class UnitCount
    {
        public int use_unit_country_1;
        public int use_unit_country_2;
        public int use_unit_country_3;
        public int use_unit_country_4;
    }
}
