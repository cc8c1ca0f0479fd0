using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

// The popup stack and the queue of popups asked for while the lock is held.
public sealed partial class TransitionManager
{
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

        HoldLock(true);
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

        entry.OpenEnded = true;

        // A top close took over the lock while the popup was still opening: the open report still runs, once;
        // the lock and the queue stay with the close.
        if (entry.State != PopupState.Opening)
        {
            RunOpenCompleteAfterClose(entry);
            return;
        }

        // Only the popup whose opening holds the lock gets here, so the stored callback is its own.
        HoldLock(false);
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

        HoldLock(true);

        // Closing a popup that is still opening: this close now holds the lock. The open report is kept with the
        // entry, for the end of its enter effect or, at the latest, the end of this close.
        if (!entry.OpenEnded)
        {
            entry.OpenCompleteAfterClose = _popupOpenComplete;
            _popupOpenComplete = null;
        }

        entry.State = PopupState.Closing;
        PlayExit(entry, () => ClosePopupEnded(entry));
    }

    private void ClosePopupEnded(PopupInfo entry)
    {
        if (entry.CloseEnded)
        {
            return;
        }

        entry.CloseEnded = true;
        if (!entry.OpenEnded)
        {
            // The exit can end first (the enter's report comes a frame after both reach the end, and the
            // unload below would take the effect away): the open report runs now, still under the lock.
            entry.OpenEnded = true;
            RunOpenCompleteAfterClose(entry);
        }

        HoldLock(false);
        RemoveFromStack(entry);
        ReportClosed(entry);
        RunCloseCallback(entry);
        UnloadPopupScene(entry);
        CheckPopupOpen();
    }

    /// <summary>
    /// Closes a popup by name wherever it is on the stack, without its close callback and without touching the
    /// lock; a popup still waiting in the queue runs its close callback once and never opens.
    /// </summary>
    public void ClosePopupScene(string sceneName)
    {
        // A popup already leaving through the top close is not closed twice.
        var open = PopupStack.FirstOrDefault(e => e.sceneName == sceneName && e.State != PopupState.Closing);
        if (open is not null)
        {
            CloseByName(open);
        }
        else
        {
            DropQueued(sceneName);
        }
    }

    private void CloseByName(PopupInfo entry)
    {
        RemoveFromStack(entry);
        entry.State = PopupState.Closing;
        PlayExit(entry, () => NamedCloseEnded(entry));
    }

    // The first queued popup of that name hears its close; every one of that name leaves the queue.
    private void DropQueued(string sceneName)
    {
        var queued = OpenPopupQueue.FirstOrDefault(e => e.sceneName == sceneName);
        if (queued is null)
        {
            return;
        }

        RunCloseCallback(queued);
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
            HoldLock(false);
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

        // The unload takes effect frames later: until then the closed popup must not take the taps meant for what lies under it.
        foreach (var root in scene.GetRootObjects())
        {
            (root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>()).BlocksRaycasts = false;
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

    // The popup's exit effect, or straight to its end where it has none.
    private static void PlayExit(PopupInfo entry, Action ended)
    {
        var effect = FindTransition(entry.Scene);
        if (effect is not null)
        {
            effect.ExitEffect(ended);
        }
        else
        {
            ended();
        }
    }

    // Runs once: the callback is taken from the entry first.
    private static void RunCloseCallback(PopupInfo entry)
    {
        var closeCallback = entry.closeCallback;
        entry.closeCallback = null;
        if (closeCallback is not null)
        {
            Guarded(() => closeCallback(entry.sceneName));
        }
    }

    private static void RunOpenCompleteAfterClose(PopupInfo entry)
    {
        var openComplete = entry.OpenCompleteAfterClose;
        entry.OpenCompleteAfterClose = null;
        Guarded(openComplete);
    }

    private static void ReportClosed(PopupInfo entry)
    {
        if (entry.Shown)
        {
            entry.Shown = false;
            Report(TransitionChangeKind.PopupClosed, entry.sceneName);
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

        // The open report of a popup whose top close began before its enter effect ended.
        internal Action? OpenCompleteAfterClose { get; set; }
    }
}
