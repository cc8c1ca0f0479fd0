using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework;

// Whole-scene loads: a scene replaces everything behind an effect, or "Main" with a screen onto it.
public sealed partial class TransitionManager
{
    /// <summary>Replaces the whole scene behind a black fade; with <paramref name="isMainScene"/>, loads "Main"
    /// and the scene onto it. Asked for while the lock is held, it waits for the lock unless a whole-scene change
    /// that has yet to load holds it.</summary>
    public void LoadSceneFadeEffect(string sceneName, bool isMainScene, Action? callBack)
    {
        if (!IsKnownScene(sceneName) || WaitsForLock(sceneName, true, callBack, then => FadeNow(sceneName, isMainScene, then)))
        {
            return;
        }

        FadeNow(sceneName, isMainScene, callBack);
    }

    private void FadeNow(string sceneName, bool isMainScene, Action? callBack)
    {
        IsMainScene = isMainScene;
        var fadeObject = new SceneObject("fadeTransition");
        fadeObject.MarkPersistent();
        var fade = fadeObject.AddComponent<TransitionFade>();
        LoadSceneEffect(fade, sceneName, callBack);
        EmptyPopupStack();
    }

    /// <summary>Replaces the whole scene behind the given effect; onto "Main" when <see cref="IsMainScene"/> is set.
    /// Asked for while the lock is held, it waits as <see cref="LoadSceneFadeEffect"/> does (and then plays behind a
    /// fade when the effect has gone meanwhile).</summary>
    public void LoadSceneEffect(TransitionBase transition, string sceneName, Action? callBack)
    {
        if (!transition.IsAlive())
        {
            EngineLog.Error($"No transition effect was given for the change to '{sceneName}'.");
            return;
        }

        if (!IsKnownScene(sceneName) || WaitsForLock(sceneName, true, callBack, then => EffectOrFadeNow(transition, sceneName, then)))
        {
            return;
        }

        EffectOrFadeNow(transition, sceneName, callBack);
    }

    private void EffectOrFadeNow(TransitionBase transition, string sceneName, Action? callBack)
    {
        if (!transition.IsAlive())
        {
            FadeNow(sceneName, IsMainScene, callBack);
            return;
        }

        if (!BeforeTransition(sceneName, callBack))
        {
            return;
        }

        _runningWholeScene = _wholeSceneAhead = true;
        LastAddSceneName = string.Empty;
        _addedScene = null;
        _transition = transition;
        transition.EnterEffect(() => StartTask(ReplaceTask()));
    }

    /// <summary>Replaces the whole scene at once, without effect.</summary>
    public void LoadScene(string sceneName, Action? callBack)
    {
        if (!IsKnownScene(sceneName) || WaitsForLock(sceneName, true, callBack, then => LoadScene(sceneName, then)) || !BeforeTransition(sceneName, callBack))
        {
            return;
        }

        BeginWholeSceneLoad();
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
        BeginWholeSceneLoad();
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
}
