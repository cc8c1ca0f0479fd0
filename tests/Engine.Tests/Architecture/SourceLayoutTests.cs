/*
 * Reads the C# sources under the folders in Layout as plain text and compares their paths with
 * what they declare. SourceFiles yields a relative path and the text of a file, and two patterns
 * pull out the namespace and the type names. Both tests gather the paths that do not fit and
 * assert that there are none, so a failure names the files to move or rename.
 */
using System.Text.RegularExpressions;

namespace PuzzleBattle.Engine.Tests.Architecture;

/// <summary>
/// Where code sits says what it is: a file's folder is its namespace and its name is a type it holds.
/// Each row of <see cref="Layout"/> is a source folder and the namespace of its root.
/// </summary>
public sealed partial class SourceLayoutTests
{
    /// <summary>
    /// Folders are relative to the repository root. A new row here brings that folder under both
    /// tests.
    /// </summary>
    private static readonly (string Folder, string RootNamespace)[] Layout =
    [
        ("src/Engine", "PuzzleBattle.Engine"),
    ];

    public static TheoryData<string, string> Projects
    {
        get
        {
            var rows = new TheoryData<string, string>();
            foreach (var (folder, rootNamespace) in Layout)
            {
                rows.Add(folder, rootNamespace);
            }

            return rows;
        }
    }

    /// <summary>
    /// Same rows as Projects without the namespace, because the naming test takes one argument.
    /// </summary>
    public static TheoryData<string> Folders
    {
        get
        {
            var rows = new TheoryData<string>();
            foreach (var (folder, _) in Layout)
            {
                rows.Add(folder);
            }

            return rows;
        }
    }

    /// <summary>
    /// A file without a file-scoped namespace line gives an empty match, which equals no expected
    /// namespace, so it is reported too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projects))]
    public void EachFileSitsInTheFolderItsNamespaceNames(string folder, string rootNamespace)
    {
        var misplaced = SourceFiles(folder)
            .Where(f => NamespaceLine().Match(f.Text).Groups[1].Value != Expected(rootNamespace, f.Relative))
            .Select(f => f.Relative);

        Assert.Empty(misplaced);
    }

    /// <summary>
    /// Only the part before the first dot counts, so a partial class may be split as Board.cs and
    /// Board.Input.cs and both need a type Board.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void EachFileIsNamedAfterATypeItHolds(string folder)
    {
        var misnamed = SourceFiles(folder)
            .Where(f => !TypeDeclaration().Matches(f.Text).Any(m => m.Groups[1].Value == Path.GetFileName(f.Relative).Split('.')[0]))
            .Select(f => f.Relative);

        Assert.Empty(misnamed);
    }

    /// <summary>
    /// For the root PuzzleBattle.Engine, "UI/Image.cs" gives PuzzleBattle.Engine.UI, and a file
    /// directly in the root gives the root itself. Both separators are replaced so the result is
    /// the same on any platform.
    /// </summary>
    private static string Expected(string rootNamespace, string relative)
    {
        var folder = Path.GetDirectoryName(relative)!;
        return folder.Length == 0 ? rootNamespace : $"{rootNamespace}.{folder.Replace('/', '.').Replace('\\', '.')}";
    }

    /// <summary>
    /// Paths are made relative before build output is filtered, so a "bin" or "obj" higher up in
    /// the checkout's own path does not matter. The sequence is lazy: a text is read when
    /// Assert.Empty walks the query.
    /// </summary>
    private static IEnumerable<(string Relative, string Text)> SourceFiles(string folder)
    {
        var root = Path.Combine(RepositoryRoot(), folder);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path))
            .Where(relative => !relative.StartsWith("obj", StringComparison.Ordinal) && !relative.StartsWith("bin", StringComparison.Ordinal))
            .Select(relative => (relative, File.ReadAllText(Path.Combine(root, relative))));
    }

    private static string RepositoryRoot() => RepositoryFolder.Root;

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Anchored at the line start, so an indented nested type does not count. "record struct" and
    /// "record class" stand before "record", or the captured name would be "struct" or "class".
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|abstract|static|readonly|partial|unsafe|ref)\s+)*(?:record\s+struct|record\s+class|class|struct|record|interface|enum|delegate\s+[\w<>\[\]?, .]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();
}
