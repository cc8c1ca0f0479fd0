/*
 * Checks how auto play finds and makes its moves, taps flash icons and changes the speed of the
 * game. Most tests load a board picture whose runs are known, then call the controller's methods
 * directly instead of waiting for its delayed calls. Scripted random draws, in force only inside
 * their using block, make the chosen move predictable.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>Auto play's moves on literal boards.</summary>
public sealed class AutoPlayTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    private GameAutoController Auto => _battle.Manager.AutoController;

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void ALineUpOfThreeIsAmongTheCandidatesInScanOrderAndAutoPlaySwapsIt()
    {
        // A at (2, 0) moved up by one lines up with the A at (0, 1) and (1, 1); A at (3, 1) moved left likewise.
        _battle.Load(CalmWith("CDAFEF", "AAEBAB"));

        var found = Auto.FindCandidates(_battle.Board).Select(c => (c.pos.x, c.pos.y, c.index, c.direction)).ToArray();

        Assert.Contains((2, 0, 0, new Vector2(0f, 1f)), found);
        // Replays each candidate on the masks: the unit's map loses the icon's old cell, and the
        // target cell must then connect with what is left.
        Assert.All(Auto.FindCandidates(_battle.Board), c => Assert.True(GameAutoController.CheckConnect(
            _battle.Board.UnitMap.MapData[c.index] & ~c.pos.bit,
            PuzzlePosition.ToBit(c.pos.x + (int)c.direction.X, c.pos.y + (int)c.direction.Y))));
        // Column counts before row: (2, 0) gives 200 and (1, 6) gives 160. Equal keys are allowed,
        // since one icon can be a candidate in several directions.
        var order = found.Select(c => (c.x * 100) + (c.y * 10)).ToArray();
        Assert.Equal(order.Order(), order);

        using (AppRandom.Use(_ => 0))
        {
            Auto.GameControl();
        }

        Assert.Equal(1, _battle.Board.SwapsInFlight);
        _battle.RunUntilRest();
        Assert.Contains(_battle.Tallies.Erased, e => e.IconId == 101 && e.Num >= 3);
    }

    /// <summary>
    /// Each draw is shifted by one, so 2 and 3 give cell (3, 4). Keeping to columns 1 to 3 and rows
    /// 1 to 4 leaves a neighbour on all sides. Direction 0 is up and 3 is right.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1, "up")]
    [InlineData(2, 3, 3, 3, 4, "right")]
    public void WithoutACandidateTheRandomMoveStaysInsideTheBoard(int drawX, int drawY, int drawDirection, int x, int y, string direction)
    {
        _battle.Load(Calm);
        // Holds exactly three answers; a fourth draw would throw on the empty queue.
        var draws = new Queue<int>([drawX, drawY, drawDirection]);
        var bounds = new List<int>();

        using (AppRandom.Use(b =>
        {
            bounds.Add(b);
            return draws.Dequeue();
        }))
        {
            Auto.GameControl();
        }

        Assert.Empty(Auto.Candidates);
        Assert.Equal([3, 4, 4], bounds); // columns 1 to 3, rows 1 to 4, four directions
        var moved = _battle.Grid.GetPuzzleIcon(x, y)!;
        Assert.Equal(PuzzleIcon.State.Move, moved.CurrentState);
        var partner = direction == "up" ? (x, y + 1) : (x + 1, y);
        Assert.Equal(PuzzleIcon.State.Move, _battle.Grid.GetPuzzleIcon(partner.Item1, partner.Item2)!.CurrentState);
        _battle.RunUntilRest();
    }

    [Fact]
    public void AutoPlayTapsTheFirstReadyFlashIconAndNothingWhilePausedOrOver()
    {
        _battle.Load(Calm);
        var tapped = new List<PuzzleIcon>();
        Assert.True(_battle.Board.CreateFlashIcon(103, tapped.Add));
        Assert.True(_battle.Board.CreateFlashIcon(105, tapped.Add));
        // Index i runs up each column before moving to the next, which is the order in which auto
        // play must find its icon.
        var first = Enumerable.Range(0, 42).Select(i => _battle.Grid.GetPuzzleIcon(i / 7, i % 7)!).First(i => i.IsActiveSkill);

        _battle.Manager.IsPause = true;
        Auto.AutoModeUpdate();
        Assert.Empty(tapped);
        _battle.Manager.IsPause = false;

        Auto.AutoModeUpdate();

        Assert.Equal([first], tapped);
        Assert.True(first.IsActivatedSkill);
    }

    /// <summary>
    /// Outside the tutorial the time scale goes to 2 and back to 1. In the tutorial it stays at 1
    /// and each start halves the interval, which stopping does not restore, so two starts leave a
    /// quarter.
    /// </summary>
    [Fact]
    public void StartingAutoPlayDoublesTheEngineSpeedAndTheTutorialHalvesTheIntervalInstead()
    {
        var interval = Auto.controlInterval;
        Auto.StartAutoMode();
        Assert.True(_battle.Manager.IsAutoMode);
        Assert.Equal(2f, _battle.Host.Clock.TimeScale);
        Assert.True(Auto.IsDelayedCallPending(nameof(GameAutoController.GameControl)));
        Assert.True(Auto.IsDelayedCallPending(nameof(GameAutoController.AutoModeUpdate)));

        Auto.StopAutoMode();
        Assert.Equal(1f, _battle.Host.Clock.TimeScale);
        Assert.False(Auto.IsDelayedCallPending());

        UserDataManager.Instance.isTutorial = true;
        Auto.StartAutoMode();
        Auto.StopAutoMode();
        Auto.StartAutoMode();
        Assert.Equal(interval / 4f, Auto.controlInterval); // halved each time, as the tutorial runs it
        Assert.Equal(1f, _battle.Host.Clock.TimeScale);
    }

    /// <summary>
    /// This swap would line up three A, so only auto mode can be what keeps it from starting.
    /// </summary>
    [Fact]
    public void TheDraggingPlayerIsIgnoredDuringAutoPlay()
    {
        _battle.Load(CalmWith("CDAFEF", "AAEBAB"));
        _battle.Manager.IsAutoMode = true;

        _battle.Drag(new PuzzlePosition(2, 0), new PuzzlePosition(2, 1));

        Assert.Equal(0, _battle.Board.SwapsInFlight);
    }
}
