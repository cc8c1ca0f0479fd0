namespace BraskoSkeleton.AssetBundles;

/// <summary>A failed bundle download, as handed to the error handler.</summary>
public sealed class AssetBundleDownloadError
{
    public AssetBundleDownloadError(string assetBundleName, string message, string title)
    {
        AssetBundleName = assetBundleName;
        Message = message;
        Title = title;
    }

    public string AssetBundleName { get; }

    public string Message { get; }

    public string Title { get; }
}
