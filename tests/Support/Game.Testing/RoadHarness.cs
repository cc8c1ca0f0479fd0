using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Testing;

/// <summary>
/// The whole app on a manual clock against the real local server: a device (its data folder and preferences)
/// that can be started, crashed and started again. Frames of 1/60 s run while nothing is on the wire; network
/// and background waits pump zero-length frames, so no request times out for the test's speed.
/// </summary>
internal sealed class RoadHarness : IDisposable
{
    private readonly string _previousFolder = PersistentData.FolderPath;
    private readonly IDisposable _preferences;
    private readonly List<string> _trace = [];
    private bool _weeklyWindowsSeen = true;

    /// <summary>A harness whose home screen runs the tutorial's script for a new player only when <paramref name="tutorialScript"/> asks for it.
    /// The device has seen the weekly war's windows of the home chain (<see cref="ShowWeeklyWindowsAgain"/> undoes that).</summary>
    public RoadHarness(bool tutorialScript = false)
    {
        TutorialManager.IsScriptEnabled = tutorialScript;
        DataFolder = Directory.CreateTempSubdirectory("pb-road-").FullName;
        PersistentData.SetFolder(DataFolder);
        _preferences = Preferences.Use(Store);
        Server = new LocalGameServer().RecordRequests();
        Server.Start();
    }

    public string DataFolder { get; }

    /// <summary>Whether the home chain may show the announcements; off, each start counts them as shown in its run.</summary>
    public bool ShowsInformation { get; set; }

    public KeptPreferencesStore Store { get; } = new();

    public LocalGameServer Server { get; }

    public Host? Host { get; private set; }

    /// <summary>What was shown since the last <see cref="Start"/>: "scene X", "popup+ X", "popup- X".</summary>
    public IReadOnlyList<string> Trace => _trace;

    public string AssetsFolder => GameSettings.GetAssetsDataPath();

    public TransitionManager Transition => TransitionManager.Instance;

    /// <summary>Starts the app (after a crash of the previous run, when one runs) and waits for the title.</summary>
    public void Start()
    {
        EndHost();
        _trace.Clear();
        OutsideServices.Clear();
        Server.ClearRequests();
        if (_weeklyWindowsSeen)
        {
            PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.ZarnokWars1);
        }

        Host = new Host();

        // Listeners belong to the host they were added in: each run of the app gets its own.
        TransitionManager.Changed += Record;
        GameCatalogue.Register(Host, new GameOptions { LookupHostUrl = Server.BaseAddress });
        OpenInformation.isOpened = !ShowsInformation;
        UserDataManager.Instance.lastConnectDate = default;
        Host.Scenes.Load(SceneName.Boot);
        RunUntil(() => Shown(SceneName.Title) && Settled);
    }

    /// <summary>Forgets every explanation window seen, so the home chain shows the weekly war's pair again.</summary>
    public void ShowWeeklyWindowsAgain()
    {
        _weeklyWindowsSeen = false;
        Store.DeleteKey(PlayerPrefsData.Prefixed(PlayerPrefsData.KEY_TUTORIAL_POPUP));
    }

    public bool Settled => !Transition.IsTransition && Transition.PopupStack.Count == 0 && Transition.OpenPopupQueue.Count == 0;

    public bool Shown(string scene) => _trace.Contains("scene " + scene);

    /// <summary>The popup on top, once it has opened.</summary>
    public string? OpenPopup => Transition.PopupStack.Count > 0 && Transition.PopupStack.Peek().State == PopupState.Open && !Transition.IsTransition
        ? Transition.PopupStack.Peek().sceneName
        : null;

    /// <summary>The request of the message box on top, once it has opened.</summary>
    public PopupConfirmManager.ConfirmInfo? Box => OpenPopup == SceneName.Confirm ? Host!.FindFirst<PopupConfirmManager>()?.info : null;

    public void RunUntil(Func<bool> condition, float maxGameSeconds = 120f) =>
        WireFrames.Until(Host!, condition, (int)(maxGameSeconds * 60),
            () => "not reached; shown so far: " + string.Join(", ", _trace) + (Box is { } open ? "; box: " + open.messageText : ""),
            () => AssetCheck.Running > 0);

    /// <summary>Runs until the popup is open on top.</summary>
    public void WaitForPopup(string popup) => RunUntil(() => OpenPopup == popup);

    /// <summary>Waits for a box, checks its text and taps one of its buttons (named by its operation: OnYesButton taps "YesButton").</summary>
    public void AnswerBox(string message, Func<PopupConfirmManager, Action> button)
    {
        RunUntil(() => Box is not null);
        Assert.Equal(message, Box!.messageText);
        TapBox(Host!.FindAll<PopupConfirmManager>().First(m => m.SceneObject.Scene == Transition.PopupStack.Peek().Scene), button);
    }

    /// <summary>Taps the box's button named by its operation: OnYesButton taps "YesButton".</summary>
    public void TapBox(PopupConfirmManager box, Func<PopupConfirmManager, Action> button)
    {
        var name = button(box).Method.Name["On".Length..];
        Finger.Tap(Host!.FindAll<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.Scene == box.SceneObject.Scene));
    }

    public T Find<T>(string scene, string objectName)
        where T : Component =>
        Host!.FindAll<T>(includeInactive: true).FirstOrDefault(c => c.SceneObject.Name == objectName && c.SceneObject.Scene.Name == scene)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} '{objectName}' in {scene}; shown so far: " + string.Join(", ", _trace));

    /// <summary>The player's finger on the running app.</summary>
    public Finger Finger => new(Host!);

    /// <summary>Taps the button at its screen point, as a finger does; fails naming what took the tap when it does not reach the button.</summary>
    public void Press(string scene, string objectName) => Finger.Tap(Find<Button>(scene, objectName));

    public void Tap(string scene, string objectName) => Press(scene, objectName);

    public Button StartButton => Find<Button>(SceneName.Title, "StartButton");

    public void TapTitle() => Finger.Tap(StartButton);

    /// <summary>Taps the title, accepts the terms and registers <paramref name="name"/>.</summary>
    public void RegisterThroughPopups(string name = "劉備")
    {
        TapTitle();
        WaitForPopup(SceneName.Game_Contract);
        Press(SceneName.Game_Contract, "YesButton");
        WaitForPopup(SceneName.Name_Input);
        Find<InputField>(SceneName.Name_Input, "NameInput").Text = name;
        Press(SceneName.Name_Input, "RegisterButton");
    }

    /// <summary>Runs to the settled home screen; with the script on, a new player's home shows the tutorial's first page instead of its chain.</summary>
    public void RunToHome() => RunUntil(() => Shown(SceneName.Home) && (Settled || TutorialShown));

    /// <summary>The tutorial's first explanation stands alone over the home screen.</summary>
    public bool TutorialShown => OpenPopup == SceneName.Tutorial_Popup2 && Transition.PopupStack.Count == 1 && Transition.OpenPopupQueue.Count == 0;

    /// <summary>Server paths received since the start, in order, content files shortened to their keys.</summary>
    public List<string> Paths() => Server.Requests.Select(r => r.Path).ToList();

    public List<string> ContentFiles() =>
        Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("content/Android/ver_", StringComparison.Ordinal))
            .Select(p => p[(p.IndexOf('/', "content/Android/ver_".Length) + 1)..]).ToList();

    public PlayerState Player => Server.State.Find(int.Parse(PlayerPrefsData.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    public void Dispose()
    {
        TutorialManager.IsScriptEnabled = true;
        TransitionManager.Changed -= Record;
        EndHost();
        Server.Dispose();
        _preferences.Dispose();
        PersistentData.SetFolder(_previousFolder);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Ends the running app, as a player closing it does; a later <see cref="Start"/> starts it again.</summary>
    public void Stop() => EndHost();

    /// <summary>Ends the running app; the bundles it loaded go too (the bundle list outlives hosts).</summary>
    private void EndHost()
    {
        Host?.Dispose();
        Host = null;
        UnloadBundles();
    }

    internal static void UnloadBundles()
    {
        foreach (var bundle in PuzzleBattle.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles())
        {
            bundle.Unload(true);
        }
    }

    private void Record(TransitionChange change) => _trace.Add(TraceLines.Of(change));
}
