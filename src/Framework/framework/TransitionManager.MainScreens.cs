using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework;

// Screens over "Main" and scenes laid over the current one.
public sealed partial class TransitionManager
{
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
            var changesBegun = _changesBegun;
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
            // switch waits for it instead of being refused, unless another change took the screen meanwhile
            // or a hand holds the lock.
            while (IsTransition)
            {
                if (HeldByHand)
                {
                    _switchLeaving = false;
                    EngineLog.Info(BusyMessage);
                    yield break;
                }

                yield return null;
            }

            _switchLeaving = false;
            if (ChangedSince(changesBegun))
            {
                EngineLog.Info(BusyMessage);
                yield break;
            }
        }

        if (!transition.IsAlive())
        {
            EngineLog.Error($"No transition effect was given for the switch to '{sceneName}'.");
            yield break;
        }

        if (!IsKnownScene(sceneName) || WaitsForLock(sceneName, false, null, _ => SwitchNow(transition, sceneName)))
        {
            yield break;
        }

        SwitchNow(transition, sceneName);
    }

    private void SwitchNow(TransitionBase transition, string sceneName)
    {
        // The effect of the screen that asked may have gone with it while the switch waited: the current screen's plays.
        if (!transition.IsAlive())
        {
            transition = FindTransition(_addedScene) ?? SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>()!;
            if (!transition.IsAlive())
            {
                EngineLog.Error($"No transition effect was left for the switch to '{sceneName}'.");
                return;
            }
        }

        if (!BeforeTransition(sceneName, null))
        {
            return;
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
        if (!IsKnownScene(sceneName) || WaitsForLock(sceneName, false, null, _ => TransitionAddScene(sceneName)) || !BeforeTransition(sceneName, null))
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
}
