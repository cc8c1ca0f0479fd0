/*
 * Exercises opening, closing and refusing the SQLite file that keeps the players, with the files
 * around it in the states an operator or a killed server may leave. A test usually puts files at
 * StorePath, starts on them through GameState.Open, LocalGameServer, Program.Main or a server
 * process, and compares the folder before and after. A refusal must name the file and the trouble,
 * exit with 1 and change nothing. Other files are prepared in a second folder, so that a listing
 * of the store's folder shows just what the start left there. Stores read back by the tests must
 * be closed first or read through HeldFile, since recent changes may still be in the log.
 */
using System.Diagnostics;
using System.Globalization;
using PuzzleBattle.Engine.Testing;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>The store's file as an operator handles it: copied after a stop, emptied, garbled, replaced.</summary>
public sealed partial class PlayerStoreFileTests(AnotherUserServer anotherUser) : IDisposable, IClassFixture<AnotherUserServer>
{
    private readonly TempFolder _folder = new("pb-store-file-");
    /// <summary>
    /// Holds copies and half-made files, so that they do not turn up when a test lists the store's
    /// folder.
    /// </summary>
    private readonly TempFolder _elsewhere = new("pb-store-copy-");
    private readonly AnotherUserServer _anotherUser = anotherUser;

    public void Dispose()
    {
        _folder.Dispose();
        _elsewhere.Dispose();
    }

    private string StorePath => _folder.File("players.db");

    // Opens a copy of the store file alone, as a backup taken after the stop holds it.
    private IReadOnlyCollection<PlayerState> PlayersInACopyOfTheFileAlone()
    {
        // The copy is taken without the -wal file, so a player who had not yet been moved from the
        // log into the main file would be missing. File.Copy refuses an existing target, which
        // allows one call in a test.
        var copy = _elsewhere.File("players.db");
        File.Copy(StorePath, copy);
        using var store = GameState.Open(copy);
        return store.Players;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task AStandaloneServerStoppedBySignalLeavesEveryoneInItsStoreFile(string signal)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll");

        // A child inherits an ignored SIGINT from a suite started in the background: the signal is put back to its default.
        var start = new ProcessStartInfo("env", ["--default-signal=INT", "dotnet", serverDll, "--port", "0", "--state", StorePath]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs as a process of its own because a signal has to reach it without touching the test
        // run. Port 0 lets the system choose a free port, which is read from the first line of
        // output.
        using var process = Process.Start(start)!;
        string errors;
        try
        {
            // A server that ends without a word gives null here. Its error output then takes the
            // line's place, so the failed check below shows the reason.
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            Assert.StartsWith("listening on ", line, StringComparison.Ordinal);
            var address = line["listening on ".Length..];
            for (var i = 0; i < 3; i++)
            {
                // Given no server object, the client reaches the process by the address alone. A
                // new client for each player means a new device, which is what makes three players
                // out of three registrations.
                using var device = new WireClient(null) { Address = address };
                device.RegisterAndLogin("武将" + i.ToString(CultureInfo.InvariantCulture));
            }

            // The kill command is used because Process.Kill ends a process outright on Unix and
            // gives it no chance to close its store.
            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Reads the errors to their end before waiting for the exit: a process blocked on a
            // full pipe would not come to its end. Both steps share the limit of 30 seconds.
            errors = await process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);
        }
        finally
        {
            // Reached with a live process when a check above failed or the time ran out. The whole
            // tree is ended, so that no server outlives the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // The collected error output serves as the message should the exit code not be 0.
        Assert.True(process.ExitCode == 0, errors);
        Assert.Equal(["武将0", "武将1", "武将2"], PlayersInACopyOfTheFileAlone().Select(p => p.nickname));
    }

    [Fact]
    public void AServerDisposedInProcessMakesAMissingStoreAndLeavesEveryoneInItsFileAlone()
    {
        // The client is declared inside the block and so is disposed before the server, whose
        // disposal closes the store.
        using (var server = new LocalGameServer(statePath: StorePath))
        {
            server.Start();
            using var device = new WireClient(server);
            device.RegisterAndLogin("関羽");
        }

        // The one file in the folder shows that no log or index was left beside the store after
        // the clean stop.
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));
        Assert.Equal("関羽", Assert.Single(PlayersInACopyOfTheFileAlone()).nickname);
    }

    // A file of that kind: a store whose header was garbled keeps its pages behind it.
    private byte[] FileOf(string kind)
    {
        // Returns bytes and leaves StorePath alone, so the caller keeps the expected content for
        // comparison. A kind without a case of its own falls to the default, a JSON text cut off
        // in the middle of a name.
        switch (kind)
        {
            case "empty":
                return [];
            case "garbled header":
                var whole = _elsewhere.File("whole.db");
                // Closed before its bytes are read below, so that the player is in the file and
                // not in the log.
                using (var store = GameState.Open(whole))
                {
                    store.AddPlayer(id => new PlayerState { user_id = id, nickname = "張飛" });
                }

                // The text written over the start is 15 bytes long and differs from SQLite's own
                // in one letter. The pages behind it are intact, but the file is no longer
                // recognised as a database.
                var bytes = File.ReadAllBytes(whole);
                "SQLite formet 3"u8.CopyTo(bytes);
                return bytes;
            case "random bytes":
                // The fixed seed makes the same 5000 bytes at each run, so a failure can be
                // repeated.
                var random = new byte[5000];
                new Random(38).NextBytes(random);
                // Sets the first byte to one that begins neither SQLite's header text nor a JSON
                // object, whatever the generator gave.
                random[0] = 0x9c;
                return random;
            case "another program's database":
                // Without statements of its own the helper writes a database whose one table is t,
                // the name the refusal must list.
                return Written(path => ForeignDatabase.Write(path));
            case "another program's mark":
                // Its tables are named as a store's are: the mark tells.
                return Written(path => ForeignDatabase.Write(path, "PRAGMA application_id = 7; CREATE TABLE meta (key); CREATE TABLE players (user_id);"));
            case "another program's meta and players":
                // Both table names are a store's, so the columns have to decide. The refusal
                // quotes the first table that differs, here meta.
                return Declared("CREATE TABLE meta (a, b); CREATE TABLE players (x);");
            case "players that the store's tables would fit":
                // Here meta is as a store declares it, and players lacks columns and has one of
                // another name. The refusal must get past meta and quote players.
                return Declared("CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL); CREATE TABLE players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, name TEXT);");
            case "the store's columns in another order and of other types":
                // The column names are all a store's own. Their order and types alone give the
                // file away.
                return Declared("CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL); CREATE TABLE players (state BLOB, nickname REAL, user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL);");
            case "the store's columns that may be null":
                // Only meta has a column called value, so the replacement takes away this one NOT
                // NULL and leaves players as it is.
                return Declared(FirstStoreTables.Replace("value TEXT NOT NULL", "value TEXT", StringComparison.Ordinal));
            case "the store's tables beside another's":
                // The tables of a store are complete here. What leads to the refusal is the extra
                // table, which the message names apart from the list.
                return Declared(FirstStoreTables + "CREATE TABLE invoices (id INTEGER PRIMARY KEY);");
            case "the store's tables with another's index":
                // An index counts as well as a table: both declared tables are a store's, and the
                // refusal names players_name.
                return Declared(FirstStoreTables + "CREATE INDEX players_name ON players (nickname);");
            case "a CHECK":
                // The columns keep their names and types; just the added condition differs, and a
                // store's writes could break on it.
                return Declared(FirstStoreTables.Replace("nickname TEXT NOT NULL", "nickname TEXT NOT NULL CHECK (length(nickname) < 3)", StringComparison.Ordinal));
            case "COLLATE NOCASE UNIQUE":
                // UNIQUE also makes SQLite keep an index of its own for the column, yet the
                // refusal is expected to quote the table's declaration.
                return Declared(FirstStoreTables.Replace("uuid_hash TEXT NOT NULL", "uuid_hash TEXT NOT NULL COLLATE NOCASE UNIQUE", StringComparison.Ordinal));
            case "REFERENCES":
                // purchases is a table a store may have, so it is compared with the store's own
                // declaration, from which the reference differs.
                return Declared(FirstStoreTables + "CREATE TABLE purchases (transaction_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES players (user_id) ON DELETE CASCADE);");
            case "STRICT":
                // The closing bracket is part of the text replaced, which puts STRICT behind the
                // table's column list.
                return Declared(FirstStoreTables.Replace("value TEXT NOT NULL)", "value TEXT NOT NULL) STRICT", StringComparison.Ordinal));
            case "a generated column":
                // The added column stands at the end of the list, behind all that a store
                // declares.
                return Declared(FirstStoreTables.Replace("state TEXT NOT NULL)", "state TEXT NOT NULL, size INTEGER GENERATED ALWAYS AS (length(state)) VIRTUAL)", StringComparison.Ordinal));
            case "purchases of another shape":
                // A file with just the first two tables is accepted elsewhere in these tests, so
                // later tables may be absent. One that is present must still have a store's shape.
                return Declared(FirstStoreTables + "CREATE TABLE purchases (sku, price, qty);");
            case "day scores of another shape":
                return Declared(FirstStoreTables + "CREATE TABLE day_scores (day TEXT NOT NULL, user_id INTEGER NOT NULL, score INTEGER NOT NULL, note TEXT, PRIMARY KEY (day, user_id));");
            case "replies of another shape":
                return Declared(FirstStoreTables + "CREATE TABLE replies (a, b, c);");
            default:
                return """{"players": [{"user_id": 100001, "nickna"""u8.ToArray();
        }
    }

    // The tables of a store of the first version, as every version declared them.
    private const string FirstStoreTables = """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE players (
            user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL,
            team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL, state TEXT NOT NULL);
        """;

    private byte[] Declared(string tables) => Written(path =>
    {
        // The connection is closed when the lambda returns, before Written reads the file back.
        using var db = ForeignDatabase.Open(path);
        ForeignDatabase.Run(db, tables);
    });

    private byte[] Written(Action<string> write)
    {
        // The name is the same at each call, so a test may use this once; a second call would
        // write into the first one's database.
        var path = _elsewhere.File("written.db");
        write(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The messages are looked for as part of the refusal, directly behind the store's path, which
    /// is why several stop in the middle of a declaration. The mark of 7 is expected as eight
    /// hexadecimal digits, 00000007.
    /// </summary>
    [Theory]
    [InlineData("empty", "is empty (0 bytes): neither an SQLite player store nor a JSON state file")]
    [InlineData("another program's database", "is an SQLite database that is not a player store (its tables: t)")]
    [InlineData("another program's mark", "is an SQLite database that is not a player store (its application id is 00000007")]
    [InlineData("another program's meta and players", "is an SQLite database that is not a player store (its table meta (a, b) is not a store's meta (key TEXT PRIMARY KEY, value TEXT NOT NULL))")]
    [InlineData("players that the store's tables would fit", "is an SQLite database that is not a player store (its table players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, name TEXT) is not a store's players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL, team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL, state TEXT NOT NULL))")]
    [InlineData("the store's columns in another order and of other types", "is an SQLite database that is not a player store (its table players (state BLOB, nickname REAL, user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL) is not a store's players (user_id INTEGER PRIMARY KEY, ")]
    [InlineData("the store's columns that may be null", "is an SQLite database that is not a player store (its table meta (key TEXT PRIMARY KEY, value TEXT) is not a store's meta (key TEXT PRIMARY KEY, value TEXT NOT NULL))")]
    [InlineData("the store's tables beside another's", "is an SQLite database that is not a player store (its tables: invoices, meta, players; a store never had invoices)")]
    [InlineData("the store's tables with another's index", "is an SQLite database that is not a player store (its tables: meta, players; a store never had index players_name)")]
    [InlineData("a CHECK", "is an SQLite database that is not a player store (its table players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL CHECK (length(nickname) < 3), team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL, state TEXT NOT NULL) is not a store's players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL, team")]
    [InlineData("COLLATE NOCASE UNIQUE", "is an SQLite database that is not a player store (its table players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL COLLATE NOCASE UNIQUE, ")]
    [InlineData("REFERENCES", "is an SQLite database that is not a player store (its table purchases (transaction_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES players (user_id) ON DELETE CASCADE) is not a store's purchases (transaction_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL))")]
    [InlineData("STRICT", "is an SQLite database that is not a player store (its table meta (key TEXT PRIMARY KEY, value TEXT NOT NULL) STRICT is not a store's meta (key TEXT PRIMARY KEY, value TEXT NOT NULL))")]
    [InlineData("a generated column", "is an SQLite database that is not a player store (its table players (user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL, team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL, state TEXT NOT NULL, size INTEGER GENERATED ALWAYS AS (length(state)) VIRTUAL) is not a store's players (")]
    [InlineData("purchases of another shape", "is an SQLite database that is not a player store (its table purchases (sku, price, qty) is not a store's purchases (transaction_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL))")]
    [InlineData("day scores of another shape", "is an SQLite database that is not a player store (its table day_scores (day TEXT NOT NULL, user_id INTEGER NOT NULL, score INTEGER NOT NULL, note TEXT, PRIMARY KEY (day, user_id)) is not a store's day_scores (day TEXT NOT NULL, user_id INTEGER NOT NULL, score INTEGER NOT NULL, PRIMARY KEY (day, user_id)))")]
    [InlineData("replies of another shape", "is an SQLite database that is not a player store (its table replies (a, b, c) is not a store's replies (seq INTEGER PRIMARY KEY, sender TEXT NOT NULL, ")]
    [InlineData("garbled header", "is neither an SQLite player store nor a JSON state file")]
    [InlineData("random bytes", "is neither an SQLite player store nor a JSON state file")]
    [InlineData("truncated JSON", "is not a JSON object with a list of players")]
    public void AFileThatIsNoStoreIsRefusedWithWhatItIsNotAndLeftAsItWas(string kind, string message)
    {
        var content = FileOf(kind);
        File.WriteAllBytes(StorePath, content);

        // The constructor itself must throw: the store is opened there and not first in Start.
        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath));
        Assert.Contains($"{StorePath} {message}", refused.Message, StringComparison.Ordinal);
        // Whatever the reason, the refusal goes on to say that the file was left alone, with
        // advice after the colon.
        Assert.Contains("; it is left as it is: ", refused.Message, StringComparison.Ordinal);
        // The same refusal through the command line is an exit code of 1 and not an exception. It
        // also makes a second start on the file, after which the bytes are compared.
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(StorePath)));
        // Looking into the file must not leave a log, an index or a copy beside it.
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void AnotherProgramsDatabaseWithItsTablesStillInItsLogIsRefusedAndLeftAsItWas()
    {
        // Stays open to the end of the test. Closing the last connection would move the log into
        // the file, and the case would be gone.
        using var theirs = ForeignDatabase.Open(StorePath);
        ForeignDatabase.Run(theirs, "PRAGMA journal_mode = WAL; CREATE TABLE t (x); INSERT INTO t VALUES ('theirs');");
        // Taken while the other connection is open, so its log and index are in the list and must
        // still be there afterwards.
        var before = Directory.GetFiles(_folder.Path).Order().ToArray();
        // HeldFile reads the files although the other connection has them open. The index is left
        // out of the comparison of bytes and is checked by its name alone.
        byte[][] Contents() => [HeldFile.ReadAllBytes(StorePath), HeldFile.ReadAllBytes(StorePath + "-wal")];
        var contents = Contents();

        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath));
        // Table t is still in the log, so naming it shows that the log was read along with the
        // file.
        Assert.Contains($"{StorePath} is an SQLite database that is not a player store (its tables: t)", refused.Message, StringComparison.Ordinal);
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        Assert.Equal(before, Directory.GetFiles(_folder.Path).Order());
        Assert.Equal(contents, Contents());
    }

    // Another program's transaction cut short: its file alone holds no tables, and rolled back from the journal, its table t.
    [Fact]
    public void AnUnmarkedFileBesideAHotJournalIsRefusedNamingItAndBothAreLeftAsTheyWere()
    {
        var written = _elsewhere.File("theirs.db");
        byte[] journal;
        using (var theirs = ForeignDatabase.Open(written))
        {
            // With synchronous off the journal is written with a complete header from the
            // beginning, so a copy taken before the commit can already be played back.
            ForeignDatabase.Run(theirs, "PRAGMA synchronous = OFF; CREATE TABLE t (x); INSERT INTO t VALUES ('theirs'); BEGIN; DROP TABLE t;");
            // Has to be read inside the transaction, because the commit removes the journal.
            journal = HeldFile.ReadAllBytes(written + "-journal");
            ForeignDatabase.Run(theirs, "COMMIT;");
        }

        // Read after the commit, so table t is gone from the file. Beside the earlier journal this
        // is the state of a program killed after writing its pages and before removing its
        // journal.
        var content = File.ReadAllBytes(written);
        File.WriteAllBytes(StorePath, content);
        File.WriteAllBytes(StorePath + "-journal", journal);

        var refused = Assert.Throws<InvalidDataException>(() => WithCopiesAside(() => new LocalGameServer(statePath: StorePath)));
        // The name t can come from the journal alone, which proves that it was played back, and
        // the checks below that this was not done to the files themselves.
        Assert.Contains($"player store {StorePath} is an SQLite database not marked as a player store beside a rollback journal, {StorePath}-journal, that the database engine would play back into it (another program's transaction cut short; played back, its tables: t)", refused.Message, StringComparison.Ordinal);
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        Assert.Equal([StorePath, StorePath + "-journal"], Directory.GetFiles(_folder.Path).Order());
        Assert.Equal(content, File.ReadAllBytes(StorePath));
        Assert.Equal(journal, File.ReadAllBytes(StorePath + "-journal"));
    }

    // Runs a start on the store, then checks that it played the journal back in copies, or none when the journal holds
    // no transaction, and that they are gone.
    private T WithCopiesAside<T>(Func<T> start, bool copied = true)
    {
        var folders = new List<string>();
        // The hook is kept under the store's path, so tests on other stores do not set it off. It
        // is called while the copy exists, which is the moment to check that the journal was
        // copied too.
        PlayerStoreOpening.CopiedAside[StorePath] = folder =>
        {
            folders.Add(folder);
            Assert.True(File.Exists(Path.Combine(folder, "store.db-journal")));
        };
        try
        {
            return start();
        }
        finally
        {
            // In the finally block so that it also holds for a start that throws. The hook goes
            // first, then the number of copies is compared and each copy's folder must be gone.
            PlayerStoreOpening.CopiedAside.TryRemove(StorePath, out _);
            Assert.Equal(copied ? 1 : 0, folders.Count);
            Assert.All(folders, folder => Assert.False(Directory.Exists(folder)));
        }
    }

    // An earlier version read a state file into a new store in rollback mode: killed in its transaction, it left the
    // journal that puts the store back as it was before, as that version's next start did.
    [Theory]
    [InlineData("a transaction cut short")]
    [InlineData("a journal that holds no transaction")]
    public void AnUnmarkedStoreBesideItsOwnJournalOpensAsTheJournalLeavesIt(string kind)
    {
        var earlier = _elsewhere.File("earlier.db");
        using (var store = GameState.Open(earlier))
        {
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = "古参" });
        }

        // The 512 zero bytes stay in place for the second kind. They do not make a journal header,
        // so there is nothing to play back and no copy is expected.
        byte[] journal = new byte[512];
        using (var db = ForeignDatabase.Open(earlier))
        {
            // Takes the mark away and switches to a rollback journal, so that the main file holds
            // everything and a transaction writes a -journal file.
            ForeignDatabase.Run(db, "PRAGMA application_id = 0; PRAGMA journal_mode = DELETE; PRAGMA synchronous = OFF;");
            if (kind == "a transaction cut short")
            {
                // The commit leaves a file without players, and the journal read before it holds
                // the pages that had the player. Only a start that plays the journal back can find
                // the nickname again.
                ForeignDatabase.Run(db, "BEGIN; DELETE FROM players;");
                journal = HeldFile.ReadAllBytes(earlier + "-journal");
                ForeignDatabase.Run(db, "COMMIT;");
            }
        }

        File.Copy(earlier, StorePath);
        File.WriteAllBytes(StorePath + "-journal", journal);

        // A copy is expected just for the journal with a transaction in it.
        using (var store = WithCopiesAside(() => GameState.Open(StorePath), copied: kind == "a transaction cut short"))
        {
            Assert.Equal("古参", Assert.Single(store.Players).nickname);
        }

        // Opening has also marked the store, so a later start recognises it by its application id.
        Assert.Equal(0x50427374, ApplicationIdOf(StorePath));
        Assert.Equal("古参", Assert.Single(PlayersInACopyOfTheFileAlone()).nickname);
    }

    // A program that reads each new file in the folder (a backup, an indexer) holds the new store open as it is made:
    // closing it then does not move its log into its file.
    [Fact]
    public void ANewStoreThatCannotBeMadeWholeInItsFileLeavesNothingAndTheNextStartMakesIt()
    {
        // Collects the connections the hook opens, which must stay open until the start has failed
        // and be closed before the second start.
        var readers = new List<Microsoft.Data.Sqlite.SqliteConnection>();
        // Called with the path of the new file while that still has its temporary name.
        PlayerStoreOpening.NewStoreWritten[StorePath] = fresh =>
        {
            var reader = ForeignDatabase.Open(fresh);
            readers.Add(reader);
            // A connection touches the file when it first reads, so this query is what makes the
            // reader a second user of the store.
            ForeignDatabase.Run(reader, "SELECT count(*) FROM sqlite_schema;");
        };
        try
        {
            // The last connection to close is the one that moves the log into the file. With the
            // reader still there the new store is not whole in its file, and the start must give
            // up.
            var refused = Assert.Throws<InvalidDataException>(() => GameState.Open(StorePath));
            Assert.Contains($"player store {StorePath} cannot be made", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Without this the second start would meet a reader again.
            PlayerStoreOpening.NewStoreWritten.TryRemove(StorePath, out _);
            readers.ForEach(r => r.Dispose());
        }

        Assert.Single(readers);
        // Neither a store at the final name nor a temporary file with its log remains, so the next
        // start begins from an empty folder.
        Assert.Empty(Directory.GetFiles(_folder.Path));
        using (var store = GameState.Open(StorePath))
        {
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = "関羽" });
        }

        Assert.Equal("関羽", Assert.Single(PlayersInACopyOfTheFileAlone()).nickname);
    }

    // What a start killed while it made a new store leaves: its new file, by another start's id, empty or marked and
    // holding no player, and that file's side files.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFilesOfANewStoreAStartLeftAreRemovedByTheNextStart(bool storeThere)
    {
        // The leftovers must go both when the store has yet to be made and when it is already
        // there.
        if (storeThere)
        {
            GameState.Open(StorePath).Dispose();
        }

        // The pattern is the store's path, an id of 32 hexadecimal digits and .new, for example
        // players.db.<id>.new.
        var mainLeft = $"{StorePath}.{Guid.NewGuid():N}.new";
        var emptyLeft = $"{StorePath}.{Guid.NewGuid():N}.new";
        File.WriteAllBytes(mainLeft, MarkedStore());
        // The content of the side files is arbitrary: they go because of the file they stand
        // beside.
        File.WriteAllBytes(mainLeft + "-journal", [4, 5, 6]);
        File.WriteAllBytes(emptyLeft, []);
        File.WriteAllBytes(emptyLeft + "-wal", [7, 8, 9]);

        // Another start still making its store keeps its file open.
        var making = $"{StorePath}.{Guid.NewGuid():N}.new";
        // Empty, just like one of the two leftovers, so that its being held open is the sole
        // difference between them.
        File.WriteAllBytes(making, []);
        using (new FileStream(making, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // This one start has to remove four files and keep the fifth.
            GameState.Open(StorePath).Dispose();
            Assert.Equal([StorePath, making], Directory.GetFiles(_folder.Path).Order());
        }
    }

    // A start killed once its new store was written, before that went to its name: its files, as they were then.
    [Fact]
    public void TheFilesOfAStartKilledWhileItMadeItsStoreAreRemovedByTheNextStart()
    {
        var killed = $"{StorePath}.{Guid.NewGuid():N}.new";
        // Copies the new files under another id at the moment before they get their name, as if a
        // second start had died there. The start that runs the hook goes on to finish normally.
        PlayerStoreOpening.NewStoreWritten[StorePath] = fresh =>
        {
            // Copies just the side files that exist at this moment, as the log and index need not
            // be there.
            foreach (var side in new[] { "", "-wal", "-shm" }.Where(side => File.Exists(fresh + side)))
            {
                File.WriteAllBytes(killed + side, HeldFile.ReadAllBytes(fresh + side));
            }
        };
        try
        {
            GameState.Open(StorePath).Dispose();
        }
        finally
        {
            PlayerStoreOpening.NewStoreWritten.TryRemove(StorePath, out _);
        }

        // Confirms that there is something to remove before the next start is made.
        Assert.Contains(killed, Directory.GetFiles(_folder.Path));
        GameState.Open(StorePath).Dispose();
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));
    }

    // The bytes of a store, marked as every store is.
    private byte[] MarkedStore()
    {
        // A new name at each call, so several stores can be made in one test.
        var path = _elsewhere.File($"{Guid.NewGuid():N}.db");
        GameState.Open(path).Dispose();
        return File.ReadAllBytes(path);
    }

    // A file by the name a start gives its new store that no start of ours left as it is: a start leaves only an empty
    // file or one marked as a store, and holds it while it makes it.
    [Theory]
    [InlineData("another program's database")]
    [InlineData("random bytes")]
    [InlineData("a store another program holds in a transaction")]
    [InlineData("a FIFO")]
    public void AFileByANewStoresNameThatNoStartLeftIsLeftAsItIs(string kind)
    {
        // The name follows the pattern of a new store, so a start has to look at what the file is
        // before it removes it.
        var named = $"{StorePath}.{Guid.NewGuid():N}.new";
        byte[]? content = kind switch
        {
            "another program's database" => FileOf(kind),
            "random bytes" => FileOf(kind),
            "a store another program holds in a transaction" => MarkedStore(),
            _ => null,
        };
        Microsoft.Data.Sqlite.SqliteConnection? holder = null;
        if (content is null)
        {
            // A FIFO has no content to compare, so the later check is just that it still exists.
            SystemCalls.MakeFifo(named);
        }
        else
        {
            File.WriteAllBytes(named, content);
        }

        if (kind == "a store another program holds in a transaction")
        {
            holder = ForeignDatabase.Open(named);
            // The insert takes the write lock and is not committed, so the file is in use even
            // though it is marked and holds no player, which otherwise makes it a leftover.
            ForeignDatabase.Run(holder, "BEGIN; INSERT INTO meta (key, value) VALUES ('theirs', 'x');");
        }

        try
        {
            // The start succeeds in spite of the file. The wrapper keeps a start that opens the
            // FIFO from hanging the test.
            SystemCalls.NotWaitingOn(named, () => GameState.Open(StorePath)).Dispose();
            Assert.True(File.Exists(named));
            if (content is not null)
            {
                // Read through HeldFile because the other connection may still have the file open.
                Assert.Equal(content, HeldFile.ReadAllBytes(named));
            }
        }
        finally
        {
            holder?.Dispose();
        }
    }

    // Opening a FIFO waits for its other end, and the database engine removes one at its log's name: neither holds
    // the start, and each is named and left where it is.
    [Theory]
    [InlineData("", "FIFO")]
    [InlineData("", "socket")]
    [InlineData("-wal", "FIFO")]
    [InlineData("-shm", "socket")]
    [InlineData("-journal", "FIFO")]
    [InlineData("-journal", "socket")]
    [InlineData(".importing", "FIFO")]
    [InlineData("state file", "FIFO")]
    public void AStoreOrSideFileThatIsNotAFileIsRefusedNamingWhatItIs(string suffix, string kind)
    {
        var legacy = _folder.File("state.json");
        // The suffix is appended to the store's path, so an empty one puts the special file at the
        // store's own name. The text "state file" stands for the older JSON file instead.
        var special = suffix == "state file" ? legacy : StorePath + suffix;
        // A suffix with a hyphen is one of the database engine's side files and needs a real store
        // beside it. The other cases start without a store.
        var besideAStore = suffix.StartsWith('-');
        if (besideAStore)
        {
            using var store = GameState.Open(StorePath);
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = "張飛" });
        }

        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        if (kind == "socket")
        {
            // Binding is what creates the socket in the file system. In the FIFO cases the socket
            // object is made but stays unbound.
            socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(special));
        }
        else
        {
            SystemCalls.MakeFifo(special);
        }

        // Listed once the special file is there, so the comparison covers it too.
        var files = Directory.GetFiles(_folder.Path).Order().ToArray();
        var content = besideAStore ? File.ReadAllBytes(StorePath) : null;
        // The exception is recorded inside the wrapper and handed out as a value, so its type can
        // be checked outside. Should the start succeed, the store is closed again and the type
        // check fails on null.
        var refused = SystemCalls.NotWaitingOn(special, () => Record.Exception(() => GameState.Open(StorePath, legacy).Dispose()));
        Assert.IsType<InvalidDataException>(refused);
        Assert.Contains($"{special} is a {kind}, not a file", refused.Message, StringComparison.Ordinal);
        // The refusal names the file the operator gave, either store or state file, as well as the
        // special file itself.
        Assert.Contains(suffix == "state file" ? $"state file {legacy}" : $"player store {StorePath}", refused.Message, StringComparison.Ordinal);
        if (suffix != "state file")
        {
            // Main gets no state file here, so the case about that file is left out.
            Assert.Equal(1, SystemCalls.NotWaitingOn(special, () => PuzzleBattle.Server.Program.Main(["--state", StorePath])));
        }

        Assert.Equal(files, Directory.GetFiles(_folder.Path).Order());
        if (content is not null)
        {
            Assert.Equal(content, File.ReadAllBytes(StorePath));
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStartRefusedOnAStoreItMayOnlyReadLeavesNoSideFileItMade()
    {
        using (var store = GameState.Open(StorePath))
        {
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = "張飛" });
        }

        // The mode is 0777, so the other user may create files in the folder. That makes the
        // absence of side files below the start's own doing.
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
        // Readable by everyone and writable by nobody.
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Runs the server as the fixture's other user, as a file mode has to be tested by someone
        // it applies to. The first value, left out here, tells whether it listened.
        var (_, code, errors) = await _anotherUser.Start(StorePath);

        Assert.Equal(1, code);
        Assert.Contains($"player store {StorePath} cannot be written", errors, StringComparison.Ordinal);
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));

        // The write permission has to come back before the store can be opened here. One check
        // reads a copy of the file and the other the store itself.
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("張飛", Assert.Single(PlayersInACopyOfTheFileAlone()).nickname);
        using var again = GameState.Open(StorePath);
        Assert.Equal("張飛", Assert.Single(again.Players).nickname);
    }

    [Theory]
    [InlineData("a store of an earlier version")]
    [InlineData("a database without tables")]
    [InlineData("a store of the first version")]
    public void AnUnmarkedStoreOrAnEmptyDatabaseOpensAsAStoreAndIsMarked(string kind)
    {
        if (kind != "a store of an earlier version")
        {
            using var db = ForeignDatabase.Open(StorePath);
            // Setting user_version makes SQLite write a file with a header and no tables, which
            // differs from an empty file: that one is refused.
            ForeignDatabase.Run(db, kind == "a database without tables" ? "PRAGMA user_version = 3;" : FirstStoreTables);
        }
        else
        {
            // Closed before the mark is taken away below, so the player is in the file by then.
            using (var store = GameState.Open(StorePath))
            {
                store.AddPlayer(id => new PlayerState { user_id = id, nickname = "古参" });
            }

            using var db = ForeignDatabase.Open(StorePath);
            ForeignDatabase.Run(db, "PRAGMA application_id = 0;");
        }

        // Makes sure the case begins without a mark, or the last check would prove nothing.
        Assert.Equal(0, ApplicationIdOf(StorePath));
        using (var store = GameState.Open(StorePath))
        {
            // The earlier version's player survives the marking, and the other two kinds open as
            // stores without players.
            Assert.Equal(kind == "a store of an earlier version" ? ["古参"] : [], store.Players.Select(p => p.nickname));
        }

        Assert.Equal(0x50427374, ApplicationIdOf(StorePath));
    }

    /// <summary>
    /// SQLite keeps the application id in its header as four big-endian bytes from offset 68. It is
    /// read from the main file, so a change still in the log would not show.
    /// </summary>
    private static int ApplicationIdOf(string path) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(path).AsSpan(68, 4));

    // The store's log and its index beside it, as the database engine names them, blocked by a folder in their place.
    [Theory]
    [InlineData("-shm")]
    [InlineData("-wal")]
    [InlineData("-journal")]
    public void ASideFileThatCannotBeWrittenIsNamedAndStopsTheStart(string suffix)
    {
        using (var store = GameState.Open(StorePath))
        {
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = "張飛" });
        }

        var content = File.ReadAllBytes(StorePath);
        // A folder in the side file's place cannot be opened for reading and writing whoever runs
        // the test, so no file modes are needed.
        Directory.CreateDirectory(StorePath + suffix);

        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath));
        Assert.Contains($"player store {StorePath} cannot be opened: its side file {StorePath + suffix} cannot be read and written (it is a folder)", refused.Message, StringComparison.Ordinal);
        // The second start has to end the same way, since the first one left the folder where it
        // was.
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        Assert.Equal(content, File.ReadAllBytes(StorePath));
    }

    // A killed server's log may be as large as its disk allows: what a start keeps of it to put back is not held in
    // memory. The log's tail, past its last commit, is a hole that reads as zeros and takes no room on the disk.
    [Theory]
    [InlineData("opened")]
    [InlineData("refused")]
    public void AStartBesideALargeLogDoesNotHoldTheLogInMemory(string outcome)
    {
        WriteAKilledStore();
        using (var log = new FileStream(StorePath + "-wal", FileMode.Open))
        {
            // Makes the log 32 MiB long. The bytes added follow the last commit, so the players in
            // the log are unaffected.
            log.SetLength(32 << 20);
        }

        if (outcome == "refused")
        {
            // The index gives way to a folder, so the start fails after it has found the large
            // log.
            File.Delete(StorePath + "-shm");
            Directory.CreateDirectory(StorePath + "-shm");
        }

        var before = Contents(_folder.Path);
        // This counter covers the current thread alone, so the start has to run here and not in a
        // task.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (outcome == "opened")
        {
            using var store = GameState.Open(StorePath);
            // Sorted on both sides, so the order in which the store returns its players does not
            // matter.
            Assert.Equal(Warlords.Order(StringComparer.Ordinal), store.Players.Select(p => p.nickname).Order(StringComparer.Ordinal));
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => GameState.Open(StorePath));
        }

        // The limit is 8 MiB, a quarter of the log's length: one buffer holding the log would go
        // past it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 8 << 20);
        if (outcome == "refused")
        {
            // The large log must also have its length and bytes back after the refusal.
            Assert.Equal(before, Contents(_folder.Path));
        }
    }

    // The database engine keeps a store's log and index beside the file a link to it leads to, in another folder here.
    [Theory]
    [InlineData("-shm", "cannot be read and written (it is a folder)")]
    [InlineData("-wal", "is a FIFO, not a file")]
    public void AStoreReachedByALinkHasItsSideFilesLookedForBesideTheFileItLeadsTo(string suffix, string message)
    {
        using var target = new TempFolder("pb-store-target-");
        var file = target.File("players.db");
        if (suffix == "-shm")
        {
            WriteAKilledStore();
            // The index is not moved but deleted below, since a folder is to stand in its place
            // beside the target.
            foreach (var side in new[] { "", "-wal" })
            {
                File.Move(StorePath + side, file + side);
            }

            File.Delete(StorePath + "-shm");
            Directory.CreateDirectory(file + "-shm");
        }
        else
        {
            GameState.Open(file).Dispose();
            SystemCalls.MakeFifo(file + "-wal");
        }

        File.CreateSymbolicLink(StorePath, file);
        // Contents reads each file to hash it and would wait on the FIFO, so the listing is taken
        // only in the case with the folder.
        var before = suffix == "-shm" ? Contents(target.Path) : [];

        var refused = Assert.Throws<InvalidDataException>(() => GameState.Open(StorePath));
        // The path expected is the target's and not the link's: beside the link there is no side
        // file to look at.
        Assert.Contains($"its side file {file}{suffix} {message}", refused.Message, StringComparison.Ordinal);
        if (suffix == "-shm")
        {
            Assert.Equal(before, Contents(target.Path));
            // With the folder out of the way the log is read through the link and gives all three
            // players.
            Directory.Delete(file + "-shm");
            Assert.Equal(Warlords.Order(StringComparer.Ordinal), NicknamesIn(StorePath).Order(StringComparer.Ordinal));
        }
        else
        {
            // The start neither removed the FIFO nor put a log in its place.
            Assert.Equal("a FIFO", FileKind.NotAFile(file + "-wal"));
        }
    }

    private static readonly string[] Warlords = ["劉備", "関羽", "張飛"];

    // The files a server killed after three registrations leaves: the three players are in its log alone; unmarked,
    // the store is of a version before stores were marked.
    private void WriteAKilledStore(bool unmarked = false)
    {
        // Still open while the files are copied at the end, because closing it would move the
        // players from the log into the main file.
        var live = _elsewhere.File("live.db");
        using var store = GameState.Open(live);
        foreach (var name in Warlords)
        {
            store.AddPlayer(id => new PlayerState { user_id = id, nickname = name });
        }

        if (unmarked)
        {
            // Done through a second connection while the store is open, so this change goes into
            // the log as well.
            using var db = ForeignDatabase.Open(live);
            ForeignDatabase.Run(db, "PRAGMA application_id = 0;");
        }

        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            // Copies file, log and index together. They belong to one another, and the log would
            // mean nothing beside another store.
            File.WriteAllBytes(StorePath + suffix, HeldFile.ReadAllBytes(live + suffix));
        }
    }

    // A log or journal left where the store was removed holds that store's last changes: a new store would take them in.
    [Theory]
    [InlineData("-wal", "its log")]
    [InlineData("-journal", "its rollback journal")]
    public void ALogWhoseStoreIsGoneIsRefusedAndLeftSoThatTheStoreCanBePutBack(string side, string named)
    {
        WriteAKilledStore();
        // Kept so that the store can be put back at the end, as the refusal advises.
        var store = File.ReadAllBytes(StorePath);
        File.Delete(StorePath);
        if (side == "-journal")
        {
            // The log's bytes are no rollback journal, but the name alone must be enough for the
            // refusal when no store is there.
            File.Move(StorePath + "-wal", StorePath + "-journal");
        }

        var before = Contents(_folder.Path);

        var refused = Assert.Throws<InvalidDataException>(() => GameState.Open(StorePath));

        Assert.Contains($"is missing, but {named} {StorePath}{side} is there", refused.Message, StringComparison.Ordinal);
        Assert.Contains($"put that store back at {StorePath}", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));
        if (side == "-wal")
        {
            // With the same file back beside its untouched log, the three players are read again.
            File.WriteAllBytes(StorePath, store);
            Assert.Equal(Warlords.Order(), NicknamesIn(StorePath).Order());
        }
    }

    // Each file and folder in the folder by name, with its mode and its bytes' hash, a link's target and a folder's entries.
    private static List<string> Contents(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(path =>
            new FileInfo(path) switch
            {
                { LinkTarget: { } target } => $"{path} -> {target}",
                { Attributes: var a } when a.HasFlag(FileAttributes.Directory) => $"{path}/",
                var file => $"{path} {(OperatingSystem.IsWindows() ? "" : File.GetUnixFileMode(path))} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file.FullName)))}",
            })];

    private static IReadOnlyCollection<string> NicknamesIn(string path)
    {
        // Opening is a real start, which may mark the store and move its log into the file.
        // Comparisons of the folder therefore come before this call.
        using var store = GameState.Open(path);
        return [.. store.Players.Select(p => p.nickname)];
    }

    // What the refusal advises is done, and the next start as that user opens the store with every player: the log
    // holds them (the file alone, none), the index holds none.
    [Theory]
    [InlineData("its log")]
    [InlineData("its index")]
    [InlineData("the unmarked store and its side files")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStoreRefusedForAFileAnotherUserOwnsKeepsEveryPlayerOnceItsAdviceIsFollowed(string blocked)
    {
        WriteAKilledStore(unmarked: blocked.Contains("unmarked", StringComparison.Ordinal));
        // The copy has no log beside it. That it holds no player shows that the file alone would
        // lose all three.
        File.Copy(StorePath, _elsewhere.File("alone.db"));
        Assert.Empty(NicknamesIn(_elsewhere.File("alone.db")));
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
        string[] files = [StorePath, StorePath + "-wal", StorePath + "-shm"];
        // The range 1..2 is the log by itself and 2.. the index by itself. The remaining case
        // takes all three files.
        var theirs = blocked switch { "its log" => files[1..2], "its index" => files[2..], _ => files };
        foreach (var file in files)
        {
            AnotherUserServer.GiveToServerUser(file);
            // The blocked files get mode 0444, so the server's user may just read them, and the
            // others 0600, readable and writable for their owner.
            File.SetUnixFileMode(file, theirs.Contains(file) ? (UnixFileMode)0x124 : (UnixFileMode)0x180);
        }

        var before = Contents(_folder.Path);
        var (_, code, errors) = await _anotherUser.Start(StorePath);
        Assert.Equal(1, code);
        // The listing holds modes and hashes, so neither content nor permissions may have changed.
        Assert.Equal(before, Contents(_folder.Path));
        if (blocked == "its index")
        {
            Assert.Contains($"its side file {StorePath}-shm cannot be read and written", errors, StringComparison.Ordinal);
            Assert.Contains("it is only the index of the store's log, which the database engine makes anew: remove it", errors, StringComparison.Ordinal);
            // Follows the advice for the index literally: it holds no player and is made anew, so
            // it may be removed.
            File.Delete(StorePath + "-shm");
        }
        else
        {
            Assert.Contains(blocked == "its log" ? $"its side file {StorePath}-wal cannot be read and written" : $"player store {StorePath} cannot be written: this user may only read it", errors, StringComparison.Ordinal);
            Assert.Contains(blocked == "its log" ? "holds the players committed last" : $"make it, and its side files {StorePath}-wal and {StorePath}-shm where they are, this user's to read and write", errors, StringComparison.Ordinal);
            // The log and the store hold players, so the advice that fits the index must not
            // appear for them.
            Assert.DoesNotContain("remove it,", errors, StringComparison.Ordinal);
            foreach (var file in theirs)
            {
                // Follows the other advice: the files become the user's own to read and write.
                AnotherUserServer.GiveToServerUser(file);
                File.SetUnixFileMode(file, (UnixFileMode)0x180);
            }
        }

        var again = await _anotherUser.Start(StorePath);
        // The pattern asks that the server listened and ended with 0. What it wrote to its error
        // output is not compared but serves as the message.
        Assert.True(again is (true, 0, _), again.Errors);
        // The players are read from the store the second start has closed, in the order of their
        // registration.
        Assert.Equal(Warlords, NicknamesIn(StorePath));
    }

    // A start in rollback mode killed in its transaction: the journal another user owns holds the pages that put the
    // players back, and the file alone holds none.
    [Theory]
    [InlineData("a store", 0x124)]
    [InlineData("an unmarked store", 0x124)]
    [InlineData("an unmarked store", 0)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStoreWhoseJournalAnotherUserOwnsIsRefusedNamingItAndKeepsEveryPlayerOnceItsAdviceIsFollowed(string kind, int mode)
    {
        WriteAStoreBesideItsHotJournal(marked: kind == "a store");
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
        // The store itself is handed to the server's user, so that the journal is the one file in
        // its way.
        AnotherUserServer.GiveToServerUser(StorePath);
        // Mode 0x124 is 0444, readable for all, and 0 lets nobody read or write. Both must lead to
        // the same refusal.
        File.SetUnixFileMode(StorePath + "-journal", (UnixFileMode)mode);

        var before = Contents(_folder.Path);
        var (_, code, errors) = await _anotherUser.Start(StorePath);
        Assert.Equal(1, code);
        Assert.Equal(before, Contents(_folder.Path));
        Assert.Contains($"player store {StorePath} cannot be opened: its side file {StorePath}-journal cannot be read and written", errors, StringComparison.Ordinal);
        // Removing this journal would make the loss of the players final, so the advice has to
        // warn against it, and the wording used for the index must be absent.
        Assert.Contains("do not remove it", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("remove it,", errors, StringComparison.Ordinal);

        AnotherUserServer.GiveToServerUser(StorePath + "-journal");
        // Mode 0600 for the server's user, which lets the next start play the journal back.
        File.SetUnixFileMode(StorePath + "-journal", (UnixFileMode)0x180);
        var again = await _anotherUser.Start(StorePath);
        Assert.True(again is (true, 0, _), again.Errors);
        Assert.Equal(Warlords, NicknamesIn(StorePath));
    }

    [Theory]
    [InlineData("a new store")]
    [InlineData("a store")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStoreInAFolderThisUserMayNotWriteIsRefusedNamingTheFolder(string kind)
    {
        if (kind == "a store")
        {
            GameState.Open(StorePath).Dispose();
            AnotherUserServer.GiveToServerUser(StorePath);
        }

        // Mode 0555: the folder can be listed and entered, but no file can be made in it.
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x16d);
        var before = Contents(_folder.Path);
        var (_, code, errors) = await _anotherUser.Start(StorePath);

        Assert.Equal(1, code);
        // An existing store fails for want of its side files and a new one for want of the store
        // file itself, so the two cases are worded differently. The advice is the same.
        Assert.Contains(kind == "a store" ? $"player store {StorePath} cannot be opened: its folder {_folder.Path} does not let this user make the store's side files" : $"player store {StorePath} cannot be made: its folder {_folder.Path} does not let this user make files in it", errors, StringComparison.Ordinal);
        Assert.Contains("make the folder this user's to write", errors, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));
    }

    // A store's first page overwritten past its header: its tables no longer read.
    private void Damage()
    {
        var bytes = File.ReadAllBytes(StorePath);
        // Bytes 100 to 499 are overwritten. SQLite's header takes up the first 100, so the file
        // still passes as a database and its mark can still be read.
        bytes.AsSpan(100, 400).Fill(0xee);
        File.WriteAllBytes(StorePath, bytes);
    }

    /// <summary>
    /// In the messages {0} stands for the store's path, {1} for the missing file and {2} for the
    /// state file. They are filled in by the test, because the folder is new at each run.
    /// </summary>
    [Theory]
    [InlineData("a symbolic link in a loop", "player store {0} is a symbolic link (to {0}) that never reaches a file: the links lead round in a loop; it is left as it is: give the path of the store's file itself")]
    [InlineData("a symbolic link to a missing file", "player store {0} is a symbolic link to {1}, which is missing; it is left as it is: put the store's file back there")]
    [InlineData("a folder at the index beside an unmarked store", "player store {0} cannot be opened: its side file {0}-shm cannot be read and written (it is a folder); the store has no index there, so moving that folder away loses nothing of it; it is left as it is: move it away")]
    [InlineData("a damaged unmarked store", "player store {0} is damaged (SQLite Error 11: 'database disk image is malformed'); it is left as it is: restore it from a copy")]
    [InlineData("a damaged unmarked store beside a journal", "player store {0} is damaged (SQLite Error 11: 'database disk image is malformed'); it is left as it is: restore it from a copy")]
    [InlineData("a damaged store", "player store {0} is damaged (SQLite Error 11: 'database disk image is malformed'); it is left as it is: restore it from a copy")]
    [InlineData("a state file linked to a missing file", "state file {2} is a symbolic link to {1}, which is missing; it is left as it is: put the state file back there")]
    [InlineData("a state file linked in a loop", "state file {2} is a symbolic link (to {2}) that never reaches a file: the links lead round in a loop; it is left as it is: put the state file itself in its place")]
    [InlineData("a log linked to a missing file", "player store {0} cannot be opened: its side file {0}-wal is a symbolic link to {1}, which is missing; it is left as it is: the store's log it was made for holds the players committed last")]
    [InlineData("a log linked in a loop", "player store {0} cannot be opened: its side file {0}-wal is a symbolic link (to {0}-wal) that never reaches a file: the links lead round in a loop; it is left as it is: the store's log it was made for")]
    [InlineData("a store linked to /dev/null", "player store {0} is a symbolic link to /dev/null, which is a character device, not a file; it is left as it is: give the path of the store's file itself")]
    public void AStoreThatCannotBeOpenedIsRefusedSayingWhichFileWhatIsWrongAndWhatToDo(string kind, string message)
    {
        // Neither file is created here. The first is what the broken links point to, and the
        // second exists just in the cases that make a link of it.
        var (missing, legacy) = (_folder.File("moved.db"), _folder.File("state.json"));
        switch (kind)
        {
            case "a symbolic link in a loop":
                File.CreateSymbolicLink(StorePath, StorePath);
                break;
            case "a symbolic link to a missing file":
                File.CreateSymbolicLink(StorePath, missing);
                break;
            case "a state file linked to a missing file":
                File.CreateSymbolicLink(legacy, missing);
                break;
            case "a state file linked in a loop":
                File.CreateSymbolicLink(legacy, legacy);
                break;
            case "a store linked to /dev/null":
                File.CreateSymbolicLink(StorePath, "/dev/null");
                break;
            case "a log linked to a missing file" or "a log linked in a loop":
                // The log is replaced by a link after a killed store was written, so the store's
                // file is there and holds none of the three players.
                WriteAKilledStore();
                File.Delete(StorePath + "-wal");
                File.CreateSymbolicLink(StorePath + "-wal", kind.Contains("loop", StringComparison.Ordinal) ? StorePath + "-wal" : missing);
                break;
            case "a folder at the index beside an unmarked store":
                // Unmarked, so the start has to look into the database to tell what it is, and
                // must still report the index's place correctly.
                WriteAKilledStore(unmarked: true);
                File.Delete(StorePath + "-shm");
                Directory.CreateDirectory(StorePath + "-shm");
                break;
            default:
                GameState.Open(StorePath).Dispose();
                // The prefix covers both damaged unmarked kinds, with and without a journal.
                if (kind.StartsWith("a damaged unmarked store", StringComparison.Ordinal))
                {
                    using var db = ForeignDatabase.Open(StorePath);
                    // Leaving the log mode puts the change of mark into the main file, which
                    // Damage then reads and writes as a whole.
                    ForeignDatabase.Run(db, "PRAGMA journal_mode = DELETE; PRAGMA application_id = 0;");
                }

                Damage();
                if (kind.EndsWith("beside a journal", StringComparison.Ordinal))
                {
                    // The 2000 equal bytes are no journal, so there is nothing to play back, and
                    // the refusal is the same as without the file.
                    File.WriteAllBytes(StorePath + "-journal", [.. Enumerable.Repeat((byte)0x5a, 2000)]);
                }

                break;
        }

        // Taken after the whole situation is set up. Links are listed by their target and not
        // followed, so a loop does no harm here.
        var before = Contents(_folder.Path);
        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath, legacyStatePath: legacy));
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, message, StorePath, missing, legacy), refused.Message, StringComparison.Ordinal);
        // A reason that ended in a full stop before the semicolon would show that the parts of the
        // message were joined badly.
        Assert.DoesNotContain(".;", refused.Message, StringComparison.Ordinal);
        // That advice belongs to files another user owns and would mislead in these cases.
        Assert.DoesNotContain("this user's to read and write", refused.Message, StringComparison.Ordinal);
        // The standalone server is given no state file beside its store.
        if (new FileInfo(legacy).LinkTarget is null)
        {
            Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        }

        Assert.Equal(before, Contents(_folder.Path));
    }

    // The disk fills up while the server was stopped: the start is refused naming the disk, the store, its log and its
    // journal are as they were (the log's index may be rebuilt), and once there is room again every player is there.
    [PrivateMountTheory]
    [InlineData("a store closed at its stop", 0)]
    [InlineData("a killed store of an earlier version, with its log and index", 0)]
    [InlineData("a closed store of an earlier version whose replies are copied as it is upgraded", 64)]
    public void AStartOnAFullDiskIsRefusedNamingTheDiskAndLeavesTheFilesAsTheyWere(string kind, int roomKiB)
    {
        if (kind.Contains("killed", StringComparison.Ordinal))
        {
            // The players are in the log alone here, so a start that spoiled the log on the full
            // disk would lose them.
            WriteAKilledStore(unmarked: true);
        }
        else
        {
            using (var store = GameState.Open(StorePath))
            {
                foreach (var name in Warlords)
                {
                    store.AddPlayer(id => new PlayerState { user_id = id, nickname = name });
                }
            }

            if (kind.Contains("upgraded", StringComparison.Ordinal))
            {
                using var db = ForeignDatabase.Open(StorePath);
                // Puts a table of replies of the earlier shape in place, with 300 rows. Each reply
                // is 500 random bytes written as 1000 hexadecimal digits, about 300 KB in all, so
                // copying them does not fit in the 64 KiB left free.
                ForeignDatabase.Run(db, "PRAGMA journal_mode = DELETE; PRAGMA application_id = 0; DROP TABLE replies;" + NumberedReplies + """
                    WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300)
                    INSERT INTO replies (sender, path, retry_id, reply) SELECT 'sender', '/home', i, hex(randomblob(500)) FROM n;
                    """);
            }
        }

        var start = StartOnASmallDisk(roomKiB);
        Assert.Equal(1, start.Code);
        // Both listings are made relative to their own folder, or the paths alone would make them
        // differ.
        Assert.Equal(WithoutIndexBytes(Contents(_folder.Path), _folder.Path), WithoutIndexBytes(Contents(start.Left), start.Left));
        // With no room left the message must say 0 bytes free. With 64 KiB only the opening
        // bracket is expected, as the amount free at the failure is not fixed.
        Assert.Contains($"player store {start.Store} cannot be opened: the disk holding {Path.GetDirectoryName(start.Store)} is full ({(roomKiB == 0 ? "0 bytes free" : "")}", start.Errors, StringComparison.Ordinal);
        // Opened in the copy on the ordinary disk, where there is room again.
        Assert.Equal(Warlords, NicknamesIn(Path.Combine(start.Left, "players.db")));
    }

    // The replies of the versions that numbered them by a counter, as those versions declared them.
    private const string NumberedReplies = """
        CREATE TABLE IF NOT EXISTS replies (
            seq INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, path TEXT NOT NULL, retry_id TEXT NOT NULL,
            reply TEXT NOT NULL, UNIQUE (sender, path, retry_id));
        CREATE INDEX IF NOT EXISTS replies_sender ON replies (sender, seq);
        """;

    // Each entry as Contents lists it, relative to its folder, with the log's index by name and mode only: a start may
    // leave it rebuilt, as the database engine makes it anew.
    private static List<string> WithoutIndexBytes(List<string> contents, string folder) =>
        [.. contents.Select(entry => entry.Replace(folder, "", StringComparison.Ordinal)).Select(entry => entry.Contains("-shm ", StringComparison.Ordinal) ? entry[..entry.LastIndexOf(' ')] : entry)];

    /// <summary>
    /// The standalone server started on a copy of the store's folder on a disk of 1 MiB of its own, with
    /// <paramref name="roomKiB"/> left free and its temporary folder on that disk; stopped once it listens. What it
    /// said, its exit code, what its temporary folder held while it ran, and a copy of the folder as it left it.
    /// </summary>
    private (int Code, string Errors, bool Listened, string[] Temporary, string Store, string Left) StartOnASmallDisk(int roomKiB)
    {
        var disk = _elsewhere.File("disk");
        Directory.CreateDirectory(disk);
        var left = _elsewhere.File("left");
        // All of these lie outside the small disk, so the outputs can be written although that
        // disk is full.
        var (fill, code, output, errors, temporary) = (_elsewhere.File("fill"), _elsewhere.File("code"), _elsewhere.File("output"), _elsewhere.File("errors"), _elsewhere.File("temporary"));
        // The server's temporary folder is on the full disk too, so the start cannot get round the
        // lack of room by writing elsewhere.
        var tmp = Path.Combine(disk, ".tmp");
        var store = Path.Combine(disk, "players.db");
        // The script copies the store's folder onto the small disk, fills it with zeros until dd
        // fails, and cuts the filler by the room wanted. It then waits until the server listens or
        // has ended, for at most 1200 turns of 0.1 seconds. The temporary folder is listed before
        // the server is stopped. The filler and that folder are removed before the copy is taken,
        // so it holds just what the start left.
        var script = $"""
            set -e
            mount -t tmpfs -o size=1m,mode=0700 tmpfs '{disk}'
            cp -a '{_folder.Path}'/. '{disk}'/
            mkdir '{tmp}'
            dd if=/dev/zero of='{disk}/fill' bs=4096 2>/dev/null || true
            truncate -s -{roomKiB}K '{disk}/fill'
            TMPDIR='{tmp}' timeout 120 dotnet '{Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll")}' --port 0 --state '{store}' >'{output}' 2>'{errors}' &
            server=$!
            i=0
            while [ $i -lt 1200 ] && kill -0 $server 2>/dev/null && ! grep -q 'listening on' '{output}'; do sleep 0.1; i=$((i + 1)); done
            ls -A '{tmp}' >'{temporary}'
            kill -TERM $server 2>/dev/null || true
            status=0
            wait $server || status=$?
            echo $status >'{code}'
            rm -r '{disk}/fill' '{tmp}'
            mkdir '{left}'
            cp -a '{disk}'/. '{left}'/
            """;
        PrivateMount.Run(script);

        // Read back once the script has ended. The paths of the disk and of the copy differ:
        // refusals name the store on the small disk, while its files are looked at in the copy.
        return (int.Parse(File.ReadAllText(code).Trim(), CultureInfo.InvariantCulture), File.ReadAllText(errors), File.ReadAllText(output).Contains("listening on", StringComparison.Ordinal),
            File.ReadAllLines(temporary), store, left);
    }
}
