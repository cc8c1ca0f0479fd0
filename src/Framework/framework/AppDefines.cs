namespace PuzzleBattle.Framework;

public static class AppDefines
{
    public static readonly string AssetsBasePath = "/App/AssetBundles/";
}

/// <summary>Base of the data assets (text tables, unit offsets, example data).</summary>
public abstract class DataAssetBase
{
}
