/*
 * Opens a unit's status popup on the player's own unit or on a gacha result, and checks the labels
 * it shows against the client's and the server's records. Ticket tests set items and levels on
 * both sides first, open the popup, and go through UseTicket, which presses, confirms and watches
 * the level label until the gauge has ended. The erase count is tested as a plain function,
 * without the harness.
 */
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>A unit's status popup on a logged-in player.</summary>
public abstract class StatusTests : IDisposable
{
    protected const int Unit = 10000160;
    private protected readonly UnitsHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected StatusWindowController Status => _h.Find<StatusWindowController>(SceneName.Unit_Status, "Frame");

    private protected string Shown(string label) => _h.Find<Label>(SceneName.Unit_Status, label).Text;

    /// <summary>
    /// The client's own record, not a copy, so it shows what a ticket changed; the unit must be
    /// owned.
    /// </summary>
    private protected APILoginData.UnitList Live => Array.Find(_h.User.unit_list, u => u.unit_id == Unit)!;

    /// <summary>Presses a ticket button, says yes and waits for the gauge to end; the texts the level showed meanwhile.</summary>
    private protected List<string> UseTicket(string button, int confirmText, string levelLabel)
    {
        // Taken before the press, so that the wait below looks for a new request and not an
        // earlier one.
        var sent = _h.Sent("user/item/consumption").Count;
        _h.Press(SceneName.Unit_Status, button);
        _h.AnswerBox(_h.Text(confirmText), box => box.OnYesButton);
        var seen = new List<string>();
        // The condition also collects: each poll adds the label's text if it differs from the last
        // one seen, so "1", "1", "2", "3" gives ["1", "2", "3"]. The text is read before the end
        // is tested, so the final level is included.
        _h.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != Shown(levelLabel))
            {
                seen.Add(Shown(levelLabel));
            }

            // The gauge is also idle before the reply, so the request count must have risen too;
            // the popup must be back on top for the next press.
            return _h.Sent("user/item/consumption").Count > sent && !Status.IsEffectRunning && _h.Road.OpenPopup == SceneName.Unit_Status;
        });
        return seen;
    }
}

/// <summary>Level and skill tickets used from the status popup.</summary>
public sealed class StatusTicketTests : StatusTests
{
    [Fact]
    public void SkillTicketsRaiseTheLiveRecordLevelByLevelToTheMaximumAndThenAreRefused()
    {
        _h.GiveItem(StatusWindowController.SkillTicketItemId, 150);
        _h.SetUnit(Unit, u => { u.skill_level = 7; u.skill_exp = 210; });
        // The deck and the unit list share one record. A ticket has to change it in place;
        // replacing it in one of them would leave the other with the old level.
        var deckRecord = UserDataManager.Instance.deck[0].deckUnitData.Single(d => d.unitData.unit_id == Unit).unitData;
        _h.OpenPopup(SceneName.Unit_Status, Live);
        Assert.Equal("カゲロウ", Shown("Name"));
        Assert.Equal("1", Shown("UnitLevel"));
        Assert.Equal("7", Shown("SkillLevel"));
        Assert.Equal("---", Shown("SkillDeleteCount"));
        // 150 are owned, but the label stops at 99; the count itself goes from 150 to 149 below.
        Assert.Equal("99", Shown("SkillTicketCount"));
        Assert.Equal("2", Shown("LevelTicketCount"));

        Assert.Equal(["7", "8"], UseTicket("SkillTicketButton", 1801, "SkillLevel"));
        Assert.Equal(8, deckRecord.skill_level);
        Assert.Same(deckRecord, Live);
        Assert.Equal(149, _h.Item(StatusWindowController.SkillTicketItemId));
        Assert.Equal(_h.ServerUser.unit_list.Single(u => u.unit_id == Unit).skill_exp, Live.skill_exp);

        Assert.Equal(["8", "9"], UseTicket("SkillTicketButton", 1801, "SkillLevel"));
        Assert.Equal(9, Live.skill_level);
        Assert.Equal(1f, Status.skillLevelSlider!.Value);

        // At the top skill level the ticket is refused before anything is sent.
        _h.Press(SceneName.Unit_Status, "SkillTicketButton");
        _h.AnswerBox(_h.Text(1803), box => box.OnCloseButton);
        Assert.Equal(2, _h.Sent("user/item/consumption").Count);
    }

    [Fact]
    public void ALevelTicketSpanningTwoLevelsShowsBothLevelUpsAndTheTopLevelRefusesIt()
    {
        _h.OpenPopup(SceneName.Unit_Status, Live);
        // One ticket gives 100 exp, enough to pass level 2 on the way to 3, and the label has to
        // show the level between.
        Assert.Equal(["1", "2", "3"], UseTicket("LevelTicketButton", 1805, "UnitLevel"));
        Assert.Equal(3, Live.unit_level);
        Assert.Equal(100, Live.exp);
        Assert.Equal(1, _h.Item(StatusWindowController.LevelTicketItemId));
        Assert.Equal("1", Shown("LevelTicketCount"));

        // The popup stays open, so the refusal at the top level has to come from the changed
        // record and not from the level shown at opening.
        _h.SetUnit(Unit, u => { u.unit_level = 88; });
        _h.Press(SceneName.Unit_Status, "LevelTicketButton");
        _h.AnswerBox(_h.Text(1807), box => box.OnCloseButton);

        // With no skill tickets left, the reopened popup answers with 1802 rather than the
        // top-level text 1803.
        _h.GiveItem(StatusWindowController.SkillTicketItemId, 0);
        _h.ClosePopup();
        _h.OpenPopup(SceneName.Unit_Status, Live);
        _h.Press(SceneName.Unit_Status, "SkillTicketButton");
        _h.AnswerBox(_h.Text(1802), box => box.OnCloseButton);
        // Only the first level ticket was sent; both refusals came before any request.
        Assert.Single(_h.Sent("user/item/consumption"));
    }

    [Fact]
    public void ASecondTicketStopsTheRunningGaugeAndTheLastReplyWins()
    {
        _h.GiveItem(StatusWindowController.LevelTicketItemId, 5);
        _h.OpenPopup(SceneName.Unit_Status, Live);
        _h.Press(SceneName.Unit_Status, "LevelTicketButton");
        _h.AnswerBox(_h.Text(1805), box => box.OnYesButton);

        // The gauge runs on once "Loading" has gone and the button is in reach again.
        _h.RunUntil(() => Status.IsEffectRunning && _h.Road.OpenPopup == SceneName.Unit_Status);
        _h.Press(SceneName.Unit_Status, "LevelTicketButton");
        _h.AnswerBox(_h.Text(1805), box => box.OnYesButton);
        // Both requests must be out, since the gauge also stands still between the first run and
        // the second reply.
        _h.RunUntil(() => _h.Sent("user/item/consumption").Count == 2 && !Status.IsEffectRunning && _h.Road.OpenPopup == SceneName.Unit_Status, 30f);
        // Two tickets of 100 exp each: stopping the first gauge must not lose its gain, and the
        // label must end on the record's level.
        Assert.Equal(200, Live.exp);
        Assert.Equal(Live.unit_level.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("UnitLevel"));
        Assert.Equal(3, _h.Item(StatusWindowController.LevelTicketItemId));
    }
}

/// <summary>The popup opened on a gacha's result, and its explanation.</summary>
public sealed class StatusOpeningTests : StatusTests
{
    [Theory]
    [InlineData(10000500, "ガチャチケット")]
    [InlineData(10000160, "レベルチケット")]
    public void AResultAtTheTopOfTheSkillTableEndsOnTheAfterStateAndReportsTheConversion(int unitId, string ticket)
    {
        var before = new APILoginData.UnitList { unit_id = unitId, unit_level = 1, skill_level = 9, skill_exp = 360 };
        var after = new APILoginData.UnitList { unit_id = unitId, unit_level = 1, skill_level = 9, skill_exp = 400 };
        _h.OpenPopup(SceneName.Unit_Status, new GachaResult.UnitResult { previousData = before, afterData = after, skillLevelMaxFlag = true });
        // A popup opened on a result hides the skill ticket button.
        Assert.False(_h.Object(SceneName.Unit_Status, "SkillTicketButton").ActiveInHierarchy);
        _h.AnswerBox(_h.Text(1804).Replace("{0}", ticket, StringComparison.Ordinal), box => box.OnCloseButton);
        Assert.Equal("9", Shown("SkillLevel"));
        // The popup ends on the after record itself, while the before record keeps its 360 exp if
        // the gauge leaves it alone.
        Assert.Same(after, Status.unitData);
        Assert.Equal(400, before.skill_exp);
    }

    [Fact]
    public void TheExplanationOpensOnceAndNeverInTheTutorial()
    {
        // With 0 stored the explanation is still due, as the second half shows, so its absence
        // here is down to isTutorial.
        _h.Road.Store.SetInt(PlayerPrefsData.Prefixed(PlayerPrefsData.KEY_TUTORIAL_POPUP), 0);
        UserDataManager.Instance.isTutorial = true;
        _h.OpenPopup(SceneName.Unit_Status, Live);
        _h.RunSeconds(1f);
        Assert.DoesNotContain("popup+ " + SceneName.Tutorial_Popup1, _h.Road.Trace);
        _h.ClosePopup();

        UserDataManager.Instance.isTutorial = false;
        for (var i = 0; i < 2; i++)
        {
            // The harness's OpenPopup would wait for the status popup to be on top, where the
            // explanation may cover it; so the message and the load are done by hand.
            DataMessenger.CreateInstance(Live);
            _h.Road.Transition.LoadPopupScene(SceneName.Unit_Status, null, null);
            _h.RunSeconds(1f);
            // Closes whatever is open: the explanation and the status popup in one round, the
            // status popup alone in the other.
            while (_h.Road.Transition.PopupStack.Count > 0)
            {
                _h.ClosePopup();
            }
        }

        Assert.Single(_h.Road.Trace, t => t == "popup+ " + SceneName.Tutorial_Popup1);
    }
}

/// <summary>The skill's erase count as the popup writes it, without a game to show it in.</summary>
public sealed class SkillDeleteCountTests
{
    /// <summary>
    /// Skill levels count from 1, so level 2 of { 20, 18 } reads 18. Timing 0, level 0, a level
    /// past the end of the list and a count of 0 all give "---".
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 5 }, 1, "---")]
    [InlineData(1, new[] { 5 }, 1, "5")]
    [InlineData(1, new[] { 5 }, 2, "---")]
    [InlineData(1, new[] { 5 }, 0, "---")]
    [InlineData(1, new[] { 5, 0 }, 2, "---")]
    [InlineData(3, new[] { 20, 18 }, 2, "18")]
    public void TheDeleteCountReadsOnlyALevelTheListHas(int timing, int[] counts, int skillLevel, string expected) =>
        Assert.Equal(expected, StatusWindowController.DeleteCountText(new MasterSkillConditionData.Param { skill_timing = timing, count_lv = counts }, skillLevel));
}
