namespace PuzzleBattle.Game.battle;

/// <summary>Kind 7: as kind 6, when the icon went in a matched group.</summary>
public class SkillBlockDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long BlockDeleted(PuzzlePosition pos) => this.GetRandomRange(pos, masterData, probability, 1);

    protected override void SetValue(int value) => probability = value;
}
