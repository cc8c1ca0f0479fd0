/*
 * Checks how the fever meter fills, what a fever changes in the battle and when it ends. The tests
 * call the fever controller directly or drag icons on a loaded board, then let the fixture's host
 * run frames so that the battle clock reaches the fever's queued end. Results are read from the
 * manager's sounds, time limit and end request, from the score rate, and from a counter fed by the
 * fever's end event. Frame counts take sixty frames as one second of battle time.
 */
using PuzzleBattle.Engine;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>The fever meter and the fever on the battle clock, with the game's own fever controller.</summary>
public sealed class FeverTests : IDisposable
{
    private readonly BattleFixture _battle = new(configure: s => s.FeverControllerType = typeof(FeverController));
    /// <summary>
    /// Counts onEndFever calls, so that a repeated end can be told from a single one; IsFever would
    /// read false after both.
    /// </summary>
    private int _ends;

    public FeverTests() => Fever.onEndFever.AddListener(() => _ends++);

    private FeverController Fever => _battle.Manager.FeverController;

    private GameSoundController Sound => _battle.Manager.SoundController;

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void MatchesChainsAndSkillErasuresFillTheMeterByTheirGains()
    {
        Assert.Equal(0, Fever.Meter);
        var steps = new (Action Step, int Gain)[]
        {
            (() => Fever.Chained(1), 1), (() => Fever.Chained(2), 2), (() => Fever.Chained(5), 5),
            (() => Fever.MatchErased(3), 2), (() => Fever.MatchErased(4), 4), (() => Fever.MatchErased(7), 6),
            (() => Fever.MatchErased(2), 0), (() => Fever.SkillErased(), 1),
        };
        // Running total compared after every step: 1 + 2 + 5 + 2 + 4 + 6 + 0 + 1 = 21, which
        // leaves the meter image filled to 0.21. A match of two gains nothing.
        var expected = 0;
        foreach (var (step, gain) in steps)
        {
            step();
            expected += gain;
            Assert.Equal(expected, Fever.Meter);
        }

        Assert.Equal(expected / 100f, Fever.meterImage!.FillAmount, 3);
        Assert.False(Fever.IsFever);
    }

    [Fact]
    public void AFullMeterStartsAFeverThatAddsTimeSwitchesTheMusicAndEndsOnTheBattleClock()
    {
        var limit = _battle.Manager.TimeLimitController;
        // Read before the fever starts, because the start lengthens this same limit.
        var seconds = limit.timeLimit;
        Fever.Meter = 99;

        Fever.Chained(1); // the chain step fills it
        Fever.MatchErased(3); // the same match's gain runs over without effect

        Assert.True(Fever.IsFever);
        // 99 + 1 + 2 = 102: the meter is not clamped to its maximum.
        Assert.Equal(102, Fever.Meter);
        Assert.Equal(1, _battle.Manager.GameEndRequest.fever_count);
        Assert.Equal(seconds + limit.feverAddSeconds, limit.timeLimit, 3);
        Assert.Equal(2f, _battle.Score.ScoreRate);
        Assert.True(Sound.bgm!.isPause);
        Assert.True(Sound.feverBgm!.isPlaying);
        Assert.Equal(1, Plays(Sound.feverStartSe!));

        Fever.StartFever(30f); // a running fever is never started again
        Assert.Equal(1, _battle.Manager.GameEndRequest.fever_count);

        // The cap is the fever's length plus one second, so the clock has room to reach the queued
        // end and little more.
        _battle.Host.RunUntil(() => !Fever.IsFever, (int)((Fever.FeverDuration + 1f) * 60f));
        Assert.InRange(_battle.Manager.GameTimeController.Time, Fever.FeverDuration, Fever.FeverDuration + 1f);
        Assert.Equal((0, 1), (Fever.Meter, _ends));
        Assert.Equal(1f, _battle.Score.ScoreRate);
        Assert.False(Sound.bgm.isPause);
        Assert.False(Sound.feverBgm.isPlaying);
        // The start sound is heard a second time when the fever ends.
        Assert.Equal(2, Plays(Sound.feverStartSe!));
    }

    [Fact]
    public void AFeverEndedByTheEndRoadDoesNotEndAgainWhenItsTimeComes()
    {
        Fever.StartFever(1f);
        Fever.EndFever();
        Assert.Equal(1, _ends);
        // Ending a fever resumes this music, so pausing it here makes a second end visible.
        Sound.bgm!.Pause(); // the time-over fade has taken the music

        // 120 frames are two seconds, past the moment the one-second fever was due to end.
        _battle.Host.RunFrames(120);

        Assert.Equal(1, _ends);
        Assert.True(Sound.bgm.isPause);
        Assert.Equal(2, Plays(Sound.feverStartSe!));
    }

    [Fact]
    public void AnEarlierFeversQueuedEndLeavesALaterFeverRunning()
    {
        Fever.StartFever(1f);
        Fever.EndFever();
        Fever.StartFever(3f);

        // 90 frames are 1.5 seconds: past the first fever's one second, short of the second's
        // three.
        _battle.Host.RunFrames(90);
        Assert.True(Fever.IsFever);

        _battle.Host.RunUntil(() => !Fever.IsFever, 150);
        Assert.Equal(2, _ends);
    }

    [Fact]
    public void StartingAFeverSetsItRunningBeforeItFillsTheMeter()
    {
        Fever.meterMax = 0; // any meter value is full

        Fever.StartFever(2f);

        Assert.Equal(1, _battle.Manager.GameEndRequest.fever_count);
        // One pending event is one queued end. If the meter were filled before the fever counted
        // as running, the full meter would start it again, giving a second count and a second
        // event.
        Assert.Equal(1, _battle.Manager.GameTimeController.PendingEventCount);
    }

    [Fact]
    public void AFeverStartedBehindAnotherTimedEventEndsOnlyAfterIt()
    {
        var clock = _battle.Manager.GameTimeController;
        var waited = false;
        clock.AddInvokeEvent(2f, () => waited = true);

        Fever.StartFever(0.5f);
        // 60 frames are one second, so the half-second fever is overdue but still held up by the
        // two-second event queued before it.
        _battle.Host.RunFrames(60);

        Assert.False(waited);
        Assert.True(Fever.IsFever);
        _battle.Host.RunUntil(() => !Fever.IsFever, 120);
        Assert.True(waited);
    }

    [Fact]
    public void DuringAFeverNoChainEnds()
    {
        _battle.Load(CalmWith("AABAEF"));
        Fever.StartFever(20f);
        // Moves the B one cell to the right: AABAEF becomes AAABEF, and the three A's match.
        _battle.Drag(new PuzzlePosition(2, 0), new PuzzlePosition(3, 0));
        _battle.Host.RunFrames(200);

        Assert.True(_battle.Board.Chain >= 1);
        // With the fever over, the chain may end once the board is at rest.
        Fever.EndFever();
        _battle.RunUntilRest();
        Assert.Equal(0, _battle.Board.Chain);
    }

    // Mended: the chain still running on the end road filled the meter and started a fever over the Result.
    [Fact]
    public void AChainThatFillsTheMeterAfterTimeOverStartsNoFever()
    {
        _battle.Load(CalmWith("AABAEF"));
        Fever.Meter = Fever.meterMax - 1;
        _battle.Drag(new PuzzlePosition(2, 0), new PuzzlePosition(3, 0));
        // The match has not paid its gain yet, so the step that fills the meter comes after time
        // over.
        Assert.Equal(Fever.meterMax - 1, Fever.Meter);

        _battle.Manager.OnTimeOver();
        _battle.Manager.TransitionResult();
        _battle.RunUntilRest(maxFrames: 400);

        Assert.True(Fever.Meter >= Fever.meterMax);
        Assert.False(Fever.IsFever);
        Assert.Equal(0, _battle.Manager.GameEndRequest.fever_count);
        Assert.Equal(1f, _battle.Score.ScoreRate);
        Assert.False(Sound.feverBgm!.isPlaying);

        Fever.StartFever(5f); // nor does a skill's fever
        Assert.False(Fever.IsFever);
    }

    /// <summary>
    /// Counts starts from the source's history, because a playing flag could not tell one play from
    /// two.
    /// </summary>
    private static int Plays(BraskoSkeleton.Audio.Audio audio) =>
        audio.source!.History.Count(e => e.Action == Engine.Audio.AudioSourceAction.Play);
}
