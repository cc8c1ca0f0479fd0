/*
 * Runs a coroutine that stretches or squashes the page root vertically between half and full
 * height, leaving its opacity alone, and calls back once the progress reaches 1.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>A short fade of a page root, in game time.</summary>
public sealed class PageFadeTransition : TransitionBase
{
    public float seconds = 0.15f;
    public SceneObject? root;

    public override void EnterEffect(Action? onComplete) => Play(Fade(0f, 1f, onComplete));

    public override void ExitEffect(Action? onComplete) => Play(Fade(1f, 0f, onComplete));

    private IEnumerator Fade(float from, float to, Action? onComplete)
    {
        var start = FrameTime.Time;
        float t;
        do
        {
            t = ProgressSince(start, seconds);
            if (root is not null)
            {
                var s = from + ((to - from) * t);
                // Entering at t = 0.5 gives s = 0.5 and a height of 0.75.
                root.LocalScale = new Vector3(1f, 0.5f + (0.5f * s), 1f);
            }

            yield return null;
        }
        while (t < 1f);

        onComplete?.Invoke();
    }
}
