/*
 * Waits for a bundle to become usable, then starts one asset request on it and exposes the result.
 * Update polls the manager and starts the request at most once, while the caller watches IsDone
 * and then reads GetAsset.
 */
using PuzzleBattle.Engine.Bundles;

namespace BraskoSkeleton.AssetBundles;

/// <summary>Loads one asset of a bundle once the bundle and its dependencies are loaded.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    public string m_AssetBundleName;
    public string m_AssetName;
    public Type m_Type;
    public AssetBundleRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    public override bool Update()
    {
        if (m_Request is not null)
        {
            return false;
        }

        if (AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName) is { } bundle)
        {
            m_Request = bundle.AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
            return false;
        }

        return true;
    }

    public override bool IsDone() => m_Request is { IsDone: true };

    /// <summary>
    /// A finished asset that is not a T gives null, just as an unfinished request does.
    /// </summary>
    public override T? GetAsset<T>()
        where T : class => m_Request is { IsDone: true } ? m_Request.Asset as T : null;
}
