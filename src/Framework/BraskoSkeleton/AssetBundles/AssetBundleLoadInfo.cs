namespace BraskoSkeleton.AssetBundles;

/// <summary>One request of the simple loader: what to load, how to start it and whom to tell of a failure.</summary>
public sealed class AssetBundleLoadInfo
{
    public string assetBundleName = string.Empty;

    /// <summary>The asset's name; for a scene request, the scene's.</summary>
    public string assetName = string.Empty;

    public Action? loadAssetHandler;
    public Action? onFailedHandler;
    public int retryCount = 1;
    public bool isRegister;
}
