using PuzzleBattle.Framework;
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using BenchmarkDotNet.Attributes;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*LoginReply*'

/// <summary>
/// The login reply of an account with many units, from the enveloped body the server sends to the live user
/// model: deciphered, read with its error record, stored and its decks built. <c>OnePass</c> is what the
/// request engine does (the strict reader over the deciphered bytes); <c>Tolerant</c> is the same chain with
/// the reply's text and the tolerant reader alone (the engine before the strict reader); <c>TokenTree</c> is
/// the earlier reader (a token tree per read, the error record and the reply read apart). The <c>Read</c>
/// methods leave out the cipher and the decks; the <c>Decipher</c> ones measure the cipher chain's parts.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoginReplyBenchmarks : IDisposable
{
    private Host? host;
    private string envelope = "";
    private byte[] envelopeBytes = [];
    private string json = "";
    private byte[] jsonBytes = [];
    private byte[] cipherBytes = [];
    private byte[] scratch = [];

    [Params(100, 1000, 10_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new Host();
        GameCatalogue.Register(host);
        host.Scenes.Load(SceneName.Title);
        host.RunFrames(1);
        var master = MasterDataManager.Instance;
        master.master_unit_data = new();
        for (var i = 0; i < 60; i++)
        {
            master.master_unit_data[UnitId(i)] = new MasterUnitData.Param { id = UnitId(i), master_skill_id = 1, asset_bundle_name = "unit/" + UnitId(i) };
        }

        master.master_skill_data = new() { [1] = new MasterSkillData.Param { id = 1, condition_id = 1, effect_id = [1, 0] } };
        master.master_skill_condition_data = new() { [1] = new MasterSkillConditionData.Param { id = 1 } };
        master.master_skill_effect_data = new() { [1] = new MasterSkillEffectData.Param { id = 1, effect_id = 7 } };

        json = JsonRecord.Write(Reply(Units));
        envelope = JsonRecord.Write(new HTTPClient<APILoginData.ResponseData>.AesResponse { param = ConnectCode.Encode(json) });
        envelopeBytes = Encoding.UTF8.GetBytes(envelope);
        jsonBytes = Encoding.UTF8.GetBytes(json);
        var param = JsonRecord.Read<HTTPClient<APILoginData.ResponseData>.AesResponse>(envelope)!.param;
        cipherBytes = Encoding.ASCII.GetBytes(param);
        scratch = Convert.FromBase64String(param);
        Console.WriteLine($"// {Units} units: {json.Length} characters of JSON, {envelope.Length} enveloped");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public int TokenTree()
    {
        var text = ConnectCode.Decode(TokenTreeReader.Read<HTTPClient<APILoginData.ResponseData>.AesResponse>(Encoding.UTF8.GetString(envelopeBytes))!.param);
        TokenTreeReader.TryRead<ResponseErrorData>(text, out var error);
        TokenTreeReader.TryRead<APILoginData.ResponseData>(text, out var reply);
        return Merge(reply) + error.error.code;
    }

    [Benchmark]
    public int Tolerant()
    {
        var text = ReplyEnvelope.Open(Encoding.UTF8.GetString(envelopeBytes), APILoginData.url);
        JsonRecord.TryReadReply<APILoginData.ResponseData>(text, JsonRecord.Readers.Tolerant, out var reply, out var error);
        return Merge(reply) + error.error.code;
    }

    [Benchmark]
    public int OnePass()
    {
        using var body = ReplyEnvelope.Open(envelopeBytes, APILoginData.url, CipherSettings.Current);
        body.TryRead<APILoginData.ResponseData>(out var reply, out var error);
        return Merge(reply) + error.error.code;
    }

    [Benchmark]
    public int TokenTreeRead()
    {
        TokenTreeReader.TryRead<ResponseErrorData>(json, out var error);
        TokenTreeReader.TryRead<APILoginData.ResponseData>(json, out var reply);
        return reply.user_data.unit_list.Length + error.error.code;
    }

    [Benchmark]
    public int TolerantRead()
    {
        JsonRecord.TryReadReply<APILoginData.ResponseData>(json, JsonRecord.Readers.Tolerant, out var reply, out var error);
        return reply.user_data.unit_list.Length + error.error.code;
    }

    [Benchmark]
    public int OnePassRead() => ReadOnePass(jsonBytes);

    /// <summary>The strict reader's tokens alone, nothing stored: the floor under <c>OnePassRead</c>.</summary>
    [Benchmark]
    public int StrictTokens() => CountTokens(jsonBytes);

    internal static int ReadOnePass(byte[] utf8)
    {
        JsonRecord.TryReadReply<APILoginData.ResponseData>(utf8, out var reply, out var error);
        return reply.user_data.unit_list.Length + error.error.code;
    }

    internal static int CountTokens(byte[] utf8)
    {
        var reader = new System.Text.Json.Utf8JsonReader(utf8);
        var tokens = 0;
        while (reader.Read())
        {
            tokens++;
        }

        return tokens;
    }

    /// <summary>Base64, Rijndael and padding into pooled space: what <c>OnePass</c> deciphers.</summary>
    [Benchmark]
    public int Decipher()
    {
        var buffer = ConnectCode.DecodeBytes(cipherBytes, CipherSettings.Current, out var length);
        buffer.AsSpan(0, length).Clear();
        ArrayPool<byte>.Shared.Return(buffer);
        return length;
    }

    [Benchmark]
    public int DecipherBase64()
    {
        Base64.DecodeFromUtf8(cipherBytes, scratch, out _, out var length);
        return length;
    }

    [Benchmark]
    public int DecipherRijndael()
    {
        // Deciphering costs the same whatever the bytes: the scratch is deciphered again where it stands.
        var settings = CipherSettings.Current;
        RijndaelCbc.DecryptInPlace(settings.ConnectKey, settings.ConnectIv, scratch);
        return scratch[0];
    }

    /// <summary>The reply's text, which the engine no longer makes unless asked.</summary>
    [Benchmark]
    public int DecipherText() => Encoding.UTF8.GetString(jsonBytes).Length;

    private static int Merge(APILoginData.ResponseData reply)
    {
        var user = UserDataManager.Instance;
        user.loginResponse = reply;
        user.Initialize();
        return user.deck.Length;
    }

    private static int UnitId(int i) => 10_000_000 + (i * 10);

    /// <summary>An account of <paramref name="units"/> units, ten full decks and the usual lists beside them.</summary>
    internal static APILoginData.ResponseData Reply(int units)
    {
        var reply = new APILoginData.ResponseData();
        var data = reply.user_data;
        data.team = 2;
        data.user_info = new APILoginData.UserInfo { tutorial_flg = 1, level = 87, exp = 1_234_567, deck_no = 1, stamina = 5, stamina_max_recover_time = "2026-12-18 15:00:00", silver_num = 987_654 };
        data.login_info = new APILoginData.LoginInfo { nickname = "武将", access_token = "0123456789abcdef0123456789abcdef" };
        data.unit_list = [.. Enumerable.Range(0, units).Select(i => new APILoginData.UnitList
        {
            unit_id = UnitId(i), unit_level = 1 + (i % 99), skill_level = 1 + (i % 10), exp = 100 * i, skill_exp = i % 1000, score = 250 + (i % 5000), is_new = i % 2,
        })];
        data.unit_deck = new APILoginData.UnitDeck
        {
            leader_unit_id = UnitId(0),
            deck_list = [.. Enumerable.Range(0, 10).Select(d => new APILoginData.DeckList { deck_no = d + 1, deck_set_list = [.. Enumerable.Range(d * 6, 6).Select(UnitId)] })],
        };
        data.item_list = [.. Enumerable.Range(0, 20).Select(i => new APILoginData.ItemList { item_id = 1001 + i, num = 3 * i })];
        data.present_list = [.. Enumerable.Range(0, 50).Select(i => new APILoginData.PresentList
        {
            present_no = 5000 + i, present_type = 1 + (i % 3), present_id = 1001 + i, num = 1 + i, description = "お詫び", present_at = "2026-12-18 00:00:00", present_end_at = "2027-01-18 00:00:00",
        })];
        data.mission_list = [.. Enumerable.Range(0, 100).Select(i => new APILoginData.MissionList
        {
            city_id = 1 + (i / 20), build_id = 1000 + i, mission_id = 50 + i, achieved = i % 2, progress = i, achieved_at = "2026-12-17 10:00:00",
        })];
        data.city_list = [.. Enumerable.Range(0, 30).Select(i => new APILoginData.CityList { build_id = 1000 + i, building_level = 1 + (i % 5), building_clear = i % 2 })];
        data.treasure_list = [.. Enumerable.Range(0, 4).Select(i => new APILoginData.TreasureList { id = 900 + i, number = i, open_date_time = "2026-12-18 16:00:00", set_flag = i == 0 })];
        data.release_city_info = [1, 2, 3, 4, 5];
        reply.master_data.db_data = new APILoginData.DbData
        {
            version = 41,
            url = "http://127.0.0.1:9/master/",
            file_list = [.. Enumerable.Range(0, 40).Select(i => new APILoginData.FileList { mst_name = "mst_table_" + i, hash = ["0123456789abcdef0123456789abcdef"] })],
        };
        reply.ranking_list = [.. Enumerable.Range(0, 4).Select(i => new APILoginData.RankingList { country = i + 1, rank = i + 1, score = 12000 - i })];
        return reply;
    }
}

/// <summary>
/// The one-pass read of the login reply against the framework reader's bare tokens of the same bytes, as a ratio
/// (the Ratio column): what reading into records costs beyond the tokeniser's own walk.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecordReadRatioBenchmarks
{
    private byte[] jsonBytes = [];

    [Params(10_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup() => jsonBytes = Encoding.UTF8.GetBytes(JsonRecord.Write(LoginReplyBenchmarks.Reply(Units)));

    [Benchmark(Baseline = true)]
    public int StrictTokens() => LoginReplyBenchmarks.CountTokens(jsonBytes);

    [Benchmark]
    public int OnePassRead() => LoginReplyBenchmarks.ReadOnePass(jsonBytes);
}
