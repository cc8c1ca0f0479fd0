namespace PuzzleBattle.Engine.Bundles;

/// <summary>An asset loaded from a bundle in the background.</summary>
public sealed class AssetBundleRequest : EngineOperation
{
    public object? Asset { get; private set; }

    public object[] AllAssets { get; private set; } = [];

    internal void Finish(object? asset, object[] all)
    {
        Asset = asset;
        AllAssets = all;
        Complete();
    }
}
