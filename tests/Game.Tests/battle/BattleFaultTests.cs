/*
 * Pushes a running battle into awkward states and checks that it refuses them or recovers: a
 * second hub, stale mask bits, decks too small for the board, and a pause that cuts into a touch,
 * a swap or an erase. Each test builds its own BattleFixture, sets the state through the board,
 * the deck or touch input, then steps frames, because marks and touches take effect as frames run.
 * Fixtures write the same singletons, so one must be disposed before the next is built.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.battle;

public class BattleFaultTests
{
    [Fact]
    public void ASecondHubIsRefusedAndItsDestructionLeavesTheLiveOne()
    {
        using var battle = new BattleFixture();
        var live = GameManager.Instance;

        var duplicate = new SceneObject("Second hub").AddComponent<GameManager>();
        Assert.Contains(battle.Log.Entries, e => e.Type == LogType.Error && e.Text == "GameManagerが二つ以上存在します");
        Assert.Same(live, GameManager.Instance);

        // The duplicate can still be torn down after its refusal; that must not clear an Instance
        // that belongs to the live hub.
        duplicate.SceneObject.DestroyNow();
        Assert.Same(live, GameManager.Instance);

        live!.SceneObject.DestroyNow();
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void AfterAnEffectPassTheFlashMaskHoldsExactlyTheUntappedFlashIcons()
    {
        using var battle = new BattleFixture();
        // Row 0 comes first, so the lower-case letter in the third string is the flash icon at (2,
        // 2).
        battle.Load(BoardPicture.CalmWith("ABCDEF", "CDEFAB", "EFaBCD"));
        var flash = new PuzzlePosition(2, 2);
        battle.Board.ActiveSkillMap = PuzzlePosition.ToBit(4, 4); // a stale bit, and the flash icon's lost
        battle.Board.MarkingSkillEraseEffect(PuzzlePosition.ToBit(1, 2) | flash.bit, 1);

        battle.Host.RunFrames(1);

        // The frame corrects the mask in both directions: the bit at (4, 4) has gone and the one
        // at (2, 2) is back, though the effect covered that cell.
        Assert.Equal(flash.bit, battle.Board.ActiveSkillMap);

        // A flash icon that a skill marked anyway keeps its mark until it is tapped.
        battle.Board.MarkingEraseMap(flash);
        battle.Host.RunFrames(30);
        var icon = battle.Grid.GetPuzzleIcon(flash)!;
        Assert.Equal(PuzzleIcon.State.Normal, icon.CurrentState);

        icon.IsActivatedSkill = true;
        battle.Host.RunFrames(1);
        Assert.Equal(PuzzleIcon.State.Deleted, icon.CurrentState);
        battle.RunUntilRest(); // the icon that falls into its cell is no flash icon
        Assert.Equal(0, battle.Board.ActiveSkillMap);
    }

    [Theory]
    [InlineData(new[] { 101, 102, 101, 102, 101, 102 })] // two distinct units: every draw could re-roll for ever
    [InlineData(new[] { 101, 102, 103 })] // fewer ids than the six the columns draw from
    [InlineData(new int[0])]
    public void ADeckThatCannotFillTheBoardIsRefusedWithALog(int[] ids)
    {
        using var battle = new BattleFixture(deck: BattleFixture.Deck(ids));
        battle.Host.RunFrames(10);

        Assert.Contains(battle.Log.Entries, e => e.Type == LogType.Error && e.Text.StartsWith("盤面を作れません", StringComparison.Ordinal));
        Assert.Empty(battle.Board.SceneObject.GetComponentsInChildren<PuzzleIcon>());
        MaskInvariants.Check(battle.Grid);
    }

    [Fact]
    public void TemporaryUnitsComeAfterTheDeckAndAMissingListCountsAsEmpty()
    {
        var deck = BattleFixture.Deck([101, 102, 103, 104]);
        deck.tempUnitData = BattleFixture.Deck([105, 106]).deckUnitData;
        // Scoped so that this fixture is disposed before the second writes its deck to the shared
        // UserDataManager.
        using (var battle = new BattleFixture(deck: deck))
        {
            Assert.Equal([101, 102, 103, 104, 105, 106], battle.Board.IconIdList);
            Assert.False(battle.Board.CheckConnectGroupExist());
        }

        var noTemporary = BattleFixture.Deck([101, 102, 103, 104, 105, 106]);
        noTemporary.tempUnitData = null!;
        using (var battle = new BattleFixture(deck: noTemporary))
        {
            Assert.Equal(6, battle.Board.IconIdList.Count);
            // Six columns of seven rows make 42 icons, a full board.
            Assert.Equal(42, battle.Board.SceneObject.GetComponentsInChildren<PuzzleIcon>().Length);
        }
    }

    [Fact]
    public void ATouchCutOffByThePauseEndsWithoutASwap()
    {
        using var battle = new BattleFixture();
        battle.Load(BoardPicture.Calm);
        var cell = new PuzzlePosition(2, 2);
        var icon = battle.Grid.GetPuzzleIcon(cell)!;
        var start = battle.ScreenOf(cell);
        Engine.Input.TouchInput.Press(start);
        battle.Host.RunFrames(1);
        Assert.NotEqual(System.Numerics.Vector3.One, icon.SceneObject.LocalScale);

        battle.Manager.PauseController.StartPause();
        battle.Host.RunFrames(1);
        battle.Manager.PauseController.EndPause();
        // The finger was never lifted, so a touch that outlived the pause could read this move to
        // the right as a drag.
        Engine.Input.TouchInput.Move(start + new System.Numerics.Vector2(60f, 0f));
        battle.Host.RunFrames(1);

        Assert.Equal(System.Numerics.Vector3.One, icon.SceneObject.LocalScale);
        Assert.Equal(cell, icon.PuzzlePosition);
        Assert.Equal(0, battle.Board.SwapsInFlight);
    }

    [Theory]
    [InlineData(false)] // paused while the swap slides
    [InlineData(true)] // paused while the matched icons are being erased
    public void ASwapOrEraseInFlightWhenTheBattlePausesCompletesAfterTheResume(bool duringErase)
    {
        using var battle = new BattleFixture(seed: 4);
        // Dragging (0, 0) onto (1, 0) turns A B A A E F into B A A A E F, a match of three at x =
        // 1 to 3.
        battle.Load(BoardPicture.CalmWith("ABAAEF"));
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        if (duringErase)
        {
            battle.Host.RunUntil(() => battle.Grid.GetPuzzleIcon(2, 0) is { CurrentState: PuzzleIcon.State.Deleted }, 200);
        }

        var pause = battle.Manager.PauseController;
        pause.StartPause();
        Assert.False(battle.Board.SceneObject.ActiveSelf);
        battle.Host.RunFrames(120);
        pause.EndPause();
        Assert.True(battle.Board.SceneObject.ActiveSelf);

        battle.RunUntilRest();
        // The first recorded erase is the three A icons, so the pause neither dropped the match
        // nor split it.
        Assert.Equal(3, battle.Fever.Erased[0]);
        Assert.Equal(42, battle.Board.SceneObject.GetComponentsInChildren<PuzzleIcon>().Length);
    }
}
