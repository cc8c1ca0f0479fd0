namespace PuzzleBattle.Game.battle;

/// <summary>Kind 18: the tap starts a fever of the value (milliseconds, kept in seconds) unless one runs.</summary>
public class SkillFeverStart : SkillEffectBase
{
    public float seconds;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Manager?.FeverController?.StartFever(seconds);
        return 0;
    }

    protected override void SetValue(int value) => seconds = value / 1000f;
}
