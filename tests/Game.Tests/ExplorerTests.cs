using System.Globalization;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// Plays the whole game as a curious player for a fixed set of seeds, as a new player and as one with a few
/// battles behind; on every screen at rest each usable button must answer a tap at its centre.
/// PB_EXPLORE="seeds×steps" (say "40x5000") plays more seeds for longer.
/// </summary>
public sealed class ExplorerTests
{
    private const int DefaultSeeds = 3;
    private const int DefaultSteps = 400;

    public static TheoryData<int, bool> Seeds()
    {
        var data = new TheoryData<int, bool>();
        for (var seed = 1; seed <= Budget().Seeds; seed++)
        {
            data.Add(seed, false);
            data.Add(seed, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed, bool veteran)
    {
        using var explorer = new Explorer(seed, veteran);
        var steps = Budget().Steps;
        var battle = false;
        for (var i = 0; i < steps; i++)
        {
            explorer.Books.BeginStep();
            Check(explorer, explorer.Step());
            Check(explorer, explorer.Books.EndStep());
            Check(explorer, explorer.IdleSteps < 8 ? null : "nothing answers a tap on " + explorer.Where());

            // Every so often, and at the end, the way home must be short from wherever the player stands.
            if (explorer.Seed % 7 == i % 7 && i % 25 == 0 || i == steps - 1)
            {
                Check(explorer, explorer.GoHome(out var where) ? null : "no way home from " + where);
            }

            var inBattle = explorer.InBattle || explorer.Host.Scenes.GetSceneByName(SceneName.Result) is not null;
            if (battle && !inBattle && !explorer.Transition.IsTransition)
            {
                Check(explorer, explorer.Books.ModelDisagrees());
            }

            battle = inBattle;
            if (explorer.AtHomeOrTitle && explorer.Transition.PopupStack.Count == 0 && !explorer.InBattle && explorer.Transition.NowSceneName == SceneName.Home)
            {
                Check(explorer, explorer.Books.ModelDisagrees());
            }
        }

        // A fresh login hands the app the same player it held.
        Check(explorer, explorer.Books.ModelDisagrees());
        var held = explorer.Books.AppModel();
        Check(explorer, explorer.LogInAgain(out var stuck) ? null : "no fresh login from " + stuck);
        Check(explorer, held == explorer.Books.AppModel() ? null : "a fresh login differs from the model the app held:\nheld:  " + held + "\nlogin: " + explorer.Books.AppModel());
    }

    private static void Check(Explorer explorer, string? fault)
    {
        if (explorer.Logged(out var exceptions))
        {
            Assert.Fail(explorer.Report("the engine log received an exception:\n" + exceptions));
        }

        if (fault is not null)
        {
            Assert.Fail(explorer.Report(fault));
        }
    }

    private static (int Seeds, int Steps) Budget()
    {
        var text = Environment.GetEnvironmentVariable("PB_EXPLORE");
        var parts = text?.Split('x');
        return parts is [var seeds, var steps]
            && int.TryParse(seeds, NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            && int.TryParse(steps, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? (s, n)
            : (DefaultSeeds, DefaultSteps);
    }
}
