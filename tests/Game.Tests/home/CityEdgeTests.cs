/*
 * Tests the City screen where its states overlap: the castle animation and its lock, moves between
 * cities, the event mark and stored notices. CityFixture.Open must run first, since it makes the
 * harness and enters the screen; City, Controller and User then read whatever static instance is
 * live. State is shaped in two stages: prepare edits the player handed to the harness, and
 * beforeCity edits preferences or loaded master data after login but before the screen reads them.
 */
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The "City" screen opened against the local server with the event offers and explanations already seen.</summary>
public abstract class CityFixture : IDisposable
{
    private HomeHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// Null until Open has run, so a test cannot use any of the waiting helpers before it.
    /// </summary>
    internal HomeHarness H => _h!;

    protected static CityManager City => CityManager.Instance!;

    protected static CityController Controller => City.CityController!;

    protected static APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    /// <summary>
    /// With wait set to false it returns once the scene is in and the transition is over, while
    /// buildings may still be loading.
    /// </summary>
    protected void Open(Action<PlayerState>? prepare = null, Action? beforeCity = null, bool wait = true)
    {
        _h = new HomeHarness(prepare: p =>
        {
            // Set before prepare runs, so a test can still override it.
            p.user_data.country_flg = false;
            prepare?.Invoke(p);
        });
        H.RunUntilSettled();
        // These marks are written before the city button is pressed; without them the event
        // cities' offers and explanations could open over the screen under test.
        foreach (var city in new[] { 101, 201 })
        {
            H.Road.Store.SetInt(CityManager.LookEventCityKey(city), 1);
            H.Road.Store.SetInt(CityController.EventTutorialKeyPrefix + city, 1);
        }

        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);
        beforeCity?.Invoke();
        H.Press(SceneName.Main, "CityButton");
        H.Road.RunUntil(() => H.Road.Transition.LastAddSceneName == SceneName.City && !H.Road.Transition.IsTransition);
        if (wait)
        {
            // The pattern is simply false while no CityManager exists, so the wait also covers the
            // time before the screen is created.
            H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true } && City.LoadingBuildingCount == 0);
        }
    }

    /// <summary>
    /// All three are needed: pictures may still load after a move has ended, and a transition or
    /// popup may follow both.
    /// </summary>
    protected void Settle() => H.Road.RunUntil(() => City.LoadingBuildingCount == 0 && !City.IsCityMoving && H.Road.Settled);

    protected static CityBuilding Slot(CityBuilding.PositionType position) => Controller.GetCityBuilding(position)!;

    /// <summary>The message box on top, once it has opened.</summary>
    protected PopupConfirmManager? TopBox =>
        H.Road.OpenPopup == SceneName.Confirm
            ? H.Host.FindAll<PopupConfirmManager>().FirstOrDefault(m => m.SceneObject.Scene == H.Road.Transition.PopupStack.Peek().Scene)
            : null;

    /// <summary>
    /// Waits for a box with exactly this message, calls the handler chosen from it, and returns
    /// only when the box is gone, so a following Answer cannot pick up the same box.
    /// </summary>
    protected void Answer(string message, Func<PopupConfirmManager, Action> button)
    {
        H.Road.RunUntil(() => TopBox?.info?.messageText == message);
        var box = TopBox!;
        button(box)();
        H.Road.RunUntil(() => box.IsDestroyed || box.SceneObject.IsDestroyed);
    }

    /// <summary>Closes the popup on top once it is open.</summary>
    protected void Close(string popup)
    {
        H.Road.WaitForPopup(popup);
        H.Press(popup, "CloseButton");
        H.Road.RunUntil(() => H.Road.OpenPopup != popup || H.Road.Transition.PopupStack.Count > 1);
    }

    /// <summary>The player has ordered the building and these of its missions are cleared.</summary>
    protected static void Cleared(PlayerState p, int city, int building, params int[] missions)
    {
        // The mission rows are added after those already present, while order_mission holds one
        // building, so a second call would replace the first order.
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
        // Building 101, the house, is left out: receiving its two cleared missions is what
        // completes the city and opens the castle.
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

    /// <summary>
    /// Closes the popups in the order they appear and stops when the animation has begun. The flag
    /// isCastleAnimationEnded is true while the animation runs and turns false at its end, which
    /// the lock test relies on.
    /// </summary>
    private void RunTheRoadToTheCastle()
    {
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
        H.Road.RunUntil(() => Animation.GetCurrentState().NormalizedTime >= 0.5f);
        Assert.True(H.Road.Transition.IsTransition);
        Assert.True(City.IsOpenCastleAnimation);

        // Building taps wait for the animation.
        H.Press(SceneName.City, "Building_Forge");
        H.Road.RunUntil(() => Animation.GetCurrentState().NormalizedTime >= 0.9f);
        Assert.DoesNotContain(H.Road.Transition.PopupStack, p => p.sceneName == SceneName.City_BuildingInfo);

        H.Road.RunUntil(() => !Controller.isCastleAnimationEnded);
        var end = Animation.GetCurrentState().NormalizedTime;
        // A normalized time of 1 is the end. The upper bound allows one frame at 60 per second as
        // a share of the animation's length, plus 0.001 for rounding; with a length of 2 seconds
        // the frame would be 1/120.
        Assert.InRange(end, 1f, 1f + 1f / 60f / CityScenes.CastleSeconds + 0.001f);
        Assert.False(H.Road.Transition.IsTransition);
        Assert.False(City.IsOpenCastleAnimation);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        // The notice comes only after the lock is released, and closing it leads on to the
        // building popup.
        Answer(CityScenes.CastleText, m => m.OnCloseButton);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
    }

    /// <summary>
    /// The flag says whether the castle notice still follows: it does when only the animator is
    /// gone, but not when the controller is.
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

        // The animation was cut off before its end, so the lock has to be released by the cut-off
        // itself, within this short limit.
        H.Road.RunUntil(() => !H.Road.Transition.IsTransition, 0.5f);
        Assert.False(City.IsOpenCastleAnimation);
        if (noticeFollows)
        {
            Answer(CityScenes.CastleText, m => m.OnCloseButton);
            H.Road.WaitForPopup(SceneName.City_BuildingInfo);
        }
        else
        {
            H.Road.RunUntil(() => H.Road.Settled, 2f);
            Assert.Null(TopBox);
        }
    }

    [Fact]
    public void ACastleOfAnotherCityThanTheShownOneOpensWithoutAnimationNoticeOrLock()
    {
        // The screen opens on city 101 while the cleared house belongs to city 1, which separates
        // the city being rewarded from the one being shown.
        Open(LastHouseCleared, () => PlayerPrefsData.LastLookCity = 101);
        Assert.Equal(101, City.CurrentCityId);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo);
        H.Road.RunUntil(() => !Controller.IsRewardRunning);
        Settle();
        // The single request names city 1 although 101 is on screen: the reward follows the
        // mission, not the view.
        Assert.Equal(1, H.Read<APIMissionReceiveData.RequestData>(Assert.Single(H.Sent("mission/receive"))).city_id);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        Assert.False(Animation.WasPlayed(CityController.OpenCastleState));
        Assert.False(City.IsOpenCastleAnimation);
        Assert.Null(TopBox);
    }
}

/// <summary>Moves between cities: the arrows' list, their waits and the event mark.</summary>
public sealed class CityNavigationTests : CityFixture
{
    /// <summary>
    /// Moves the closing time into the past in the loaded master data, so it can run only after
    /// login; the tests call it from beforeCity.
    /// </summary>
    private static void CloseCity(int id) =>
        UserDataManager.Instance.loginResponse!.master_data.db_data.mst_city_list.First(c => c.id == id).close_date_time = "2021-01-01 00:00:00";

    /// <summary>
    /// From 3 the next city wraps round to 1 and the previous one is 2, although 101 stands between
    /// 2 and 3 in the released array, so the arrows do not follow that array's order. With only
    /// city 1 released, the stored city 3 is not shown and the arrow leads back to 1.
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

        // A value that is no target is planted here, so the check after the press proves that the
        // press itself stored the new city, before the move has finished.
        PlayerPrefsData.LastLookCity = 999;
        // Forgets the plays from opening the screen, so the later check sees only the one caused
        // by the move.
        City.headerAnime!.ClearPlays();
        H.Press(SceneName.City, direction > 0 ? "NextButton" : "PrevButton");
        Assert.True(City.IsCityMoving);
        Assert.Equal(target, PlayerPrefsData.LastLookCity);
        Settle();
        Assert.Equal(target, City.CurrentCityId);
        Assert.Equal(target, Controller.masterCity!.id);
        Assert.True(City.headerAnime.WasPlayed(CityManager.HeaderState));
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
            // Starts the pictures loading again, so the press below meets a screen that is busy
            // without moving.
            Controller.Initialize(1);
            Assert.True(City.LoadingBuildingCount >= 1);
            H.Press(SceneName.City, "NextButton");
            Assert.False(City.IsCityMoving);
            Assert.Equal(1, PlayerPrefsData.LastLookCity);
        }
        else
        {
            // The first press starts the move from 1 to 101. The second press and the house tap
            // fall into that move and must be dropped; a second move would end at 201 and the tap
            // would leave a popup.
            H.Press(SceneName.City, "NextButton");
            H.Press(SceneName.City, "NextButton");
            H.Press(SceneName.City, "Building_House");
        }

        Settle();
        Assert.Equal(busy == "loading" ? 1 : 101, City.CurrentCityId);
        Assert.Empty(H.Road.Transition.PopupStack);
        // One more press after settling shows that the ignored input left nothing blocked: each
        // case goes exactly one city further.
        H.Press(SceneName.City, "NextButton");
        Settle();
        Assert.Equal(busy == "loading" ? 101 : 201, City.CurrentCityId);
    }

    /// <summary>
    /// A closed value of 0 closes nothing. City 101 keeps the mark even when closed, while 201
    /// loses it once its window is over.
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
    /// The last row closes 201 but stores the notice for city 1, which must survive: only the
    /// closed city's own notice is dropped.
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

            // This call sets the mark rather than removing it: in the row where nothing closes, it
            // is read back as true.
            PlayerPrefsData.ClearAllMissionPopup((int)CityBuilding.PositionType.House, stored);
        });
        Settle();
        Assert.Equal(kept, PlayerPrefsData.IsClearAllMissionPopupCleared((int)CityBuilding.PositionType.House, stored));
    }
}
