namespace PuzzleBattle.Game.data;

/// <summary>Where the models find the bundle loader of the running host; the game connects it as it loads.</summary>
public static class BundleAssets
{
    public static Func<IBundleAssetLoader> Loader { get; internal set; } =
        () => throw new InvalidOperationException("No bundle loader is connected to the models.");
}
