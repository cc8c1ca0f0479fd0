/*
 * Checks how JsonRecord turns JSON text into wire records and back, feeding it literal texts or
 * the shared login fixture. Reading is tolerant inside an object: a missing, null or mistyped
 * value leaves an empty default, while text that is not one whole object fails to read.
 * RecordWalker flattens a record into paths and values, so a single assertion can cover a whole
 * reply. The later tests turn to writing, the round trip and the random retry ids.
 */
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Protocol.Tests.Json;

public class JsonRecordTests
{
    [Fact]
    public void LoginReplyFillsEveryFieldOfTheModel()
    {
        Assert.True(JsonRecord.TryRead<APILoginData.ResponseData>(LoginReplyFixture.Json, out var reply));

        // Every field but the error record's texts carries a value in the fixture: a default means a misnamed field.
        var unset = RecordWalker.Leaves(reply)
            .Where(leaf => !leaf.Path.StartsWith(".error", StringComparison.Ordinal) && RecordWalker.IsDefault(leaf))
            .Select(leaf => leaf.Path)
            .ToList();
        Assert.Empty(unset);

        // The walk above shows only that a field is not at its default, so these samples check
        // that values landed in the right fields.
        var user = reply.user_data;
        Assert.Equal("武将", user.login_info.nickname);
        Assert.Equal(new[] { 10000160, 0, 0, 0, 0, 0 }, user.unit_deck.deck_list[0].deck_set_list);
        Assert.Equal("2026-12-18 15:00:00", user.user_info.stamina_max_recover_time);
        Assert.Equal(new[] { "h0", "h1" }, reply.master_data.db_data.file_list[0].hash);
        Assert.Equal(30000030, user.rank_result.weekly_rank_reward_list[0].present_id);
        Assert.Equal(12000, reply.ranking_list[0].score);
    }

    /// <summary>
    /// The cases run from an absent key through an explicit null to a value of the wrong kind, such
    /// as 5 for an object or an object for a list. None may leave a null behind, or the nested
    /// reads below would throw.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"master_data": null, "user_data": {"user_info": null, "unit_list": null, "login_info": {"nickname": null}}}""")]
    [InlineData("""{"master_data": 5, "user_data": {"user_info": [], "unit_list": {"unit_id": 1}, "release_city_info": "1,2"}}""")]
    public void MissingNullOrMistypedKeysLeaveEmptyRecords(string json)
    {
        Assert.True(JsonRecord.TryRead<APILoginData.ResponseData>(json, out var reply));

        var nulls = RecordWalker.Leaves(reply).Where(leaf => leaf.Value is null).Select(leaf => leaf.Path).ToList();
        Assert.Empty(nulls);
        Assert.Equal(0, reply.error.code);
        Assert.False(reply.HasError);
        Assert.Empty(reply.user_data.unit_list);
        Assert.Empty(reply.user_data.rank_result.daily_rank_reward_list);
        Assert.Equal(0, reply.user_data.rank_result.last_daily_rank);
        Assert.Equal("", reply.user_data.login_info.nickname);
    }

    [Fact]
    public void MismatchedFieldKeepsTheRestOfItsRecord()
    {
        // Field by field: the quoted number gives 0, 3.0 is whole and gives 3, 2.5 has a fraction
        // and gives 0, and 99999999999 is beyond a 32-bit int and gives 0. The good score stands
        // after them, so its 7 shows that reading goes on past a mismatch.
        const string json = """{"unit_id": "10000160", "unit_level": 3.0, "skill_level": 2.5, "exp": 99999999999, "score": 7, "unknown": [1]}""";

        var unit = JsonRecord.Read<APILoginData.UnitList>(json)!;

        Assert.Equal(0, unit.unit_id);
        Assert.Equal(3, unit.unit_level);
        Assert.Equal(0, unit.skill_level);
        Assert.Equal(0, unit.exp);
        Assert.Equal(7, unit.score);
    }

    [Fact]
    public void ConsumptionReplyWithArraysLeavesItsSingleRowsEmpty()
    {
        // Each key holds an array here, where the model has a single row. A one-element array is
        // not unwrapped, so item_id stays 0 instead of becoming 1003.
        const string sent = """{"item_list": [{"item_id": 1003, "num": 2}], "unit_list": [{"unit_id": 10000160}]}""";
        const string expected = """{"item_list": {"item_id": 1003, "num": 2}, "unit_list": {"unit_id": 10000160, "unit_level": 6}}""";

        var mistyped = JsonRecord.Read<APIUserItemConsumptionData.ResponseData>(sent)!;
        var proper = JsonRecord.Read<APIUserItemConsumptionData.ResponseData>(expected)!;

        Assert.Equal(0, mistyped.item_list.item_id);
        Assert.Equal(0, mistyped.unit_list.unit_id);
        Assert.Equal(2, proper.item_list.num);
        Assert.Equal(6, proper.unit_list.unit_level);
    }

    [Fact]
    public void ListElementsOfTheWrongKindBecomeEmptyEntries()
    {
        var reply = JsonRecord.Read<APIPresentReceiveData.ResponseData>("""{"received_list": [1, "x", null, 4], "present_list": [7, {"present_no": 3}]}""")!;

        // Bad elements keep their places, so the length and later indexes hold: the 4 is still at
        // index 3.
        Assert.Equal(new[] { 1, 0, 0, 4 }, reply.received_list);
        Assert.Equal(2, reply.present_list.Length);
        Assert.Equal(0, reply.present_list[0].present_no);
        Assert.Equal("", reply.present_list[0].description);
        Assert.Equal(3, reply.present_list[1].present_no);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1} trailing")]
    [InlineData("{\"a\": ")]
    public void TextThatIsNotOneObjectDoesNotRead(string json)
    {
        // A failed TryRead still hands out a record whose error is not null, whereas Read reports
        // the same failure as null.
        Assert.False(JsonRecord.TryRead<APIRegisterData.ResponseData>(json, out var fallback));
        Assert.NotNull(fallback.error);
        Assert.Null(JsonRecord.Read<APIRegisterData.ResponseData>(json));
    }

    [Fact]
    public void WriterEmitsPublicFieldsByNameCompactWithTheRetryId()
    {
        var request = new APIUserDeckData.RequestData { deck_set_list = [10000160, 0], leader_unit_id = 10000160, deck_no = 1 };

        var json = JsonRecord.Write(request);

        // The retry id is random, so the expected text takes it from the request. The list left
        // unset must appear as [], and key order and spacing count because whole texts are
        // compared.
        Assert.Equal($$"""{"retry_id":"{{request.retry_id}}","deck_set_list":[10000160,0],"watched_list":[],"leader_unit_id":10000160,"deck_no":1}""", json);
    }

    [Fact]
    public void WrittenRecordsReadBackAndKeepDateTextsAsText()
    {
        var reply = JsonRecord.Read<APILoginData.ResponseData>(LoginReplyFixture.Json)!;

        var again = JsonRecord.Read<APILoginData.ResponseData>(JsonRecord.Write(reply))!;

        Assert.True(JToken.DeepEquals(JToken.Parse(JsonRecord.Write(reply)), JToken.Parse(JsonRecord.Write(again))));
        Assert.Equal("2026-12-18 16:00:00", again.user_data.treasure_list[0].open_date_time);
    }

    [Fact]
    public void RetryIdIsSixteenLettersOrDigitsAndNewPerRecord()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => new APIRegisterData.RequestData().retry_id).ToList();

        Assert.All(ids, id => Assert.Matches("^[0-9a-zA-Z]{16}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
