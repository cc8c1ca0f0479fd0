namespace PuzzleBattle.Engine.Bundles;

/// <summary>A bundle opened in the background.</summary>
public sealed class AssetBundleCreateRequest : EngineOperation
{
    /// <summary>The bundle once done; nothing when the bytes were not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
