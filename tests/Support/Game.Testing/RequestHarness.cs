using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Testing;

/// <summary>
/// The real request engine on a manual-clock host, talking to the real local server over loopback. Network
/// waits pump zero-length frames (no game time passes); time-outs are driven by stepping the clock.
/// </summary>
internal sealed class RequestHarness : IDisposable
{
    private readonly IDisposable _preferences = Preferences.Use(new MemoryPreferencesStore());
    private readonly Action<PopupConfirmManager.ConfirmInfo> _boxSeen;

    /// <param name="ciphers">The server's cipher texts, when the test's client reads with others than the local server's.</param>
    public RequestHarness(CipherSettings? ciphers = null)
    {
        Host = new Host();
        GameCatalogue.Register(Host);
        Server = new LocalGameServer(ciphers: ciphers).RecordRequests();
        Server.Start();
        GameSettings.ApiUrl = Server.ApiBaseAddress;
        GameSettings.ResourceUrl = Server.ContentBaseAddress;
        APIGetUrl.LookupHostUrl = Server.BaseAddress;
        var user = UserDataManager.Instance;
        user.loginResponse = null;
        user.clientDBVersion = 0;
        user.lastConnectDate = default;
        Manager = ConnectionManager.Instance;
        _boxSeen = Boxes.Add;
        ConnectionScreens.BoxRequested += _boxSeen;
        TransitionManager.Changed += RecordScene;
    }

    public Host Host { get; }

    public LocalGameServer Server { get; }

    public ConnectionManager Manager { get; }

    public List<PopupConfirmManager.ConfirmInfo> Boxes { get; } = [];

    /// <summary>Addresses handed to the device browser.</summary>
    public IReadOnlyList<string> Browsed => Engine.Device.AppDevice.Current.OpenedUrls;

    /// <summary>Whether the "Loading" popup is open, opening or waiting to open.</summary>
    public bool LoadingUp =>
        TransitionManager.Instance.PopupStack.Concat(TransitionManager.Instance.OpenPopupQueue).Any(p => p.sceneName == SceneName.Loading);

    /// <summary>Times the whole scene "Title" was shown.</summary>
    public int TitleReturns { get; private set; }

    /// <summary>Runs two seconds of frames so fades finish; only while no request waits.</summary>
    public void Settle() => Host.RunFrames(120);

    /// <summary>The requests the server received for one path.</summary>
    public List<ReceivedRequest> Received(string path) => Server.Requests.Where(r => r.Path == path).ToList();

    /// <summary>Sends through the connection manager and records what the handlers got.</summary>
    public Outcome<T> Send<T>(HTTPClient<T> client) where T : class, new()
    {
        var outcome = new Outcome<T>();
        client.ConnectSuccessHandler += outcome.Successes.Add;
        client.ConnectFailedHandler += outcome.Failures.Add;
        Manager.Request(client);
        return outcome;
    }

    /// <summary>Sends and pumps until a handler ran or a box was asked for.</summary>
    public Outcome<T> SendAndWait<T>(HTTPClient<T> client) where T : class, new()
    {
        var boxes = Boxes.Count;
        var outcome = Send(client);
        Pump(() => outcome.Ended || Boxes.Count > boxes);
        return outcome;
    }

    /// <summary>Runs zero-length frames until the condition holds; bounded so a hang fails.</summary>
    public void Pump(Func<bool> condition) => Poll.Until(condition, () => Host.Step(0f), "the request did not get there");

    /// <summary>Lets <paramref name="seconds"/> of real time pass on the host's clock in frames of 0.5 s.</summary>
    public void Advance(float seconds)
    {
        for (var passed = 0f; passed < seconds; passed += 0.5f)
        {
            Host.Step(0.5f);
        }
    }

    public void Dispose()
    {
        ConnectionScreens.BoxRequested -= _boxSeen;
        TransitionManager.Changed -= RecordScene;
        Server.Dispose();
        Host.Dispose();
        _preferences.Dispose();
    }

    private void RecordScene(TransitionChange change)
    {
        if (change.Kind == TransitionChangeKind.Scene && change.SceneName == SceneName.Title)
        {
            TitleReturns++;
        }
    }

    public sealed class Outcome<T>
    {
        public List<T> Successes { get; } = [];

        public List<Error> Failures { get; } = [];

        public bool Ended => Successes.Count + Failures.Count > 0;
    }
}
