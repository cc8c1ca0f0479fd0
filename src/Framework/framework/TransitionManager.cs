using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>
/// Decides what is on the screen: whole scenes, main screens over "Main", added scenes and the popup stack,
/// each change played with a transition effect and guarded by one lock, <see cref="IsTransition"/>.
/// While the lock is held, scene and screen changes are refused or wait for it (see the waiting rules), popup
/// requests wait in a queue and a request to close the top popup is ignored.
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public sealed partial class TransitionManager : SingletonManager<TransitionManager>
{
    public const string TemplatePath = "Manager/Transition/TransitionManager";
    internal const string BusyMessage = " 遷移演出中です。";
    public const string UnloadFailedMessage = "Unloaded Scene: ";

    private Action? _transitionComplete;
    private Action? _popupOpenComplete;
    private TransitionBase? _transition;

    // Set from the start of a main-screen switch's leaving step until that switch takes the lock.
    private bool _switchLeaving;

    // The scene instance of LastAddSceneName, so the switch unloads that instance and no other.
    private Scene? _addedScene;

    /// <summary>Reports every change of what is shown (whole scene or main screen, popup opened, popup closed).</summary>
    public static event Action<TransitionChange>? Changed
    {
        add => ChangedListeners.Value += value;
        remove => ChangedListeners.Value -= value;
    }

    private static readonly HostLocal<Action<TransitionChange>?> ChangedListeners = new("TransitionManager.ChangedListeners", (Action<TransitionChange>?)null);

    /// <summary>The lock. Other parts may hold it by hand; releasing it by hand opens no queued popup.</summary>
    public bool IsTransition
    {
        get => _locked;
        set
        {
            _locked = value;
            if (!value)
            {
                _lockedByManager = false;
            }
        }
    }

    private bool _locked;

    // The lock was taken by one of the manager's own changes or popups, not only by hand.
    private bool _lockedByManager;

    /// <summary>Only a hand holds the lock: no change or popup of the manager's own does.</summary>
    private bool HeldByHand => _locked && !_lockedByManager;

    // The manager's own changes and popups take and free the lock here.
    private void HoldLock(bool held)
    {
        _locked = held;
        _lockedByManager = held;
    }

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
        _runningChange = sceneName;
        _changesBegun++;
        _transitionComplete = callBack;
        HoldLock(true);
        return true;
    }

    private void TransitionEnd()
    {
        HoldLock(false);
        _runningChange = null;
        _runningWholeScene = _wholeSceneAhead = false;
        Report(TransitionChangeKind.Scene, NowSceneName);
        Guarded(_transitionComplete);
        _transitionComplete = null;
        _transition = null;
        CheckPopupOpen();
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

    private static void Report(TransitionChangeKind kind, string sceneName)
    {
        var handlers = ChangedListeners.Value;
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
