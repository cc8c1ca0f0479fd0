using System.Diagnostics;
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>The store's file as an operator handles it: copied after a stop, emptied, garbled, replaced.</summary>
public sealed class PlayerStoreFileTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-store-file-");
    private readonly TempFolder _elsewhere = new("pb-store-copy-");

    public void Dispose()
    {
        _folder.Dispose();
        _elsewhere.Dispose();
    }

    private string StorePath => _folder.File("players.db");

    // Opens a copy of the store file alone, as a backup taken after the stop holds it.
    private IReadOnlyCollection<PlayerState> PlayersInACopyOfTheFileAlone()
    {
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
        using var process = Process.Start(start)!;
        string errors;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            Assert.StartsWith("listening on ", line, StringComparison.Ordinal);
            var address = line["listening on ".Length..];
            for (var i = 0; i < 3; i++)
            {
                using var device = new WireClient(null) { Address = address };
                device.RegisterAndLogin("武将" + i.ToString(CultureInfo.InvariantCulture));
            }

            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            errors = await process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.True(process.ExitCode == 0, errors);
        Assert.Equal(["武将0", "武将1", "武将2"], PlayersInACopyOfTheFileAlone().Select(p => p.nickname));
    }

    [Fact]
    public void AServerDisposedInProcessLeavesEveryoneInItsStoreFileAndNoLogBeside()
    {
        using (var server = new LocalGameServer(statePath: StorePath))
        {
            server.Start();
            using var device = new WireClient(server);
            device.RegisterAndLogin("関羽");
        }

        Assert.False(File.Exists(StorePath + "-wal"));
        Assert.Equal("関羽", Assert.Single(PlayersInACopyOfTheFileAlone()).nickname);
    }

    public static TheoryData<string, byte[], string> FilesThatAreNoStore()
    {
        var garbled = "SQLite formet 3\0"u8.ToArray().Concat(new byte[4080]).ToArray();
        var random = new byte[5000];
        new Random(38).NextBytes(random);
        random[0] = 0x9c;
        return new()
        {
            { "empty", [], "is empty (0 bytes): neither an SQLite player store nor a JSON state file" },
            { "garbled header", garbled, "is neither an SQLite player store nor a JSON state file" },
            { "random bytes", random, "is neither an SQLite player store nor a JSON state file" },
            { "truncated JSON", """{"players": [{"user_id": 100001, "nickna"""u8.ToArray(), "is not a JSON object with a list of players" },
        };
    }

    [Theory]
    [MemberData(nameof(FilesThatAreNoStore))]
    public void AFileThatIsNoStoreIsRefusedWithWhatItIsNotAndLeftAsItWas(string what, byte[] content, string message)
    {
        File.WriteAllBytes(StorePath, content);

        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: StorePath));
        Assert.Contains($"{StorePath} {message}", refused.Message, StringComparison.Ordinal);
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", StorePath]));
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(StorePath)), what);
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void AMissingFileStartsANewStoreAndNothingButTheStoreIsLeftBeside()
    {
        using (var server = new LocalGameServer(statePath: StorePath))
        {
            server.Start();
            using var device = new WireClient(server);
            device.RegisterAndLogin("新参");
        }

        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));
        using var store = GameState.Open(StorePath);
        Assert.Equal("新参", Assert.Single(store.Players).nickname);
    }
}
