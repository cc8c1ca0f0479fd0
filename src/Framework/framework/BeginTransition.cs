using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>The boot step of the first scene: 60 frames per second, log output off, then the fade to "Title".</summary>
public sealed class BeginTransition : Component
{
    public const int TargetFrameRate = 60;

    protected override void OnStart() => StartTask(Boot());

    private static IEnumerator Boot()
    {
        FrameTime.TargetFrameRate = TargetFrameRate;
        EngineLog.OutputEnabled = false;

        // The first test is the manager's first use: it is built from its template here.
        while (TransitionManager.Instance.IsTransition)
        {
            yield return null;
        }

        TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);
    }
}
