using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The "City" screen opened against the local server with the event offers and explanations already seen.</summary>
public abstract class CityFixture : IDisposable
{
    private HomeHarness? _h;

    public void Dispose() => _h?.Dispose();

    internal HomeHarness H => _h!;

    protected static CityManager City => CityManager.Instance!;

    protected static CityController Controller => City.CityController!;

    protected static APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    protected void Open(Action<PlayerState>? prepare = null, Action? beforeCity = null, bool wait = true)
    {
        _h = new HomeHarness(prepare: p =>
        {
            p.user_data.country_flg = false;
            prepare?.Invoke(p);
        });
        H.RunUntilSettled();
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
            H.Road.RunUntil(() => CityManager.Instance is { IsCityStarted: true } && City.LoadingBuildingCount == 0);
        }
    }

    protected void Settle() => H.Road.RunUntil(() => City.LoadingBuildingCount == 0 && !City.IsCityMoving && H.Road.Settled);

    protected static CityBuilding Slot(CityBuilding.PositionType position) => Controller.GetCityBuilding(position)!;

    /// <summary>The message box on top, once it has opened.</summary>
    protected PopupConfirmManager? TopBox =>
        H.Road.OpenPopup == SceneName.Confirm
            ? H.Host.FindAll<PopupConfirmManager>().FirstOrDefault(m => m.SceneObject.Scene == H.Road.Transition.PopupStack.Peek().Scene)
            : null;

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
        Assert.InRange(end, 1f, 1f + 1f / 60f / CityScenes.CastleSeconds + 0.001f);
        Assert.False(H.Road.Transition.IsTransition);
        Assert.False(City.IsOpenCastleAnimation);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        Answer(CityScenes.CastleText, m => m.OnCloseButton);
        H.Road.WaitForPopup(SceneName.City_BuildingInfo);
    }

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
        Open(LastHouseCleared, () => PlayerPrefsData.LastLookCity = 101);
        Assert.Equal(101, City.CurrentCityId);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo_Detail);
        Close(SceneName.City_BuildingInfo);
        H.Road.RunUntil(() => !Controller.IsRewardRunning);
        Settle();
        Assert.Equal(1, H.Read<APIMissionReceiveData.RequestData>(Assert.Single(H.Sent("mission/receive"))).city_id);
        Assert.False(Controller.openCastleAnim!.ActiveSelf);
        Assert.False(Animation.WasPlayed(CityController.OpenCastleState));
        Assert.False(City.IsOpenCastleAnimation);
        Assert.Null(TopBox);
    }
}
