using System.Reflection;

namespace PuzzleBattle.Server.Tests;

/// <summary>What each shared assembly builds on, as the table of arrows gives it: the server and the content tool never on the client.</summary>
public sealed class ProjectReferenceTests
{
    public static TheoryData<string, string[]> Allowed
    {
        get
        {
            var rows = new TheoryData<string, string[]>();
            foreach (var project in new[] { "PuzzleBattle.Protocol", "PuzzleBattle.ContentTool", "PuzzleBattle.Server" })
            {
                rows.Add(project, ProjectArrows.Of(project).MayUse);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Allowed))]
    public void AnAssemblyReferencesOnlyTheProjectsItMay(string assembly, string[] allowed)
    {
        var ours = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("PuzzleBattle.", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

        Assert.Equal(allowed.Order(StringComparer.Ordinal), ours);
    }
}
