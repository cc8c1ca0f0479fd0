/*
 * Runs the framework's two bundle samples against the local content server: a button that adds
 * cards to a scroll parent, and a data asset turned into a dictionary. The harness drives the
 * frames, and conditions are polled until the download has come in.
 */
using BraskoSkeleton.Example;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using static PuzzleBattle.Game.Tests.content.FrameworkLoadHarness;

namespace PuzzleBattle.Game.Tests.content;

public sealed class AssetBundleExampleTests : IDisposable
{
    private readonly FrameworkLoadHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TheCardSampleAddsACardFromItsBundleAtEachPress()
    {
        var root = new SceneObject("Sample");
        var example = root.AddComponent<AssetBundleExample>();
        example._btn = new SceneObject("Button").AddComponent<Button>();
        example._scrollParent = new SceneObject("Scroll");
        _h.Host.RunFrames(1);

        Assert.True(example._btn.Press());
        _h.RunUntil(() => example._scrollParent.ChildCount == 1);
        // By now the bundle is loaded, so this press adds its card within the call: no frame runs
        // before the count is checked.
        Assert.True(example._btn.Press());

        Assert.Equal(2, example._scrollParent.ChildCount);
        Assert.Equal("card_001", example._scrollParent.GetChild(0).FindChild("Name")!.GetComponent<Label>()!.Text);
        // Two presses but one request, so the second card came from the loaded bundle.
        Assert.Equal(1, _h.Fetched().Count(p => p == AssetBundleExample.TemplateFolder + "card_001"));
    }

    [Fact]
    public void TheSampleDataIsKeyedById()
    {
        ExampleData? data = null;
        _h.Loader.LoadAsset<ExampleData>("example/data", "ExampleData", d => data = d, null);
        _h.RunUntil(() => data is not null);

        var rows = data!.ToDictionary();
        Assert.Equal([1, 2, 5], rows.Keys);
        Assert.Equal([4, 5], rows[2].array);
        Assert.Equal(9, rows[5].number);
        // Id 1 is already in the list with the number 7. After this duplicate with -1 is added the
        // dictionary still gives 7, so the first row of an id wins.
        data.list.Add(new ExampleData.Param { id = 1, number = -1 });
        Assert.Equal(7, data.ToDictionary()[1].number);
    }
}
