namespace PuzzleBattle.Engine.Testing;

/// <summary>
/// The one table of which project may use which: the product's projects, the projects the tests build on, the
/// test projects and the benchmarks. A project may use the projects of its row (directly or through another) and
/// no other; the architecture tests hold the compiled assemblies and the project files to it. A new project is a
/// row here, a new arrow a name in a row.
/// </summary>
internal static class ProjectArrows
{
    private const string Engine = "PuzzleBattle.Engine";
    private const string Protocol = "PuzzleBattle.Protocol";
    private const string Framework = "PuzzleBattle.Framework";
    private const string Game = "PuzzleBattle.Game";
    private const string ContentTool = "PuzzleBattle.ContentTool";
    private const string Server = "PuzzleBattle.Server";
    private const string App = "PuzzleBattle.App";
    private const string EngineTesting = "PuzzleBattle.Engine.Testing";
    private const string ProtocolTesting = "PuzzleBattle.Protocol.Testing";
    private const string FrameworkTesting = "PuzzleBattle.Framework.Testing";
    private const string ServerTesting = "PuzzleBattle.Server.Testing";
    private const string GameTesting = "PuzzleBattle.Game.Testing";
    private const string EngineBench = "PuzzleBattle.Engine.Bench";
    private const string GameBench = "PuzzleBattle.Game.Bench";

    public static IReadOnlyList<ProjectRow> Rows { get; } =
    [
        // The product: the engine at the bottom, the framework on it, the game on both and on the protocol, the App
        // on top; the server and the content tool build on the protocol (and the engine's bundles), never on the client.
        new(Engine, "src/Engine", []),
        new(Protocol, "src/Protocol", []),
        new(Framework, "src/Framework", [Engine], ["PuzzleBattle.Framework", "BraskoSkeleton", "example"]),
        new(Game, "src/Game", [Engine, Framework, Protocol]),
        new(ContentTool, "src/ContentTool", [Engine, Protocol]),
        new(Server, "src/Server", [Engine, Protocol, ContentTool]),
        new(App, "src/App", [Engine, Framework, Protocol, Game, Server]),

        // What the tests build on, each on the least it needs: the engine's watch and folders, the protocol's keys
        // and records, the framework's finger and host, the server's wire client, the game's road and request harnesses.
        new(EngineTesting, "tests/Support/Engine.Testing", [Engine]),
        new(ProtocolTesting, "tests/Support/Protocol.Testing", [Engine, Protocol, EngineTesting]),
        new(FrameworkTesting, "tests/Support/Framework.Testing", [Engine, Framework, EngineTesting]),
        new(ServerTesting, "tests/Support/Server.Testing", [Engine, Protocol, ContentTool, Server]),
        new(GameTesting, "tests/Support/Game.Testing", [Engine, Framework, Protocol, Game, ContentTool, Server, EngineTesting, FrameworkTesting]),

        // Each project's tests use that project, what it builds on and the support of that level; the content tool's
        // and the server's read what they write with the client's readers.
        new("PuzzleBattle.Engine.Tests", "tests/Engine.Tests", [Engine, EngineTesting]),
        new("PuzzleBattle.Protocol.Tests", "tests/Protocol.Tests", [Engine, Protocol, EngineTesting, ProtocolTesting]),
        new("PuzzleBattle.Framework.Tests", "tests/Framework.Tests", [Engine, Framework, EngineTesting, FrameworkTesting]),
        new("PuzzleBattle.ContentTool.Tests", "tests/ContentTool.Tests", [Engine, Protocol, Framework, Game, ContentTool, EngineTesting, ProtocolTesting]),
        new("PuzzleBattle.Server.Tests", "tests/Server.Tests", [Engine, Protocol, Framework, Game, ContentTool, Server, EngineTesting, ProtocolTesting, ServerTesting]),
        new("PuzzleBattle.Game.Tests", "tests/Game.Tests",
            [Engine, Protocol, Framework, Game, ContentTool, Server, App, EngineTesting, ProtocolTesting, FrameworkTesting, ServerTesting, GameTesting]),
        new("PuzzleBattle.App.Tests", "tests/App.Tests",
            [Engine, Protocol, Framework, Game, ContentTool, Server, App, EngineTesting, ProtocolTesting, FrameworkTesting, ServerTesting, GameTesting]),

        new(EngineBench, "bench/Engine.Bench", [Engine, Protocol]),
        new(GameBench, "bench/Game.Bench", [Engine, Framework, Protocol, Game, ContentTool, Server]),
        new("PuzzleBattle.Startup.Bench", "bench/Startup.Bench", []),

        // The benchmarks' test runs each of them once, on what they build on.
        new("PuzzleBattle.Bench.Tests", "tests/Bench.Tests", [Engine, Protocol, Framework, Game, ContentTool, Server, EngineTesting, EngineBench, GameBench]),
    ];

    /// <summary>The product's own projects (those under src/).</summary>
    public static IEnumerable<ProjectRow> Product => Rows.Where(r => r.IsProduct);

    public static ProjectRow Of(string project) =>
        Rows.FirstOrDefault(r => r.Name == project) ?? throw new KeyNotFoundException($"{project} has no row in the table of project arrows");

    /// <summary>The projects of <paramref name="uses"/> that <paramref name="project"/> may not use, as "from -> to" lines.</summary>
    public static IEnumerable<string> BackArrows(string project, IEnumerable<string> uses)
    {
        var row = Of(project);
        return uses.Where(to => to != project && !row.MayUse.Contains(to)).Select(to => $"{project} -> {to}");
    }
}

/// <param name="Name">The project's assembly name, its project file's name without ".csproj".</param>
/// <param name="Folder">The project's folder from the repository's root.</param>
/// <param name="MayUse">The projects it may use.</param>
/// <param name="Namespaces">The namespaces its code declares (those below them included); its name when not given.</param>
internal sealed record ProjectRow(string Name, string Folder, string[] MayUse, string[]? Namespaces = null)
{
    public bool IsProduct => Folder.StartsWith("src/", StringComparison.Ordinal);

    public IReadOnlyList<string> RootNamespaces => Namespaces ?? [Name];

    public string ProjectFile => $"{Folder}/{Name}.csproj";
}
