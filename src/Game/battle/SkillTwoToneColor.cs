namespace PuzzleBattle.Game.battle;

/// <summary>Kind 19: the tap recolours the board in stripes of the value's number of units other than the tapped one.</summary>
public class SkillTwoToneColor : SkillEffectBase
{
    public int kind;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Board?.SetLimitColor(kind, 0, iconId);
        return 0;
    }

    protected override void SetValue(int value) => kind = value;
}
