namespace PuzzleBattle.Game.battle;

/// <summary>Kind 2: the coin rate grows by the value (1/10000).</summary>
public class SkillGoldUp : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.AggregateController is { } tallies)
        {
            tallies.CoinGainRate += value;
        }
    }
}
