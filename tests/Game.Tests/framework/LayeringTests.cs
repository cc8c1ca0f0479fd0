using System.Text.RegularExpressions;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// The game's folders depend one way: framework (and the skeleton library) below content, net and data, those
/// below the helpers that several screens share, those below the screens, and the screens below the composition
/// root at the top of the game. A file may name the
/// types of its own level and of the levels below, never those above; calls upward go through a seam declared below.
/// </summary>
public class LayeringTests
{
    private static readonly Dictionary<string, int> Levels = new(StringComparer.Ordinal)
    {
        ["framework"] = 0,
        ["BraskoSkeleton"] = 0,
        ["content"] = 1,
        ["net"] = 1,
        ["data"] = 1,
        ["shared"] = 2,
    };

    // Any other folder holds screens.
    private const int ScreenLevel = 3;

    // The files at the top of the game wire everything together.
    private const int RootLevel = 4;

    private static readonly Regex TopLevelType = new(
        @"^(?:public |internal )?(?:static |sealed |abstract |partial |readonly )*(?:class|interface|struct|enum|record(?: struct| class)?)\s+(\w+)",
        RegexOptions.Multiline | RegexOptions.CultureInvariant);

    private static readonly Regex CommentsAndTexts = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [Fact]
    public void NoFileNamesATypeOfAHigherLevel()
    {
        var files = GameSourceFiles().ToList();
        Assert.NotEmpty(files);
        var declared = new Dictionary<string, (int Level, string Folder)>(StringComparer.Ordinal);
        foreach (var (folder, level, code) in files)
        {
            foreach (Match m in TopLevelType.Matches(code))
            {
                var name = m.Groups[1].Value;
                if (!declared.TryGetValue(name, out var known) || level < known.Level)
                {
                    declared[name] = (level, folder);
                }
            }
        }

        Assert.Contains("TransitionManager", declared.Keys);
        var violations = new List<string>();
        foreach (var (folder, level, code) in files)
        {
            foreach (var (name, owner) in declared)
            {
                if (owner.Level > level && Regex.IsMatch(code, @"(?<![.\w])" + name + @"\b", RegexOptions.CultureInvariant))
                {
                    violations.Add($"{folder} names {name} of {owner.Folder}");
                }
            }
        }

        Assert.True(violations.Count == 0, string.Join(Environment.NewLine, violations.Distinct()));
    }

    private static IEnumerable<(string Folder, int Level, string Code)> GameSourceFiles() =>
        SourceFiles("Framework", "PuzzleBattle.Framework.csproj").Concat(SourceFiles("Game", "PuzzleBattle.Game.csproj"));

    private static IEnumerable<(string Folder, int Level, string Code)> SourceFiles(string project, string file)
    {
        var root = FindSource(project, file);
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }

            var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            var level = folder.Length == 0 ? RootLevel : Levels.GetValueOrDefault(folder, ScreenLevel);
            yield return (project + "/" + relative, level, CommentsAndTexts.Replace(File.ReadAllText(path), " "));
        }
    }

    private static string FindSource(string project, string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", project);
            if (File.Exists(Path.Combine(candidate, file)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"The source folder src/{project} was not found above the test output.");
    }
}
