using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace PuzzleBattle.Game.Tests.Architecture;

/// <summary>
/// Every project file of the repository against the one table of arrows: each has its row and is in the solution,
/// references only what its row allows, and compiles only its own files. Every test project runs under the
/// engine-checked test framework.
/// </summary>
public sealed class ProjectFileTests
{
    private static readonly string Root = RepositoryFolder.Root;

    public static TheoryData<string> Projects => new(ProjectArrows.Rows.Select(r => r.Name));

    public static TheoryData<string> TestProjects => new(ProjectArrows.Rows.Where(r => Regex.IsMatch(r.Folder, @"^tests/[^/]+\.Tests$")).Select(r => r.Name));

    [Fact]
    public void EveryProjectFileHasARowAndIsInTheSolution()
    {
        var files = FilesBelowTheProjectFolders("*.csproj").Where(f => !f.Split('/').Any(part => part is "bin" or "obj")).Order(StringComparer.Ordinal);
        var solution = Regex.Matches(File.ReadAllText(Path.Combine(Root, "PuzzleBattle.sln")), "\"([^\"]+\\.csproj)\"")
            .Select(m => m.Groups[1].Value.Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        var rows = ProjectArrows.Rows.Select(r => r.ProjectFile).Order(StringComparer.Ordinal);

        Assert.Equal(rows, files);
        Assert.Equal(rows, solution);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void AProjectReferencesOnlyTheProjectsItsRowAllows(string project)
    {
        var references = Items(project, "ProjectReference").Select(include => Path.GetFileNameWithoutExtension(include.Replace('\\', '/')));

        var back = ProjectArrows.BackArrows(project, references).ToList();

        Assert.True(back.Count == 0, "arrows the table does not allow: " + string.Join(", ", back));
    }

    // A harness several test projects use lives in a support project they reference, not in files each compiles.
    [Theory]
    [MemberData(nameof(Projects))]
    public void AProjectCompilesOnlyItsOwnFiles(string project)
    {
        var outside = Items(project, "Compile").Where(include => include.Replace('\\', '/').StartsWith("..", StringComparison.Ordinal)).ToList();

        Assert.True(outside.Count == 0, "compiled from outside its folder: " + string.Join(", ", outside));
    }

    // A file left in a folder that no project owns is compiled by none, and its tests never run.
    [Fact]
    public void EveryCodeFileBelongsToAProject()
    {
        var folders = ProjectArrows.Rows.Select(r => r.Folder + "/").ToList();
        var orphans = FilesBelowTheProjectFolders("*.cs").Where(f => !folders.Any(folder => f.StartsWith(folder, StringComparison.Ordinal))).ToList();

        Assert.True(orphans.Count == 0, "in no project's folder: " + string.Join(", ", orphans));
    }

    public static TheoryData<string> ProductProjects => new(ProjectArrows.Product.Select(r => r.Name));

    // Internals shown to a project that no longer uses this one are a door left open.
    [Theory]
    [MemberData(nameof(ProductProjects))]
    public void AProductProjectShowsItsInternalsOnlyToProjectsThatMayUseIt(string project)
    {
        var strangers = Items(project, "InternalsVisibleTo").Where(friend => !ProjectArrows.Of(friend).MayUse.Contains(project)).ToList();

        Assert.True(strangers.Count == 0, "internals shown to projects that may not use it: " + string.Join(", ", strangers));
    }

    [Theory]
    [MemberData(nameof(TestProjects))]
    public void ATestProjectRunsUnderTheEngineCheckedFramework(string project)
    {
        var folder = Path.Combine(Root, ProjectArrows.Of(project).Folder);
        var setup = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText)
            .FirstOrDefault(text => text.Contains("[assembly: TestFramework(", StringComparison.Ordinal));

        Assert.NotNull(setup);
        Assert.Contains("[assembly: TestFramework(\"PuzzleBattle.Engine.Testing.EngineCheckedTestFramework\", \"PuzzleBattle.Engine.Testing\")]", setup, StringComparison.Ordinal);
        Assert.Contains("[assembly: FailOnEngineException]", setup, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> PlantedBackArrows => new()
    {
        { "PuzzleBattle.Engine", "PuzzleBattle.Framework" },
        { "PuzzleBattle.Server", "PuzzleBattle.Game" },
        { "PuzzleBattle.Framework.Tests", "PuzzleBattle.Game.Testing" },
        { "PuzzleBattle.Engine.Testing", "PuzzleBattle.Framework" },
        { "PuzzleBattle.Server.Testing", "PuzzleBattle.Game.Testing" },
    };

    [Theory]
    [MemberData(nameof(PlantedBackArrows))]
    public void APlantedBackArrowIsRefused(string from, string to)
    {
        var uses = ProjectArrows.Of(from).MayUse.Append(to);

        Assert.Equal([$"{from} -> {to}"], ProjectArrows.BackArrows(from, uses));
    }

    /// <summary>The files of that pattern under src/, tests/ and bench/, as paths from the root with forward slashes.</summary>
    private static IEnumerable<string> FilesBelowTheProjectFolders(string pattern) =>
        new[] { "src", "tests", "bench" }
            .SelectMany(top => Directory.EnumerateFiles(Path.Combine(Root, top), pattern, SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'));

    private static IEnumerable<string> Items(string project, string kind) =>
        XDocument.Load(Path.Combine(Root, ProjectArrows.Of(project).ProjectFile))
            .Descendants(kind)
            .Select(e => (string?)e.Attribute("Include"))
            .OfType<string>();
}
