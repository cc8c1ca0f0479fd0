namespace PuzzleBattle.Game.battle;

/// <summary>Kind 15: the effect's number of random cells of the line range (swap and tap).</summary>
public class SkillDirectionDeleteNumber : SkillEffectBase
{
    public int number;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Pick(pos);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Pick(pos);

    protected override void SetValue(int value) => number = value;

    private long Pick(PuzzlePosition pos) => this.GetRandomRange(masterData, ISkillEffectExtension.LineRange(pos, masterData), number);
}
