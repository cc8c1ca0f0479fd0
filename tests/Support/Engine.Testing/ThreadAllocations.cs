namespace PuzzleBattle.Engine.Testing;

/// <summary>Counting what this thread allocates, as <see cref="GC.GetAllocatedBytesForCurrentThread"/> does, only truly.</summary>
public static class ThreadAllocations
{
    /// <summary>
    /// Call right before the count begins. While other threads allocate, the runtime may take back this thread's
    /// allocation context and count its unused rest (up to 8 KB) as allocated by this thread, at whatever point runs
    /// then. A collection takes it back with the count kept true, and code that allocates nothing never gets another.
    /// </summary>
    public static void ReturnContext() => GC.Collect(0);
}
