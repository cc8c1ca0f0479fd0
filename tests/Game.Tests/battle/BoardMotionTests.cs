/*
 * Follows icons and chains frame by frame to check draw order, fading, falling, the end of a chain
 * and its upper limit. Each test makes a BattleFixture, usually loads a picture from BoardPicture,
 * starts motion by a drag or by marking cells, and then steps the host while it samples state. Two
 * clocks matter throughout: the host's engine clock and the battle's GameTimeController, which can
 * stand still while frames go on.
 */
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

public class BoardMotionTests
{
    [Fact]
    public void LowerRowsAreDrawnOverHigherOnesFromTheFillOnAndNewIconsComeFirst()
    {
        using var battle = new BattleFixture(seed: 7);
        Assert.Null(DrawOrderFault(battle));

        battle.Load(CalmWith("ABAAEF"));
        // Swapping the first two cells turns ABAAEF into BAAAEF, so the three A at x = 1 to 3 are
        // erased and their columns refill from above.
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        var sawSpawnRow = false;
        var frames = 0;
        while (!battle.AtRest())
        {
            // One frame at a time, so that a wrong order lasting a single frame is still caught.
            battle.Host.Step(battle.Host.Clock.TargetFrameTime);
            sawSpawnRow |= Enumerable.Range(0, 6).Any(x => battle.Grid.IsExist(x, 7));
            var fault = DrawOrderFault(battle);
            Assert.True(fault is null, $"frame {battle.Host.Clock.FrameCount}: {fault}\n{Draw(battle.Grid, true)}");
            Assert.True(++frames < 3000);
        }

        // Guards against an empty success: without an icon seen in row 7, the order of the spawn
        // row would not have been tested.
        Assert.True(sawSpawnRow);
    }

    [Fact]
    public void AnErasedIconFadesItsImagesOutAndGoesWhenTheFadeEnds()
    {
        using var battle = new BattleFixture(seed: 2);
        battle.Load(Calm);
        var icon = battle.Grid.GetPuzzleIcon(3, 3)!;
        var image = icon.GetComponent<Engine.UI.Image>()!;
        var fade = icon.deleteMotion.fade!;
        Assert.Same(image, Assert.Single(fade.image));
        battle.Board.MarkingEraseMap(icon.PuzzlePosition);

        battle.Host.RunUntil(() => icon.CurrentState == PuzzleIcon.State.Deleted, 10);
        var alphas = new List<float>();
        // The condition doubles as a recorder: each time it is evaluated it stores the current
        // alpha, until the icon is destroyed.
        battle.Host.RunUntil(
            () =>
            {
                alphas.Add(image.Color.A);
                return icon.IsDestroyed;
            },
            200);

        Assert.Equal(1f, alphas[0]); // the erase animation runs before the fade
        Assert.Contains(alphas, a => a is > 0f and < 1f); // part-way through the fade the icon is still there
        Assert.Equal(0f, image.Color.A);
        battle.RunUntilRest();
    }

    [Fact]
    public void AFallGoesCellByCellOnTheBattleClockSpeedingUpAndStandsStillWithIt()
    {
        using var battle = new BattleFixture(seed: 3);
        battle.Load(Calm);
        var clock = battle.Manager.GameTimeController;
        var icon = battle.Grid.GetPuzzleIcon(2, 3)!;
        // Two freed cells under the icon at (2, 3) give it a fall of two cells, from row 3 to row
        // 1, enough to observe the passage from one cell to the next.
        battle.Board.MarkingEraseMap(PuzzlePosition.ToBit(2, 0) | PuzzlePosition.ToBit(2, 1));
        battle.Host.RunUntil(() => icon.CurrentState == PuzzleIcon.State.Fall, 100);
        var start = icon.fallMotion.StartTime;
        Assert.Equal(new PuzzlePosition(2, 2), icon.PuzzlePosition); // one cell at a time

        // Stops the battle clock alone. The host still runs its 20 frames, so an icon moving on
        // engine time would leave the held position.
        clock.TimeScale = 0f;
        var held = icon.SceneObject.LocalPosition;
        battle.Host.RunFrames(20);
        Assert.Equal(held, icon.SceneObject.LocalPosition);
        Assert.Equal(PuzzleIcon.State.Fall, icon.CurrentState);

        clock.TimeScale = 1f;
        var rows = new List<int> { icon.PuzzlePosition.y };
        var steps = new List<float>();
        var last = icon.SceneObject.LocalPosition.Y;
        while (icon.CurrentState == PuzzleIcon.State.Fall)
        {
            battle.Host.Step(battle.Host.Clock.TargetFrameTime);
            MaskInvariants.Check(battle.Grid);
            rows.Add(icon.PuzzlePosition.y);
            // Distance fallen in this frame, positive downwards; comparing these shows the
            // acceleration.
            steps.Add(last - icon.SceneObject.LocalPosition.Y);
            last = icon.SceneObject.LocalPosition.Y;
            if (icon.CurrentState == PuzzleIcon.State.Fall)
            {
                Assert.Equal(start, icon.fallMotion.StartTime); // the start stays over every cell
            }
        }

        Assert.Equal(new PuzzlePosition(2, 1), icon.PuzzlePosition); // on the icon that was under it
        Assert.Equal(battle.Board.GetPosition(2, 1), icon.SceneObject.LocalPosition);
        Assert.Equal(0f, icon.fallMotion.StartTime);
        // Neighbouring samples may differ by 0 or 1 row: 2, 2, 1 passes, while a jump from 3 to 1
        // or a rise from 1 to 2 fails.
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.InRange(pair.First - pair.Second, 0, 1));
        // Takes the last frame but one, because the final frame ends exactly on the cell and may
        // be cut short.
        Assert.True(steps[^2] > steps[0], "the fall speeds up along its curve");
        battle.RunUntilRest();
    }

    [Theory]
    [InlineData(1f, 1f)] // a cut-in holds the battle clock: the rest still counts in engine time
    [InlineData(2f, 0.5f)] // doubled engine time (auto play) ends the chain in half the frames
    public void TheRestBeforeAChainEndsRunsOnEngineTimeAndTheBestChainOnlyRises(float engineScale, float frameSeconds)
    {
        using var battle = new BattleFixture(seed: 3);
        battle.Manager.ComboDuration = 1000;
        battle.Manager.BattleResult.maxCombo = 50; // a longer chain earlier in the battle
        battle.Load(CalmWith("ABAAEF", "CDEFAB"));
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        // The rest is counted from here, so the chain must have begun, all icons must stand and no
        // cell may still be marked; otherwise falling time would be measured as well.
        battle.Host.RunUntil(() => battle.Board.Chain >= 1 && battle.Board.CheckAllIconStop() && battle.Board.EraseMap == 0, 300);
        Assert.True(battle.Board.Chain >= 1);

        // Holds the battle clock for the whole measurement, which the IsPause check afterwards
        // confirms.
        battle.Manager.GameTimeController.Pause(100f, null);
        battle.Host.Clock.TimeScale = engineScale;
        var frames = battle.Host.RunUntil(() => battle.Board.Chain == 0, 300);

        var frame = battle.Host.Clock.TargetFrameTime;
        // ComboDuration is in milliseconds, so 1000 means one second of engine time: one second of
        // frames at scale 1, half of that at scale 2, with two frames of tolerance either way.
        Assert.InRange(frames * frame, frameSeconds - (2 * frame), frameSeconds + (2 * frame));
        Assert.True(battle.Manager.GameTimeController.IsPause);
        Assert.Equal(50, battle.Manager.BattleResult.maxCombo);
        // The short chain does not beat the preset 50, so no new best is written to the end
        // request and its count stays 0.
        Assert.Equal(0, battle.Manager.GameEndRequest.chain_count);
    }

    [Fact]
    public void TheChainStopsAtComboMax()
    {
        using var battle = new BattleFixture();
        battle.Board.comboMax = 5;
        battle.Load(CalmWith("AAABEF"));

        for (var i = 0; i < 8; i++)
        {
            // The call marks the run without removing it, so the same three A match eight times;
            // past the limit it still returns true while the chain stays at 5.
            Assert.True(battle.Board.TryEraseIcons(new PuzzlePosition(0, 0), false));
        }

        Assert.Equal(5, battle.Board.Chain);
        Assert.Equal([1, 2, 3, 4, 5, 5, 5, 5], battle.Fever.Chains);
    }

    /// <summary>The board's icons must follow one another by x + 8·(height − 1 − y): the spawn row first, row 0 last.</summary>
    private static string? DrawOrderFault(BattleFixture battle)
    {
        var board = battle.Board.SceneObject;
        // Below any possible order, so the first icon passes even from the spawn row, whose orders
        // are negative.
        var previous = int.MinValue;
        for (var i = 0; i < board.ChildCount; i++)
        {
            if (board.GetChild(i).GetComponent<PuzzleIcon>() is not { } icon)
            {
                continue;
            }

            var cell = icon.PuzzlePosition;
            // On a board 7 high, (0, 7) gives -8, (0, 6) gives 0 and (5, 0) gives 53. The factor 8
            // exceeds the width of 6, so the orders of two rows do not overlap.
            var order = cell.x + (8 * (battle.Board.Height - 1 - cell.y));
            if (order < previous)
            {
                return $"the icon at {cell} (order {order}) is drawn after one of order {previous}";
            }

            previous = order;
        }

        return null;
    }
}
