/*
 * Drives the city screen through its real scenes against a local server, and checks what is shown,
 * what the client holds and what the server stored. CityFixture builds the harness in Open: one
 * callback edits the server's player while the harness is built, another edits the client just
 * before the city button is used. The test classes derive from it and call Open first, since H is
 * null until then, and afterwards mix presses with waits such as Settle, Answer and Close. City,
 * Controller and User read static singletons on each use, so they follow a city that is built
 * again.
 */
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home.city;

/// <summary>The "City" screen opened against the local server with the event offers and explanations already seen.</summary>
public abstract class CityFixture : IDisposable
{
    /// <summary>
    /// Set by Open and not by the constructor, so that each test can choose its own starting
    /// player. Dispose accepts null for a test that fails before the harness exists.
    /// </summary>
    private HomeHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        GC.SuppressFinalize(this);
    }

    internal HomeHarness H => _h!;

    protected static CityManager City => CityManager.Instance!;

    protected static CityController Controller => City.CityController!;

    protected static APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    /// <param name="byFinger">The menu's city button is tapped at its screen point rather than pressed.</param>
    protected void Open(Action<PlayerState>? prepare = null, Action? beforeCity = null, bool wait = true, bool byFinger = false)
    {
        // country_flg is cleared before the test's own prepare runs, so a test could still set it
        // again. The lambda edits the server's player, which is what the client later receives at
        // login.
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.country_flg = false;
            prepare?.Invoke(p);
        });
        H.RunUntilSettled();
        // Marks the two event cities as already looked at and explained. Left unmarked, their
        // first-visit popups could come between a test and the popup it waits for.
        foreach (var city in new[] { 101, 201 })
        {
            H.Road.Store.SetInt(CityManager.LookEventCityKey(city), 1);
            H.Road.Store.SetInt(CityController.EventTutorialKeyPrefix + city, 1);
        }

        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);
        beforeCity?.Invoke();
        // The place of this call matters: the login reply and the master data are there to be
        // edited, and the city hasn't yet read LastLookCity or the city windows.
        if (byFinger)
        {
            Tap(SceneName.Main, "CityButton");
        }
        else
        {
            H.Press(SceneName.Main, "CityButton");
        }

        // This wait always runs and covers the scene change alone. The city may still be loading
        // its building pictures when it ends, which is why most tests leave the second wait on.
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.City && !H.Road.Transition.IsTransition);
        if (wait)
        {
            H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true } && City.LoadingBuildingCount == 0);
        }
    }

    /// <summary>A finger taps the shown button at its screen point through the engine's input; the tap must reach it.</summary>
    protected void Tap(string scene, string name) =>
        new Finger(H.Host).Tap(H.Host.FindAll<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.Scene.Name == scene && b.SceneObject.ActiveInHierarchy));

    /// <summary>The city's window, as the login reply gave it to the client, has ended.</summary>
    protected static void CloseCity(int id) =>
        UserDataManager.Instance.loginResponse!.master_data.db_data.mst_city_list.First(c => c.id == id).close_date_time = "2021-01-01 00:00:00";

    protected void RunFrames(int frames)
    {
        // The condition does the counting. With frames = 2 it sees 1 and 2, which are not enough,
        // and ends the wait at 3.
        var run = 0;
        H.Road.RunUntil(() => ++run > frames);
    }

    /// <summary>
    /// Four things must be quiet at once: pictures, the slide between cities, the transitions and
    /// the slide's blocker. A missing blocker image counts as quiet, because null is not equal to
    /// true.
    /// </summary>
    protected void Settle() => H.Road.RunUntil(() => City.LoadingBuildingCount == 0 && !City.IsCityMoving && H.Road.Settled && City.cityTransitionSlide!.CollisionImage?.RaycastTarget != true);

    /// <summary>
    /// A slot is a place on the map and not a building. House holds building 101 in city 1, 1011 in
    /// city 101 and 2011 in city 201.
    /// </summary>
    protected static CityBuilding Slot(CityBuilding.PositionType position) => Controller.GetCityBuilding(position)!;

    /// <summary>The message box on top, once it has opened.</summary>
    protected PopupConfirmManager? TopBox =>
        H.Road.OpenPopup == SceneName.Confirm
            ? H.Host.FindAll<PopupConfirmManager>().FirstOrDefault(m => m.SceneObject.Scene == H.Road.Transition.PopupStack.Peek().Scene)
            : null;

    protected void Answer(string message, Func<PopupConfirmManager, Action> button)
    {
        // The whole text must match, so an unexpected box times out here instead of being
        // answered. The box is kept in a variable because TopBox may name another one after the
        // tap, and the wait for its destruction stops a following Answer from meeting the same box
        // again.
        H.Road.RunUntil(() => TopBox?.info?.messageText == message);
        var box = TopBox!;
        H.Road.TapBox(box, button);
        H.Road.RunUntil(() => box.IsDestroyed || box.SceneObject.IsDestroyed);
    }

    /// <summary>Closes the popup on top once it is open.</summary>
    protected void Close(string popup)
    {
        H.Road.WaitForPopup(popup);
        H.Press(popup, "CloseButton");
        // The name alone can't show that the popup has gone when one with the same name comes
        // next, as with two mission details in a row. A stack of more than one popup therefore
        // ends the wait too.
        H.Road.RunUntil(() => H.Road.OpenPopup != popup || H.Road.Transition.PopupStack.Count > 1);
    }

    /// <summary>The player has ordered the building and these of its missions are cleared.</summary>
    protected static void Cleared(PlayerState p, int city, int building, params int[] missions)
    {
        // The order is overwritten, while the mission records are added to those the player
        // already has. achieved = 1 means done with the reward still to be handed out; a receive
        // turns it into 2. Opening the city with such records is what starts the reward road.
        p.user_data.order_mission = building;
        p.user_data.mission_list =
        [
            .. p.user_data.mission_list,
            .. missions.Select(id => new APILoginData.MissionList { city_id = city, build_id = building, mission_id = id, achieved = 1, progress = 1 }),
        ];
    }

    /// <summary>Every ordinary building of city 1 but the house is cleared and the house's two missions are.</summary>
    protected static void LastHouseCleared(PlayerState p)
    {
        // Buildings 102 to 105 are set as cleared and 101 is left to be finished by its missions 1
        // and 2. The receive sent when the city opens then completes the city, which brings the
        // castle.
        foreach (var row in p.user_data.city_list.Where(c => c.build_id is >= 102 and <= 105))
        {
            row.building_clear = 1;
        }

        Cleared(p, 1, 101, 1, 2);
    }
}

/// <summary>The castle unlock's hold on the transition lock.</summary>
public sealed class CityCastleTests : CityFixture
{
    private Animator Animation => Controller.openCastleAnim!.GetComponent<Animator>()!;

    private void RunTheRoadToTheCastle()
    {
        // The popups come in a fixed order: one detail for each of the two missions, then the
        // building itself. isCastleAnimationEnded is true while the animation plays and false
        // again after its end, so this returns with the animation running and the lock held.
        Open(LastHouseCleared);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo);
        H.Road.RunUntil(() => Controller.isCastleAnimationEnded);
    }

    [Fact]
    public void TheLockIsHeldWhileTheAnimationPlaysAndReleasedByItsEndEvent()
    {
        RunTheRoadToTheCastle();
        Assert.True(Animation.IsPlaying(CityController.OpenCastleState));
        // Checked at half way as well as at the start, so a lock that is taken and dropped again
        // at once doesn't pass.
        H.Road.RunUntil(() => Animation.GetCurrentState().NormalizedTime >= 0.5f);
        Assert.True(H.Road.Transition.IsTransition);
        Assert.True(City.IsOpenCastleAnimation);

        // Building taps wait for the animation.
        H.Press(SceneName.City, "Building_Forge");
        // The press came after the half-way point. Looking again at 90 percent gives a building
        // popup time to open if the tap had been let through.
        H.Road.RunUntil(() => Animation.GetCurrentState().NormalizedTime >= 0.9f);
        Assert.DoesNotContain(H.Road.Transition.PopupStack, p => p.sceneName == SceneName.City_BuildingInfo);

        H.Road.RunUntil(() => !Controller.isCastleAnimationEnded);
        var end = Animation.GetCurrentState().NormalizedTime;
        // The end is noticed on the first frame at or past 1, so it may overshoot by one frame. At
        // 60 frames a second that is 1/60 s divided by the clip's length: a clip of 2 seconds
        // would allow 1 + 0.0083, plus 0.001 for rounding.
        Assert.InRange(end, 1f, 1f + 1f / 60f / CityScenes.CastleSeconds + 0.001f);
        Assert.False(H.Road.Transition.IsTransition);
        Assert.False(City.IsOpenCastleAnimation);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        // The notice comes after the lock is free, and the building popup follows once it has been
        // answered. The castle's slot is read last, when the unlock has reached it.
        Answer(CityScenes.CastleText, m => m.OnCloseButton);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        var castle = Slot(CityBuilding.PositionType.TownHall);
        Assert.True(castle.unlockFrag);
        Assert.Equal(1f, castle.buildingImage!.Color.R);
    }

    [Fact]
    public void TheBackKeyPressedDuringTheAnimationIsRefusedAndTheNoticeAndTheCastleFollowOnTheCity()
    {
        RunTheRoadToTheCastle();
        var transition = H.Road.Transition;
        // The test needs an empty stack: with a popup open the back key would not be asking for
        // the home screen.
        Assert.Empty(transition.PopupStack);
        // The capture starts before the key press, and two frames run inside it so that the input
        // is handled while the log is still being recorded.
        using (var log = EngineLog.Capture())
        {
            // On the city with no popup open the back key asks for "Home".
            H.Host.Input.PressBackKey();
            RunFrames(2);
            Assert.Contains(log.Entries, e => e.Text == " 遷移演出中です。");
        }

        H.Road.RunUntil(() => !Controller.isCastleAnimationEnded);
        Answer(CityScenes.CastleText, m => m.OnCloseButton);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        // Thirty more frames give a change to the home screen that was merely put off, not
        // refused, the time to show itself.
        RunFrames(30);
        Assert.Equal(SceneName.City, transition.LastAddSceneName);
        Assert.Equal(SceneName.City_BuildingInfo, H.Road.OpenPopup);
    }

    [Fact]
    public void TheAnimationWaitsForALockHeldByAnotherChange()
    {
        Open(LastHouseCleared);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        // The last popup is closed by hand here instead of by RunTheRoadToTheCastle. The test has
        // to stop in the gap between the stack becoming empty and the animation starting, and take
        // the lock there.
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        H.Road.RunUntil(() => H.Road.Transition.PopupStack.Count == 0);
        Assert.False(Controller.isCastleAnimationEnded);

        // Another change holds the lock: the castle waits for it instead of taking it over.
        var transition = H.Road.Transition;
        // Setting the flag directly plays the part of another scene change. After 30 frames
        // neither castle flag may be up.
        transition.IsTransition = true;
        RunFrames(30);
        Assert.False(Controller.isCastleAnimationEnded);
        Assert.False(City.IsOpenCastleAnimation);
        transition.IsTransition = false;
        H.Road.RunUntil(() => Controller.isCastleAnimationEnded);
        // The test itself has just set the lock to false, so a true value here was set by the
        // castle when it started.
        Assert.True(transition.IsTransition);
    }

    [Fact]
    public void AControllerDestroyedWithoutTheLockLeavesAnotherChangesLockAlone()
    {
        Open();
        Settle();
        var transition = H.Road.Transition;
        // The city is at rest and no castle animation has run, so this lock doesn't belong to the
        // controller. Its clean-up must free a lock that it took itself and no other; the single
        // frame lets the destruction take effect.
        transition.IsTransition = true;
        Controller.Destroy();
        RunFrames(1);
        Assert.True(transition.IsTransition);
        transition.IsTransition = false;
    }

    [Fact]
    public void TheBuildingShownAfterTheRewardsIsTheOneTheReceiveWasSentFor()
    {
        // The stored last order is set to 102, the market, while the server's order is 101. The
        // receive goes out for 101, so the title must name that building; a title taken from the
        // stored value would name the market.
        Open(p => Cleared(p, 1, 101, 1, 2), () => PlayerPrefsData.LastOrderMission = 102);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Assert.Equal("城 の任務", H.Text(SceneName.City_BuildingInfo, "MissionTitle"));
    }

    /// <summary>
    /// The flag says whether the notice is still expected. With the controller gone nothing is left
    /// to show it; with just the animator gone the controller lives on and goes straight to the
    /// notice and the building.
    /// </summary>
    public static TheoryData<string, bool> CutOffs => new()
    {
        { "controller destroyed", false },
        { "animation destroyed", true },
    };

    [Theory]
    [MemberData(nameof(CutOffs))]
    public void AnAnimationCutOffBeforeItsEndLeavesNoLockBehind(string cut, bool noticeFollows)
    {
        RunTheRoadToTheCastle();
        var controller = Controller;
        if (cut == "controller destroyed")
        {
            controller.Destroy();
        }
        else
        {
            Animation.Destroy();
        }

        // The short limit is part of the check: the lock has to be free within half a second, not
        // at the time the animation would have ended.
        H.Road.RunUntil(() => !H.Road.Transition.IsTransition, 0.5f);
        Assert.False(City.IsOpenCastleAnimation);
        if (noticeFollows)
        {
            Answer(CityScenes.CastleText, m => m.OnCloseButton);
            H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        }
        else
        {
            // Absence can't be waited for directly, so the screen is given up to two seconds to
            // settle before the test looks for a box.
            H.Road.RunUntil(() => H.Road.Settled, 2f);
            Assert.Null(TopBox);
        }
    }

    [Fact]
    public void ACastleOfAnotherCityThanTheShownOneOpensWithoutAnimationNoticeOrLock()
    {
        // The cleared missions belong to city 1 while city 101 is on screen. The rewards are still
        // handed out, but the castle they unlock isn't visible, so there is nothing to animate.
        Open(LastHouseCleared, () => PlayerPrefsData.LastLookCity = 101);
        Assert.Equal(101, City.CurrentCityId);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo);
        H.Road.RunUntil(() => !Controller.IsRewardRunning);
        Settle();
        // The request names city 1, the building's own city, and not 101, the one shown.
        Assert.Equal(1, H.Read<APIMissionReceiveData.RequestData>(Assert.Single(H.Sent("mission/receive"))).city_id);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        // An inactive object could also mean that the animation has already finished. WasPlayed
        // rules that out.
        Assert.False(Animation.WasPlayed(CityController.OpenCastleState));
        Assert.False(City.IsOpenCastleAnimation);
        Assert.Null(TopBox);
    }
}

/// <summary>The reward road of a building whose event city has closed, played by finger.</summary>
public sealed class CityClosedEventRoadTests : CityFixture
{
    [Fact]
    public void TheRewardsOfABuildingOfAClosedEventCityAreHandedOutInTheNewestCityShownInstead()
    {
        // City 1 is cleared and city 2 released since; the festival city, looked at last, has closed.
        Open(p =>
        {
            // City 2 stands last in the release list and is the newest. Its building rows are
            // added by hand, since releasing the id alone gives the player none. The record to be
            // rewarded is mission 26 of building 1012 in event city 101.
            p.user_data.release_city_info = [1, 101, 201, 2];
            p.user_data.city_list = [.. p.user_data.city_list, .. MissionEndpoints.NewCityRows(2)];
            Cleared(p, 101, 1012, 26);
        }, () =>
        {
            // The window is closed in the client's copy of the master data, and LastLookCity
            // points at that same city, so the city screen has to choose another one. The wait is
            // off because the test waits for the reward popup itself.
            CloseCity(101);
            PlayerPrefsData.LastLookCity = 101;
        }, wait: false, byFinger: true);

        H.Road.WaitForPopup(SceneName.City_BuildingInfo_Detail);
        // The screen and the mission manager must agree on the replacement city, as the request is
        // built for it: it carries city 2 with building 1012, although the record was made for
        // city 101.
        Assert.Equal((2, 2), (City.CurrentCityId, MissionManager.Instance.currentCityId));
        var sent = H.Read<APIMissionReceiveData.RequestData>(Assert.Single(H.Sent("mission/receive")));
        Assert.Equal((2, 1012), (sent.city_id, sent.mission_order));
        Tap(SceneName.City_BuildingInfo_Detail, "CloseButton");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        Tap(SceneName.City_BuildingInfo, "CloseButton");
        H.Road.RunUntil(() => !Controller.IsRewardRunning && H.Road.Settled);
        // No error box may have come up for that mixed pair of ids. The record then has to stand
        // at 2 on the client and on the server, and the present must have arrived.
        Assert.Null(H.Road.Box);
        Assert.Equal(2, Assert.Single(User.mission_list, m => m.build_id == 1012).achieved);
        // The server's lists are read under its own lock, so that they don't change while the
        // assertions walk through them.
        lock (H.Server.State.Gate)
        {
            var mission = Assert.Single(H.Road.Player.user_data.mission_list, m => m.build_id == 1012);
            Assert.Equal(2, mission.achieved);
            Assert.Contains(H.Road.Player.user_data.present_list, p => p.present_id == 1002 && p.description == MissionEndpoints.PresentText);
        }

        // The city built again finds nothing more to hand out.
        Tap(SceneName.Main, "HomeButton");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.Home && H.Road.Settled);
        Tap(SceneName.Main, "CityButton");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.City && CityManager.Instance is { IsCityStarted: true } && H.Road.Settled);
        Settle();
        // Still the one request from the first visit: a record at 2 is finished, so building the
        // city again sends nothing.
        Assert.Single(H.Sent("mission/receive"));
        Assert.Empty(H.Road.Transition.PopupStack);
    }
}

/// <summary>Moves between cities: the arrows' list, their waits and the event mark.</summary>
public sealed class CityNavigationTests : CityFixture
{
    /// <summary>
    /// The targets agree with a position of -1 for a shown city that isn't among the enabled ones.
    /// With 1, 2 and 101 enabled and 3 closed, next gives position 0, city 1; previous gives -2,
    /// wrapped by 3 to position 1, city 2. A single enabled city leads back to itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1, 1, 1)]
    [InlineData(new[] { 1, 2, 101, 3 }, 3, 1, 1)]
    [InlineData(new[] { 1, 2, 101, 3 }, 3, -1, 2)]
    [InlineData(new[] { 1, 3 }, 3, -1, 1)]
    public void AnArrowGoesThroughTheEnabledReleasedCitiesFromTheShownOne(int[] released, int shown, int direction, int target)
    {
        // City 3 has left its window; the last city looked at is city 3.
        Open(p => p.user_data.release_city_info = released, () =>
        {
            CloseCity(3);
            PlayerPrefsData.LastLookCity = 3;
        });
        Settle();
        Assert.Equal(shown, City.CurrentCityId);
        Assert.Equal(shown, MissionManager.Instance.currentCityId);

        // An id that matches no city is stored on purpose: the arrow has to start from the city on
        // screen and not from the stored one.
        PlayerPrefsData.LastLookCity = 999;
        // Opening the city may have played the header already. Clearing the record makes the later
        // check speak of this move alone.
        City.headerAnime!.ClearPlays();
        H.Press(SceneName.City, direction > 0 ? "NextButton" : "PrevButton");
        Assert.True(City.IsCityMoving);
        // The target is stored as soon as the arrow is pressed, while the slide is still running;
        // CurrentCityId is checked after the move has ended.
        Assert.Equal(target, PlayerPrefsData.LastLookCity);
        Settle();
        Assert.Equal(target, City.CurrentCityId);
        Assert.Equal(target, Controller.masterCity!.id);
        Assert.True(City.headerAnime.WasPlayed(CityManager.HeaderState));
        // The move may leave no building half faded: those in use must be back at full alpha.
        Assert.All(Controller.buildings.Where(b => b.SceneObject.ActiveSelf), b => Assert.Equal(1f, b.buildingImage!.Color.A));
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("moving")]
    public void TheArrowsAndBuildingTapsWaitForThePicturesAndTheMove(string busy)
    {
        Open();
        Settle();
        if (busy == "loading")
        {
            // Building the city again puts pictures back into loading without any slide, so the
            // arrow has to be refused by the loading count alone. The stored city must stay as it
            // was.
            Controller.Initialize(1);
            Assert.True(City.LoadingBuildingCount >= 1);
            H.Press(SceneName.City, "NextButton");
            Assert.False(City.IsCityMoving);
            Assert.Equal(1, PlayerPrefsData.LastLookCity);
        }
        else
        {
            H.Press(SceneName.City, "NextButton");

            // While the city slides its blocker takes the taps on the arrows and the buildings.
            foreach (var control in new[] { "NextButton", "Building_House" })
            {
                // TouchAt reports what lies under the point without pressing it, so the slide goes
                // on undisturbed while both controls are probed.
                var touch = H.Road.Finger.TouchAt(Finger.PointOf(H.Road.Find<Button>(SceneName.City, control).SceneObject));
                Assert.Same(City.cityTransitionSlide!.CollisionImage!.SceneObject, touch.Hit);
            }
        }

        Settle();
        // The refused press must not be carried out later: after loading the city is still 1,
        // while the slide has made exactly one step to 101. The same arrow then works again, which
        // shows that the refusal was temporary.
        Assert.Equal(busy == "loading" ? 1 : 101, City.CurrentCityId);
        Assert.Empty(H.Road.Transition.PopupStack);
        H.Press(SceneName.City, "NextButton");
        Settle();
        Assert.Equal(busy == "loading" ? 101 : 201, City.CurrentCityId);
    }

    /// <summary>
    /// In the data, closed = 0 closes nothing. City 101 keeps the mark after its window has ended,
    /// while 201 loses it, and city 1 alone never brings it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 0, false)]
    [InlineData(new[] { 1, 101 }, 101, true)]
    [InlineData(new[] { 1, 201 }, 0, true)]
    [InlineData(new[] { 1, 201 }, 201, false)]
    public void TheEventMarkShowsForAnEventCityWhateverItsWindowAndForARaidCityInItsWindow(int[] released, int closed, bool shown)
    {
        Open(p => p.user_data.release_city_info = released, () =>
        {
            if (closed != 0)
            {
                CloseCity(closed);
            }
        });
        Settle();
        Assert.Equal(shown, H.Road.Find<EventOpenImage>(SceneName.City, "EventOpenImage").image!.Enabled);
    }

    /// <summary>
    /// The notice is dropped in one combination: it belongs to 201 and 201 has closed. With 201
    /// open it stays, and a notice stored for city 1 isn't touched when 201 closes.
    /// </summary>
    [Theory]
    [InlineData(true, 201, false)]
    [InlineData(false, 201, true)]
    [InlineData(true, 1, true)]
    public void AStoredRaidAllClearNoticeIsForgottenOnceItsCityHasLeftItsWindow(bool closed, int stored, bool kept)
    {
        Open(beforeCity: () =>
        {
            if (closed)
            {
                CloseCity(201);
            }

            // Stores the notice as already shown for this slot and city. It is written before the
            // city opens, because the clean-up happens while the city starts.
            PlayerPrefsData.ClearAllMissionPopup((int)CityBuilding.PositionType.House, stored);
        });
        Settle();
        Assert.Equal(kept, PlayerPrefsData.IsClearAllMissionPopupCleared((int)CityBuilding.PositionType.House, stored));
    }
}

/// <summary>The building popups: orders, rows, the raid all-clear notice and the mission detail.</summary>
public sealed class CityBuildingInfoTests : CityFixture
{
    private void OpenBuilding(CityBuilding.PositionType slot, string popup = SceneName.City_BuildingInfo)
    {
        // The button's name ends in the slot's enum name, so renaming a PositionType value breaks
        // this lookup. Raid buildings open another popup and need its name passed in.
        H.Press(SceneName.City, "Building_" + slot);
        H.Road.WaitForPopup(popup);
    }

    private CityBuildingInfoController Info(string popup = SceneName.City_BuildingInfo) => H.Road.Find<CityBuildingInfoController>(popup, "Frame");

    /// <summary>Presses the close button that is shown.</summary>
    private void CloseShown(string popup)
    {
        var close = H.Host.FindAll<Button>().First(b => b.SceneObject.Name == "CloseButton" && b.SceneObject.Scene.Name == popup);
        Assert.True(close.Press());
        H.Road.RunUntil(() => H.Road.Settled);
    }

    /// <summary>
    /// achieved runs from 0, open, through 1, done but not rewarded, to 2, rewarded. Records at 0
    /// or 2 let the city open without a reward road, which is why the tests here that open an
    /// unfinished or finished building use them.
    /// </summary>
    private static APILoginData.MissionList Record(int city, int building, int mission, int achieved, int progress, int eventProgress = 0) =>
        new() { city_id = city, build_id = building, mission_id = mission, achieved = achieved, progress = progress, event_progress = eventProgress };

    [Fact]
    public void AcceptingAnotherBuildingMovesTheOrderedBalloonAndLeavesOnlyTheCloseButton()
    {
        Open(p =>
        {
            p.user_data.order_mission = 101;
            // The house needs records of its own besides the order, so that it begins as a
            // building whose missions are under way.
            p.user_data.mission_list = [Record(1, 101, 1, 0, 0), Record(1, 101, 2, 0, 0)];
        });
        Settle();
        var house = Slot(CityBuilding.PositionType.House);
        var forge = Slot(CityBuilding.PositionType.Forge);
        Assert.Same(house.receivedFukidashi, house.fukidashiImage!.Sprite);

        OpenBuilding(CityBuilding.PositionType.Forge);
        H.Press(SceneName.City_BuildingInfo, "ReceiveButton");
        Answer("市場の任務を受諾しますか？", m => m.OnYesButton);
        Answer(CityBuildingInfoController.OrderedMessage, m => m.OnCloseButton);

        Assert.Equal(102, H.Read<APIMissionOrderData.RequestData>(Assert.Single(H.Sent("mission/order"))).order_id);
        // The order is kept in three places on the client: the user data, the mission manager and
        // the stored preferences. They have to change together, since later steps read them
        // separately.
        Assert.Equal((102, 102, 102), (User.order_mission, MissionManager.Instance.currentBuildingId, PlayerPrefsData.LastOrderMission));
        // Both balloons are checked because the old building must fall back to the offer balloon
        // as the new one takes over the ordered one. The popup stays open and has to redraw its
        // buttons by itself.
        Assert.Same(house.beginnerFukidashi, house.fukidashiImage.Sprite);
        Assert.Same(forge.receivedFukidashi, forge.fukidashiImage!.Sprite);
        Assert.True(Info().oneButtonClose!.ActiveSelf);
        Assert.False(Info().twoButtonClose!.ActiveSelf);
        Assert.False(Info().receiveButton!.ActiveSelf);
    }

    [Fact]
    public void ARaidBuildingWithAllMissionsDoneTellsOfItsBossOnTheFirstOpeningOnly()
    {
        // Mission 12 is recorded as rewarded, so building 2011 has nothing left to do. No reward
        // road runs, and the notice comes from opening the building.
        Open(p => p.user_data.mission_list = [Record(201, 2011, 12, 2, 1)], () => PlayerPrefsData.LastLookCity = 201);
        Settle();
        // The expected name is looked up through the raid row and its unit, so a renamed boss in
        // the master data doesn't break the test.
        var boss = MasterDataManager.Instance.GetMasterUnitData(MasterDataManager.Instance.GetMasterRaidData(1)!.unit_id)!;
        H.Press(SceneName.City, "Building_House");
        H.Road.RunUntil(() => TopBox is not null);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, System.Text.CompositeFormat.Parse(CityBuildingInfoController.RaidClearFormat), boss.name), TopBox!.info!.messageText);
        Answer(string.Format(System.Globalization.CultureInfo.InvariantCulture, System.Text.CompositeFormat.Parse(CityBuildingInfoController.RaidClearFormat), boss.name), m => m.OnCloseButton);
        Assert.True(PlayerPrefsData.IsClearAllMissionPopupCleared((int)CityBuilding.PositionType.House, 201));
        Assert.True(Info(SceneName.City_BuildingInfo_Raid).allCompleteAnimator!.SceneObject.ActiveSelf);
        CloseShown(SceneName.City_BuildingInfo_Raid);

        OpenBuilding(CityBuilding.PositionType.House, SceneName.City_BuildingInfo_Raid);
        // A second notice would wait in the popup queue. Once the queue is empty, a single popup
        // on the stack proves that none followed.
        H.Road.RunUntil(() => H.Road.Transition.OpenPopupQueue.Count == 0);
        Assert.Single(H.Road.Transition.PopupStack);
        Assert.True(Info(SceneName.City_BuildingInfo_Raid).allCompleteAnimator!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RecordsPairWithTheirMissionsByIdAndAMissionWithoutARecordShowsOpen()
    {
        // The single record is for mission 2, the second row. Pairing by position would hand it to
        // the first row; pairing by id leaves mission 1 with a fresh record at 0.
        Open(p => p.user_data.mission_list = [Record(1, 101, 2, 1, 5)]);
        Settle();
        OpenBuilding(CityBuilding.PositionType.House);
        var rows = Info().missions;
        Assert.Equal((1, 0), (rows[0].missionProgress!.mission_id, rows[0].missionProgress!.achieved));
        Assert.Equal((2, 1), (rows[1].missionProgress!.mission_id, rows[1].missionProgress!.achieved));
        Assert.False(rows[0].statusText!.Enabled);
        Assert.True(rows[1].statusText!.Enabled);
    }

    /// <summary>
    /// With no order, clear states 0 and 2 offer the building and 1 doesn't. The last row is state
    /// 0 again, where the order alone takes the button away.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)] // a building whose next map is released is offered again
    [InlineData(0, true, false)]
    public void TheAcceptButtonShowsUnlessTheBuildingIsOrderedOrCleared(int clear, bool ordered, bool accept)
    {
        Open(p =>
        {
            p.user_data.city_list.First(c => c.build_id == 101).building_clear = clear;
            if (ordered)
            {
                p.user_data.order_mission = 101;
                p.user_data.mission_list = [Record(1, 101, 1, 0, 0), Record(1, 101, 2, 0, 0)];
            }
        });
        Settle();
        OpenBuilding(CityBuilding.PositionType.House);
        // The popup has two button layouts and shows one of them: accept with its close button, or
        // a close button alone. Checking both catches a popup that shows the two together or
        // neither.
        Assert.Equal(accept, Info().receiveButton!.ActiveSelf);
        Assert.Equal(accept, Info().twoButtonClose!.ActiveSelf);
        Assert.Equal(!accept, Info().oneButtonClose!.ActiveSelf);
    }

    /// <summary>
    /// In the expected ids 0 stands for a row without a mission. Four missions fill three rows and
    /// the fourth is not shown; one mission leaves two rows blank.
    /// </summary>
    [Theory]
    [InlineData(CityBuilding.PositionType.House, new[] { 1, 2, 3, 4 }, new[] { 1, 2, 3 })]
    [InlineData(CityBuilding.PositionType.TrainHero, new[] { 5 }, new[] { 5, 0, 0 })]
    public void TheRowsShowTheFirstMissionsOfTheBuildingAndRowsWithoutOneStayBlank(CityBuilding.PositionType slot, int[] missions, int[] shown)
    {
        // The client's master row is changed before the city is built, so the slot picks up the
        // new mission ids.
        Open(beforeCity: () => MasterDataManager.Instance.GetMasterCityBuildingData(1, (int)slot)!.mission_id = missions);
        Settle();
        OpenBuilding(slot);
        var rows = Info().missions;
        Assert.Equal(CityScenes.MissionRows, rows.Length);
        Assert.Equal(shown, rows.Select(r => r.masterMission?.id ?? 0));
        // The full list is kept, four entries in the first case, although the popup has just three
        // rows to show them.
        Assert.Equal(missions.Length, Info().missionList.Length);
        // A blank row must also lose its button, or a tap would open a detail with no mission
        // behind it.
        foreach (var row in rows.Where(r => r.masterMission is null))
        {
            Assert.False(row.statusText!.Enabled);
            Assert.False(row.missionName!.Enabled);
            Assert.False(row.button!.Enabled);
        }
    }

    /// <summary>
    /// The first case is an open mission at 1200 of 3000 in the plain popup. The second is a
    /// finished one in an event city, which opens the event form of the popup and shows its
    /// progress as 1 / 1.
    /// </summary>
    [Theory]
    [InlineData(1, 101, CityBuilding.PositionType.House, 1, 0, 1200, SceneName.City_BuildingInfo_Detail, "1200 / 3000")]
    [InlineData(101, 1012, CityBuilding.PositionType.Forge, 26, 1, 1, SceneName.City_BuildingInfo_Detail_Event, "1 / 1")]
    public void AMissionRowOpensItsDetailWithProgressRewardAndDoneMark(
        int city, int building, CityBuilding.PositionType slot, int mission, int achieved, int progress, string popup, string progressText)
    {
        Open(p => p.user_data.mission_list = [Record(city, building, mission, achieved, progress, eventProgress: 3)], () => PlayerPrefsData.LastLookCity = city);
        Settle();
        OpenBuilding(slot);
        // The done mark belongs to the row in the building popup, so it is read before the detail
        // covers it.
        Assert.Equal(achieved != 0, H.Road.Find<Label>(SceneName.City_BuildingInfo, "UI_City_RewardIcon_Done").Enabled);
        H.Press(SceneName.City_BuildingInfo, "Mission1");
        H.Road.WaitForPopup(popup);

        var master = MasterDataManager.Instance.GetMasterMissionData(mission)!;
        var detail = H.Road.Find<CityBuildingInfoDetailController>(popup, "Frame");
        Assert.Equal(master.GetMissionName(), detail.missionTitleText!.Text);
        // Without this, a missing name would pass unseen, as the label and the master data would
        // both be empty.
        Assert.NotEqual(string.Empty, detail.missionTitleText.Text);
        Assert.Equal(master.GetReplacedDescription(), detail.missionDescriptionText!.Text);
        Assert.Equal(master.GetProgressString(), detail.missionProgressTitle!.Text);
        Assert.Equal(progressText, detail.missionProgress!.Text);
        Assert.Equal(RewardItemFrame.CountPrefix + master.reward_num, detail.rewardItem!.rewardNumText!.Text);
        Assert.Equal(achieved != 0, detail.completeAnimator!.SceneObject.ActiveSelf);
        // The detail is opened from a row and not by the reward road, so this image stays off even
        // when the mission is done.
        Assert.False(detail.completeImage!.SceneObject.ActiveSelf);
        // Both cases carry an event progress of 3, but the plain popup has no label for it and
        // yields null. The bonus therefore follows the popup and not the number in the record.
        Assert.Equal(popup == SceneName.City_BuildingInfo_Detail_Event ? CityBuildingInfoDetailController.EventBonusPrefix + "3" : null, detail.eventUnitBonus?.Text);
    }
}

/// <summary><see cref="CityBuilding.Cleared"/> on the ordered building's own row.</summary>
public sealed class CityClearedTests : CityFixture
{
    /// <summary>
    /// 101 is a city id in lookAt and a building id in the order. The first case shows event city
    /// 101 while building 101 of city 1 is ordered; the last starts at 2, which must stay 2 and not
    /// drop to 1.
    /// </summary>
    [Theory]
    [InlineData(101, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 2, 2)]
    public void ClearedRaisesOnlyTheOrderedBuildingsRowAndNeverLowersIt(int lookAt, int clearBefore, int clearAfter)
    {
        Open(p =>
        {
            p.user_data.order_mission = 101;
            // Both missions are already rewarded, so opening the city sends no receive and the row
            // keeps its prepared value until Cleared is called below.
            p.user_data.mission_list =
            [
                new() { city_id = 1, build_id = 101, mission_id = 1, achieved = 2, progress = 3000 },
                new() { city_id = 1, build_id = 101, mission_id = 2, achieved = 2, progress = 5 },
            ];
            p.user_data.city_list.First(c => c.build_id == 101).building_clear = clearBefore;
        }, () => PlayerPrefsData.LastLookCity = lookAt);
        Settle();
        var slot = Slot(CityBuilding.PositionType.House);
        var shown = slot.cityData!;
        // The number is copied before the call, because the row is a shared object and would show
        // the new value afterwards.
        var shownBefore = shown.building_clear;
        slot.Cleared();

        var ordered = User.city_list.First(c => c.build_id == 101);
        Assert.Equal(clearAfter, ordered.building_clear);
        if (lookAt == 101)
        {
            // The slot shows the event city's building: its row and its balloon stay as they were.
            Assert.Equal(1011, shown.build_id);
            Assert.Equal(shownBefore, shown.building_clear);
            Assert.Same(shown, slot.cityData);
        }
        else
        {
            // The same instance is required, not just equal values: the slot must show the user's
            // own row, so that a change to one is seen in the other.
            Assert.Same(ordered, slot.cityData);
        }
    }

    [Fact]
    public void AReceiveReplyThatReplacesTheRowIsClearedOnTheNewRowAndTheBalloonFollows()
    {
        Open(p =>
        {
            p.user_data.order_mission = 101;
            p.user_data.mission_list =
            [
                new() { city_id = 1, build_id = 101, mission_id = 1, achieved = 2, progress = 3000 },
                new() { city_id = 1, build_id = 101, mission_id = 2, achieved = 2, progress = 5 },
            ];
        });
        Settle();
        var slot = Slot(CityBuilding.PositionType.House);
        var stale = slot.cityData!;
        // The reply goes straight to the handler without a request. Its row has level 2 but clear
        // 0, so the expected pair of 1 and 2 can come about only if the row is first replaced and
        // then raised. Raising the old row would lose the 1.
        Controller.OnConnectReceiveSuccess(new APIMissionReceiveData.ResponseData
        {
            city_list = [new() { build_id = 101, building_level = 2, building_clear = 0 }],
        });

        var current = User.city_list.First(c => c.build_id == 101);
        Assert.NotSame(stale, current);
        Assert.Equal((1, 2), (current.building_clear, current.building_level));
        Assert.Same(current, slot.cityData);
        Assert.Same(slot.completedFukidashi, slot.fukidashiImage!.Sprite);
    }
}

/// <summary>A building's missions ordered in the city, played for in battles and rewarded back in the city.</summary>
public sealed class CityBattleRoadTests : CityFixture
{
    private void SwitchTo(string screen)
    {
        // The screen's name serves as the start of the button's name and as the scene's name, so
        // the two must stay alike.
        H.Press(SceneName.Main, screen + "Button");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == screen && H.Road.Settled);
    }

    /// <summary>From the home screen through the battle launch to the Result and home again.</summary>
    private void PlayBattle(int score)
    {
        // The home's start-up chain keeps its blocker up until its last link (the experience count-up) has run.
        H.Road.RunUntil(() => HomeManager.Instance is { IsBlocked: false });
        H.Press(SceneName.Home, "BattleStartButton");
        PlayToTheEnd(score);
    }

    private void PlayToTheEnd(int score)
    {
        // Kept apart from PlayBattle because the raid test enters its battle from a balloon in the
        // city and not from the home screen.
        H.PlayToTheEnd(score);
        H.Road.RunUntil(() => H.Road.Settled);
    }

    private (int Mission, int Achieved, int Progress)[] Ordered() =>
        [.. MissionManager.Instance.currentMissions!.Select(m => (m.mission_id, m.achieved, m.progress))];

    /// <summary>Back in the city the reward road shows each cleared mission and then the building again.</summary>
    private void CollectInTheCity(int missions)
    {
        H.Press(SceneName.Main, SceneName.City + "Button");
        // Waits for the scene alone and not for a settled screen as SwitchTo does, since the
        // reward popups open on arrival and are closed here one after another. The argument is the
        // number of missions newly done since the last visit.
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.City);
        for (var i = 0; i < missions; i++)
        {
            Close(SceneName.City_BuildingInfo_Detail);
        }

        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        H.Road.RunUntil(() => !Controller.IsRewardRunning && H.Road.Settled);
    }

    [Fact]
    public void OrderedMissionsAreCountedOverBattlesAndTheirRewardsRunInTheCity()
    {
        Open();
        Settle();
        // The order is placed through the screen and not prepared in the player, so the records
        // used by the battles come from the order itself.
        H.Press(SceneName.City, "Building_House");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        H.Press(SceneName.City_BuildingInfo, "ReceiveButton");
        Answer("城の任務を受諾しますか？", m => m.OnYesButton);
        Answer(CityBuildingInfoController.OrderedMessage, m => m.OnCloseButton);
        H.Press(SceneName.City_BuildingInfo, "CloseButton");
        H.Road.RunUntil(() => H.Road.Settled);

        // A score under the mission's bar counts nothing for it; every battle counts for the five plays.
        SwitchTo(SceneName.Home);
        PlayBattle(1000);
        // After 1000 points mission 1 stands at 1000 and is still open, while mission 2 counts one
        // play.
        Assert.Equal([(1, 0, 1000), (2, 0, 1)], Ordered());
        SwitchTo(SceneName.City);
        Settle();
        // Coming back with nothing finished must not send a receive.
        Assert.Empty(H.Sent("mission/receive"));

        SwitchTo(SceneName.Home);
        PlayBattle(3500);
        // The 3500 points are recorded as 3000, the mission's bar, so progress stops there and the
        // mission becomes done.
        Assert.Equal([(1, 1, 3000), (2, 0, 2)], Ordered());
        CollectInTheCity(1);
        Assert.Equal([(1, 2, 3000), (2, 0, 2)], Ordered());
        var house = Slot(CityBuilding.PositionType.House);
        // Mission 2 is at two plays of five, so the building is still under way and keeps the
        // balloon of an ordered one.
        Assert.Same(house.receivedFukidashi, house.fukidashiImage!.Sprite);

        SwitchTo(SceneName.Home);
        // These scores are far below the bar, which shows that plays count whatever the score.
        // Index 1 is mission 2: open after battles 3 and 4, done after battle 5.
        for (var battle = 3; battle <= 5; battle++)
        {
            PlayBattle(100);
            Assert.Equal(battle == 5 ? 1 : 0, Ordered()[1].Achieved);
        }

        CollectInTheCity(1);
        // One request for each of the two visits that had something to collect; the visit in
        // between added none.
        Assert.Equal(2, H.Sent("mission/receive").Count);
        Assert.All(Ordered(), m => Assert.Equal(2, m.Achieved));
        Assert.Equal(1, User.city_list.First(c => c.build_id == 101).building_clear);
        // The slot is fetched again, because the city was left and built anew for the battles.
        house = Slot(CityBuilding.PositionType.House);
        Assert.Same(house.completedFukidashi, house.fukidashiImage!.Sprite);
        lock (H.Server.State.Gate)
        {
            Assert.Equal(1, H.Road.Player.user_data.city_list.First(c => c.build_id == 101).building_clear);
            // Two missions, two presents. Counting by the mission text leaves out presents that
            // the player got in other ways.
            Assert.Equal(2, H.Road.Player.user_data.present_list.Count(p => p.description == MissionEndpoints.PresentText));
        }
    }

    [Fact]
    public void ARaidBossBeatenFromItsBuildingClearsTheOrderedRaidMissionAndTheBadgeKeepsTheOtherBoss()
    {
        Open(p =>
        {
            // The boss is put into the server's list with 300 hit points, so the score of 400,000
            // later in the test is enough to beat it in one battle. The order and an open record
            // for mission 12 are needed for the win to count.
            p.rewards.raid_bosses.Add(new RaidBossState { build_id = 2011, hp = 300 });
            p.user_data.order_mission = 2011;
            p.user_data.mission_list = [new() { city_id = 201, build_id = 2011, mission_id = 12 }];
        }, () => PlayerPrefsData.LastLookCity = 201);
        Settle();
        var arena = Slot(CityBuilding.PositionType.House);
        // The raid balloon is waited for on its own, because it can appear after the city has
        // settled.
        H.Road.RunUntil(() => arena.raidBosstFukidashi!.ActiveSelf);
        Assert.True(arena.raidBosstFukidashi!.GetComponent<Button>()!.Press());
        H.Road.RunUntil(() => TopBox is not null);
        // Accepting the box starts the battle directly, so neither the home screen nor its start
        // button is involved.
        TopBox!.OnYesButton();
        PlayToTheEnd(400_000);

        lock (H.Server.State.Gate)
        {
            // The hit points stop at 0 however large the score is, and the beaten boss stays in
            // the list.
            Assert.Equal(0, H.Road.Player.rewards.raid_bosses.First(b => b.build_id == 2011).hp);
        }

        Assert.Equal([(12, 1, 1)], Ordered());
        H.Press(SceneName.Main, SceneName.City + "Button");
        H.Road.WaitForPopup(SceneName.City_BuildingInfo_Detail);

        // The other boss still stands: the badge shows "!" during the popup and after it.
        var badge = MainManager.Instance!.CityBadge!;
        Assert.Equal((true, "!"), (badge.SceneObject.ActiveSelf, badge.numberText!.Text));
        H.Press(SceneName.City_BuildingInfo_Detail, "CloseButton");
        H.Road.RunUntil(() => TopBox is not null);
        // Only the opening words are compared, because the boss's name is put into the text.
        Assert.StartsWith("全任務達成！", TopBox!.info!.messageText, StringComparison.Ordinal);
        TopBox.OnCloseButton();
        H.Road.WaitForPopup(SceneName.City_BuildingInfo_Raid);
        H.Press(SceneName.City_BuildingInfo_Raid, "CloseButton");
        H.Road.RunUntil(() => !Controller.IsRewardRunning && H.Road.Settled);
        // Checked a second time because receiving the rewards updates the badge, and the finished
        // mission must not hide the boss that is left.
        Assert.Equal((true, "!"), (badge.SceneObject.ActiveSelf, badge.numberText!.Text));

        // The beaten boss leaves its building to the ordinary balloons.
        arena = Slot(CityBuilding.PositionType.House);
        Assert.False(arena.raidBosstFukidashi!.ActiveSelf);
        Assert.Same(arena.completedFukidashi, arena.fukidashiImage!.Sprite);
    }
}
