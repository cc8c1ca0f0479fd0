using System.Text.RegularExpressions;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests.Architecture;

/// <summary>
/// A file is found by the name of what it holds: each file is named after a type it declares (a partial adds a
/// dotted part), and no file holds two components. Rows are the product's source folders.
/// </summary>
public sealed partial class SourceFileTests
{
    public static TheoryData<string> Projects => new() { "Game", "Framework", "Protocol", "Server", "ContentTool", "App" };

    // The two halves of an endpoint, its request and its records, keep the name of the file they were split from.
    private static readonly Regex KeptFileNames = new(@"^(API\w+|RecordBase)\.cs$", RegexOptions.CultureInvariant);

    [Theory]
    [MemberData(nameof(Projects))]
    public void EachFileIsNamedAfterATypeItHolds(string project)
    {
        var misnamed = SourceFiles(project)
            .Where(f => !KeptFileNames.IsMatch(Path.GetFileName(f.Relative)))
            .Where(f => !TopLevelTypes(f.Text).Contains(Path.GetFileName(f.Relative).Split('.')[0]))
            .Select(f => f.Relative);

        Assert.Empty(misnamed);
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Framework")]
    public void NoFileHoldsTwoComponents(string project)
    {
        var assembly = project == "Game" ? typeof(GameCatalogue).Assembly : typeof(SingletonManager<>).Assembly;
        var types = assembly.GetTypes()
            .Where(t => !t.IsNested)
            .ToLookup(t => (t.Namespace, Name: t.Name.Split('`')[0]));
        var crowded = new List<string>();
        foreach (var (relative, text) in SourceFiles(project))
        {
            var ns = NamespaceLine().Match(text).Groups[1].Value;
            var components = TopLevelTypes(text)
                .Where(name => types[(ns, name)].Any(t => t.IsSubclassOf(typeof(Component))))
                .Distinct()
                .ToList();
            if (components.Count > 1)
            {
                crowded.Add($"{relative}: {string.Join(", ", components)}");
            }
        }

        Assert.True(types.Count > 0 && crowded.Count == 0, string.Join(Environment.NewLine, crowded));
    }

    private static List<string> TopLevelTypes(string text) =>
        TypeDeclaration().Matches(text).Select(m => m.Groups[1].Value).ToList();

    private static IEnumerable<(string Relative, string Text)> SourceFiles(string project)
    {
        var root = SourceFolder(project);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(relative => relative.Split('/')[0] is not ("bin" or "obj"))
            .Select(relative => (relative, File.ReadAllText(Path.Combine(root, relative))));
    }

    private static string SourceFolder(string project) => RepositoryFolder.Of("src", project);

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // Declarations at the start of a line: the files use file-scoped namespaces, so nested types are indented.
    [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|abstract|static|readonly|partial|unsafe|ref)\s+)*(?:record\s+struct|record\s+class|class|struct|record|interface|enum|delegate\s+[\w<>\[\]?, .]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();
}
