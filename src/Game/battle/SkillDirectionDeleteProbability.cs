namespace PuzzleBattle.Game.battle;

/// <summary>Kind 11: the cell ahead of the moved icon, on the effect's odds.</summary>
public class SkillDirectionDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillBoard.TryActivate(probability) ? SkillDirectionDelete.Line(pos, direction, 1) : 0;

    protected override void SetValue(int value) => probability = value;
}
