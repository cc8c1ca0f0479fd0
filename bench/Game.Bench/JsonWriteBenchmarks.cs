using BenchmarkDotNet.Attributes;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*JsonWrite*'

/// <summary>
/// The record writer on what the server writes under its store lock: a new player's document (as registration
/// makes it) and the login reply of an account of 100 units and of 1,000 (a text long enough that either writer's
/// result goes to the large object heap); the <c>Newtonsoft</c> ones write the same text through Newtonsoft's
/// JsonTextWriter, as the writer did before.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class JsonWriteBenchmarks
{
    private PlayerState player = new();
    private APILoginData.ResponseData reply = new();
    private APILoginData.ResponseData largeReply = new();

    [GlobalSetup]
    public void Setup()
    {
        player = new PlayerState
        {
            user_id = 1234,
            uuid_hash = Secrets.HashToken("device-1234"),
            nickname = "武将",
            table_allocate_value = 3,
            user_data = SampleContent.NewPlayer(1234, DateTime.Now),
        };
        reply = LoginReplyBenchmarks.Reply(100);
        largeReply = LoginReplyBenchmarks.Reply(1000);
        Console.WriteLine($"// player: {JsonRecord.Write(player).Length} characters, login replies: {JsonRecord.Write(reply).Length} and {JsonRecord.Write(largeReply).Length}");
    }

    [Benchmark]
    public int Player() => JsonRecord.Write(player).Length;

    [Benchmark]
    public int PlayerNewtonsoft() => NewtonsoftRecordWriter.Write(player).Length;

    [Benchmark]
    public int LoginReply() => JsonRecord.Write(reply).Length;

    [Benchmark]
    public int LoginReplyNewtonsoft() => NewtonsoftRecordWriter.Write(reply).Length;

    [Benchmark]
    public int LargeLoginReply() => JsonRecord.Write(largeReply).Length;

    [Benchmark]
    public int LargeLoginReplyNewtonsoft() => NewtonsoftRecordWriter.Write(largeReply).Length;
}
