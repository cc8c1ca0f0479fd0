using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PuzzleBattle.Engine.Testing;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>Each refusal of a start names the file, says what is wrong with it in the start's own words, and what to do.</summary>
public sealed partial class PlayerStoreFileTests
{
    // The store this user may not read at all: its advice, followed, opens it with every player.
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStoreThisUserMayNotReadIsRefusedSayingSoAndOpensOnceItsAdviceIsFollowed()
    {
        WriteAKilledStore();
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
        foreach (var side in new[] { "-wal", "-shm" })
        {
            AnotherUserServer.GiveToServerUser(StorePath + side);
        }

        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var before = Contents(_folder.Path);

        var (_, code, errors) = await _anotherUser.Start(StorePath);
        Assert.Equal(1, code);
        Assert.Contains($"player store {StorePath} cannot be read: this user may not read it (its owner or mode; ", errors, StringComparison.Ordinal);
        Assert.Contains($"it is left as it is: make it, and its side files {StorePath}-wal and {StorePath}-shm where they are, this user's to read and write", errors, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));

        AnotherUserServer.GiveToServerUser(StorePath);
        var again = await _anotherUser.Start(StorePath);
        Assert.True(again is (true, 0, _), again.Errors);
        Assert.Equal(Warlords, NicknamesIn(StorePath));
    }

    // An unmarked store beside a hot journal is judged on a copy in the temporary folder: one that is missing, or that
    // this user may not write, is said as such, not as a disk to make room on.
    [Theory]
    [InlineData("missing", "made in the temporary folder: that folder, {0}, is missing (")]
    [InlineData("not this user's to write", "made in the temporary folder: this user may not write in that folder, {0} (")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ATemporaryFolderThatCannotTakeTheJournalsCopyIsSaidAsWhatItIs(string kind, string message)
    {
        WriteAStoreBesideItsHotJournal();
        File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
        AnotherUserServer.GiveToServerUser(StorePath);
        AnotherUserServer.GiveToServerUser(StorePath + "-journal");
        var temporary = _elsewhere.File("tmp");
        if (kind != "missing")
        {
            Directory.CreateDirectory(temporary);
            File.SetUnixFileMode(temporary, (UnixFileMode)0x1ed);
        }

        var before = Contents(_folder.Path);
        var (_, code, errors) = await _anotherUser.Start(StorePath, temporary);
        Assert.Equal(1, code);
        Assert.Contains($"player store {StorePath} can be judged only on a copy played back as its rollback journal {StorePath}-journal would leave it", errors, StringComparison.Ordinal);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, temporary), errors, StringComparison.Ordinal);
        Assert.Contains("set TMPDIR to a folder this user may write", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("make room", errors, StringComparison.Ordinal);
        Assert.Equal(before, Contents(_folder.Path));
    }

    // What the database engine says of a store it cannot write, beside a disk with room: never a full disk's advice.
    [Theory]
    [InlineData(SQLitePCL.raw.SQLITE_IOERR, "cannot be read and written: its disk failed a read or a write (SQLite Error 10: 'disk I/O error'); it is left as it is: the system's log says what failed")]
    [InlineData(SQLitePCL.raw.SQLITE_READONLY, "cannot be written: the file {0} or its disk lets this user only read it (SQLite Error 8: 'attempt to write a readonly database'); it is left as it is: make it, and its side files")]
    [InlineData(SQLitePCL.raw.SQLITE_FULL, "cannot be written: the disk holding {1} takes no more of it, though it has room for others (SQLite Error 13: 'database or disk is full'; a quota")]
    public void AStoreTheDatabaseEngineCannotWriteIsRefusedAsWhatItWas(int failure, string message)
    {
        // Its log and index are there: what is read-only is not a folder that cannot take them.
        foreach (var file in new[] { StorePath, StorePath + "-wal", StorePath + "-shm" })
        {
            File.WriteAllBytes(file, []);
        }

        var said = StoreRefusal.Of(new SqliteException($"SQLite Error {failure}: '{SQLitePCL.raw.sqlite3_errstr(failure).utf8_to_string()}'.", failure), StorePath, StorePath);

        Assert.Contains($"player store {StorePath} {string.Format(System.Globalization.CultureInfo.InvariantCulture, message, StorePath, _folder.Path)}", said, StringComparison.Ordinal);
        Assert.DoesNotContain("free space on that disk", said, StringComparison.Ordinal);
    }

    // A new store in folders that are not there yet, on a full disk: the folders the start made go with it.
    [PrivateMountTheory]
    [InlineData("new/deeper/players.db")]
    public void ANewStoreRefusedOnAFullDiskLeavesNoFolderItMade(string store)
    {
        using var disk = new TempFolder("pb-full-disk-");
        var (code, errors, left) = (_elsewhere.File("code"), _elsewhere.File("errors"), _elsewhere.File("left"));
        var script = $"""
            set -e
            mount -t tmpfs -o size=1m,mode=0700 tmpfs '{disk.Path}'
            mkdir '{disk.Path}/kept'
            dd if=/dev/zero of='{disk.Path}/fill' bs=4096 2>/dev/null || true
            status=0
            timeout 120 dotnet '{Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll")}' --port 0 --state '{disk.File(store)}' >/dev/null 2>'{errors}' || status=$?
            echo $status >'{code}'
            ls -A '{disk.Path}' >'{left}'
            """;
        PrivateMount.Run(script);

        Assert.Equal("1", File.ReadAllText(code).Trim());
        Assert.Contains($"player store {disk.File(store)} cannot be made", File.ReadAllText(errors), StringComparison.Ordinal);
        Assert.Equal(["fill", "kept"], File.ReadAllLines(left).Order(StringComparer.Ordinal));
    }

    // A start refused beside a server that another process runs on the store puts nothing of the side files back: the
    // running server owns them, and its log holds what it committed since.
    [Fact]
    public async Task ARefusedStartBesideARunningServerLeavesThatServersLogAsItIs()
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll"), "--port", "0", "--state", StorePath]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            Assert.StartsWith("listening on ", line, StringComparison.Ordinal);
            void Register(string name)
            {
                using var device = new WireClient(null) { Address = line["listening on ".Length..] };
                device.RegisterAndLogin(name);
            }

            Register(Warlords[0]);
            var found = StoreSideFiles.Keep(StorePath);
            Register(Warlords[1]);
            found.PutBack();
            Register(Warlords[2]);

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(patience.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.Equal(Warlords, NicknamesIn(StorePath));
    }
}
