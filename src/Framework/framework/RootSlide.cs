using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>What the slides of a screen and of the city share: the blocker, the curve and the roots' move frame by frame.</summary>
public static class RootSlide
{
    /// <summary>The blocker (made under <paramref name="owner"/> on first use) set invisible and catching taps.</summary>
    public static Image RaiseBlocker(Image? blocker, SceneObject owner)
    {
        blocker ??= TransitionSlide.CreateCollisionImage(owner);
        blocker.Color = PuzzleBattle.Engine.Color.White.WithAlpha(0f);
        blocker.RaycastTarget = true;
        return blocker;
    }

    /// <summary>The easing curve of the settings given, else of the shared settings.</summary>
    public static Curve CurveOf(UISettings? settings) => (settings ?? UISettings.Load()).TransformAnimation;

    /// <summary>
    /// The progress of a timed animation in game time (it follows the time scale): seconds since
    /// <paramref name="startTime"/> over <paramref name="duration"/>, capped at 1.
    /// </summary>
    public static float ProgressSince(float startTime, float duration) =>
        duration > 0f ? Math.Min((FrameTime.Time - startTime) / duration, 1f) : 1f;

    /// <summary>Puts every root still alive at that local position.</summary>
    public static void Place(SceneObject[] roots, Vector3 localPosition)
    {
        foreach (var root in roots)
        {
            if (root.IsAlive())
            {
                root.LocalPosition = localPosition;
            }
        }
    }

    /// <summary>
    /// One step a frame while the owner's progress is below 1 (an effect that starts again meanwhile moves its
    /// clock back); the frame after the step that reached 1 ends it, so the last pose is drawn before what follows.
    /// </summary>
    public static IEnumerator Run(Func<float> progress, Action step)
    {
        while (progress() < 1f)
        {
            step();
            yield return null;
        }
    }
}
