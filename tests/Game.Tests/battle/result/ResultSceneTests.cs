/*
 * Runs the result scene, its score, unit, contribution and raid parts, and the box popup that
 * follows them. A test gets there in one of two ways: PlayBattle fights a battle with a given
 * score and erase counts against the local server, or OpenResult hands the scene a
 * GameResultMessenger the test filled in itself. The Model and Player fields that steer the scene
 * are set before either call. After that RunUntil steps frames until a condition holds,
 * PressReward answers the reward popup and returns the message it showed, and Sent counts requests
 * to the server. Tests that need a scene build their own ResultHarness and dispose it at the end,
 * so no state passes between them through it.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Server;
using static PuzzleBattle.Game.battle.result.TreasureBoxObtainManager;

namespace PuzzleBattle.Game.Tests.battle.result;

/// <summary>The "Result" scene after real battles against the local server, and over records of the tests' own.</summary>
public sealed class ResultSceneTests
{
    /// <summary>
    /// Unit ids used as keys for the erase counts given to PlayBattle. The leader's count comes
    /// back in unit row 0 and the second unit's in row 1.
    /// </summary>
    private const int Leader = 10000160;
    private const int Second = 20000020;
    private const int Third = 30000030;

    /// <summary>
    /// Follows an ordinary battle from the count-up to Home. The score of 123,456 at player level 1
    /// earns 123456 * 1 / 300 = 411 after truncation, which gives the 123,867 shown at the end. The
    /// contribution is 123, below the 320 needed, so the attack panel shows a failure.
    /// </summary>
    [Fact]
    public void ACountryBattleCountsUpScoreBonusCoinsAndUnitsThenShowsItsBox()
    {
        using var h = new ResultHarness();
        h.PlayBattle(123456, (Leader, 225), (Second, 5), (ResultHarness.Temporary[0], 4));
        var result = h.Result;
        var rows = result.unitController!.units;
        var levels = new List<string>();
        Assert.False(result.closeButton!.Interactable);

        // The level text is sampled on each frame and stored only when it changes, so the list
        // proves that the leader passes through each level and doesn't jump from 1 to 5.
        h.RunUntil(() =>
        {
            if (levels.Count == 0 || levels[^1] != rows[0].level!.Text)
            {
                levels.Add(rows[0].level!.Text);
            }

            return result.IsCompleted;
        });

        Assert.Equal("123,867", result.scoreController!.scoreText!.text!.Text);
        Assert.Equal("411", result.scoreController.levelBonusText!.text!.Text);
        Assert.Equal(1, result.scoreController.highScoreRoot!.ChildCount);
        Assert.Equal(result.param.Coin.ToSeparateCommaString(), result.coinController!.coinText!.text!.Text);
        Assert.True(result.param.Coin > 0);

        Assert.Equal(["1", "2", "3", "4", "5"], levels);
        // Going from level 1 to 5 is four steps, so the level-up animation has to be played four
        // times, not once for the whole gain.
        Assert.Equal(4, rows[0].levelUp!.GetComponent<Animator>()!.Plays.Count(p => p.State == ResultUnitController.LevelUpState));
        // The second unit's 5 experience fills a quarter of a 20-point level, without a level-up.
        Assert.Equal(5f / 20f, rows[1].exp!.FillAmount, 3);
        Assert.Equal(("225", "5", "0", "4"), (rows[0].erase!.Text, rows[1].erase!.Text, rows[2].erase!.Text, rows[3].erase!.Text));
        // The first three rows are units the player has. The temporary unit comes after them and
        // shows the other layout, although its erase count of 4 is still listed.
        Assert.All(rows[..3], r => Assert.True(r.haveRoot!.ActiveSelf && !r.notHaveRoot!.ActiveSelf));
        Assert.All(rows[3..], r => Assert.True(!r.haveRoot!.ActiveSelf && r.notHaveRoot!.ActiveSelf));
        var team = h.Model.loginResponse!.user_data.team;
        var units = result.unitController.RowUnits;
        for (var i = 0; i < units.Count; i++)
        {
            // The name colour depends on the unit's master country compared with the player's
            // team, not on whether the player has the unit.
            var own = units[i].unitData.GetMasterUnitData()!.master_country_id == team;
            Assert.Equal(own ? Color.White : ResultUnitController.ForeignNameColor, rows[i].name!.Color);
        }

        var contribute = result.contributeController!;
        Assert.Equal("紅国", contribute.attackCountryNameText!.Text);
        Assert.True(contribute.attackFailedRoot!.ActiveSelf);
        // The judge sprites are indexed by country number minus one, so index 1 belongs to the
        // second country, whose name is expected above.
        Assert.Same(contribute.attackFailedSprites[1], contribute.attackFailedJudgeImage!.Sprite);
        Assert.False(contribute.attackSuccessRoot!.ActiveSelf);
        Assert.True(result.closeButton.Interactable && result.retryButton!.Interactable);

        var shown = h.PressReward("CloseButton");
        Assert.Equal((false, 0, "壱番の宝箱を獲得！"), (shown.isRightAway, shown.itemId, shown.titleText));
        h.RunUntil(() => h.Settled && h.Transition.PopupStack.Count == 0);
        // An ordinary box is only announced: closing its popup sends neither an open nor a discard
        // request, and the box stays in the model's list.
        Assert.Equal(0, h.Sent("treasure/open") + h.Sent("treasure/discard"));
        Assert.Single(h.Model.getTreasureList);

        Assert.True(result.closeButton.Press());
        h.RunUntil(() => h.Trace.Contains("scene Home") && h.Settled);
        Assert.Null(ResultManager.Instance);
    }

    /// <summary>
    /// The two scores are one point apart around the threshold. 319,999 / 1000 truncates to 319 and
    /// fails, 320,000 gives 320 and succeeds. The level bonus must not count here: at level 1 it
    /// would add 1,066 to the lower score and lift it over the limit. A failed attack shows a
    /// damage of 0, yet the gauge still shows the 319 reached.
    /// </summary>
    [Theory]
    [InlineData(319999, false, "0")]
    [InlineData(320000, true, "320")]
    public void ACountryAttackSucceedsFromAContributionOf320(int score, bool success, string damage)
    {
        using var h = new ResultHarness();
        h.PlayBattle(score);
        h.RunUntil(() => h.Result.IsCompleted);
        var contribute = h.Result.contributeController!;

        Assert.Equal(success, contribute.attackSuccessRoot!.ActiveSelf);
        Assert.Equal(!success, contribute.attackFailedRoot!.ActiveSelf);
        Assert.Equal(success, contribute.contributeDamageRoot!.ActiveSelf);
        Assert.Equal(damage, contribute.contributeDamageText!.text!.Text);
        // The integer division comes first, so the gauge moves in whole contribution points and
        // drops the remainder of the score.
        Assert.Equal(score / 1000 / ResultScene.ContributeMax, contribute.contributeGauge!.NormalizedValue, 3);
    }

    /// <summary>
    /// With the slots full, the box is offered for opening on the spot and never enters the model's
    /// treasure list. Paying for it must send one open request, charge once and then show its three
    /// rewards one after another.
    /// </summary>
    [Fact]
    public void ARightAwayBoxOpensOnceForCrystalsAndShowsEachRewardInTurn()
    {
        using var h = new ResultHarness(fullSlots: true);
        var freeBefore = h.Player.user_data.user_info.free_num;
        h.PlayBattle(50000);
        h.RunUntil(() => h.OpenPopup == SceneName.Treasure_Box_Obtain);
        Assert.True(h.Reward.Param.isRightAway);
        Assert.Empty(h.Model.getTreasureList);

        // A double tap: the second press comes while the popup closes.
        Assert.True(ResultHarness.ButtonIn(SceneName.Treasure_Box_Obtain, "BuyButton").Press());
        // These two results are deliberately not asserted. What matters is that the request counts
        // below still read one open and no discard.
        ResultHarness.ButtonIn(SceneName.Treasure_Box_Obtain, "BuyButton").Press();
        ResultHarness.ButtonIn(SceneName.Treasure_Box_Obtain, "DiscardButton").Press();

        var rewards = Enumerable.Range(0, 3).Select(_ => h.PressReward("CloseButton")).ToList();
        h.RunUntil(() => h.Settled && h.Transition.PopupStack.Count == 0);
        // Extra frames give a late second request time to appear before the counts are checked.
        h.RunFrames(30);

        Assert.Equal((1, 0), (h.Sent("treasure/open"), h.Sent("treasure/discard")));
        // The price must come off exactly once, both in h.Player and in h.Info. If only one of
        // them were checked, the two could drift apart unnoticed.
        Assert.Equal(freeBefore - h.Server.ShopPrices.Of(TreasureEndpoints.OpenPriceShopType), h.Player.user_data.user_info.free_num);
        Assert.Equal(freeBefore - h.Server.ShopPrices.Of(TreasureEndpoints.OpenPriceShopType), h.Info.free_num);
        Assert.Equal(0, h.Player.rewards.right_away_id);
        Assert.Equal([(2001, 10), (1003, 1), (1001, 2)], rewards.Select(r => (r.itemId, r.num)));
        Assert.All(rewards, r => Assert.Equal("五番の宝箱の中身", r.titleText));
        // The newest presents are compared by number and in order, so the presents in the login
        // data have to match the player's after the opening.
        Assert.Equal(
            h.Player.user_data.present_list.Take(3).Select(p => p.present_no),
            h.Model.loginResponse!.user_data.present_list.Take(3).Select(p => p.present_no));
    }

    /// <summary>
    /// Only the discard button gives the box away. Closing the popup leaves right_away_id as it
    /// was, so the box is still there, and no request is sent.
    /// </summary>
    [Theory]
    [InlineData("DiscardButton", 1, true)]
    [InlineData("CloseButton", 0, false)]
    public void ARightAwayBoxIsDiscardedOnlyWhenChosen(string button, int discards, bool gone)
    {
        using var h = new ResultHarness(fullSlots: true);
        h.PlayBattle(5000);
        var boxId = h.Player.rewards.right_away_id;
        h.PressReward(button);
        // A second press while the popup is closing. In the first case it must not send a second
        // discard, and in the second it must not turn a plain close into a discard.
        ResultHarness.ButtonIn(SceneName.Treasure_Box_Obtain, "DiscardButton").Press();
        // With zero expected discards the second half of the condition holds at once, so the 30
        // frames that follow are what would reveal an unwanted request.
        h.RunUntil(() => h.Settled && h.Sent("treasure/discard") == discards);
        h.RunFrames(30);

        Assert.Equal(0, h.Sent("treasure/open"));
        Assert.Equal(discards, h.Sent("treasure/discard"));
        Assert.Equal(gone ? 0 : boxId, h.Player.rewards.right_away_id);
        Assert.Empty(h.Model.getTreasureList);
        // The confirmation popup belongs to a completed discard only, so the close case doesn't
        // wait for it.
        if (gone)
        {
            h.RunUntil(() => h.OpenPopup == SceneName.Confirm);
            var box = Component.FindFirst<PopupConfirmManager>()!.info;
            Assert.Equal((ResultTreasureController.DiscardedMessage, ResultTreasureController.DiscardedTitle), (box!.messageText, box.titleText));
        }
    }

    /// <summary>
    /// A contribution of 320 hits the raid boss for 320 of its 50,000 points, leaving the gauge at
    /// 49,680 / 50,000 = 0.9936. The two presents open one after the other, and the result isn't
    /// complete until the second has been closed.
    /// </summary>
    [Fact]
    public void ARaidHitOpensEachPresentInTurnAndTheButtonsWaitForTheLast()
    {
        using var h = new ResultHarness();
        h.Model.bossAttackRaidId = 1;
        h.Model.bossAttackBuildId = 2011;
        h.PlayBattle(320000);
        var result = h.Result;
        var contribute = result.contributeController!;

        var shown = new List<OpenParam>();
        for (var i = 0; i < 2; i++)
        {
            h.RunUntil(() => h.OpenPopup == SceneName.Treasure_Box_Obtain);
            // Bits 1 and 2 are already set when a present opens, so the popups wait for those two
            // parts. The value must stay 3 for the second present as well, which shows that the
            // raid part reports only after the last one.
            Assert.Equal(3, result.waitFlag);
            Assert.False(result.closeButton!.Interactable);
            shown.Add(h.PressReward("CloseButton"));
        }

        h.RunUntil(() => result.IsCompleted);
        Assert.True(contribute.raidBossRoot!.ActiveSelf);
        Assert.True(contribute.raidAttackSuccessRoot!.ActiveSelf);
        Assert.False(contribute.retryMaskImage!.SceneObject.ActiveSelf);
        Assert.Equal("320", contribute.raidBossDamageText!.text!.Text);
        Assert.Equal(50000, contribute.raidBossHP);
        Assert.Equal((50000f - 320f) / 50000f, contribute.raidBossHpGauge!.NormalizedValue, 4);
        Assert.Equal([1001, 2001], shown.Select(p => p.itemId));
        Assert.All(shown, p => Assert.Equal(("レイドボス撃破報酬", "与えたダメージ 320 / ドロップ率 50%"), (p.titleText, p.bottomText)));
        Assert.Equal("ガチャチケット", shown[0].topText);
        // Showing the presents must also empty the list, or a later result could show them again.
        Assert.Empty(h.Model.getRaidBossPresentList);
        Assert.Contains(h.Model.loginResponse!.user_data.present_list, p => p.present_id == 2001 && p.description == BattleRewards.RaidPresentText);
    }

    /// <summary>
    /// In the first case the contribution of 319 misses: damage 0, full gauge, no presents. In the
    /// second a boss with 100 points left takes 320: the text shows the full 320, not the 100 that
    /// were left, while the gauge stops at 0 and three presents follow.
    /// </summary>
    [Theory]
    [InlineData(319999, 0, false, 0, 1f)]
    [InlineData(320000, 100, true, 3, 0f)]
    public void ARaidMissLeavesTheGaugeWhereItWasAndABeatenBossShowsTheRetryMask(int score, int hpLeft, bool beaten, int presents, float gauge)
    {
        using var h = new ResultHarness();
        // Zero means that no boss state is added, so the boss starts with its full points.
        if (hpLeft > 0)
        {
            h.Player.rewards.raid_bosses.Add(new RaidBossState { build_id = 2011, hp = hpLeft });
        }

        h.Model.bossAttackRaidId = 1;
        h.Model.bossAttackBuildId = 2011;
        h.PlayBattle(score);
        for (var i = 0; i < presents; i++)
        {
            h.PressReward("CloseButton");
        }

        h.RunUntil(() => h.Result.IsCompleted);
        var contribute = h.Result.contributeController!;
        Assert.Equal(beaten, contribute.retryMaskImage!.SceneObject.ActiveSelf);
        Assert.Equal(!beaten, contribute.raidAttackFailedRoot!.ActiveSelf);
        Assert.Equal(beaten ? "320" : "0", contribute.raidBossDamageText!.text!.Text);
        Assert.Equal(gauge, contribute.raidBossHpGauge!.NormalizedValue, 4);
        Assert.Empty(h.Model.getRaidBossPresentList);
    }

    /// <summary>
    /// Covers two separate rules: a reply left in DataMessenger from earlier is cleared and never
    /// becomes this result's raid reply, and leaving the result can happen only once.
    /// </summary>
    [Fact]
    public void RetryStartsTheNextBattleOnceAndAStaleRaidReplyNeverReachesAResult()
    {
        using var h = new ResultHarness();
        DataMessenger.CreateInstance(new APIGameEndData.ResponseData { raid_boss_drop_probability = 7700 });
        h.PlayBattle(1000);
        h.RunUntil(() => h.Result.IsCompleted);
        Assert.Null(h.Result.contributeController!.openRaidBossPresent!.raidReply);
        Assert.Null(DataMessenger.GetMessage<APIGameEndData.ResponseData>());

        // The battle just played has already sent a start request, so the check is made against
        // this count and not against 1.
        var starts = h.Sent("game/start");
        Assert.True(h.Result.retryButton!.Press());
        // Both presses come after the retry has begun. The second retry must not start another
        // battle, and the close button must not lead to Home.
        h.Result.retryButton.Press();
        h.Result.closeButton!.Press();
        h.RunUntil(() => h.Trace.Any(t => t == "scene Game") && h.Settled && GameManager.Instance is { IsDestroyed: false });

        Assert.Equal(starts + 1, h.Sent("game/start"));
        Assert.DoesNotContain("scene Home", h.Trace);
        Assert.Null(ResultManager.Instance);
    }

    /// <summary>
    /// The back key obeys the same condition as the close button: two frames in, while the parts
    /// are still counting, it does nothing, and after completion it leads to Home.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheResultOnlyOnceItsPartsHaveFinished()
    {
        using var h = new ResultHarness();
        BackKeyController.Create();
        h.OpenResult(new GameResultMessenger { Score = 10 });
        h.RunFrames(2);
        h.Host.Input.PressBackKey();
        h.RunFrames(2);
        Assert.NotNull(ResultManager.Instance);
        Assert.False(h.Result.closeButton!.Interactable);

        h.RunUntil(() => h.Result.IsCompleted && h.Settled);
        h.Host.Input.PressBackKey();
        h.RunUntil(() => h.Trace.Contains("scene Home") && h.Settled);
        Assert.Null(ResultManager.Instance);
    }

    /// <summary>
    /// The bonus is score * level / 300, truncated. For the largest score at level 99 the product
    /// is 212,600,881,053, far beyond an int, though the bonus of 708,669,603 fits. The sum is then
    /// capped at 2,147,483,647. With 1,000,000,000 only the product overflows, so the sum is not
    /// capped, and 299 at level 1 gives a bonus of 0.
    /// </summary>
    [Theory]
    [InlineData(10000, 30, 1000, 11000)]
    [InlineData(2147483647, 99, 708669603, 2147483647)]
    [InlineData(2147483647, 1, 7158278, 2147483647)]
    [InlineData(1000000000, 99, 330000000, 1330000000)]
    [InlineData(299, 1, 0, 299)]
    [InlineData(0, 50, 0, 0)]
    public void TheLevelBonusIsComputedIn64BitsAndTheTargetStopsAtTheIntLimit(int score, int level, int bonus, int total)
    {
        Assert.Equal(bonus, ResultScoreController.LevelBonus(score, level));
        Assert.Equal(total, ResultScoreController.Total(score, ResultScoreController.LevelBonus(score, level)));
    }

    /// <summary>
    /// Takes the capped sum through the whole count-up, where an overflow in a running value would
    /// show, and then reports finished parts again to check that the box popup stays the only one.
    /// </summary>
    [Fact]
    public void AMaximalScoreCountsUpToTheLimitAndRepeatedCompletionNeverReopensTheBox()
    {
        using var h = new ResultHarness();
        var box = new APIGameEndData.TreasureList { id = 77, number = 2 };
        h.Model.getTreasureList.Add(box.ToLoginTreasureList());
        var record = new GameResultMessenger { Score = int.MaxValue, PreviousPlayerLevel = 99, IsNewRecordFlag = false };
        record.GameEndResponse.treasure_list = [box];
        h.OpenResult(record);
        h.RunUntil(() => h.Result.IsCompleted && h.OpenPopup == SceneName.Treasure_Box_Obtain);

        // Both parts have already reported. Repeating them must not run the completion a second
        // time.
        h.Result.ShowDialog(ResultManager.WaitFlag.Contribute);
        h.Result.ShowDialog(ResultManager.WaitFlag.Score);
        h.RunFrames(60);

        Assert.Equal("2,147,483,647", h.Result.scoreController!.scoreText!.text!.Text);
        Assert.Equal("708,669,603", h.Result.scoreController.levelBonusText!.text!.Text);
        Assert.Equal(0, h.Result.scoreController.highScoreRoot!.ChildCount);
        // The queue is searched as well as the stack, because a second popup could be waiting
        // behind the open one.
        Assert.Single(h.Transition.PopupStack.Concat(h.Transition.OpenPopupQueue), p => p.sceneName == SceneName.Treasure_Box_Obtain);
        Assert.Equal("弐番の宝箱を獲得！", h.Reward.Param.titleText);
    }

    /// <summary>
    /// Country 0 means no country: the name is empty, the judge image is disabled and has no
    /// sprite. A tutorial battle shows country 1 whatever attackCountry says, here 2.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void TheAttackedCountryNamesThePanelAndATutorialBattleReportsItsEndOnce(int country, bool tutorial)
    {
        using var h = new ResultHarness();
        h.Model.attackCountry = country;
        h.Model.isTutorial = tutorial;
        h.OpenResult(new GameResultMessenger { Score = 10 });
        h.RunUntil(() => h.Result.IsCompleted);
        // Reports a part again after completion. In the tutorial case this must not open the
        // explanation a second time.
        h.Result.ShowDialog(ResultManager.WaitFlag.Exp);

        // The tutorial hears the end as its explanation after the battle, opened once.
        var contribute = h.Result.contributeController!;
        var shownCountry = tutorial ? 1 : country;
        Assert.Equal(tutorial ? 1 : 0, h.Transition.PopupStack.Concat(h.Transition.OpenPopupQueue).Count(p => p.sceneName == SceneName.Tutorial_Popup2));
        Assert.Equal(tutorial ? 17 : 0, PlayerPrefsData.TutorialProgress);
        Assert.Equal(shownCountry == 0 ? "" : new[] { "蒼国", "紅国", "翠国" }[shownCountry - 1], contribute.attackCountryNameText!.Text);
        Assert.True(contribute.attackFailedRoot!.ActiveSelf);
        Assert.Equal(shownCountry != 0, contribute.attackFailedJudgeImage!.Enabled);
        Assert.Equal(shownCountry == 0 ? null : contribute.attackFailedSprites[shownCountry - 1], contribute.attackFailedJudgeImage.Sprite);
    }

    /// <summary>
    /// Each table leaves the gauge without a usable range. In the first, 30 experience lies below
    /// the lowest row of 50. In the last, 60 lies beyond the highest row of 50. The second repeats
    /// the value 50 in two neighbouring rows. The gauge must end at full, without dividing by a
    /// missing or empty span.
    /// </summary>
    [Theory]
    [InlineData("50,100", 30, 10)]
    [InlineData("0,50,50,100", 60, 50)]
    [InlineData("0,50", 60, 10)]
    public void AnExperienceTableWithoutABaseOrNextRowEndsWithAFullGauge(string rowExps, int unitExp, int gain)
    {
        using var h = new ResultHarness();
        // The shared table is replaced before the result opens, because the scene works out its
        // levels from it. Row ids start at 1.
        var table = MasterDataManager.Instance.master_unit_level_exp_data!;
        table.Clear();
        var exps = rowExps.Split(',').Select(int.Parse).ToArray();
        for (var i = 0; i < exps.Length; i++)
        {
            table.Add(i + 1, new MasterUnitLevelExpData.Param { id = i + 1, exp = exps[i] });
        }

        var leader = h.Model.deck[0].deckUnitData[0].unitData;
        leader.exp = unitExp;
        var record = new GameResultMessenger();
        record.ExpGain[leader.unit_id] = gain;
        h.OpenResult(record);
        // The frame limit turns a count-up that never ends into a failure.
        h.RunUntil(() => (h.Result.waitFlag & 2) != 0, maxFrames: 600);

        Assert.Equal(1f, h.Result.unitController!.units[0].exp!.FillAmount);
        // No gauge animation may be left counted as running, since the unit part reports its end
        // only when they are done.
        Assert.Equal(0, h.Result.unitController.expAnimationCount);
    }
}
