using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;

namespace BraskoSkeleton.Utility;

/// <summary>The folder name that bundles of a platform live under.</summary>
public static class PlatformHelper
{
    public const string AssetBundlesOutputPath = "AssetBundles";

    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => null,
    };

    /// <summary>The folder name of the platform the running host's device reports; nothing without a host.</summary>
    public static string? GetPlatformName() =>
        Host.Current is { IsDisposed: false } ? GetPlatformForAssetBundles(AppDevice.Current.Platform) : null;
}
