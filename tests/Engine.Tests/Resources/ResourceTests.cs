/*
 * Checks how assets and templates registered on a host come back through the static
 * BuiltInResources calls. Each test creates its host first, registers under slash-separated paths,
 * and then loads by path and type. Asynchronous loads also need a host step before their result is
 * there.
 */
using System.Numerics;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine.Tests.Resources;

public class ResourceTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Starts at -1 so that a creation step that never ran cannot pass for one that found no
        /// children.
        /// </summary>
        public int ChildrenAtCreation { get; private set; } = -1;

        public int Setting { get; set; }

        public int SettingAtCreation { get; private set; }

        protected internal override void OnCreate()
        {
            ChildrenAtCreation = SceneObject.ChildCount;
            SettingAtCreation = Setting;
        }
    }

    private static SceneObject BuildWidget()
    {
        var root = new SceneObject("Widget") { LocalPosition = new Vector3(1, 2, 0) };
        // The setting and the child both come after AddComponent. The 7 and the 1 seen in OnCreate
        // therefore show that the creation step waits for the whole tree.
        root.AddComponent<Counter>().Setting = 7;
        new SceneObject("Label").SetParent(root);
        return root;
    }

    [Fact]
    public void ATemplateBuildsItsWholeTreeBeforeTheCreationSteps()
    {
        using var host = TestHosts.Create();
        host.Resources.RegisterTemplate("Ui/Widget", BuildWidget);
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(100, 0, 0) };

        var made = SceneObject.Instantiate(BuiltInResources.LoadTemplate("Ui/Widget")!, parent);

        var counter = made.GetComponent<Counter>()!;
        Assert.Equal(1, counter.ChildrenAtCreation);
        Assert.Equal(7, counter.SettingAtCreation);
        Assert.Same(parent, made.Parent);
        // The template's local position (1, 2, 0) is kept under the parent at x 100, which gives x
        // 101.
        Assert.Equal(new Vector3(101, 2, 0), made.Position);
    }

    [Fact]
    public void MissingPathsAndWrongTypesGiveNothing()
    {
        using var host = TestHosts.Create();
        host.Resources.RegisterAsset("Text/hello", "hello");

        Assert.Null(BuiltInResources.Load<string>("Text/missing"));
        // The path exists but holds a string, so asking for a Template gives null and does not
        // throw.
        Assert.Null(BuiltInResources.Load<Template>("Text/hello"));
        // A leading slash makes no difference to the lookup.
        Assert.Equal("hello", BuiltInResources.Load<string>("/Text/hello"));
    }

    [Fact]
    public void AnAsynchronousLoadIsDoneOneFrameLater()
    {
        using var host = TestHosts.Create();
        host.Resources.RegisterAsset("Pictures/a", new Sprite("a", null, 0, 0, 1, 1));

        var found = BuiltInResources.LoadAsync<Sprite>("Pictures/a");
        var missing = BuiltInResources.LoadAsync<Sprite>("Pictures/none");
        Assert.False(found.IsDone);

        host.Step(1f / 60);

        Assert.True(found.IsDone);
        Assert.Equal("a", found.Asset!.Name);
        // A load that finds nothing still completes, so a waiter on IsDone is released and must
        // check Asset for null.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void LoadAllUnderAFolderIsOrderedByPath()
    {
        using var host = TestHosts.Create();
        // The paths are registered out of order, and "Banners/y" shares the letters of "Banner"
        // without lying under that folder.
        foreach (var path in new[] { "Banner/b2", "Banner/a", "Banner/sub/c", "Other/x", "Banners/y", "Banner/b1" })
        {
            host.Resources.RegisterAsset(path, new Sprite(path, null, 0, 0, 1, 1));
        }

        // Lies in the folder but has another type, so LoadAll must leave it out.
        host.Resources.RegisterAsset("Banner/text", "not a sprite");

        Assert.Equal(
            new[] { "Banner/a", "Banner/b1", "Banner/b2", "Banner/sub/c" },
            BuiltInResources.LoadAll<Sprite>("Banner").Select(s => s.Name));
    }
}
