using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Game.content;

/// <summary>The game's and the framework's types that bundles may name: data assets and components of the content.</summary>
public static class GameBundleTypes
{
    private static int _registered;

    /// <summary>Registers once; safe to call from every entry that opens or builds bundles.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
        {
            return;
        }

        BundleTypes.RegisterData<MasterTextData>();
        BundleTypes.RegisterComponent<AnimationFlagEvent>();
        BundleTypes.RegisterComponent<AnimationSound>();
        BundleTypes.RegisterData<BraskoSkeleton.Example.ExampleData>();
        BundleTypes.RegisterComponent<BraskoSkeleton.AssetBundles.AssetBundleChecker>();
    }
}
