namespace PuzzleBattle.Game.battle;

/// <summary>Kind 10: the cells behind the moved icon (the swap partner's first), as far as the distance.</summary>
public class SkillReverseDirectionDelete : SkillEffectBase
{
    public int distance;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillDirectionDelete.Line(pos, new PuzzlePosition(-direction.x, -direction.y), distance);

    protected override void SetValue(int value) => distance = value;
}
