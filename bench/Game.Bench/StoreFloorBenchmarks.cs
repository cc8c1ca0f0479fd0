using System.Globalization;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*StoreFloorBenchmarks*'

/// <summary>
/// The local server's <c>game/start</c> + <c>game/end</c> pairs against the floor of its design, side by side in one
/// run, each on its own database file, over loopback HTTP, at 1 and 16 clients. The floor is the least a server of
/// this design does per request: a bare web app on the same pragmas (WAL, synchronous = FULL) that, under one lock
/// and in one BEGIN IMMEDIATE transaction, reads a 2.7 KB player document, changes one number in it and writes it
/// back. One operation is one pair (two requests); the <c>Ratio</c> column is the server's time per pair over the
/// floor's, so the server reaches 1 / Ratio of the floor's pairs per second (the <c>Op/s</c> column). The server's
/// requests that wait for the store together share one commit; the floor's wait for a sync each.
/// <c>ProtocolFloor</c> is the floor that also speaks the game's protocol both ways and keeps no books: the device's
/// enciphered request with its headers, read as a record, and a reply record enciphered in its envelope; what the
/// protocol alone costs beside the floor.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 12)]
[MedianColumn]
public class StoreFloorBenchmarks : IDisposable
{
    private const int Pairs = 64;

    private string _folder = "";
    private StoreFloor? _floor;
    private LocalGameServer? _server;
    private HttpClient[] _floorClients = [];
    private Device[] _devices = [];
    private Device[] _protocolDevices = [];

    [Params(1, 16)]
    public int Clients { get; set; }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "pb-floor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _floor = new StoreFloor(Path.Combine(_folder, "floor.db"), Clients);
        _floorClients = [.. Enumerable.Range(0, Clients).Select(_ => new HttpClient { Timeout = TimeSpan.FromSeconds(30) })];
        _protocolDevices = [.. Enumerable.Range(0, Clients).Select(_ => new Device(_floor.ProtocolAddress))];

        _server = new LocalGameServer(statePath: Path.Combine(_folder, "players.db"));
        _server.Start();
        _devices = [.. Enumerable.Range(0, Clients).Select(_ => new Device(_server.BaseAddress))];
        foreach (var device in _devices)
        {
            device.RegisterAndLogin();

            // Stamina for every pair of the run.
            var player = _server.State.Find(device.UserId)!;
            player.user_data.user_info.stamina = 100_000_000;
            _server.State.Commit(player);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }

        foreach (var client in _floorClients)
        {
            client.Dispose();
        }

        foreach (var device in _protocolDevices)
        {
            device.Dispose();
        }

        _server?.Dispose();
        _floor?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public void Floor() => OnEachClient(client =>
    {
        var address = _floor!.Address + client.ToString(CultureInfo.InvariantCulture);
        _ = Post(_floorClients[client], address);
        _ = Post(_floorClients[client], address);
    });

    [Benchmark(OperationsPerInvoke = Pairs)]
    public void ProtocolFloor() => OnEachClient(client =>
    {
        var device = _protocolDevices[client];
        var player = client.ToString(CultureInfo.InvariantCulture);
        var start = device.Post<APIGameStartData.ResponseData>(player, new APIGameStartData.RequestData());
        _ = device.Post<APIGameStartData.ResponseData>(player, new APIGameEndData.RequestData { play_id = start.play_id, game_score = 100, coin_count = 10, chain_count = 3 });
    });

    [Benchmark(OperationsPerInvoke = Pairs)]
    public void Server() => OnEachClient(client =>
    {
        var device = _devices[client];
        var start = device.Post<APIGameStartData.ResponseData>("game/start", new APIGameStartData.RequestData());
        var end = device.Post<ResponseBase>("game/end", new APIGameEndData.RequestData { play_id = start.play_id, game_score = 100, coin_count = 10, chain_count = 3 });
        if (start.error.code != 0 || end.error.code != 0)
        {
            throw new InvalidOperationException($"a pair failed: {start.error.code} {end.error.code}");
        }
    });

    private static string Post(HttpClient client, string address)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent("{}"u8.ToArray()) };
        using var response = client.Send(request);
        return response.IsSuccessStatusCode ? response.Content.ReadAsStringAsync().GetAwaiter().GetResult() : throw new InvalidOperationException($"floor: {response.StatusCode}");
    }

    // The pairs of one operation, shared out among the clients, each on its own thread.
    private void OnEachClient(Action<int> pair)
    {
        var threads = Enumerable.Range(0, Clients).Select(client => new Thread(() =>
        {
            for (var n = client; n < Pairs; n += Clients)
            {
                pair(client);
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    /// <summary>A device as the game is one: the enciphered record with the game's headers, the reply's record deciphered.</summary>
    private sealed class Device(string address) : IDisposable
    {
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private readonly string _uuid = Guid.NewGuid().ToString();
        private string _token = "";

        public int UserId { get; private set; }

        public void RegisterAndLogin()
        {
            UserId = Post<APIRegisterData.ResponseData>("register", new APIRegisterData.RequestData { nickname = "bench" }).user_id;
            _token = Post<APILoginData.ResponseData>("login", new APILoginData.RequestData()).user_data.login_info.access_token;
        }

        public T Post<T>(string path, object record) where T : class, new()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address + path)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(ConnectCode.Encode(JsonRecord.Write(record)))),
            };
            request.Headers.Add("X-USER-ID", UserId == 0 ? "" : UserId.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add("X-ACCESS-TOKEN", _token);
            request.Headers.Add("X-PLATFORM", "1");
            request.Headers.Add("X-USER-UUID", _uuid);
            using var response = _http.Send(request);
            var envelope = JsonRecord.Read<Envelope>(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return JsonRecord.Read<T>(ConnectCode.Decode(envelope?.param ?? "")) ?? throw new InvalidOperationException($"{path}: no reply");
        }

        public void Dispose() => _http.Dispose();

        private sealed class Envelope
        {
            public string param = "";
        }
    }

    /// <summary>The floor: one player document per client, read, changed by one number and written back per request.</summary>
    private sealed class StoreFloor : IDisposable
    {
        // A counter of fixed width at a fixed place, so changing it changes nothing else of the document.
        private const string CounterKey = "{\"count\":";
        private const int CounterWidth = 10;

        private readonly object _gate = new();
        private readonly SqliteConnection _db;
        private readonly SqliteCommand _read;
        private readonly SqliteCommand _write;
        private readonly WebApplication _app;

        public StoreFloor(string path, int players)
        {
            _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _db.Open();
            using (var setup = _db.CreateCommand())
            {
                setup.CommandText = """
                    PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 1000;
                    CREATE TABLE players (user_id INTEGER PRIMARY KEY, state TEXT NOT NULL);
                    """;
                setup.ExecuteNonQuery();
                setup.CommandText = "INSERT INTO players (user_id, state) VALUES ($id, $state)";
                var filler = new StringBuilder(CounterKey + new string('0', CounterWidth));
                for (var i = 0; filler.Length < 2_700; i++)
                {
                    filler.Append(CultureInfo.InvariantCulture, $",\"field_{i}\":{i * 7919 % 100_000}");
                }

                var state = filler.Append('}').ToString();
                for (var id = 0; id < players; id++)
                {
                    setup.Parameters.Clear();
                    setup.Parameters.AddWithValue("$id", id);
                    setup.Parameters.AddWithValue("$state", state);
                    setup.ExecuteNonQuery();
                }
            }

            _read = _db.CreateCommand();
            _read.CommandText = "SELECT state FROM players WHERE user_id = $id";
            _read.Parameters.Add("$id", SqliteType.Integer);
            _write = _db.CreateCommand();
            _write.CommandText = "UPDATE players SET state = $state WHERE user_id = $id";
            _write.Parameters.Add("$id", SqliteType.Integer);
            _write.Parameters.Add("$state", SqliteType.Text);

            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
            _app = builder.Build();
            _app.MapPost("/floor/{id:int}", async (int id, HttpContext http) =>
            {
                await http.Request.Body.CopyToAsync(Stream.Null).ConfigureAwait(false);
                return Results.Text(Change(id).ToString(CultureInfo.InvariantCulture));
            });
            _app.MapPost("/protocol/{id:int}", async (int id, HttpContext http) =>
            {
                using var body = new StreamReader(http.Request.Body, Encoding.UTF8);
                var request = JsonRecord.Read<APIGameEndData.RequestData>(ConnectCode.Decode(Uri.UnescapeDataString(await body.ReadToEndAsync().ConfigureAwait(false))));
                var count = Change(id);
                var reply = JsonRecord.Write(new APIGameStartData.ResponseData { play_id = request?.retry_id ?? "", stamina = (int)count });
                return Results.Text(string.Concat("{\"param\":\"", ConnectCode.Encode(reply), "\"}"), "application/json; charset=utf-8");
            });
            _app.StartAsync().GetAwaiter().GetResult();
            var bound = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            Address = $"http://127.0.0.1:{bound.Port}/floor/";
            ProtocolAddress = $"http://127.0.0.1:{bound.Port}/protocol/";
        }

        public string Address { get; }

        public string ProtocolAddress { get; }

        public void Dispose()
        {
            _app.StopAsync().GetAwaiter().GetResult();
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _read.Dispose();
            _write.Dispose();
            _db.Dispose();
        }

        private long Change(int id)
        {
            lock (_gate)
            {
                using var transaction = _db.BeginTransaction(deferred: false);
                _read.Transaction = transaction;
                _read.Parameters[0].Value = id;
                var state = (string)_read.ExecuteScalar()!;
                var count = long.Parse(state.AsSpan(CounterKey.Length, CounterWidth), CultureInfo.InvariantCulture) + 1;
                _write.Transaction = transaction;
                _write.Parameters[0].Value = id;
                _write.Parameters[1].Value = string.Concat(CounterKey, count.ToString("D10", CultureInfo.InvariantCulture), state.AsSpan(CounterKey.Length + CounterWidth));
                _write.ExecuteNonQuery();
                transaction.Commit();
                return count;
            }
        }
    }
}
