using PuzzleBattle.Engine;

namespace BraskoSkeleton.AssetBundles;

/// <summary>A marker component of the framework; it does nothing.</summary>
public sealed class AssetBundleChecker : Component
{
}
