using System.Text.RegularExpressions;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace PuzzleBattle.Engine.Tests.Architecture;

/// <summary>
/// The directions the engine's code may point in. Rules are tables: a new layer is a row, not a new test.
/// The root namespace is the host, which every folder builds on and which hands out the folders' services,
/// so the cycle rule is about the folders below it.
/// </summary>
public sealed class EngineArchitectureTests
{
    // Reading the compiled assembly is the slow part; every rule checks the same picture.
    private static readonly Lazy<ArchUnitNET.Domain.Architecture> Engine =
        new(() => new ArchLoader().LoadAssemblies(typeof(Host).Assembly).Build());

    /// <summary>Each row: a layer (a namespace and all below it) and a namespace it must never use: those of every
    /// product project the table of arrows keeps the engine off.</summary>
    public static TheoryData<string, string> Forbidden
    {
        get
        {
            var engine = ProjectArrows.Of("PuzzleBattle.Engine");
            var rows = new TheoryData<string, string>();
            foreach (var above in ProjectArrows.Product.Where(r => r != engine && !engine.MayUse.Contains(r.Name)))
            {
                foreach (var ns in above.RootNamespaces)
                {
                    rows.Add(engine.Name, ns);
                }
            }

            return rows;
        }
    }

    /// <summary>Each row: a pattern whose captured part names one slice; slices may use each other only one way.</summary>
    public static TheoryData<string> CycleFree => new()
    {
        "PuzzleBattle.Engine.(*)..",
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void ALayerNeverUsesTheLayersAboveIt(string layer, string above) =>
        Types().That().ResideInNamespaceMatching(Under(layer))
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(Under(above))
            .Check(Engine.Value);

    [Theory]
    [MemberData(nameof(CycleFree))]
    public void SlicesFormNoCycle(string slices) =>
        SliceRuleDefinition.Slices().Matching(slices).Should().BeFreeOfCycles().Check(Engine.Value);

    // Anything else the engine comes to need is a decision to take here, not a reference slipped in.
    [Fact]
    public void TheEngineUsesOnlyItselfTheRuntimeAndItsImageDecoder() =>
        Types().That().ResideInNamespaceMatching(Under("PuzzleBattle.Engine"))
            .Should().OnlyDependOnTypesThat().ResideInNamespaceMatching(
                string.Join('|', new[] { "PuzzleBattle.Engine", "System", "Microsoft", "StbImageSharp" }.Select(Under)) + "|^$")
            .Check(Engine.Value);

    /// <summary>The namespace and every namespace below it.</summary>
    private static string Under(string ns) => $"^{Regex.Escape(ns)}(\\..+)?$";
}
