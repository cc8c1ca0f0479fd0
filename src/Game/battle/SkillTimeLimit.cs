namespace PuzzleBattle.Game.battle;

/// <summary>Kind 3: the battle lasts the value (milliseconds) longer.</summary>
public class SkillTimeLimit : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.TimeLimitController is { } limit)
        {
            limit.timeLimit += value / 1000f;
        }
    }
}
