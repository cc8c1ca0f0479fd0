using System.Collections;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework.Extensions;

public static class ComponentDelayExtension
{
    /// <summary>
    /// Runs <paramref name="callBack"/> after <paramref name="waitTime"/> seconds of game time, as a task of
    /// <paramref name="component"/>: disabling or destroying the component ends it and the callback never runs.
    /// </summary>
    public static FrameTask DelayTime(this Component component, float waitTime, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartTask(DelayTimeSteps(waitTime, callBack));
    }

    /// <summary>The same wait as a step sequence, for callers that run it themselves.</summary>
    internal static IEnumerator DelayTimeSteps(float waitTime, Action? callBack)
    {
        yield return Wait.Seconds(waitTime);
        callBack?.Invoke();
    }
}
