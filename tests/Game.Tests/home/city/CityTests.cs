/*
 * Drives the city screen end to end through a test harness that runs the client against a local
 * server, then checks what the screen shows, what was sent and what the player's data became. A
 * test first calls its class's Open, which prepares the player's state, logs in, sets the stored
 * "already seen" marks and enters the city; the helpers rely on the harness created there. From
 * then on a step is a press or an answered box followed by a run until a condition holds, because
 * scenes, popups and replies arrive over several frames. The second class uses the same approach
 * for odd states such as missing rows, a failed request or a rebuild in mid-sequence. The last
 * class checks the text for the remaining time with plain values and needs no harness.
 */
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home.city;

/// <summary>The "City" screen against the local server: the city chosen, moves, orders, the reward road and raids.</summary>
public sealed class CityTests : IDisposable
{
    /// <summary>
    /// Compared with the whole message of the box, line break included, so a change to the wording
    /// on the screen leaves Answer waiting for a box that never matches.
    /// </summary>
    private const string FestivalOffer = "収穫祭が開始されました\n祭りの街に移動しますか";
    private const string RaidOffer = "魔王討伐が開始されました\n魔王城に移動しますか";

    /// <summary>
    /// Null until Open has run. xUnit builds a new instance of the class for each test, so a
    /// harness is not carried from one test to the next; Dispose tolerates a test that failed
    /// before creating it.
    /// </summary>
    private HomeHarness? _h;

    public void Dispose() => _h?.Dispose();

    private HomeHarness H => _h!;

    /// <summary>
    /// Read afresh through the static instance on each use, so after a change of scene it yields
    /// the current screen. A test that needs the screen it has left must keep its own reference
    /// before switching.
    /// </summary>
    private CityManager City => CityManager.Instance!;

    private APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    /// <summary>
    /// The order matters: prepare edits the player's state while the harness is being built,
    /// whereas the tutorial and offer marks are written once login has settled but before the city
    /// is entered, since the city acts on them as it opens. With offers left on, the boxes for
    /// cities 101 and 201 appear and the test has to dismiss them; with explained off, the
    /// explanation window comes first.
    /// </summary>
    private void Open(Action<PlayerState>? prepare = null, bool offers = true, bool explained = true)
    {
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.country_flg = false;
            prepare?.Invoke(p);
        });
        H.RunUntilSettled();
        if (explained)
        {
            PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);
        }
        if (!offers)
        {
            H.Road.Store.SetInt(CityManager.LookEventCityKey(101), 1);
            H.Road.Store.SetInt(CityManager.LookEventCityKey(201), 1);
        }

        SwitchTo(SceneName.City);
        // The pattern also covers the time when no manager exists yet, so City is only
        // dereferenced once it is there. Started alone is not enough, as buildings may still be
        // loading and their slots would be read half filled.
        H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true } && City.LoadingBuildingCount == 0);
    }

    /// <summary>
    /// Waits for both the name of the added scene and the end of the transition; the name by itself
    /// could match while the fade is still running.
    /// </summary>
    private void SwitchTo(string screen)
    {
        H.Press(SceneName.Main, screen + "Button");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == screen && !H.Road.Transition.IsTransition);
    }

    /// <summary>
    /// Works only when both offers are pending: Answer waits for each text in turn, so a missing
    /// box would make the run fail here.
    /// </summary>
    private void DismissOffers()
    {
        // The later box lies on top.
        Answer(RaidOffer, m => m.OnNoButton);
        Answer(FestivalOffer, m => m.OnNoButton);
        H.RunUntilSettled();
    }

    /// <summary>Waits for the box with that text on top and presses one of its buttons.</summary>
    private void Answer(string message, Func<PopupConfirmManager, Action> button)
    {
        H.Road.RunUntil(() => TopBox?.info?.messageText == message);
        // The box is captured before the tap because TopBox may already point at another box, or
        // at nothing, by the time this one has gone. Either the component or its scene object
        // being destroyed counts as closed.
        var box = TopBox!;
        H.Road.TapBox(box, button);
        H.Road.RunUntil(() => box.IsDestroyed || box.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Gives null unless a confirm box is the topmost popup. Several confirm boxes can be open at
    /// once, so the manager is picked by the scene on top of the popup stack, not by the first one
    /// found.
    /// </summary>
    private PopupConfirmManager? TopBox
    {
        get
        {
            if (H.Road.OpenPopup != SceneName.Confirm)
            {
                return null;
            }

            var scene = H.Road.Transition.PopupStack.Peek().Scene;
            return H.Host.FindAll<PopupConfirmManager>().FirstOrDefault(m => m.SceneObject.Scene == scene);
        }
    }

    private CityBuilding Slot(CityBuilding.PositionType position) => City.CityController!.GetCityBuilding(position)!;

    private void Move(string button)
    {
        H.Press(SceneName.City, button);
        // Checked straight after the press, before any further frame is run: it proves that the
        // press started a move, without which the wait below would be satisfied at once by a city
        // standing still.
        Assert.True(City.IsCityMoving);

        // The slide outlasts the fades; its blocker keeps taps off until it is done, and only that long.
        H.Road.RunUntil(() => !City.IsCityMoving && City.LoadingBuildingCount == 0 && City.cityTransitionSlide!.CollisionImage!.RaycastTarget == false, 5f);
    }

    /// <summary>
    /// Makes the given building the ordered one and adds its missions as achieved = 1, the state of
    /// a mission finished but not yet collected; the reward road turns it into 2. Existing missions
    /// are kept and the new rows are appended, for city 1 only.
    /// </summary>
    private static void Cleared(PlayerState p, int building, params int[] missions)
    {
        p.user_data.order_mission = building;
        p.user_data.mission_list =
        [
            .. p.user_data.mission_list,
            .. missions.Select(id => new APILoginData.MissionList { city_id = 1, build_id = building, mission_id = id, achieved = 1, progress = 1 }),
        ];
    }

    /// <summary>
    /// The key for city 101 is set back to 0 after leaving, so an offer would be due if the old
    /// screen still acted. Both results matter: no box appears, and the key stays 0, so the offer
    /// is not used up and can still be made on a later visit.
    /// </summary>
    [Fact]
    public void ACityScreenLeftBehindOffersNoEventCityWhenItsWindowClosesLater()
    {
        // The explanation window a city asked for can open over the next scene (a battle took over) and close there.
        Open(offers: false);
        var left = City;
        SwitchTo(SceneName.Home);
        Assert.True(left.IsDestroyed);
        H.Road.Store.SetInt(CityManager.LookEventCityKey(101), 0);

        left.OpenEventCityGuide();
        H.Road.RunUntil(() => H.Road.Settled || TopBox is not null);

        Assert.Null(TopBox);
        Assert.Equal(0, H.Road.Store.GetInt(CityManager.LookEventCityKey(101), 0));
    }

    /// <summary>
    /// City 1 is shown, yet the single raid request names city 201: the bosses are fetched for the
    /// raid city whichever city is on view. Their count of 2 reaches the player's data, while the
    /// badge reads "!" and not a number.
    /// </summary>
    [Fact]
    public void TheCityOpensOnTheLastCityLookedAtAsksForTheRaidBossesAndOffersEachEventCityOnce()
    {
        // The city explanation comes first, the offers once it has closed.
        Open(explained: false);
        H.Road.WaitForPopup(SceneName.Tutorial_Popup3);
        Assert.Null(TopBox);
        H.Road.Transition.ClosePopupScene();
        var raid = H.Read<APIRaidData.RequestData>(Assert.Single(H.Sent("raid")));
        Assert.Equal(201, raid.city_id);
        DismissOffers();

        Assert.Equal(1, City.CurrentCityId);
        Assert.Equal("蒼の都", H.Text(SceneName.City, "CityName"));
        Assert.Equal(string.Empty, H.Text(SceneName.City, "RemainDate"));
        Assert.Equal("城", Slot(CityBuilding.PositionType.House).buildingName!.Text);
        Assert.False(Slot(CityBuilding.PositionType.GoldMine).SceneObject.ActiveSelf);
        Assert.Equal(2, User.raid_boss_count);
        Assert.Equal("!", MainManager.Instance!.CityBadge!.numberText!.Text);

        // The locked castle is greyed with its own balloon; a beginner's building shows its difficulty.
        var castle = Slot(CityBuilding.PositionType.TownHall);
        Assert.Same(castle.unopendedFukidashi, castle.fukidashiImage!.Sprite);
        Assert.Equal(CityBuilding.LockedShade, castle.buildingImage!.Color.R);
        Assert.Same(Slot(CityBuilding.PositionType.House).beginnerFukidashi, Slot(CityBuilding.PositionType.House).fukidashiImage!.Sprite);

        // A second visit offers nothing again.
        SwitchTo(SceneName.Home);
        SwitchTo(SceneName.City);
        // The manager must have started again before settling is awaited; otherwise the check for
        // no box could pass before the city had reached the point of offering anything.
        H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true });
        H.RunUntilSettled();
        Assert.Null(H.Road.Box);
    }

    /// <summary>
    /// Guards the layout against one element covering another. All places and raid balloons are
    /// switched on together, because an overlap may show only when neighbours are present that a
    /// normal city leaves hidden.
    /// </summary>
    [Fact]
    public void EveryArrowBuildingAndRaidBalloonAnswersATapAtItsCentre()
    {
        Open(offers: false);
        // The fullest city: every place built, each building with its raid balloon, the event mark in the header.
        foreach (var building in H.Host.FindAll<CityBuilding>(includeInactive: true))
        {
            building.SceneObject.SetActive(true);
            building.raidBosstFukidashi!.SetActive(true);
        }

        Assert.True(H.Host.FindFirst<EventOpenImage>()!.image!.Enabled);
        H.RunUntilSettled();

        var buttons = H.Host.FindAll<Button>().Where(b => b.SceneObject.Scene.Name == SceneName.City && b.IsInteractable()).ToList();
        // Two arrows plus two buttons per position, the building and its raid balloon. The exact
        // count keeps the check below from passing merely because some buttons were not found.
        Assert.Equal(2 + (2 * Enum.GetValues<CityBuilding.PositionType>().Length), buttons.Count);
        var front = UIRaycaster.FrontTargets(H.Host, buttons.Select(b => Finger.PointOf(b.SceneObject)).ToList());
        // The object in front may be a part inside the button, so the comparison is made on the
        // click handler found from it. The names of covered buttons are collected so that a
        // failure lists them all at once.
        var covered = buttons
            .Select((b, i) => (Button: b, Front: front[i]))
            .Where(c => !ReferenceEquals(PointerEvents.FindHandler<IPointerClickHandler>(c.Front), c.Button.SceneObject))
            .Select(c => c.Button.SceneObject.Name + " under " + TouchRecord.Describe(c.Front));
        Assert.Empty(covered);
    }

    /// <summary>
    /// The open cities run 1, 101, 201. Next leads from 1 to 101, two steps back go through 1 and
    /// wrap to 201, and next from 201 wraps to 1.
    /// </summary>
    [Fact]
    public void TheArrowsMoveThroughTheEnabledCitiesAndWrapAtBothEnds()
    {
        Open();
        DismissOffers();
        Move("NextButton");
        Assert.Equal((101, 101), (City.CurrentCityId, PlayerPrefsData.LastLookCity));
        Assert.Equal("祭りの街", H.Text(SceneName.City, "CityName"));
        Assert.StartsWith("残り", H.Text(SceneName.City, "RemainDate"), StringComparison.Ordinal);
        Assert.Same(Slot(CityBuilding.PositionType.House).dailyFukidashi, Slot(CityBuilding.PositionType.House).fukidashiImage!.Sprite);

        // The event city's explanation opens the first time it is shown.
        H.Road.WaitForPopup(SceneName.Tutorial_Popup4);
        Assert.Equal(1, H.Road.Store.GetInt(CityController.EventTutorialKeyPrefix + "101", 0));
        H.Press(SceneName.Tutorial_Popup4, "CloseButton");
        H.RunUntilSettled();
        // The first step back lands on city 1, which opens no explanation window here, so the
        // second press can follow directly.
        Move("PrevButton");
        Move("PrevButton");
        Assert.Equal(201, City.CurrentCityId);

        // So does the raid city's; the arrows lie under it until it is closed.
        H.Road.WaitForPopup(SceneName.Tutorial_Popup4);
        H.Press(SceneName.Tutorial_Popup4, "CloseButton");
        H.RunUntilSettled();
        Move("NextButton");
        Assert.Equal(1, City.CurrentCityId);
    }

    /// <summary>
    /// Ordering takes two boxes in sequence: the question, answered with yes, and the notice that
    /// it was ordered. The request carries the building's number, 101, which must then agree in the
    /// player's data, the stored preference and the mission manager.
    /// </summary>
    [Fact]
    public void AcceptingABuildingOrdersItsMissionsAndRedrawsTheBalloons()
    {
        Open();
        DismissOffers();
        var house = Slot(CityBuilding.PositionType.House);
        H.Press(SceneName.City, "Building_House");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Assert.Equal("城 の任務", H.Text(SceneName.City_BuildingInfo, "MissionTitle"));
        Assert.True(H.Road.Find<Button>(SceneName.City_BuildingInfo, "ReceiveButton").SceneObject.ActiveSelf);
        H.Press(SceneName.City_BuildingInfo, "ReceiveButton");
        Answer("城の任務を受諾しますか？", m => m.OnYesButton);
        Answer(CityBuildingInfoController.OrderedMessage, m => m.OnCloseButton);

        Assert.Equal(101, H.Read<APIMissionOrderData.RequestData>(Assert.Single(H.Sent("mission/order"))).order_id);
        Assert.Equal((101, 101), (User.order_mission, PlayerPrefsData.LastOrderMission));
        Assert.Equal(101, MissionManager.Instance.currentBuildingId);
        Assert.Same(house.receivedFukidashi, house.fukidashiImage!.Sprite);
        Assert.False(H.Road.Find<Button>(SceneName.City_BuildingInfo, "ReceiveButton").SceneObject.ActiveSelf);
        Assert.True(H.Road.Find<Label>(SceneName.City_BuildingInfo, "UI_City_RewardIcon_Title").Enabled);

        // Pressing accept on the ordered building again sends nothing.
        H.Road.Find<CityBuildingInfoController>(SceneName.City_BuildingInfo, "Frame").OpenMissionStart();
        H.Road.RunUntil(() => H.Road.Box is null);
        Assert.Single(H.Sent("mission/order"));
    }

    /// <summary>
    /// Two finished missions give two detail windows but a single receive request for building 101.
    /// The badge is read while a window is open and counts what remains after it: "1" during the
    /// first, hidden during the second.
    /// </summary>
    [Fact]
    public void TheRewardRoadShowsEachClearedMissionCountsTheBadgeDownAndReopensTheBuilding()
    {
        Open(p => Cleared(p, 101, 1, 2), offers: false);
        var badges = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            H.Road.WaitForPopup(SceneName.City_BuildingInfo_Detail);
            var badge = MainManager.Instance!.CityBadge!;
            badges.Add(badge.SceneObject.ActiveSelf ? badge.numberText!.Text : "hidden");
            H.Press(SceneName.City_BuildingInfo_Detail, "CloseButton");
            // Waits for the closed window to leave the top, so that the next pass does not take it
            // for the second one and read the badge too early.
            H.Road.RunUntil(() => H.Road.OpenPopup != SceneName.City_BuildingInfo_Detail);
        }

        Assert.Equal(["1", "hidden"], badges);
        var sent = H.Read<APIMissionReceiveData.RequestData>(Assert.Single(H.Sent("mission/receive")));
        Assert.Equal((1, 101), (sent.city_id, sent.mission_order));
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Assert.True(H.Road.Find<Animator>(SceneName.City_BuildingInfo, "AllComplete").SceneObject.ActiveSelf);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        H.RunUntilSettled();

        // The road moves achieved from 1 to 2, marking the missions as collected, and sets
        // building_clear on the building's own row.
        Assert.All(MissionManager.Instance.currentMissions!, m => Assert.Equal(2, m.achieved));
        Assert.Equal(1, Array.Find(User.city_list, c => c.build_id == 101)!.building_clear);
        var house = Slot(CityBuilding.PositionType.House);
        Assert.Same(house.completedFukidashi, house.fukidashiImage!.Sprite);
        Assert.Contains(User.present_list, p => p.description == MissionEndpoints.PresentText);
        // The road ends a little after its last window has closed, so its running flag is awaited,
        // not asserted.
        H.Road.RunUntil(() => !City.CityController!.IsRewardRunning);
    }

    /// <summary>
    /// Buildings 102 to 105 are cleared beforehand and 101 has both missions finished, so
    /// collecting 101 on the reward road clears the last of the five and triggers the castle's
    /// opening.
    /// </summary>
    [Fact]
    public void ClearingTheLastOrdinaryBuildingUnlocksTheCastleHoldingTheLockUntilItsAnimationEnds()
    {
        Open(p =>
        {
            foreach (var row in p.user_data.city_list.Where(c => c.build_id is >= 102 and <= 105))
            {
                row.building_clear = 1;
            }

            Cleared(p, 101, 1, 2);
        }, offers: false);
        for (var i = 0; i < 2; i++)
        {
            H.Road.WaitForPopup(SceneName.City_BuildingInfo_Detail);
            H.Press(SceneName.City_BuildingInfo_Detail, "CloseButton");
        }

        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        var controller = City.CityController!;
        // The flag is raised while the transition lock and the open-castle state are still on. The
        // lock is therefore checked at this moment, before the castle's message is answered;
        // closing that message is what the test expects to end the open-castle state.
        H.Road.RunUntil(() => controller.isCastleAnimationEnded);
        Assert.True(controller.openCastleAnim!.ActiveSelf);
        Assert.True(H.Road.Transition.IsTransition);
        Assert.True(City.IsOpenCastleAnimation);

        Answer(CityScenes.CastleText, m => m.OnCloseButton);
        Assert.False(City.IsOpenCastleAnimation);
        // The building popup now shows the castle and not the building just cleared, so closing
        // the first popup above was needed to get here.
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Assert.Equal("本丸 の任務", H.Text(SceneName.City_BuildingInfo, "MissionTitle"));
        var castle = Slot(CityBuilding.PositionType.TownHall);
        Assert.True(castle.unlockFrag);
        Assert.Same(castle.normalFukidashi, castle.fukidashiImage!.Sprite);
    }

    /// <summary>
    /// The boss starts with 25000 hit points out of 50000, so the gauge must read 0.5. The raid
    /// balloon takes the place of the ordinary one, and pressing it leads through a question to the
    /// battle with raid 1 and building 2011 recorded.
    /// </summary>
    [Fact]
    public void ARaidBossIsFoughtFromItsBuildingAndItsHitPointsShow()
    {
        Open(p => p.rewards.raid_bosses.Add(new RaidBossState { build_id = 2011, hp = 25000 }));
        DismissOffers();
        // Marks the raid city's explanation as seen; its window would otherwise open on arrival
        // and lie over the building.
        H.Road.Store.SetInt(CityController.EventTutorialKeyPrefix + "201", 1);
        Move("PrevButton");
        Assert.Equal(201, City.CurrentCityId);
        var arena = Slot(CityBuilding.PositionType.House);
        H.Road.RunUntil(() => arena.raidBosstFukidashi!.ActiveSelf);
        Assert.False(arena.fukidashiImage!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, arena.raidBossHPGauge!.Value, 3);
        Assert.Equal(2011, arena.Raid!.build_id);

        Assert.True(arena.raidBosstFukidashi!.GetComponent<Button>()!.Press());
        H.Road.RunUntil(() => TopBox is not null);
        Assert.EndsWith("に挑みますか？", TopBox!.info!.messageText, StringComparison.Ordinal);
        TopBox.OnYesButton();
        H.Road.RunUntil(() => H.InBattle);
        var model = UserDataManager.Instance;
        Assert.Equal((1, 2011), (model.bossAttackRaidId, model.bossAttackBuildId));
    }
}

/// <summary>The city layer's guards, each on a small change of the player's state.</summary>
public sealed class CityGuardTests : IDisposable
{
    private HomeHarness? _h;

    public void Dispose() => _h?.Dispose();

    private HomeHarness H => _h!;

    private CityManager City => CityManager.Instance!;

    private APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    /// <summary>
    /// Two hooks at different times: prepare edits the player's state before login, beforeCity
    /// changes preferences or the loaded client data after login but before the city reads them.
    /// All offers and explanations are marked as seen, so a popup that does appear belongs to the
    /// case under test. Returns when the scene change is over, which can be before the city has
    /// started.
    /// </summary>
    private void Open(Action<PlayerState>? prepare = null, Action? beforeCity = null)
    {
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.country_flg = false;
            prepare?.Invoke(p);
        });
        H.RunUntilSettled();
        H.Road.Store.SetInt(CityManager.LookEventCityKey(101), 1);
        H.Road.Store.SetInt(CityManager.LookEventCityKey(201), 1);
        H.Road.Store.SetInt(CityController.EventTutorialKeyPrefix + "101", 1);
        H.Road.Store.SetInt(CityController.EventTutorialKeyPrefix + "201", 1);
        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);
        beforeCity?.Invoke();
        H.Press(SceneName.Main, "CityButton");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.City && !H.Road.Transition.IsTransition);
    }

    /// <summary>
    /// Also requires the road to be settled, so it suits only cases where no popup is expected;
    /// tests that wait for a window or an error use their own condition.
    /// </summary>
    private void Started() => H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true } && City.LoadingBuildingCount == 0 && H.Road.Settled);

    /// <summary>
    /// The remembered city 999 is not an open one, so city 1 is shown. The fallback affects only
    /// the display and the mission manager: the preference still holds 999 afterwards, even after
    /// the arrow was pressed in vain.
    /// </summary>
    [Fact]
    public void AnArrowWithNoOpenCityDoesNothingAndAnEmptyReleaseListFallsBackToTheFirstCity()
    {
        Open(p => p.user_data.release_city_info = [], () => PlayerPrefsData.LastLookCity = 999);
        Started();
        Assert.Equal(1, City.CurrentCityId);
        Assert.Equal(1, MissionManager.Instance.currentCityId);

        H.Press(SceneName.City, "NextButton");
        Assert.False(City.IsCityMoving);
        Assert.Equal(999, PlayerPrefsData.LastLookCity);
    }

    // Mended: the failed request of one raid city kept the city unbuilt although the other city's reply had come.
    [Fact]
    public void AFailedRaidCityLeavesTheCityToTheRepliesThatCameAndItsLateReplyJoinsThem()
    {
        Open(beforeCity: () =>
        {
            // A second raid-event city that this server does not know: its request fails.
            var catalogue = UserDataManager.Instance.loginResponse!.master_data.db_data;
            var copy = RecordCopy.To<APILoginData.MstCityList>(catalogue.mst_city_list.First(c => c.id == 201));
            copy.id = 202;
            catalogue.mst_city_list = [.. catalogue.mst_city_list, copy];
        });
        // Both requests must have gone out and a popup must be open, as the failed one raises it,
        // while the city counts as started all the same. The rows below then come only from the
        // reply for city 201.
        H.Road.RunUntil(() => H.Sent("raid").Count == 2 && H.Road.OpenPopup is not null && City.IsCityStarted);
        Assert.Equal([(2011, 50000), (2012, 30000)], City.raidData!.raid_list.Select(r => (r.build_id, r.hp)));
        Assert.Equal(2, User.raid_boss_count);

        // The request engine's retry may still bring the failed city's reply: it is merged by building.
        City.OnConnectRaidSuccess(202, new APIRaidData.ResponseData
        {
            raid_list = [new() { build_id = 2011, raid_id = 1, hp = 0, unit_id = 40000060 }, new() { build_id = 9, raid_id = 2, hp = 5, unit_id = 30000500 }],
        });
        // A row with a known building replaces the old one in place, so 2011 drops from 50000 to
        // 0, and the unknown building 9 is appended. Of the three rows two still have hit points,
        // 2012 and 9, so the boss count and the badge stay at 2.
        Assert.Equal([(2011, 0), (2012, 30000), (9, 5)], City.raidData!.raid_list.Select(r => (r.build_id, r.hp)));
        Assert.Equal(2, User.raid_boss_count);
        Assert.Equal(2, MainManager.Instance!.CityBadge!.number);
    }

    /// <summary>
    /// The row for building 102 is removed before login, leaving the slot without player data. It
    /// has to behave like an untouched building: beginner balloon, a popup with its title and an
    /// accept button.
    /// </summary>
    [Fact]
    public void ABuildingWithoutAPlayerRowShowsItsDifficultyAndOpensItsPopup()
    {
        Open(p => p.user_data.city_list = [.. p.user_data.city_list.Where(c => c.build_id != 102)]);
        Started();
        var forge = City.CityController!.GetCityBuilding(CityBuilding.PositionType.Forge)!;
        Assert.Null(forge.cityData);
        Assert.Same(forge.beginnerFukidashi, forge.fukidashiImage!.Sprite);
        // Passes by not throwing: marking the building as cleared must cope with the missing row.
        forge.Cleared();
        H.Press(SceneName.City, "Building_Forge");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Assert.Equal("市場 の任務", H.Text(SceneName.City_BuildingInfo, "MissionTitle"));
        Assert.True(H.Road.Find<Button>(SceneName.City_BuildingInfo, "ReceiveButton").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The slot first holds a raid row from the normal reply. Emptying the raid data and redrawing
    /// the balloon must clear both raid references, as the press that follows is then routed to the
    /// plain building popup and not to a fight.
    /// </summary>
    [Fact]
    public void ARaidBuildingWithoutARaidRowOpensThePlainPopupAndItsBalloonForgetsTheOldRaid()
    {
        Open(beforeCity: () => PlayerPrefsData.LastLookCity = 201);
        Started();
        var arena = City.CityController!.GetCityBuilding(CityBuilding.PositionType.House)!;
        Assert.NotNull(arena.raidList);
        City.raidData = new APIRaidData.ResponseData();
        arena.InitializeFukidashi();
        Assert.Null(arena.raidList);
        Assert.Null(arena.raidRaram);
        H.Press(SceneName.City, "Building_House");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
    }

    /// <summary>
    /// The finished mission belongs to building 1011 in city 101, so that city is set as the last
    /// one looked at for the road to begin on entry.
    /// </summary>
    [Fact]
    public void ARebuildWhileTheRoadRunsStartsNoSecondRoadAndLeavesOneParticle()
    {
        Open(p =>
        {
            p.user_data.order_mission = 1011;
            p.user_data.mission_list = [new() { city_id = 101, build_id = 1011, mission_id = 11, achieved = 1, progress = 10 }];
        }, () => PlayerPrefsData.LastLookCity = 101);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo_Detail);
        var controller = City.CityController!;
        // Two rebuilds while the detail window is open: neither may start another reward road or
        // leave an extra particle behind, which the single request and the single child at the end
        // confirm.
        controller.Initialize(101);
        controller.Initialize(101);
        H.Press(SceneName.City_BuildingInfo_Detail, "CloseButton");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        H.Road.RunUntil(() => !controller.IsRewardRunning && H.Road.Settled && City.LoadingBuildingCount == 0);
        Assert.Single(H.Sent("mission/receive"));
        Assert.Single(controller.particleParent!.GetChildren());
    }
}

/// <summary>
/// Covers the choice of unit: 2 days and 5 hours gives only the days, and with no whole day left 5
/// hours 30 minutes gives 5 hours, dropping the minutes. A time already 3 hours past keeps its sign
/// and shows -3 hours, so the text is not clamped at zero.
/// </summary>
public sealed class CityRemainTextTests
{
    [Theory]
    [InlineData(2, 5, 0, "残り2日")]
    [InlineData(0, 5, 30, "残り5時間")]
    [InlineData(0, -3, 0, "残り-3時間")]
    public void TheTimeLeftShowsWholeDaysElseTheHoursPart(int days, int hours, int minutes, string expected) =>
        Assert.Equal(expected, CityController.RemainText(new TimeSpan(days, hours, minutes, 0)));
}
