using PuzzleBattle.Engine.Bundles;

namespace BraskoSkeleton.AssetBundles;

/// <summary>A bundle with the number of holders that asked for it.</summary>
public sealed class LoadedAssetBundle
{
    public LoadedAssetBundle(AssetBundle assetBundle)
    {
        AssetBundle = assetBundle;
        ReferencedCount = 1;
    }

    public AssetBundle AssetBundle { get; }

    public int ReferencedCount { get; private set; }

    public int Retain() => ++ReferencedCount;

    public int Release() => --ReferencedCount;
}
