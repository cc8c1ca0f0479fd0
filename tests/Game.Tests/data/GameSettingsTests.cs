/*
 * Checks the game's constants, the version, the server addresses and the device paths. The
 * settings and the data folder are static, so the constructor points them at example addresses and
 * a temporary folder before each test, and Dispose puts them back for the tests that follow.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.Tests.data;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-settings-");

    public GameSettingsTests()
    {
        PersistentData.SetFolder(_folder.Path);
        GameSettings.ApiUrl = "https://api.example.test/v1/";
        GameSettings.ResourceUrl = "https://cdn.example.test/res/";
    }

    public void Dispose()
    {
        GameSettings.ApiUrl = "";
        GameSettings.ResourceUrl = "";
        // The data folder is moved away before the temporary one is deleted, so the static setting
        // does not point at a folder that is gone.
        PersistentData.SetFolder(TestDataFolder.Path);
        _folder.Dispose();
    }

    [Fact]
    public void BuildConstants()
    {
        Assert.Equal(GameSettings.ConnectTarget.Release, GameSettings._connectTarget);
        Assert.Equal(6, GameSettings.DeckCapacity);
        Assert.Equal(
            new[] { 10000160, 10000170, 10000330, 20000020, 20000030, 20000180, 30000030, 30000050, 30000110, 40000060 },
            GameSettings.RandomUnitList);
        Assert.Equal("CheckData.json", GameSettings.AssetsCheckFileName);
        // The constant is a format string, so it is checked by filling in a number: 7 gives
        // "ver_7/".
        Assert.Equal("ver_7/", string.Format(System.Globalization.CultureInfo.InvariantCulture, System.Text.CompositeFormat.Parse(GameSettings.AssetsResourcesVerionPath), 7));
        Assert.Equal(new System.Numerics.Vector2(1136, 640), GameSettings.GetOrientation());
        Assert.False(string.IsNullOrEmpty(GameSettings.AppVersion));
    }

    [Fact]
    public void AppVersionIsWhatTheDeviceReports()
    {
        Assert.Equal(PuzzleBattle.Engine.Device.AppDevice.InstalledVersion, GameSettings.AppVersion);
        // A plus sign would bring build metadata into the version text.
        Assert.DoesNotContain("+", GameSettings.AppVersion, StringComparison.Ordinal);

        // With a host in place the version is read from its device at each call, so the change
        // made below shows at once.
        using var host = new PuzzleBattle.Engine.Host();
        var device = host.Device;
        Assert.Equal(PuzzleBattle.Engine.Device.AppDevice.InstalledVersion, device.AppVersion);
        device.AppVersion = "2.3.4";
        Assert.Equal("2.3.4", GameSettings.AppVersion);
    }

    /// <summary>
    /// Release and Staging both use the configured ApiUrl, while Develop has a constant address
    /// that ignores it.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.ConnectTarget.Release, "https://api.example.test/v1/")]
    [InlineData(GameSettings.ConnectTarget.Staging, "https://api.example.test/v1/")]
    [InlineData(GameSettings.ConnectTarget.Develop, GameSettings.DefaultDevelopApiUrl)]
    public void HostUrlFollowsTheConnectTarget(GameSettings.ConnectTarget target, string expected)
    {
        // The override lasts for the scope, which ends with the test, so other tests see the usual
        // target.
        using var scope = GameSettings.UseConnectTarget(target);
        Assert.Equal(target, GameSettings._connectTarget);
        Assert.Equal(expected, GameSettings.GetHostUrl());
    }

    [Fact]
    public void ContentAndDevicePaths()
    {
        Assert.Equal("https://cdn.example.test/res/Android/", GameSettings.GetAssetBundleDownloadPath());
        Assert.Equal(GameSettings.GetAssetBundleDownloadPath(), GameSettings.GetDownloadAssetsURL());
        // This path is joined with forward slashes and ends in one, unlike the master data folder
        // below.
        Assert.Equal(_folder.Path + "/data/DownloadData/", GameSettings.GetAssetsDataPath());
        Assert.Equal(Path.Combine(_folder.Path, "MasterData"), GameSettings.GetMasterDataFolderPath());

        Assert.Equal(Path.Combine(_folder.Path, "data", "DownloadData", "Text", "Data.dat"), GameSettings.GetAssetFilePath("Text/Data.dat"));
        Assert.Equal(Path.Combine(_folder.Path, "MasterData", "mst_unit_0.txt"), GameSettings.GetMasterDataFilePath("mst_unit_0.txt"));
        // Two steps up from data/DownloadData would reach the root of the data folder, where the
        // preferences could be overwritten, so the path is refused.
        Assert.Throws<UnsafePathException>(() => GameSettings.GetAssetFilePath("../../preferences.json"));
        // An absolute path would replace the folder altogether when combined, so it is refused as
        // well.
        Assert.Throws<UnsafePathException>(() => GameSettings.GetMasterDataFilePath("/etc/passwd"));
    }

    /// <summary>
    /// The names are folder names in the download address. A platform without bundles gives null,
    /// not a default.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "Android")]
    [InlineData(DevicePlatform.IPhone, "iOS")]
    [InlineData(DevicePlatform.WebGL, "WebGL")]
    [InlineData(DevicePlatform.Windows, "Windows")]
    [InlineData(DevicePlatform.MacOS, "OSX")]
    [InlineData(DevicePlatform.Linux, null)]
    [InlineData(DevicePlatform.Other, null)]
    public void AssetBundlePlatformNames(DevicePlatform platform, string? expected) =>
        Assert.Equal(expected, GameSettings.GetPlatformForAssetBundles(platform));
}
