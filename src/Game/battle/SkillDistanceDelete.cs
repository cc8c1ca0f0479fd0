namespace PuzzleBattle.Game.battle;

/// <summary>Kind 8: every cell of the directional range of the effect's distance (swap and tap).</summary>
public class SkillDistanceDelete : SkillEffectBase
{
    public int distance;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => this.GetRandomRange(pos, masterData, 10000, distance);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => this.GetRandomRange(pos, masterData, 10000, distance);

    protected override void SetValue(int value) => distance = value;
}
