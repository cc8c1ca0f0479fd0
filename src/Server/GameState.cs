using System.Security.Cryptography;
using System.Text;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Game;

namespace PuzzleBattle.Server;

/// <summary>One player as the server keeps it. Secrets are kept as hashes only.</summary>
public sealed class PlayerState
{
    public int user_id;
    public string uuid = "";
    public string nickname = "";
    public int table_allocate_value;

    /// <summary>SHA-256 of the access token issued at the last login, hexadecimal.</summary>
    public string access_token_hash = "";
    public string migration_salt = "";

    /// <summary>PBKDF2 of the take-over password with <see cref="migration_salt"/>, hexadecimal; empty when none was set.</summary>
    public string migration_hash = "";
    public APILoginData.UserData user_data = new();
    public PlayerBattle battle = new();
    public PlayerLogins logins = new();

    /// <summary>The week's contribution, the day's best score and the ranking results reported.</summary>
    public PlayerRanking ranking = new();

    /// <summary>Treasure boxes' kinds and raid bosses' hit points.</summary>
    public PlayerRewards rewards = new();

    /// <summary>Store transactions already credited, with their replies.</summary>
    public List<CreditedPurchase> credited_purchases = [];

    /// <summary>The month ("yyyy-MM") that <c>user_info.monthly_purchase</c> counts.</summary>
    public string purchase_month = "";

    /// <summary>Whether the tutorial's end presents were granted (they come once per player).</summary>
    public bool tutorial_presents_granted;

    public bool HasToken(string token) =>
        access_token_hash.Length > 0 && token.Length > 0 && FixedEquals(access_token_hash, Secrets.HashToken(token));

    internal static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}

/// <summary>Everything the server keeps between requests, optionally saved to a JSON file.</summary>
public sealed class GameState
{
    private const int FirstUserId = 100001;
    private const int ReplyCacheSize = 4096;

    private readonly Dictionary<int, PlayerState> _players = new();
    private readonly Dictionary<string, string> _replies = new(StringComparer.Ordinal);
    private readonly Queue<string> _replyOrder = new();
    private readonly string? _path;
    private int _nextUserId = FirstUserId;

    private GameState(string? path) => _path = path;

    /// <summary>Taken by the server around each request, so handlers see and change the state alone.</summary>
    public object Gate { get; } = new();

    public IReadOnlyCollection<PlayerState> Players => _players.Values;

    /// <summary>The tutorial flag a registered player starts with: 0, the tutorial to play.</summary>
    public int NewPlayerTutorialFlag { get; set; }

    /// <summary>A state kept in memory only.</summary>
    public static GameState InMemory() => new(null);

    /// <summary>
    /// The state saved at <paramref name="path"/>, or a fresh one when the file does not exist yet. A file that
    /// cannot be read is refused rather than overwritten, so its players are not lost.
    /// </summary>
    public static GameState Open(string path)
    {
        var state = new GameState(Path.GetFullPath(path));
        if (!File.Exists(state._path))
        {
            return state;
        }

        var text = File.ReadAllText(state._path!, Encoding.UTF8);
        if (!JsonRecord.TryRead<StateFile>(text, out var file))
        {
            throw new InvalidDataException($"state file {state._path} is not a JSON object; fix or remove it");
        }

        foreach (var player in file.players)
        {
            if (player.user_id <= 0 || !state._players.TryAdd(player.user_id, player))
            {
                throw new InvalidDataException($"state file {state._path} holds a missing or repeated user_id ({player.user_id})");
            }
        }

        state._nextUserId = Math.Max(file.next_user_id, state._players.Count == 0 ? FirstUserId : state._players.Keys.Max() + 1);
        return state;
    }

    public PlayerState? Find(int userId) => _players.GetValueOrDefault(userId);

    public PlayerState AddPlayer(Func<int, PlayerState> create)
    {
        var player = create(_nextUserId++);
        _players.Add(player.user_id, player);
        return player;
    }

    /// <summary>Writes the state file, if any, through a temporary file that reaches the disk before it replaces the
    /// file, so neither a crash nor a power cut leaves half a file: it holds the players' accounts.</summary>
    public void Save()
    {
        if (_path is null)
        {
            return;
        }

        var players = _players.Values.ToList();
        players.Sort(static (a, b) => a.user_id.CompareTo(b.user_id));
        var file = new StateFile { next_user_id = _nextUserId, players = players };
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        AtomicFile.WriteAllBytes(_path, new UTF8Encoding(false).GetBytes(JsonRecord.Write(file)));
    }

    /// <summary>The first reply to a record, by its sender, path and retry id.</summary>
    public string? FindReply(string sender, string path, string retryId) =>
        retryId.Length == 0 ? null : _replies.GetValueOrDefault(ReplyKey(sender, path, retryId));

    public void KeepReply(string sender, string path, string retryId, string json)
    {
        if (retryId.Length == 0)
        {
            return;
        }

        var key = ReplyKey(sender, path, retryId);
        if (_replies.TryAdd(key, json))
        {
            _replyOrder.Enqueue(key);
            while (_replyOrder.Count > ReplyCacheSize)
            {
                _replies.Remove(_replyOrder.Dequeue());
            }
        }
    }

    private static string ReplyKey(string sender, string path, string retryId) => sender + "\n" + path + "\n" + retryId;

    private sealed class StateFile
    {
        public int next_user_id;
        public List<PlayerState> players = [];
    }
}

/// <summary>Tokens and take-over passwords: random, and stored only as hashes.</summary>
public static class Secrets
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int Iterations = 100_000;

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static (string Salt, string Hash) HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Convert.ToHexStringLower(salt), Derive(password, salt));
    }

    public static bool CheckPassword(string password, string salt, string hash)
    {
        if (hash.Length == 0 || salt.Length == 0)
        {
            return false;
        }

        byte[] saltBytes;
        try
        {
            saltBytes = Convert.FromHexString(salt);
        }
        catch (FormatException)
        {
            return false;
        }

        return PlayerState.FixedEquals(Derive(password, saltBytes), hash);
    }

    private static string Derive(string password, byte[] salt) =>
        Convert.ToHexStringLower(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes));
}
