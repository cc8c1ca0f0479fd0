using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>Makes a skill condition from its master timing.</summary>
public static class SkillConditionFactory
{
    internal const string UnknownCondition = "未登録の条件";

    /// <summary>The condition of <paramref name="timing"/> (a <see cref="MasterSkillTiming"/>), or none for an unknown one.</summary>
    public static ISkillCondition? Create(int timing)
    {
        switch ((MasterSkillTiming)timing)
        {
            case MasterSkillTiming.None:
                return new SkillNone();
            case MasterSkillTiming.Passive:
                return new SkillConditionPassive();
            case MasterSkillTiming.CycleDelete:
                return new SkillConditionCycleDelete();
            case MasterSkillTiming.Delete:
                return new SkillConditionDelete();
            case MasterSkillTiming.Active:
                return new SkillConditionTap();
            default:
                EngineLog.Error(UnknownCondition);
                return null;
        }
    }
}

/// <summary>No skill (a temporary unit): never fires.</summary>
public class SkillNone : ISkillCondition
{
    public void Initialize(GameUnit unit, int deleteCount)
    {
    }

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) => false;
}

/// <summary>A passive skill: its effects act once, when they are initialised.</summary>
public class SkillConditionPassive : ISkillCondition
{
    public void Initialize(GameUnit unit, int deleteCount)
    {
    }

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) => false;
}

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

/// <summary>Fires on every <c>deleteCount</c>-th erased icon of the unit, not while its charged animation plays.</summary>
public class SkillConditionCycleDelete : SkillConditionCounting
{
    public override bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason)
    {
        if (icon.IconId != unit.UnitId || unit.AnimePlay)
        {
            return false;
        }

        Count(icon);
        if (erased < deleteCount)
        {
            return false;
        }

        erased %= deleteCount;
        return true;
    }
}

/// <summary>Fires each time one of the unit's icons is erased by the swap or in a matched group; no counting.</summary>
public class SkillConditionDelete : ISkillCondition
{
    public GameUnit gameUnit = null!;

    public void Initialize(GameUnit unit, int deleteCount) => gameUnit = unit;

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) =>
        icon.IconId == gameUnit.UnitId && reason is PuzzleController.EraseReason.Move or PuzzleController.EraseReason.Match;
}

/// <summary>
/// An active skill: the unit's icons erased in matched groups (or by skills) charge it, and every
/// <c>deleteCount</c> of them earn one flash icon. It never fires by itself: the flash icon's tap does.
/// </summary>
public class SkillConditionTap : SkillConditionCounting
{
    public override bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason)
    {
        if (reason is not (PuzzleController.EraseReason.Match or PuzzleController.EraseReason.Skill))
        {
            return false;
        }

        if (icon.IconId == unit.UnitId)
        {
            Count(icon);
        }

        if (erased >= deleteCount)
        {
            erased = 0;
            unit.ActiveSkillAppointment++;
        }

        return false;
    }
}
