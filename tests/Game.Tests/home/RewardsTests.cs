/*
 * Drives the present box from login to the receive request and checks what comes back on several
 * sides: the reward popup, the listed rows, the app's user data and the server's player. OpenBox
 * builds the harness with a seeded present list, lets it log in, opens the box and returns the row
 * list, so it comes before any use of _h. A test then presses a button, closes the popups in the
 * order they come up, and waits for the rows to go before it reads the results. Balances are
 * copied before the press, because receiving changes them in place.
 */
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

public sealed class RewardsTests : IDisposable
{
    /// <summary>
    /// Unset until the test body builds it, since the presents differ from test to test. xUnit
    /// makes a new instance of the class for each test, so no harness is shared, and Dispose relies
    /// on the test having assigned it.
    /// </summary>
    private HomeHarness _h = null!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The number identifies the present in requests and also ends its description, so number 2
    /// reads "贈り物2". Type and id together choose the kind: in these tests 1 with 2001 raises
    /// free_num, 1 with 2002 raises silver_num, and type 2 takes a unit_id as its id.
    /// </summary>
    private static APILoginData.PresentList Present(int no, int type, int id, int num) =>
        new() { present_no = no, present_type = type, present_id = id, num = num, description = "贈り物" + no, present_at = "2026-12-01 00:00:00", present_end_at = "2027-01-01 00:00:00" };

    private RewardsScrollView OpenBox(params APILoginData.PresentList[] presents) => OpenBox(presents, presents.Length);

    /// <summary>
    /// listed is the number of rows to wait for. It is lower than the number of seeded presents
    /// when beforeBox takes some out of the app's list. beforeBox runs after the login has settled
    /// and before the button is pressed, so the box opens on the changed state.
    /// </summary>
    private RewardsScrollView OpenBox(APILoginData.PresentList[] presents, int listed, Action? beforeBox = null)
    {
        _h = new HomeHarness(prepare: p => p.user_data.present_list = presents);
        _h.RunUntilSettled();
        beforeBox?.Invoke();
        _h.Press(SceneName.Main, "PresentButton");
        _h.Road.RunUntil(() => _h.Road.Shown(SceneName.Rewards) && _h.Road.Settled);
        var list = _h.Road.Find<RewardsScrollView>(SceneName.Rewards, "PresentList");
        // The scene can be up before its rows are, so wait for the expected count and for the
        // list's connection to end before handing it out.
        _h.Road.RunUntil(() => list.Contents.Count == listed && !list.IsConnect);
        return list;
    }

    /// <summary>
    /// Looked up on each use, because a new login can replace the response. A value kept for
    /// comparison has to be copied out first.
    /// </summary>
    private APILoginData.UserData Model => UserDataManager.Instance.loginResponse!.user_data;

    private bool AllReceiveEnabled => _h.Road.Find<Button>(SceneName.Rewards, "AllReceiveButton").Interactable;

    private void WaitRowsGone(RewardsScrollView list, int left) =>
        _h.Road.RunUntil(() => list.Contents.Count == left && _h.Road.Settled);

    /// <summary>
    /// Three presents of one kind make a single popup with their sum, 100 + 200 + 300 = 600,
    /// credited once.
    /// </summary>
    [Fact]
    public void ReceivingAllCrystalsShowsOneRewardWithTheirSumAndEmptiesTheBox()
    {
        var list = OpenBox(Present(1, 1, 2001, 100), Present(2, 1, 2001, 200), Present(3, 1, 2001, 300));
        Assert.Equal("贈り物2", list.Rows[1].GetComponent<RewardsContent>()!.descriptionText!.Text);
        var free = Model.user_info.free_num;

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.CloseRewardPopup(p => Assert.Equal((2001, 1, 600, "報酬受取"), (p.itemId, p.itemType, p.num, p.titleText)));
        WaitRowsGone(list, 0);

        // Receiving all sends an empty receive_list; receiving one row sends that row's number.
        Assert.Empty(_h.Read<APIPresentReceiveData.RequestData>(Assert.Single(_h.Sent("present/receive"))).receive_list);
        Assert.Equal(free + 600, Model.user_info.free_num);
        Assert.Empty(Model.present_list);
        Assert.False(AllReceiveEnabled);
        var header = _h.Road.Find<HaveChargeCoinController>(SceneName.Main, "Crystal").text!.Text;
        // The header shows free and charged crystals together with thousands separators, which are
        // stripped before comparing.
        Assert.Equal(((long)free + 600 + Model.user_info.charge_num).ToString(System.Globalization.CultureInfo.InvariantCulture), header.Replace(",", string.Empty));
        Assert.Null(_h.Road.OpenPopup);
    }

    /// <summary>
    /// The first request fails with status 500 and the retry succeeds: two requests, but one credit
    /// of 100 + 200 = 300.
    /// </summary>
    [Fact]
    public void AReceiveRetriedFromItsBoxReceivesOnceAndATapMeanwhileSendsNothing()
    {
        var list = OpenBox(Present(1, 1, 2001, 100), Present(2, 1, 2001, 200));
        var free = Model.user_info.free_num;
        _h.Server.Faults.Set("present/receive", ServerFault.HttpStatus(500), times: 1);

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.Road.RunUntil(() => _h.Road.Transition.PopupStack.Any(p => p.sceneName == SceneName.Confirm));
        // Touches as soon as the Confirm popup is on the stack, without waiting for its box. A
        // touch that got through would send another request and break the count of 2 below.
        _h.Road.Finger.TouchAt(Finger.PointOf(_h.Road.Find<Button>(SceneName.Rewards, "AllReceiveButton").SceneObject));
        _h.Road.RunUntil(() => _h.Road.Box is not null);
        _h.Host.FindFirst<PopupConfirmManager>()!.OnYesButton();

        _h.CloseRewardPopup(p => Assert.Equal(300, p.num));
        WaitRowsGone(list, 0);
        Assert.Equal(2, _h.Sent("present/receive").Count);
        Assert.Equal(free + 300, Model.user_info.free_num);
    }

    /// <summary>
    /// Closing the lost connection's box sends the request again, and No on the refusal ends it.
    /// That makes two requests and no third.
    /// </summary>
    [Fact]
    public void AReceiveRefusedOnItsRetryAfterALostConnectionAsksAgainAndNoLeavesTheBox()
    {
        var list = OpenBox(Present(1, 1, 2001, 100), Present(2, 1, 2002, 50));
        _h.Server.Faults.Set("present/receive", ServerFault.Drop(), times: 1);

        _h.Road.Finger.Tap(list.Rows[0].GetComponent<RewardsContent>()!.button!.GetComponent<Button>()!);
        _h.Road.AnswerBox("接続に失敗しました", box => box.OnCloseButton);

        // The present went meanwhile: the retry reaches the server, which refuses it.
        _h.Server.Faults.Set("present/receive", ServerFault.ErrorRecord(1000404, "プレゼントが見つかりません"), times: 1);
        _h.Road.AnswerBox("ErrorCode:1000404\nMessage:プレゼントが見つかりません\nリトライしますか？", box => box.OnNoButton);
        _h.Road.RunUntil(() => _h.Road.Settled);

        Assert.Equal(2, _h.Sent("present/receive").Count);
        // Reaching Home with no box open shows that the refusal left nothing blocking the screen.
        _h.Visit(SceneName.Home);
        Assert.Null(_h.Road.Box);
    }

    /// <summary>
    /// The server holds both presents while the box lists one. Receiving all takes both on the
    /// server, so the later visit to Home must not add the waiting one to the app's list again.
    /// </summary>
    [Fact]
    public void APresentOfABattleReceivedBeforeHomeAnnouncesItNeverComesBackIntoTheBox()
    {
        // The battle's present is on the server, and waits in the app for the home screen to announce it.
        var list = OpenBox([Present(1, 1, 2001, 100), Present(2, 1, 2002, 50)], 1, () =>
        {
            var won = Model.present_list.Single(p => p.present_no == 2);
            Model.present_list = [.. Model.present_list.Where(p => p != won)];
            UserDataManager.Instance.getContributePresentList.Add(won);
        });

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.CloseRewardPopup();
        WaitRowsGone(list, 0);
        _h.Visit(SceneName.Home);
        _h.RunUntilSettled();

        Assert.Empty(_h.Road.Player.user_data.present_list);
        Assert.Empty(Model.present_list);
    }

    /// <summary>
    /// The next login already brings present 2 from the server. If the waiting copy were added as
    /// well, the numbers would be 1, 2, 2; if it were lost along with the server's, only 1.
    /// </summary>
    [Fact]
    public void ABattlesPresentNotYetAnnouncedWhenThePlayerGoesBackToTheTitleIsInTheBoxOnceAfterTheNextLogin()
    {
        _h = new HomeHarness(prepare: p => p.user_data.present_list = [Present(1, 1, 2001, 100), Present(2, 1, 2002, 50)]);
        _h.RunUntilSettled();
        var won = Model.present_list.Single(p => p.present_no == 2);
        Model.present_list = [.. Model.present_list.Where(p => p != won)];
        UserDataManager.Instance.getContributePresentList.Add(won);

        _h.Visit(SceneName.Config);
        _h.Press(SceneName.Config, "ReturnTitleButton");
        _h.Road.RunUntil(() => _h.Road.Host!.Scenes.ActiveScene?.Name == SceneName.Title && _h.Road.Settled);
        _h.Road.TapTitle();
        _h.Road.RunUntil(() => _h.Road.Transition.NowSceneName == SceneName.Home && _h.Road.Settled && !_h.Road.Transition.IsTransition);
        // Gives an announcement time to appear. The loop then closes however many reward popups
        // come up, including none.
        _h.RunSeconds(5f);
        while (_h.Road.OpenPopup == SceneName.Treasure_Box_Obtain)
        {
            _h.CloseRewardPopup();
        }

        _h.RunUntilSettled();
        Assert.Equal([1, 2], Model.present_list.Select(p => p.present_no).Order());
    }

    /// <summary>
    /// The popup is up but never closed when the title scene loads. The credit of 100 crystals and
    /// 50 coins must therefore not depend on closing it.
    /// </summary>
    [Fact]
    public void AReceiveWhoseRewardsAreCutShortByASceneLoadStillReachesTheModel()
    {
        OpenBox(Present(1, 1, 2001, 100), Present(2, 1, 2002, 50));
        var (free, coins) = (Model.user_info.free_num, Model.user_info.silver_num);

        // While the totals show, a whole scene comes in (as the day's change leads back to the title).
        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.Road.WaitForPopup(SceneName.Reward_All_Get);
        ConnectionScreens.ReturnToTitle();
        _h.Road.RunUntil(() => _h.Road.Host!.Scenes.ActiveScene?.Name == SceneName.Title && _h.Road.Settled);

        Assert.Empty(_h.Road.Player.user_data.present_list);
        Assert.Empty(Model.present_list);
        Assert.Equal((free + 100, coins + 50), (Model.user_info.free_num, Model.user_info.silver_num));
    }

    /// <summary>
    /// Two kinds share one popup with a total each: 1200 shows as "1,200" and 30 + 20 as "50". The
    /// ticket part stays hidden because no ticket was among them.
    /// </summary>
    [Fact]
    public void ReceivingSeveralKindsShowsTheirTotalsTogether()
    {
        var list = OpenBox(Present(1, 1, 2001, 1200), Present(2, 1, 2002, 30), Present(3, 1, 2002, 20));
        var coins = Model.user_info.silver_num;

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.Road.WaitForPopup(SceneName.Reward_All_Get);
        var popup = _h.Host.FindFirst<RewardAllGetManager>()!;
        Assert.Equal(("1,200", "50"), (popup.crystal!.Text, popup.coin!.Text));
        Assert.Equal((true, true, false), (popup.crystalRoot!.ActiveSelf, popup.coinRoot!.ActiveSelf, popup.gachaTicketRoot!.ActiveSelf));
        Assert.Equal("×50", popup.coinRoot.GetComponent<RewardItemFrame>()!.rewardNumText!.Text);
        _h.Press(SceneName.Reward_All_Get, "CloseButton");
        WaitRowsGone(list, 0);
        Assert.Equal(coins + 50, Model.user_info.silver_num);
    }

    /// <summary>
    /// Unit presents start with id 0, because the player's unit ids are known only after login. The
    /// ids are then written both to the server's presents and to the listed rows, which have to
    /// agree.
    /// </summary>
    [Fact]
    public void UnitsComeOneByOneAfterTheTicketAndATopSkillUnitBringsANewPresent()
    {
        var list = OpenBox(Present(1, 2, 0, 1), Present(2, 1, 1002, 3), Present(3, 2, 0, 1), Present(4, 1, 9, 1));
        var owned = Model.unit_list[0];
        var top = Model.unit_list[1];
        // The server's state is changed only while holding its gate, so a request being handled
        // does not see half of the change.
        lock (_h.Server.State.Gate)
        {
            var server = _h.Road.Player.user_data;
            server.present_list[0].present_id = owned.unit_id;
            server.present_list[2].present_id = top.unit_id;
            // At the highest skill level another copy of the unit cannot raise its skill, so the
            // server answers with a level ticket as a new present.
            server.unit_list.First(u => u.unit_id == top.unit_id).skill_level = GachaEndpoints.MaxSkillLevel;
        }

        list.Contents[0].present_id = owned.unit_id;
        list.Contents[2].present_id = top.unit_id;
        var exp = owned.skill_exp;

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        // The item popup comes first although its present is second in the list; the two units
        // follow in list order.
        _h.CloseRewardPopup(p => Assert.Equal((1002, 1, 3), (p.itemId, p.itemType, p.num)));
        _h.CloseRewardPopup(p => Assert.Equal((owned.unit_id, 2), (p.itemId, p.itemType)));
        _h.CloseRewardPopup(p => Assert.Equal((top.unit_id, 2), (p.itemId, p.itemType)));
        _h.Road.AnswerBox("レベルアップチケットがプレゼントボックスに届きました", box => box.OnCloseButton);
        // Searches for the view afresh on each check, because the reload replaces it and the
        // earlier list would never show the new row.
        _h.Road.RunUntil(() => _h.Road.Settled && _h.Host.FindFirst<RewardsScrollView>() is { Contents.Count: 1, IsConnect: false });

        Assert.Equal(exp + 1, Model.unit_list.First(u => u.unit_id == owned.unit_id).skill_exp);
        // An item of a kind counted nowhere is received without a popup; the reloaded box lists the new ticket.
        var reloaded = _h.Host.FindFirst<RewardsScrollView>()!;
        Assert.NotSame(list, reloaded);
        Assert.Equal(GachaEndpoints.LevelTicketId, reloaded.Contents[0].present_id);
    }

    /// <summary>
    /// Only the device clock moves; the server's stays. An app that dropped the second present by
    /// its own clock would show 5, while the server credits 5 + 7 = 12.
    /// </summary>
    [Fact]
    public void WithTheDeviceClockPastAPresentsEndTheBoxStillListsItAndReceivingAllShowsWhatWasCredited()
    {
        // The device runs an hour ahead of the server, which still holds the second present as valid.
        var ending = Present(2, 1, 2002, 7);
        ending.present_end_at = "2026-12-14 12:30:00";
        var list = OpenBox([Present(1, 1, 2002, 5), ending], 2, () => _h.Clock.Set(HomeHarness.Start.AddHours(1)));
        var badge = MainManager.Instance!.PresentBadge!;
        Assert.Equal([1, 2], list.Contents.Select(p => p.present_no));
        Assert.Equal((2, "2"), (badge.number, badge.numberText!.Text));
        var coins = Model.user_info.silver_num;

        _h.Press(SceneName.Rewards, "AllReceiveButton");
        _h.CloseRewardPopup(p => Assert.Equal((2002, 12), (p.itemId, p.num)));
        WaitRowsGone(list, 0);

        Assert.Equal(coins + 12, Model.user_info.silver_num);
        Assert.Equal(coins + 12, _h.Road.Player.user_data.user_info.silver_num);
        Assert.Equal((0, 0), (badge.number, Model.present_list.Length));
        Assert.Empty(_h.Road.Player.user_data.present_list);
    }

    /// <summary>
    /// The request names present 2 alone, so 1 and 3 stay in both the rows and the model, and the
    /// receive-all button stays enabled.
    /// </summary>
    [Fact]
    public void ReceivingOneRowRemovesOnlyThatRow()
    {
        var list = OpenBox(Present(1, 1, 1001, 1), Present(2, 1, 2002, 5), Present(3, 1, 1001, 2));
        var coins = Model.user_info.silver_num;

        list.Rows[1].GetComponentInChildren<RewardsReceiveButton>()!.OnClickedButton();
        _h.CloseRewardPopup(p => Assert.Equal((2002, 5), (p.itemId, p.num)));
        WaitRowsGone(list, 2);

        Assert.Equal(new[] { 2 }, _h.Read<APIPresentReceiveData.RequestData>(Assert.Single(_h.Sent("present/receive"))).receive_list);
        Assert.Equal(new[] { 1, 3 }, list.Contents.Select(p => p.present_no));
        Assert.Equal(new[] { 1, 3 }, Model.present_list.Select(p => p.present_no));
        Assert.Equal(coins + 5, Model.user_info.silver_num);
        Assert.True(AllReceiveEnabled);
    }
}
