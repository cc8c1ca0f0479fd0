using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>What a start reads of the files it finds before it writes, and what it leaves of those it does not take.</summary>
public sealed partial class PlayerStoreFileTests
{
    // A killed server's log larger than the room left on its disk: opening the store in place needs no more room than
    // its index, and the start copies nothing. The log's tail past its last commit is a hole that takes no room.
    [PrivateMountTheory]
    [InlineData(128)]
    public void AKilledStoreWhoseLogIsLargerThanTheRoomLeftOpensInPlaceAndCopiesNothing(int roomKiB)
    {
        WriteAKilledStore();
        using (var log = new FileStream(StorePath + "-wal", FileMode.Open))
        {
            log.SetLength(64 << 20);
        }

        var start = StartOnASmallDisk(roomKiB);
        Assert.True(start.Listened, start.Errors);
        Assert.DoesNotContain(start.Temporary, entry => entry.StartsWith("pb-", StringComparison.Ordinal));
        Assert.Equal(0, start.Code);
        Assert.Equal(Warlords.Order(StringComparer.Ordinal), NicknamesIn(Path.Combine(start.Left, "players.db")).Order(StringComparer.Ordinal));
    }

    // The files of a store killed in its transaction in rollback mode (unmarked, as an earlier version made it): the
    // journal puts the three players back, and the file alone holds none.
    private void WriteAStoreBesideItsHotJournal(bool marked = false)
    {
        var earlier = _elsewhere.File("earlier.db");
        using (var store = GameState.Open(earlier))
        {
            foreach (var name in Warlords)
            {
                store.AddPlayer(id => new PlayerState { user_id = id, nickname = name });
            }
        }

        byte[] journal;
        using (var db = ForeignDatabase.Open(earlier))
        {
            ForeignDatabase.Run(db, $"PRAGMA journal_mode = DELETE; PRAGMA synchronous = OFF; {(marked ? "" : "PRAGMA application_id = 0;")} BEGIN; DELETE FROM players;");
            journal = HeldFile.ReadAllBytes(earlier + "-journal");
            ForeignDatabase.Run(db, "COMMIT;");
        }

        File.Copy(earlier, StorePath);
        File.WriteAllBytes(StorePath + "-journal", journal);
    }

    // Judged on a copy played back where there is no room for it: the refusal says how much the copy needs.
    [PrivateMountTheory]
    [InlineData(0)]
    public void AStoreJudgedOnACopyWhereThereIsNoRoomForItIsRefusedSayingTheRoomItNeeds(int roomKiB)
    {
        WriteAStoreBesideItsHotJournal();
        var needs = new FileInfo(StorePath).Length + new FileInfo(StorePath + "-journal").Length;

        var start = StartOnASmallDisk(roomKiB);
        Assert.Equal(1, start.Code);
        Assert.Contains($"player store {start.Store} can be judged only on a copy played back as its rollback journal {start.Store}-journal would leave it, which needs {needs} bytes in {Path.Combine(Path.GetDirectoryName(start.Store)!, ".tmp")}", start.Errors, StringComparison.Ordinal);
        Assert.Contains("it is left as it is: make room there", start.Errors, StringComparison.Ordinal);
        Assert.Equal(WithoutIndexBytes(Contents(_folder.Path), _folder.Path), WithoutIndexBytes(Contents(start.Left), start.Left));
    }

    // A start killed while it judged a copy leaves that copy of the players' data in the temporary folder.
    [Fact]
    public void ACopyAKilledStartLeftIsRemovedByTheNextStart()
    {
        var store = MarkedStore();
        var left = Path.Combine(Path.GetTempPath(), $"pb-store-played-back-{Guid.NewGuid():N}");
        Directory.CreateDirectory(left);
        File.WriteAllBytes(Path.Combine(left, "store.db"), store);

        GameState.Open(StorePath).Dispose();

        Assert.False(Directory.Exists(left));
    }

    // Played back on its real file, the journal would leave a damaged store: judged whole on the copy first, it is
    // refused before the real files are touched.
    [Theory]
    [InlineData("a journal of another database that declares the same tables")]
    [InlineData("a journal whose header is zeroed, with pages already written into the store")]
    public void AnUnmarkedStoreBesideAJournalThatDoesNotFitItIsRefusedAndLeftByteForByte(string kind)
    {
        // A store of the first version, in rollback mode, whose players' rows spill over into pages of their own.
        var earlier = _elsewhere.File("earlier.db");
        using (var db = ForeignDatabase.Open(earlier))
        {
            ForeignDatabase.Run(db, FirstStoreTables + "INSERT INTO players VALUES (100001, 'h', '劉備', 1, 1, hex(zeroblob(1500))), (100002, 'h', '関羽', 1, 1, hex(zeroblob(1500))), (100003, 'h', '張飛', 1, 1, hex(zeroblob(1500)));");
        }

        byte[] journal;
        if (kind.StartsWith("a journal of another database", StringComparison.Ordinal))
        {
            var other = _elsewhere.File("other.db");
            using (var db = ForeignDatabase.Open(other))
            {
                ForeignDatabase.Run(db, FirstStoreTables + "PRAGMA synchronous = OFF; BEGIN; INSERT INTO meta VALUES ('theirs', hex(randomblob(9000)));");
                journal = HeldFile.ReadAllBytes(other + "-journal");
                ForeignDatabase.Run(db, "ROLLBACK;");
            }

            File.Copy(earlier, StorePath);
        }
        else
        {
            // A cache of one page spills the transaction's pages into the file before it ends.
            using var db = ForeignDatabase.Open(earlier);
            ForeignDatabase.Run(db, "PRAGMA synchronous = OFF; PRAGMA cache_size = 1; BEGIN; DELETE FROM players;");
            File.WriteAllBytes(StorePath, HeldFile.ReadAllBytes(earlier));
            journal = HeldFile.ReadAllBytes(earlier + "-journal");
            journal.AsSpan(0, 28).Clear();
            ForeignDatabase.Run(db, "ROLLBACK;");
        }

        File.WriteAllBytes(StorePath + "-journal", journal);
        var before = Contents(_folder.Path);

        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath));
        Assert.Contains($"player store {StorePath} ", refused.Message, StringComparison.Ordinal);
        Assert.Contains("it is left as it is", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));
    }

    // Files by the name a start gives its new store that no start left: one holding players, a log or journal with no
    // store of its own, and the store a server holds open.
    [Theory]
    [InlineData("a store holding players")]
    [InlineData("a store holding players in its log")]
    [InlineData("a log alone")]
    [InlineData("a journal alone")]
    [InlineData("the store of a running server")]
    public void FilesByANewStoresNameThatHoldPlayersOrAreNotAStartsAreLeft(string kind)
    {
        var named = $"{StorePath}.{Guid.NewGuid():N}.new";
        GameState? running = null;
        switch (kind)
        {
            case "a store holding players":
                WriteAKilledStore();
                NicknamesIn(StorePath);
                File.Move(StorePath, named);
                break;
            case "a store holding players in its log":
                WriteAKilledStore();
                foreach (var side in new[] { "", "-wal", "-shm" })
                {
                    File.Move(StorePath + side, named + side);
                }

                break;
            case "a log alone":
                File.WriteAllText(named + "-wal", "another program's log");
                break;
            case "a journal alone":
                File.WriteAllText(named + "-journal", "another program's journal");
                break;
            default:
                running = GameState.Open(named);
                break;
        }

        var before = WithoutIndexBytes(Contents(_folder.Path), _folder.Path);
        try
        {
            GameState.Open(StorePath).Dispose();
            Assert.Equal(before, WithoutIndexBytes(Contents(_folder.Path), _folder.Path).Where(entry => !entry.StartsWith("/players.db ", StringComparison.Ordinal)));
            running?.AddPlayer(id => new PlayerState { user_id = id, nickname = "関羽" });
        }
        finally
        {
            running?.Dispose();
        }

        if (running is not null)
        {
            Assert.Equal(["関羽"], NicknamesIn(named));
        }
    }

    // A database read in from a state file waits at the store's name and ".importing" until it is moved to the store's
    // name: what is there and was not made so is refused and left.
    [Theory]
    [InlineData("another program's database")]
    [InlineData("a dangling link")]
    [InlineData("a link in a loop")]
    public void WhatWaitsAtTheImportingNameThatNoImportMadeIsRefusedAndLeft(string kind)
    {
        var importing = StorePath + ".importing";
        switch (kind)
        {
            case "another program's database":
                ForeignDatabase.Write(importing);
                break;
            case "a dangling link":
                File.CreateSymbolicLink(importing, _folder.File("gone.db"));
                break;
            default:
                File.CreateSymbolicLink(importing, importing);
                break;
        }

        var before = Contents(_folder.Path);
        var refused = Assert.Throws<InvalidDataException>(() => GameState.Open(StorePath));
        Assert.Contains($"player store {StorePath} is missing, but {importing} is there", refused.Message, StringComparison.Ordinal);
        Assert.Contains("it is left as it is", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));
    }

    // An import cut short between putting its state file aside and moving its database to the store's name: the next
    // start takes the database in, made by this version or (unmarked) by an earlier one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnImportCutShortBeforeItsDatabaseWentToItsNameIsTakenIn(bool marked)
    {
        var legacy = _folder.File("state.json");
        File.WriteAllText(legacy, """{"players": [{"user_id": 100003, "nickname": "古参"}]}""");
        GameState.Open(StorePath, legacy).Dispose();
        File.Move(StorePath, StorePath + ".importing");
        if (!marked)
        {
            using var db = ForeignDatabase.Open(StorePath + ".importing");
            ForeignDatabase.Run(db, "PRAGMA journal_mode = DELETE; PRAGMA application_id = 0;");
        }

        Assert.Equal(["古参"], NicknamesIn(StorePath));
        Assert.False(File.Exists(StorePath + ".importing"));
    }
}
