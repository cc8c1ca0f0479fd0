namespace PuzzleBattle.Game.battle;

/// <summary>Kind 1: the experience rate grows by the value (1/10000).</summary>
public class SkillExpUp : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.AggregateController is { } tallies)
        {
            tallies.ExpGainRate += value;
        }
    }
}
