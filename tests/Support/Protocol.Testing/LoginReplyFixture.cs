/*
 * Supplies one complete login reply as constant JSON text, so that reading it needs no running
 * server. Outside the error block and the empty deck slots, numbers are nonzero, flags are true
 * and texts are filled, so a field that was not read stands out by still holding 0, false, null or
 * an empty text. Lists of objects hold exactly one element, which suits RecordWalker, since it
 * descends into the first element only and would not see a value placed in a second.
 */
namespace PuzzleBattle.Protocol.Testing;

/// <summary>A login reply with a non-default value in every field the model declares.</summary>
internal static class LoginReplyFixture
{
    /// <summary>
    /// Keep new values distinguishable from the default of their type: a flag given as false here
    /// would look the same as one that was never read. The error block is the exception, with code
    /// 0 and empty texts, so RecordWalker.IsDefault returns true for those fields even when they
    /// were read. The zeros in deck_set_list do not matter to it, as a list counts as default only
    /// when it has no elements, and this one has six. The indentation before the closing quotes is
    /// stripped from each line, so no line of text may start left of them.
    /// </summary>
    public const string Json = """
        {
          "error": {"code": 0, "message": "", "start": "", "end": "", "url": ""},
          "common": {"server_time": 12345},
          "master_data": {
            "db_data": {
              "version": 41,
              "url": "http://127.0.0.1:9/master/",
              "file_list": [{"mst_name": "mst_unit", "hash": ["h0", "h1"]}],
              "mst_city_list": [{"id": 1, "event_flg": 2, "next_city_id": 3, "city_name_id": 101, "background_sprite_id": 7,
                                 "effect_type": 4, "open_date_time": "2026-01-01 00:00:00", "close_date_time": "2099-12-31 23:59:59"}],
              "mst_gacha_list": [{"id": 11, "consume_type": 1, "price": 300, "count": 10, "gacha_type": 2, "treasure_box_prefab_id": 5,
                                  "bg_sprite_id": 6, "banner_sprite_id": 8, "open_date_time": "2026-01-01 00:00:00", "close_date_time": "2099-12-31 23:59:59"}]
            },
            "announcement": ["1001", "1002"],
            "banner_list": [{"id": 3, "jump_type": 2, "jump_url": "https://example.invalid/news"}]
          },
          "user_data": {
            "team": 2,
            "raid_boss_count": 1,
            "country_flg": true,
            "user_info": {"tutorial_flg": 1, "beginner_pack_flg": true, "level": 12, "exp": 3400, "deck_no": 2, "stamina": 4,
                          "stamina_max_recover_time": "2026-12-18 15:00:00", "silver_num": 5000, "free_num": 120, "charge_num": 30, "monthly_purchase": 980},
            "login_info": {"nickname": "武将", "access_token": "tok", "login_bonus_flag": true,
                           "login_bonus_list": [{"item_id": 1001, "type": 1, "num": 2, "present_at": "2026-12-18 00:00:00", "present_end_at": "2027-01-18 00:00:00"}]},
            "release_city_info": [1, 2],
            "clear_city_info": [1],
            "item_list": [{"item_id": 1002, "num": 3}],
            "unit_list": [{"unit_id": 10000160, "unit_level": 5, "skill_level": 2, "exp": 900, "skill_exp": 40, "score": 1500, "is_new": 1}],
            "unit_deck": {"leader_unit_id": 10000160, "deck_list": [{"deck_no": 1, "deck_set_list": [10000160, 0, 0, 0, 0, 0]}]},
            "present_list": [{"present_no": 77, "present_type": 2, "present_id": 20000020, "num": 1, "description": "お詫び",
                              "present_at": "2026-12-18 00:00:00", "present_end_at": "2027-01-18 00:00:00"}],
            "order_mission": 1003,
            "mission_list": [{"city_id": 1, "build_id": 1003, "mission_id": 50, "achieved": 1, "progress": 9, "event_progress": 2, "achieved_at": "2026-12-17 10:00:00"}],
            "city_list": [{"build_id": 1003, "building_level": 2, "building_clear": 1}],
            "treasure_list": [{"id": 900, "number": 1, "open_date_time": "2026-12-18 16:00:00", "set_flag": true}],
            "rank_result": {"last_daily_rank": 8, "last_weekly_rank": 20, "last_ranking_team": 3,
                            "daily_rank_reward_list": [{"present_id": 1001, "present_type": 1, "num": 1}],
                            "weekly_rank_reward_list": [{"present_id": 30000030, "present_type": 2, "num": 1}]}
          },
          "ranking_list": [{"country": 1, "rank": 2, "score": 12000}],
          "added_later": {"ignored": true}
        }
        """;
}
