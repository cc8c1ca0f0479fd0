/*
 * Drives whole battles in the "Game" scene with taps, clock settings and app switches, while an
 * in-process server answers and records the requests. The constructor registers the scenes, loads
 * the master data and logs in; a test may then change the user model or the auto play flag before
 * it calls OpenBattle, which fetches the start reply, loads the scene and waits for the countdown.
 * From there a test alternates actions with RunUntil, because popups, scene changes and reports
 * take a varying number of frames, and then reads the manager, the clocks and the recorded
 * requests.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>Pause, retire, auto play and the attack banner in the real "Game" scene, against the real local server.</summary>
public sealed class BattleRoadTests : IDisposable
{
    private readonly Host _host = new();
    private readonly MasterFixture _master;
    private readonly LocalGameServer _server = new LocalGameServer(ciphers: TestCipherKeys.Settings).RecordRequests();
    private readonly WireClient _client;
    private readonly UserDataManager _model;
    /// <summary>
    /// Raised by the builder registered in the constructor, so zero means the result scene was not
    /// built during the test.
    /// </summary>
    private int _resultLoads;

    public BattleRoadTests()
    {
        GameCatalogue.Register(_host);
        // The result screen is built from the kit, and each build is counted, which lets a test
        // tell a battle that went on to its result from one that was left.
        _host.Scenes.Catalogue.Register(SceneName.Result, scene =>
        {
            SceneKit.BuildScreen(scene, SceneName.Result);
            _resultLoads++;
        });
        _master = new MasterFixture(withHost: false).WithSample().Initialized();
        _client = BattleLogin.LogIn(_server, out _model);
    }

    /// <summary>
    /// Looked up afresh on each use, so it is valid from the moment OpenBattle has loaded the scene
    /// until that scene goes; after a retire it must not be relied on.
    /// </summary>
    private GameManager Manager => GameManager.Instance!;

    public void Dispose()
    {
        // The flag is static and would outlive this test: left at true, the next battle opened in
        // the same process would start in auto play.
        AutoButtonController.AutoPlayOnStart = false;
        _client.Dispose();
        _server.Dispose();
        _master.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Counted from the server's record, so it shows what reached the server and not what the game
    /// believes it sent.
    /// </summary>
    private int Reports => _server.Requests.Count(r => r.Path == "game/end");

    private void OpenBattle()
    {
        // The reply has to be in the messenger before the scene loads, because the opening battle
        // takes it from there.
        DataMessenger.CreateInstance(_client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>());
        _host.Scenes.Load(GameScene.Name);
        // This wait comes first because the next one reads through Manager, which is null until
        // the scene's manager exists.
        _host.RunUntil(() => GameManager.Instance is { IsDestroyed: false, UnitController.IsBuilt: true }, 10);
        // Counting begins after the start animation, about two seconds of battle time, hence the
        // much larger limit.
        _host.RunUntil(() => Manager.TimeLimitController.IsCounting, 300);
    }

    /// <summary>
    /// The description is passed as a function, so its values are those of the moment it is called.
    /// The null-conditional reads keep it usable when no battle manager exists, as after leaving
    /// for home.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what) =>
        WireFrames.Until(_host, condition, 30000, () =>
            $"{what} (frame {_host.Clock.FrameCount}, {GameManager.Instance?.TimeLimitController.timeLimit} s left, finish {GameManager.Instance?.IsGameFinish}, ending {GameManager.Instance?.IsEnding}, pause {GameManager.Instance?.IsPause}, scale {_host.Clock.TimeScale})");

    private void Tap(Button button) => new Finger(_host).Tap(button);

    /// <summary>
    /// Single throws when no button or several match, so a popup should have finished its
    /// transition before its button is looked up. Filtering on IsInteractable leaves out buttons of
    /// the same name that can't be pressed.
    /// </summary>
    private Button ButtonNamed(string name) => _host.FindAll<Button>().Single(b => b.SceneObject.Name == name && b.IsInteractable());

    private bool IsOpen(string scene) => TransitionManager.Instance.PopupStack.Any(e => e.sceneName == scene);

    /// <summary>
    /// Counts the entries where IsOpen merely asks for one, so that a popup opened twice shows up
    /// as 2.
    /// </summary>
    private int Open(string scene) => TransitionManager.Instance.PopupStack.Count(e => e.sceneName == scene);

    [Fact]
    public void ThePauseButtonAndGoingToTheBackgroundFreezeTheBattleUntilItResumes()
    {
        OpenBattle();
        var clock = Manager.GameTimeController;
        // Read before the tap: the exact comparison further down then demands that neither opening
        // the popup nor the sixty background frames took anything off the countdown.
        var seconds = Manager.TimeLimitController.timeLimit;

        Tap(ButtonNamed("PauseButton"));
        RunUntil(() => IsOpen(SceneName.Ingame_Pause) && !TransitionManager.Instance.IsTransition, "the pause popup opens");
        Assert.True(Manager.IsPause);
        Assert.Equal(0f, clock.TimeScale);
        Assert.False(Manager.PuzzleController.SceneObject.ActiveInHierarchy);
        _host.Device.GoToBackground(); // already paused: no second popup
        _host.RunFrames(60);
        Assert.Equal(1, Open(SceneName.Ingame_Pause));
        Assert.Equal(seconds, Manager.TimeLimitController.timeLimit);
        _host.Device.ComeBack();

        Tap(ButtonNamed("ResumeButton"));
        RunUntil(() => !IsOpen(SceneName.Ingame_Pause) && !TransitionManager.Instance.IsTransition, "the pause popup closes");
        Assert.False(Manager.IsPause);
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(Manager.PuzzleController.SceneObject.ActiveInHierarchy);
        _host.RunFrames(30);
        Assert.True(Manager.TimeLimitController.timeLimit < seconds);

        _host.Device.GoToBackground();
        // One frame is enough for the pause flag, but the popup still has to open, so it gets a
        // wait of its own.
        _host.RunFrames(1);
        Assert.True(Manager.IsPause);
        RunUntil(() => IsOpen(SceneName.Ingame_Pause), "going to the background pauses");
        _host.Device.ComeBack();
        _host.RunFrames(30);
        Assert.True(Manager.IsPause); // coming back leaves the popup to the player
    }

    [Fact]
    public void RetiringLeavesForHomeAtNormalSpeedWithoutAnEndReport()
    {
        OpenBattle();
        // Starting from double speed gives the later check for 1 a meaning: leaving the battle has
        // to reset the engine clock.
        _host.Clock.TimeScale = 2f;
        Manager.PauseController.OnClickPauseButton();
        RunUntil(() => IsOpen(SceneName.Ingame_Pause) && !TransitionManager.Instance.IsTransition, "the pause popup opens");

        Tap(ButtonNamed("RetireButton"));
        RunUntil(() => IsOpen(SceneName.Confirm) && !TransitionManager.Instance.IsTransition, "the retire question");
        Tap(ButtonNamed("YesButton"));
        RunUntil(() => _host.Scenes.GetSceneByName(SceneName.Home) is not null && !TransitionManager.Instance.IsTransition, "home after the retire");

        Assert.Equal(1f, _host.Clock.TimeScale);
        Assert.Null(_host.Scenes.GetSceneByName(SceneName.Game));
        // Gives a late end report or result screen another 120 frames to appear before both are
        // checked to be zero.
        _host.RunFrames(120);
        Assert.Equal(0, Reports);
        Assert.Equal(0, _resultLoads);
    }

    [Fact]
    public void TheAutoButtonAsksFirstAndAYesPlaysOnAtDoubleSpeed()
    {
        OpenBattle();
        // Kept in a variable because ButtonNamed finds interactable buttons, and this one stops
        // being interactable once auto play is accepted.
        var auto = ButtonNamed("AutoButton");

        Tap(auto);
        Assert.True(Manager.IsPause);
        RunUntil(() => IsOpen(SceneName.Confirm) && !TransitionManager.Instance.IsTransition, "the auto question");
        Tap(ButtonNamed("NoButton"));
        RunUntil(() => !IsOpen(SceneName.Confirm) && !Manager.IsPause, "the box closes");
        Assert.False(Manager.IsPause);
        Assert.False(Manager.IsAutoMode);
        Assert.Equal(1f, _host.Clock.TimeScale);

        Tap(auto);
        RunUntil(() => IsOpen(SceneName.Confirm) && !TransitionManager.Instance.IsTransition, "the auto question again");
        Assert.True(Manager.IsPause);
        _host.Device.GoToBackground(); // the box pauses already: no pause popup over it
        _host.RunFrames(2);
        Assert.False(IsOpen(SceneName.Ingame_Pause));
        _host.Device.ComeBack();
        Tap(ButtonNamed("YesButton"));
        RunUntil(() => !IsOpen(SceneName.Confirm) && Manager.IsAutoMode, "the box closes");

        Assert.True(Manager.IsAutoMode);
        Assert.False(Manager.IsPause);
        // This is the engine clock of the host, which auto play doubles; the pause test reads the
        // battle's own GameTimeController instead.
        Assert.Equal(2f, _host.Clock.TimeScale);
        Assert.False(auto.Interactable);
        Assert.False(new Finger(_host).TryTap(auto)); // auto play stays on
        Assert.False(Manager.IsPause);
    }

    [Fact]
    public void AWholeBattleOnAutoPlayRunsToTimeOverAndReportsItsEnd()
    {
        // Must be set before the scene opens, as the name of the flag and the check after
        // OpenBattle both concern the start of the battle.
        AutoButtonController.AutoPlayOnStart = true;
        OpenBattle();
        Assert.True(Manager.IsAutoMode);
        var start = _host.Clock.FrameCount;

        // Waits for both signs of the end, since the request and the scene load may fall in
        // different frames.
        RunUntil(() => Reports > 0 && _resultLoads > 0, "the auto battle reaches its end report");

        Assert.True(Manager.IsGameFinish);
        Assert.Equal(1f, _host.Clock.TimeScale);
        var moves = Manager.AutoController.MoveCount;
        // A loose lower bound: it proves that auto play kept moving through the battle without
        // fixing a count that depends on the icons dealt.
        Assert.True(moves > 30, $"{moves} auto moves in {_host.Clock.FrameCount - start} frames");
        var erased = Manager.AggregateController.Param.UnitDeleteCount.Values.Sum();
        Assert.True(erased > 30, $"{erased} icons erased");
        // Single also proves that the end was reported once. The score is read back from the JSON
        // that was sent, so serialisation is covered too.
        var sent = JsonRecord.Read<APIGameEndData.RequestData>(_server.Requests.Single(r => r.Path == "game/end").Json)!;
        Assert.Equal(Manager.ScoreController.Score, sent.game_score);
        Assert.NotEmpty(sent.unit_exp_list);
    }

    [Theory]
    [InlineData(1, "ingame_attack_country_1")]
    [InlineData(2, "ingame_attack_country_2")]
    [InlineData(3, "ingame_attack_country_3")]
    public void TheBannerShowsTheAttackedCountrysEmblem(int country, string sprite)
    {
        // Set before OpenBattle so that the scene finds the country while it opens; the same holds
        // for the boss ids in the next test.
        _model.attackCountry = country;
        OpenBattle();
        var banner = _host.FindFirst<GameAttackCountryImageController>()!;

        Assert.Equal(sprite, banner.attackCountryImage!.Sprite!.Name);
        Assert.True(banner.attackCountryImage.SceneObject.ActiveInHierarchy);
        Assert.False(banner.attackBossNameText!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ARaidBossBattleNamesTheBossOverItsCountrysBackdrop()
    {
        _model.bossAttackBuildId = 2011;
        _model.bossUnitID = 30000500;
        OpenBattle();
        var banner = _host.FindFirst<GameAttackCountryImageController>()!;
        // The expected name comes from the master data, so the test fixes the wording around the
        // name and not the name itself.
        var boss = MasterDataManager.Instance.GetMasterUnitData(30000500)!;

        Assert.Equal("「" + boss.name + "」戦", banner.attackBossNameText!.Text);
        Assert.Equal("ingame_attack_boss_back_3", banner.attackBossBackImage!.Sprite!.Name);
        Assert.False(banner.attackCountryImage!.SceneObject.ActiveInHierarchy);
    }
}
