using PuzzleBattle.Engine.Bundles;

namespace BraskoSkeleton.AssetBundles;

/// <summary>Loads the bundle list of the manifest bundle and hands it to the manager.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type)
        : base(bundleName, assetName, type)
    {
    }

    public override bool Update()
    {
        base.Update();
        if (m_Request is { IsDone: true })
        {
            AssetBundleManager.SetManifest(GetAsset<AssetBundleManifest>());
            return false;
        }

        return true;
    }
}
