using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Testing;

/// <summary>
/// A running host with a catalogue (by default the framework's own scenes and stand-ins for a game's, see
/// <see cref="StandInScenes"/>) and a few fixture scenes: popups "PopupA", "PopupB" and "PopupC", the main
/// screen "ScreenB" and the whole scene "SlideScene" whose own slide is its effect. Records every change of what
/// is shown as a trace line and captures the engine log.
/// </summary>
internal sealed class FrameworkHost : IDisposable
{
    public const string PopupA = "PopupA";
    public const string PopupB = "PopupB";
    public const string PopupC = "PopupC";
    public const string ScreenB = "ScreenB";
    public const string SlideScene = "SlideScene";

    private readonly bool _logOutput = EngineLog.OutputEnabled;
    private readonly Action? _beforeHome;

    public FrameworkHost()
        : this(StandInScenes.Register)
    {
    }

    /// <param name="catalogue">Registers the scenes and resources the host runs (a game's catalogue, say).</param>
    /// <param name="beforeHome">Runs as <see cref="AtHome"/> begins: what the home screen is to find.</param>
    public FrameworkHost(Action<Host> catalogue, Action? beforeHome = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        _beforeHome = beforeHome;
        Host = new Host();
        catalogue(Host);
        foreach (var popup in new[] { PopupA, PopupB, PopupC })
        {
            Host.Scenes.Catalogue.Register(popup, scene => SceneKit.BuildPopup(scene, popup));
        }

        Host.Scenes.Catalogue.Register(ScreenB, scene => SceneKit.BuildScreen(scene, ScreenB));
        Host.Scenes.Catalogue.Register(SlideScene, scene => SceneKit.BuildScreen(scene, SlideScene));
        Log = EngineLog.Capture();
        TransitionManager.Changed += Record;
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    /// <summary>"scene X", "popup+ X", "popup- X" in the order they happened.</summary>
    public List<string> Trace { get; } = new();

    public TransitionManager Manager => TransitionManager.Instance;

    public int Frame => Host.Clock.FrameCount;

    /// <summary>Shows "Home" over "Main" and waits until nothing moves.</summary>
    public FrameworkHost AtHome()
    {
        _beforeHome?.Invoke();
        Manager.LoadSceneFadeEffect(SceneName.Home, true, null);
        RunUntilIdle();
        Trace.Clear();
        return this;
    }

    /// <summary>Opens the popups one after another and waits until all are open.</summary>
    public FrameworkHost WithPopups(params string[] popups)
    {
        foreach (var popup in popups)
        {
            Manager.LoadPopupScene(popup, null, null);
        }

        RunUntilIdle();
        Trace.Clear();
        return this;
    }

    /// <summary>Runs until the lock is free, no popup waits and no effect plays, for two frames on end
    /// (a task waiting for the lock, or an unload just asked for, shows up one frame later).</summary>
    public void RunUntilIdle(int maxFrames = 600)
    {
        var limit = Frame + maxFrames;
        while (true)
        {
            Host.RunUntil(Idle, maxFrames);
            Host.RunFrames(2);
            if (Idle())
            {
                return;
            }

            if (Frame > limit)
            {
                throw new FrameLimitExceededException($"The transitions did not settle within {maxFrames} frames.");
            }
        }
    }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>The effect of the first loaded scene instance of that name.</summary>
    public T EffectOf<T>(string sceneName)
        where T : TransitionBase =>
        SceneObject.FindAllWithTag(TagName.Transition)
            .Where(o => o.Scene.Name == sceneName)
            .Select(o => o.GetComponent<T>())
            .First(e => e is not null)!;

    public string[] StackNames() => Manager.PopupStack.Select(e => e.sceneName).ToArray();

    public string[] Loaded() => Host.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    public void Dispose()
    {
        TransitionManager.Changed -= Record;
        Log.Dispose();
        Host.Dispose();
        EngineLog.OutputEnabled = _logOutput;
    }

    // An effect can play while the lock is free (a named close).
    private bool Idle() =>
        !Manager.IsTransition && Manager.OpenPopupQueue.Count == 0 && !Component.FindAll<TransitionBase>().Any(e => e.IsPlaying);

    private void Record(TransitionChange change) => Trace.Add(TraceLines.Of(change));
}
