/*
 * Adds typed access to the loaded asset to a load operation.
 */
namespace BraskoSkeleton.AssetBundles;

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>()
        where T : class;
}
