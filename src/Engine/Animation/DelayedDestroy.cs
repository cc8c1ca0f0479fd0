namespace PuzzleBattle.Engine.Animation;

/// <summary>Destroying after a delay in game time, whatever the object's activity.</summary>
public static class DelayedDestroy
{
    /// <summary>Destroys the object once <paramref name="seconds"/> of game time have passed (at the end of
    /// that frame). Hiding it meanwhile does not cancel the destroy.</summary>
    public static void DestroyAfter(this SceneObject o, float seconds) => Schedule(o, seconds);

    /// <summary>Recycles the object (see <see cref="SceneObject.Recycle"/>) once <paramref name="seconds"/> of game time
    /// have passed.</summary>
    public static void RecycleAfter(this SceneObject o, float seconds) => Schedule(o, seconds, recycle: true);

    private static void Schedule(EngineObject target, float seconds, bool recycle = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The delay must be a number of seconds.");
        }

        target.Host.Motion.ScheduleDestroy(target, target.Host.Clock.TimeAsDouble + Math.Max(seconds, 0f), recycle);
    }
}
