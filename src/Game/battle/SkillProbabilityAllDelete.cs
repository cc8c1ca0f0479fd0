namespace PuzzleBattle.Game.battle;

/// <summary>Kind 24: one draw on the effect's odds: the whole board or nothing (swap and tap).</summary>
public class SkillProbabilityAllDelete : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => SkillBoard.TryActivate(probability) ? AllCells() : 0;

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => SkillBoard.TryActivate(probability) ? AllCells() : 0;

    protected override void SetValue(int value) => probability = value;
}
