using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Server;

/// <summary>One player as the server keeps it. Secrets are kept as hashes only.</summary>
public sealed class PlayerState
{
    public int user_id;

    /// <summary>SHA-256 of the device UUID the player logs in with, hexadecimal.</summary>
    public string uuid_hash = "";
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

    /// <summary>Store transactions already credited.</summary>
    public List<CreditedPurchase> credited_purchases = [];

    /// <summary>The month ("yyyy-MM") that <c>user_info.monthly_purchase</c> counts.</summary>
    public string purchase_month = "";

    /// <summary>Whether the tutorial's end presents were granted (they come once per player).</summary>
    public bool tutorial_presents_granted;

    /// <summary>The highest present number the player was given: a number that left the box is never given again.</summary>
    public int last_present_no;

    public bool HasToken(string token) =>
        access_token_hash.Length > 0 && token.Length > 0 && FixedEquals(access_token_hash, Secrets.HashToken(token));

    public bool HasDevice(string uuid) =>
        uuid_hash.Length > 0 && uuid.Length > 0 && FixedEquals(uuid_hash, Secrets.HashToken(uuid));

    internal static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}

/// <summary>
/// The players, kept in an SQLite database (or in memory): one row per player holding its state as JSON, the
/// replies of committed requests by sender and retry id, the credited store transactions and the rankings' tables.
/// A request changes copies of the players it reads inside one transaction (<see cref="StoreSession"/>): its
/// changes and its reply are committed together, or nothing is. What the committed rows hold of the players used
/// last is also kept in memory (at most <see cref="CacheCapacity"/>), so a request reads nothing but its own players;
/// the rows stay the truth.
/// </summary>
public sealed class GameState : IDisposable
{
    /// <summary>The replies kept per sender for resends; older ones are dropped, <see cref="RepliesTrimmedTogether"/> at a time.</summary>
    public const int RepliesPerSender = 64;

    /// <summary>How many replies past <see cref="RepliesPerSender"/> a sender's are trimmed at once: one commit in so many writes the trim.</summary>
    public const int RepliesTrimmedTogether = 16;

    /// <summary>The players kept in memory unless set otherwise.</summary>
    public const int DefaultCacheCapacity = 1000;

    /// <summary>How long a reply is kept for resends: a client's retries come within seconds.</summary>
    public static readonly TimeSpan ReplyLifetime = TimeSpan.FromDays(1);

    /// <summary>
    /// How long a request waits for the database's write lock, held by another connection, before it is answered
    /// as busy; with <see cref="GateWait"/>, well inside the client's 3-second time-out, so the client has its answer
    /// (and resends the same retry id) rather than giving up on a request that may still run.
    /// </summary>
    public static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(1);

    /// <summary>How long a request waits for the requests before it (the server's lock) before it is answered as busy.</summary>
    public static readonly TimeSpan GateWait = TimeSpan.FromSeconds(1.5);

    internal const int FirstUserId = 100001;
    public const string ImportingSuffix = ".importing";
    /// <summary>Added to the name of a JSON state file once it was read into the store.</summary>
    public const string ImportedSuffix = ".imported";

    private static readonly FieldInfo[] PlayerFields = typeof(PlayerState).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private readonly Dictionary<int, LinkedListNode<Kept>> _kept = new();

    /// <summary>What is known of the kept replies between commits; under <see cref="Gate"/>.</summary>
    internal ReplyBook Replies { get; } = new();

    // The kept players, the one used last first.
    private readonly LinkedList<Kept> _recent = new();

    // What the database's data version was when the kept players were last known to match it.
    private long _dataVersion;

    private int _cacheCapacity = DefaultCacheCapacity;

    // The database library makes one process-wide timer at its first connection, and a timer keeps the flow of work
    // it was made in: made in a caller's flow, it would keep that flow's host and everything it held for good.
    static GameState()
    {
        using (ExecutionContext.SuppressFlow())
        {
            using var first = new SqliteConnection("Data Source=:memory:");
            first.Open();
        }
    }

    private GameState(SqliteConnection db, string? path)
    {
        Db = db;
        Path = path;
        Prepared = new PreparedCommands(db);

        // A request waits for another connection's write lock only so long (SQLite's wait, then the library's own
        // retries, in whole seconds); then it is answered as busy.
        db.DefaultTimeout = (int)Math.Ceiling(StoreWait.TotalSeconds);
        using (var wait = Command("PRAGMA busy_timeout = " + ((int)StoreWait.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            wait.ExecuteNonQuery();
        }

        _dataVersion = DataVersion(null);
    }

    /// <summary>How many players are kept in memory at most; those used least recently are let go first.</summary>
    public int CacheCapacity
    {
        get => _cacheCapacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                _cacheCapacity = value;
                Trim();
            }
        }
    }

    /// <summary>How many players are kept in memory now.</summary>
    public int CachedPlayers
    {
        get
        {
            lock (Gate)
            {
                return _kept.Count;
            }
        }
    }

    /// <summary>Taken around each request, so a request sees and changes the store alone.</summary>
    public object Gate { get; } = new();

    /// <summary>Where a tester breaks a request at one of its steps.</summary>
    public StoreFaults Faults { get; } = new();

    /// <summary>The database file; none for a store in memory.</summary>
    public string? Path { get; }

    /// <summary>The tutorial flag a registered player starts with: 0, the tutorial to play.</summary>
    public int NewPlayerTutorialFlag { get; set; }

    internal SqliteConnection Db { get; }

    internal PreparedCommands Prepared { get; }

    /// <summary>Every player, by user id (reads all rows: for tests and tools).</summary>
    public IReadOnlyCollection<PlayerState> Players
    {
        get
        {
            lock (Gate)
            {
                Refresh(null);
                var ids = new List<int>();
                using (var command = Command("SELECT user_id FROM players ORDER BY user_id"))
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        ids.Add(reader.GetInt32(0));
                    }
                }

                return ids.Select(id => Load(id)!.Player).ToArray();
            }
        }
    }

    /// <summary>Whether the store holds any player.</summary>
    public bool HasPlayers
    {
        get
        {
            lock (Gate)
            {
                using var command = Command("SELECT EXISTS (SELECT 1 FROM players)");
                return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
            }
        }
    }

    /// <summary>A store kept in memory only.</summary>
    public static GameState InMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        PlayerStoreSchema.Create(db);
        return new GameState(db, null);
    }

    /// <summary>
    /// The store in the database file at <paramref name="path"/>, made when missing. A state file of the older JSON
    /// form, at <paramref name="legacyPath"/> or at <paramref name="path"/> itself, is read into it once and kept
    /// aside with the suffix ".imported". A file that cannot be read, a database that cannot be read or written,
    /// a folder, and a FIFO, socket or device where the store, a side file or the state file belongs are refused
    /// (<see cref="InvalidDataException"/> or <see cref="IOException"/>), never overwritten; a refused start leaves
    /// the store, its log and its journal as it found them (the log's index may be rebuilt).
    /// </summary>
    public static GameState Open(string path, string? legacyPath = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var file = StoreSpecialFiles.LinkedFile(full);
        var found = StoreSideFiles.Keep(file);
        SqliteConnection db;
        try
        {
            db = PlayerStoreOpening.OpenOrImport(file, legacyPath is null ? null : System.IO.Path.GetFullPath(legacyPath));
        }
        catch
        {
            // A refused start leaves the files as it found them.
            found.PutBack();
            throw;
        }

        return new GameState(db, full);
    }

    /// <summary>
    /// The player's committed state, or nothing when there is no such player. The object stays the player's: each
    /// committed request updates it in place (until another server commits to the same file or the player falls out
    /// of the cache: then the row is read again into a new object). A change made to it outside a request reaches
    /// the database with that player's next committed request while it is kept, or at once through <see cref="Commit"/>.
    /// </summary>
    public PlayerState? Find(int userId)
    {
        lock (Gate)
        {
            Refresh(null);
            return Load(userId)?.Player;
        }
    }

    /// <summary>Writes a player changed outside a request (a test's or a tool's set-up).</summary>
    public void Commit(PlayerState player)
    {
        ArgumentNullException.ThrowIfNull(player);
        lock (Gate)
        {
            using var session = Begin();
            var copy = session.Find(player.user_id) ?? throw new InvalidOperationException($"no player {player.user_id}");
            CopyInto(copy, JsonRecord.Read<PlayerState>(JsonRecord.Write(player))!);
            session.Commit();
        }
    }

    /// <summary>Adds and commits a player made outside a request (a test's or a tool's set-up).</summary>
    internal PlayerState AddPlayer(Func<int, PlayerState> create)
    {
        lock (Gate)
        {
            using var session = Begin();
            var player = session.AddPlayer(create);
            session.Commit();
            return Find(player.user_id)!;
        }
    }

    /// <summary>
    /// Closes the store with everything committed moved from its write-ahead log into the file itself, so the file
    /// named by its path holds every player alone (a copy of it, or a log removed after the stop, loses nothing).
    /// </summary>
    public void Dispose()
    {
        lock (Gate)
        {
            Prepared.Dispose();
            if (Db.State == System.Data.ConnectionState.Open && Path is not null)
            {
                try
                {
                    using var checkpoint = Command("PRAGMA wal_checkpoint(TRUNCATE)");
                    checkpoint.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // What the log holds stays safe in it; the next open moves it into the file.
                }
            }

            Db.Dispose();
        }
    }

    /// <summary>
    /// Starts one request's transaction; call under <see cref="Gate"/>. A request that only reads
    /// (<paramref name="write"/> false) takes no write lock: it reads beside another connection that writes.
    /// </summary>
    public StoreSession Begin(bool write = true) => new(this, write);

    /// <summary>
    /// Holds the file at the pages it has now, or lets it grow again: a tester's full disk, which the store's own
    /// writes meet as a real one, with SQLite's "database or disk is full".
    /// </summary>
    internal void SetDiskFull(bool full)
    {
        lock (Gate)
        {
            // SQLite's largest bound, when not held: the pragma takes no parameter.
            var pages = 4294967294L;
            if (full)
            {
                using var count = Command("PRAGMA page_count");
                pages = (long)count.ExecuteScalar()!;
            }

            using var bound = Command(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA max_page_count = {pages}"));
            bound.ExecuteNonQuery();
        }
    }

    /// <summary>Whether a transaction is open on the store's connection.</summary>
    internal bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(Db.Handle) == 0;

    /// <summary>
    /// Opens a request's transaction, or the one that a batch's requests share
    /// (<see cref="StoreSession(GameState, StoreBatch)"/>); call under <see cref="Gate"/>.
    /// </summary>
    internal void BeginTransaction(bool write)
    {
        Prepared.For(write ? "BEGIN IMMEDIATE" : "BEGIN DEFERRED", null).ExecuteNonQuery();
        try
        {
            Refresh(null);
        }
        catch
        {
            RollbackTransaction();
            throw;
        }
    }

    /// <summary>Commits the open transaction, then makes what its requests wrote the kept state, in their order.</summary>
    internal void CommitTransaction(IEnumerable<(PlayerState Player, string Json)> written)
    {
        Faults.Reach(StoreFaults.Commit);
        Prepared.For("COMMIT", null).ExecuteNonQuery();
        Replies.Committed();
        foreach (var (player, json) in written)
        {
            Publish(player, json);
        }
    }

    /// <summary>Undoes the open transaction, if it is still open.</summary>
    internal void RollbackTransaction()
    {
        Replies.Undone();
        if (!InTransaction)
        {
            return;
        }

        try
        {
            Prepared.For("ROLLBACK", null).ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The turn's requests are answered as failed either way; the next turn begins on what the database kept.
        }
    }

    internal SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        var command = Db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// Forgets the kept players when another connection (another server on the same file) committed since they
    /// were read, so no request changes a stale copy and overwrites what the other committed.
    /// </summary>
    internal void Refresh(SqliteTransaction? transaction)
    {
        var version = DataVersion(transaction);
        if (version != _dataVersion)
        {
            _kept.Clear();
            _recent.Clear();
            Replies.Forget();
            _dataVersion = version;
        }
    }

    private long DataVersion(SqliteTransaction? transaction) => (long)Prepared.For("PRAGMA data_version", transaction).ExecuteScalar()!;

    /// <summary>The committed state of a player, read from its row on first use.</summary>
    internal Kept? Load(int userId, SqliteTransaction? transaction = null)
    {
        if (Cached(userId) is { } kept)
        {
            return kept;
        }

        var command = Prepared.For("SELECT state FROM players WHERE user_id = $id", transaction);
        command.Parameters.AddWithValue("$id", userId);
        if (command.ExecuteScalar() is not string json)
        {
            return null;
        }

        var player = PlayerRows.Read(json, userId, Path ?? "the store in memory");
        kept = new Kept(player, JsonRecord.Write(player), RankedValues.Of(player), Purchases(player));
        Cache(kept);
        return kept;
    }

    /// <summary>Makes what a committed request wrote the kept state; the kept object keeps its identity.</summary>
    internal void Publish(PlayerState committed, string json)
    {
        if (Cached(committed.user_id) is { } kept)
        {
            CopyInto(kept.Player, committed);
            kept.Json = json;
            kept.Device = committed.uuid_hash;
            kept.Ranked = RankedValues.Of(committed);
            kept.Purchases = Purchases(committed);
        }
        else
        {
            Cache(new Kept(committed, json, RankedValues.Of(committed), Purchases(committed)));
        }
    }

    // The kept player, now the one used last.
    private Kept? Cached(int userId)
    {
        if (!_kept.TryGetValue(userId, out var node))
        {
            return null;
        }

        _recent.Remove(node);
        _recent.AddFirst(node);
        return node.Value;
    }

    private void Cache(Kept kept)
    {
        _kept[kept.Player.user_id] = _recent.AddFirst(kept);
        Trim();
    }

    private void Trim()
    {
        while (_kept.Count > _cacheCapacity && _recent.Last is { } oldest)
        {
            _recent.RemoveLast();
            _kept.Remove(oldest.Value.Player.user_id);
        }
    }

    internal static HashSet<string> Purchases(PlayerState player) => [.. player.credited_purchases.Select(p => p.transaction_id)];

    private static void CopyInto(PlayerState target, PlayerState source)
    {
        foreach (var field in PlayerFields)
        {
            field.SetValue(target, field.GetValue(source));
        }
    }

    /// <summary>A player as its row holds it: the object handed out, its JSON and what its derived rows say.</summary>
    internal sealed class Kept(PlayerState player, string json, RankedValues ranked, HashSet<string> purchases)
    {
        public PlayerState Player { get; } = player;

        public string Json { get; set; } = json;

        /// <summary>The device hash of the row.</summary>
        public string Device { get; set; } = player.uuid_hash;

        public RankedValues Ranked { get; set; } = ranked;

        public HashSet<string> Purchases { get; set; } = purchases;
    }
}

/// <summary>The steps of a request where a tester can make it fail, to show that a failure leaves nothing behind.</summary>
public sealed class StoreFaults
{
    /// <summary>After the handler returned, before anything is written.</summary>
    public const string Handled = "handled";

    /// <summary>After a changed player's row was written.</summary>
    public const string PlayerWritten = "player";

    /// <summary>After the rankings' and purchases' rows were written.</summary>
    public const string RowsWritten = "rows";

    /// <summary>After the reply was kept.</summary>
    public const string ReplyKept = "reply";

    /// <summary>In place of the commit, as a disk that refuses the write.</summary>
    public const string Commit = "commit";

    internal static readonly IReadOnlyList<string> Steps = [Handled, PlayerWritten, RowsWritten, ReplyKept, Commit];

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _left = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _codes = new(StringComparer.Ordinal);

    /// <summary>Makes the next <paramref name="times"/> requests that reach <paramref name="step"/> fail there.</summary>
    public void Set(string step, int times = 1)
    {
        lock (_gate)
        {
            _left[step] = times;
            _codes.Remove(step);
        }
    }

    /// <summary>Makes the next <paramref name="times"/> requests that reach <paramref name="step"/> fail there as on a
    /// full disk, with SQLite's own error.</summary>
    public void SetDiskFull(string step, int times = 1) => SetDatabaseError(step, SQLitePCL.raw.SQLITE_FULL, times);

    /// <summary>Makes the next <paramref name="times"/> requests that reach <paramref name="step"/> fail there with
    /// SQLite's error <paramref name="code"/> (a disk that fails, a file that became read-only), in its own words.</summary>
    public void SetDatabaseError(string step, int code, int times = 1)
    {
        lock (_gate)
        {
            _left[step] = times;
            _codes[step] = code;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _left.Clear();
            _codes.Clear();
        }
    }

    internal void Reach(string step)
    {
        lock (_gate)
        {
            if (!_left.TryGetValue(step, out var left) || left <= 0)
            {
                return;
            }

            _left[step] = left - 1;
            if (_codes.TryGetValue(step, out var code))
            {
                throw new SqliteException($"SQLite Error {code}: '{SQLitePCL.raw.sqlite3_errstr(code).utf8_to_string()}' (injected at step '{step}').", code);
            }
        }

        throw new IOException($"injected store failure at step '{step}'");
    }
}

/// <summary>Tokens, device ids and take-over passwords: random where the server makes them, stored only as hashes.</summary>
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

/// <summary>Reads a player's row strictly: a value that the record would not keep as written refuses the row.</summary>
internal static class PlayerRows
{
    public static PlayerState Read(string json, int userId, string where)
    {
        if (JsonRecord.ParseToken(json) is not JObject row)
        {
            throw Refused(userId, where, "it is not a JSON object");
        }

        return Read(row, userId, where);
    }

    public static PlayerState Read(JObject row, int userId, string where)
    {
        var player = (PlayerState)JsonRecord.ReadRecord(typeof(PlayerState), row);
        if (Unkept(row, player) is { } field)
        {
            throw Refused(userId, where, $"field '{field}' does not hold a value of its kind");
        }

        if (player.user_id != userId)
        {
            throw Refused(userId, where, $"its user_id is {player.user_id}");
        }

        return player;
    }

    /// <summary>The first field of <paramref name="written"/> whose value <paramref name="record"/>, read from it, did not keep; none when it kept them all.</summary>
    public static string? Unkept(JObject written, object record) =>
        FirstDifference(written, JsonRecord.ParseToken(JsonRecord.Write(record))!, "");

    private static InvalidDataException Refused(int userId, string where, string why) =>
        new($"player {userId} in {where} does not read ({why}); it is left as it is: fix that player's record (removing it loses the player)");

    // The first field of the written text whose value the record did not keep; unknown keys are no concern.
    private static string? FirstDifference(JToken written, JToken kept, string path)
    {
        switch (written)
        {
            case { Type: JTokenType.Null }:
                return null;
            case JObject obj:
                if (kept is not JObject keptObj)
                {
                    return path;
                }

                foreach (var property in obj.Properties())
                {
                    if (keptObj[property.Name] is { } value && FirstDifference(property.Value, value, Join(path, property.Name)) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JArray array:
                if (kept is not JArray keptArray || keptArray.Count != array.Count)
                {
                    return path;
                }

                for (var i = 0; i < array.Count; i++)
                {
                    if (FirstDifference(array[i], keptArray[i], $"{path}[{i}]") is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JValue value when kept is JValue keptValue:
                return SameValue(value, keptValue) ? null : path;
            default:
                return path;
        }
    }

    private static bool SameValue(JValue a, JValue b)
    {
        if (JToken.DeepEquals(a, b))
        {
            return true;
        }

        if (a.Type is not (JTokenType.Integer or JTokenType.Float) || b.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            return false;
        }

        try
        {
            return Convert.ToDecimal(a.Value, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDecimal(b.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // Beyond what any field holds.
            return false;
        }
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
