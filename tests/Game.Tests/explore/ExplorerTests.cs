/*
 * Runs one Explorer per seed and player kind, step by step, and fails on the first fault found.
 * Books.BeginStep and Books.EndStep bracket each step, and Check turns a logged exception or a
 * fault text into a failure that carries the explorer's report. The books are also compared with
 * the model when a battle is over and at the end. Budget feeds both the seed list and the step
 * count.
 */
using System.Globalization;

namespace PuzzleBattle.Game.Tests.explore;

/// <summary>
/// Plays the whole game as a curious player for a fixed set of seeds, as a new player and as one with a few
/// battles behind. PB_EXPLORE="seeds×steps" (say "40x5000") plays more seeds for longer.
/// </summary>
public sealed class ExplorerTests
{
    private const int DefaultSeeds = 2;
    private const int DefaultSteps = 500;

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
            explorer.Step();
            Check(explorer, explorer.Books.EndStep());

            // Every so often, and at the end, the way home must be short from wherever the player stands.
            if (explorer.Seed % 7 == i % 7 && i % 25 == 0 || i == steps - 1)
            {
                // With an explorer.Seed of 1 this runs at i = 50, 225, 400 and at the last step,
                // so different seeds ask at different moments.
                Check(explorer, explorer.GoHome(out var where) ? null : "no way home from " + where);
            }

            // The result scene counts as battle too, so moving from the fight to its result does
            // not set off the comparison below.
            var inBattle = explorer.InBattle || explorer.Host.Scenes.GetSceneByName(SceneName.Result) is not null;
            if (battle && !inBattle && !explorer.Transition.IsTransition)
            {
                Check(explorer, explorer.Books.ModelDisagrees());
            }

            battle = inBattle;
        }

        Check(explorer, explorer.Books.ModelDisagrees());
        File.WriteAllText($"/tmp/explore-{seed}-{veteran}.txt", $"frames {Explorer.DebugFrames} zero {Explorer.DebugZero} controls {Explorer.DebugControls}\n" + string.Join("\n", explorer.Road.Trace.Distinct()) + "\n---\n" + string.Join("\n", explorer.Steps));
        Explorer.DebugFrames = 0; Explorer.DebugZero = 0; Explorer.DebugControls = 0;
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
        // Both parts must be bare digits: "40x5000" gives (40, 5000), while "40", "40x-1" or an
        // unset variable gives the defaults.
        return parts is [var seeds, var steps]
            && int.TryParse(seeds, NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            && int.TryParse(steps, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? (s, n)
            : (DefaultSeeds, DefaultSteps);
    }
}
