using System.Collections;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

// A change asked for while the lock is held is refused (logged, its callback never runs) unless waiting is safe,
// since a refusal strands the step that asked for it: a battle whose start was paid for, asked while "Loading"
// closes or while a screen switch that a tap began meanwhile runs.
// - A whole-scene change waits, except behind a whole-scene change that has not loaded its scene yet; it is dropped
//   once a whole-scene load begins before its turn, so it never outlives the scene it was asked from.
// - A screen switch or an added scene acts on the screen shown: it waits only behind a popup, and is dropped once any
//   scene, screen or added-scene change takes the lock before its turn. A lock held by hand (an animation that goes
//   on with the screen it plays on) refuses it, also when it was waiting.
// A repeat of the running change is refused; a repeat of a waiting one joins it. A dropped change is logged as refused.
public sealed partial class TransitionManager
{
    private readonly List<WaitingChange> _waitingChanges = [];

    // The target of the scene, screen or added-scene transition that holds the lock, or nothing.
    private string? _runningChange;

    // The transition that holds the lock is a whole-scene change, and it has not begun to load its scene yet.
    private bool _runningWholeScene;
    private bool _wholeSceneAhead;

    // How many scene, screen or added-scene transitions took the lock, and how many whole-scene loads began.
    private int _changesBegun;
    private int _wholeSceneLoadsBegun;

    // Set while a waiting change runs, so it goes ahead instead of waiting again.
    private bool _runningWaited;

    /// <summary>The targets of the changes waiting for the lock, in request order.</summary>
    internal IEnumerable<string> WaitingChanges => _waitingChanges.Select(c => c.SceneName);

    /// <summary>
    /// True when the change cannot run now and was taken care of: refused (logged, its callback dropped), joined to
    /// the same change waiting already (its callback runs with that one's end), or queued to run once the lock is
    /// free, in request order.
    /// </summary>
    private bool WaitsForLock(string sceneName, bool wholeScene, Action? callBack, Action<Action?> run)
    {
        if (_runningWaited)
        {
            return false;
        }

        if (!wholeScene && HeldByHand)
        {
            EngineLog.Info(BusyMessage);
            return true;
        }

        if (IsTransition && ((_runningChange == sceneName && _runningWholeScene == wholeScene) || (wholeScene ? _wholeSceneAhead : _runningChange is not null)))
        {
            EngineLog.Info(BusyMessage);
            return true;
        }

        if (_waitingChanges.Find(c => c.SceneName == sceneName && c.WholeScene == wholeScene) is { } same)
        {
            EngineLog.Info(BusyMessage);
            same.CallBack += callBack;
            return true;
        }

        if (!IsTransition && _waitingChanges.Count == 0)
        {
            return false;
        }

        var change = new WaitingChange(sceneName, wholeScene, wholeScene ? _wholeSceneLoadsBegun : _changesBegun, run) { CallBack = callBack };
        _waitingChanges.Add(change);
        StartTask(RunWhenFree(change));
        return true;
    }

    /// <summary>Whether a scene, screen or added-scene transition took the lock since <paramref name="changesBegun"/> was read.</summary>
    private bool ChangedSince(int changesBegun) => _changesBegun != changesBegun;

    private void BeginWholeSceneLoad()
    {
        _wholeSceneAhead = false;
        _wholeSceneLoadsBegun++;
    }

    private IEnumerator RunWhenFree(WaitingChange change)
    {
        while (IsTransition || !ReferenceEquals(_waitingChanges[0], change))
        {
            if (!change.WholeScene && HeldByHand)
            {
                _waitingChanges.Remove(change);
                EngineLog.Info(BusyMessage);
                yield break;
            }

            yield return null;
        }

        _waitingChanges.RemoveAt(0);
        if (change.Stamp != (change.WholeScene ? _wholeSceneLoadsBegun : _changesBegun))
        {
            EngineLog.Info(BusyMessage);
            yield break;
        }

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

    private sealed class WaitingChange(string sceneName, bool wholeScene, int stamp, Action<Action?> run)
    {
        public string SceneName { get; } = sceneName;

        public bool WholeScene { get; } = wholeScene;

        // What the change outlives no longer: the whole-scene loads, or the changes, begun when it was asked.
        public int Stamp { get; } = stamp;

        public Action<Action?> Run { get; } = run;

        public Action? CallBack { get; set; }
    }
}
