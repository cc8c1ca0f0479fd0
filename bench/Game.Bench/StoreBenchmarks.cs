using System.Globalization;
using BenchmarkDotNet.Attributes;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*StoreBenchmarks*'

/// <summary>
/// One request to the local server's store with 10, 1,000 and 100,000 players kept in its database file, past
/// the wire (the same dispatch the HTTP handler calls): <c>GameStart</c> reads the player, changes a copy and
/// commits it with its reply (one synchronous commit); <c>Rank</c> reads the day's ranking around a player ranked
/// last of the day, which the store counts in its index; <c>RankFirstHundred</c> and <c>RankLastHundred</c> list
/// places 1-100 and the day's last hundred places, which cost about the same.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[MaxColumn]
public class StoreBenchmarks : IDisposable
{
    private string _folder = "";
    private LocalGameServer? _server;
    private ServerProtocol? _protocol;
    private PlayerState? _player;
    private Dictionary<string, string> _headers = [];

    [Params(10, 1_000, 100_000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "pb-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "players.db");
        var day = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        using (var seed = GameState.Open(path))
        {
            // Players as the rankings see them: each played today, in one of the three countries.
            const int Batch = 5_000;
            for (var done = 0; done < Players - 1; done += Batch)
            {
                lock (seed.Gate)
                {
                    using var session = seed.Begin();
                    for (var i = done; i < Math.Min(Players - 1, done + Batch); i++)
                    {
                        var score = 1_000 + (i % 5_000);
                        session.AddPlayer(id => new PlayerState
                        {
                            user_id = id,
                            nickname = "p" + id.ToString(CultureInfo.InvariantCulture),
                            uuid_hash = Secrets.HashToken("device-" + id.ToString(CultureInfo.InvariantCulture)),
                            user_data = { team = 1 + (id % 3) },
                            ranking = { day = day, day_score = score, week = "w", contribute = score },
                        });
                    }

                    session.Commit();
                }
            }
        }

        _server = new LocalGameServer(statePath: path);
        _server.Start();
        _protocol = new ServerProtocol(_server, CancellationToken.None);
        var uuid = Guid.NewGuid().ToString();
        _headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["X-USER-UUID"] = uuid };
        var registered = JsonRecord.Read<APIRegisterData.ResponseData>(Ask("register", new APIRegisterData.RequestData { nickname = "bench" }))!;
        _headers["X-USER-ID"] = registered.user_id.ToString(CultureInfo.InvariantCulture);
        var login = JsonRecord.Read<APILoginData.ResponseData>(Ask("login", new APILoginData.RequestData()))!;
        _headers["X-ACCESS-TOKEN"] = login.user_data.login_info.access_token;
        _player = _server.State.Find(registered.user_id)!;
        _player.ranking = new PlayerRanking { day = day, day_score = 1, week = "w", contribute = 1 };
        _server.State.Commit(_player);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _server?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public string GameStart()
    {
        // Stamina is put back on the kept player, so every call spends one point and commits.
        _player!.user_data.user_info.stamina = SampleContent.MaxStamina;
        return Ask("game/start", new APIGameStartData.RequestData());
    }

    [Benchmark]
    public string Rank() => Ask("user/rank", new APIUserRankData.RequestData());

    [Benchmark]
    public string RankFirstHundred() => Ask("user/rank", new APIUserRankData.RequestData { start = 1, end = 100 });

    [Benchmark]
    public string RankLastHundred() => Ask("user/rank", new APIUserRankData.RequestData { start = Math.Max(1, Players - 99), end = Math.Max(100, Players) });

    private string Ask(string path, object record)
    {
        var (status, json) = _protocol!.Answer(path, _headers, JsonRecord.Write(record));
        return status == 200 && JsonRecord.Read<ResponseBase>(json)!.error.code == 0 ? json : throw new InvalidOperationException($"{path}: {status} {json}");
    }
}
