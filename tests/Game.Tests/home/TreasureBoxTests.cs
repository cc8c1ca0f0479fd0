/*
 * Follows treasure boxes on the home screen through their states: Wait, OpenWait while the time
 * counts down, CanOpen once it has passed, and None when the slot is empty. Each opening is
 * checked by its request's open_flag, 0 for free and 1 for paid, and by the crystals left. The
 * device and the server have separate clocks, so a test that lets time pass moves the device's and
 * then sets the server's to match. Most steps wait for a state or popup before acting, since a tap
 * made too early meets the previous one.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

public sealed class TreasureBoxTests : IDisposable
{
    /// <summary>
    /// Two wins fill slots 1 and 2 and leave 3 and 4 empty, so one box can count down while another
    /// waits.
    /// </summary>
    private readonly HomeHarness _h = new(prepare: p =>
    {
        TreasureEndpoints.Win(p, 1);
        TreasureEndpoints.Win(p, 1);
    });

    public void Dispose() => _h.Dispose();

    private HomeTreasureBox Slot(int number) => _h.Road.Find<HomeTreasureBox>(SceneName.Home, "TreasureBox" + number);

    /// <summary>
    /// Box 1 opens free and box 2 paid, so the 50 crystals drop once, by the price of 10, to 40.
    /// </summary>
    [Fact]
    public void ABoxIsSetCountsDownOpensFreeAfterItsTimeAndAnotherOpensPaidOnlyOnItsOwnYes()
    {
        _h.RunUntilSettled();
        Assert.Equal(
            [HomeTreasureBox.State.Wait, HomeTreasureBox.State.Wait, HomeTreasureBox.State.None, HomeTreasureBox.State.None],
            Enumerable.Range(1, 4).Select(n => Slot(n).currentState));
        // The balloon invites a tap only while no box is counting: it goes from slot 2 once box 1
        // is set and returns after box 1 has been opened.
        Assert.True(Slot(1).tapBalloonImage!.ActiveSelf);

        // Setting box 1 asks first (the slot number in kanji), then counts down in whole minutes.
        Slot(1).OnClickButton();
        _h.Road.AnswerBox("壱番目の宝箱の解錠を始めますか？", box => box.OnYesButton);
        _h.Road.RunUntil(() => Slot(1).currentState == HomeTreasureBox.State.OpenWait);
        _h.Host.Step(0f);
        Assert.Equal("29分", Slot(1).openTimeText!.Text);
        // Holds the id of the box being opened, and goes back to 0 once that box is open.
        Assert.Equal(Slot(1).treasure!.id, UserDataManager.Instance.OpenTreasureBoxId);
        Assert.False(Slot(2).tapBalloonImage!.ActiveSelf);

        // While box 1 counts, box 2 is refused.
        _h.RunUntilSettled();
        Slot(2).OnClickButton();
        _h.Road.AnswerBox("他の宝箱を解錠中です", box => box.OnCloseButton);
        _h.RunUntilSettled();
        // Still one request, the one for box 1: the refusal came without asking the server to set
        // box 2.
        Assert.Single(_h.Sent("treasure/set"));

        // Once its time has passed it opens for free; its two presents come one popup after the other.
        _h.Clock.Advance(TimeSpan.FromMinutes(31));
        _h.Server.Clock.Set(_h.Clock.Now);
        _h.Road.RunUntil(() => Slot(1).currentState == HomeTreasureBox.State.CanOpen);
        Assert.Equal("完了", Slot(1).openTimeText!.Text);
        var presents = UserDataManager.Instance.loginResponse!.user_data.present_list.Length;
        Slot(1).OnClickButton();
        _h.CloseRewardPopup(p => Assert.Equal("壱番目の宝箱", p.titleText));
        _h.CloseRewardPopup(p => Assert.Equal("壱番目の宝箱", p.titleText));

        var open = _h.Read<APITreasureOpenData.RequestData>(Assert.Single(_h.Sent("treasure/open")));
        Assert.Equal(0, open.open_flag);
        Assert.Equal(HomeTreasureBox.State.None, Slot(1).currentState);
        Assert.Equal(0, UserDataManager.Instance.OpenTreasureBoxId);
        Assert.True(Slot(2).tapBalloonImage!.ActiveSelf);
        Assert.Equal(presents + 2, UserDataManager.Instance.loginResponse.user_data.present_list.Length);

        // Box 2 counting: a yes left over by another popup is not the opening popup's answer; its own no spends nothing.
        Slot(2).OnClickButton();
        _h.Road.AnswerBox("弐番目の宝箱の解錠を始めますか？", box => box.OnYesButton);
        _h.Road.RunUntil(() => Slot(2).currentState == HomeTreasureBox.State.OpenWait);
        _h.RunUntilSettled();
        // Has to be put in before the tap. If the opening popup took this true as its own answer,
        // a second treasure/open would be sent and the single-request check below would fail.
        DataMessenger.CreateInstance(true);
        Slot(2).OnClickButton();
        _h.Road.WaitForPopup(SceneName.Treasure_Box_Open);
        Assert.Equal("10", _h.Text(SceneName.Treasure_Box_Open, "Price"));
        _h.Press(SceneName.Treasure_Box_Open, "NoButton");
        _h.RunUntilSettled();
        Assert.Single(_h.Sent("treasure/open"));
        Assert.Equal(50, _h.Info.free_num);

        Slot(2).OnClickButton();
        _h.Road.WaitForPopup(SceneName.Treasure_Box_Open);
        _h.Press(SceneName.Treasure_Box_Open, "YesButton");
        _h.CloseRewardPopup();
        _h.CloseRewardPopup();

        // Index 1 is the second opening request; index 0 was the free one for box 1.
        Assert.Equal(1, _h.Read<APITreasureOpenData.RequestData>(_h.Sent("treasure/open")[1]).open_flag);
        // The price must be gone from the app's data, the header's text and, on the next line, the
        // server's player alike.
        Assert.Equal((40, "40"), (_h.Info.free_num, MainManager.Instance!.ChargeCoinController!.text!.Text));
        Assert.Equal(40, _h.Road.Player.user_data.user_info.free_num);
        Assert.Empty(_h.Road.Player.user_data.treasure_list);
    }

    /// <summary>
    /// With 9 crystals the player is one short of the price of 10. The yes leads to the shop
    /// question, and no opening request reaches the server.
    /// </summary>
    [Fact]
    public void APaidOpeningWithTooFewCrystalsOffersTheShopInstead()
    {
        _h.RunUntilSettled();
        _h.Info.free_num = 9;
        Slot(1).OnClickButton();
        _h.Road.AnswerBox("壱番目の宝箱の解錠を始めますか？", box => box.OnYesButton);
        _h.Road.RunUntil(() => Slot(1).currentState == HomeTreasureBox.State.OpenWait);
        _h.RunUntilSettled();
        Slot(1).OnClickButton();
        _h.Road.WaitForPopup(SceneName.Treasure_Box_Open);
        _h.Press(SceneName.Treasure_Box_Open, "YesButton");
        _h.Road.AnswerBox(HomeScenes.NeedCrystalText, box => box.OnNoButton);
        _h.RunUntilSettled();
        Assert.Empty(_h.Sent("treasure/open"));
    }

    // Mended: the popup's yes opened the box paid although its time had passed while the popup was up.
    [Fact]
    public void AYesGivenAfterTheTimeHasPassedOpensTheBoxFree()
    {
        _h.RunUntilSettled();
        _h.Road.Finger.Tap(Slot(1).button!);
        _h.Road.AnswerBox("壱番目の宝箱の解錠を始めますか？", box => box.OnYesButton);
        _h.Road.RunUntil(() => Slot(1).currentState == HomeTreasureBox.State.OpenWait);
        // Real finger taps go through the screen, so the Loading scene must be gone before the
        // next one; the other tests call OnClickButton directly.
        _h.Road.RunUntil(() => _h.Road.Settled && _h.Host.Scenes.GetSceneByName(SceneName.Loading) is null);
        _h.Road.Finger.Tap(Slot(1).button!);
        _h.Road.WaitForPopup(SceneName.Treasure_Box_Open);

        _h.Clock.Advance(TimeSpan.FromMinutes(31));
        _h.Server.Clock.Set(_h.Clock.Now);
        // Lets the home screen run with the new time before the yes is tapped, while the popup is
        // still up.
        _h.Host.RunFrames(2);
        _h.Road.Tap(SceneName.Treasure_Box_Open, "YesButton");
        _h.CloseRewardPopup();
        _h.CloseRewardPopup();

        Assert.Equal(0, _h.Read<APITreasureOpenData.RequestData>(Assert.Single(_h.Sent("treasure/open"))).open_flag);
        // The free opening leaves all 50 crystals, in the app and on the server.
        Assert.Equal(50, _h.Info.free_num);
        Assert.Equal(50, _h.Road.Player.user_data.user_info.free_num);
    }

    // Mended: an opening time that could not be read showed "完了" and left the box waiting for good.
    [Fact]
    public void AnOpeningTimeThatCannotBeReadCountsAsPassed()
    {
        // Needs its own harness, because the box must already be set, with its unreadable time,
        // when the player logs in.
        using var h = new HomeHarness(prepare: p =>
        {
            TreasureEndpoints.Win(p, 1);
            p.user_data.treasure_list[0].set_flag = true;
            p.user_data.treasure_list[0].open_date_time = "まもなく";
        });
        h.RunUntilSettled();
        var slot = h.Road.Find<HomeTreasureBox>(SceneName.Home, "TreasureBox1");
        // No clock is moved here: the box becomes ready from the unreadable text alone.
        h.Road.RunUntil(() => slot.currentState == HomeTreasureBox.State.CanOpen);
        Assert.Equal("完了", slot.openTimeText!.Text);

        h.Road.Finger.Tap(slot.button!);
        h.Road.RunUntil(() => h.Sent("treasure/open").Count == 1);

        Assert.Equal(0, h.Read<APITreasureOpenData.RequestData>(h.Sent("treasure/open")[0]).open_flag);
        // The tap sent the free request directly, without the popup that asks for payment.
        Assert.Null(h.Host.Scenes.GetSceneByName(SceneName.Treasure_Box_Open));
    }
}
