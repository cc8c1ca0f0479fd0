/*
 * Checks the way from time over to the result scene: the wait for the board, the end report, the
 * merge of its reply and the record handed to Result. Tests usually open the battle scene with or
 * without a start reply, feed the tallies, end the battle and run frames until the substitute
 * Result scene loads. That scene's builder captures the handed-over record and counts its loads,
 * while message boxes are collected from a static event. One test taps the tutorial's flash icon,
 * and another drives the score controller alone.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>The battle's end road in the real "Game" scene, reporting to the real local server.</summary>
public sealed class GameEndRoadTests : IDisposable
{
    private const int Leader = 10000160;
    private const int Second = 20000020;
    private const int Third = 30000030;
    private const int Substitute = BattleLogin.Substitute;
    private const string GuidePopup = "TutorialGuide";

    private readonly Host _host = new();
    private readonly MasterFixture _master;
    /// <summary>
    /// Requests are recorded so that the tests can read the report as it was sent, not as the
    /// battle meant it.
    /// </summary>
    private readonly LocalGameServer _server = new LocalGameServer(ciphers: TestCipherKeys.Settings).RecordRequests();
    private readonly WireClient _client;
    private readonly List<PopupConfirmManager.ConfirmInfo> _boxes = [];
    private readonly Action<PopupConfirmManager.ConfirmInfo> _boxSeen;
    private readonly UserDataManager _model;
    /// <summary>
    /// The record as Result finds it while loading; null until then, or if none was handed over.
    /// </summary>
    private GameResultMessenger? _resultRecord;
    private int _resultLoads;

    public GameEndRoadTests()
    {
        GameCatalogue.Register(_host);
        // Registered in place of a full result screen: it reads the messenger at the moment the
        // scene is built, as the real receiver would need it.
        _host.Scenes.Catalogue.Register(SceneName.Result, scene =>
        {
            SceneKit.BuildScreen(scene, SceneName.Result);
            _resultRecord = DataMessenger.GetMessage<GameResultMessenger>();
            _resultLoads++;
        });
        _host.Scenes.Catalogue.Register(GuidePopup, scene => SceneKit.BuildPopup(scene, GuidePopup));
        // The host already exists, so the master fixture must not bring its own.
        _master = new MasterFixture(withHost: false).WithSample().Initialized();
        _client = BattleLogin.LogIn(_server, out _model);
        _boxSeen = _boxes.Add;
        // The event is static and outlives the test, so Dispose has to remove this same handler.
        ConnectionScreens.BoxRequested += _boxSeen;
    }

    /// <summary>
    /// Usable after OpenBattle, which waits until the manager exists.
    /// </summary>
    private GameManager Manager => GameManager.Instance!;

    private GameAggregateController Tallies => Manager.AggregateController;

    private APILoginData.UserInfo Info => _model.loginResponse!.user_data.user_info;

    public void Dispose()
    {
        ConnectionScreens.BoxRequested -= _boxSeen;
        _client.Dispose();
        _server.Dispose();
        _master.Dispose();
        _host.Dispose();
    }

    private APIGameStartData.ResponseData StartOnServer() =>
        _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();

    /// <summary>
    /// Loads the battle scene and waits until its units are built. A start reply is posted before
    /// the load so that the battle can find it; with null the battle runs without a play_id and
    /// later reports nothing.
    /// </summary>
    private void OpenBattle(APIGameStartData.ResponseData? start)
    {
        if (start is not null)
        {
            DataMessenger.CreateInstance(start);
        }

        _host.Scenes.Load(GameScene.Name);
        // An instance that is already destroyed does not count, so a manager left from an earlier
        // battle cannot end the wait.
        _host.RunUntil(() => GameManager.Instance is { IsDestroyed: false, UnitController.IsBuilt: true }, 10);
    }

    /// <summary>Time over as the countdown ends it, then the time-over effect's end.</summary>
    private void EndBattle()
    {
        Manager.OnTimeOver();
        Manager.TransitionResult();
    }

    /// <summary>Runs frames of a sixtieth of a second until the condition holds; the clock stands while the server answers.</summary>
    private void RunUntil(Func<bool> condition) =>
        WireFrames.Until(_host, condition, 6000, () =>
            $"the end road did not get there ({_boxes.Count} boxes, {_resultLoads} result loads, {_server.Requests.Count(r => r.Path == "game/end")} reports)");

    /// <summary>
    /// Gives the battle a fixed outcome shared by several tests: score 123456, 82 raw coins, and
    /// 225 icons for the leader (3 + 222), 5 for the second unit, 4 for the substitute and 2 for
    /// the third.
    /// </summary>
    private void PlayTallies()
    {
        Manager.ScoreController.AddScore(123456);
        Tallies.ErasedIcon(Leader, 3);
        Tallies.SkillErasedIcon(Leader, 222);
        Tallies.ErasedIcon(Second, 5);
        Tallies.Chained(25);
        Tallies.ErasedIcon(Substitute, 4);
        Tallies.SkillErasedIcon(Third, 2);
        Tallies.UseActiveSkill(Leader);
        Tallies.ContributeUp = 5000;
    }

    [Fact]
    public void TheEndReportCarriesTheBattleAndItsReplyReachesTheModelAndTheResultScene()
    {
        var start = StartOnServer();
        // The raid targets are set on the model, from where the report has to pick them up.
        _model.bossAttackRaidId = 1;
        _model.bossAttackBuildId = 2011;
        OpenBattle(start);
        PlayTallies();

        // The board and the fever write theirs during play.
        Manager.GameEndRequest.chain_count = 14;
        Manager.GameEndRequest.fever_count = 2;
        EndBattle();
        // The report, its reply and the merge all lie before the load, so the checks below see the
        // finished state.
        RunUntil(() => _resultLoads > 0);
        // Single also proves that the battle was reported once.
        var sent = JsonRecord.Read<APIGameEndData.RequestData>(_server.Requests.Single(r => r.Path == "game/end").Json)!;
        Assert.Equal((start.play_id, 123456, 10 + 50 + 2 + 20, 5000, 2), (sent.play_id, sent.game_score, sent.coin_count, sent.contribute_up, sent.attack_country));
        Assert.Equal((1, 2011, 14, 2), (sent.boss_attack_raid_id, sent.boss_attack_build_id, sent.chain_count, sent.fever_count));
        // The substitute's 4 icons are left out of the report, though the result record below
        // still counts them.
        Assert.Equal([(Leader, 225, 1), (Second, 5, 0), (Third, 2, 0)], sent.unit_exp_list.Select(u => (u.unit_id, u.exp, u.skill_count)));

        // The third unit's skill raises the experience rate by 1000; no unit raises the coins'.
        Assert.Equal((11000, 10000), (Tallies.ExpGainRate, Tallies.CoinGainRate));
        // The coin rate of 10000 stands for one times, so the 82 raw coins are credited unchanged.
        Assert.Equal(1000 + 82, Info.silver_num);
        Assert.Equal((1, 10 + 12, 4), (Info.level, Info.exp, Info.stamina));
        Assert.Equal(247, _model.deck[0].deckUnitData[0].unitData.exp); // 225 erased icons at 11000, as the server credits them

        var record = Assert.IsType<GameResultMessenger>(_resultRecord);
        // Result receives the battle's own tally object, completed with the reply, rather than a
        // copy.
        Assert.Same(Tallies.Param, record);
        Assert.Equal(123456, record.Score);
        Assert.Equal(82, record.Coin);
        Assert.Equal(247, record.ExpGain[Leader]); // the gain credited, shown as it is
        Assert.Equal(new Dictionary<int, int> { [Leader] = 225, [Second] = 5, [Substitute] = 4, [Third] = 2 }, record.UnitDeleteCount);
        Assert.Equal(1, record.UseSkillCount[Leader]);
        // The server's bonus comes from the deck's skills, and no unit of this deck raises it.
        Assert.Equal((true, false, 123), (record.IsNewRecordFlag, record.IsRightAwayOpenFlag, record.Contribute));
        Assert.Equal(1, record.PreviousPlayerLevel);
        Assert.Equal(3, record.GameEndResponse.unit_list.Length);
        Assert.Equal("123,456", Manager.ScoreController.text!.Text);
        Assert.Empty(_boxes);
    }

    [Fact]
    public void ACoinSkillsRateIsCreditedOnceTheResultShowsIt()
    {
        // The server finds the deck's coin skill (+1000 at skill level 1) as the battle does.
        var player = _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        var user = player.user_data;
        user.unit_list = [.. user.unit_list, new APILoginData.UnitList { unit_id = 20000010, unit_level = 1, skill_level = 1 }];
        user.unit_deck.deck_list[0].deck_set_list[3] = 20000010;
        // Committed before the start call, so the server sees the changed deck for the whole play.
        _server.State.Commit(player);
        OpenBattle(StartOnServer());
        PlayTallies();
        // Set by hand to match the server's skill: 10000 + 1000.
        Tallies.CoinGainRate = 11000;

        EndBattle();
        RunUntil(() => _resultLoads > 0);

        // 82 raw coins sent, 90 shown, 90 added on both sides.
        Assert.Equal(82, JsonRecord.Read<APIGameEndData.RequestData>(_server.Requests.Single(r => r.Path == "game/end").Json)!.coin_count);
        // 82 × 11000 / 10000 = 90.2, cut to 90. Sending the raw 82 keeps the rate from being
        // applied twice.
        Assert.Equal(90, _resultRecord!.Coin);
        Assert.Equal(1000 + 90, Info.silver_num);
        Assert.Equal(1000 + 90, _server.State.Find(player.user_id)!.user_data.user_info.silver_num);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAStartReplyOrInTheTutorialNothingIsSentAndResultGetsAnEmptyRecord(bool tutorial)
    {
        // The tutorial case does have a start reply, so the tutorial flag alone must stop the
        // report there.
        OpenBattle(tutorial ? StartOnServer() : null);
        _model.isTutorial = tutorial;
        PlayTallies();
        // Shows that the coins on the result still follow the rate without a report: 82 × 1.5 =
        // 123.
        Tallies.CoinGainRate = 15000;

        EndBattle();
        RunUntil(() => _resultLoads > 0);

        Assert.DoesNotContain(_server.Requests, r => r.Path == "game/end");
        var record = _resultRecord!;
        Assert.Equal((true, false, 0), (record.IsNewRecordFlag, record.IsRightAwayOpenFlag, record.Contribute));
        Assert.Empty(record.ExpGain);
        Assert.Empty(record.GameEndResponse.unit_list);
        Assert.Empty(record.GameEndResponse.present_list);
        Assert.Equal(123, record.Coin);
        // The 123 coins are shown but not credited.
        Assert.Equal(1000, Info.silver_num);
    }

    [Fact]
    public void AFailedEndReportHandsNothingOverUntilTheRetrySucceeds()
    {
        OpenBattle(StartOnServer());
        PlayTallies();
        // The fault is spent after one answer, so the first report fails and the retry gets
        // through.
        _server.Faults.Set("game/end", ServerFault.HttpStatus(500, ServerErrors.Internal, "サーバーエラー"), times: 1);

        EndBattle();
        RunUntil(() => _boxes.Count > 0);
        // Two more seconds of frames, to show that the road stands still until the player answers
        // the box.
        _host.RunFrames(120);

        Assert.Equal(0, _resultLoads);
        // Neither the record nor the coins may get ahead of a successful report.
        Assert.Null(DataMessenger.GetMessage<GameResultMessenger>());
        Assert.Equal(1000, Info.silver_num);

        var box = _boxes.Single();
        Assert.NotNull(box.onYesButton);
        box.onYesButton!();
        RunUntil(() => _resultLoads > 0);

        Assert.Equal(2, _server.Requests.Count(r => r.Path == "game/end"));
        // One distinct body among two requests: the retry repeats the same report instead of
        // building a new one.
        Assert.Single(_server.Requests.Where(r => r.Path == "game/end").Select(r => r.Json).Distinct());
        // Credited once, despite two attempts.
        Assert.Equal(1000 + 82, Info.silver_num);
        Assert.Equal(82, _resultRecord!.Coin);
    }

    [Fact]
    public void TheEndRoadWaitsAtMostFiveSecondsForABoardThatNeverRests()
    {
        OpenBattle(null);
        var board = Manager.PuzzleController;

        // An icon still settling from the board's build would come to rest by itself and end the chain early.
        _host.RunUntil(board.CheckAllIconStop, 600);
        var id = board.IconIdList[0];
        // Lays three equal icons in the bottom-index row. The map and the icon in the cell are set
        // together, as matching reads one and the board shows the other.
        for (var x = 0; x < 3; x++)
        {
            var cell = new PuzzlePosition(x, 0);
            board.Grid.UnitMap.SetPosition(cell, id);
            board.GetPuzzleIcon(cell)!.Initialize(board, id, 0, cell);
        }

        // Starts a chain, so that the end road has something to wait for.
        Assert.True(board.TryEraseIcons(new PuzzlePosition(0, 0), false));

        // One cell never comes to rest: what falls into it (the chain's new icons may take it) is held moving too.
        var restless = new PuzzlePosition(5, 6);
        // Changes an icon only when it has come to rest; an empty cell or an icon in another state
        // is left to the board.
        void KeepMoving()
        {
            if (board.GetPuzzleIcon(restless) is { CurrentState: PuzzleIcon.State.Normal } icon)
            {
                icon.SetStateDirect(PuzzleIcon.State.Move);
            }
        }

        // Called once before the end as well, so the end road's first look at the board finds it
        // moving.
        KeepMoving();
        EndBattle();
        var from = _host.Clock.Time;

        // The board at rest, the end road goes on to its report at once.
        _host.RunUntil(() =>
        {
            // The condition is evaluated as frames run, which makes it the place to push the icon
            // back into motion.
            KeepMoving();
            // Either sign ends the wait. With no start reply there is no report to send, so the
            // handed-over result is the one to expect here.
            return Manager.SentGameEnd is not null || Manager.HandedOverResult is not null;
        }, 600, 0.1f);
        var stoppedAt = _host.Clock.Time;

        // The chain is still open, so it was the time limit and not a resting board that let the
        // road go on.
        Assert.True(board.Chain > 0);
        // Frames last 0.1 seconds here, so the limit can be overshot by a frame or two.
        Assert.InRange(stoppedAt - from, 5f, 5.25f);
        RunUntil(() => _resultLoads > 0);
        Assert.True(_resultRecord!.IsNewRecordFlag);
    }

    [Fact]
    public void TheTutorialsFlashIconLandsOnItsCellAndItsTapClosesTheGuideWithoutStoppingTheClock()
    {
        _model.isTutorial = true;
        PlayerPrefsData.TutorialProgress = 13;
        var tapped = 0;
        // A static hook, cleared in the finally block so that a failing check cannot leave it set
        // for other tests.
        SkillBattleHooks.OnActiveSkillTapped = () => tapped++;
        try
        {
            OpenBattle(null);
            var transitions = TransitionManager.Instance;
            transitions.LoadPopupScene(GuidePopup, null, null);
            // The guide has to be fully open first, or its closing by the tap would prove nothing.
            RunUntil(() => !transitions.IsTransition && transitions.PopupStack.Count == 1);
            var leader = Manager.UnitController.GameUnits[0];
            leader.ActiveSkillAppointment = 1;
            // One frame lets the board act on the appointment and place the flash icon.
            _host.RunFrames(1);

            var flash = Manager.PuzzleController.GetPuzzleIcon(PuzzleController.TutorialFlashCell)!;
            Assert.True(flash.IsActiveSkill); // whichever unit the guided cell shows
            // Equality with the single bit shows that no other cell is marked.
            Assert.Equal(PuzzleController.TutorialFlashCell.bit, Manager.PuzzleController.ActiveSkillMap);

            Assert.True(flash.ActiveSkillButton!.Press());
            RunUntil(() => !transitions.IsTransition && transitions.PopupStack.Count == 0);

            Assert.Equal(1, tapped);
            Assert.True(flash.IsActivatedSkill);
            // An ordinary cut-in must not run, and the battle clock must not be paused by this
            // tap.
            Assert.False(Manager.CutinController.IsRunCutinAnimation);
            Assert.False(Manager.GameTimeController.IsPause);
            // Looked up by the icon's own id, since the cell may show any unit; the use is still
            // tallied.
            Assert.Equal(1, Tallies.Param.UseSkillCount[flash.IconId]);
        }
        finally
        {
            SkillBattleHooks.OnActiveSkillTapped = null;
        }
    }

    /// <summary>
    /// Raises the fever events by hand, so the rate switches on and off without a meter, a clock or
    /// a running fever.
    /// </summary>
    [Fact]
    public void TheScoreFollowsTheFeverRateAndShowsGroupedDigits()
    {
        OpenBattle(null);
        var score = Manager.ScoreController;
        score.feverRate = 1.5f;

        score.IconDeleted(333);
        Manager.FeverController.onStartFever.Invoke();
        // 333 × 1.5 = 499.5, cut to 499.
        score.IconDeleted(333);
        score.SwapDeleted(250, 6);
        Manager.FeverController.onEndFever.Invoke();
        score.IconDeleted(333);
        // A combo of 12 adds 144.
        score.ComboBonus(12);

        Assert.Equal(333 + 499 + 75000 + 333 + 144, score.Score);
        Assert.Equal("76,309", score.text!.Text);
        // The score is already 76,309, so this addition would overflow an int; it stops at the
        // maximum instead of turning negative.
        score.AddScore(int.MaxValue);
        Assert.Equal(int.MaxValue, score.Score);
        Assert.Equal("2,147,483,647", score.text.Text);
    }
}
