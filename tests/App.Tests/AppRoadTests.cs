using PuzzleBattle.App;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

public sealed class AppRoadTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-");

    private string _data => _app.Path;

    public void Dispose() => _app.Dispose();

    private string[] Run()
    {
        // Each run starts as the app does: preferences come from the data folder's file.
        Preferences.Reset();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--trace", "--auto", "--until", "Home", "--data", _data], output, errors);
        Assert.True(code == Program.ExitOk, errors.ToString());
        return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void TheAppPlaysAFirstStartToHomeAndASecondStartLogsStraightIn()
    {
        var first = Run().Where(l => !l.EndsWith(" Loading", StringComparison.Ordinal)).ToList();
        var home = first.IndexOf("scene Home");
        Assert.Equal(
            ["scene Boot", "scene Title", "auto tap title", "popup+ Game_Contract", "auto accept terms", "popup- Game_Contract", "popup+ Name_Input", "auto register as " + AutoPlayer.PlayerName, "popup- Name_Input", "scene DownLoading"],
            first.Take(home));

        // The hand plays the tutorial through by touch: its pages, the free draw, the start button under the finger,
        // both guided swaps at the icon's screen point, the skill tap, the battle and its Result, and lands on the
        // home screen past it.
        string[] page(int from, int to) => ["popup+ Tutorial_Popup2", .. Enumerable.Range(from, to - from + 1).Select(p => "auto read page " + p), "popup- Tutorial_Popup2"];
        string[] finger(string act) => ["popup+ Tutorial_Finger", "auto " + act, "popup- Tutorial_Finger"];
        Assert.Equal(
            ["scene Home", .. page(0, 1),
             "popup+ Tutorial_Gacha", "auto draw the free unit", "popup+ Unit_Status", "auto close Unit_Status", "popup- Unit_Status", "popup- Tutorial_Gacha",
             "popup+ Tutorial_Finger", .. page(2, 2), "auto start the tutorial battle", "popup- Tutorial_Finger",
             "scene Game", .. page(3, 3), .. finger("swipe right"), .. page(4, 5), .. finger("swipe right"), .. page(6, 6), .. page(7, 7),
             .. finger("tap the skill"), .. page(8, 9), "scene Result", .. page(10, 11), "scene Home"],
            first.Skip(home));
        // The run's end closed the store: its file alone, copied elsewhere, holds the player.
        PuzzleBattle.Server.PlayerState player;
        var copy = Directory.CreateTempSubdirectory("pb-app-store-").FullName;
        try
        {
            File.Copy(Path.Combine(_data, Program.LocalServerFolder, Program.PlayerStoreFile), Path.Combine(copy, Program.PlayerStoreFile));
            using var store = PuzzleBattle.Server.GameState.Open(Path.Combine(copy, Program.PlayerStoreFile));
            player = store.Players.Single();
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }

        Assert.Equal(1, player.user_data.user_info.tutorial_flg);
        Assert.Equal(18, PlayerPrefsData.TutorialProgress);

        var second = Run();
        Assert.Equal(["scene Boot", "scene Title", "auto tap title", "scene Home"], second.Where(l => !l.EndsWith(" Loading", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheAppUsesTheServerItIsGiven()
    {
        using var server = new PuzzleBattle.Server.LocalGameServer().RecordRequests();
        server.Start();
        Preferences.Reset();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--auto", "--until", "Home", "--data", _data, "--server", server.BaseAddress], new StringWriter(), errors);
        Assert.True(code == Program.ExitOk, errors.ToString());
        Assert.Contains(server.Requests, r => r.Path == "register");
        Assert.Contains(server.Requests, r => r.Path.StartsWith("master/", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_data, Program.LocalServerFolder)));

        // The second run on the same data folder logs in and fetches no asset file and no master table.
        server.ClearRequests();
        Preferences.Reset();
        code = Program.Run(["--headless", "--auto", "--until", "Home", "--data", _data, "--server", server.BaseAddress], new StringWriter(), errors);
        Assert.True(code == Program.ExitOk, errors.ToString());
        Assert.Equal(["geturl", "content/Android/CheckData.json", "login"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void AHeadlessRunResendsAStalledRequestAfterItsTimeOutAndReachesTheServer()
    {
        using var server = new PuzzleBattle.Server.LocalGameServer().RecordRequests();
        server.Start();
        server.Faults.Set("geturl", PuzzleBattle.Server.ServerFault.Stall(), times: 1);
        Preferences.Reset();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--auto", "--until", "Home", "--data", _data, "--server", server.BaseAddress], new StringWriter(), errors);
        Assert.True(code == Program.ExitOk, errors.ToString());
        Assert.Equal(2, server.Requests.Count(r => r.Path == "geturl"));
    }
}

/// <summary>The README's first command as a newcomer runs it: on the default data folder (here the test's own), twice.</summary>
public sealed class AppReadmeTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-readme-");

    public void Dispose() => _app.Dispose();

    // Mended: the first command was a bare run, which showed one line and then nothing until Ctrl-C.
    [Fact]
    public void TheFirstCommandPlaysANewPlayerToAResultAndEndsAndSoDoesTheNextRun()
    {
        var readme = File.ReadAllText(RepositoryFolder.Of("README.md"));
        var setUp = readme[readme.IndexOf("## Set-up", StringComparison.Ordinal)..];
        var first = setUp.Split('\n').First(l => l.StartsWith("    ", StringComparison.Ordinal)).Split('#')[0].Trim();

        // The bare run's line names the same flags.
        Assert.Equal(AppOptions.ExampleCommand, first);
        var args = AppOptions.WatchFlags.Split(' ');

        foreach (var newPlayer in new[] { true, false })
        {
            var (code, output, errors) = _app.Run(args);

            Assert.True(code == Program.ExitOk, errors);
            var trace = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(newPlayer, trace.Contains("scene DownLoading"));
            Assert.Equal("scene Result", trace[^1]);
        }
    }
}

public sealed class BuildSettingsTests
{
    [Fact]
    public void OutsideServiceCredentialsStartEmptyAndTheStoreKeysAreTheLocalPair()
    {
        // The payload prefix is a 13-character setting the local server checks too.
        Assert.Equal(13, IAPManager.DeveloperPayloadPrefix.Length);
        Assert.Equal(IAPManager.DefaultDeveloperPayloadPrefix, IAPManager.DeveloperPayloadPrefix);
        Assert.All(
            new[] { OutsideServices.PushApplicationId, OutsideServices.PushCredentialId, OutsideServices.PushSenderNumber, OutsideServices.TrackingAppId, OutsideServices.TrackingAppKey },
            value => Assert.Equal("", value));
        // The device store signs with the local pair by default, whose public half the local server checks with.
        using var host = new PuzzleBattle.Engine.Host();
        Assert.Equal(PuzzleBattle.Engine.Store.StoreReceiptSigner.LocalPrivateKey, host.Store.SigningKey);
        using var server = new PuzzleBattle.Server.LocalGameServer();
        Assert.Equal(PuzzleBattle.Server.ReceiptVerifier.LocalPublicKey, server.ReceiptKey);
        Assert.Equal(server.ReceiptKey, PuzzleBattle.Engine.Store.StoreReceiptSigner.PublicKeyOf(host.Store.SigningKey));
    }
}
