/*
 * Checks the home header's widgets, mostly one at a time and without a home scene. The constructor
 * registers the game on a fresh Host and fills the shared user model and master tables by hand; a
 * test adjusts those, attaches a widget to a new object, runs a frame or more so that it starts,
 * and reads its labels, images and state. Values pass to some widgets through DataMessenger, so a
 * message has to be created before the frame in which the widget starts. Only the treasure box
 * test loads the home scene.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The header and home widgets on a bare host with a hand-made user model and level table.</summary>
public sealed class HeaderWidgetTests : IDisposable
{
    private readonly Host _host = new();
    private readonly UserDataManager _model;

    public HeaderWidgetTests()
    {
        GameCatalogue.Register(_host);
        _model = UserDataManager.Instance;
        _model.loginResponse = new APILoginData.ResponseData();
        _model.loginResponse.user_data.user_info.deck_no = 1;
        _model.isTutorial = false;
        var master = MasterDataManager.Instance;
        // Here exp is the total at which a level begins. Levels 2 and 3 both begin at 100, which
        // gives level 2 no distance to travel, and level 4 is the top with no row after it.
        master.master_player_level_exp_data_data = new OrderedDictionary<int, MasterPlayerLevelExpDataData.Param>
        {
            [1] = new() { id = 1, exp = 0 },
            [2] = new() { id = 2, exp = 100 },
            [3] = new() { id = 3, exp = 100 },
            [4] = new() { id = 4, exp = 300 },
        };
        master.master_unit_data = new OrderedDictionary<int, MasterUnitData.Param>
        {
            [11] = new() { id = 11, name = "甲", master_country_id = 1, asset_bundle_name = "Unit/11", icon_image_128_path = "icon11" },
            [12] = new() { id = 12, name = "乙", master_country_id = 2, asset_bundle_name = "Unit/12", icon_image_128_path = "icon12" },
        };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Works with or without an active scene, and gives each widget an object of its own, so hiding
    /// one does not touch another.
    /// </summary>
    private SceneObject NewObject() => _host.Scenes.ActiveScene is { } scene ? scene.CreateObject("Widget") : new SceneObject("Widget");

    /// <summary>
    /// Zero hides the badge even for a raid. Otherwise a raid shows "!" whatever the number, and a
    /// plain number is capped: 5 with a maximum of 3 shows "3", while 2 stays "2".
    /// </summary>
    [Theory]
    [InlineData(0, true, 3, false, "")]
    [InlineData(5, false, 3, true, "3")]
    [InlineData(2, false, 3, true, "2")]
    [InlineData(7, true, 3, true, "!")]
    public void ABadgeHidesAtZeroCapsItsNumberAndShowsARaidAsABang(int number, bool raid, int max, bool shown, string text)
    {
        var badge = NewObject().AddComponent<BadgeNumber>();
        badge.numberText = NewObject().AddComponent<Label>();
        badge.maxNumber = max;
        badge.SetNumber(number, raid);
        Assert.Equal(shown, badge.SceneObject.ActiveSelf);
        Assert.Equal(text, badge.numberText.Text);
    }

    [Fact]
    public void TheCountersClampTheirTotals()
    {
        var info = _model.loginResponse!.user_data.user_info;
        // One more than the highest number of nine digits, so the label stops at 999999999.
        info.silver_num = 1_000_000_000;
        // Free and paid crystals are added before the cap: each amount is below 99999 alone, and
        // only their sum of 110000 goes over it.
        info.free_num = 60_000;
        info.charge_num = 50_000;
        var coins = NewObject().AddComponent<HaveCoinController>();
        coins.text = NewObject().AddComponent<Label>();
        var crystals = NewObject().AddComponent<HaveChargeCoinController>();
        crystals.text = NewObject().AddComponent<Label>();
        coins.UpdateNum();
        crystals.UpdateNum();
        Assert.Equal(("999999999", "99999"), (coins.text.Text, crystals.text.Text));
    }

    /// <summary>
    /// Minutes are rounded down and never turned into hours: 3599 seconds give 59 and 7200 give
    /// 120. Exactly 60 still counts as a minute, and a time already past reads as done, like zero.
    /// </summary>
    [Theory]
    [InlineData(3599, "59分")]
    [InlineData(7200, "120分")]
    [InlineData(60, "1分")]
    [InlineData(45, "45秒")]
    [InlineData(0, "完了")]
    [InlineData(-5, "完了")]
    public void ABoxCountdownShowsTotalMinutesThenSecondsThenDone(int seconds, string text) =>
        Assert.Equal(text, HomeTreasureBox.TimeText(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// At level 1 the way runs from 0 to 100, so 50 gives 0.5. Level 2 has a way of zero length and
    /// level 4 has no next row; both give a full bar, with no division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 0.5f)]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 100, 1f)]
    [InlineData(4, 900, 1f)]
    public void TheBarIsTheShareOfTheWayToTheNextLevelAndFullAtTheTopOrOnAFlatRow(int level, int exp, float bar) =>
        Assert.Equal(bar, UserInfoController.Progress(level, exp), 3);

    [Fact]
    public void AtTheTopLevelTheCountUpShowsTheTargetAtOnceWithAFullBarAndNoLevelUp()
    {
        var info = _model.loginResponse!.user_data.user_info;
        (info.level, info.exp) = (4, 900);
        var header = NewObject().AddComponent<UserInfoController>();
        header.levelText = NewObject().AddComponent<Label>();
        header.expSlider = NewObject().AddComponent<Slider>();
        header.levelUpEffect = TimedEffect.Make("LevelUp", 1f);
        // The message holds what the header shows first, and the model holds the target, so the
        // count-up would run from 350 to 900.
        DataMessenger.CreateInstance(new LevelExpMessage { level = 4, exp = 350 });
        _host.RunFrames(1);
        Assert.Equal(350, header.exp);

        header.StartExpAnimation();
        // Two frames are enough because the top level skips the counting; the absent
        // animationObject shows that no level-up effect was made.
        _host.RunFrames(2);
        Assert.False(header.IsAnimating);
        Assert.Equal((4, 900, "4"), (header.level, header.exp, header.levelText.Text));
        Assert.Equal(1f, header.expSlider.Value);
        Assert.Null(header.animationObject);
    }

    [Fact]
    public void TwoLevelsGainedShowTwoEffectsAndTheTrackingEventOnceAtTen()
    {
        var master = MasterDataManager.Instance;
        // Level l begins at (l - 1) * 100, so going from 850 to 1050 crosses 900 and 1000: two
        // level-ups, from 9 to 10 and from 10 to 11.
        master.master_player_level_exp_data_data = new OrderedDictionary<int, MasterPlayerLevelExpDataData.Param>(
            Enumerable.Range(1, 12).Select(l => KeyValuePair.Create(l, new MasterPlayerLevelExpDataData.Param { id = l, exp = (l - 1) * 100 })));
        var info = _model.loginResponse!.user_data.user_info;
        (info.level, info.exp) = (11, 1050);
        var header = NewObject().AddComponent<UserInfoController>();
        header.levelUpEffect = TimedEffect.Make("LevelUp", 0.2f);
        header.animationSpeed = 4f;
        DataMessenger.CreateInstance(new LevelExpMessage { level = 9, exp = 850 });
        _host.RunFrames(1);
        // Drops whatever was recorded before, so the final list holds only what the count-up sent.
        OutsideServices.Clear();
        header.StartExpAnimation();
        // A set of objects, because the same effect is seen in many frames and must count once.
        var effects = new HashSet<SceneObject>();
        // The limit of 120 frames, 2 seconds of game time, ends the loop if the animation never
        // does; the check after it then fails.
        for (var i = 0; i < 120 && header.IsAnimating; i++)
        {
            _host.Step(1f / 60);
            if (header.animationObject is { } effect)
            {
                effects.Add(effect);
            }
        }

        Assert.False(header.IsAnimating);
        Assert.Equal((11, 1050), (header.level, header.exp));
        Assert.Equal(2, effects.Count);
        // Only reaching level 10 is tracked; the step to 11 adds nothing to the list.
        Assert.Equal(["tracking parameter player_level 10", "tracking event 71434"], OutsideServices.Recorded);
    }

    /// <summary>
    /// Teams count from 1, so team 2 takes the picture at index 1. With three pictures, 0 and 4
    /// fall just outside either end.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    public void AFlagOrACountryPictureOutsideItsListIsTransparent(int team, bool shown)
    {
        var sprites = new[] { Picture("1"), Picture("2"), Picture("3") };
        var flag = NewObject().AddComponent<TeamFlagController>();
        flag.flagImage = NewObject().AddComponent<Image>();
        flag.flagSprites = sprites;
        flag.Initialize(team);

        _model.loginResponse!.user_data.team = team;
        var country = NewObject().AddComponent<HomeAffiliationCountry>();
        country.countryImage = NewObject().AddComponent<Image>();
        country.countrySprites = sprites;
        // The country widget reads the team from the model when it starts, so it needs this frame;
        // the flag got its team directly.
        _host.RunFrames(1);

        foreach (var image in new[] { flag.flagImage, country.countryImage })
        {
            Assert.Equal(shown ? 1f : 0f, image.Color.A);
            Assert.Equal(shown ? sprites[team - 1] : null, image.Sprite);
        }

        // The flag keeps the number it was given even when there is no picture for it.
        Assert.Equal(team, flag.teamId);
    }

    [Fact]
    public void APictureArrivingForASlotDrawnAgainSinceIsDropped()
    {
        var deck = new DeckData { deckUnitData = [Unit(11)] };
        _model.deck = [deck];
        var icons = NewObject().AddComponent<PartyIconController>();
        icons.images = [NewObject().AddComponent<Image>(), NewObject().AddComponent<Image>()];
        var pending = new List<(string Asset, Action<Sprite?> Done)>();
        // Replaces the loader with one that only records each request, so the test decides when
        // and in which order pictures arrive.
        icons.loadPicture = (_, asset, done) => pending.Add((asset, done));
        _host.RunFrames(1);
        // Forgets the requests made while the widget started, so index 0 below is unit 11 and
        // index 1 is unit 12.
        pending.Clear();

        icons.DrawUnitIcon(0);
        deck.deckUnitData = [Unit(12)];
        icons.DrawUnitIcon(0);
        // The newer picture arrives first and the older one last. If the late one were accepted,
        // slot 0 would end with icon11 although the deck now holds unit 12.
        pending[1].Done(Picture(pending[1].Asset));
        pending[0].Done(Picture(pending[0].Asset));

        Assert.Equal("icon12", icons.images[0].Sprite!.Name);
        Assert.Equal(Color.White, icons.images[0].Color);
        // The deck has one unit for two slots, so the second stays empty and transparent.
        Assert.Null(icons.images[1].Sprite);
        Assert.Equal(0f, icons.images[1].Color.A);
    }

    [Fact]
    public void TheRewardListButtonWaitsForARankingReply()
    {
        _host.Scenes.Catalogue.Register(SceneName.Reward_List, scene => SceneKit.BuildPopup(scene, SceneName.Reward_List));
        var manager = NewObject().AddComponent<HomeAffiliationManager>();
        manager.Enabled = false;
        // Without a reply the press must do nothing: no popup opens. Once rankResponse is set, the
        // same press opens the list and hands the reply over as a message.
        manager.OnClickedRewardListButton();
        _host.RunFrames(2);
        Assert.Empty(TransitionManager.Instance.PopupStack);

        manager.rankResponse = new APIUserRankData.ResponseData { weekly_start_date = "x" };
        manager.OnClickedRewardListButton();
        _host.RunFrames(2);
        Assert.Equal(SceneName.Reward_List, TransitionManager.Instance.PopupStack.Peek().sceneName);
        Assert.Equal("x", DataMessenger.GetMessage<APIUserRankData.ResponseData>()!.weekly_start_date);
    }

    [Fact]
    public void TheRefillButtonNeitherHandsOverNorClosesWhileATransitionRuns()
    {
        var dialog = NewObject().AddComponent<StaminaRecoveryManager>();
        dialog.priceText = NewObject().AddComponent<Label>();
        _host.RunFrames(1);
        Assert.Equal("0", dialog.priceText.Text);

        // The lock is held only for the press itself. No Completion message afterwards means that
        // the press was ignored, not kept for later.
        TransitionManager.Instance.IsTransition = true;
        dialog.OnClickedRecovery();
        TransitionManager.Instance.IsTransition = false;
        Assert.Null(DataMessenger.GetMessage<StaminaRecoveryManager.Completion>());
    }

    [Fact]
    public void ABoxWonInTheLastBattleAppearsInItsNumberedSlotWithItsEffect()
    {
        var user = _model.loginResponse!.user_data;
        user.treasure_list = [new() { id = 1, number = 1, open_date_time = "2026-12-14 12:30:00", set_flag = false }];
        // A box's number counts slots from 1, so number 3 belongs to index 2. Number 9 has no slot
        // among the four, yet the box must still join the player's list.
        _model.getTreasureList.Add(new APILoginData.TreasureList { id = 2, number = 3 });
        _model.getTreasureList.Add(new APILoginData.TreasureList { id = 3, number = 9 });
        _host.Scenes.Load(SceneName.Home);
        _host.RunFrames(2);

        var slots = _host.FindFirst<TreasureBoxController>()!.treasureBoxList;
        Assert.Equal(
            [HomeTreasureBox.State.Wait, HomeTreasureBox.State.None, HomeTreasureBox.State.EffectWait, HomeTreasureBox.State.None],
            slots.Select(b => b.currentState));
        Assert.True(slots[2].effectObject!.ActiveSelf);
        Assert.True(slots[2].effectAnimator!.Enabled);
        Assert.Equal([1, 2, 3], user.treasure_list.Select(t => t.id));
        // The won boxes have moved into treasure_list; were they left here too, they would be
        // taken as newly won again.
        Assert.Empty(_model.getTreasureList);

        // The next change of the counting box switches the appear effect off; the balloons follow the change.
        _model.OpenTreasureBoxId = 1;
        // No frame runs between the assignment and these checks, so the slots must react to the
        // change at once, not in their next update.
        Assert.False(slots[2].effectAnimator!.Enabled);
        Assert.False(slots[2].tapBalloonImage!.ActiveSelf);
        Assert.True(slots[0].tapBalloonImage!.ActiveSelf);
        // Only the effect is switched off; the state stays as it was.
        Assert.Equal(HomeTreasureBox.State.EffectWait, slots[2].currentState);
    }

    [Fact]
    public void TheAttackButtonsOfferTheOtherKingdomsPreselectFromTheRankingAndAlwaysKeepOneChosen()
    {
        MasterDataManager.Instance.master_unit_country_data = new OrderedDictionary<int, MasterUnitCountryData.Param>
        {
            [1] = new() { id = 1, name = "蒼国" },
            [2] = new() { id = 2, name = "紅国" },
            [3] = new() { id = 3, name = "翠国" },
            [4] = new() { id = 4, name = "その他" },
        };
        var login = _model.loginResponse!;
        login.user_data.team = 2;
        // The player's own country 2 leads the ranking and is passed over, so 3, the next in rank,
        // is preselected.
        login.ranking_list = [new() { country = 2 }, new() { country = 3 }, new() { country = 1 }];
        // Zero means that no country has been chosen yet, which lets the ranking decide.
        _model.attackCountry = 0;
        var attack = Buttons();
        _host.RunFrames(1);

        Assert.Equal([1, 3], attack.attackCountrys);
        Assert.Equal(["蒼国", "翠国"], attack.selectCountryText.Select(t => t.Text));
        // The first value is the button's index and the second a country id: index 1 in [1, 3] is
        // country 3.
        Assert.Equal((1, 3), (attack.nowAttackCountry, _model.attackCountry));
        // The chosen button is in an open state and the other in a closed one. The first display
        // uses the "Off" states; a tap plays "Open" and "Close".
        Assert.Equal(["CloseOff", "OpenOff"], attack.buttonAnime.Select(a => a.GetCurrentState().Name));

        // Tapping the chosen button chooses the other one; tapping the other chooses it.
        attack.OnClickButton(1);
        Assert.Equal((0, 1), (attack.nowAttackCountry, _model.attackCountry));
        Assert.Equal(["Open", "Close"], attack.buttonAnime.Select(a => a.GetCurrentState().Name));
        attack.OnClickButton(1);
        Assert.Equal((1, 3), (attack.nowAttackCountry, _model.attackCountry));
        attack.OnClickButton(0);
        Assert.Equal((0, 1), (attack.nowAttackCountry, _model.attackCountry));

        // A later visit keeps the player's choice over the ranking's.
        var again = Buttons();
        _host.RunFrames(1);
        // The ranking would still give country 3, but the model holds 1 from the last tap, and
        // that selects index 0.
        Assert.Equal((0, 1), (again.nowAttackCountry, _model.attackCountry));
    }

    /// <summary>
    /// Makes the controller with two buttons whose text, animator and image share an index,
    /// matching the two countries that are on offer. The caller must run a frame before the
    /// selection is set.
    /// </summary>
    private AttackButtonController Buttons()
    {
        var attack = NewObject().AddComponent<AttackButtonController>();
        attack.selectCountryText = [NewObject().AddComponent<Label>(), NewObject().AddComponent<Label>()];
        attack.buttonAnime = [NewObject().AddComponent<Engine.Animation.Animator>(), NewObject().AddComponent<Engine.Animation.Animator>()];
        attack.activeButtonImage = [NewObject().AddComponent<Image>(), NewObject().AddComponent<Image>()];
        return attack;
    }

    private static DeckUnitData Unit(int id) => new() { unitData = new APILoginData.UnitList { unit_id = id } };

    private static Sprite Picture(string name) => new(name, null, 0f, 0f, 8f, 8f);
}
