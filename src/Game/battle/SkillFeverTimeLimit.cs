namespace PuzzleBattle.Game.battle;

/// <summary>Kind 5: a fever lasts the value (milliseconds) longer.</summary>
public class SkillFeverTimeLimit : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.FeverController is { } fever)
        {
            fever.FeverDuration = value;
        }
    }
}
