using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

/// <summary>
/// Decides what is on the screen: whole scenes, main screens over "Main", added scenes and the popup stack,
/// each change played with a transition effect and guarded by one lock, <see cref="IsTransition"/>.
/// While the lock is held, scene and screen changes are refused, popup requests wait in a queue and a
/// request to close the top popup is ignored.
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public sealed class TransitionManager : SingletonManager<TransitionManager>
{
    public const string TemplatePath = "Manager/Transition/TransitionManager";
    public const string BusyMessage = " 遷移演出中です。";
    public const string UnloadFailedMessage = "Unloaded Scene: ";

    private Action? _transitionComplete;
    private Action? _popupOpenComplete;
    private TransitionBase? _transition;

    // Set from the start of a main-screen switch's leaving step until that switch takes the lock.
    private bool _switchLeaving;

    // The scene instance of LastAddSceneName, so the switch unloads that instance and no other.
    private Scene? _addedScene;

    /// <summary>Reports every change of what is shown (whole scene or main screen, popup opened, popup closed).</summary>
    public static event Action<TransitionChange>? Changed;

    /// <summary>The lock. Other parts may hold it by hand; releasing it by hand opens no queued popup.</summary>
    public bool IsTransition { get; set; }

    /// <summary>The target of the latest whole-scene, main-screen or added-scene transition.</summary>
    public string NowSceneName { get; private set; } = string.Empty;

    /// <summary>The active scene's name when the latest such transition began.</summary>
    public string LastSceneName { get; private set; } = string.Empty;

    /// <summary>The screen added onto "Main" (or the scene laid over the current one).</summary>
    public string LastAddSceneName { get; private set; } = string.Empty;

    /// <summary>Whether the latest <see cref="LoadSceneFadeEffect"/> put its target onto "Main".</summary>
    public bool IsMainScene { get; private set; }

    /// <summary>Runs before the next main-screen switch, one step per frame; a last value of false
    /// abandons the switch. Cleared when consumed.</summary>
    public Func<IEnumerator>? InterruptTransition { get; set; }

    /// <summary>The open popups; the top is the front-most.</summary>
    public Stack<PopupInfo> PopupStack { get; private set; } = new();

    /// <summary>Popups asked for while the lock was held, in request order.</summary>
    public Queue<PopupInfo> OpenPopupQueue { get; private set; } = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        SceneObject.MarkPersistent();
        PopupStack = new Stack<PopupInfo>();
        OpenPopupQueue = new Queue<PopupInfo>();
        InterruptTransition = null;
    }

    // ---- whole scenes ----

    /// <summary>Replaces the whole scene behind a black fade; with <paramref name="isMainScene"/>, loads "Main"
    /// and the scene onto it. Refused silently while the lock is held.</summary>
    public void LoadSceneFadeEffect(string sceneName, bool isMainScene, Action? callBack)
    {
        if (IsTransition || !IsKnownScene(sceneName))
        {
            return;
        }

        IsMainScene = isMainScene;
        var fadeObject = new SceneObject("fadeTransition");
        fadeObject.MarkPersistent();
        var fade = fadeObject.AddComponent<TransitionFade>();
        LoadSceneEffect(fade, sceneName, callBack);
        EmptyPopupStack();
    }

    /// <summary>Replaces the whole scene behind the given effect; onto "Main" when <see cref="IsMainScene"/> is set.</summary>
    public void LoadSceneEffect(TransitionBase transition, string sceneName, Action? callBack)
    {
        if (!transition.IsAlive())
        {
            EngineLog.Error($"No transition effect was given for the change to '{sceneName}'.");
            return;
        }

        if (!IsKnownScene(sceneName) || !BeforeTransition(sceneName, callBack))
        {
            return;
        }

        LastAddSceneName = string.Empty;
        _addedScene = null;
        _transition = transition;
        transition.EnterEffect(() => StartTask(ReplaceTask()));
    }

    /// <summary>Replaces the whole scene at once, without effect.</summary>
    public void LoadScene(string sceneName, Action? callBack)
    {
        if (!IsKnownScene(sceneName) || !BeforeTransition(sceneName, callBack))
        {
            return;
        }

        Scenes.Load(sceneName);
        EmptyPopupStack();
        TransitionEnd();
    }

    /// <summary>Adds a scene at once, without lock or effect.</summary>
    public void LoadSceneAdd(string sceneName)
    {
        if (!IsKnownScene(sceneName))
        {
            return;
        }

        BuiltInResources.ReleaseUnused();
        _addedScene = Scenes.Load(sceneName, LoadMode.Additive);
        LastAddSceneName = sceneName;
    }

    private IEnumerator ReplaceTask()
    {
        if (!IsMainScene)
        {
            BuiltInResources.ReleaseUnused();
            Scenes.Load(NowSceneName);
            yield return null;
            EmptyPopupStack();
        }
        else
        {
            LastAddSceneName = NowSceneName;
            StartTask(MainLoadTask(NowSceneName));
            EmptyPopupStack();

            // An effect of the old scene would be destroyed by the load of "Main" halfway through its exit,
            // which then never reports: let that load take effect first, so the new screen shows at once.
            if (_transition.IsAlive() && !_transition.SceneObject.Scene.IsPersistentHolder)
            {
                yield return null;
            }
        }

        // An effect of the old scene went with it; the new scene then shows at once.
        if (_transition.IsAlive())
        {
            _transition.ExitEffect(TransitionEnd);
        }
        else
        {
            TransitionEnd();
        }
    }

    private IEnumerator MainLoadTask(string sceneName)
    {
        BuiltInResources.ReleaseUnused();
        Scenes.Load(SceneName.Main);
        yield return null;
        _addedScene = Scenes.Load(sceneName, LoadMode.Additive);
    }

    // ---- main screens and added scenes ----

    /// <summary>Switches the screen added onto "Main"; <paramref name="transition"/> is the current screen's effect.</summary>
    public void TransitionMainScene(TransitionBase transition, string sceneName) =>
        StartTask(MainSceneTask(transition, sceneName));

    private IEnumerator MainSceneTask(TransitionBase transition, string sceneName)
    {
        // A switch whose leaving step runs (or that waits for the lock afterwards) has already begun: a second
        // request (a second tap) would run the leaving step again and switch twice.
        if (_switchLeaving)
        {
            EngineLog.Info(BusyMessage);
            yield break;
        }

        var interrupt = InterruptTransition;
        if (interrupt is not null)
        {
            _switchLeaving = true;

            // One step per frame; what the steps yield is not waited for.
            object? last = null;
            var steps = interrupt();
            while (true)
            {
                bool moved;
                try
                {
                    moved = steps.MoveNext();
                }
                catch (Exception ex)
                {
                    // A failed leaving step abandons the switch; the step stays set for the next request.
                    EngineLog.Exception(ex);
                    _switchLeaving = false;
                    yield break;
                }

                if (!moved)
                {
                    break;
                }

                last = steps.Current;
                yield return null;
            }

            if (InterruptTransition == interrupt)
            {
                InterruptTransition = null;
            }

            if (last is false)
            {
                _switchLeaving = false;
                yield break;
            }

            // The leaving step may have shown a popup ("Loading") that still holds the lock: the approved
            // switch waits for it instead of being refused.
            while (IsTransition)
            {
                yield return null;
            }

            _switchLeaving = false;
        }

        if (!transition.IsAlive())
        {
            EngineLog.Error($"No transition effect was given for the switch to '{sceneName}'.");
            yield break;
        }

        if (!IsKnownScene(sceneName) || !BeforeTransition(sceneName, null))
        {
            yield break;
        }

        _transition = transition;
        transition.EnterEffect(() => StartTask(ScreenLoadTask(sceneName)));
    }

    private IEnumerator ScreenLoadTask(string sceneName)
    {
        if (LastAddSceneName.Length > 0)
        {
            var unload = UnloadAddedScene();
            if (unload is not null)
            {
                yield return unload;
            }

            yield return null;
        }

        BuiltInResources.ReleaseUnused();
        var load = Scenes.LoadAsync(sceneName, LoadMode.Additive);
        yield return load;
        _addedScene = load.Scene;
        LastAddSceneName = sceneName;
        PlayExitOf(load.Scene);
    }

    /// <summary>Lays a scene over the current one ("Result" over "Game").</summary>
    public void TransitionAddScene(string sceneName)
    {
        if (!IsKnownScene(sceneName) || !BeforeTransition(sceneName, null))
        {
            return;
        }

        StartTask(AddSceneTask(sceneName));
    }

    private IEnumerator AddSceneTask(string sceneName)
    {
        var load = Scenes.LoadAsync(sceneName, LoadMode.Additive);
        yield return load;
        _addedScene = load.Scene;
        LastAddSceneName = sceneName;
        PlayExitOf(load.Scene);
    }

    private SceneOperation? UnloadAddedScene()
    {
        var scene = _addedScene is { IsLoaded: true } ? _addedScene : Scenes.GetSceneByName(LastAddSceneName);
        _addedScene = null;
        if (scene is null || !scene.IsLoaded)
        {
            return null;
        }

        try
        {
            return Scenes.UnloadAsync(scene);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // The new scene's own effect reveals it; every screen carries one, and without one the lock is freed at once.
    private void PlayExitOf(Scene scene)
    {
        var effect = FindTransition(scene) ?? SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>();
        if (effect is not null)
        {
            effect.ExitEffect(TransitionEnd);
        }
        else
        {
            TransitionEnd();
        }
    }

    private bool BeforeTransition(string sceneName, Action? callBack)
    {
        if (IsTransition)
        {
            EngineLog.Info(BusyMessage);
            return false;
        }

        LastSceneName = Scenes.ActiveScene?.Name ?? string.Empty;
        NowSceneName = sceneName;
        _transitionComplete = callBack;
        IsTransition = true;
        return true;
    }

    private void TransitionEnd()
    {
        IsTransition = false;
        Report(TransitionChangeKind.Scene, NowSceneName);
        Guarded(_transitionComplete);
        _transitionComplete = null;
        _transition = null;
        CheckPopupOpen();
    }

    // ---- popups ----

    /// <summary>Opens a popup over everything, or queues it while the lock is held.</summary>
    public void LoadPopupScene(string sceneName, Action? onOpenComplete, Action<string>? onCloseCallback)
    {
        if (!IsKnownScene(sceneName))
        {
            return;
        }

        OpenPopup(new PopupInfo(sceneName, onOpenComplete, onCloseCallback));
    }

    private void OpenPopup(PopupInfo entry)
    {
        if (IsTransition)
        {
            entry.State = PopupState.Queued;
            OpenPopupQueue.Enqueue(entry);
            return;
        }

        IsTransition = true;
        entry.State = PopupState.Opening;
        PopupStack.Push(entry);
        _popupOpenComplete = entry.popupOpenComplete;
        StartTask(PopupTask(entry));
    }

    private IEnumerator PopupTask(PopupInfo entry)
    {
        entry.Scene = Scenes.Load(entry.sceneName, LoadMode.Additive);
        yield return null;

        // A named close may have come first; it then frees the lock itself.
        if (entry.State == PopupState.Opening)
        {
            var effect = FindTransition(entry.Scene);
            if (effect is not null)
            {
                effect.EnterEffect(() => PopupTransitionEnd(entry));
            }
            else
            {
                PopupTransitionEnd(entry);
            }
        }

        if (OpenPopupQueue.Count == 0)
        {
            yield break;
        }

        while (IsTransition)
        {
            yield return null;
        }

        CheckPopupOpen();
    }

    private void PopupTransitionEnd(PopupInfo entry)
    {
        if (entry.OpenEnded)
        {
            return;
        }

        // Only the popup whose opening holds the lock gets here, so the stored callback is its own.
        entry.OpenEnded = true;
        IsTransition = false;
        var openComplete = _popupOpenComplete;
        _popupOpenComplete = null;
        if (entry.State == PopupState.Opening)
        {
            entry.State = PopupState.Open;
            entry.Shown = true;
            Report(TransitionChangeKind.PopupOpened, entry.sceneName);
            Guarded(openComplete);
        }

        CheckPopupOpen();
    }

    /// <summary>Closes the top popup; ignored while the lock is held.</summary>
    public void ClosePopupScene()
    {
        if (!IsTransition)
        {
            ClosePopup();
        }
    }

    /// <summary>Closes the top popup without testing the lock.</summary>
    public void ClosePopup()
    {
        if (PopupStack.Count == 0)
        {
            return;
        }

        var entry = PopupStack.Peek();
        if (entry.State == PopupState.Closing)
        {
            return;
        }

        IsTransition = true;

        // Closing a popup that is still opening: this close now holds the lock, a late open report is ignored.
        if (!entry.OpenEnded)
        {
            entry.OpenEnded = true;
            _popupOpenComplete = null;
        }

        entry.State = PopupState.Closing;
        var effect = FindTransition(entry.Scene);
        if (effect is not null)
        {
            effect.ExitEffect(() => ClosePopupEnded(entry));
        }
        else
        {
            ClosePopupEnded(entry);
        }
    }

    private void ClosePopupEnded(PopupInfo entry)
    {
        if (entry.CloseEnded)
        {
            return;
        }

        entry.CloseEnded = true;
        IsTransition = false;
        RemoveFromStack(entry);
        ReportClosed(entry);
        var closeCallback = entry.closeCallback;
        entry.closeCallback = null;
        if (closeCallback is not null)
        {
            Guarded(() => closeCallback(entry.sceneName));
        }

        UnloadPopupScene(entry);
        CheckPopupOpen();
    }

    /// <summary>
    /// Closes a popup by name wherever it is on the stack, without its close callback and without touching the
    /// lock; a popup still waiting in the queue runs its close callback once and never opens.
    /// </summary>
    public void ClosePopupScene(string sceneName)
    {
        PopupInfo? found = null;
        foreach (var entry in PopupStack)
        {
            // A popup already leaving through the top close is not closed twice.
            if (entry.sceneName == sceneName && entry.State != PopupState.Closing)
            {
                found = entry;
                break;
            }
        }

        if (found is not null)
        {
            RemoveFromStack(found);
            found.State = PopupState.Closing;
            var effect = FindTransition(found.Scene);
            if (effect is not null)
            {
                effect.ExitEffect(() => NamedCloseEnded(found));
            }
            else
            {
                NamedCloseEnded(found);
            }

            return;
        }

        PopupInfo? queued = null;
        foreach (var entry in OpenPopupQueue)
        {
            if (entry.sceneName == sceneName)
            {
                queued = entry;
                break;
            }
        }

        if (queued is null)
        {
            return;
        }

        var closeCallback = queued.closeCallback;
        queued.closeCallback = null;
        if (closeCallback is not null)
        {
            Guarded(() => closeCallback(sceneName));
        }

        var waiting = OpenPopupQueue.Where(e => e.sceneName != sceneName).ToArray();
        OpenPopupQueue.Clear();
        foreach (var e in waiting)
        {
            OpenPopupQueue.Enqueue(e);
        }
    }

    private void NamedCloseEnded(PopupInfo entry)
    {
        if (entry.CloseEnded)
        {
            return;
        }

        entry.CloseEnded = true;
        ReportClosed(entry);

        UnloadPopupScene(entry);
        BuiltInResources.ReleaseUnused();

        // Closed while still opening: the lock its opening took is freed here, once.
        if (!entry.OpenEnded)
        {
            entry.OpenEnded = true;
            _popupOpenComplete = null;
            IsTransition = false;
            CheckPopupOpen();
        }
    }

    /// <summary>Waits while the lock is held, then closes the top popup.</summary>
    public void ClosePopupSceneWait() => StartTask(ClosePopupWaitTask());

    private IEnumerator ClosePopupWaitTask()
    {
        while (IsTransition)
        {
            yield return null;
        }

        ClosePopup();
    }

    private void CheckPopupOpen()
    {
        if (OpenPopupQueue.Count > 0)
        {
            OpenPopup(OpenPopupQueue.Dequeue());
        }
    }

    private void RemoveFromStack(PopupInfo entry)
    {
        if (!PopupStack.Contains(entry))
        {
            return;
        }

        // In place, keeping every other entry where it was: the stack enumerates top first.
        var kept = PopupStack.Where(e => !ReferenceEquals(e, entry)).Reverse().ToArray();
        PopupStack.Clear();
        foreach (var e in kept)
        {
            PopupStack.Push(e);
        }
    }

    // The open popups' close callbacks do not run; their scenes go with the whole-scene load.
    private void EmptyPopupStack()
    {
        foreach (var entry in PopupStack)
        {
            ReportClosed(entry);
            entry.CloseEnded = true;
            entry.OpenEnded = true;
        }

        PopupStack.Clear();
    }

    private static void UnloadPopupScene(PopupInfo entry)
    {
        var scene = entry.Scene;
        if (scene is null || scene.State == SceneState.Unloaded)
        {
            return;
        }

        try
        {
            Scenes.UnloadAsync(scene);
        }
        catch (Exception)
        {
            EngineLog.Error(UnloadFailedMessage + entry.sceneName);
        }
    }

    private static TransitionBase? FindTransition(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        foreach (var obj in SceneObject.FindAllWithTag(TagName.Transition))
        {
            if (ReferenceEquals(obj.Scene, scene))
            {
                var effect = obj.GetComponent<TransitionBase>();
                if (effect is not null)
                {
                    return effect;
                }
            }
        }

        return null;
    }

    private static bool IsKnownScene(string sceneName)
    {
        if (!string.IsNullOrEmpty(sceneName) && Scenes.Catalogue.Contains(sceneName))
        {
            return true;
        }

        EngineLog.Error($"Scene '{sceneName}' is not in the scene catalogue.");
        return false;
    }

    // Callbacks of callers run inside the end steps: a failing one is reported and the steps go on.
    private static void Guarded(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void ReportClosed(PopupInfo entry)
    {
        if (entry.Shown)
        {
            entry.Shown = false;
            Report(TransitionChangeKind.PopupClosed, entry.sceneName);
        }
    }

    private static void Report(TransitionChangeKind kind, string sceneName)
    {
        var handlers = Changed;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<TransitionChange>)handler)(new TransitionChange(kind, sceneName));
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>One requested popup.</summary>
    public sealed class PopupInfo
    {
        public string sceneName;
        public Action? popupOpenComplete;
        public Action<string>? closeCallback;

        public PopupInfo(string sceneName, Action? popupOpenComplete, Action<string>? closeCallback)
        {
            this.sceneName = sceneName;
            this.popupOpenComplete = popupOpenComplete;
            this.closeCallback = closeCallback;
        }

        /// <summary>Where the popup is in its life.</summary>
        public PopupState State { get; internal set; }

        /// <summary>The popup's own scene instance, once its load was asked for.</summary>
        public Scene? Scene { get; internal set; }

        // Each end step acts once per entry, so a late report can never free a lock someone else holds.
        internal bool OpenEnded { get; set; }

        internal bool CloseEnded { get; set; }

        internal bool Shown { get; set; }
    }
}

public enum PopupState
{
    Queued,
    Opening,
    Open,
    Closing,
}

public enum TransitionChangeKind
{
    /// <summary>A whole scene, main screen or added scene is shown.</summary>
    Scene,
    PopupOpened,
    PopupClosed,
}

public readonly record struct TransitionChange(TransitionChangeKind Kind, string SceneName);
