namespace PuzzleBattle.Game.data;

/// <summary>What the models ask of the bundle loader, which sits above them in content/.</summary>
public interface IBundleAssetLoader
{
    /// <summary>Starts loading the bundle, or does nothing when it is cached or on its way.</summary>
    void LoadAsset(string assetBundleName);

    /// <summary>Calls back with the asset once its bundle is loaded; with nothing when it cannot be had.</summary>
    void LoadAssetBundleAsync<T>(string assetBundlePath, string assetName, Action<T?> callback)
        where T : class;
}
