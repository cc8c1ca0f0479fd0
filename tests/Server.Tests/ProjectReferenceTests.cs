using System.Reflection;

namespace PuzzleBattle.Server.Tests;

/// <summary>What each shared assembly may build on: the server and the content tool never on the client.</summary>
public sealed class ProjectReferenceTests
{
    public static TheoryData<string, string[]> Allowed => new()
    {
        { "PuzzleBattle.Protocol", [] },
        { "PuzzleBattle.ContentTool", ["PuzzleBattle.Engine", "PuzzleBattle.Protocol"] },
        { "PuzzleBattle.Server", ["PuzzleBattle.Engine", "PuzzleBattle.Protocol", "PuzzleBattle.ContentTool"] },
    };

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
