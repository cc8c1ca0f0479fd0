/*
 * Checks the JSON bodies of the game's endpoints from two sides against one table of literal
 * bodies keyed by path. On the client side, each literal is read into the record type registered
 * for its path and written back. On the server side, a prepared player posts a real request to a
 * local server through a wire client. Both results are reduced to a string of field names and
 * value kinds, so values never matter, while names, order and nesting do. The path keys tie the
 * two tables, the theories and the request builder together, so an endpoint has to be added in all
 * of them.
 */
using Newtonsoft.Json.Linq;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.net;

/// <summary>
/// The wire contract: one literal request and reply body per endpoint, with every field in its order. The
/// client's records must write exactly these bodies, and the local server's answers must carry the same fields in
/// the same order, so renaming or moving a field on either side, or on both, is caught here.
/// </summary>
public sealed class WireContractTests : IDisposable
{
    /// <summary>
    /// Values are placeholders of the right kind: 1 and 0.5 both count as a number, and "a" as a
    /// string. Every list holds one row, because the comparison looks at the first row and an empty
    /// list would leave its fields unchecked. Rows with the same name differ between endpoints, so
    /// don't copy them across: unit_list has no skill_exp in treasure/open, present_list gains
    /// reward_type in game/end, and item_list is a single object in user/item/consumption.
    /// </summary>
    private static readonly Dictionary<string, (string Request, string Reply)> Contract = new(StringComparer.Ordinal)
    {
        ["geturl"] = ("""{"retry_id":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"asset":"a","api":"a"}"""),
        ["register"] = ("""{"retry_id":"a","nickname":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"user_id":1,"table_allocate_value":1}"""),
        ["login"] = ("""{"retry_id":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"master_data":{"db_data":{"version":1,"url":"a","file_list":[{"mst_name":"a","hash":["a"]}],"mst_city_list":[{"id":1,"event_flg":1,"next_city_id":1,"city_name_id":1,"background_sprite_id":1,"effect_type":1,"open_date_time":"a","close_date_time":"a"}],"mst_gacha_list":[{"id":1,"consume_type":1,"price":1,"count":1,"gacha_type":1,"treasure_box_prefab_id":1,"bg_sprite_id":1,"banner_sprite_id":1,"open_date_time":"a","close_date_time":"a"}]},"announcement":["a"],"banner_list":[{"id":1,"jump_type":1,"jump_url":"a"}]},"user_data":{"team":1,"raid_boss_count":1,"country_flg":true,"user_info":{"tutorial_flg":1,"beginner_pack_flg":true,"level":1,"exp":1,"deck_no":1,"stamina":1,"stamina_max_recover_time":"a","silver_num":1,"free_num":1,"charge_num":1,"monthly_purchase":1},"login_info":{"nickname":"a","access_token":"a","login_bonus_flag":true,"login_bonus_list":[{"item_id":1,"type":1,"num":1,"present_at":"a","present_end_at":"a"}]},"release_city_info":[1],"clear_city_info":[1],"item_list":[{"item_id":1,"num":1}],"unit_list":[{"unit_id":1,"unit_level":1,"skill_level":1,"exp":1,"skill_exp":1,"score":1,"is_new":1}],"unit_deck":{"leader_unit_id":1,"deck_list":[{"deck_no":1,"deck_set_list":[1]}]},"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","present_at":"a","present_end_at":"a"}],"order_mission":1,"mission_list":[{"city_id":1,"build_id":1,"mission_id":1,"achieved":1,"progress":1,"event_progress":1,"achieved_at":"a"}],"city_list":[{"build_id":1,"building_level":1,"building_clear":1}],"treasure_list":[{"id":1,"number":1,"open_date_time":"a","set_flag":true}],"rank_result":{"last_daily_rank":1,"last_weekly_rank":1,"last_ranking_team":1,"daily_rank_reward_list":[{"present_id":1,"present_type":1,"num":1}],"weekly_rank_reward_list":[{"present_id":1,"present_type":1,"num":1}]}},"ranking_list":[{"country":1,"rank":1,"score":1}]}"""),
        ["user/migration"] = ("""{"retry_id":"a","user_id":1,"migration_password":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"user_id":1,"nickname":"a","uuid":"a","access_token":"a","table_allocate_value":1}"""),
        ["user/migration/getcode"] = ("""{"retry_id":"a","migration_password":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"code":"a"}"""),
        ["user/tutorial"] = ("""{"retry_id":"a","tutorial_flg":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","present_at":"a","present_end_at":"a"}]}"""),
        ["user/deck"] = ("""{"retry_id":"a","deck_set_list":[1],"watched_list":[1],"leader_unit_id":1,"deck_no":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{}}"""),
        ["user/stamina"] = ("""{"retry_id":"a","movie_flag":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"stamina":1,"crystal":{"free_num":1,"charge_num":1},"stamina_max_recover_time":"a"}"""),
        ["user/item/consumption"] = ("""{"retry_id":"a","unit_id":1,"num":1,"item_id":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"item_list":{"item_id":1,"num":1},"unit_list":{"unit_id":1,"unit_level":1,"skill_level":1,"exp":1,"skill_exp":1,"score":1,"is_new":1}}"""),
        ["user/rank"] = ("""{"retry_id":"a","start":1,"end":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"rank_list":[{"rank":1,"user_id":1,"nickname":"a","country":1,"contribute":1,"score":1,"leader_unit_id":1}],"my_rank":{"rank":1,"user_id":1,"nickname":"a","country":1,"contribute":1,"next_contribute":1,"score":1,"leader_unit_id":1},"end_date":"a","weekly_start_date":"a","weekly_end_date":"a","contribute_ranking":{"until_next_contribute":1,"now_team_contribute_reward_unit":{"unit_id":1,"reward_type":1},"now_rank_contribute_reward":{"item_id":1,"reward_type":1,"num":1},"next_rank_contribute_reward":{"item_id":1,"reward_type":1,"num":1}},"daily_ranking_list":[{"rank_from":1,"rank_to":1,"item_id":1,"reward_type":1,"num":1}]}"""),
        ["game/start"] = ("""{"retry_id":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"play_id":"a","stamina":1,"stamina_max_recover_time":"a"}"""),
        ["game/end"] = ("""{"retry_id":"a","play_id":"a","game_score":1,"chain_count":1,"fever_count":1,"coin_count":1,"unit_exp_list":[{"unit_id":1,"exp":1,"skill_count":1}],"contribute_up":1,"attack_country":1,"boss_attack_raid_id":1,"boss_attack_build_id":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"new_record_flag":true,"right_away_open_flag":true,"level":1,"exp":1,"contribute":1,"contribute_bonus":1,"contribute_damage":1,"mission_order":1,"raid_boss_drop_probability":1,"stamina":1,"unit_list":[{"unit_id":1,"unit_level":1,"skill_level":1,"exp":1,"skill_exp":1,"score":1,"is_new":1}],"mission_list":[{"city_id":1,"build_id":1,"mission_id":1,"achieved":1,"progress":1,"event_progress":1,"achieved_at":"a"}],"city_list":[{"build_id":1,"building_level":1,"building_clear":1}],"treasure_list":[{"id":1,"number":1,"open_date_time":"a"}],"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","reward_type":1,"present_at":"a","present_end_at":"a"}],"raid_info":{"hp":1,"unit_id":1}}"""),
        ["gacha/probability"] = ("""{"retry_id":"a","gacha_id":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"probability_list":[{"unit_id":1,"probability":0.5}]}"""),
        ["gacha/roll"] = ("""{"retry_id":"a","gacha_id":1,"count":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"get_unit_list":[{"unit_id":1,"skill_level":1,"unit_level":1,"skill_exp":1,"score":1,"exp":1,"is_new":1,"skill_level_max_flag":1}],"item":{"item_id":1,"num":1},"crystal":{"silver_num":1,"free_num":1,"charge_num":1},"mission_list":[{"city_id":1,"build_id":1,"mission_id":1,"achieved":1,"progress":1,"event_progress":1,"achieved_at":"a"}],"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","present_at":"a","present_end_at":"a"}]}"""),
        ["shop/purchase"] = ("""{"retry_id":"a","id":1,"receipt":"a","signature":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"crystal":{"free_num":1,"charge_num":1},"monthly_purchase":1,"beginner_pack_flg":true,"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","present_at":"a","present_end_at":"a"}]}"""),
        ["treasure/open"] = ("""{"retry_id":"a","treasure_id":1,"open_flag":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"item_list":[{"item_id":1,"num":1}],"crystal":{"silver_num":1,"free_num":1,"charge_num":1},"unit_list":[{"unit_id":1,"unit_level":1,"skill_level":1,"exp":1,"score":1,"is_new":1}],"present_list":[{"present_no":1,"present_type":1,"present_id":1,"num":1,"description":"a","present_at":"a","present_end_at":"a"}]}"""),
        ["treasure/set"] = ("""{"retry_id":"a","treasure_id":1,"open_flag":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"treasure_list":[{"id":1,"open_date_time":"a"}]}"""),
        ["treasure/discard"] = ("""{"retry_id":"a","treasure_id":1}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{}}"""),
        ["CheckData.json"] = ("""{"retry_id":"a"}""",
            """{"error":{"code":1,"message":"a","start":"a","end":"a","url":"a"},"common":{},"list":[{"hash":"a","name":"a","version":1,"asset_path":"a"}]}"""),
    };

    /// <summary>
    /// The client type for each path. It must have public nested types named RequestData and
    /// ResponseData, which are looked up by those names. A path that stands in the contract but not
    /// here makes the lookup in the client test throw.
    /// </summary>
    private static readonly Dictionary<string, Type> Records = new(StringComparer.Ordinal)
    {
        ["geturl"] = typeof(APIGetUrlData),
        ["register"] = typeof(APIRegisterData),
        ["login"] = typeof(APILoginData),
        ["user/migration"] = typeof(APIUserMigrationData),
        ["user/migration/getcode"] = typeof(APIUserMigrationGetcodeData),
        ["user/tutorial"] = typeof(APIUserTutorialData),
        ["user/deck"] = typeof(APIUserDeckData),
        ["user/stamina"] = typeof(APIUserStaminaData),
        ["user/item/consumption"] = typeof(APIUserItemConsumptionData),
        ["user/rank"] = typeof(APIUserRankData),
        ["game/start"] = typeof(APIGameStartData),
        ["game/end"] = typeof(APIGameEndData),
        ["gacha/probability"] = typeof(APIGachaProbabilityData),
        ["gacha/roll"] = typeof(APIGachaRollData),
        ["shop/purchase"] = typeof(APIShopPurchaseData),
        ["treasure/open"] = typeof(APITreasureOpenData),
        ["treasure/set"] = typeof(APITreasureSetData),
        ["treasure/discard"] = typeof(APITreasureDiscardData),
        ["CheckData.json"] = typeof(APICheckJsonDownloadData),
    };

    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so each path runs against its
    /// own server object and its own registered player.
    /// </summary>
    private readonly LocalGameServer _server = new();
    private readonly WireClient _wire;

    public WireContractTests()
    {
        // The server is started first, so the client is built on one that is already running.
        _server.Start();
        _wire = new WireClient(_server);
    }

    /// <summary>
    /// Supplies both theories, so a new contract entry adds a client case and a server case without
    /// further wiring.
    /// </summary>
    public static TheoryData<string> Paths() => [.. Contract.Keys];

    /// <summary>
    /// xUnit calls this after each test case. The client goes first, while the server it was built
    /// on still exists.
    /// </summary>
    public void Dispose()
    {
        _wire.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Both key lists are sorted, so the order of the entries is free, but a path missing from
    /// either table fails. The theories run over the contract's keys alone, so without this test a
    /// record with no contract would go unchecked.
    /// </summary>
    [Fact]
    public void EveryClientEndpointHasItsContract() =>
        Assert.Equal(Records.Keys.Order(StringComparer.Ordinal), Contract.Keys.Order(StringComparer.Ordinal));

    /// <summary>
    /// Proves that the client's types can hold each contract body and write it back with the same
    /// fields in the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void TheClientsRecordsWriteTheContractsBodies(string path)
    {
        var (request, reply) = Contract[path];
        var data = Records[path];
        // Both sides become a shape string: {"retry_id":"a","start":1} gives {retry_id:s,start:n}.
        // A field that the record drops, adds, renames or moves changes that string.
        Assert.Equal(Shape(JToken.Parse(request)), Shape(RoundTrip(data.GetNestedType("RequestData")!, request)));
        Assert.Equal(Shape(JToken.Parse(reply)), Shape(RoundTrip(data.GetNestedType("ResponseData")!, reply)));
    }

    /// <summary>
    /// Proves that a successful answer of the local server has the contract's fields; the request
    /// that earns it is built per path in Answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void TheLocalServerAnswersWithTheContractsFields(string path)
    {
        // JToken.Parse turns strings in ISO form, such as 2020-01-01T00:00:00, into date tokens,
        // which Shape names Date and not s. A reply that sent its times in that form would
        // therefore not match the contract's "a".
        var answer = JToken.Parse(Answer(path));
        // Checked before the shape, so that a refused request is reported with the server's error
        // and not as a puzzling field mismatch. A missing code passes here, but the shape
        // comparison then fails, since the contract has one.
        Assert.True(answer["error"]?["code"]?.Value<int>() is null or 0, $"{path} was refused: {answer["error"]}");
        // The contract is passed as the model too, so an empty present_list takes on the
        // contract's row and matches. A list that does have rows is judged by its own first row,
        // and a null where the contract has a string or a list still fails.
        Assert.Equal(Shape(JToken.Parse(Contract[path].Reply)), Shape(answer, like: JToken.Parse(Contract[path].Reply)));
    }

    /// <summary>
    /// Sends a body through the client's own reading and writing, so the result shows what the
    /// record type keeps, not what the literal says.
    /// </summary>
    private static JToken RoundTrip(Type type, string json)
    {
        // A body that the type cannot read fails the test here, before anything is written.
        Assert.True(JsonRecord.TryRead(type, json, out var record));
        return JToken.Parse(JsonRecord.Write(record));
    }

    /// <summary>
    /// Field names in order with the kind of each value; a list shows its first row. Where <paramref name="like"/>
    /// is given, a list the answer left empty takes the contract's row, so an empty list is no mismatch.
    /// </summary>
    private static string Shape(JToken token, JToken? like = null) => token switch
    {
        JObject obj => "{" + string.Join(",", obj.Properties().Select(p => p.Name + ":" + Shape(p.Value, like?[p.Name]))) + "}",
        JArray { Count: 0 } when like is JArray { Count: > 0 } row => "[" + Shape(row[0]) + "]",
        JArray array => "[" + (array.Count > 0 ? Shape(array[0], like is JArray { Count: > 0 } row ? row[0] : null) : "") + "]",
        JValue { Type: JTokenType.Integer or JTokenType.Float } => "n",
        JValue { Type: JTokenType.String } => "s",
        JValue { Type: JTokenType.Boolean } => "b",
        _ => token.Type.ToString(),
    };

    /// <summary>The server's reply JSON for the contract's request of <paramref name="path"/>, from a player that can be granted it.</summary>
    private string Answer(string path)
    {
        // The file list is fetched from a content path, not from the endpoint's name, and needs
        // neither a login nor an encoded body.
        if (path == "CheckData.json")
        {
            return _wire.PostRaw("content/Android/CheckData.json");
        }

        // These two are asked without a player, so they are answered before the login below. Only
        // register needs a field besides retry_id.
        if (path == "geturl" || path == "register")
        {
            return Post(path, path == "register" ? new() { ["nickname"] = "契約" } : new());
        }

        // The order matters: the user id read on the next line belongs to the player registered
        // here.
        var login = _wire.RegisterAndLogin("契約");
        // The cases below change this player directly on the server's state, which works only as
        // long as Find hands out the object that later requests use.
        var player = _server.State.Find(int.Parse(_wire.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        var info = player.user_data.user_info;
        // Large balances, so that the price of a gacha roll does not get the request refused.
        info.free_num = info.charge_num = 100_000;
        info.silver_num = 1_000_000;
        switch (path)
        {
            case "login":
                return Post(path, new());
            // The password has to be set through getcode before the migration can present it. The
            // code in that first reply is not needed; the user id and the same password make up
            // the request.
            case "user/migration":
                Post("user/migration/getcode", new() { ["migration_password"] = "contract-pw" });
                return Post(path, new() { ["user_id"] = player.user_id, ["migration_password"] = "contract-pw" });
            case "user/migration/getcode":
                return Post(path, new() { ["migration_password"] = "contract-pw" });
            // Sends the opposite of the stored flag, so that the request is a change: 0 sends 1,
            // and 1 sends 0.
            case "user/tutorial":
                return Post(path, new() { ["tutorial_flg"] = 1 - info.tutorial_flg });
            // Sends back the player's first deck just as the login delivered it, so the units, the
            // leader and the deck number are ones the player has.
            case "user/deck":
                var deck = login.user_data.unit_deck.deck_list[0];
                return Post(path, new() { ["deck_set_list"] = new JArray(deck.deck_set_list), ["watched_list"] = new JArray(), ["leader_unit_id"] = login.user_data.unit_deck.leader_unit_id, ["deck_no"] = deck.deck_no });
            // A game is started first and its reply dropped, so stamina is requested after a start
            // and not straight after the login.
            case "user/stamina":
                Post("game/start", new());
                return Post(path, new() { ["movie_flag"] = 1 });
            // Adds one ticket to the player's items, exactly the number the request then uses, on
            // the first unit the player owns.
            case "user/item/consumption":
                player.user_data.item_list = [.. player.user_data.item_list, new APILoginData.ItemList { item_id = LoginItemListExtension.LvUpTicketId, num = 1 }];
                return Post(path, new() { ["unit_id"] = player.user_data.unit_list[0].unit_id, ["num"] = 1, ["item_id"] = LoginItemListExtension.LvUpTicketId });
            case "user/rank":
                return Post(path, new() { ["start"] = 0, ["end"] = 0 });
            case "game/start":
                return Post(path, new());
            // The play_id must come from a game that was started, so one is started here and its
            // id passed on. The scores and the other fields of the contract's request are left
            // out; this side tests the reply.
            case "game/end":
                var playId = JToken.Parse(Post("game/start", new()))["play_id"]!.Value<string>();
                return Post(path, new() { ["play_id"] = playId });
            // The id comes from the master data of the login reply, so the case follows whatever
            // gacha the server lists first and needs that list not to be empty.
            case "gacha/probability":
                return Post(path, new() { ["gacha_id"] = login.master_data.db_data.mst_gacha_list[0].id });
            case "gacha/roll":
                return Post(path, new() { ["gacha_id"] = login.master_data.db_data.mst_gacha_list[0].id, ["count"] = 1 });
            case "shop/purchase":
                // The receipt is kept as text because the signature covers its exact characters.
                // The same string is signed and sent; writing the record a second time for the
                // request could break the match.
                var receipt = JsonRecord.Write(new PurchaseData
                {
                    orderId = "GPA.contract",
                    packageName = "jp.puzzlebattle",
                    productId = "puzzlebattle.android.product1",
                    purchaseTime = 1_700_000_000_000,
                    developerPayload = IAPManager.DefaultDeveloperPayloadPrefix,
                    purchaseToken = "token",
                });
                return Post(path, new() { ["id"] = 0, ["receipt"] = receipt, ["signature"] = PuzzleBattle.Engine.Store.StoreReceiptSigner.Sign(receipt, PuzzleBattle.Engine.Store.StoreReceiptSigner.LocalPrivateKey) });
            // Reached by the three treasure endpoints, and also by any path that has no case of
            // its own, so a new endpoint needs a case above or it is sent a treasure request.
            default:
                // Replaces the player's list with a single box whose id, 77, is the one the
                // requests name, so the case does not depend on what a new player owns.
                player.user_data.treasure_list = [new APILoginData.TreasureList { id = 77, number = 1 }];
                return Post(path, path == "treasure/open" ? new() { ["treasure_id"] = 77, ["open_flag"] = 1 } : new() { ["treasure_id"] = 77 });
        }
    }

    /// <summary>
    /// Completes a body with its retry_id, sends it in the encoded form and returns the reply's
    /// JSON text. The body passed in is changed, so callers build a new one for each call.
    /// </summary>
    private string Post(string path, JObject body)
    {
        // The first 16 of a GUID's 32 hex digits, new for every call, so that two posts within one
        // case, such as getcode and migration, carry different ids. It lands last in the body,
        // unlike in the contract; the order of request fields is checked on the client's records,
        // not here.
        body["retry_id"] = Guid.NewGuid().ToString("N")[..16];
        // The steps must stay in this order: compact JSON, then the encoding, then
        // percent-escaping, which keeps characters with a meaning in a URL-encoded body from being
        // misread.
        return _wire.PostBody(path, Uri.EscapeDataString(ConnectCode.Encode(body.ToString(Newtonsoft.Json.Formatting.None)))).Json;
    }
}
