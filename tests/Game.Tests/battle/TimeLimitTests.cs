/*
 * Tests the battle countdown by stepping a BattleFixture's host and reading TimeLimitController,
 * from the start of counting to the handover of the result. A test steps until the countdown runs,
 * or starts it through StartCountdown, and sets the remaining seconds where it needs a known
 * value. Where limits are compared for equality after quarter or half second steps, the numbers
 * are exact in a float.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests.battle;

public class TimeLimitTests
{
    /// <summary>
    /// Drives a battle from its start to the handed-over result. With the 2 seconds of the start
    /// animation, the clock should stand near 62 at the end, or near 32 in the tutorial.
    /// </summary>
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(true, 30f)]
    public void TimeIsOverAfterTheBattlesSecondsOnTheBattleClock(bool tutorial, float seconds)
    {
        using var battle = new BattleFixture(tutorial: tutorial);
        // The hook has to be in place before frames run, as the tutorial battle does not count
        // until it is told to.
        if (tutorial)
        {
            // The tutorial starts the countdown itself, when its popup closes.
            TutorialBattleHooks.OnInGameStart = () => GameManager.Instance!.StartCountdown(GameManager.TutorialBattleSeconds);
        }

        var clock = battle.Manager.GameTimeController;
        battle.Host.Clock.TimeScale = 2f; // time over puts the engine back to normal speed
        battle.Host.RunUntil(() => battle.Manager.IsGameFinish, 2000, 0.05f);

        var start = 2f; // the start animation
        Assert.InRange(clock.Time, start + seconds - 0.15f, start + seconds + 0.15f); // to within one step
        // Only the tutorial row reads the progress; the other compares 0 with 0.
        Assert.Equal(tutorial ? 4 : 0, tutorial ? PlayerPrefsData.TutorialProgress : 0);
        Assert.Equal(1f, battle.Host.Clock.TimeScale);
        Assert.Equal("0", battle.Manager.TimeLimitController.TimeText);
        Assert.Equal(0f, battle.Manager.TimeLimitController.timeLimit);
        Assert.False(battle.Board.CanSwap(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0)));

        // The music fades out over half a second of game time.
        var music = battle.Manager.TimeLimitController.bgmAudio!;
        Assert.True(music.isFadeOut);
        // Twelve steps of 0.05 are 0.6 seconds at the restored normal speed, just past the fade.
        battle.Host.RunFrames(12, 0.05f);
        Assert.Equal(0f, music.volume);

        // The time-over effect's end event starts the end road, which finds no chain open.
        battle.Host.RunUntil(() => battle.Manager.HandedOverResult is not null, 200);
        Assert.Same(battle.Tallies.Param, battle.Manager.HandedOverResult);
        Assert.Single(SceneObject.FindAllWithTag(TagName.Messenger), o => o.GetComponent<DataMessenger>()?.Message is GameResultMessenger);
        battle.Host.RunFrames(60, 0.05f);
        Assert.Equal(0f, battle.Manager.TimeLimitController.timeLimit); // never counts again
    }

    /// <summary>
    /// The hook here only counts its calls, so nothing starts the countdown: a limit of 0 while not
    /// counting must not end the battle.
    /// </summary>
    [Fact]
    public void TheTutorialBattleCountsOnlyFromTheTutorialsCall()
    {
        using var battle = new BattleFixture(tutorial: true);
        var told = 0;
        TutorialBattleHooks.OnInGameStart = () => told++;
        var limit = battle.Manager.TimeLimitController;

        battle.Host.RunFrames(600);
        Assert.Equal(1, told);
        Assert.Equal(4, PlayerPrefsData.TutorialProgress);
        Assert.False(limit.IsCounting);
        Assert.Equal(0f, limit.timeLimit);
        Assert.False(battle.Manager.IsGameFinish);

        battle.Manager.StartCountdown(GameManager.TutorialBattleSeconds);
        var started = battle.Manager.GameTimeController.Time;
        battle.Host.RunUntil(() => battle.Manager.IsGameFinish, 3000);
        // Measured from the call, not from the scene's start. The upper bound leaves room for the
        // last step, since the limit has to fall below zero.
        Assert.InRange(battle.Manager.GameTimeController.Time - started, 30f, 30.05f);
    }

    /// <summary>
    /// Two steps of 0.25 bring 0.5 to exactly 0, which is not yet the end; the third goes below it
    /// and ends the battle, with the text held at "0".
    /// </summary>
    [Fact]
    public void ReachingExactlyZeroGoesOnCountingAndBelowZeroIsTimeOver()
    {
        using var battle = new BattleFixture();
        var limit = battle.Manager.TimeLimitController;
        battle.Host.RunUntil(() => limit.IsCounting, 200);

        limit.SetLimitTime(0.5f);
        battle.Host.Step(0.25f);
        battle.Host.Step(0.25f);
        Assert.Equal(0f, limit.timeLimit);
        Assert.False(battle.Manager.IsGameFinish);

        battle.Host.Step(0.25f);
        Assert.True(battle.Manager.IsGameFinish);
        Assert.Equal("0", limit.TimeText);
        Assert.Equal("0", limit.timeText!.Text);
    }

    /// <summary>
    /// The warning frame and the large digit show while the whole seconds are below ten: 10.25
    /// hides them, 9.75 shows the 9.
    /// </summary>
    [Fact]
    public void TheWarningAndTheLastTenDigitFollowTheWholeSecondsAndAFeverAddsTime()
    {
        using var battle = new BattleFixture();
        var limit = battle.Manager.TimeLimitController;
        battle.Host.RunUntil(() => limit.IsCounting, 200);
        limit.SetLimitTime(10.5f);
        battle.Host.Step(0.25f); // 10.25: same whole second
        Assert.False(limit.frameAnimation!.ActiveSelf);
        Assert.False(limit.lastCountImage!.SceneObject.ActiveSelf);

        battle.Host.Step(0.5f); // 9.75
        Assert.True(limit.frameAnimation.ActiveSelf);
        Assert.True(limit.lastCountImage.SceneObject.ActiveSelf);
        Assert.Same(limit.lastCountSprites[9], limit.lastCountImage.Sprite);
        Assert.Equal("9", limit.TimeText);
        // Counted here and again after the next step, so a replay within the same whole second
        // would show as a larger count.
        var textPlays = limit.timeTextAnimation!.Plays.Count(p => p.State == TimeLimitController.CountdownTextState);
        var digitPlays = limit.lastCountAnimation!.Plays.Count(p => p.State == TimeLimitController.LastCountState);

        battle.Host.Step(0.5f); // 9.25: no change of the whole second, no new animation
        Assert.Equal(textPlays, limit.timeTextAnimation.Plays.Count(p => p.State == TimeLimitController.CountdownTextState));
        Assert.Equal(digitPlays, limit.lastCountAnimation.Plays.Count(p => p.State == TimeLimitController.LastCountState));

        battle.Manager.FeverController.onStartFever.Invoke(); // bound in the scene: + 5 seconds
        Assert.Equal(14.25f, limit.timeLimit);
        // 14.25 less 0.5 is 13.75, shown as 13; above ten again, the digit and the frame
        // disappear.
        battle.Host.Step(0.5f);
        Assert.False(limit.lastCountImage.SceneObject.ActiveSelf);
        Assert.False(limit.frameAnimation.ActiveSelf);
        Assert.Equal("13", limit.TimeText);
    }

    /// <summary>
    /// Ten frames of 0.1 are one second, multiplied by both scales: 20 - 1 × 0.5 × 1 leaves 19.5,
    /// and a clock scale of 0 leaves 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 20f)] // the pause popup stops the battle clock: the seconds stand still
    [InlineData(1f, 0.5f, 19.5f)] // the countdown's own factor
    [InlineData(0.5f, 1f, 19.5f)]
    public void TheCountdownFollowsTheBattleClockTimesItsOwnScale(float clockScale, float countdownScale, float left)
    {
        using var battle = new BattleFixture();
        var limit = battle.Manager.TimeLimitController;
        battle.Host.RunUntil(() => limit.IsCounting, 200);
        limit.SetLimitTime(20f);
        battle.Manager.GameTimeController.TimeScale = clockScale;
        limit.TimeScale = countdownScale;

        battle.Host.RunFrames(10, 0.1f);

        Assert.Equal(left, limit.timeLimit, 3);
    }

    /// <summary>
    /// The second start adds 30 to the remaining 20, and the step takes 1, which leaves 49. Two
    /// countdowns running side by side would leave 48.
    /// </summary>
    [Fact]
    public void StartingTheCountdownAgainAddsSecondsWithoutCountingTwice()
    {
        using var battle = new BattleFixture();
        var limit = battle.Manager.TimeLimitController;
        battle.Host.RunUntil(() => limit.IsCounting, 200);
        limit.SetLimitTime(20f);
        battle.Manager.StartCountdown(30f);

        battle.Host.Step(1f);

        Assert.Equal(49f, limit.timeLimit);
    }
}
