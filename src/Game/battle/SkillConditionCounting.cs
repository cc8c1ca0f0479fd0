namespace PuzzleBattle.Game.battle;

/// <summary>A condition that counts the unit's own erased icons towards <c>deleteCount</c>; counts below 1 count as 1.</summary>
public abstract class SkillConditionCounting : ISkillCondition
{
    public GameUnit unit = null!;
    public int deleteCount = 1;
    public int erased;

    public void Initialize(GameUnit unit, int deleteCount)
    {
        this.unit = unit;
        // A table count below 1 would divide by zero in the cycle and earn flashes for other units' icons.
        this.deleteCount = Math.Max(1, deleteCount);
        erased = 0;
    }

    public abstract bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason);

    /// <summary>One more of the unit's icons: it sends its soul to the portrait and the gauge fills.</summary>
    protected void Count(PuzzleIcon icon)
    {
        erased++;
        icon.IsSoulParticleEnabled = true;
        unit.SkillChargeEffect(erased, deleteCount);
    }
}
