namespace PuzzleBattle.Game.battle;

/// <summary>Kind 12: the cell behind the moved icon, on the effect's odds.</summary>
public class SkillReverseDirectionDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillBoard.TryActivate(probability) ? SkillDirectionDelete.Line(pos, new PuzzlePosition(-direction.x, -direction.y), 1) : 0;

    protected override void SetValue(int value) => probability = value;
}
