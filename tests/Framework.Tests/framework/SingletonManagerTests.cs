/*
 * Tests how a manager's single instance is found, built, kept and replaced through its static
 * Instance property. Some managers carry a template attribute and are built from a resource path;
 * bare ones get a new scene object in the active scene. Small nested probe managers cover the
 * duplicate and fault cases without touching the real ones. IsExistInstance is read around the
 * calls to Instance because reading it does not build anything, whereas reading Instance does.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests;

public class SingletonManagerTests
{
    [Fact]
    public void ATemplateBuiltManagerIsNamedAfterItsTypeAndSurvivesWholeSceneLoads()
    {
        using var fx = new FrameworkHost();
        Assert.False(TransitionManager.IsExistInstance);

        var manager = TransitionManager.Instance;

        Assert.True(TransitionManager.IsExistInstance);
        Assert.Equal("TransitionManager(Singleton)", manager.SceneObject.Name);
        fx.Host.Scenes.Load(SceneName.Title);
        fx.Host.Scenes.Load(SceneName.Main);
        fx.RunFrames(2);
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, TransitionManager.Instance);
        // Membership of the persistent holder scene is what lets the manager outlive the two
        // whole-scene loads above.
        Assert.True(manager.SceneObject.Scene.IsPersistentHolder);
    }

    [Theory]
    [InlineData(typeof(TransitionManager), "Manager/Transition/TransitionManager")]
    public void EachTemplateBuiltManagerIsFoundAtItsPathAndSurvivesSceneChanges(Type manager, string path)
    {
        using var fx = new FrameworkHost();
        var attribute = (ManagerTemplateAttribute)Attribute.GetCustomAttribute(manager, typeof(ManagerTemplateAttribute))!;

        // The path and the persistence flag are compared together, so a change to either attribute
        // value fails in one assertion.
        Assert.Equal((path, true), (attribute.Path, attribute.Persistent));
        // Builds the template directly instead of through Instance, which would also pass if the
        // component had been missing and added afterwards.
        var built = fx.Host.Resources.LoadTemplate(path)!.Instantiate();
        Assert.Contains(built.GetAllComponents(), c => c.GetType() == manager);
    }

    [Fact]
    public void TwoInstancesFoundAtFirstUseKeepTheFirstAndRemoveTheOtherAtOnceWithOneWarning()
    {
        using var fx = new FrameworkHost();
        fx.Host.Scenes.Catalogue.Register("Twins", scene =>
        {
            // The reader wakes first, while both managers still wait for their creation steps.
            scene.CreateObject("Reader").AddComponent<ReadsProbeAtCreation>();
            scene.CreateObject("First").AddComponent<ProbeManager>();
            scene.CreateObject("Second").AddComponent<ProbeManager>();
        });
        fx.Host.Scenes.Load("Twins");
        fx.RunFrames(1);

        // Seen was filled in OnCreate, during the frame just run, so it shows the choice made at
        // the very first lookup rather than a later one.
        var kept = Component.FindFirst<ReadsProbeAtCreation>()!.Seen!;
        Assert.Equal("First", kept.Name);
        Assert.Single(Component.FindAll<ProbeManager>());
        // The whole scene object of the surplus manager has to go, not just its component.
        Assert.DoesNotContain(fx.Host.Scenes.ActiveScene!.GetRootObjects(), o => o.Name == "Second");
        // The text names the manager type and the level is Warning; Single also rules out one
        // message per duplicate.
        Assert.Single(fx.Log.Entries, e => e.Text == "複数のProbeManagerが存在したため、削除されました" && e.Type == LogType.Warning);
        Assert.Same(kept, ProbeManager.Instance);
    }

    [Fact]
    public void ALaterDuplicateRemovesItselfWhenItWakesWithoutAMessage()
    {
        using var fx = new FrameworkHost();
        fx.Host.Scenes.Catalogue.Register("Pair", scene =>
        {
            scene.CreateObject("First").AddComponent<ProbeManager>();
            scene.CreateObject("Second").AddComponent<ProbeManager>();
        });
        fx.Host.Scenes.Load("Pair");
        fx.RunFrames(1);

        // Of two that wake in one scene the first sees two and goes; the second stays.
        Assert.Equal("Second", ProbeManager.Instance.Name);
        var late = new SceneObject("Late").AddComponent<ProbeManager>();
        // The check follows AddComponent without a frame in between, so the late copy must already
        // be destroyed when that call returns.
        Assert.True(late.IsDestroyed);
        Assert.Equal("Second", ProbeManager.Instance.Name);
        Assert.DoesNotContain(fx.Log.Entries, e => e.Text.StartsWith("複数の", StringComparison.Ordinal));
    }

    [Fact]
    public void ABareManagerLivesInTheActiveSceneAndIsMadeAgainAfterAWholeSceneLoad()
    {
        using var fx = new FrameworkHost();
        fx.Host.Scenes.Load(SceneName.Title);
        fx.RunFrames(1);

        var first = ProbeManager.Instance;
        Assert.Equal("ProbeManager(Signleton)", first.Name);
        Assert.Same(fx.Host.Scenes.ActiveScene, first.SceneObject.Scene);

        fx.Host.Scenes.Load(SceneName.Title);
        fx.RunFrames(1);
        // The bare manager went with its scene, and asking whether one exists must not make a new
        // one; the next line does.
        Assert.False(ProbeManager.IsExistInstance);
        var second = ProbeManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(ProbeManager.IsExistInstance);
    }

    /// <summary>
    /// Each row gives the fault, the name of the object still built or null for none, and a
    /// fragment of the expected log text.
    /// </summary>
    public static TheoryData<string, string?, string> TemplateFaults => new()
    {
        { "root without the manager", "ProbeTemplated(Singleton)", "ProbeTemplated型のComponentがProbe/WithoutComponentに存在しなかったため追加されました" },
        { "empty path", null, "path of ProbeEmptyPath" },
        { "missing template", null, "cannot be instantiated" },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void TemplateFaultsAreLoggedAndAMissingTemplateLeavesTheSlotEmpty(string fault, string? builtName, string message)
    {
        using var fx = new FrameworkHost();
        // This template has a root without the manager component; only the first fault uses it,
        // and the other two probes fail on their own attribute paths.
        fx.Host.Resources.RegisterTemplate(ProbeTemplated.ResourcePath, () => new SceneObject("Plain"));
        // The null-conditional access matters here: Instance gives null for an empty path or an
        // unknown template.
        SceneObject? built = fault switch
        {
            "root without the manager" => ProbeTemplated.Instance?.SceneObject,
            "empty path" => ProbeEmptyPath.Instance?.SceneObject,
            _ => ProbeMissingTemplate.Instance?.SceneObject,
        };

        Assert.Equal(builtName, built?.Name);
        Assert.Contains(fx.Log.Entries, e => e.Text.Contains(message, StringComparison.Ordinal));
        if (built is null)
        {
            // Only one of the two probes was asked for in this case, but neither may count as
            // existing after a failed build.
            Assert.False(ProbeEmptyPath.IsExistInstance || ProbeMissingTemplate.IsExistInstance);
        }
        else
        {
            Assert.True(built.Scene.IsPersistentHolder);
        }
    }

    [Fact]
    public void ABareManagerFirstUsedWhileAPopupIsBuiltLivesInTheActiveSceneAndOutlivesThePopup()
    {
        using var fx = new FrameworkHost().AtHome();
        UpdateManager? used = null;
        fx.Host.Scenes.Catalogue.Register(SceneName.Information, scene =>
        {
            SceneKit.BuildPopup(scene, SceneName.Information);
            // First use happens inside the popup's scene builder, when a new object could easily
            // end up in the popup's scene and disappear with it.
            used = UpdateManager.Instance;
        });
        fx.WithPopups(SceneName.Information);
        fx.Manager.ClosePopupScene();
        fx.RunUntilIdle();

        Assert.NotNull(used);
        // Main is the active scene throughout, so the manager belongs there and not to
        // Information, even though Information was being built.
        Assert.Equal(SceneName.Main, used.SceneObject.Scene.Name);
        Assert.True(UpdateManager.IsExistInstance);
    }

    [Fact]
    public void TheSlotIsEmptyBetweenTheDestructionAndTheNextUse()
    {
        using var fx = new FrameworkHost();
        var first = UpdateManager.Instance;
        first.SceneObject.DestroyNow();

        Assert.False(UpdateManager.IsExistInstance);
        // A destroyed manager must not be handed out again, so the next use builds a different
        // object.
        Assert.NotSame(first, UpdateManager.Instance);
    }

    private sealed class ProbeManager : SingletonManager<ProbeManager>
    {
    }

    [ManagerTemplate(ResourcePath, true)]
    private sealed class ProbeTemplated : SingletonManager<ProbeTemplated>
    {
        public const string ResourcePath = "Probe/WithoutComponent";
    }

    [ManagerTemplate("", true)]
    private sealed class ProbeEmptyPath : SingletonManager<ProbeEmptyPath>
    {
    }

    [ManagerTemplate("Probe/Nowhere", true)]
    private sealed class ProbeMissingTemplate : SingletonManager<ProbeMissingTemplate>
    {
    }

    /// <summary>
    /// Asks for the manager from its own creation step, which makes the lookup happen at a known
    /// point relative to the managers created after it.
    /// </summary>
    private sealed class ReadsProbeAtCreation : Component
    {
        public ProbeManager? Seen { get; private set; }

        protected override void OnCreate() => Seen = ProbeManager.Instance;
    }
}
