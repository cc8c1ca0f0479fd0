namespace PuzzleBattle.Game.battle;

/// <summary>Kind 4: a chain stays open for the value (milliseconds) of rest; the last such effect of the deck decides.</summary>
public class SkillComboTime : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager is { } manager)
        {
            manager.ComboDuration = value;
        }
    }
}
