using PuzzleBattle.Engine.Storage;
using GameState = PuzzleBattle.Server.GameState;
using PlayerState = PuzzleBattle.Server.PlayerState;
using Program = PuzzleBattle.App.Program;
using SampleContent = PuzzleBattle.Server.SampleContent;

namespace PuzzleBattle.App.Tests;

public sealed class AppBattleRoadTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-battle-");

    private string _data => _app.Path;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheAutoHandPlaysABattleToTheResultAndGoesBackHomeForTheNext()
    {
        var first = Run("--until", "Result");
        Assert.Equal(
            ["scene Home", "popup+ Information", "auto close Information", "popup- Information", "popup+ Home_Affiliation", "auto close Home_Affiliation", "popup- Home_Affiliation", .. WeeklyWindows, .. WeeklyWindows, "auto start battle", "scene Game", "auto switch on auto play", "popup+ Confirm",
             "auto sees box: " + AutoButtonController.DefaultConfirmText.Replace("\n", " ", StringComparison.Ordinal), "auto answer box", "popup- Confirm", "scene Result"],
            first.Skip(Array.LastIndexOf(first, "scene Home")));
        Assert.Contains("scene Result", first.Take(Array.LastIndexOf(first, "scene Home")));
        var player = Player();
        Assert.Equal(1, player.battle.play_count);
        Assert.Equal(1, player.user_data.user_info.tutorial_flg);
        Assert.Equal(SampleContent.MaxStamina - 1, player.user_data.user_info.stamina);

        // A longer run closes the Result, is home again and starts the next battle. Frames that wait on the server or
        // on work off the main thread are not counted, so the cap is game time (100 s): the road home takes about 8,
        // the battle its time limit with the fever's extra seconds (about 60 to 65).
        var second = Run("--frames", "6000");
        var result = Array.IndexOf(second, "scene Result");
        Assert.True(result > 0, string.Join("\n", second));
        Assert.Contains("auto close result", second.Skip(result));
        var home = Array.IndexOf(second, "scene Home", result);
        Assert.True(home > result, string.Join("\n", second));
        Assert.Contains("auto start battle", second.Skip(home));
        Assert.True(Player().battle.play_count >= 2);
    }

    private static readonly string[] WeeklyWindows = ["popup+ Tutorial_Popup3", "auto close Tutorial_Popup3", "popup- Tutorial_Popup3"];

    private string[] Run(params string[] flags)
    {
        // Each run is a launch of the app of its own, as two processes are: nothing of the last run's game carries over.
        PuzzleBattle.Engine.Host.StartAfresh(keepLogCaptures: true);
        Preferences.Reset();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--trace", "--auto", "--data", _data, .. flags], output, errors);
        Assert.True(code == Program.ExitOk, errors.ToString());
        return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Where(l => !l.EndsWith(" Loading", StringComparison.Ordinal)).ToArray();
    }

    private PlayerState Player()
    {
        using var store = GameState.Open(Path.Combine(_data, Program.LocalServerFolder, Program.PlayerStoreFile));
        return store.Players.Single();
    }
}
