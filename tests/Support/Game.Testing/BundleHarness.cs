using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Testing;

/// <summary>
/// The asset loader on the real engine and request engine, fetching from the real local server's content host,
/// with a fresh download folder of its own. Waits for worker threads and the network pump zero-length frames.
/// </summary>
internal sealed class BundleHarness : IDisposable
{
    private readonly TempFolder _folder = new("pb-bundles-");
    private readonly string _previousFolder = PersistentData.FolderPath;

    public BundleHarness()
    {
        PersistentData.SetFolder(_folder.Path);
        Requests = new RequestHarness();
        Host.Scenes.Catalogue.Register("Plain", _ => { });
        Manager = ResourcesManager.Instance;
    }

    public RequestHarness Requests { get; }

    public Host Host => Requests.Host;

    public LocalGameServer Server => Requests.Server;

    public ResourcesManager Manager { get; }

    public string DownloadFolder => GameSettings.GetAssetsDataPath();

    /// <summary>Puts the host's file of a bundle on the device, as a finished download would.</summary>
    public void Install(string key) => Write(key, Server.Content.Get(key).Bytes);

    public void Write(string key, byte[] bytes)
    {
        var path = GameSettings.GetAssetFilePath(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The check list the start-up road would hand over.</summary>
    public void UseServerCheckList() =>
        Manager.ResourcesList = Server.Content.Bundles.Select(b => b.ToEntry()).ToList();

    public void Pump(Func<bool> condition) => Requests.Pump(condition);

    /// <summary>Pumps until every load has ended.</summary>
    public void PumpLoads() => Pump(() => Manager.Loder.LoderDataList.Count == 0);

    public int Fetches(string key) => Server.Requests.Count(r => r.Path == Server.Content.RoutePath(key));

    public void Dispose()
    {
        if (ResourcesManager.IsExistInstance)
        {
            Manager.UnloadCacheAsset();
        }

        Requests.Dispose();
        PersistentData.SetFolder(_previousFolder);
        _folder.Dispose();
    }
}
