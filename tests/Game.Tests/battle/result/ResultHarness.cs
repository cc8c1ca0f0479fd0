using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.battle.result;

/// <summary>
/// The real "Game" and "Result" scenes against the real local server: a registered and logged-in player with the
/// sample tables and the text bundle, a deck of the three starting units filled to six with temporary units.
/// Frames of 1/60 s run while nothing is on the wire; network waits pump zero-length frames.
/// </summary>
internal sealed class ResultHarness : IDisposable
{
    public static readonly int[] Temporary = [10000010, 10000020, 10000170];

    private readonly RequestHarness _requests = new(TestCipherKeys.Settings);
    private readonly MasterFixture _master;
    private readonly WireClient _client;
    private readonly List<string> _trace = [];

    public ResultHarness(bool fullSlots = false)
    {
        _master = new MasterFixture(withHost: false).WithSample().Initialized();

        // The server made its bundles with its own keys when it started.
        using (CipherSettings.Use(Server.Ciphers))
        {
            var textKey = TextMasterDataManager.AssetBundleName;
            var path = GameSettings.GetAssetFilePath(textKey);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Server.Content.Get(textKey).Bytes);
            TextMasterDataManager.Instance.Initialize();
            _requests.Pump(() => ResourcesManager.Instance.Loder.LoderDataList.Count == 0);
        }

        _client = new WireClient(Server);
        _client.RegisterAndLogin();
        if (fullSlots)
        {
            for (var i = 0; i < TreasureEndpoints.SlotCount; i++)
            {
                TreasureEndpoints.Win(Player, 1);
            }
        }

        Model.loginResponse = _client.Login();
        Model.lastConnectDate = default;
        PlayerPrefsData.UserId = _client.UserId;
        Model.Initialize();
        Model.isTutorial = false;
        Model.attackCountry = 2;
        Model.deck[0].tempUnitData = Temporary
            .Select(id => new DeckUnitData { unitData = new APILoginData.UnitList { unit_id = id, unit_level = 1, score = 100 } }).ToArray();
        MissionManager.Instance.Initialize();
        TransitionManager.Changed += Record;
    }

    public Host Host => _requests.Host;

    public LocalGameServer Server => _requests.Server;

    public UserDataManager Model => UserDataManager.Instance;

    public PlayerState Player => Server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    public APILoginData.UserInfo Info => Model.loginResponse!.user_data.user_info;

    public List<PopupConfirmManager.ConfirmInfo> Boxes => _requests.Boxes;

    public IReadOnlyList<string> Trace => _trace;

    public ResultManager Result => ResultManager.Instance!;

    public TransitionManager Transition => TransitionManager.Instance;

    public int Sent(string path) => Server.Requests.Count(r => r.Path == path);

    /// <summary>Plays a battle on the server: score and erased icons, then time over; waits for "Result".</summary>
    public void PlayBattle(int score, params (int Unit, int Erased)[] erased)
    {
        var start = _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        DataMessenger.CreateInstance(start);
        Host.Scenes.Load(GameScene.Name);
        RunUntil(() => GameManager.Instance is { IsDestroyed: false, UnitController.IsBuilt: true });
        var manager = GameManager.Instance!;
        manager.ScoreController.AddScore(score);
        foreach (var (unit, count) in erased)
        {
            manager.AggregateController.ErasedIcon(unit, count);
        }

        manager.OnTimeOver();
        manager.TransitionResult();
        RunUntil(() => ResultManager.Instance is { IsDestroyed: false } && Settled);
    }

    /// <summary>Opens "Result" over an empty scene with a record of the test's own.</summary>
    public void OpenResult(GameResultMessenger record)
    {
        Host.Scenes.Catalogue.Register("Stage", _ => { });
        Host.Scenes.Load("Stage");
        DataMessenger.CreateInstance(record);
        Transition.TransitionAddScene(SceneName.Result);
        RunUntil(() => ResultManager.Instance is { IsDestroyed: false });
    }

    public bool Settled => !Transition.IsTransition && Transition.OpenPopupQueue.Count == 0;

    /// <summary>The popup on top once it has opened and no transition runs.</summary>
    public string? OpenPopup => Transition.PopupStack.Count > 0 && Transition.PopupStack.Peek().State == PopupState.Open && !Transition.IsTransition
        ? Transition.PopupStack.Peek().sceneName
        : null;

    public TreasureBoxObtainManager Reward => Component.FindFirst<TreasureBoxObtainManager>()!;

    /// <summary>Waits for the reward popup and taps one of its buttons by name.</summary>
    public TreasureBoxObtainManager.OpenParam PressReward(string button)
    {
        RunUntil(() => OpenPopup == SceneName.Treasure_Box_Obtain);
        var popup = Reward;
        var shown = popup.Param;
        new Finger(Host).Tap(ButtonIn(SceneName.Treasure_Box_Obtain, button));
        return shown;
    }

    public static Button ButtonIn(string scene, string name) =>
        Component.FindAll<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy && b.SceneObject.Scene.Name == scene);

    public void RunUntil(Func<bool> condition, int maxFrames = 3000) =>
        WireFrames.Until(Host, condition, maxFrames, () => "not reached; shown: " + string.Join(", ", _trace) + $"; boxes {Boxes.Count}");

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            RunUntil(() => HttpExchange.InFlight == 0);
            Host.Step(1f / 60f);
        }
    }

    public void Dispose()
    {
        TransitionManager.Changed -= Record;
        _client.Dispose();
        _master.Dispose();
        _requests.Dispose();
    }

    private void Record(TransitionChange change) => _trace.Add(App.Program.TraceLine(change));
}
