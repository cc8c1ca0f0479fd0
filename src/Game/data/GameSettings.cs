using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.data;

/// <summary>App-wide settings: the server environment, base addresses, content and device paths, deck constants.</summary>
public static class GameSettings
{
    public enum ConnectTarget
    {
        Develop = 0,
        Staging = 1,
        Release = 2,
    }

    public enum Orientation
    {
        Horizontal = 0,
        Verical = 1,
    }

    public const string AssetsCheckFileName = APICheckJsonDownloadData.url;

    public const string AssetsResourcesVerionPath = "ver_{0}/";

    public const string AssetBundleSavePath = "data/DownloadData/";

    public const string MasterDataFolderName = "MasterData";

    public const int DeckCapacity = 6;

    /// <summary>Where the development server answers when the connect target is <see cref="ConnectTarget.Develop"/>.</summary>
    public const string DefaultDevelopApiUrl = "http://127.0.0.1:5080/";

    // The host's settings, in one slot (the App gives them in its options; tests set them); written on the host's
    // main thread and kept across a restart in place.
    private static readonly HostLocal<Settings> State = new("GameSettings", static () => new Settings(), HostSlotLife.Kept);

    private static ConnectTarget _target
    {
        get => State.Value.Target;
        set => State.Value.Target = value;
    }

    private static string _apiUrl
    {
        get => State.Value.ApiUrl;
        set => State.Value.ApiUrl = value;
    }

    private static string _resourceUrl
    {
        get => State.Value.ResourceUrl;
        set => State.Value.ResourceUrl = value;
    }

    private static string _developApiUrl
    {
        get => State.Value.DevelopApiUrl;
        set => State.Value.DevelopApiUrl = value;
    }

    /// <summary>Unit ids from which the battle launch draws stand-by units for empty deck slots, in this order.</summary>
    public static IReadOnlyList<int> RandomUnitList { get; } = Array.AsReadOnly(new[]
    {
        10000160, 10000170, 10000330, 20000020, 20000030, 20000180, 30000030, 30000050, 30000110, 40000060,
    });

    /// <summary>The server environment of this build; fixed for a run (tests swap it with <see cref="UseConnectTarget"/>).</summary>
    public static ConnectTarget _connectTarget => _target;

    public static Orientation orientation => Orientation.Horizontal;

    /// <summary>API base address, ending with "/", as the address lookup gives it.</summary>
    public static string ApiUrl
    {
        get => _apiUrl;
        set => _apiUrl = value ?? string.Empty;
    }

    /// <summary>Content base address, ending with "/", as the address lookup gives it.</summary>
    public static string ResourceUrl
    {
        get => _resourceUrl;
        set => _resourceUrl = value ?? string.Empty;
    }

    /// <summary>API base used under <see cref="ConnectTarget.Develop"/>; a setting of the host.</summary>
    public static string DevelopApiUrl
    {
        get => _developApiUrl;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _developApiUrl = value;
        }
    }

    /// <summary>Where the help screen's enquiry mail goes.</summary>
    public const string DefaultSupportMailAddress = "support@puzzlebattle.example";

    private static string _supportMailAddress
    {
        get => State.Value.SupportMailAddress;
        set => State.Value.SupportMailAddress = value;
    }

    /// <summary>The support mail address of the enquiry mail; a setting of the host.</summary>
    public static string SupportMailAddress
    {
        get => _supportMailAddress;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _supportMailAddress = value;
        }
    }

    /// <summary>The application's version as the device reports it for the installed package.</summary>
    public static string AppVersion =>
        Host.Current is { IsDisposed: false } host ? host.Device.AppVersion : AppDevice.InstalledVersion;

    /// <summary>Runs under another connect target until the returned scope is disposed; for tests.</summary>
    public static IDisposable UseConnectTarget(ConnectTarget target)
    {
        var previous = _target;
        _target = target;
        return new Restore(() => _target = previous);
    }

    /// <summary>The base of every API request.</summary>
    public static string GetHostUrl() => _connectTarget == ConnectTarget.Develop ? DevelopApiUrl : ApiUrl;

    /// <summary>The folder of asset files on the content host; "Android/" on every platform.</summary>
    public static string GetAssetBundleDownloadPath() => ResourceUrl + "Android/";

    public static string GetDownloadAssetsURL() => GetAssetBundleDownloadPath();

    /// <summary>The folder of downloaded asset files and the stored check list; ends with "/".</summary>
    public static string GetAssetsDataPath() => PersistentData.FolderPath + "/" + AssetBundleSavePath;

    public static string GetMasterDataFolderPath() => Path.Combine(PersistentData.FolderPath, MasterDataFolderName);

    /// <summary>
    /// The device path of an asset file named by a check list entry or a bundle key (relative, such as "Text/Data.dat");
    /// a rooted key or one that climbs out of the download folder is refused.
    /// </summary>
    /// <exception cref="UnsafePathException">The key would leave the download folder.</exception>
    public static string GetAssetFilePath(string relativePath) => PathGuard.Combine(GetAssetsDataPath(), relativePath);

    /// <summary>The device path of a master file by its name from the server, guarded like <see cref="GetAssetFilePath"/>.</summary>
    /// <exception cref="UnsafePathException">The name would leave the master folder.</exception>
    public static string GetMasterDataFilePath(string fileName) => PathGuard.Combine(GetMasterDataFolderPath(), fileName);

    public static string? GetPlatformForAssetBundles(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => "Android",
        DevicePlatform.IPhone => "iOS",
        DevicePlatform.WebGL => "WebGL",
        DevicePlatform.Windows => "Windows",
        DevicePlatform.MacOS => "OSX",
        _ => null,
    };

    public static string? GetPlatformName() => GetPlatformForAssetBundles(DevicePlatforms.Running);

    public static Vector2 GetOrientation() =>
        orientation == Orientation.Horizontal ? new Vector2(1136, 640) : new Vector2(640, 1136);

    private sealed class Settings
    {
        public ConnectTarget Target = ConnectTarget.Release;
        public string ApiUrl = string.Empty;
        public string ResourceUrl = string.Empty;
        public string DevelopApiUrl = DefaultDevelopApiUrl;
        public string SupportMailAddress = DefaultSupportMailAddress;

        public override string ToString() =>
            $"connect target {Target}, API {ApiUrl}, content {ResourceUrl}, development API {DevelopApiUrl}, support mail {SupportMailAddress}";
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose() => Interlocked.Exchange(ref _restore, null)?.Invoke();
    }
}

/// <summary>The platforms a build can run on, as the asset bundle folders name them.</summary>
public enum DevicePlatform
{
    Other = 0,
    Android,
    IPhone,
    WebGL,
    Windows,
    MacOS,
    Linux,
}

public static class DevicePlatforms
{
    /// <summary>The platform this process runs on.</summary>
    public static DevicePlatform Running =>
        OperatingSystem.IsAndroid() ? DevicePlatform.Android
        : OperatingSystem.IsIOS() ? DevicePlatform.IPhone
        : OperatingSystem.IsBrowser() ? DevicePlatform.WebGL
        : OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : DevicePlatform.Other;
}
