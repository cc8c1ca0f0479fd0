using BraskoSkeleton.AssetBundles;
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.content;

/// <summary>
/// A host with the game's catalogue on a manual clock against the local server's content host, with a fresh
/// bundle cache and the framework's bundle manager reset. While a transfer is on the wire, <see cref="RunUntil"/>
/// pumps zero-length frames, so only <see cref="RunSeconds"/> lets game time pass during a held reply.
/// </summary>
internal sealed class FrameworkLoadHarness : IDisposable
{
    public const string Card = "example/prefabs/card_001";
    public const string CardCommon = "example/prefabs/card_common";
    public const string Manifest = FrameworkContent.Platform;

    private readonly string _previousResourceUrl = GameSettings.ResourceUrl;
    private readonly TempFolder _cache = new("pb-framework-");

    public FrameworkLoadHarness()
    {
        // The content names the game's and the framework's types; the game registers them before it opens a bundle.
        GameBundleTypes.Register();
        AssetBundleManager.ResetAll();
        Server = new LocalGameServer().RecordRequests();
        Server.Start();
        GameSettings.ResourceUrl = Server.ContentBaseAddress;
        Host = new Host();
        GameCatalogue.Register(Host);
        Host.BundleCache.Folder = _cache.Path;
        Host.Scenes.Catalogue.Register("Plain", _ => { });
        Host.Scenes.Load("Plain");
        Host.RunFrames(1);
        Log = EngineLog.Capture();
    }

    public Host Host { get; }

    public LocalGameServer Server { get; }

    public LogCapture Log { get; }

    public SimpleAssetBundleLoader Loader => SimpleAssetBundleLoader.Instance;

    /// <summary>Server paths of the framework's files fetched so far, shortened to bundle names.</summary>
    public List<string> Fetched() => Server.Requests.Select(r => r.Path).Where(p => p.StartsWith(FrameworkContent.RoutePrefix, StringComparison.Ordinal))
        .Select(p => p[FrameworkContent.RoutePrefix.Length..]).ToList();

    public void RunUntil(Func<bool> condition, float maxGameSeconds = 20f) =>
        WireFrames.Until(Host, condition, (int)(maxGameSeconds * 60), () => "not reached");

    /// <summary>Runs zero-length frames (no game time passes) until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition) => Poll.Until(condition, () => Host.Step(0f), "not reached while pumping");

    /// <summary>Runs frames of 1/60 s, the wire or not, until the condition holds.</summary>
    public void RunGameUntil(Func<bool> condition, float maxGameSeconds) => Host.RunUntil(condition, (int)(maxGameSeconds * 60), 1f / 60);

    /// <summary>Lets every transfer end on the wire without running a frame, so that they are all seen in the next one.</summary>
    public void SettleWire() => Poll.Until(() => HttpExchange.InFlight == 0, () => { }, "the transfers did not end");

    public void RunSeconds(float seconds, float delta = 1f / 60) => Host.RunForSeconds(seconds, delta);

    /// <summary>The loader's open retry dialog.</summary>
    public YesNoDialog? Dialog => SimpleAssetBundleLoader.IsExistInstance ? Loader.FailureDialog : null;

    public string DialogTitle => Dialog!.Frame!._titleLabel!.Text;

    public string DialogText => Dialog!._contentsText!.Text;

    public void Answer(bool yes)
    {
        var buttons = Dialog!.Frame!._buttonParent!.GetComponentsInChildren<PuzzleBattle.Engine.UI.Button>();
        Assert.True(buttons[yes ? 0 : 1].Press());
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Log.Dispose();
        foreach (var name in new[] { Card, CardCommon, "example/data", "example/title" })
        {
            ResourceManager.UnregisterAssetBundle(name);
        }

        AssetBundleManager.ResetAll();
        Host.Dispose();
        RoadHarness.UnloadBundles();
        Server.Dispose();
        GameSettings.ResourceUrl = _previousResourceUrl;
        _cache.Dispose();
    }
}
