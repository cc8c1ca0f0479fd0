/*
 * Checks how a template's JSON fields refer to objects inside the template, and how an animator
 * described in the same JSON plays its states and raises their events. Templates are written into
 * a bundle, loaded back and instantiated into a scene that the constructor has already loaded.
 * LidWatcher is the receiving end: its fields are filled from paths, and its method is called by
 * the animation events. Faulty references and controllers must be refused when the template loads,
 * before anything is instantiated.
 */
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.Bundles;

public sealed class TemplateReferenceTests : IDisposable
{
    /// <summary>
    /// Paths start at the template's root: "Lid/Shine" is a grandchild and the empty path is the
    /// root itself. Wait is the default state although it is listed second, and the second OnLid
    /// event has no argument.
    /// </summary>
    private const string Box = """
        {"name":"Box","components":[
          {"type":"Animator","fields":{"Controller":{"name":"BoxController","layers":[{"default_state":"Wait","states":[
            {"name":"Open","length":1.0,"events":[{"time":0.25,"operation":"OnLid","argument":"open"},{"time":0.75,"operation":"OnLid"}]},
            {"name":"Wait","length":0.5,"loop":true}]}]}}},
          {"type":"LidWatcher","fields":{"lid":"Lid","lidImage":"Lid/Shine","self":""}}],
         "children":[{"name":"Lid","children":[{"name":"Shine","components":[{"type":"Image"}]}]}]}
        """;

    private readonly Host _host = new();

    /// <summary>
    /// Registers the type before the first test instance is made, so that the name "LidWatcher" in
    /// the JSON can be resolved.
    /// </summary>
    static TemplateReferenceTests() => BundleTypes.RegisterComponent<LidWatcher>();

    public TemplateReferenceTests()
    {
        _host.Scenes.Catalogue.Register("Any", _ => { });
        _host.Scenes.Load("Any");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    public sealed class LidWatcher : Component
    {
        /// <summary>
        /// The field names must match the keys in the JSON exactly as written there. The field's
        /// type decides what a path gives: the object itself, or the Image component on it.
        /// </summary>
        public SceneObject? lid;
        public Image? lidImage;
        public SceneObject? self;
        public List<string> calls = [];

        /// <summary>
        /// Called by name from the animation events; a missing argument arrives as null and is
        /// recorded as "-".
        /// </summary>
        public void OnLid(string? argument) => calls.Add(argument ?? "-");
    }

    private static Template Load(string json) =>
        AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTemplate("T", json).ToBytes())!.LoadAsset<Template>("T")!;

    [Fact]
    public void FieldsNameObjectsOfTheirOwnInstanceAndTheAnimatorPlaysItsStatesWithTheirEvents()
    {
        var template = Load(Box);
        var first = template.Instantiate();
        var second = template.Instantiate();
        _host.RunFrames(1);

        var watcher = first.GetComponent<LidWatcher>()!;
        Assert.Same(first.FindChild("Lid"), watcher.lid);
        Assert.Same(first.FindChild("Lid/Shine")!.GetComponent<Image>(), watcher.lidImage);
        Assert.Same(first, watcher.self);
        // Paths are resolved anew for each instance, so the second watcher holds its own Lid and
        // not the first one's.
        Assert.NotSame(watcher.lid, second.GetComponent<LidWatcher>()!.lid);

        var animator = first.GetComponent<Animator>()!;
        Assert.True(animator.IsPlaying("Wait"));
        // The controller is shared between the instances, while the playing state is not: only the
        // first animator is set to Open below.
        Assert.Same(animator.Controller, second.GetComponent<Animator>()!.Controller);
        animator.Play("Open", 0, 0f);
        // 70 frames of 1/60 s are about 1.17 s, which passes both events, at 0.25 s and 0.75 s,
        // and the end of Open at 1.0 s. Open does not loop, so each event is heard once.
        _host.RunFrames(70, 1f / 60);
        Assert.Equal(["open", "-"], watcher.calls);
        Assert.Empty(second.GetComponent<LidWatcher>()!.calls);
    }

    public static TheoryData<string, string> BrokenReferences => new()
    {
        { """{"name":"x","components":[{"type":"LidWatcher","fields":{"lid":"Nothing"}}]}""", "names 'Nothing', which the template lacks" },
        { """{"name":"x","components":[{"type":"LidWatcher","fields":{"lidImage":"Lid"}}],"children":[{"name":"Lid"}]}""", "which has no Image" },
        { """{"name":"x","components":[{"type":"LidWatcher","fields":{"lid":3}}]}""", "by its path" },
        { """{"name":"x","components":[{"type":"Animator","fields":{"Controller":{"layers":[{"states":[{"name":"A","length":1},{"name":"A","length":1}]}]}}}]}""", "names the state 'A' twice" },
        { """{"name":"x","components":[{"type":"Animator","fields":{"Controller":{"layers":[{"default_state":"B","states":[{"name":"A","length":1}]}]}}}]}""", "default state 'B'" },
        { """{"name":"x","components":[{"type":"Animator","fields":{"Controller":{"layers":[{"states":[{"name":"A","length":-1}]}]}}}]}""", "a length of zero or more" },
    };

    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void AReferenceOrControllerThatDoesNotFitFailsWhenTheTemplateLoads(string json, string problem)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTemplate("T", json).ToBytes())!;
        // LoadFromMemory has already succeeded by now; the exception has to come from LoadAsset.
        Assert.Contains(problem, Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Template>("T")).Message);
    }
}
