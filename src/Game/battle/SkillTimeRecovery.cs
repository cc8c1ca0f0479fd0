namespace PuzzleBattle.Game.battle;

/// <summary>Kind 17: the tap gives the battle the value (milliseconds) more.</summary>
public class SkillTimeRecovery : SkillEffectBase
{
    public int seconds;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        if (Manager?.TimeLimitController is { } limit)
        {
            limit.timeLimit += seconds / 1000f;
        }

        return 0;
    }

    protected override void SetValue(int value) => seconds = value;
}
