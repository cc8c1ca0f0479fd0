/*
 * Plays the home screen against the local server: the popups that follow a login, the level
 * count-up, battle starts, stamina refills by crystals or ad, and the header's menu. Each test has
 * its own HomeHarness, presses buttons, runs frames until a condition holds, and then compares up
 * to three views of the result: the client's data, the server's player and the requests received.
 * Client state is reached through static instances such as UserDataManager and DataMessenger, so a
 * test can plant data there before it enters home. The battle and refill tests inherit their
 * harness field and starting situations from BattleLaunchTests.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Ads;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>
/// Covers the run of popups on entering home, first after a login and then on a later visit with
/// rewards waiting. The blocker is checked at each stop, because it must stay up between popups as
/// well as during them.
/// </summary>
public sealed class HomeChainTests : IDisposable
{
    /// <summary>
    /// The country flag, the weekly windows and the announcements are all switched on, so that each
    /// link of the first chain has something to show.
    /// </summary>
    private readonly HomeHarness _h = new(prepare: p => p.user_data.country_flg = true, weeklyWindows: true, information: true);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TheChainRunsItsLinksInOrderAndTheBlockerFallsOnlyAfterTheLast()
    {
        // The announcements come first; the country notice waits for their close.
        _h.Road.WaitForPopup(SceneName.Information);
        Assert.True(_h.Home.IsBlocked);
        Assert.DoesNotContain("popup+ " + SceneName.Home_Affiliation, _h.Road.Trace);
        _h.Press(SceneName.Information, "CloseButton");

        // The country notice asks for the week's ranking and shows its dates; the screen stays blocked meanwhile.
        _h.Road.WaitForPopup(SceneName.Home_Affiliation);
        Assert.True(_h.Home.IsBlocked);
        // The popup opens before its date is filled in, so the test waits for the text and not
        // just for the scene.
        _h.Road.RunUntil(() => _h.Text(SceneName.Home_Affiliation, "Date").Length > 0);
        var rank = _h.Read<APIUserRankData.RequestData>(Assert.Single(_h.Sent("user/rank")));
        Assert.Equal((0, 0), (rank.start, rank.end));
        // The harness clock stands on Monday 14 December 2026, so the week shown runs to Sunday
        // the 20th, although the request itself carried 0 for both start and end.
        Assert.Equal("期間：2026年12月14日〜2026年12月20日", _h.Text(SceneName.Home_Affiliation, "Date"));
        // The flag set on the server's player is already down in the client's data while the
        // notice is still open.
        Assert.False(UserDataManager.Instance.loginResponse!.user_data.country_flg);
        _h.Press(SceneName.Home_Affiliation, "CloseButton");

        // The weekly war's two windows come last, the blocker still up.
        foreach (var window in new[] { TutorialImageManager.WindowType.ZarnokWars1, TutorialImageManager.WindowType.ZarnokWars2 })
        {
            // Both windows use the same popup scene, so the scene name can't tell them apart.
            // Without the check on Shown, the second round could match the first window on its way
            // out.
            _h.Road.RunUntil(() => _h.Road.OpenPopup == SceneName.Tutorial_Popup3 && _h.Host.FindFirst<TutorialImageManager>()?.Shown == window);
            Assert.True(_h.Home.IsBlocked);
            _h.Press(SceneName.Tutorial_Popup3, "CloseButton");
        }

        _h.RunUntilSettled();
        Assert.False(_h.Home.IsBlocked);

        // A second home start after a battle (no announcements again in the run): the header counts up two levels,
        // then the level rewards, then the contribution presents, each popup after the last has closed; the blocker
        // falls after the last link.
        var shown = new List<string>();
        var model = UserDataManager.Instance;
        // The numbers 90 to 92 mark the planted presents so that they can be told from the others
        // in the list at the end.
        model.getPresentList.Add(new APILoginData.PresentList { present_no = 90, present_type = 1, present_id = 1001, num = 1 });
        model.getContributePresentList.Add(new APILoginData.PresentList { present_no = 91, present_type = 1, present_id = 1002, num = 2 });
        model.getContributePresentList.Add(new APILoginData.PresentList { present_no = 92, present_type = 1, present_id = 1003, num = 3 });
        _h.Info.level = 3;
        _h.Info.exp = 100;
        // The message gives the header its starting point, level 1 with no experience, while the
        // user info above holds the goal, level 3 with 100. The difference is the two levels to
        // count up. It has to be in place before home is entered.
        DataMessenger.CreateInstance(new LevelExpMessage { level = 1, exp = 0 });
        OutsideServices.Clear();
        // Leaving for the config screen and returning makes home start again without a new login,
        // so the planted lists and the message survive.
        _h.Visit(SceneName.Config);
        _h.Visit(SceneName.Home);
        var header = MainManager.Instance!.UserInfoController!;
        Assert.True(_h.Home.IsBlocked);
        // One round for each planted present: one for the level and two for contributions.
        for (var i = 0; i < 3; i++)
        {
            _h.CloseRewardPopup(param =>
            {
                shown.Add($"{param.titleText}:{param.itemId}:{_h.Home.IsBlocked}");
                // The header has to stand at its goal when the first reward opens, which shows
                // that the count-up ended before the rewards began.
                Assert.Equal((3, 100), (header.level, header.exp));
            });
        }

        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        Assert.Equal(["レベルアップ報酬:1001:True", "貢献報酬:1002:True", "貢献報酬:1003:True"], shown);
        // Two is the count from the first chain, one for each weekly window; the second visit must
        // add none.
        Assert.Equal(2, _h.Road.Trace.Count(l => l == "popup+ " + SceneName.Tutorial_Popup3));
        Assert.Empty(model.getPresentList);
        Assert.Empty(model.getContributePresentList);
        // Shown presents move from the two waiting lists into the player's own list. The filter
        // leaves aside entries numbered below 90.
        Assert.Equal([90, 91, 92], model.loginResponse!.user_data.present_list.Select(p => p.present_no).Where(n => n >= 90).Order());
        // The badge counts the whole list, not just the presents added here.
        Assert.Equal(model.loginResponse.user_data.present_list.Length, MainManager.Instance!.PresentBadge!.number);
        Assert.Single(_h.Road.Trace, t => t == "popup+ " + SceneName.Information);
    }
}

/// <summary>
/// Covers a count-up interrupted by a change of screen: the reward must be neither lost nor given
/// twice when home starts again in the middle of it.
/// </summary>
public sealed class LevelCountUpTests : IDisposable
{
    private readonly HomeHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void LeavingAndEnteringHomeWhileTheBarCountsUpShowsAndAddsEachLevelRewardOnce()
    {
        _h.RunUntilSettled();
        // The harness returns as soon as home is up, when popups of its chain may still be to
        // come. The blocker has to fall before the data is planted, or the first chain could use
        // it up.
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        var model = UserDataManager.Instance;
        // Taken before the reward is planted, as the base for the count at the end.
        var presents = model.loginResponse!.user_data.present_list.Length;
        model.getPresentList.Add(new APILoginData.PresentList { present_no = 90, present_type = 1, present_id = 1001, num = 1 });
        _h.Info.level = 3;
        _h.Info.exp = 100;
        DataMessenger.CreateInstance(new LevelExpMessage { level = 1, exp = 0 });
        _h.Visit(SceneName.Config);
        _h.Visit(SceneName.Home);
        var header = MainManager.Instance!.UserInfoController!;
        // The bar must be moving before the player leaves; otherwise the second entry would not
        // meet a count-up in progress.
        _h.Road.RunUntil(() => header.IsAnimating);

        // The header lies above the home's blocker: the player leaves and comes back while the bar counts up.
        _h.Visit(SceneName.Config);
        _h.Visit(SceneName.Home);
        Assert.True(header.IsAnimating);
        var shown = 0;
        // Stops at a reward popup or at the true end. The end needs all three conditions, since
        // the bar may be still while the chain has a popup left to open.
        bool RewardOrDone() => _h.Road.OpenPopup == SceneName.Treasure_Box_Obtain || (!header.IsAnimating && !_h.Home.IsBlocked && _h.Road.Settled);
        _h.Road.RunUntil(RewardOrDone, 60f);
        while (_h.Road.OpenPopup == SceneName.Treasure_Box_Obtain)
        {
            _h.CloseRewardPopup();
            shown++;
            _h.Road.RunUntil(RewardOrDone, 60f);
        }

        // One present was planted and home was entered twice during the count-up, so a second
        // popup would mean that each entry had shown the reward.
        Assert.Equal(1, shown);
        Assert.Equal((3, 100), (header.level, header.exp));
        var list = model.loginResponse.user_data.present_list;
        Assert.Single(list, p => p.present_no == 90);
        // The list grows by exactly one, so the reward was not added a second time without a popup
        // either.
        Assert.Equal(presents + 1, list.Length);
        Assert.Equal(list.Length, MainManager.Instance!.PresentBadge!.number);
    }
}

/// <summary>The home screen's battle start on a logged-in player; each test makes its own home.</summary>
public abstract class BattleLaunchTests : IDisposable
{
    /// <summary>
    /// Stays null until a test builds its harness, because the player's stamina has to be set on
    /// the server before the app starts. Dispose allows for a test that failed before that.
    /// </summary>
    private protected HomeHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The home screen of a player with that stamina, full that many seconds from now.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_h))]
    private protected void StartWithStamina(int stamina, int secondsToFull)
    {
        // The two values must agree, because the missing points follow from the time left at 300
        // seconds a point: 1500 seconds means five missing and stamina 0, 600 seconds means two
        // missing and stamina 3.
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.user_info.stamina = stamina;
            p.user_data.user_info.stamina_max_recover_time = SampleContent.Format(HomeHarness.Start.AddSeconds(secondsToFull));
        });
        _h.RunUntilSettled();
    }

    // At home with one point left, the ad's button is tapped and its box answered yes.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_h))]
    private protected void WatchAnAdWithOnePointLeft(Action<LocalGameServer>? serve = null)
    {
        // At 300 seconds a point, 1000 seconds leaves four of the five points missing, which
        // agrees with a stamina of 1.
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.user_info.stamina = 1;
            p.user_data.user_info.stamina_max_recover_time = SampleContent.Format(HomeHarness.Start.AddSeconds(1000));
        });
        _h.RunUntilSettled();
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        // Faults are set only now, so that registration and login run against a working server and
        // just the requests after the ad are hit.
        serve?.Invoke(_h.Server);
        _h.Press(SceneName.Home, "MovieButton");
        // Control returns once the box is answered, without waiting for the refill's reply; each
        // caller picks the moment at which it taps the start.
        _h.Road.AnswerBox(_h.Road.Find<HomePlayAd>(SceneName.Home, "Root").popupDataText, box => box.OnYesButton);
    }
}

/// <summary>The battle start button: its point, its effect and the battle's own reply.</summary>
public sealed class BattleStartTests : BattleLaunchTests
{
    [Fact]
    public void AStartSpendsAPointWithItsEffectThenFadesToTheGameWithTheReply()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        // The starting value behind the numbers below: one start takes it to 4, and the sword that
        // is lost is the fifth, at index 4.
        Assert.Equal(5, _h.Info.stamina);
        _h.Press(SceneName.Home, "BattleStartButton");
        Assert.True(_h.Home.IsBlocked);
        // Stops at the frame where the point is gone, while the effect is still to be seen and the
        // game scene not yet loaded.
        _h.Road.RunUntil(() => _h.Info.stamina == 4);

        // The effect plays on the last full sword; the scene change waits for it.
        Assert.NotNull(_h.Stamina.swordIcons[4].SceneObject.GetComponentInChildren<TimedEffect>());
        Assert.Null(_h.Host.Scenes.GetSceneByName(SceneName.Game));
        _h.Road.RunUntil(() => _h.InBattle);
        var start = Assert.Single(_h.Sent("game/start"));
        Assert.NotNull(start);
        // The server's current battle and the one the game scene holds must have the same id,
        // which shows that the reply was carried across the scene change.
        Assert.Equal(_h.Road.Player.battle.play_id, GameManager.Instance!.GameStartResponse!.play_id);
        Assert.Equal(4, _h.Road.Player.user_data.user_info.stamina);

        // The deck of three gets three distinct temporary units it does not hold.
        var deck = UserDataManager.Instance.deck[0];
        Assert.Equal(3, deck.tempUnitData.Length);
        // Except drops units the deck already holds and Distinct drops repeats, so the count stays
        // at 3 only if all three are new and different.
        Assert.Equal(3, deck.tempUnitData.Select(u => u.unitData.unit_id).Except(deck.deckUnitData.Select(u => u.unitData.unit_id)).Distinct().Count());
    }

    [Fact]
    public void TheTutorialBattleStartsWithoutARequestAndSpendsNoStamina()
    {
        // With tutorial set and no prepare action, the harness stays in its first start after
        // registration and does not restart the app.
        _h = new HomeHarness(tutorial: true);
        _h.RunUntilSettled();
        Assert.False(_h.Home.IsBlocked);
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle);
        Assert.Empty(_h.Sent("game/start"));
        Assert.Equal(5, _h.Info.stamina);
    }

    [Fact]
    public void AMenuTapDuringTheStaminaEffectStillLeadsToThePaidBattleAndItsEndIsAccepted()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        _h.Press(SceneName.Home, "BattleStartButton");
        // Waits for the paid point and for the loading scene to go, so that the menu tap falls
        // within the effect.
        _h.Road.RunUntil(() => _h.Info.stamina == 4 && _h.Host.Scenes.GetSceneByName(SceneName.Loading) is null);

        // The header lies above the home's blocker: its menu takes a tap while the effect plays.
        Assert.Null(_h.Host.Scenes.GetSceneByName(SceneName.Game));
        _h.Press(SceneName.Main, "ConfigButton");
        // The battle has to come although the config button was pressed: the point is already
        // spent, so the menu must not win.
        _h.Road.RunUntil(() => _h.InBattle, 30f);
        Assert.Equal(_h.Road.Player.battle.play_id, GameManager.Instance!.GameStartResponse!.play_id);
        // The battle takes the reply out of the messenger; one left there could be read by the
        // next battle.
        Assert.Null(DataMessenger.GetMessage<APIGameStartData.ResponseData>());
        _h.PlayToTheEnd(1000);
        // A single end request together with an unchanged stamina of 4 shows that finishing the
        // battle costs nothing more.
        Assert.Single(_h.Sent("game/end"));
        Assert.Equal(4, _h.Road.Player.user_data.user_info.stamina);

        // The next battle reads its own reply.
        _h.Road.RunUntil(() => HomeManager.Instance is { IsBlocked: false } && _h.Road.Settled);
        // PlayToTheEnd may return while popups of the next screen are opening, hence the wait
        // above for an unblocked and settled home before this press.
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle, 30f);
        // The server now holds the second battle's id, so a reply kept from the first would fail
        // here.
        Assert.Equal(_h.Road.Player.battle.play_id, GameManager.Instance!.GameStartResponse!.play_id);
        // Two paid starts: 5 to 4, then 4 to 3.
        Assert.Equal(3, _h.Road.Player.user_data.user_info.stamina);
    }

    [Fact]
    public void AStartReplyLeftBehindByAnEarlierStartNeverReachesALaterBattle()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        _h.Road.RunUntil(() => !_h.Home.IsBlocked);
        // Plants a reply with an id that the server did not give out. If the battle picked it up,
        // the comparison of ids below would fail.
        DataMessenger.CreateInstance(new APIGameStartData.ResponseData { play_id = "left behind" });
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle, 30f);

        Assert.Equal(_h.Road.Player.battle.play_id, GameManager.Instance!.GameStartResponse!.play_id);
        // Neither the planted reply nor the real one may remain once the battle has started.
        Assert.Null(DataMessenger.GetMessage<APIGameStartData.ResponseData>());
    }
}

/// <summary>A start refused or lost, and its box.</summary>
public sealed class BattleStartFailureTests : BattleLaunchTests
{
    [Fact]
    [ExpectsEngineException]
    public void AFailedStartLowersEveryBlockerSoTheScreenAndTheButtonWorkAgain()
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        // The refusal holds for one request, so the second press meets a normal server.
        _h.Server.Faults.Set("game/start", ServerFault.ErrorRecord(ServerErrors.Refused, "スタミナが足りません"), times: 1);
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.Road.Box is not null);
        var box = _h.Host.FindFirst<PopupConfirmManager>()!;
        // The box is answered by its no button if it has one and by its close button otherwise, so
        // the test does not depend on which kind the refusal shows.
        _h.Road.TapBox(box, b => b.info!.onNoButton is not null ? b.OnNoButton : b.OnCloseButton);
        _h.RunUntilSettled();

        var button = _h.Road.Find<BattleStartButton>(SceneName.Home, "BattleStartButton");
        Assert.False(_h.Home.IsBlocked);
        // The button keeps its own mark beside the home's blocker. Both must be down, and the
        // second press then tries them in earnest.
        Assert.False(button.isStarted);

        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle);
        // One refused start and one accepted.
        Assert.Equal(2, _h.Sent("game/start").Count);
    }

    /// <summary>
    /// Four ways to lose a start: a bare HTTP status, a dropped connection, an error page, and an
    /// error record, which the switch in the test reaches through its default arm.
    /// </summary>
    public static TheoryData<string> StartFailures => new() { "http", "drop", "page", "error" };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void AStartRetriedFromItsBoxStartsOneBattleAndATapMeanwhileStartsNoOther(string kind)
    {
        _h = new HomeHarness();
        _h.RunUntilSettled();
        // Each fault strikes once, so the retry from the box gets through.
        _h.Server.Faults.Set("game/start", kind switch
        {
            "http" => ServerFault.HttpStatus(500),
            "drop" => ServerFault.Drop(),
            "page" => ServerFault.ErrorPage(500),
            _ => ServerFault.ErrorRecord(ServerErrors.Internal, "サーバーエラー"),
        }, times: 1);
        _h.Press(SceneName.Home, "BattleStartButton");
        // The popup is on the stack before the box can be answered; that gap is the moment wanted
        // for the stray tap.
        _h.Road.RunUntil(() => _h.Sent("game/start").Count == 1 && _h.Road.Transition.PopupStack.Any(p => p.sceneName == SceneName.Confirm));

        // The box is still opening: the start stays pending and the screen blocked.
        _h.Road.Finger.TouchAt(Finger.PointOf(_h.Road.Find<Button>(SceneName.Home, "BattleStartButton").SceneObject));
        Assert.True(_h.Home.IsBlocked);
        _h.Road.RunUntil(() => _h.Road.Box is not null);
        Assert.True(_h.Home.IsBlocked);
        // The retry hangs on the yes button if the box has one and on closing it otherwise. The
        // handler is called directly, not through a tap.
        var box = _h.Host.FindFirst<PopupConfirmManager>()!;
        (box.info!.onYesButton is not null ? (Action)box.OnYesButton : box.OnCloseButton)();

        _h.Road.RunUntil(() => _h.InBattle);
        // The failed request and its retry make two; a third would mean that the stray tap had
        // started a battle of its own.
        Assert.Equal(2, _h.Sent("game/start").Count);
        // Two requests but one battle, so one point is taken from five.
        Assert.Equal(4, _h.Road.Player.user_data.user_info.stamina);
        _h.PlayToTheEnd(1000);
        Assert.Single(_h.Sent("game/end"));
        Assert.Null(_h.Road.Box);
        Assert.Equal(4, _h.Info.stamina);
    }
}

/// <summary>The refill dialog a start or the header opens: crystals for stamina.</summary>
public sealed class StaminaRefillTests : BattleLaunchTests
{
    [Fact]
    public void WithoutStaminaTheRefillDialogOpensInsteadAndCrystalsRefillIt()
    {
        // Five missing points at 300 seconds each are 1500 seconds, so the player logs in with
        // none.
        StartWithStamina(0, 1500);
        Assert.Equal(0, _h.Info.stamina);
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.WaitForPopup(SceneName.HP_Charge_Dialog);
        Assert.Empty(_h.Sent("game/start"));
        Assert.Equal("5", _h.Text(SceneName.HP_Charge_Dialog, "Price"));
        // No start is pending behind the dialog, so the blocker must be down again.
        Assert.False(_h.Home.IsBlocked);

        _h.Press(SceneName.HP_Charge_Dialog, "RecoveryButton");
        _h.Road.AnswerBox("スタミナが回復しました", box => box.OnCloseButton);
        var refill = _h.Read<APIUserStaminaData.RequestData>(Assert.Single(_h.Sent("user/stamina")));
        // 0 marks a refill paid with crystals; a refill earned by an ad sends 1.
        Assert.Equal(0, refill.movie_flag);
        // The price of 5 comes off the 50 free crystals. The same pair is compared on the server
        // below, because client and server each keep their own numbers.
        Assert.Equal((5, 45), (_h.Info.stamina, _h.Info.free_num));
        Assert.Equal("45", MainManager.Instance!.ChargeCoinController!.text!.Text);
        Assert.Equal((5, 45), (_h.Road.Player.user_data.user_info.stamina, _h.Road.Player.user_data.user_info.free_num));
    }

    [Fact]
    public void ARefillAddsThePointsTheDialogNamesAndTheHeaderShowsTheSurplus()
    {
        StartWithStamina(3, 600);
        _h.Press(SceneName.Main, "StaminaButton");
        _h.Road.WaitForPopup(SceneName.HP_Charge_Dialog);
        Assert.Equal("スタミナを5回復しますか？", _h.Text(SceneName.HP_Charge_Dialog, "Description"));

        _h.Press(SceneName.HP_Charge_Dialog, "RecoveryButton");
        _h.Road.AnswerBox("スタミナが回復しました", box => box.OnCloseButton);
        // A refill adds to what is there and does not stop at the five swords: 3 and 5 make 8, and
        // the 3 above full appear as the surplus text.
        Assert.Equal(8, _h.Info.stamina);
        Assert.Equal("+3", _h.Stamina.saturationText!.Text);
        Assert.Equal(8, _h.Road.Player.user_data.user_info.stamina);
    }

    [Fact]
    public void TooFewCrystalsOfferTheShopAndSendNothing()
    {
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.user_info.stamina = 0;
            // One crystal short of the price of 5.
            p.user_data.user_info.free_num = 4;
            p.user_data.user_info.stamina_max_recover_time = SampleContent.Format(HomeHarness.Start.AddSeconds(1500));
        });
        _h.RunUntilSettled();
        _h.Stamina.OnOpenStaminaRecovery();
        _h.Road.WaitForPopup(SceneName.HP_Charge_Dialog);
        _h.Press(SceneName.HP_Charge_Dialog, "RecoveryButton");
        // Declining the shop must end the matter without a refill request.
        _h.Road.AnswerBox(HomeScenes.NeedCrystalText, box => box.OnNoButton);
        _h.RunUntilSettled();
        Assert.Empty(_h.Sent("user/stamina"));

        // Closing the dialog without the refill hands nothing over: no request, no offer.
        _h.Stamina.OnOpenStaminaRecovery();
        _h.Road.WaitForPopup(SceneName.HP_Charge_Dialog);
        _h.Press(SceneName.HP_Charge_Dialog, "CloseButton");
        _h.RunUntilSettled();
        Assert.Empty(_h.Sent("user/stamina"));
        Assert.Null(_h.Road.Box);
    }
}

/// <summary>A start tapped around a video ad's refill.</summary>
public sealed class AdRefillLaunchTests : BattleLaunchTests
{
    // Mended: the start took a tap between the ad's yes and its refill's answer; with the server down both failed and two boxes stacked.
    [Fact]
    public void BetweenTheAdsYesAndItsRefillsAnswerTheStartSendsNothingAndTheFailureShowsOneBox()
    {
        // Refill and start are both made to fail, so a start that slipped through would show up
        // twice: as a request and as a second box.
        WatchAnAdWithOnePointLeft(serve: server =>
        {
            server.Faults.Set("user/stamina", ServerFault.Drop());
            server.Faults.Set("game/start", ServerFault.Drop());
        });

        // The box has gone and nothing moves: a player's finger finds the start button free.
        _h.Road.RunUntil(() => _h.Road.Settled);
        _h.Press(SceneName.Home, "BattleStartButton");

        _h.Road.RunUntil(() => _h.Road.Box is not null);
        // Two more seconds give a late second box time to appear before the popups are counted.
        _h.RunSeconds(2f);
        Assert.Single(_h.Sent("user/stamina"));
        Assert.Empty(_h.Sent("game/start"));
        Assert.Equal(1, _h.Road.Transition.PopupStack.Count(p => p.sceneName == SceneName.Confirm));
        Assert.Equal("接続に失敗しました", _h.Road.Box!.messageText);
    }

    [Fact]
    public void AStartTappedRightAfterAnAdRefillReachesItsBattleWhileTheRefillBoxOpens()
    {
        WatchAnAdWithOnePointLeft();
        // Full stamina in the client's data shows that the refill's answer has arrived; from here
        // on a start may be sent.
        _h.Road.RunUntil(() => _h.Info.stamina == 5 && _h.Road.Settled);

        // The refill's effect plays and its box is still to open: the start button is live.
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle, 30f);
        Assert.Equal(_h.Road.Player.battle.play_id, GameManager.Instance!.GameStartResponse!.play_id);
        // The server counts the refill before the start: up to 5, then down to 4.
        Assert.Equal(4, _h.Road.Player.user_data.user_info.stamina);
    }
}

public sealed class StaminaTests : IDisposable
{
    /// <summary>
    /// Each test must call Begin before anything else, since Dispose and the helper below use the
    /// field without a null check.
    /// </summary>
    private HomeHarness _h = null!;

    public void Dispose() => _h.Dispose();

    private void Begin(int stamina, int fullInSeconds) => _h = new HomeHarness(prepare: p =>
    {
        p.user_data.user_info.stamina = stamina;
        p.user_data.user_info.stamina_max_recover_time = SampleContent.Format(HomeHarness.Start.AddSeconds(fullInSeconds));
    });

    [Fact]
    public void TheCountdownRegainsPointsAsTheClockMovesAndStopsWhenFull()
    {
        Begin(2, 700);
        // Five swords and the full time 700 s away: three points are missing, two are shown.
        _h.Clock.FollowsFrames = false;
        // Frames have moved the clock during login, so it is set back to the start. The step of
        // zero seconds then updates the countdown without adding time.
        _h.Clock.Set(HomeHarness.Start);
        _h.Host.Step(0f);
        var recover = _h.Stamina.recoverTime!;
        Assert.Equal(2, _h.Info.stamina);
        // 700 seconds are two full points of 300 and 100 left over, so the next point is 1 minute
        // 40 away.
        Assert.Equal("01：40", recover.Text);
        Assert.Equal("+0", _h.Stamina.saturationText!.Text);
        Assert.Equal([true, true, false, false, false], _h.Stamina.swordIcons.Select(i => i.Sprite == _h.Stamina.existIcon));

        _h.Clock.Set(HomeHarness.Start.AddSeconds(100));
        _h.Host.Step(0f);
        // With 600 seconds left, two points are missing and the remainder is zero: the text reads
        // 00:00 and not 05:00, though the count goes on.
        Assert.Equal((3, "00：00"), (_h.Info.stamina, recover.Text));
        Assert.True(_h.Stamina.IsCounting);

        _h.Clock.Set(HomeHarness.Start.AddSeconds(101));
        _h.Host.Step(0f);
        // One second later 599 are left. Two points are still missing and the next is 299 seconds
        // away, which reads 04:59.
        Assert.Equal((3, "04：59"), (_h.Info.stamina, recover.Text));

        _h.Clock.Set(HomeHarness.Start.AddSeconds(701));
        _h.Host.Step(0f);
        // One second past the full time, the points stop at five and the text rests at zero.
        Assert.Equal((5, "00：00"), (_h.Info.stamina, recover.Text));
        Assert.False(_h.Stamina.IsCounting);

        // The server regains on its own clock: a start now takes one of five points.
        _h.Server.Clock.Set(HomeHarness.Start.AddSeconds(701));
        _h.Press(SceneName.Home, "BattleStartButton");
        _h.Road.RunUntil(() => _h.InBattle);
        // A server value of 4 shows that its own clock had brought the player from two points to
        // five before the start took one.
        Assert.Equal((4, 1), (_h.Road.Player.user_data.user_info.stamina, _h.Sent("game/start").Count));
    }

    [Fact]
    public void OneClosedAdSendsOneRefillWhateverTheNumberOfHomeVisits()
    {
        Begin(1, 1000);
        _h.RunUntilSettled();
        var ads = _h.Host.Ads;
        var movie = _h.Road.Find<Button>(SceneName.Home, "MovieButton");
        Assert.True(movie.SceneObject.ActiveSelf);
        // Home is entered three more times. If each visit left its own handler for the ad's end,
        // the ad watched at the end would send several refills.
        for (var i = 0; i < 3; i++)
        {
            Visit(SceneName.Config);
            Visit(SceneName.Home);
        }

        // Not ready: a preparation is asked for and the box says so.
        ads.Empty();
        _h.Press(SceneName.Home, "MovieButton");
        _h.Road.AnswerBox(HomePlayAd.NotReadyMessage, box => box.OnCloseButton);
        Assert.Equal(1, ads.PrepareCount);
        _h.RunUntilSettled();

        // A failed play says so and claims nothing.
        ads.ScriptNextPlay(RewardedAdOutcome.Failed);
        // The scripted failure applies to the next play alone, so the third press below gets a
        // normal ad.
        _h.Press(SceneName.Home, "MovieButton");
        _h.Road.AnswerBox(_h.Road.Find<HomePlayAd>(SceneName.Home, "Root").popupDataText, box => box.OnYesButton);
        _h.Road.AnswerBox(HomePlayAd.FailedMessage, box => box.OnCloseButton);
        _h.RunUntilSettled();
        Assert.Empty(_h.Sent("user/stamina"));

        _h.Press(SceneName.Home, "MovieButton");
        _h.Road.AnswerBox(_h.Road.Find<HomePlayAd>(SceneName.Home, "Root").popupDataText, box => box.OnYesButton);
        _h.Road.AnswerBox("スタミナが回復しました", box => box.OnCloseButton);
        _h.RunUntilSettled();
        // One request in all: the unready ad and the failed one sent nothing, and the repeated
        // visits did not multiply the one that was watched.
        var refill = _h.Read<APIUserStaminaData.RequestData>(Assert.Single(_h.Sent("user/stamina")));
        Assert.Equal(1, refill.movie_flag);
        Assert.Equal(5, _h.Info.stamina);
        // The crystals stay at 50, because the ad pays for the refill.
        Assert.Equal(50, _h.Info.free_num);
        Assert.False(_h.Road.Find<Button>(SceneName.Home, "MovieButton").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Waits for a settled screen, which asks more than the harness's own Visit, so that the next
    /// press doesn't meet a popup still opening.
    /// </summary>
    private void Visit(string screen)
    {
        _h.Press(SceneName.Main, screen + "Button");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == screen && _h.Road.Settled);
    }
}

public sealed class MainFrameTests : IDisposable
{
    private readonly HomeHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ANewMarkStaysUntilItsButtonIsTappedAndAShowOnceMarkIsSeenAtOneStartOnly()
    {
        // The harness has started the app twice: the show-once mark was seen at the first start.
        _h.RunUntilSettled();
        var store = Engine.Storage.Preferences.Current;
        // Looks the button up at each call, because the restart below builds the main screen again
        // and an icon kept from before would be out of date.
        bool Shown(string screen) => _h.Road.Find<NewIconController>(SceneName.Main, screen + "Button").newImage!.ActiveSelf;
        // Shop and ranking are the two kinds of mark. Shop's is still shown after two starts and
        // has no stored key; ranking's is gone and stored as 1 without a tap.
        var before = (Shown(SceneName.Shop), Shown(SceneName.Ranking), store.HasKey("NEW_ICON_SHOP"), store.GetInt("NEW_ICON_RANKING"));

        _h.Road.Tap(SceneName.Main, SceneName.Shop + "Button");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Shop && _h.Road.Settled);
        var tapped = (Shown(SceneName.Shop), store.GetInt("NEW_ICON_SHOP"));
        // The stored preferences outlive the restart, so the shop's mark must stay away although
        // the screen is new.
        _h.Restart();
        _h.RunUntilSettled();

        Assert.Equal((true, false, false, 1), before);
        Assert.Equal((false, 1), tapped);
        Assert.False(Shown(SceneName.Shop));
        Assert.False(Shown(SceneName.Ranking));
    }

    [Fact]
    public void MenuButtonsReachTheScreensTheAppHasAndOthersLeadNowhere()
    {
        _h.RunUntilSettled();
        // Takes the menu entries whose scene is not in the app's catalogue; pressing one must
        // leave home as the last scene added.
        foreach (var screen in HomeScenes.MenuScreens.Where(s => !_h.Host.Scenes.Catalogue.Contains(s)))
        {
            _h.Press(SceneName.Main, screen + "Button");
            _h.RunUntilSettled();
            Assert.Equal(SceneName.Home, _h.Road.Transition.LastAddSceneName);
        }

        // "Config": the volumes are kept as set, the user id is shown, and the take-over password popup opens from it.
        _h.Press(SceneName.Main, "ConfigButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Config && _h.Road.Settled);
        _h.Road.Find<Slider>(SceneName.Config, "BgmSlider").Value = 2f;
        _h.Road.Find<Slider>(SceneName.Config, "VoiceSlider").Value = 0f;
        // Moving a slider stores its level at once, without a confirming button.
        Assert.Equal((2, 0), (PlayerPrefsData.BgmVolume, PlayerPrefsData.VoiceVolume));
        Assert.Equal("UserID: " + PlayerPrefsData.UserId, _h.Text(SceneName.Config, "Text"));
        _h.Press(SceneName.Config, "PasswordIssueButton");
        _h.Road.WaitForPopup(SceneName.Password_Issue);
        _h.Press(SceneName.Password_Issue, "NoButton");
        _h.RunUntilSettled();

        // Leaving and coming back shows the kept levels.
        _h.Press(SceneName.Main, "HomeButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Home && _h.Road.Settled);
        _h.Press(SceneName.Main, "ConfigButton");
        _h.Road.RunUntil(() => _h.Road.Transition.LastAddSceneName == SceneName.Config && _h.Road.Settled);
        Assert.Equal(2f, _h.Road.Find<Slider>(SceneName.Config, "BgmSlider").Value);
        // This slider was not touched, so it must show the audio manager's own level. The cast
        // brings the slider's float to the manager's whole number.
        Assert.Equal(AppAudioManager.Instance.GetSeVolume(), (int)_h.Road.Find<Slider>(SceneName.Config, "SeSlider").Value);
    }

    [Fact]
    public void AMissingRefillPriceShowsZeroAndRefusesTheRefill()
    {
        _h.RunUntilSettled();
        var table = MasterDataManager.Instance.master_shop_purchase_data!;
        // The ids are copied to a list first, so the table is not changed while it is being read.
        foreach (var id in table.Where(r => r.Value.shop_type == StaminaController.RecoveryShopType).Select(r => r.Key).ToList())
        {
            table.Remove(id);
        }

        _h.Info.stamina = 1;
        _h.Stamina.OnOpenStaminaRecovery();
        _h.Road.WaitForPopup(SceneName.HP_Charge_Dialog);
        // Without a price row the dialog shows 0, but that must not pass as a free refill: the
        // button leads to a message and no request is sent.
        Assert.Equal("0", _h.Text(SceneName.HP_Charge_Dialog, "Price"));
        _h.Press(SceneName.HP_Charge_Dialog, "RecoveryButton");
        _h.Road.AnswerBox(StaminaRecoveryManager.UnavailableMessage, box => box.OnCloseButton);
        _h.RunUntilSettled();
        Assert.Empty(_h.Sent("user/stamina"));
    }
}
