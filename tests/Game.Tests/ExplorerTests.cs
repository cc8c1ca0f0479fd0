using System.Globalization;
using Xunit.Abstractions;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// Plays the whole game as a curious player for a fixed set of seeds, as a new player and as one with a few
/// battles behind; on every screen at rest each usable button must answer a tap at its centre.
/// PB_EXPLORE="seeds×steps" (say "40x5000") plays more seeds for longer; PB_EXPLORE_LOG=folder keeps each seed's steps.
/// The seeds are dealt to three classes per kind of player (the digit is the group's first seed: seeds n, n + 3,
/// n + 6…), since the cases of one class run one after another and a class of them all would bound the suite;
/// fewer seeds than groups are taken as one a group.
/// </summary>
public abstract class ExplorerTests
{
    private const int DefaultSeeds = 3;
    private const int DefaultSteps = 400;
    private const int Groups = 3;

    protected static TheoryData<int> SeedGroup(int first)
    {
        var data = new TheoryData<int>();
        for (var seed = first; seed <= Budget().Seeds; seed += Groups)
        {
            data.Add(seed);
        }

        return data;
    }

    protected static void Explore(int seed, bool veteran)
    {
        using var explorer = new Explorer(seed, veteran);
        try
        {
            Play(explorer, Budget().Steps);
        }
        finally
        {
            WriteSteps(explorer, veteran ? "Veteran" : "NewPlayer");
        }
    }

    /// <summary>PB_EXPLORE_LOG=folder: the seed's steps, one a line, to "folder/kind-seed.txt", so two runs compare line by line.</summary>
    internal static void WriteSteps(Explorer explorer, string kind)
    {
        if (Environment.GetEnvironmentVariable("PB_EXPLORE_LOG") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(Path.Combine(folder, $"{kind}-{explorer.Seed.ToString(CultureInfo.InvariantCulture)}.txt"), explorer.Steps);
        }
    }

    /// <summary>Plays <paramref name="steps"/> steps with every check, then the way home and a fresh login.</summary>
    private protected static void Play(Explorer explorer, int steps)
    {
        var battle = false;
        for (var i = 0; i < steps; i++)
        {
            explorer.Books.BeginStep();
            var touch = explorer.Step();
            explorer.NoteRequests(explorer.Books.Requests());
            Check(explorer, touch);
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

        // A store purchase the server never answered stays with the store, which hands it over at the next start:
        // the crystals may then grow, and only they.
        var paying = explorer.Host.FindFirst<Purchaser>()?.PendingProduct.Count > 0;
        Check(explorer, explorer.LogInAgain(out var stuck) ? null : "no fresh login from " + stuck);
        var login = explorer.Books.AppModel();
        Check(explorer, (paying ? ServerBooks.WithoutCrystals(held) == ServerBooks.WithoutCrystals(login) : held == login) ? null
            : "a fresh login differs from the model the app held:\nheld:  " + held + "\nlogin: " + login);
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
            ? (Math.Max(s, Groups), n)
            : (DefaultSeeds, DefaultSteps);
    }
}

/// <summary>A new player: the tutorial's road first.</summary>
public sealed class NewPlayerExplorerTests1 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(1);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: false);
}

/// <inheritdoc cref="NewPlayerExplorerTests1"/>
public sealed class NewPlayerExplorerTests2 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(2);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: false);
}

/// <inheritdoc cref="NewPlayerExplorerTests1"/>
public sealed class NewPlayerExplorerTests3 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(3);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: false);
}

/// <summary>A player past the tutorial with a few battles, items and presents behind.</summary>
public sealed class VeteranExplorerTests1 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(1);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: true);
}

/// <inheritdoc cref="VeteranExplorerTests1"/>
public sealed class VeteranExplorerTests2 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(2);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: true);
}

/// <inheritdoc cref="VeteranExplorerTests1"/>
public sealed class VeteranExplorerTests3 : ExplorerTests
{
    public static TheoryData<int> Seeds => SeedGroup(3);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACuriousPlayerIsNeverStuckAndTheBooksHold(int seed) => Explore(seed, veteran: true);
}

/// <summary>The explorer's books see a model off by one coin, and a balance that a step of failed requests changed.</summary>
public sealed class ExplorerBooksTests
{
    [Fact]
    public void TheBooksSeeOneCoinOfDifference()
    {
        using var explorer = new Explorer(1, veteran: true);
        Assert.True(explorer.LogInAgain(out var where), where);
        Assert.Null(explorer.Books.ModelDisagrees());
        var info = UserDataManager.Instance.loginResponse!.user_data.user_info;
        info.silver_num++;
        Assert.Contains("coins: " + info.silver_num, explorer.Books.ModelDisagrees());
        info.silver_num--;

        explorer.Books.BeginStep();
        explorer.Books.Faulted("user/deck", 1);
        lock (explorer.Road.Server.State.Gate)
        {
            explorer.Road.Player.user_data.user_info.silver_num++;
            explorer.Road.Server.State.Commit(explorer.Road.Player);
        }

        Assert.StartsWith("the books changed in a step whose requests all failed", explorer.Books.EndStep());
    }
}

/// <summary>
/// A seed plays the same steps on a machine at rest and on one whose every core is busy: neither a choice nor game
/// time follows how fast the server answers or the frames run.
/// </summary>
public sealed class ExplorerReplayTests : ExplorerTests
{
    private const int Steps = 120;

    [Theory]
    [InlineData(3, true)]
    [InlineData(6, false)]
    public void ASeedTakesTheSameStepsBesideBusyWork(int seed, bool veteran)
    {
        var alone = StepsOf(seed, veteran);
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        var busy = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 2, 4))
            .Select(_ => new Thread(() => Spin(stop.Token)) { IsBackground = true, Priority = ThreadPriority.Lowest })
            .ToList();
        busy.ForEach(t => t.Start());
        try
        {
            var besideBusyWork = StepsOf(seed, veteran);
            var parted = Enumerable.Range(0, Math.Max(alone.Count, besideBusyWork.Count))
                .FirstOrDefault(i => i >= alone.Count || i >= besideBusyWork.Count || alone[i] != besideBusyWork[i], -1);
            Assert.True(parted < 0, $"step {parted + 1} differs:\nalone: {alone.ElementAtOrDefault(parted)}\nbusy:  {besideBusyWork.ElementAtOrDefault(parted)}");
        }
        finally
        {
            stop.Cancel();
            busy.ForEach(t => t.Join());
        }
    }

    private static List<string> StepsOf(int seed, bool veteran)
    {
        using var explorer = new Explorer(seed, veteran);
        Play(explorer, Steps);
        return [.. explorer.Steps];
    }

    // Work that keeps a core busy and the memory moving until told to stop (or the bound passes).
    private static void Spin(CancellationToken stop)
    {
        var junk = new List<byte[]>();
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            junk.Add(new byte[4096]);
            if (junk.Count > 256)
            {
                junk.Clear();
            }
        }
    }
}

/// <summary>
/// Starts the explorer's classes before all others: their cases are the suite's longest, and one started last
/// would run on alone after everything else has ended.
/// </summary>
public sealed class ExplorersFirst : ITestCollectionOrderer
{
    private static readonly string[] Explorers = typeof(ExplorerTests).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(ExplorerTests)))
        .Select(t => t.FullName!)
        .ToArray();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => Explorers.Any(e => c.DisplayName.EndsWith(e, StringComparison.Ordinal)) ? 0 : 1);
}
