using System.Collections;

namespace BraskoSkeleton.AssetBundles;

/// <summary>
/// A load the manager advances each frame until <see cref="Update"/> answers false. A per-frame task can yield
/// it: the task waits while <see cref="IsDone"/> is false.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    /// <summary>True: advance again next frame; false: the manager drops it.</summary>
    public abstract bool Update();

    public abstract bool IsDone();

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }
}
