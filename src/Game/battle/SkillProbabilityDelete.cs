namespace PuzzleBattle.Game.battle;

/// <summary>Kind 6: the neighbours of the direction weights around the cell, each on the effect's odds (swap and tap).</summary>
public class SkillProbabilityDelete : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => this.GetRandomRange(pos, masterData, probability, 1);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => this.GetRandomRange(pos, masterData, probability, 1);

    protected override void SetValue(int value) => probability = value;
}
