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
