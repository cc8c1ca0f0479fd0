using System.Collections;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

// A scene, screen or added-scene change asked for while the lock is held waits for it instead of being refused:
// a refused change strands the step that asked for it (a battle whose start was paid for, a finished tutorial).
public sealed partial class TransitionManager
{
    private readonly List<WaitingChange> _waitingChanges = [];

    // The target of the scene, screen or added-scene transition that holds the lock, or nothing.
    private string? _runningChange;

    // Set while a waiting change runs, so it goes ahead instead of waiting again.
    private bool _runningWaited;

    /// <summary>The targets of the changes waiting for the lock, in request order.</summary>
    internal IEnumerable<string> WaitingChanges => _waitingChanges.Select(c => c.SceneName);

    /// <summary>
    /// True when the change cannot run now and was taken care of: it waits for the lock (changes run in request
    /// order, each once the lock is free), or it repeats a change to the same scene that runs or waits already and
    /// joins that one (its callback runs with that change's end).
    /// </summary>
    private bool WaitsForLock(string sceneName, Action? callBack, Action<Action?> run)
    {
        if (_runningWaited)
        {
            return false;
        }

        if (IsTransition && _runningChange == sceneName)
        {
            EngineLog.Info(BusyMessage);
            _transitionComplete += callBack;
            return true;
        }

        if (_waitingChanges.Find(c => c.SceneName == sceneName) is { } same)
        {
            EngineLog.Info(BusyMessage);
            same.CallBack += callBack;
            return true;
        }

        if (!IsTransition && _waitingChanges.Count == 0)
        {
            return false;
        }

        var change = new WaitingChange(sceneName, run) { CallBack = callBack };
        _waitingChanges.Add(change);
        StartTask(RunWhenFree(change));
        return true;
    }

    private IEnumerator RunWhenFree(WaitingChange change)
    {
        while (IsTransition || !ReferenceEquals(_waitingChanges[0], change))
        {
            yield return null;
        }

        _waitingChanges.RemoveAt(0);
        _runningWaited = true;
        try
        {
            change.Run(change.CallBack);
        }
        finally
        {
            _runningWaited = false;
        }
    }

    private sealed class WaitingChange(string sceneName, Action<Action?> run)
    {
        public string SceneName { get; } = sceneName;

        public Action<Action?> Run { get; } = run;

        public Action? CallBack { get; set; }
    }
}
