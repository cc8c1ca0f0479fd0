using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using ArchitectureModel = ArchUnitNET.Domain.Architecture;

namespace PuzzleBattle.Game.Tests.Architecture;

/// <summary>
/// The directions the product's code may point in, read from the compiled assemblies. Rules are tables: a new
/// project or folder is a row, not a new test. Between projects: the engine at the bottom, the framework on it,
/// the game on both and on the protocol, the App on top; the server and the content tool build on the protocol
/// (and the engine's bundles) and never on the client. Inside the game: content, net and data at the bottom, the
/// helpers several screens share above them, the screens above those, and the composition root at the top.
/// </summary>
public sealed class ArchitectureTests
{
    private const string Game = "PuzzleBattle.Game";

    // Reading the compiled assemblies is the slow part; every rule checks the same picture.
    private static readonly Lazy<ArchitectureModel> Product = new(() => new ArchLoader().LoadAssemblies(
            typeof(PuzzleBattle.Engine.Host).Assembly,
            typeof(SingletonManager<>).Assembly,
            typeof(RequestBase).Assembly,
            typeof(GameCatalogue).Assembly,
            typeof(PuzzleBattle.ContentTool.BundleBuilder).Assembly,
            typeof(PuzzleBattle.Server.LocalGameServer).Assembly,
            typeof(PuzzleBattle.App.AppOptions).Assembly)
        .Build());

    /// <summary>Each row: one of the product's assemblies and the product assemblies its code may use, from the one table of arrows.</summary>
    public static TheoryData<string, string[]> ProjectArrows
    {
        get
        {
            var rows = new TheoryData<string, string[]>();
            foreach (var row in PuzzleBattle.Engine.Testing.ProjectArrows.Product)
            {
                rows.Add(row.Name, row.MayUse);
            }

            return rows;
        }
    }

    /// <summary>The game's folders by level, lowest first: a folder (and its subfolders) may use its own level and those below.</summary>
    private static readonly string[][] GameLevels =
    [
        ["content", "net", "data"],
        ["shared"],
        ["startup", "battle", "home", "units"],
    ];

    /// <summary>Each row: a folder of the game and the namespaces above its level, which it must never use.</summary>
    public static TheoryData<string, string[]> GameArrows
    {
        get
        {
            var rows = new TheoryData<string, string[]>();
            for (var level = 0; level < GameLevels.Length; level++)
            {
                // The composition root is the game's namespace itself, above every folder.
                var above = GameLevels.Skip(level + 1).SelectMany(l => l).Select(f => Game + "." + f).Append(Game).ToArray();
                foreach (var folder in GameLevels[level])
                {
                    rows.Add(Game + "." + folder, above);
                }
            }

            return rows;
        }
    }

    /// <summary>Each row: a pattern whose captured part names one slice; slices may use each other only one way.</summary>
    public static TheoryData<string> CycleFree => new()
    {
        "PuzzleBattle.Framework.(**)",
        "BraskoSkeleton.(**)",
        "PuzzleBattle.Protocol.(**)",
    };

    [Theory]
    [MemberData(nameof(ProjectArrows))]
    public void AProjectUsesOnlyTheProjectsBelowIt(string assembly, string[] allowed)
    {
        var forbidden = ProjectArrows.Select(row => (string)row[0]).Except(allowed.Append(assembly));
        Types().That().ResideInAssemblyMatching(Assembly(assembly))
            .Should().NotDependOnAnyTypesThat().ResideInAssemblyMatching(AnyOf(forbidden.Select(Assembly)))
            .Check(Product.Value);
    }

    [Theory]
    [MemberData(nameof(GameArrows))]
    public void AGameFolderNeverUsesTheLevelsAboveIt(string folder, string[] above) =>
        Types().That().ResideInNamespaceMatching(Under(folder))
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(AnyOf(above.Select(ns => ns == Game ? Only(ns) : Under(ns))))
            .Check(Product.Value);

    // A namespace split over two assemblies hides its arrows: each half passes the project rule while the two
    // lean on each other through the assemblies around them.
    [Fact]
    public void ANamespaceLivesInOneAssembly()
    {
        var split = Product.Value.Types
            .Where(t => !t.IsCompilerGenerated && t.Namespace.FullName.Length > 0)
            .GroupBy(t => t.Namespace.FullName, StringComparer.Ordinal)
            .Select(g => (Namespace: g.Key, Assemblies: g.Select(t => t.Assembly.Name.Split(',')[0]).Distinct().Order(StringComparer.Ordinal).ToList()))
            .Where(n => n.Assemblies.Count > 1)
            .Select(n => $"{n.Namespace}: {string.Join(", ", n.Assemblies)}")
            .ToList();

        Assert.True(split.Count == 0, string.Join(Environment.NewLine, split));
    }

    [Theory]
    [MemberData(nameof(CycleFree))]
    public void NamespacesFormNoCycle(string slices) =>
        SliceRuleDefinition.Slices().Matching(slices).Should().BeFreeOfCycles().Check(Product.Value);

    [Fact]
    public void TheGameNamespacesFormNoCycle()
    {
        var uses = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in Product.Value.Types)
        {
            var from = Slice(type.Namespace?.FullName ?? "");
            if (from is null)
            {
                continue;
            }

            // A generic parameter is no arrow (the loader files same-named ones under the first namespace it met).
            foreach (var dependency in type.Dependencies.Where(d => d.Target is not GenericParameter))
            {
                var to = Slice(dependency.Target.Namespace?.FullName ?? "");
                if (to is not null && to != from)
                {
                    var targets = uses.TryGetValue(from, out var known) ? known : uses[from] = new(StringComparer.Ordinal);
                    targets.TryAdd(to, $"{type.FullName} -> {dependency.Target.FullName}");
                }
            }
        }

        var cycles = new List<string>();
        foreach (var (from, targets) in uses)
        {
            foreach (var (to, example) in targets)
            {
                if (string.CompareOrdinal(from, to) < 0 && Reaches(uses, to, from))
                {
                    cycles.Add($"{from} <-> {to}: {example}; {PathBack(uses, to, from)}");
                }
            }
        }

        Assert.True(cycles.Count == 0, string.Join(Environment.NewLine, cycles));
    }

    /// <summary>
    /// The namespace below the game's own that a type counts in for the cycle rule, a subfolder on its own: every
    /// pair of the game's folders, screens beside screens and a folder beside its subfolders included, points one
    /// way only. None outside the game's folders.
    /// </summary>
    private static string? Slice(string ns) =>
        ns.StartsWith(Game + ".", StringComparison.Ordinal) ? ns[(Game.Length + 1)..] : null;

    private static bool Reaches(Dictionary<string, Dictionary<string, string>> uses, string from, string to) =>
        PathBack(uses, from, to).Length > 0;

    /// <summary>One chain of uses from one folder to another, each step with a type that takes it; empty when there is none.</summary>
    private static string PathBack(Dictionary<string, Dictionary<string, string>> uses, string from, string to)
    {
        var cameFrom = new Dictionary<string, (string Folder, string Example)>(StringComparer.Ordinal) { [from] = ("", "") };
        var queue = new Queue<string>([from]);
        while (queue.Count > 0)
        {
            var folder = queue.Dequeue();
            foreach (var (next, example) in uses.GetValueOrDefault(folder) ?? [])
            {
                if (cameFrom.TryAdd(next, (folder, example)))
                {
                    if (next == to)
                    {
                        var steps = new List<string>();
                        for (var at = to; at != from; at = cameFrom[at].Folder)
                        {
                            steps.Add(cameFrom[at].Example);
                        }

                        steps.Reverse();
                        return string.Join("; ", steps);
                    }

                    queue.Enqueue(next);
                }
            }
        }

        return "";
    }

    // A folder added to the game has to be given its level here, or the rules above would not see it.
    [Fact]
    public void EveryGameFolderHasALevel()
    {
        var placed = GameLevels.SelectMany(l => l).Order(StringComparer.Ordinal);
        var folders = Product.Value.Types
            .Select(t => t.Namespace.FullName)
            .Where(n => n.StartsWith(Game + ".", StringComparison.Ordinal))
            .Select(n => n[(Game.Length + 1)..].Split('.')[0])
            .Distinct()
            .Order(StringComparer.Ordinal);

        Assert.Equal(placed, folders);
    }

    /// <summary>Each row: a project folder, a folder in it and the namespace its files take, subfolders adding their names.</summary>
    public static TheoryData<string, string, string> NamespaceRoots => new()
    {
        { "Game", "", "PuzzleBattle.Game" },
        { "Framework", "framework", "PuzzleBattle.Framework" },
        { "Framework", "BraskoSkeleton", "BraskoSkeleton" },
        { "Protocol", "", "PuzzleBattle.Protocol" },
        { "Server", "", "PuzzleBattle.Server" },
        { "ContentTool", "", "PuzzleBattle.ContentTool" },
        { "App", "", "PuzzleBattle.App" },
    };

    // The framework's samples keep the namespaces they were published under, wherever their files sit.
    private static readonly string[] FixedNamespaces = ["example"];

    private static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    [Theory]
    [MemberData(nameof(NamespaceRoots))]
    public void AFileTakesTheNamespaceOfItsFolder(string project, string folder, string root)
    {
        var top = Path.Combine(SourceFolder(project), folder);
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(top, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(top, Path.GetDirectoryName(path)!).Replace('\\', '/');
            if (relative.Split('/')[0] is "bin" or "obj")
            {
                continue;
            }

            var expected = relative == "." ? root : root + "." + relative.Replace('/', '.');
            var declared = NamespaceLine.Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0 || declared.Any(n => n != expected && !FixedNamespaces.Contains(n)))
            {
                wrong.Add($"{Path.GetRelativePath(top, path)}: {string.Join(", ", declared)} (folder gives {expected})");
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));
    }

    private static string SourceFolder(string project) => RepositoryFolder.Of("src", project);

    /// <summary>The namespace and every namespace below it.</summary>
    private static string Under(string ns) => $"^{Regex.Escape(ns)}(\\..+)?$";

    /// <summary>The namespace alone, none below it.</summary>
    private static string Only(string ns) => $"^{Regex.Escape(ns)}$";

    /// <summary>The assembly of that name, whatever its version.</summary>
    private static string Assembly(string name) => $"^{Regex.Escape(name)}(,.*)?$";

    private static string AnyOf(IEnumerable<string> patterns) => string.Join('|', patterns);
}
