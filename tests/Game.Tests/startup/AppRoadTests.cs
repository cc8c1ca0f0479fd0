/*
 * Runs the whole app inside the test process, headless and with the automatic player, and judges
 * it by exit code, trace lines and the requests a server received. The app changes process-wide
 * state, namely the preferences store, the data folder and the loaded bundles, so the first class
 * notes the old values and puts them back afterwards. Repeated runs share one data folder, which
 * is what makes the next run a second start. A small second class checks the settings for the
 * store and outside services.
 */
using PuzzleBattle.App;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.Tests.startup;

public sealed class AppRoadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so these two hold the values from before the
    /// app replaced them.
    /// </summary>
    private readonly string _previousFolder = PersistentData.FolderPath;
    private readonly IPreferencesStore _previousStore = Preferences.Current;
    private readonly string _data = Directory.CreateTempSubdirectory("pb-app-").FullName;

    /// <summary>
    /// The temporary folder is deleted last, once the bundles are unloaded and neither the data
    /// path nor the preferences are left pointing into it.
    /// </summary>
    public void Dispose()
    {
        RoadHarness.UnloadBundles();
        PersistentData.SetFolder(_previousFolder);
        Preferences.Current = _previousStore;
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Plays one start up to Home and returns its trace, one entry per line. The data folder is the
    /// same on each call, so what one run saved is there for the next.
    /// </summary>
    private string[] Run()
    {
        // Each run starts as the app does: preferences come from the data folder's file.
        Preferences.Reset();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--trace", "--auto", "--until", "Home", "--data", _data], output, errors);
        // Passing the error output as the message makes a failed run show its own explanation and
        // not just a wrong exit code.
        Assert.True(code == Program.ExitOk, errors.ToString());
        return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void TheAppPlaysAFirstStartToHomeAndASecondStartLogsStraightIn()
    {
        var first = Run();
        // The order is compared exactly. Lines ending in " Loading" are left out first, so the
        // list shows only the steps that matter here.
        Assert.Equal(
            ["scene Boot", "scene Title", "auto tap title", "popup+ Game_Contract", "auto accept terms", "popup- Game_Contract", "popup+ Name_Input", "auto register as " + AutoPlayer.PlayerName, "popup- Name_Input", "scene DownLoading", "scene Home"],
            first.Where(l => !l.EndsWith(" Loading", StringComparison.Ordinal)));
        // Without a --server flag the app uses a local server that keeps its state inside the data
        // folder, and so the second run finds the account again.
        Assert.True(File.Exists(Path.Combine(_data, Program.LocalServerFolder, "state.json")));

        var second = Run();
        // With an account saved, the terms, the name popup and the download scene no longer
        // appear.
        Assert.Equal(["scene Boot", "scene Title", "auto tap title", "scene Home"], second.Where(l => !l.EndsWith(" Loading", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With a --server flag the requests arrive at that server, and the app does not create its
    /// local server folder.
    /// </summary>
    [Fact]
    public void TheAppUsesTheServerItIsGiven()
    {
        using var server = new PuzzleBattle.Server.LocalGameServer();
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

    /// <summary>
    /// Both values are refused with the usage exit code and a message naming what the flag needs:
    /// one address has the wrong scheme, the other row gives no folder.
    /// </summary>
    [Theory]
    [InlineData("--server", "ftp://example", "needs an http or https address")]
    [InlineData("--data", "", "needs a folder path")]
    public void BadServerOrDataFlagsAreRefusedWithUsage(string flag, string value, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(Program.ExitUsage, Program.Run(["--headless", flag, value], new StringWriter(), errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }
}

public sealed class BuildSettingsTests
{
    [Fact]
    public void StoreAndOutsideServiceCredentialsAreSettingsThatStartEmpty()
    {
        Assert.Equal("", IAPManager.DeveloperPayloadPrefix);
        Assert.All(
            new[] { OutsideServices.PushApplicationId, OutsideServices.PushCredentialId, OutsideServices.PushSenderNumber, OutsideServices.TrackingAppId, OutsideServices.TrackingAppKey },
            value => Assert.Equal("", value));
        // The signing key belongs to a host's store and not to a static class like the settings
        // above, so a host has to be built to read it.
        using var host = new PuzzleBattle.Engine.Host();
        Assert.Equal("", host.Store.SigningKey);
    }
}
